namespace PoemHost.Engine.Platform;

/// <summary>Answers to a permission request; each is raised with the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    /// <summary>Denied, and the user asked never to be asked again.</summary>
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    public void Answer(string permission, PermissionAnswer answer)
    {
        switch (answer)
        {
            case PermissionAnswer.Granted: PermissionGranted?.Invoke(permission); break;
            case PermissionAnswer.Denied: PermissionDenied?.Invoke(permission); break;
            case PermissionAnswer.DeniedForGood: PermissionDeniedAndDontAskAgain?.Invoke(permission); break;
        }
    }
}

public enum PermissionAnswer { Granted, Denied, DeniedForGood }

/// <summary>Runtime permissions ("android.permission.RECORD_AUDIO", "android.permission.CAMERA", …).</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; the answer comes later through <paramref name="callbacks"/> (on the main thread).</summary>
    void RequestUserPermission(string permission, PermissionCallbacks? callbacks = null);
}

/// <summary>A desktop asks for no runtime permissions: everything is granted, answered on the next frame.</summary>
public sealed class DesktopPermissions(EngineHost host) : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission, PermissionCallbacks? callbacks = null) =>
        host.Dispatcher.Post(() => callbacks?.Answer(permission, PermissionAnswer.Granted));
}

/// <summary>Permissions whose state and answers a test sets; requests are recorded.</summary>
public sealed class ScriptedPermissions(EngineHost host) : IPermissions
{
    private readonly Dictionary<string, bool> _granted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<PermissionAnswer>> _answers = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = new();

    public void SetGranted(string permission, bool granted) => _granted[permission] = granted;

    /// <summary>Queues the answers of the next requests of a permission, in order.</summary>
    public void Answer(string permission, params PermissionAnswer[] answers)
    {
        if (!_answers.TryGetValue(permission, out var q)) _answers[permission] = q = new Queue<PermissionAnswer>();
        foreach (var a in answers) q.Enqueue(a);
    }

    public bool HasUserAuthorizedPermission(string permission) => _granted.GetValueOrDefault(permission);

    public void RequestUserPermission(string permission, PermissionCallbacks? callbacks = null)
    {
        Requests.Add(permission);
        if (!_answers.TryGetValue(permission, out var q) || q.Count == 0) return; // the dialog stays open
        var answer = q.Dequeue();
        if (answer == PermissionAnswer.Granted) _granted[permission] = true;
        host.Dispatcher.Post(() => callbacks?.Answer(permission, answer));
    }
}
