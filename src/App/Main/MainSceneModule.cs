using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.Boot;
using PoemHost.Host.Content;
using PoemHost.Host.LuaHost;

namespace PoemHost.App.Main;

/// <summary>
/// The "Main" scene the update scene switches to: the UI roots the panel manager looks for
/// (Canvas with BgPanel, GamePanel, WindowPanel, TopPanel; PortraitCanvas), the "logobgImage"
/// cover under TopPanel, and the start-up driver. Also wires the script runtime, the script
/// reader and the start-up's content operations to the downloaded content.
/// </summary>
public sealed class MainSceneModule : IAppModule
{
    /// <summary>The panels' design size: the art's 2398 × 1080, matched on height.</summary>
    public static readonly Vector2 Reference = CanvasScaler.DesignResolution;

    public void Configure(StartupContext context)
    {
        var host = context.Host;
        // Content templates name the host's components (PrefabBinder, …) by type name.
        ComponentRegistry.Shared.RegisterAssembly(typeof(PrefabBinder).Assembly);
        ScriptRuntime.Register(host, new LuaScriptRuntime(host));
        BootContent.Register(host, new ContentBootContent());
        AddressableLuaAssetReader.Install(host);
        ContentBootContent.InstallSkeletonResolver(host);
        if (host.Services.Get<UpdateSceneSettings>() is { } servers) AppConst.SetWebUrl(host, servers.WebApiHost.TrimEnd('/'));
        context.Scenes.Add(LoadScene.MainSceneName, _ => Build(host));
    }

    public static StartUp Build(EngineHost host)
    {
        new SceneObject("EventSystem", host).AddComponent<EventSystem>();
        // The cameras screen capture looks for; the UI draws over them.
        var main = new SceneObject("Main Camera", host) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.BackgroundColor = new Color(0.96f, 0.93f, 0.86f);
        new SceneObject("UICamera", host).AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        var canvas = Canvas("Canvas", host);
        foreach (var layer in new[] { "BgPanel", "GamePanel", "WindowPanel", "TopPanel" }) Stretch(layer, canvas.Transform);
        // Covers the first frame until the update panel has its own picture up (it removes this).
        var cover = Stretch("logobgImage", canvas.Transform.Find("TopPanel")!);
        cover.AddComponent<Image>().Color = new Color(0.96f, 0.93f, 0.86f);
        Canvas("PortraitCanvas", host);
        return new SceneObject("StartUp", host).AddComponent<StartUp>();
    }

    private static SceneObject Canvas(string name, EngineHost host)
    {
        var obj = SceneObject.CreateUI(name, host);
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 1;
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    private static SceneObject Stretch(string name, Transform parent)
    {
        var obj = SceneObject.CreateUI(name, parent.Host);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }
}
