/*
 * Builds a screen of live controls and wires them to each other and to a console that reports what
 * the user does. Build runs once from top to bottom: it makes the canvas and console, then the
 * left column, the radial fills and the scrolling list, using the private Make helpers and the
 * shared UiArt builders. After that the listeners do the work: the slider updates its label, the
 * percentage and three fills, while the other controls send lines to GalleryConsole. The console
 * keeps those lines and redraws them in OnGUI. Its state and the click count are what this code
 * itself remembers.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using static PoemHost.App.Scenes.UiArt;

namespace PoemHost.App.Scenes;

/// <summary>
/// The built-in "ui-gallery" scene: every UI control on one screen (buttons, toggles in a group,
/// a slider driving radial fills, an input field, a drop-down), a clipped scrolling list of poem
/// lines, and the immediate-mode console showing what happened.
/// </summary>
public sealed class UiGallerySceneModule : IAppModule
{
    public const string SceneName = "ui-gallery";

    private static readonly Color Ink = new(0.16f, 0.13f, 0.11f);
    private static readonly Color Paper = new(0.96f, 0.93f, 0.86f);
    private static readonly Color Vermilion = new(0.80f, 0.25f, 0.18f);
    private static readonly Color Jade = new(0.27f, 0.55f, 0.47f);

    /// <summary>
    /// Build treats a line that begins with 《 as a heading and gives it another size, colour and
    /// row height.
    /// </summary>
    private static readonly string[] s_poem =
    [
        "《静夜思》 李白", "床前明月光，", "疑是地上霜。", "举头望明月，", "低头思故乡。",
        "《春晓》 孟浩然", "春眠不觉晓，", "处处闻啼鸟。", "夜来风雨声，", "花落知多少。",
        "《登鹳雀楼》 王之涣", "白日依山尽，", "黄河入海流。", "欲穷千里目，", "更上一层楼。",
    ];

    public void Configure(StartupContext context) => context.Scenes.Add(SceneName, _ => Build(context.Host, context.Backend));

    public static void Build(EngineHost host, IRenderBackend backend)
    {
        var rounded = new Sprite(backend.CreateTexture(RoundedRect(32, 10), "rounded"), border: new Vector4(12, 12, 12, 12));
        var disc = new Sprite(backend.CreateTexture(Disc(128), "disc"));

        var canvasObj = SceneObject.CreateUI("Canvas", host);
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1f;
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem", host).AddComponent<EventSystem>();
        // Created before the controls, because their listeners capture it.
        var console = new SceneObject("Console", host).AddComponent<GalleryConsole>();

        var root = canvas.RectTransform;
        var background = Stretch(Child(root, "Background"));
        background.SceneObject.AddComponent<Image>().Color = Paper;

        var title = Label(root, "Title", "界面组件一览 · UI gallery", 64, Ink, TextAnchor.MiddleCenter);
        TopStrip(title.RectTransform, 0, 110);

        // Left column: the controls, laid out by a vertical group.
        var left = Child(root, "Controls");
        left.Pivot = new Vector2(0, 0.5f);
        // Anchored to the full height of the left edge, so -170 makes it that much shorter than
        // the canvas and -55 moves it down. That leaves 85 + 55 = 140 above, 30 clear of the
        // 110-high title, and 85 - 55 = 30 below. The poem list uses the same figures on the right
        // edge.
        Place(left, new Vector2(0, 0), new Vector2(0, 1), new Vector2(50, -55), new Vector2(660, -170));
        var leftPanel = left.SceneObject.AddComponent<Image>();
        leftPanel.Sprite = rounded;
        leftPanel.Type = Image.ImageType.Sliced;
        leftPanel.Color = new Color(1, 1, 1, 0.75f);
        var column = left.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(30, 30, 30, 30);
        column.Spacing = 22;
        // Rows keep the heights that Row gives them instead of sharing spare space. The six rows
        // take 410, five gaps 110 and the padding 60, so 580 in all.
        column.ChildForceExpandHeight = false;

        // Lives on in the listener's closure, so each call of Build starts its own count at 0.
        var clicks = 0;
        var clickLabel = Label(Row(left, 80), "Clicks", "按钮：点我 (0)", 40, Color.White, TextAnchor.MiddleCenter);
        // The label has to exist by now: its parent, the row, becomes the button, and MakeButton
        // looks for a Text among the row's children.
        var button = MakeButton(clickLabel.RectTransform.Parent as RectTransform, rounded, Vermilion);
        button.OnClick.AddListener(() =>
        {
            clicks++;
            clickLabel.text = $"按钮：点我 ({clicks})";
            console.Add($"点击按钮 {clicks} 次");
        });

        var toggles = Row(left, 70);
        var toggleRow = toggles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        toggleRow.Spacing = 16;
        var group = toggles.SceneObject.AddComponent<ToggleGroup>();
        foreach (var (name, on) in new[] { ("诗", true), ("词", false), ("曲", false) })
        {
            var t = MakeToggle(toggles, name, rounded, disc);
            // Group and state are set before the listener is attached, so setting the initial
            // choice writes nothing to the console.
            t.Group = group;
            t.IsOn = on;
            // A change of choice also turns the previous toggle off; testing v keeps that half
            // silent, so one line is logged and not two.
            t.OnValueChanged.AddListener(v => { if (v) console.Add($"选择：{name}"); });
        }

        var sliderLabel = Label(Row(left, 50), "SliderLabel", "滑块：0.65", 36, Ink, TextAnchor.MiddleLeft);
        var slider = MakeSlider(Row(left, 50), rounded, disc);

        var field = MakeInputField(Row(left, 80), rounded, console);
        var dropdown = MakeDropdown(Row(left, 80), rounded, console);
        _ = field;
        _ = dropdown;

        // Middle: radial fills driven by the slider.
        var middle = Child(root, "Fills");
        Place(middle, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-20, 90), new Vector2(520, 620));
        var ring = MakeFill(middle, "Radial360", disc, Image.FillMethodKind.Radial360, new Vector2(0, 110), 340, Jade);
        var quarter = MakeFill(middle, "Radial90", disc, Image.FillMethodKind.Radial90, new Vector2(-130, -200), 160, Vermilion);
        var half = MakeFill(middle, "Radial180", disc, Image.FillMethodKind.Radial180, new Vector2(130, -200), 160, new Color(0.85f, 0.62f, 0.2f));
        var percent = Label(middle, "Percent", "65%", 72, Ink, TextAnchor.MiddleCenter);
        // Replaces the stretched rectangle that Label gave it with a box on the ring's centre, (0,
        // 110).
        Place(percent.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(240, 100));
        // Stretched over the 620-high parent and then moved down by 310, so the text centres on
        // the parent's bottom edge.
        Label(middle, "FillCaption", "径向填充 90 / 180 / 360", 32, Ink, TextAnchor.MiddleCenter).RectTransform.AnchoredPosition = new Vector2(0, -310);

        // One value drives five displays: 0.65 becomes 滑块：0.65, 65% and a fill amount of 0.65 on
        // the three discs.
        slider.OnValueChanged.AddListener(v =>
        {
            sliderLabel.text = $"滑块：{v:0.00}";
            percent.text = $"{v * 100:0}%";
            ring.FillAmount = quarter.FillAmount = half.FillAmount = v;
        });
        // Must follow AddListener: the fills get their amount nowhere else, so they depend on this
        // change reaching the listener.
        slider.Value = 0.65f;

        // Right: a clipped, scrolling list of poem lines with soft edges.
        var view = Child(root, "PoemScroll");
        view.Pivot = new Vector2(1, 0.5f);
        Place(view, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-50, -55), new Vector2(560, -170));
        var viewImage = view.SceneObject.AddComponent<Image>();
        viewImage.Sprite = rounded;
        viewImage.Type = Image.ImageType.Sliced;
        viewImage.Color = new Color(0.90f, 0.85f, 0.75f);
        var mask = view.SceneObject.AddComponent<RectMask2D>();
        mask.Padding = new Vector4(10, 10, 10, 10);
        // Only y is set, so rows fade at the top and bottom of the view but not at its sides.
        mask.Softness = new Vector2(0, 24);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Child(view, "Content");
        // Anchored and pivoted at the top edge, so the list starts at its first line and grows
        // downwards. The width follows the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(30, 30, 30, 30);
        list.Spacing = 10;
        list.ChildForceExpandHeight = false;
        // Takes the height from the layout group, which replaces the zero size set above. Three
        // headings of 80, twelve lines of 68, fourteen gaps of 10 and 60 of padding make 1256.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        foreach (var line in s_poem)
        {
            var heading = line.StartsWith('《');
            var row = Label(content, "Line", line, heading ? 44 : 52, heading ? Vermilion : Ink, TextAnchor.MiddleCenter);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = heading ? 80 : 68;
        }
        // The position goes to the status line, which is overwritten each time; sent to Add, a
        // single drag would push the other events out of the log.
        scroll.OnValueChanged.AddListener(p => console.SetStatus($"滚动位置 {p.Y:0.00}"));

        console.Add("欢迎！拖动右侧诗句列表，试试每个控件。");
    }

    /// <summary>
    /// Needs a row that already holds a Text: a null row or a missing label fails with a null
    /// reference. The label stops taking presses so that they land on the button's own image.
    /// </summary>
    private static Button MakeButton(RectTransform? rt, Sprite rounded, Color color)
    {
        var obj = rt!.SceneObject;
        var image = obj.AddComponent<Image>();
        image.Sprite = rounded;
        image.Type = Image.ImageType.Sliced;
        image.Color = color;
        obj.GetComponentInChildren<Text>()!.RaycastTarget = false;
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// Sets no rectangle for the toggle itself, as the parent's HorizontalLayoutGroup arranges it.
    /// The caller chooses group, state and listener.
    /// </summary>
    private static Toggle MakeToggle(RectTransform parent, string name, Sprite rounded, Sprite disc)
    {
        var rt = Child(parent, "Toggle " + name);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Sprite = rounded;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = new Color(0.9f, 0.86f, 0.78f);
        var check = Child(rt, "Check");
        Place(check, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(36, 36));
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.Sprite = disc;
        checkImage.Color = Jade;
        checkImage.RaycastTarget = false;
        var label = Label(rt, "Label", name, 40, Ink, TextAnchor.MiddleCenter);
        // Shrinks the text box by 60 and shifts it right by 24, which leaves 30 + 24 = 54 free on
        // the left for the check disc and 30 - 24 = 6 on the right.
        label.RectTransform.SizeDelta = new Vector2(-60, 0);
        label.RectTransform.AnchoredPosition = new Vector2(24, 0);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = checkImage;
        return toggle;
    }

    /// <summary>
    /// The row itself is the track and keeps taking presses, while the fill above it does not.
    /// Value is left unset here, because Build has to attach its listener first.
    /// </summary>
    private static Slider MakeSlider(RectTransform row, Sprite rounded, Sprite disc)
    {
        var track = row.SceneObject.AddComponent<Image>();
        track.Sprite = rounded;
        track.Type = Image.ImageType.Sliced;
        track.Color = new Color(0.85f, 0.8f, 0.72f);
        var fill = Stretch(Child(row, "Fill"));
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = rounded;
        fillImage.Type = Image.ImageType.Sliced;
        fillImage.Color = Jade;
        fillImage.RaycastTarget = false;
        var handle = Child(row, "Handle");
        handle.SizeDelta = new Vector2(56, 16); // the handle spans the track's height plus this
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = disc;
        handleImage.Color = Vermilion;
        var slider = row.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }

    /// <summary>
    /// The typed text and the placeholder share one rectangle, inset by 20 on each side since the
    /// size delta is -40. Input is limited to 20 characters and is logged when editing ends, not at
    /// each key.
    /// </summary>
    private static InputField MakeInputField(RectTransform row, Sprite rounded, GalleryConsole console)
    {
        var bg = row.SceneObject.AddComponent<Image>();
        bg.Sprite = rounded;
        bg.Type = Image.ImageType.Sliced;
        var text = Label(row, "Text", "", 40, Ink, TextAnchor.MiddleLeft);
        text.RectTransform.SizeDelta = new Vector2(-40, 0);
        var placeholder = Label(row, "Placeholder", "输入框：请输入诗句…", 40, new Color(0.55f, 0.5f, 0.45f), TextAnchor.MiddleLeft);
        placeholder.RectTransform.SizeDelta = new Vector2(-40, 0);
        var field = row.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 20;
        field.OnEndEdit.AddListener(s => console.Add($"输入完成：{s}"));
        return field;
    }

    /// <summary>
    /// The caption starts empty and is handed to the drop-down before the options are added, so it
    /// is there for the control to fill.
    /// </summary>
    private static Dropdown MakeDropdown(RectTransform row, Sprite rounded, GalleryConsole console)
    {
        var bg = row.SceneObject.AddComponent<Image>();
        bg.Sprite = rounded;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = new Color(0.93f, 0.89f, 0.8f);
        var caption = Label(row, "Caption", "", 40, Ink, TextAnchor.MiddleLeft);
        caption.RectTransform.SizeDelta = new Vector2(-40, 0);
        var arrow = Label(row, "Arrow", "▼", 32, Ink, TextAnchor.MiddleRight);
        arrow.RectTransform.SizeDelta = new Vector2(-40, 0);
        var dropdown = row.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 64;
        dropdown.AddOptions(["诗人：李白", "诗人：杜甫", "诗人：王维", "诗人：白居易"]);
        // Attached after AddOptions, so filling the list logs nothing. The index is looked up in
        // the live options, which keeps the logged text right if they change.
        dropdown.OnValueChanged.AddListener(i => console.Add($"下拉选择：{dropdown.Options[i].Text}"));
        return dropdown;
    }

    /// <summary>
    /// Makes two discs of the same size and place: a pale one as the track and, over it, the
    /// coloured one that is partly filled. Returns only the coloured one, whose FillAmount the
    /// caller must drive.
    /// </summary>
    private static Image MakeFill(RectTransform parent, string name, Sprite disc, Image.FillMethodKind method, Vector2 at, float size, Color color)
    {
        var back = Child(parent, name + " Track");
        back.AnchoredPosition = at;
        back.SizeDelta = new Vector2(size, size);
        var backImage = back.SceneObject.AddComponent<Image>();
        backImage.Sprite = disc;
        backImage.Color = new Color(0.88f, 0.84f, 0.76f);
        var rt = Child(parent, name);
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(size, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = disc;
        image.Color = color;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillClockwise = true;
        // The origin is a plain int whose meaning depends on the fill method, so the Origin360
        // value is used only for Radial360.
        image.FillOrigin = method == Image.FillMethodKind.Radial360 ? (int)Image.Origin360.Top : 0;
        return image;
    }

    /// <summary>
    /// Gives the layout group a fixed height to work with: flexible height 0 means that the row
    /// claims no spare space. Width and position are left to the group.
    /// </summary>
    private static RectTransform Row(RectTransform column, float height)
    {
        var rt = Child(column, "Row");
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        element.FlexibleHeight = 0;
        return rt;
    }

    /// <summary>
    /// This Label and the Place below hide the ones imported from UiArt, because C# looks in the
    /// class itself first; Child, Stretch and RoundedRect still come from UiArt. The text fills its
    /// parent, may overflow it, and keeps its default RaycastTarget, which MakeButton turns off
    /// itself.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, int size, Color color, TextAnchor anchor)
    {
        var rt = Stretch(Child(parent, name));
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = anchor;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }

    /// <summary>
    /// Spans the parent's width at a fixed height. The pivot is on the top edge, so top is the gap
    /// from the parent's top, negated because y points up.
    /// </summary>
    private static void TopStrip(RectTransform rt, float top, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>Anchors and, for stretched axes, insets: position is the anchored position, size the size delta.</summary>
    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }


    /// <summary>A white disc with a soft rim.</summary>
    private static PixelImage Disc(int size)
    {
        var image = new PixelImage(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance from the pixel centre to the disc centre. With size 128, r is 64: a corner
            // pixel is 89.8 away and gets alpha 0, one in the middle gets 1, and only the last
            // pixel inside the rim falls in between.
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var a = Math.Clamp(r - d, 0f, 1f);
            image.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
        }
        return image;
    }
}

/// <summary>The gallery's immediate-mode console: the last events and a status line.</summary>
public sealed class GalleryConsole : GuiComponent
{
    private readonly List<string> _lines = new();
    private readonly GUIStyle _style = new() { FontSize = 18, TextColor = new Color(0.9f, 0.95f, 0.9f), WordWrap = true };
    /// <summary>
    /// Kept between calls of OnGUI, since immediate-mode controls hold no state of their own.
    /// </summary>
    private Vector2 _scroll;
    private string _status = "";

    public void Add(string line)
    {
        _lines.Add(line);
        // Keeps the newest 50 lines: the 51st pushes out the oldest.
        if (_lines.Count > 50) _lines.RemoveAt(0);
        // Asks for an offset beyond the end, so that the view moves to the newest line; OnGUI then
        // stores whatever offset the scroll view returns.
        _scroll.Y = float.MaxValue;
    }

    public void SetStatus(string status) => _status = status;

    /// <summary>
    /// Asked for anew on each use, so the console follows a change of screen size.
    /// </summary>
    private Vector2 Screen => UISystem.Of(Host).ScreenSize;
    private float ScreenWidth => Screen.X;
    private float ScreenHeight => Screen.Y;

    /// <summary>
    /// Draws the console and handles its input in the same pass, from _lines, _status and _scroll.
    /// Everything is placed from the box corner x, y, except inside the scroll view, where
    /// coordinates start at 0, 0.
    /// </summary>
    public override void OnGUI()
    {
        // Bottom centre of the screen, below the radial fills.
        var x = ScreenWidth / 2f - 160;
        var y = ScreenHeight - 160f;
        GUI.Box(new Rect(x, y, 386, 145));
        GUI.Label(new Rect(x + 10, y + 4, 280, 24), "控制台 (immediate GUI)", new GUIStyle(_style) { TextColor = new Color(1f, 0.85f, 0.5f) });
        // Handled before the height is worked out, so a click empties the list already in this
        // pass.
        if (GUI.Button(new Rect(x + 306, y + 4, 70, 24), "清空", _style)) _lines.Clear();
        // Allows 24 pixels per entry and at least 90: three entries need 72 and get 90, ten get
        // 240. The window is 86 high.
        var contentHeight = MathF.Max(90, _lines.Count * 24);
        // The returned offset must be stored, or scrolling by the user would be lost on the next
        // pass. EndScrollView has to close the view before the status line, which is placed in
        // screen coordinates.
        _scroll = GUI.BeginScrollView(new Rect(x + 10, y + 32, 366, 86), _scroll, new Rect(0, 0, 356, contentHeight));
        GUI.Label(new Rect(0, 0, 356, contentHeight), string.Join("\n", _lines), _style);
        GUI.EndScrollView();
        GUI.Label(new Rect(x + 10, y + 120, 366, 20), _status, _style);
    }
}
