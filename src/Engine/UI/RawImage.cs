using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>Draws a whole texture (or a render target's colour) through a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); } } }

    /// <summary>Draws a render target's colour buffer.</summary>
    public RenderTarget? RenderTarget { set => Texture = value?.Texture; }

    /// <summary>The texture region drawn, in 0..1 (v = 0 at the top row).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture? MainTexture => _texture;

    public void SetNativeSize()
    {
        if (_texture is null) return;
        RectTransform.SetSizeWithCurrentAnchors(Scene.RectAxis.Horizontal, _texture.Width * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(Scene.RectAxis.Vertical, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddRect(r.Min(), r.Max(), Color.ToColor32(), new Vector2(_uvRect.X, _uvRect.Y), new Vector2(_uvRect.XMax, _uvRect.YMax));
    }
}
