/*
 * Builds a lesson panel in code and hands it to a Lua script that brings it to life. Start is the
 * way through: Build creates the canvas and controls and records the parts the script may use in a
 * PrefabBinder under string keys, then Start puts that binder in the Lua global DemoBinder and
 * runs the embedded script. No listeners are attached on the C# side, so what a click or a slider
 * change means to the lesson is up to the script. The keys are the contract between the two, so
 * renaming one here means renaming it there.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.LuaHost;
using PoemHost.Host.UI;
using Image = PoemHost.Engine.UI.Image;

namespace PoemHost.App.Scenes;

/// <summary>
/// The built-in "toolkit-demo" scene: a lesson panel (built here, as an asset would be, with a
/// binder naming its parts) that a Lua script drives entirely through <c>UGUITool</c> — texts,
/// a button, a slider, a toggle, fades, typing, sliding word tiles and a drag-and-drop slot.
/// </summary>
public sealed class ToolkitDemoSceneModule : IAppModule
{
    public const string SceneName = "toolkit-demo";
    private const string ScriptResource = "PoemHost.App.Scenes.ToolkitDemo.lua";

    private static readonly Color Ink = new(0.16f, 0.13f, 0.11f);
    private static readonly Color Paper = new(0.96f, 0.93f, 0.86f);
    private static readonly Color Vermilion = new(0.80f, 0.25f, 0.18f);
    private static readonly Color Jade = new(0.27f, 0.55f, 0.47f);
    private static readonly string[] s_words = ["床", "月", "霜", "乡"];

    public void Configure(StartupContext context) => context.Scenes.Add(SceneName, _ => Start(context.Host, context.Backend));

    /// <summary>Builds the panel and runs the lesson script on it.</summary>
    public static PrefabBinder Start(EngineHost host, IRenderBackend backend)
    {
        var binder = Build(host, backend);
        var lua = LuaManager.GetInstance(host).GetState()!;
        // Assigned before the script runs, so that its top-level code can already read DemoBinder.
        lua["DemoBinder"] = binder;
        lua.DoString(ReadScript(), "ToolkitDemo");
        return binder;
    }

    /// <summary>
    /// The script is an embedded resource, looked up by its exact name in this assembly. A missing
    /// one yields a null stream, which is turned into an exception that names it.
    /// </summary>
    private static string ReadScript()
    {
        using var stream = typeof(ToolkitDemoSceneModule).Assembly.GetManifestResourceStream(ScriptResource)
            ?? throw new InvalidOperationException($"The demo script '{ScriptResource}' is not built into the app.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The panel and its binder; the panel starts transparent.</summary>
    public static PrefabBinder Build(EngineHost host, IRenderBackend backend)
    {
        // The 12-pixel border is wider than the 10-pixel corner radius, so the curves stay out of
        // the stretched part, the middle 32 - 24 = 8 pixels.
        var rounded = new Sprite(backend.CreateTexture(UiArt.RoundedRect(32, 10), "rounded"), border: new Vector4(12, 12, 12, 12));

        var canvasObj = SceneObject.CreateUI("Canvas", host);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem", host).AddComponent<EventSystem>();
        var binder = canvasObj.AddComponent<PrefabBinder>();

        var root = canvas.RectTransform;
        UiArt.Stretch(UiArt.Child(root, "Background")).SceneObject.AddComponent<Image>().Color = Paper;

        var panel = UiArt.Child(root, "Panel");
        panel.SizeDelta = new Vector2(1500, 960);
        var panelImage = UiArt.Sliced(panel, rounded, new Color(1, 1, 1, 0.85f));
        // Alpha 0 hides the panel together with its children, so only the background shows until
        // the group's alpha is raised.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        binder.Add("panel", panelImage);

        // Positions count from the panel's centre with y upwards: at 410 and 90 high, the title
        // reaches up to 455, inside the panel's half height of 480.
        binder.Add("title", UiArt.Label(panel, "Title", "", 60, Ink, TextAnchor.MiddleCenter, new Vector2(0, 410), new Vector2(1400, 90)));
        binder.Add("score", UiArt.Label(panel, "Score", "", 40, Vermilion, TextAnchor.MiddleRight, new Vector2(560, 410), new Vector2(260, 60)));
        binder.Add("poem", UiArt.Label(panel, "Poem", "", 64, Ink, TextAnchor.UpperCenter, new Vector2(-250, 110), new Vector2(700, 420)));
        // Bound as the SceneObject and not as the Text, unlike the labels around it, so the script
        // receives the whole object. The slot and the word tiles are bound the same way.
        binder.Add("pinyinText", UiArt.Label(panel, "Pinyin", "chuáng qián míng yuè guāng", 30, Jade, TextAnchor.MiddleCenter, new Vector2(-250, -130), new Vector2(700, 50)).SceneObject);
        binder.Add("status", UiArt.Label(panel, "Status", "", 36, Ink, TextAnchor.MiddleCenter, new Vector2(0, -430), new Vector2(1400, 60)));

        // Controls on the right.
        var read = UiArt.Child(panel, "ReadButton");
        UiArt.Place(read, new Vector2(420, 220), new Vector2(360, 100));
        UiArt.Sliced(read, rounded, Vermilion);
        binder.Add("readLabel", UiArt.Label(read, "Label", "朗读", 44, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(360, 100)));
        binder.Add("readButton", read.SceneObject.AddComponent<Button>());

        // Nothing here ties this text to the slider below, which UiArt.Slider starts at 0.5.
        binder.Add("speedLabel", UiArt.Label(panel, "SpeedLabel", "语速 1.0", 36, Ink, TextAnchor.MiddleLeft, new Vector2(420, 110), new Vector2(360, 50)));
        binder.Add("speed", UiArt.Slider(panel, rounded, Jade, Vermilion, new Vector2(420, 50), new Vector2(360, 36)));

        var pinyin = UiArt.Child(panel, "PinyinToggle");
        UiArt.Place(pinyin, new Vector2(420, -40), new Vector2(360, 70));
        UiArt.Sliced(pinyin, rounded, new Color(0.9f, 0.86f, 0.78f));
        UiArt.Label(pinyin, "Label", "显示拼音", 36, Ink, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(360, 70));
        var toggle = pinyin.SceneObject.AddComponent<Toggle>();
        toggle.IsOn = true;
        binder.Add("pinyin", toggle);

        // The answer slot and the word tiles (the script slides them in from below).
        var slot = UiArt.Child(panel, "Slot");
        UiArt.Place(slot, new Vector2(420, -300), new Vector2(150, 150));
        UiArt.Sliced(slot, rounded, new Color(0.85f, 0.8f, 0.72f));
        // Tile ids are the index in s_words plus 1, so 2 stands for 月, at index 1.
        slot.SceneObject.AddComponent<SoltMgr>().ids.Add(2);
        binder.Add("slot", slot.SceneObject);

        for (var i = 0; i < s_words.Length; i++)
        {
            var tile = UiArt.Child(panel, s_words[i]);
            // The tiles centre on x = -560, -340, -120 and 100. At 150 wide they leave gaps of 70,
            // and the last ends at 175, clear of the slot's left edge at 345.
            UiArt.Place(tile, new Vector2(-560 + 220 * i, -300), new Vector2(150, 150));
            UiArt.Sliced(tile, rounded, Jade);
            UiArt.Label(tile, "Label", s_words[i], 90, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(150, 150)).RaycastTarget = false;
            tile.SceneObject.AddComponent<DragAndDrop>().id = i + 1;
            binder.Add("word" + (i + 1), tile.SceneObject);
        }
        return binder;
    }
}
