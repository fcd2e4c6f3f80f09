/*
 * Turns a string, its settings and a font lookup into positioned glyph quads, line records and
 * preferred sizes. Populate drives it: Parse strips the tags into styled characters, BreakLines
 * and AddLine cut those into line spans, and the last loop aligns the spans and has AddQuad emit
 * four vertices per character. Every index in lines, spans and quads refers to the parsed
 * characters, not to the input string. The result properties describe the latest Populate, which
 * clears and refills the same lists, so a list taken from them earlier changes with the next call.
 */
using System.Numerics;
using System.Text;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;

namespace PoemHost.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>
/// Truncate drops whole lines that do not fit, but the first line is placed even when it is too
/// tall.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A laid-out line: index of its first character, its height and the y of its top (rect space).</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY);

/// <summary>What a text is laid out with.</summary>
public struct TextGenerationSettings
{
    public int FontSize;
    public Font? Font;
    public Color Color;
    public float LineSpacing;
    public TextAnchor Alignment;
    /// <summary>
    /// Wrap takes effect only when Extents.X is above zero; otherwise lines end at line breaks
    /// alone.
    /// </summary>
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool RichText;
    public FontStyle FontStyle;
    /// <summary>
    /// Sets where the rectangle lies around the origin: pivot (0.5, 0.5) with extents (200, 100)
    /// spans x -100 to 100 and y -50 to 50.
    /// </summary>
    public Vector2 Pivot;
    public Vector2 Extents;
}

/// <summary>
/// Lays text out into glyph quads: one quad of four vertices per character of the displayed text
/// (rich-text tags removed), in text order; spaces and line breaks get empty quads at the pen so
/// that quad n is always character n. Characters cut off by vertical truncation get none.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<UILineInfo> _lines = new();
    /// <summary>
    /// One entry per codepoint, so a surrogate pair in the input takes one entry and one quad.
    /// </summary>
    private readonly List<Styled> _chars = new();
    /// <summary>
    /// Holds all lines of the text, including those truncation leaves out; _lines gets only the
    /// placed ones.
    /// </summary>
    private readonly List<LineSpan> _lineSpans = new();
    private readonly List<Texture?> _quadTextures = new();
    /// <summary>
    /// Both stacks hold the value to return to when a tag closes, which is what makes nested tags
    /// work.
    /// </summary>
    private readonly Stack<Color> _colors = new();
    private readonly Stack<int> _sizes = new();
    private string? _displayed;

    public IReadOnlyList<UIVertex> Verts => _verts;

    /// <summary>The atlas page of each quad (null for empty quads); glyphs of one text may sit on several pages.</summary>
    public IReadOnlyList<Texture?> QuadTextures => _quadTextures;
    public IReadOnlyList<UILineInfo> Lines => _lines;
    /// <summary>
    /// The end index of the last placed line, so spaces and line breaks count as well as inked
    /// glyphs.
    /// </summary>
    public int CharacterCountVisible { get; private set; }
    public int CharacterCount => _chars.Count;
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }

    /// <summary>The displayed text (tags removed) of the last layout.</summary>
    public string DisplayedText => _displayed ??= BuildDisplayed();

    /// <summary>The atlas texture of the first inked glyph (what the text draws with).</summary>
    public Texture? MainTexture { get; private set; }

    private string BuildDisplayed()
    {
        var sb = new StringBuilder(_chars.Count);
        foreach (var c in _chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private struct Styled
    {
        public int Codepoint;
        public Color Color;
        public int Size;
        public bool Italic;
        public Glyph Glyph;
        /// <summary>
        /// Kept per character because a size tag can mix sources within a line, and line height and
        /// quad placement need the metrics of the right one.
        /// </summary>
        public IGlyphSource Source;
    }

    /// <summary>
    /// End is exclusive and includes the line break. Width leaves out trailing spaces, and Height
    /// already contains the line spacing while Ascent does not.
    /// </summary>
    private readonly record struct LineSpan(int Start, int End, float Width, float Height, float Ascent);

    /// <summary>Lays out <paramref name="text"/>; <paramref name="fonts"/> gives the glyphs of a size.</summary>
    public void Populate(string text, TextGenerationSettings s, Func<Font?, int, IGlyphSource?> fonts)
    {
        _verts.Clear();
        _quadTextures.Clear();
        _lines.Clear();
        _lineSpans.Clear();
        CharacterCountVisible = 0;
        PreferredWidth = PreferredHeight = 0;
        _displayed = null;
        MainTexture = null;
        Parse(text ?? "", s, fonts);
        // With no font source or no characters, everything stays at the empty values set above.
        if (_chars.Count == 0) return;
        foreach (var c in _chars)
            if (c.Glyph.Texture is { } t) { MainTexture = t; break; }

        var width = s.Extents.X;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        BreakLines(wrap ? width : float.PositiveInfinity, s.LineSpacing);
        // Summed before truncation, so vertical alignment and PreferredHeight count lines that may
        // not be placed.
        var total = 0f;
        foreach (var l in _lineSpans) total += l.Height;

        // Preferred width: the widest line without wrapping.
        var unwrapped = 0f;
        var cur = 0f;
        foreach (var c in _chars)
        {
            // Each paragraph is measured by itself, trailing spaces included, unlike
            // LineSpan.Width.
            if (c.Codepoint == '\n') { unwrapped = MathF.Max(unwrapped, cur); cur = 0; continue; }
            cur += c.Glyph.Advance;
        }
        PreferredWidth = MathF.Max(unwrapped, cur);
        PreferredHeight = total;

        var rect = new Rect(-s.Pivot.X * s.Extents.X, -s.Pivot.Y * s.Extents.Y, s.Extents.X, s.Extents.Y);
        // The anchor number is row * 3 + column. LowerCenter is 7: 7 % 3 = 1 gives h = 0.5 and 7 /
        // 3 = 2 gives v = 1.
        var h = (int)s.Alignment % 3 * 0.5f;
        var v = (int)s.Alignment / 3 * 0.5f;
        // Y grows upwards, so the free height is taken off the top edge: height 100 with 40 of
        // text and v = 0.5 starts 30 below it. Text taller than the rectangle makes this negative,
        // and middle alignment then overflows both edges equally.
        var top = rect.YMax - (rect.Height - total) * v;

        var y = top;
        foreach (var line in _lineSpans)
        {
            // Half a unit of overhang is tolerated against rounding. In a height of 50,
            // top-aligned lines of 20 place two; the third would end 10 below the rectangle.
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && y - line.Height < rect.YMin - 0.5f && _lines.Count > 0) break;
            _lines.Add(new UILineInfo(line.Start, line.Height, y));
            var x = rect.XMin + (rect.Width - line.Width) * h;
            var baseline = y - line.Ascent;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = _chars[i];
                AddQuad(c, x, baseline);
                if (c.Codepoint != '\n') x += c.Glyph.Advance;
            }
            CharacterCountVisible = line.End;
            y -= line.Height;
        }
    }

    private void AddQuad(in Styled c, float penX, float baseline)
    {
        var g = c.Glyph;
        var color = c.Color.ToColor32();
        // The four vertices coincide, so nothing is drawn, yet the quad keeps later quads in step
        // with their characters.
        if (!g.HasInk)
        {
            var p = new Vector3(penX, baseline, 0);
            for (var k = 0; k < 4; k++) _verts.Add(new UIVertex(p, color, Vector2.Zero));
            _quadTextures.Add(null);
            return;
        }
        // Glyph offsets are from the line top with y down; the line top is baseline + ascent.
        var left = penX + g.OffsetX;
        var topY = baseline + c.Source.Ascent - g.OffsetY;
        var right = left + g.Width;
        var bottom = topY - g.Height;
        // Only the top corners shift, by a fifth of the glyph height: a glyph 20 tall leans 4 to
        // the right while its bottom stays in place.
        var shear = c.Italic ? g.Height * 0.2f : 0f;
        var uv = g.Uv;
        _verts.Add(new UIVertex(new Vector3(left + shear, topY, 0), color, new Vector2(uv.X, uv.Y)));
        _verts.Add(new UIVertex(new Vector3(right + shear, topY, 0), color, new Vector2(uv.XMax, uv.Y)));
        _verts.Add(new UIVertex(new Vector3(right, bottom, 0), color, new Vector2(uv.XMax, uv.YMax)));
        _verts.Add(new UIVertex(new Vector3(left, bottom, 0), color, new Vector2(uv.X, uv.YMax)));
        _quadTextures.Add(g.Texture);
    }

    private void BreakLines(float width, float lineSpacing)
    {
        var start = 0;
        // A final line break brings start to Count, and one more pass then adds an empty line:
        // "a\n" gives spans 0 to 2 and 2 to 2.
        while (start <= _chars.Count)
        {
            var x = 0f;
            var lastBreak = -1;
            var i = start;
            var end = _chars.Count;
            var next = _chars.Count + 1;
            for (; i < _chars.Count; i++)
            {
                var c = _chars[i];
                if (c.Codepoint == '\n') { end = i + 1; next = i + 1; break; }
                var adv = c.Glyph.Advance;
                // Whitespace may hang over the edge, and i > start keeps at least one character
                // per line, so a glyph wider than the width cannot stall the loop. With width 30
                // and advances of 10, "ab cd" overflows at c and cuts at 3, after the space.
                if (x + adv > width + 0.01f && i > start && !char.IsWhiteSpace((char)c.Codepoint))
                {
                    // Closing punctuation never starts a line: take the character before it along.
                    var cut = lastBreak > start ? lastBreak : i;
                    // Applies when no earlier break was found: "abc." at width 30 with advances of
                    // 10 becomes "ab" and "c.". The i - 1 > start test keeps the line from
                    // becoming empty.
                    if (cut == i && IsClosingPunctuation(c.Codepoint) && i - 1 > start) cut = i - 1;
                    end = cut;
                    next = cut;
                    break;
                }
                // A break is stored as the index of the next line's first character, so the space
                // stays on the line it ends.
                if (char.IsWhiteSpace((char)c.Codepoint)) lastBreak = i + 1;
                else if (IsCjk(c.Codepoint) && !IsClosingPunctuation(NextCodepoint(i))) lastBreak = i + 1;
                x += adv;
            }
            if (i >= _chars.Count) { end = _chars.Count; next = _chars.Count + 1; }
            AddLine(start, end, lineSpacing);
            if (next > _chars.Count) break;
            start = next;
            if (start == _chars.Count && _chars[^1].Codepoint != '\n') break;
        }
    }

    /// <summary>
    /// Zero past the end is not closing punctuation, so the last character needs no special case.
    /// </summary>
    private int NextCodepoint(int i) => i + 1 < _chars.Count ? _chars[i + 1].Codepoint : 0;

    private void AddLine(int start, int end, float lineSpacing)
    {
        var w = 0f;
        var height = 0f;
        var ascent = 0f;
        for (var i = start; i < end; i++)
        {
            var c = _chars[i];
            if (c.Codepoint != '\n') w += c.Glyph.Advance;
            height = MathF.Max(height, c.Source.LineHeight);
            ascent = MathF.Max(ascent, c.Source.Ascent);
        }
        // Trailing spaces do not count towards alignment.
        for (var i = end - 1; i >= start && (_chars[i].Codepoint == ' ' || _chars[i].Codepoint == '\n'); i--)
            if (_chars[i].Codepoint == ' ') w -= _chars[i].Glyph.Advance;
        // An empty span follows a final line break and has no characters to measure, so it borrows
        // the last character's metrics; Math.Min is needed because start equals Count here.
        if (end == start && _chars.Count > 0)
        {
            var last = _chars[Math.Min(start, _chars.Count - 1)];
            height = last.Source.LineHeight;
            ascent = last.Source.Ascent;
        }
        _lineSpans.Add(new LineSpan(start, end, w, height * lineSpacing, ascent));
    }

    /// <summary>
    /// Text in these ranges may wrap after any character without a space, unless closing
    /// punctuation follows.
    /// </summary>
    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private static bool IsClosingPunctuation(int cp) => cp is '，' or '。' or '、' or '；' or '：' or '！' or '？' or '」' or '』' or '）' or '》' or '”' or '’' or ',' or '.' or '!' or '?';

    private void Parse(string text, TextGenerationSettings s, Func<Font?, int, IGlyphSource?> fonts)
    {
        _chars.Clear();
        var colors = _colors;
        var sizes = _sizes;
        colors.Clear();
        sizes.Clear();
        var italic = 0;
        var color = s.Color;
        var size = s.FontSize;
        var baseItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var source = fonts(s.Font, size);
        // _chars is already cleared, so a missing font yields an empty layout instead of the
        // previous text.
        if (source is null) return;
        source.Prepare(text);
        for (var i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, out var tag, out var value, out var closing, out var length))
            {
                var known = true;
                switch (tag)
                {
                    // Accepted so that the tag is removed from the displayed text; it changes no
                    // layout state.
                    case "b": break;
                    case "i": italic += closing ? -1 : 1; break;
                    case "color" when closing: if (colors.Count > 0) color = colors.Pop(); break;
                    // The tag's alpha is multiplied by the base alpha, so a faded text fades its
                    // coloured parts too: 0.5 and 0.5 give 0.25. A colour that cannot be read
                    // falls to default and the tag is shown as text.
                    case "color" when TryColor(value, out var c): colors.Push(color); color = c.WithAlpha(c.A * s.Color.A); break;
                    case "size" when closing: if (sizes.Count > 0) { size = sizes.Pop(); source = fonts(s.Font, size) ?? source; } break;
                    // If the new size has no source, the current one stays in use. Zero, negative
                    // or unreadable sizes leave the tag visible as text.
                    case "size" when int.TryParse(value, out var sz) && sz > 0: sizes.Push(size); size = sz; source = fonts(s.Font, size) ?? source; source.Prepare(text); break;
                    default: known = false; break;
                }
                // The loop's own increment supplies the last step past the closing bracket.
                if (known) { i += length - 1; continue; }
            }
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            // Dropping carriage returns makes "\r\n" a single line break.
            if (cp == '\r') continue;
            _chars.Add(new Styled { Codepoint = cp, Color = color, Size = size, Italic = baseItalic || italic > 0, Glyph = cp == '\n' ? default : source.GetGlyph(cp), Source = source });
        }
    }

    private static bool TryTag(string text, int at, out string tag, out string value, out bool closing, out int length)
    {
        tag = value = "";
        closing = false;
        length = 0;
        var close = text.IndexOf('>', at + 1);
        // The limit keeps a lone '<' in ordinary text from pairing with a distant '>'.
        if (close < 0 || close - at > 40) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        var eq = body.IndexOf('=');
        tag = (eq >= 0 ? body[..eq] : body).ToString().ToLowerInvariant();
        value = eq >= 0 ? body[(eq + 1)..].ToString().Trim('"', '\'') : "";
        // Counts both brackets: "<size=20>" gives tag "size", value "20" and length 9.
        length = close - at + 1;
        return tag is "b" or "i" or "color" or "size";
    }

    /// <summary>
    /// Names match in any letter case; a false result makes Parse keep the tag as literal text.
    /// </summary>
    private static bool TryColor(string value, out Color color)
    {
        color = Color.White;
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out color);
        switch (value.ToLowerInvariant())
        {
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "grey" or "gray": color = Color.Gray; return true;
            default: return false;
        }
    }
}
