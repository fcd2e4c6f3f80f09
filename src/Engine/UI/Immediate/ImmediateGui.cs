/*
 * Draws the registered components' boxes, text, buttons and scroll views in one pass per frame, in
 * pixels from the top-left. RunPass sets the backend, resets the control count, clip and offset,
 * calls each enabled drawer and then drops the backend, so drawing is only possible in between.
 * Nothing is kept per control except the id of the button being pressed, which must survive from
 * one frame to the next. Scroll views change the shared clip and offset, which the drawing and
 * mouse code both read, so every begin needs its matching end.
 */
using System.Numerics;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>
/// The immediate-mode GUI of one host: after the scene's UI, each enabled <see cref="GuiComponent"/>
/// draws boxes, labels, buttons, scroll views and textures straight to the screen. Controls are
/// told apart by their call order within the pass.
/// </summary>
public sealed class ImmediateGui
{
    private readonly EngineHost _host;
    private readonly List<GuiComponent> _drawers = new();
    private readonly TextGenerator _text = new();
    /// <summary>
    /// The clip and offset in force before each open scroll view, put back when it ends.
    /// </summary>
    private readonly Stack<(Rect clip, Vector2 offset)> _scrolls = new();
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();
    private IRenderBackend? _backend;
    private RenderPipeline? _pipeline;
    private int _controlId;
    /// <summary>
    /// Id of the button the mouse went down on, or -1. Ids are call positions, so a button added or
    /// dropped before it in mid-press moves the press to another control.
    /// </summary>
    private int _activeId = -1;
    private Rect? _clip;
    /// <summary>
    /// Subtracted from content coordinates to get screen ones, and added to the mouse position to
    /// go the other way.
    /// </summary>
    private Vector2 _offset;

    private ImmediateGui(EngineHost host) => _host = host;

    public static ImmediateGui Of(EngineHost host)
    {
        var gui = host.Services.GetOrAdd(() => new ImmediateGui(host));
        // Tried on every lookup, because the pipeline may be registered only after this object is
        // made. HookPipeline adds the pass just once while the pipeline stays the same.
        gui.HookPipeline();
        return gui;
    }

    /// <summary>Tint applied to everything drawn (GUI.color).</summary>
    public Color Color { get; set; } = Color.White;

    internal bool InPass => _backend is not null;

    internal void Add(GuiComponent c)
    {
        if (!_drawers.Contains(c)) _drawers.Add(c);
    }

    internal void Remove(GuiComponent c) => _drawers.Remove(c);

    private void HookPipeline()
    {
        var pipeline = _host.Services.Get<RenderPipeline>();
        if (pipeline is null || pipeline == _pipeline) return;
        _pipeline = pipeline;
        pipeline.AddGuiPass(RunPass);
    }

    /// <summary>Runs every drawer against <paramref name="backend"/> (the render pipeline calls this last in each frame).</summary>
    public void RunPass(IRenderBackend backend)
    {
        _backend = backend;
        _controlId = 0;
        _scrolls.Clear();
        _clip = null;
        _offset = Vector2.Zero;
        backend.SetView(Matrix4x4.Identity);
        backend.SetClip(null);
        try
        {
            // Iterates over a copy, since a drawer may enable or disable components and so change
            // the list during its own OnGUI.
            foreach (var d in _drawers.ToArray())
            {
                if (!d.IsActiveAndEnabled) continue;
                try { d.OnGUI(); }
                catch (Exception e) { Log.Write(LogType.Exception, $"OnGUI of {d} failed: {e.GetType().Name}: {e.Message}", e.StackTrace); }
            }
        }
        finally
        {
            backend.SetClip(null);
            _backend = null;
            var input = InputSystem.Of(_host);
            // Runs after the drawers so that a button still sees its id in the frame of the
            // release. It also forgets a press whose button is no longer drawn.
            if (!input.GetMouseButton(0)) _activeId = -1;
        }
    }

    private IRenderBackend Backend => _backend ?? throw new InvalidOperationException("GUI calls are only valid inside OnGUI.");

    /// <summary>Mouse in GUI coordinates (top-left origin, y down), in the current scroll view's space.</summary>
    private Vector2 Mouse
    {
        get
        {
            var input = InputSystem.Of(_host);
            var h = Backend.TargetSize.Height;
            // Input counts y up from the bottom: at height 600, a mouse y of 150 becomes 450
            // before the scroll offset is added.
            return new Vector2(input.MousePosition.X, h - input.MousePosition.Y) + _offset;
        }
    }

    private bool MouseInside(Rect r)
    {
        var m = Mouse;
        // The clip is in screen pixels, so the offset is taken off again for this test. Without
        // it, content scrolled out of sight would still react to the mouse.
        if (_clip is { } c && !c.Contains(m - _offset)) return false;
        return r.Contains(m);
    }

    public void DrawRect(Rect r, Color color) => DrawQuad(r, (color * Color).ToColor32(), null);

    public void DrawTexture(Rect r, Texture? texture)
    {
        if (texture is null) return;
        DrawQuad(r, Color.ToColor32(), texture);
    }

    private void DrawQuad(Rect r, Color32 c, Texture? texture)
    {
        var x0 = r.X - _offset.X;
        var y0 = r.Y - _offset.Y;
        Span<UIVertex> v =
        [
            new(new Vector3(x0, y0, 0), c, new Vector2(0, 0)),
            new(new Vector3(x0 + r.Width, y0, 0), c, new Vector2(1, 0)),
            new(new Vector3(x0 + r.Width, y0 + r.Height, 0), c, new Vector2(1, 1)),
            new(new Vector3(x0, y0 + r.Height, 0), c, new Vector2(0, 1)),
        ];
        Backend.DrawTriangles(v, [0, 1, 2, 2, 3, 0], texture);
    }

    /// <summary>Draws text in a rectangle; returns the height the text took.</summary>
    public float Label(Rect r, string text, GUIStyle style)
    {
        if (style.Background.A > 0) DrawRect(r, style.Background);
        var glyphs = TextFonts.Of(_host);
        var settings = new TextGenerationSettings
        {
            FontSize = style.FontSize,
            Color = style.TextColor * Color,
            LineSpacing = 1,
            Alignment = style.Alignment,
            HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            RichText = true,
            Pivot = Vector2.Zero,
            Extents = r.Size,
        };
        _text.Populate(text, settings, glyphs.Resolve);
        // One draw per run of glyphs on the same atlas page.
        var verts = _text.Verts;
        var textures = _text.QuadTextures;
        Texture? current = null;
        _verts.Clear();
        _indices.Clear();
        for (var q = 0; q < textures.Count; q++)
        {
            var t = textures[q];
            if (t is null) continue;
            // A draw call takes one texture, so the quads gathered so far go out before the
            // texture changes. Quads without a texture are skipped.
            if (t != current && _verts.Count > 0) FlushText(current);
            current = t;
            var start = _verts.Count;
            for (var k = 0; k < 4; k++)
            {
                // Each quad owns four consecutive vertices. In a rectangle at y 100 with height
                // 20, a vertex at local y 20 lands on screen y 100, the top edge.
                var v = verts[q * 4 + k];
                // Rect-local, y up from the bottom edge → screen, y down.
                v.Position = new Vector3(r.X + v.Position.X - _offset.X, r.Y + r.Height - v.Position.Y - _offset.Y, 0);
                _verts.Add(v);
            }
            _indices.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
        }
        if (_verts.Count > 0) FlushText(current);
        return _text.PreferredHeight;
    }

    private void FlushText(Texture? texture)
    {
        Backend.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices), texture);
        _verts.Clear();
        _indices.Clear();
    }

    /// <summary>A push button: true in the frame the mouse is released over it after pressing it.</summary>
    public bool Button(Rect r, string text, GUIStyle style)
    {
        // Taken on every call, whether or not the mouse is near, so that the numbering stays the
        // same from frame to frame.
        var id = _controlId++;
        var input = InputSystem.Of(_host);
        var inside = MouseInside(r);
        if (inside && input.GetMouseButtonDown(0)) _activeId = id;
        // Does not ask whether the mouse is inside, so a held button keeps its pressed look when
        // the mouse is dragged off it.
        var pressed = _activeId == id && input.GetMouseButton(0);
        DrawRect(r, pressed ? new Color(0.35f, 0.35f, 0.35f, 0.95f) : inside ? new Color(0.5f, 0.5f, 0.5f, 0.9f) : new Color(0.25f, 0.25f, 0.25f, 0.85f));
        // Works on a copy so that the caller's style, often the shared default, stays unchanged.
        // The background is cleared because it would cover the face just drawn.
        var centred = new GUIStyle(style) { Alignment = TextAnchor.MiddleCenter, Background = Color.Clear };
        Label(r, text, centred);
        // Worked out before the id is cleared below. Pressing one button and releasing over
        // another clicks neither, since the id matches only the first and the mouse is inside only
        // the second.
        var clicked = _activeId == id && inside && input.GetMouseButtonUp(0);
        if (input.GetMouseButtonUp(0) && _activeId == id) _activeId = -1;
        return clicked;
    }

    /// <summary>Starts a scroll view: drawing until <see cref="EndScrollView"/> is clipped to <paramref name="position"/> and scrolled.</summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view)
    {
        var input = InputSystem.Of(_host);
        // The furthest scroll that still fills the view: content 1000 high in a 300 high view
        // gives 700, and content that fits gives 0.
        var maxY = MathF.Max(0, view.Height - position.Height);
        var maxX = MathF.Max(0, view.Width - position.Width);
        if (MouseInside(position) && input.MouseScrollDelta != Vector2.Zero)
            scroll -= new Vector2(input.MouseScrollDelta.X, input.MouseScrollDelta.Y) * 40f;
        scroll = new Vector2(Math.Clamp(scroll.X, 0, maxX), Math.Clamp(scroll.Y, 0, maxY));
        _scrolls.Push((_clip ?? new Rect(0, 0, Backend.TargetSize.Width, Backend.TargetSize.Height), _offset));
        var screenRect = new Rect(position.X - _offset.X, position.Y - _offset.Y, position.Width, position.Height);
        // A nested view is cut to the one around it, so its content cannot show outside either.
        _clip = _clip is { } outer ? outer.Intersect(screenRect) : screenRect;
        Backend.SetClip(ToInt(_clip.Value));
        // Content coordinates start at the view rect's origin, placed at the scroll view's corner.
        _offset = _offset + new Vector2(view.X - position.X, view.Y - position.Y) + scroll;
        // The position is not stored here; the caller has to keep it and pass it in again next
        // frame, or scrolling starts over.
        return scroll;
    }

    public void EndScrollView()
    {
        if (_scrolls.Count == 0) throw new InvalidOperationException("EndScrollView without BeginScrollView.");
        var (clip, offset) = _scrolls.Pop();
        _offset = offset;
        // The outermost view saved the whole target as its clip, so an empty stack goes back to
        // null, meaning no clipping.
        _clip = _scrolls.Count == 0 ? null : clip;
        Backend.SetClip(_clip is { } c ? ToInt(c) : null);
    }

    private static RectInt ToInt(Rect r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        // Rounds outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10 with
        // width 11. Negative sizes become 0.
        return new RectInt(x0, y0, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x0), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y0));
    }
}
