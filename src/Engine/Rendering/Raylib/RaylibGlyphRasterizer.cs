/*
 * Turns code points of a font into coverage bitmaps with their offsets and advance. Raylib
 * allocates the glyphs natively; each is copied into managed arrays, in the order of the code
 * points, before the native block is freed.
 */
using PoemHost.Engine.Rendering.Fonts;
using Raylib_cs;

namespace PoemHost.Engine.Rendering.Raylib;

/// <summary>Rasterizes glyphs with Raylib's CPU font loader (stb_truetype); needs no window, so it serves both backends.</summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe IReadOnlyList<GlyphBitmap> Rasterize(FontFile font, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        // Pinning an empty span gives a null pointer, which Raylib takes as a request for its
        // default character set.
        if (codepoints.Length == 0) return Array.Empty<GlyphBitmap>();
        var result = new List<GlyphBitmap>(codepoints.Length);
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, font.Data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return result;
            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var w = g.Image.Width;
                    var h = g.Image.Height;
                    // One coverage byte per pixel; a glyph without pixels keeps an empty array but
                    // still carries its advance.
                    var coverage = new byte[Math.Max(0, w * h)];
                    if (g.Image.Data != null && coverage.Length > 0)
                        new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                    result.Add(new GlyphBitmap(codepoints[i], w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage));
                }
            }
            finally
            {
                // The count must match the one loaded, as each glyph's image is freed too.
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        return result;
    }
}
