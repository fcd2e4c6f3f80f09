/*
 * Puts a small interface around a HotUpdater and passes its reports to the screen. Build creates
 * the widgets, the updater and the component on an inactive object, then activates it. Start
 * connects the updater's callbacks and launches it, Update drives it, and OnDestroy disposes of
 * it. The two buttons stay hidden until the updater asks for an app update through ShowChoices.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Engine.Web;
using UIImage = PoemHost.Engine.UI.Image;

namespace PoemHost.Host.Boot;

/// <summary>
/// The screen that owns the resource-pack updater (built-in scene "resource-packs"): a tip, a
/// progress bar and the two app-update choices; it drives <see cref="HotUpdater.Update"/> each frame.
/// </summary>
public sealed class ResourcePackScreen : Component
{
    public const string SceneName = "resource-packs";

    public HotUpdater? updater;
    public Text? tip;
    public UIImage? fill;
    public SceneObject? appUpdateButton;
    public SceneObject? laterButton;

    protected override void Start()
    {
        // Without an updater there is nothing to show; Update and OnDestroy accept null in the
        // same way.
        if (updater is null) return;
        // The callbacks are assigned before Init and Start, so reports made during those calls
        // already reach the screen. They use tip and fill without a null check, so both must be
        // set by then, as Build does.
        updater.actionUpdateTipsText = t => tip!.text = t;
        updater.actionUpdateProgress = p => fill!.FillAmount = p;
        // A forced update offers only the install button, while the weak one below also lets the
        // player postpone.
        updater.actionForceFullAppUpdate = () => ShowChoices("有新版本，请安装后继续。", later: false);
        updater.actionWeakFullAppUpdate = () => ShowChoices("有新版本可以安装。", later: true);
        updater.actionNothongUpdate = () => tip!.text = "资源已是最新。";
        updater.actionAllDownloadDone = () => tip!.text = "资源包更新完成，当前资源版本 " + VersionMgr.instance.resVersion;
        // Only a connection error blames the network; every other kind is shown as a bad update
        // package.
        updater.actionShowErrorTips = kind => tip!.text = kind switch
        {
            WebRequestResult.ConnectionError => "网络连接异常，请检查网络后重试",
            _ => "更新包出错，请稍后重试",
        };
        updater.Init();
        updater.Start();
    }

    protected override void Update() => updater?.Update();

    protected override void OnDestroy() => updater?.Dispose();

    /// <summary>
    /// Passing false for later also hides that button again if an earlier call had shown it.
    /// </summary>
    private void ShowChoices(string text, bool later)
    {
        tip!.text = text;
        appUpdateButton?.SetActive(true);
        laterButton?.SetActive(later);
    }

    public static ResourcePackScreen Build(EngineHost host, string updateListUrl)
    {
        // Done first because the updater created below is handed this version manager.
        VersionMgr.instance.Init();
        var canvasObj = SceneObject.CreateUI("Canvas", host);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem", host).AddComponent<EventSystem>();
        var root = canvasObj.Transform;
        UpdateScene.Stretch("Background", root).SceneObject.AddComponent<UIImage>().Color = new Color(0.07f, 0.09f, 0.2f);
        UpdateScene.Label(root, "Title", "资源包更新", new Vector2(0.5f, 0.75f), new Vector2(800, 80), 56);
        var tip = UpdateScene.Label(root, "Tip", "正在检查资源包…", new Vector2(0.5f, 0.5f), new Vector2(1000, 80), 32);
        var bar = UpdateScene.Element("Progress", root, new Vector2(0.5f, 0.35f), new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(760, 30)).SceneObject;
        bar.AddComponent<UIImage>().Color = new Color(0.15f, 0.18f, 0.35f);
        var fill = UpdateScene.Stretch("Fill", bar.Transform).SceneObject.AddComponent<UIImage>();
        fill.Color = new Color(0.95f, 0.8f, 0.4f);
        // Filled mode makes FillAmount control how much of the bar is drawn; it starts empty.
        fill.Type = UIImage.ImageType.Filled;
        fill.FillAmount = 0;

        var obj = new SceneObject(nameof(ResourcePackScreen), host);
        // Kept inactive while the fields are set, so that Start does not run before the updater,
        // tip and fill are in place.
        obj.SetActive(false);
        var screen = obj.AddComponent<ResourcePackScreen>();
        screen.updater = new HotUpdater(new HotUpdaterSettings(updateListUrl, url => PlatformServices.Of(host).UrlOpener.OpenURL(url)),
            new VersionMgrVersions(VersionMgr.instance), host.Application.PersistentDataPath);
        screen.tip = tip;
        screen.fill = fill;
        // The click handlers are methods of the updater, so it must be created before the buttons.
        screen.appUpdateButton = Button(root, "安装新版本", new Vector2(0.4f, 0.2f), screen.updater.DoFullAppUpdate);
        screen.laterButton = Button(root, "以后再说", new Vector2(0.6f, 0.2f), screen.updater.DoNextTime);
        // Activated last, once everything Start uses has been assigned.
        obj.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Creates a labelled button centred on the given anchor and returns it hidden; ShowChoices
    /// makes it visible. The text serves as both object name and label.
    /// </summary>
    private static SceneObject Button(Transform root, string text, Vector2 anchor, Action onClick)
    {
        var obj = UpdateScene.Element(text, root, anchor, anchor, Vector2.Zero, new Vector2(240, 70)).SceneObject;
        obj.AddComponent<UIImage>().Color = new Color(0.9f, 0.7f, 0.3f);
        obj.AddComponent<Button>().OnClick.AddListener(onClick);
        UpdateScene.Label(obj.Transform, "Label", text, new Vector2(0.5f, 0.5f), new Vector2(240, 70), 30).Color = new Color(0.25f, 0.14f, 0.05f);
        obj.SetActive(false);
        return obj;
    }
}
