using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Rendering;

/// <summary>Screen read-back requests of a backend, served once when a frame has been drawn.</summary>
internal sealed class ScreenCaptureQueue
{
    private readonly List<Action<PixelImage>> _pending = new();

    public bool HasPending => _pending.Count > 0;

    public void Add(Action<PixelImage> onCaptured) => _pending.Add(onCaptured);

    /// <summary>Requests a file; <paramref name="written"/> reports the path and the failure, if any.</summary>
    public void AddFile(string path, Action<string, Exception?>? written) => _pending.Add(image =>
    {
        try
        {
            ImageCodec.Save(image, path);
            written?.Invoke(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to write screenshot '{path}': {e.Message}");
            written?.Invoke(path, e);
        }
    });

    public void Serve(PixelImage image)
    {
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var onCaptured in pending)
        {
            try { onCaptured(image); }
            catch (Exception e) { Log.Error($"Failed to handle a screen capture: {e.Message}"); }
        }
    }
}
