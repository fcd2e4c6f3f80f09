namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>
/// A glyph as coverage pixels. Offsets place the bitmap's top-left relative to the pen at the
/// top of the line (y down); advance moves the pen.
/// </summary>
public sealed record GlyphBitmap(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

/// <summary>Turns code points of a TrueType font into coverage bitmaps on the CPU (no window needed).</summary>
public interface IGlyphRasterizer
{
    IReadOnlyList<GlyphBitmap> Rasterize(FontFile font, int pixelSize, ReadOnlySpan<int> codepoints);
}
