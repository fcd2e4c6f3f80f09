using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.Web;

/// <summary>Keeps the body and decodes it (PNG, JPEG) when the transfer completes.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private Texture? _texture;

    /// <summary>The decoded picture; null until a successful transfer has been decoded.</summary>
    public PixelImage? Image { get; private set; }

    /// <summary>
    /// A texture of the picture on the host's renderer, made on first use (main thread); null
    /// without a picture or a renderer.
    /// </summary>
    public Texture? Texture(EngineHost host)
    {
        if (_texture is null && Image is not null && host.Services.Get<IRenderBackend>() is { } backend)
            _texture = backend.CreateTexture(Image, "web texture");
        return _texture;
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => _body.Write(chunk);

    protected internal override void Complete() => Image = ImageCodec.Decode(_body.GetBuffer().AsSpan(0, (int)_body.Length));

    public override byte[]? Data => _body.ToArray();
}
