using System.Numerics;
using System.Text.Json;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.Assets;

/// <summary>Sprites from PNG/JPEG files: decoded on a worker, made into a texture on the main thread.</summary>
internal sealed class SpriteKind(EngineHost host) : IAssetKind
{
    public string Name => "Sprite";
    public Type AssetType => typeof(Sprite);

    public object Decode(AssetData data) => (data.Name, ImageCodec.Decode(data.Bytes), SpriteBorder.Read(data));

    public object Finish(object decoded)
    {
        var (name, image, border) = ((string, PixelImage, Vector4))decoded;
        return new Sprite(Backend(host).CreateTexture(image, name), border: border, name: name);
    }

    internal static IRenderBackend Backend(EngineHost host) =>
        host.Services.Get<IRenderBackend>() ?? throw new InvalidOperationException("No render backend is registered to make textures.");
}

/// <summary>Textures from PNG/JPEG files (pictures of legacy bundles).</summary>
internal sealed class TextureKind(EngineHost host) : IAssetKind
{
    public string Name => "Texture";
    public Type AssetType => typeof(Texture);
    public object Decode(AssetData data) => (data.Name, ImageCodec.Decode(data.Bytes));

    public object Finish(object decoded)
    {
        var (name, image) = ((string, PixelImage))decoded;
        return SpriteKind.Backend(host).CreateTexture(image, name);
    }
}

/// <summary>
/// Sprite atlases as the content build writes them: a JSON description (texture path, size,
/// sprite rectangles in pixels from the top left) and the page PNG beside it in the bundle.
/// </summary>
internal sealed class SpriteAtlasKind(EngineHost host) : IAssetKind
{
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true };

    public string Name => "SpriteAtlas";
    public Type AssetType => typeof(SpriteAtlas);

    private sealed record SpriteRect(string Name, int X, int Y, int Width, int Height);
    private sealed record Description(string Texture, int Width, int Height, List<SpriteRect> Sprites);

    public object Decode(AssetData data)
    {
        var description = JsonSerializer.Deserialize<Description>(data.Bytes, s_json)
                          ?? throw new InvalidDataException($"Atlas '{data.Key}' has an empty description.");
        var png = data.ReadFile(description.Texture)
                  ?? throw new InvalidDataException($"Atlas '{data.Key}' has no page '{description.Texture}'.");
        return (data.Name, description, ImageCodec.Decode(png));
    }

    public object Finish(object decoded)
    {
        var (name, description, image) = ((string, Description, PixelImage))decoded;
        var texture = SpriteKind.Backend(host).CreateTexture(image, name);
        var sprites = description.Sprites.Select(s => new Sprite(texture, new Rect(s.X, s.Y, s.Width, s.Height), name: s.Name));
        return new SpriteAtlas(name, texture, sprites);
    }
}

/// <summary>
/// A picture's 9-slice border, written by the content build beside the picture in its bundle
/// ("{path}.border": JSON [left, bottom, right, top] in pixels); none means no border.
/// </summary>
public static class SpriteBorder
{
    public const string FileSuffix = ".border";

    public static Vector4 Read(AssetData data)
    {
        if (data.ReadFile(data.Path + FileSuffix) is not { } bytes) return Vector4.Zero;
        var b = JsonSerializer.Deserialize<float[]>(bytes);
        if (b is not { Length: 4 }) throw new InvalidDataException($"The border of '{data.Key}' is not four numbers.");
        return new Vector4(b[0], b[1], b[2], b[3]);
    }
}
