namespace PoemHost.Engine.Web;

/// <summary>Writes the body to a file, replacing it or appending to it.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _file;

    public string Path { get; }
    public bool Append { get; }

    public DownloadHandlerFile(string path, bool append = false)
    {
        Path = path;
        Append = append;
    }

    protected internal override void Begin(long statusCode, long? contentLength)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(Path, Append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    // Flushed per chunk: a resumed download measures what reached the disk.
    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        _file!.Write(chunk);
        _file.Flush();
    }

    protected internal override void Complete() => Close();

    protected internal override void Fail() => Close();

    private void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
