using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>
/// A region of a texture drawn by UI images: its pixel rectangle (top-left origin, as texture
/// rows run), nine-slice borders (left, bottom, right, top in pixels) and pixels per unit.
/// </summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; }

    public Sprite(Texture texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Texture coordinates of the region: u0, v0 at the top-left, u1, v1 at the bottom-right.</summary>
    public Vector4 OuterUv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public override string ToString() => Name;
}
