using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;

namespace PoemHost.Engine.UI;

/// <summary>
/// A UI text: font, size, colour, alignment by the nine anchors, line spacing, wrap and
/// overflow, basic rich text (b, i, color, size). Its mesh is one quad per displayed character
/// in text order; <see cref="CachedTextGenerator"/> gives the lines and the visible count.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private FontStyle _fontStyle;
    private Texture? _texture;

    /// <summary>The text shown (lower-case, as a member may not share the type's name).</summary>
    public string text { get => _text; set => Set(ref _text, value ?? ""); }

    public Font? Font { get => _font; set { if (_font != value) { _font = value; InvalidateMeasure(); SetAllDirty(); } } }
    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Clamp(value, 1, 512)); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }

    /// <summary>The layout of the last mesh build: glyph quads, lines, visible character count.</summary>
    public TextGenerator CachedTextGenerator
    {
        get
        {
            Rebuild();
            return _generator;
        }
    }

    public override Texture? MainTexture
    {
        get
        {
            Rebuild();
            return _texture;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        InvalidateMeasure();
        SetAllDirty();
    }

    // Layout asks for preferred sizes several times per pass; measure once per change (and width).
    private float? _measuredWidth;
    private float _measuredHeightFor = float.NaN;
    private float _measuredHeight;

    private void InvalidateMeasure()
    {
        _measuredWidth = null;
        _measuredHeightFor = float.NaN;
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        FontSize = _fontSize,
        Font = _font,
        Color = Color,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        RichText = _richText,
        FontStyle = _fontStyle,
        Pivot = RectTransform.Pivot,
        Extents = extents,
    };

    private Func<Font?, int, IGlyphSource?> Fonts => TextFonts.Of(Host).Resolve;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _generator.Populate(_text, GetGenerationSettings(RectTransform.Rect.Size), Fonts);
        var verts = _generator.Verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
            vh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        // Glyph quads carry their atlas uv; the atlas page is the text's texture.
        _texture = _generator.MainTexture;
    }

    protected override void CollectTextureRuns(List<TextureRun> runs, int vertexCount, int indexCount)
    {
        // Runs of consecutive quads on one atlas page; empty quads join any run. Only when the
        // mesh is still the generator's quads (a modifier that adds quads keeps one texture).
        var textures = _generator.QuadTextures;
        if (vertexCount != textures.Count * 4 || indexCount != textures.Count * 6) return;
        Texture? current = null;
        var start = 0;
        var several = false;
        for (var q = 0; q < textures.Count; q++)
        {
            var t = textures[q];
            if (t is null || t == current) continue;
            if (current is not null)
            {
                runs.Add(new TextureRun(current, start * 6, (q - start) * 6, start * 4, (q - start) * 4));
                start = q;
                several = true;
            }
            current = t;
        }
        if (!several) { runs.Clear(); return; }
        runs.Add(new TextureRun(current, start * 6, (textures.Count - start) * 6, start * 4, (textures.Count - start) * 4));
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            if (_measuredWidth is { } w) return w;
            var s = GetGenerationSettings(Vector2.Zero);
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            _measure.Populate(_text, s, Fonts);
            _measuredWidth = _measure.PreferredWidth;
            return _measure.PreferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = RectTransform.Rect.Width;
            if (width == _measuredHeightFor) return _measuredHeight;
            var s = GetGenerationSettings(new Vector2(width, 0));
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            _measure.Populate(_text, s, Fonts);
            _measuredHeightFor = width;
            _measuredHeight = _measure.PreferredHeight;
            return _measuredHeight;
        }
    }
}
