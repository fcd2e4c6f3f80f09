namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>
/// Where a character sits in a face's atlas and how it is placed: the quad's top-left is
/// (pen.x + OffsetX, lineTop + OffsetY) in pixels, y down; <see cref="Uv"/> is the texture
/// region (v = 0 at the top). Glyphs without ink (spaces) have no texture.
/// </summary>
public readonly record struct Glyph(
    int Codepoint, float Advance, float OffsetX, float OffsetY, float Width, float Height, Texture? Texture, Rect Uv, bool IsMissing)
{
    public bool HasInk => Texture is not null;
}
