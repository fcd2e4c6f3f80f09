namespace PoemHost.Engine.Platform;

/// <summary>Lets the user pick a photo; the answer (a file path, or null when cancelled) comes on the main thread.</summary>
public interface IPhotoPicker
{
    void PickImage(Action<string?> done);
}

/// <summary>
/// Desktop photo album: a configured file when one is set, else a desktop file dialog (zenity or
/// kdialog) when one is installed, else nothing (logged).
/// </summary>
public sealed class DesktopPhotoPicker(EngineHost host, IProcessLauncher launcher, string? configuredPath) : IPhotoPicker
{
    public void PickImage(Action<string?> done)
    {
        if (!string.IsNullOrEmpty(configuredPath))
        {
            var path = configuredPath;
            if (!File.Exists(path)) Logging.Log.Warning($"The configured photo '{path}' does not exist.");
            host.Dispatcher.Post(() => done(File.Exists(path) ? path : null));
            return;
        }
        (string program, string[] args)? dialog =
            launcher.Find("zenity") is not null ? ("zenity", ["--file-selection", "--title=Photo", "--file-filter=*.png *.jpg *.jpeg"]) :
            launcher.Find("kdialog") is not null ? ("kdialog", ["--getopenfilename", ".", "*.png *.jpg *.jpeg"]) : null;
        if (dialog is null)
        {
            Logging.Log.Warning("No photo picker on this desktop: set Platform:PhotoPath or install zenity.");
            host.Dispatcher.Post(() => done(null));
            return;
        }
        var (program, arguments) = dialog.Value;
        _ = launcher.RunAsync(program, arguments).ContinueWith(t =>
        {
            var picked = t.IsCompletedSuccessfully ? t.Result?.Trim() : null;
            host.Dispatcher.Post(() => done(string.IsNullOrEmpty(picked) ? null : picked));
        }, TaskScheduler.Default);
    }
}

/// <summary>Answers picks with the queued paths, in order (null when none is left).</summary>
public sealed class ScriptedPhotoPicker(EngineHost host) : IPhotoPicker
{
    public Queue<string?> Answers { get; } = new();

    public void PickImage(Action<string?> done)
    {
        var answer = Answers.Count > 0 ? Answers.Dequeue() : null;
        host.Dispatcher.Post(() => done(answer));
    }
}
