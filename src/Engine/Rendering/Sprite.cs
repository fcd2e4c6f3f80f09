using System.Numerics;

namespace PoemHost.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as a picture: <see cref="Rect"/> in texture pixels (top-left
/// origin), a pivot (0..1, (0,0) = bottom-left), a 9-slice border in pixels (left, bottom,
/// right, top) and how many pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height || r.Width <= 0 || r.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {r} is outside texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        Texture = texture;
        Rect = r;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>The rect as texture coordinates (v = 0 at the top).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
