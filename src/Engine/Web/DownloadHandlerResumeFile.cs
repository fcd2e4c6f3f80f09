namespace PoemHost.Engine.Web;

/// <summary>
/// The file handler of a resumed (ranged) download: a 206 answer is appended to the partial
/// file; any other success carries the whole body, so the file starts again from zero; error
/// bodies never reach the file.
/// </summary>
public sealed class DownloadHandlerResumeFile : DownloadHandler
{
    private readonly string _path;
    private FileStream? _file;
    private long _length;
    private volatile bool _restarted;

    public DownloadHandlerResumeFile(string path)
    {
        _path = path;
        _length = File.Exists(path) ? new FileInfo(path).Length : 0;
    }

    /// <summary>Bytes in the file now (updated while the transfer runs).</summary>
    public long Length => Interlocked.Read(ref _length);

    /// <summary>True once the server sent the whole body instead of the asked range.</summary>
    public bool Restarted => _restarted;

    protected internal override void Begin(long statusCode, long? contentLength)
    {
        if (statusCode is < 200 or >= 300) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        if (statusCode == 206)
        {
            _file.Seek(0, SeekOrigin.End);
            Interlocked.Exchange(ref _length, _file.Length);
        }
        else
        {
            _file.SetLength(0);
            Interlocked.Exchange(ref _length, 0);
            _restarted = true;
        }
    }

    // Flushed per chunk: the next pass measures what reached the disk.
    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_file is null) return;
        _file.Write(chunk);
        _file.Flush();
        Interlocked.Add(ref _length, chunk.Length);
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
