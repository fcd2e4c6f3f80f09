/*
 * Builds the update screen in code: a canvas with background, title, three lanterns, progress bar
 * and two hidden dialogs, then a LoadScene controller holding references to the parts it drives.
 * Build runs top to bottom and relies on that order, because the controller stays inactive until
 * its fields and button listeners are set. Element creates and places the UI objects under the
 * canvas, Stretch and Label are shorthands over it, and Dialog assembles one modal from them. Art
 * turns picture files into sprites, and where it returns null the images fall back to flat
 * colours, so the screen also works without art.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.UI;
using UIImage = PoemHost.Engine.UI.Image;

namespace PoemHost.Host.Boot;

/// <summary>
/// The built-in update scene: background, intro animation (three lanterns), progress bar with
/// its two tips, the forced-update dialog and the network error dialog, wired to
/// <see cref="LoadScene"/>. Its art ships with the app (content/builtin/update).
/// </summary>
public static class UpdateScene
{
    public const string SceneName = "update";
    /// <summary>
    /// The canvas scaler's reference size; the sizes and offsets below are in these units, not in
    /// screen pixels.
    /// </summary>
    private static readonly Vector2 Reference = new(1280, 720);
    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);

    /// <summary>The skeleton of the intro: "1" lifts the lanterns in, "2" sways them.</summary>
    public const string IntroSkeletonJson = """
    {
      "name": "lanterns",
      "armatures": [ {
        "name": "lantern",
        "bones": [ { "name": "root" }, { "name": "body", "parent": "root" } ],
        "slots": [ { "name": "glow", "bone": "body", "attachment": "glow" }, { "name": "core", "bone": "body", "attachment": "core" } ],
        "skins": [ { "name": "default", "attachments": {
          "glow": { "glow": { "width": 46, "height": 62, "color": "#ffb34766" } },
          "core": { "core": { "width": 30, "height": 44, "color": "#e8453cff" } } } } ],
        "animations": [
          { "name": "1", "duration": 1.2,
            "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": -60 }, { "time": 1.2, "x": 0, "y": 0 } ] } } },
          { "name": "2", "duration": 2,
            "bones": { "body": { "rotate": [ { "time": 0, "angle": -6 }, { "time": 1, "angle": 6 }, { "time": 2, "angle": -6 } ] } } }
        ]
      } ]
    }
    """;

    /// <summary>Builds the scene's objects in the host's active scene and returns the controller.</summary>
    public static LoadScene Build(EngineHost host, string? artFolder)
    {
        var art = new Art(host, artFolder);
        var canvasObj = SceneObject.CreateUI("Canvas", host);
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        // Halfway between following the width and following the height, so neither a wider nor a
        // taller screen alone decides the scale.
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem", host).AddComponent<EventSystem>();
        var root = canvasObj.Transform;

        var bg = Element("Background", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UIImage>();
        bg.Sprite = art.Sprite("update_bg.png");
        // The colour is set only when there is no picture, because setting it on an image with a
        // sprite would tint the art.
        if (bg.Sprite is null) bg.Color = new Color(0.07f, 0.09f, 0.2f);

        Label(root, "Title", "唐诗小课堂", new Vector2(0.5f, 0.78f), new Vector2(800, 90), 64);

        var lanterns = new SkeletonGraphic[3];
        // Parsed once and shared: the three lanterns show the same skeleton data.
        var data = SkeletonJson.Parse(IntroSkeletonJson);
        for (var i = 0; i < 3; i++)
        {
            // Equal minimum and maximum anchors pin the lantern to a point, giving x = 0.3, 0.5
            // and 0.7 of the canvas width for i = 0, 1, 2, evenly spaced around the middle. The
            // names run from ske1 to ske3.
            var obj = Element("ske" + (i + 1), root, new Vector2(0.3f + 0.2f * i, 0.55f), new Vector2(0.3f + 0.2f * i, 0.55f), Vector2.Zero, new Vector2(60, 80)).SceneObject;
            lanterns[i] = obj.AddComponent<SkeletonGraphic>();
            lanterns[i].skeletonDataAsset = data;
            lanterns[i].Initialize(); // Awake ran before the data was set
        }

        var progress = Element("Progress", root, new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(760, 44)).SceneObject;
        var frame = Stretch("Frame", progress.Transform).SceneObject.AddComponent<UIImage>();
        Sliced(frame, art.Sprite("progress_frame.png", border: 18), new Color(0.1f, 0.12f, 0.25f, 0.8f));
        var fill = Stretch("Fill", progress.Transform).SceneObject.AddComponent<UIImage>();
        fill.Sprite = art.Sprite("progress_fill.png", border: 18);
        if (fill.Sprite is null) fill.Color = new Color(0.95f, 0.8f, 0.4f);
        // The fill does not go through Sliced, which would set the Sliced type when a sprite
        // exists; the bar needs Filled, so that FillAmount decides how much of it shows. It starts
        // at 0 to agree with the "0%" label.
        fill.Type = UIImage.ImageType.Filled;
        fill.FillMethod = UIImage.FillMethodKind.Horizontal;
        fill.FillAmount = 0;
        var number = Label(progress.Transform, "Percent", "0%", new Vector2(1, 0.5f), new Vector2(120, 44), 30, new Vector2(70, 0));
        // Both tips have the same anchor and offset, 34 units up from the bar's top edge, so they
        // cover each other if shown together; the controller gets each as its own object to
        // switch.
        var tip1 = Label(progress.Transform, "DownloadTip", "正在下载课程内容，请稍候…", new Vector2(0.5f, 1), new Vector2(760, 44), 28, new Vector2(0, 34)).SceneObject;
        var tip2 = Label(progress.Transform, "PreloadTip", "正在准备课程…", new Vector2(0.5f, 1), new Vector2(760, 44), 28, new Vector2(0, 34)).SceneObject;

        var (updateDialog, updateTip, storeButton) = Dialog(root, art, "UpdateDialog", "前往更新");
        var (errorDialog, errorTip, retryButton) = Dialog(root, art, "ErrorDialog", "重试");

        var controllerObj = new SceneObject("LoadScene", host);
        // Switched off before the component is added, so that LoadScene's start-up callbacks do
        // not run while its fields are still null.
        controllerObj.SetActive(false);
        var controller = controllerObj.AddComponent<LoadScene>();
        controller.progressObj = progress;
        controller.progressFill = fill;
        controller.progressNum = number;
        controller.progressTip1 = tip1;
        controller.progressTip2 = tip2;
        controller.updateDialog = updateDialog;
        controller.updateDialogTip = updateTip;
        controller.errorDialog = errorDialog;
        controller.errorDialogTip = errorTip;
        (controller.ske1, controller.ske2, controller.ske3) = (lanterns[0], lanterns[1], lanterns[2]);
        storeButton.OnClick.AddListener(controller.OnClickShopUpdateBtn);
        retryButton.OnClick.AddListener(controller.OnClickErrorBtn);
        // Must stay the last step: activation lets the controller start, and by then it needs
        // every field and both listeners in place.
        controllerObj.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Builds a modal as a full-screen dimmer with a centred card inside. The returned dialog is
    /// the dimmer, so switching that one object shows or hides the card, text and button together.
    /// The tip starts empty and has to be filled by the code that shows the dialog.
    /// </summary>
    private static (SceneObject dialog, Text tip, Button button) Dialog(Transform root, Art art, string name, string buttonText)
    {
        var dim = Stretch(name, root).SceneObject;
        dim.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.55f);
        var card = Element("Card", dim.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 400)).SceneObject;
        Sliced(card.AddComponent<UIImage>(), art.Sprite("dialog_bg.png", border: 60), new Color(0.1f, 0.13f, 0.3f));
        var tip = Label(card.Transform, "Tip", "", new Vector2(0.5f, 0.62f), new Vector2(600, 200), 34);
        var buttonObj = Element("Button", card.Transform, new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(260, 84)).SceneObject;
        var image = buttonObj.AddComponent<UIImage>();
        Sliced(image, art.Sprite("button.png", border: 36), new Color(0.9f, 0.7f, 0.3f));
        var button = buttonObj.AddComponent<Button>();
        // Replaces the light default ink of Label with a dark brown that reads on the gold button.
        Label(buttonObj.Transform, "Label", buttonText, new Vector2(0.5f, 0.5f), new Vector2(260, 84), 34).Color = new Color(0.25f, 0.14f, 0.05f);
        dim.SetActive(false);
        return (dim, tip, button);
    }

    /// <summary>
    /// With a sprite the image keeps its colour and stretches by the sprite's border, leaving the
    /// corners undistorted; without one it keeps its default type and becomes a flat rectangle in
    /// the fallback colour.
    /// </summary>
    private static void Sliced(UIImage image, Sprite? sprite, Color fallback)
    {
        image.Sprite = sprite;
        if (sprite is null) image.Color = fallback;
        else image.Type = UIImage.ImageType.Sliced;
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 size, int fontSize, Vector2 offset = default)
    {
        var label = Element(name, parent, anchor, anchor, offset, size).SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Ink;
        // Text takes no part in hit tests, so a tap on a button's caption reaches the button image
        // beneath it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Anchors from 0 to 1 with no offset or size difference make the element cover its parent
    /// exactly and follow its size.
    /// </summary>
    internal static RectTransform Stretch(string name, Transform parent) => Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// The meaning of size depends on the anchors: with equal anchors it is the element's own size,
    /// with spread anchors it is added to the anchored span, so zero means an exact fit. The host
    /// comes from the parent, which must therefore already belong to the right one.
    /// </summary>
    internal static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent.SceneObject.Host).EnsureRectTransform();
        // Parented before the layout values are set, since anchors and position are relative to
        // the parent.
        rt.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>The built-in pictures, as sprites on the host's renderer (none without a renderer or file).</summary>
    private sealed class Art(EngineHost host, string? folder)
    {
        /// <summary>
        /// Each call decodes the file and creates a new texture, with no cache, so keep the result
        /// if a picture is needed twice. One border value serves all four sides: 18 gives an
        /// 18-pixel margin on each.
        /// </summary>
        public Sprite? Sprite(string file, float border = 0)
        {
            if (folder is null || host.Services.Get<IRenderBackend>() is not { } backend) return null;
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) return null;
            var texture = backend.CreateTexture(ImageCodec.Decode(File.ReadAllBytes(path)), file);
            return new Sprite(texture, border: new Vector4(border), name: file);
        }
    }
}
