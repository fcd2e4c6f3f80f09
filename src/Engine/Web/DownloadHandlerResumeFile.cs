namespace PoemHost.Engine.Web;

/// <summary>
/// The file handler of a resumed (ranged) download: a 206 answer is appended to the partial
/// file; any other success carries the whole body, so the file starts again from zero; error
/// bodies never reach the file.
/// </summary>
public sealed class DownloadHandlerResumeFile : FileDownloadHandler
{
    private readonly string _path;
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
        var file = OpenFile(_path, FileMode.OpenOrCreate);
        if (statusCode == 206)
        {
            file.Seek(0, SeekOrigin.End);
            Interlocked.Exchange(ref _length, file.Length);
        }
        else
        {
            file.SetLength(0);
            Interlocked.Exchange(ref _length, 0);
            _restarted = true;
        }
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (Write(chunk)) Interlocked.Add(ref _length, chunk.Length);
    }
}
