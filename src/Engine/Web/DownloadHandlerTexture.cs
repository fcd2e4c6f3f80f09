using StbImageSharp;

namespace PoemHost.Engine.Web;

/// <summary>Keeps the body and decodes it (PNG, JPEG, …) to RGBA pixels when the transfer completes.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly MemoryStream _body = new();

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Decoded pixels, rows top first, 4 bytes per pixel; null until decoded.</summary>
    public byte[]? Pixels { get; private set; }

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => _body.Write(chunk);

    protected internal override void Complete()
    {
        var image = ImageResult.FromMemory(_body.ToArray(), ColorComponents.RedGreenBlueAlpha);
        (Width, Height, Pixels) = (image.Width, image.Height, image.Data);
    }

    public override byte[]? Data => _body.ToArray();
}
