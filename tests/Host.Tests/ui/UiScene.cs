using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.Host.Tests.UI;

/// <summary>A test host with a 1000 × 500 overlay canvas (one unit = one pixel), an event system and scripted input.</summary>
public sealed class UiScene : IDisposable
{
    public TestHost Test { get; } = new();
    public EngineHost Host => Test.Engine;
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }

    public UiScene()
    {
        UISystem.Of(Host).ScreenSize = new Vector2(1000, 500);
        Input = InputSystem.Of(Host).UseScripted();
        var canvasObj = SceneObject.CreateUI("Canvas", Host);
        Canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem", Host).AddComponent<EventSystem>();
        Host.Step();
    }

    /// <summary>An image element centred at a canvas point (pixels from the lower-left).</summary>
    public PoemHost.Engine.UI.Image Element(string name, Vector2 centre, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, Host).EnsureRectTransform();
        rt.SetParent(Canvas.Transform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt.SceneObject.AddComponent<PoemHost.Engine.UI.Image>();
    }

    /// <summary>Runs frames until the queued input is used up, plus one.</summary>
    public void RunInput()
    {
        while (Input.PendingSteps > 0) Host.Step();
        Host.Step();
    }

    public void Dispose() => Test.Dispose();
}
