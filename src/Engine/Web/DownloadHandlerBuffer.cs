/*
 * Collects a response body in a growing stream and publishes it as one array when the transfer
 * ends, so Data stays null while chunks arrive.
 */
using System.Text;

namespace PoemHost.Engine.Web;

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private byte[]? _data;

    protected internal override void Begin(long statusCode, long? contentLength)
    {
        // A missing, zero or int-exceeding length skips presizing; the stream then grows as chunks
        // come.
        if (contentLength is > 0 and < int.MaxValue) _body.Capacity = (int)contentLength.Value;
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => _body.Write(chunk);

    protected internal override void Complete() => _data = _body.ToArray();

    /// <summary>
    /// Keeps what arrived, so an error answer's body stays readable.
    /// </summary>
    protected internal override void Fail() => _data = _body.ToArray();

    public override byte[]? Data => _data;

    /// <summary>The body as UTF-8 text ("" when nothing arrived).</summary>
    public string Text => _data is null ? "" : Encoding.UTF8.GetString(_data);
}
