namespace PoemHost.Engine.Platform;

/// <summary>
/// Application-level state of one host: data paths, the quit query and the quit itself.
/// </summary>
public sealed class Application
{
    private readonly List<Func<bool>> _wantsToQuit = new();

    /// <summary>Writable folder kept across runs (downloads, caches, logs, preferences).</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only files shipped with the app.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The platform name that content and servers see ("Android" for the mobile build).</summary>
    public string Platform { get; set; } = "Linux";

    public string Version { get; set; } = "1.0.0";

    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;

    /// <summary>True once the host has been told to quit; the frame loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the app really quits.</summary>
    public event Action? Quitting;

    public Application(string persistentDataPath)
    {
        PersistentDataPath = persistentDataPath;
        Directory.CreateDirectory(persistentDataPath);
    }

    /// <summary>Registers a handler asked on every quit request; returning false cancels the quit.</summary>
    public void AddWantsToQuit(Func<bool> handler) => _wantsToQuit.Add(handler);
    public void RemoveWantsToQuit(Func<bool> handler) => _wantsToQuit.Remove(handler);

    /// <summary>A user's quit request (closing the window, the back key at the top): asks the handlers.</summary>
    public bool RequestQuit()
    {
        foreach (var handler in _wantsToQuit.ToArray())
            if (!handler()) return false;
        Quit();
        return true;
    }

    /// <summary>Quits without asking.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
