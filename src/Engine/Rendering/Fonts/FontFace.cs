using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Rendering.Fonts;

/// <summary>
/// One font at one pixel size: line metrics and glyphs, rasterized and added to the atlas the
/// first time a character is asked for. Each character comes from the first font of the chain
/// whose character map has it.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Font _font;
    private readonly IGlyphRasterizer _rasterizer;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _missing = new();

    public int PixelSize { get; }

    /// <summary>Distance from the line top to the baseline, in pixels.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down to the lowest descender (positive), in pixels.</summary>
    public float Descent { get; }

    /// <summary>Baseline-to-baseline distance for single line spacing.</summary>
    public float LineHeight { get; }

    /// <summary>Glyphs rasterized so far (grows as new characters appear).</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Number of atlas pages (textures) in use.</summary>
    public int PageCount => _atlas.PageCount;

    internal FontFace(Font font, int pixelSize, IRenderBackend backend, IGlyphRasterizer rasterizer, int pageSize)
    {
        _font = font;
        _rasterizer = rasterizer;
        PixelSize = pixelSize;
        _atlas = new GlyphAtlas(backend, pageSize);
        var primary = font.Files[0];
        var scale = pixelSize / (float)Math.Max(1, primary.Ascender - primary.Descender);
        Ascent = primary.Ascender * scale;
        Descent = -primary.Descender * scale;
        LineHeight = (primary.Ascender - primary.Descender + primary.LineGap) * scale;
    }

    /// <summary>The glyph of a code point, rasterizing it now if it is new.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph)) return glyph;
        Span<int> one = [codepoint];
        AddGlyphs(one);
        return _glyphs[codepoint];
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas, with one upload.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        _missing.Clear();
        // Runes, as everywhere text is walked: a lone surrogate reads as U+FFFD.
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (!_glyphs.ContainsKey(cp) && !_missing.Contains(cp)) _missing.Add(cp);
        }
        if (_missing.Count > 0) AddGlyphs(_missing.ToArray());
    }

    /// <summary>Horizontal advance of a single line of text, in pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text)
    {
        Prepare(text);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += _glyphs[rune.Value].Advance;
        return width;
    }

    private void AddGlyphs(ReadOnlySpan<int> codepoints)
    {
        // Group by the font that has the glyph, so each file is rasterized in one call.
        var byFile = new Dictionary<FontFile, List<int>>();
        foreach (var cp in codepoints)
        {
            var file = _font.FileFor(cp);
            if (file is null && !char.IsControl((char)Math.Min(cp, 0xFFFF)))
                Log.Warning($"No font has a glyph for U+{cp:X4}.");
            file ??= _font.Files[0];
            if (!byFile.TryGetValue(file, out var list)) byFile[file] = list = new List<int>();
            list.Add(cp);
        }

        foreach (var (file, list) in byFile)
        {
            var bitmaps = _rasterizer.Rasterize(file, PixelSize, list.ToArray());
            foreach (var bitmap in bitmaps)
                _glyphs[bitmap.Codepoint] = Place(bitmap, !file.HasGlyph(bitmap.Codepoint));
            foreach (var cp in list)
                _glyphs.TryAdd(cp, new Glyph(cp, 0, 0, 0, 0, 0, null, Rect.Zero, true));
        }
        _atlas.Flush();
    }

    private Glyph Place(GlyphBitmap b, bool missing)
    {
        var hasInk = b.Width > 0 && b.Height > 0 && b.Coverage.AsSpan(0, b.Width * b.Height).IndexOfAnyExcept((byte)0) >= 0;
        if (!hasInk) return new Glyph(b.Codepoint, b.Advance, b.OffsetX, b.OffsetY, 0, 0, null, Rect.Zero, missing);
        var (texture, rect) = _atlas.Add(b);
        var uv = new Rect(rect.X / (float)texture.Width, rect.Y / (float)texture.Height,
            rect.Width / (float)texture.Width, rect.Height / (float)texture.Height);
        return new Glyph(b.Codepoint, b.Advance, b.OffsetX, b.OffsetY, rect.Width, rect.Height, texture, uv, missing);
    }

    public void Dispose() => _atlas.Dispose();
}
