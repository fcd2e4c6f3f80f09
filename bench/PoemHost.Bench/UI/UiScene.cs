/*
 * Builds a synthetic UI on its own EngineHost and changes it frame by frame, so that UI benchmarks
 * share one workload. The constructor registers the backend and fonts, creates the canvas with its
 * images and texts, and steps the host once. A caller then alternates Mutate with
 * LayoutMeshAndSubmit, or calls the UI system's two passes itself to time them apart. The frame
 * counter decides which half Mutate touches and what it writes.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Raylib;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Engine.UI;

namespace PoemHost.Bench.UI;

/// <summary>
/// The benchmark's UI: 1,000 images in 20 horizontal rows (layout groups) and 200 texts in a
/// vertical list that fits its content, on a 2398 × 1080 canvas. <see cref="Mutate"/> changes
/// half of them (colour and fill of 500 images, the words of 100 texts), as a busy lesson does.
/// </summary>
internal sealed class UiScene : IDisposable
{
    private static readonly string[] s_lines = ["床前明月光", "疑是地上霜", "举头望明月", "低头思故乡", "春眠不觉晓", "处处闻啼鸟", "Score 12345", "夜来风雨声"];
    private readonly List<Image> _images = new();
    private readonly List<Text> _texts = new();
    private int _frame;

    public EngineHost Host { get; }
    public UISystem Ui { get; }
    public IRenderBackend Backend { get; }
    public EventSystem Events { get; }

    /// <summary>
    /// The backend's window must already be open, because the screen size is read from it here,
    /// once.
    /// </summary>
    public UiScene(IRenderBackend backend, int images = 1000, int texts = 200)
    {
        Host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        Backend = backend;
        Host.Services.Add(backend);
        Host.Services.Add(new FontService(backend, new RaylibGlyphRasterizer()));
        Ui = UISystem.Of(Host);
        Ui.ScreenSize = new Vector2(backend.ScreenWidth, backend.ScreenHeight);

        var canvasObj = SceneObject.CreateUI("Canvas", Host);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        canvasObj.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem", Host).AddComponent<EventSystem>();
        var atlas = backend.CreateTexture(PixelImage.Filled(64, 64, Color32.White), "sheet");
        var sprite = new Sprite(atlas, new Rect(0, 0, 32, 32), border: new Vector4(8, 8, 8, 8));

        // Integer division, so only full rows of 50 are built: 1,000 images give 20 rows, and
        // 1,020 would still give 20.
        var rows = images / 50;
        for (var r = 0; r < rows; r++)
        {
            var row = Child(canvasObj.Transform, "row" + r);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(0.7f, 1);
            row.Pivot = new Vector2(0, 1);
            row.SizeDelta = new Vector2(0, 48);
            // Rows are 48 high with a 4 unit gap, hence the step of 52: row 0 sits at -10, row 3
            // at -166.
            row.AnchoredPosition = new Vector2(10, -10 - r * 52);
            row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 2;
            for (var i = 0; i < 50; i++)
            {
                var image = Child(row, "img").SceneObject.AddComponent<Image>();
                image.Sprite = sprite;
                image.Type = i % 3 == 0 ? Image.ImageType.Sliced : i % 3 == 1 ? Image.ImageType.Filled : Image.ImageType.Simple;
                _images.Add(image);
            }
        }

        var list = Child(canvasObj.Transform, "texts");
        list.AnchorMin = list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(1, 1);
        // The height starts at 0 because the ContentSizeFitter below sets it from the texts.
        list.SizeDelta = new Vector2(600, 0);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < texts; i++)
        {
            var text = Child(list, "text").SceneObject.AddComponent<Text>();
            text.FontSize = 24;
            text.text = s_lines[i % s_lines.Length];
            _texts.Add(text);
        }
        Host.Step();
    }

    /// <summary>Changes half of the images and texts.</summary>
    public void Mutate()
    {
        _frame++;
        var shade = (_frame % 10) / 10f;
        // The counter's parity picks the half: frame 1 changes the odd indices, frame 2 the even
        // ones. An image is therefore revisited every second frame, when the shade has moved by
        // two tenths (0.1, 0.3, 0.5) or wrapped round, so its colour really changes.
        for (var i = _frame & 1; i < _images.Count; i += 2)
        {
            var img = _images[i];
            img.Color = new Color(shade, 1 - shade, 0.5f);
            img.FillAmount = shade;
        }
        for (var i = _frame & 1; i < _texts.Count; i += 2)
            _texts[i].text = s_lines[(i + _frame) % s_lines.Length];
    }

    /// <summary>Layout, meshes and batches, then the overlay draw through the backend.</summary>
    public void LayoutMeshAndSubmit()
    {
        Ui.Update();
        Ui.RenderOverlay(Backend);
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var rt = SceneObject.CreateUI(name, parent.Host).EnsureRectTransform();
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>
    /// Releases the host only. The backend was made by the caller, who must keep it alive as long
    /// as the scene.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
