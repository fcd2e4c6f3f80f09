namespace PoemHost.Engine.Web;

/// <summary>A handler that writes the body to a file it opens when the answer arrives and closes when the transfer ends.</summary>
public abstract class FileDownloadHandler : DownloadHandler
{
    private FileStream? _file;

    /// <summary>Opens the file (making its folder) for writing; it stays open until the transfer ends.</summary>
    protected FileStream OpenFile(string path, FileMode mode)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return _file = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Writes a chunk to the open file; false when no file is open.</summary>
    protected bool Write(ReadOnlySpan<byte> chunk)
    {
        if (_file is null) return false;
        _file.Write(chunk);
        // Flushed per chunk: a resumed download measures what reached the disk.
        _file.Flush();
        return true;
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
