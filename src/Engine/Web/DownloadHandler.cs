namespace PoemHost.Engine.Web;

/// <summary>
/// Receives a response body. <see cref="Begin"/>, <see cref="Receive"/> and <see cref="Complete"/>
/// run on the transfer thread, in that order; what they build is read on the main thread once the
/// request is done. A throwing handler ends the request as a data-processing error.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Called when the status line and headers have arrived.</summary>
    protected internal virtual void Begin(long statusCode, long? contentLength) { }

    protected internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>Called after the last byte of a successful transfer.</summary>
    protected internal virtual void Complete() { }

    /// <summary>Called when the transfer ends early (error, abort, time-out).</summary>
    protected internal virtual void Fail() { }

    /// <summary>The body received so far, when the handler keeps it in memory.</summary>
    public virtual byte[]? Data => null;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
