/*
 * Streams a response body straight to disk through the base class, which opens, flushes and closes
 * the file.
 */
namespace PoemHost.Engine.Web;

/// <summary>Writes the body to a file, replacing it or appending to it.</summary>
public sealed class DownloadHandlerFile : FileDownloadHandler
{
    public string Path { get; }
    public bool Append { get; }

    public DownloadHandlerFile(string path, bool append = false)
    {
        Path = path;
        Append = append;
    }

    /// <summary>
    /// Create empties an existing file before the first chunk; Append makes a missing one.
    /// </summary>
    protected internal override void Begin(long statusCode, long? contentLength) =>
        OpenFile(Path, Append ? FileMode.Append : FileMode.Create);

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        // Write returns false while no file is open.
        if (!Write(chunk)) throw new InvalidOperationException("The body arrived before its answer opened the file.");
    }
}
