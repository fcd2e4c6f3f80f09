using PoemHost.Engine.Rendering.Fonts;

namespace PoemHost.Engine.Rendering;

/// <summary>
/// Text drawn in the world with the host's <see cref="FontService"/>, centred on its object.
/// Lines split at '\n'. Glyphs are rasterized at <see cref="FontSize"/> pixels and drawn
/// <see cref="CharacterSize"/> world units per pixel.
/// </summary>
public sealed class TextMesh : WorldRenderable
{
    private string _text = "";
    private string[] _lines = [""];

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _lines = _text.Split('\n');
        }
    }
    public int FontSize { get; set; } = 32;
    public float CharacterSize { get; set; } = 0.01f;
    public float LineSpacing { get; set; } = 1f;

    internal override void Build(MeshBatches batches)
    {
        if (Text.Length == 0 || Host.Services.Get<FontService>() is not { DefaultFont: not null } fonts) return;
        var face = fonts.GetFace(FontSize);
        face.Prepare(Text);
        var lines = _lines;
        var lineStep = face.LineHeight * LineSpacing;
        var top = (lines.Length - 1) * lineStep / 2 + face.LineHeight / 2;
        var color = Color.ToColor32();
        var k = CharacterSize;

        for (var l = 0; l < lines.Length; l++)
        {
            var pen = -face.MeasureWidth(lines[l]) / 2;
            var lineTop = top - l * lineStep;
            foreach (var rune in lines[l].EnumerateRunes())
            {
                var g = face.GetGlyph(rune.Value);
                if (g.HasInk)
                {
                    var (vertices, indices) = batches.For(g.Texture);
                    var x0 = pen + g.OffsetX;
                    var y1 = lineTop - g.OffsetY;
                    SpriteMesh.AddQuad(vertices, indices, x0 * k, (y1 - g.Height) * k, (x0 + g.Width) * k, y1 * k,
                        g.Uv.XMin, g.Uv.YMax, g.Uv.XMax, g.Uv.YMin, color);
                }
                pen += g.Advance;
            }
        }
    }
}
