using PoemHost.Engine.Rendering.Fonts;

namespace PoemHost.Engine.UI;

/// <summary>Glyph metrics of one font at one size, as text layout needs them.</summary>
public interface IGlyphSource
{
    float Ascent { get; }
    float LineHeight { get; }
    Glyph GetGlyph(int codepoint);
    void Prepare(ReadOnlySpan<char> text);
}

/// <summary>A face of the host's font service as a glyph source.</summary>
public sealed class FontFaceGlyphs(FontFace face) : IGlyphSource
{
    public float Ascent => face.Ascent;
    public float LineHeight => face.LineHeight;
    public Glyph GetGlyph(int codepoint) => face.GetGlyph(codepoint);
    public void Prepare(ReadOnlySpan<char> text) => face.Prepare(text);
}

/// <summary>
/// How texts of a host find glyphs for a font and size: the host's <see cref="FontService"/> by
/// default; tests put in fixed metrics.
/// </summary>
public sealed class TextFonts
{
    private readonly EngineHost _host;
    private readonly Dictionary<(Font?, int), IGlyphSource> _cache = new();

    private TextFonts(EngineHost host) => _host = host;

    public static TextFonts Of(EngineHost host) => host.Services.GetOrAdd(() => new TextFonts(host));

    /// <summary>Replaces the source of glyphs (for tests and tools).</summary>
    public Func<Font?, int, IGlyphSource?>? Resolver { get; set; }

    public IGlyphSource? Resolve(Font? font, int size)
    {
        if (Resolver is not null) return Resolver(font, size);
        if (_cache.TryGetValue((font, size), out var s)) return s;
        var service = _host.Services.Get<FontService>();
        if (service is null || (font ?? service.DefaultFont) is null) return null;
        s = new FontFaceGlyphs(service.GetFace(size, font));
        _cache[(font, size)] = s;
        return s;
    }
}
