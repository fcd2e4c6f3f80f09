/*
 * Builds the scene's objects in code and returns the StartUp component for the caller. Build uses
 * Canvas for the two root canvases and Stretch for children that fill their parent. Stretch takes
 * the host from its parent, so a parent must exist before its children. Both helpers put their
 * objects on layer 5, the one layer in UICamera's culling mask.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using UIImage = PoemHost.Engine.UI.Image;

namespace PoemHost.Host.Boot;

/// <summary>
/// The built-in "Main" scene: the two cameras, the main canvas with its four layers (the static
/// logo background on the top layer until the update panel is up), the portrait canvas, and the
/// start-up driver, created last so that it finds everything else when it wakes.
/// </summary>
public static class MainScene
{
    public const string SceneName = "Main";
    public static readonly Vector2 ReferenceResolution = new(1280, 720);
    public static readonly Color LogoBackground = new(0.96f, 0.93f, 0.84f);

    public static StartUp Build(EngineHost host)
    {
        var main = new SceneObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0, 0, -10);
        main.AddComponent<Camera>().BackgroundColor = LogoBackground;
        var ui = new SceneObject("UICamera", host) { Layer = 5 };
        var uiCamera = ui.AddComponent<Camera>();
        // Clearing nothing keeps the main camera's picture, over which this camera draws the
        // interface.
        uiCamera.ClearFlags = CameraClearFlags.Nothing;
        // 1 << 5 is 32, the bit for layer 5 alone; it must match the Layer value set in Canvas and
        // Stretch.
        uiCamera.CullingMask = 1 << 5;
        uiCamera.Depth = 1;

        var canvas = Canvas(host, "Canvas", sortingOrder: 0);
        foreach (var layer in new[] { "BgPanel", "GamePanel", "WindowPanel", "TopPanel" }) Stretch(layer, canvas.Transform);
        // Find relies on the loop above having created TopPanel under this exact name.
        var logoBg = Stretch("logobgImage", canvas.Transform.Find("TopPanel")!).SceneObject.AddComponent<UIImage>();
        logoBg.Color = LogoBackground;
        Canvas(host, "PortraitCanvas", sortingOrder: 10);
        new SceneObject("EventSystem", host).AddComponent<EventSystem>();

        return new SceneObject("StartUp", host).AddComponent<StartUp>();
    }

    private static SceneObject Canvas(EngineHost host, string name, int sortingOrder)
    {
        var obj = SceneObject.CreateUI(name, host);
        obj.Layer = 5;
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        // Halfway between matching width (0) and height (1), so both count equally when the screen
        // is not 16:9.
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = SceneObject.CreateUI(name, parent.SceneObject.Host).EnsureRectTransform();
        rt.SetParent(parent, worldPositionStays: false);
        rt.SceneObject.Layer = 5;
        // Anchors at the parent's opposite corners with a zero size delta make the child exactly
        // as large as its parent, also after a resize.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }
}
