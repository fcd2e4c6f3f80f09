using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Input;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

/// <summary>
/// A host with a 1000 × 500 screen, an overlay canvas (one canvas unit = one pixel), an event
/// system, scripted input and a font of fixed metrics: CJK characters advance by the size,
/// others by half of it; lines are 1.25 sizes high.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public EngineHost Host { get; } = TestHost.Create();
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    /// <summary>The texture glyphs claim to live on (set it to a backend's texture when drawing through one).</summary>
    public Texture GlyphTexture { get; set; } = new FakeTexture();

    public UiFixture()
    {
        UISystem.Of(Host).ScreenSize = new Vector2(1000, 500);
        TextFonts.Of(Host).Resolver = (_, size) => new FixedGlyphs(size, GlyphTexture);
        Input = InputSystem.Of(Host).UseScripted();
        var canvasObj = SceneObject.CreateUI("Canvas", Host);
        Canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem", Host).AddComponent<EventSystem>();
        Host.Step();
    }

    /// <summary>A child element at a centre point (canvas pixels from the lower-left) with a size.</summary>
    public RectTransform Element(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var rt = SceneObject.CreateUI(name, Host).EnsureRectTransform();
        rt.SetParent(parent ?? Canvas.Transform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt;
    }

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Element(name, centre, size, parent).SceneObject.AddComponent<T>();

    /// <summary>Runs frames until the queued input steps are used up, plus one.</summary>
    public void RunInput()
    {
        while (Input.PendingSteps > 0) Host.Step();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    private sealed class FakeTexture() : Texture(256, 256, "fixed glyphs");

    private sealed class FixedGlyphs(int size, Texture texture) : IGlyphSource
    {        public float Ascent => size;
        public float LineHeight => size * 1.25f;
        public void Prepare(ReadOnlySpan<char> text) { }

        public Glyph GetGlyph(int cp)
        {
            var cjk = cp >= 0x2E80;
            var advance = cjk ? size : size / 2f;
            if (cp == ' ') return new Glyph(cp, advance, 0, 0, 0, 0, null, Rect.Zero, false);
            return new Glyph(cp, advance, 0, 0, advance, size, texture, new Rect(0, 0, 0.1f, 0.1f), false);
        }
    }
}

/// <summary>Records the events an object receives, in order.</summary>
public sealed class EventLog : EventTrigger
{
    public List<string> Events { get; } = new();

    /// <summary>A list shared by several logs, to see the order across objects.</summary>
    public List<string>? Order { get; set; }

    private void Add(string e)
    {
        Events.Add(e);
        Order?.Add($"{Name}.{e}");
    }

    public override void OnPointerEnter(PointerEventData d) => Add("enter");
    public override void OnPointerExit(PointerEventData d) => Add("exit");
    public override void OnPointerDown(PointerEventData d) => Add("down");
    public override void OnPointerUp(PointerEventData d) => Add("up");
    public override void OnPointerClick(PointerEventData d) => Add("click");
    public override void OnInitializePotentialDrag(PointerEventData d) => Add("initDrag");
    public override void OnBeginDrag(PointerEventData d) => Add("beginDrag");
    public override void OnDrag(PointerEventData d) => Add("drag");
    public override void OnEndDrag(PointerEventData d) => Add("endDrag");
    public override void OnDrop(PointerEventData d) => Add("drop");
    public override void OnScroll(PointerEventData d) => Add("scroll");
    public override void OnSelect(BaseEventData d) => Add("select");
    public override void OnDeselect(BaseEventData d) => Add("deselect");
    public override void OnSubmit(BaseEventData d) => Add("submit");
    public override void OnCancel(BaseEventData d) => Add("cancel");
    public override void OnMove(AxisEventData d) => Add("move " + d.MoveDir);
}
