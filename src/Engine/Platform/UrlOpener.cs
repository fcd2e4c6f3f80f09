namespace PoemHost.Engine.Platform;

/// <summary>Opens a URL with whatever the platform opens it with.</summary>
public interface IUrlOpener
{
    void OpenURL(string url);
}

/// <summary>The desktop's opener (xdg-open), the URL passed as one argument, never through a shell.</summary>
public sealed class DesktopUrlOpener(IProcessLauncher launcher) : IUrlOpener
{
    public const string Opener = "xdg-open";

    public void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Logging.Log.Warning("OpenURL called without a URL.");
            return;
        }
        if (launcher.Find(Opener) is null)
        {
            Logging.Log.Warning($"Cannot open '{url}': no {Opener} on this desktop.");
            return;
        }
        launcher.Start(Opener, [url]);
    }
}

/// <summary>Records opened URLs instead of opening them.</summary>
public sealed class ScriptedUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void OpenURL(string url) => Opened.Add(url);
}
