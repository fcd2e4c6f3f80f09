/*
 * Lays out a fixed test picture in which each object exercises one way of drawing. Configure only
 * registers Build under the scene name; Build then creates the cameras, textures and objects in
 * the host it is given. One generated four-colour picture feeds several sprites, and one render
 * target links three parts: the off-screen camera fills it, panel 4 shows it, and ReadBackCopier
 * later copies it through the CPU. Two private components go on working after Build returns, the
 * copier until it has made its copy and the overlay for as long as it is enabled.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.App.Scenes;

/// <summary>
/// The built-in "render-gallery" scene: one panel per drawing feature (plain sprite, grayscale,
/// blur, a camera rendering into a texture, a 9-slice sprite, text), for looking at a backend.
/// </summary>
public sealed class RenderGallerySceneModule : IAppModule
{
    public const string SceneName = "render-gallery";

    /// <summary>Render layer seen only by the off-screen camera.</summary>
    public const int OffscreenLayer = 8;

    /// <summary>Panel centres in world units (100 px per unit on a 1280×720 screen).</summary>
    public static readonly Vector2[] PanelCentres = [new(-4.8f, 1.5f), new(-1.6f, 1.5f), new(1.6f, 1.5f), new(4.8f, 1.5f)];

    /// <summary>
    /// Directly below panel 4 (same x of 4.8), so the render target and its read-back copy can be
    /// compared by eye.
    /// </summary>
    public static readonly Vector2 ReadBackCentre = new(4.8f, -1.4f);

    /// <summary>The overlay fills <see cref="OverlayQuad"/> (screen pixels, y down) but is clipped to <see cref="OverlayClip"/>.</summary>
    public static readonly RectInt OverlayQuad = new(40, 560, 200, 140), OverlayClip = new(40, 600, 100, 60);

    public static readonly Color32 OverlayColor = new(255, 140, 0);

    /// <summary>
    /// All four differ, so a texture drawn mirrored or upside down is easy to tell from a correct
    /// one.
    /// </summary>
    public static readonly Color32 TopLeft = new(230, 40, 40), TopRight = new(40, 200, 60), BottomLeft = new(40, 80, 230), BottomRight = new(240, 220, 40);

    public void Configure(StartupContext context) => context.Scenes.Add(SceneName, _ => Build(context.Host, context.Backend));

    public static void Build(EngineHost host, IRenderBackend backend)
    {
        var main = new SceneObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0, 0, -10);
        var camera = main.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);
        // Every bit is set except bit 8, which keeps the filmed sprite out of the main view; the
        // off-screen camera uses the opposite mask, 1 << 8 = 256.
        camera.CullingMask = ~(1 << OffscreenLayer);

        var quadrants = new Sprite(backend.CreateTexture(Quadrants(128), "quadrants"));
        AddSprite(host, "Plain", quadrants, PanelCentres[0], null);
        AddSprite(host, "Grayscale", quadrants, PanelCentres[1], Material.Grayscale());
        AddSprite(host, "Blur", quadrants, PanelCentres[2], Material.Blur(6));

        // An off-screen camera far to the right films the same picture into a texture shown in panel 4.
        var target = backend.CreateRenderTarget(128, 128);
        var filmed = AddSprite(host, "Filmed", quadrants, new Vector2(100, 0), null);
        filmed.SceneObject.Layer = OffscreenLayer;
        var offscreen = new SceneObject("Offscreen Camera", host);
        offscreen.Transform.Position = new Vector3(100, 0, -10);
        var offCamera = offscreen.AddComponent<Camera>();
        // This is half the view height: 0.64 × 2 × 100 px per unit = 128 px, so the 128-pixel
        // picture just fills the 128 × 128 target.
        offCamera.OrthographicSize = 0.64f;
        offCamera.Depth = -1;
        offCamera.TargetTexture = target;
        offCamera.CullingMask = 1 << OffscreenLayer;
        offCamera.BackgroundColor = Color.White;
        AddSprite(host, "Render target", new Sprite(target.Texture), PanelCentres[3], null);

        // The same texture read back to the CPU and uploaded again.
        var readBack = AddSprite(host, "Read back", quadrants, ReadBackCentre, null);
        // The sprite shows the original picture until the copier swaps in the copy. The copier
        // must sit on this object, because it looks up the SpriteRenderer that AddSprite put
        // there.
        var copier = readBack.SceneObject.AddComponent<ReadBackCopier>();
        copier.Source = target;
        copier.Backend = backend;

        new SceneObject("Clipped overlay", host).AddComponent<ClippedOverlay>();

        // A 48-pixel square whose light rim is 12 pixels wide, the same as the sprite border
        // below, so slicing stretches only the darker inner 24 pixels and leaves the corners as
        // they are.
        var frame = PixelImage.Filled(48, 48, new Color32(250, 250, 250));
        for (var y = 12; y < 36; y++)
        for (var x = 12; x < 36; x++)
            frame.SetPixel(x, y, new Color32(60, 90, 140));
        var sliced = new Sprite(backend.CreateTexture(frame, "frame"), border: new Vector4(12));
        var slicedRenderer = AddSprite(host, "Sliced", sliced, new Vector2(0, -1.2f), null);
        slicedRenderer.Size = new Vector2(6, 1.2f);

        // Needs one caption for each entry of PanelCentres, since the loop indexes both; a fifth
        // centre without a fifth caption would throw.
        string[] captions = ["原图", "灰度", "模糊", "渲染纹理"];
        for (var i = 0; i < PanelCentres.Length; i++)
            AddLabel(host, captions[i], PanelCentres[i] - new Vector2(0, 1.0f), 28);
        AddLabel(host, "九宫格 · 床前明月光", new Vector2(0, -1.2f), 40);
        AddLabel(host, "读回", ReadBackCentre - new Vector2(0, 1.0f), 28);
    }

    /// <summary>
    /// Row 0 counts as the top. With size 128, half is 64, so pixel (10, 100) gives (true, false)
    /// and takes BottomLeft. An odd size gives its extra row and column to the bottom and right.
    /// </summary>
    private static PixelImage Quadrants(int size)
    {
        var image = new PixelImage(size, size);
        var half = size / 2;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            image.SetPixel(x, y, (x < half, y < half) switch
            {
                (true, true) => TopLeft,
                (false, true) => TopRight,
                (true, false) => BottomLeft,
                _ => BottomRight,
            });
        return image;
    }

    private static SpriteRenderer AddSprite(EngineHost host, string name, Sprite sprite, Vector2 at, Material? material)
    {
        var obj = new SceneObject(name, host);
        obj.Transform.Position = new Vector3(at, 0);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Material = material;
        return renderer;
    }

    private static void AddLabel(EngineHost host, string text, Vector2 at, int size)
    {
        var obj = new SceneObject("Label " + text, host);
        obj.Transform.Position = new Vector3(at, 0);
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.FontSize = size;
        // AddSprite leaves the order at its default, so this lifts labels over sprites; the text
        // centred on the sliced panel depends on it.
        mesh.SortingOrder = 1;
    }

    /// <summary>Once the render target holds a frame, reads it back and shows the copy.</summary>
    private sealed class ReadBackCopier : Component
    {
        private int _frames;
        public RenderTarget? Source;
        public IRenderBackend? Backend;

        protected override void Update()
        {
            // The counter rises before the test, so the first update returns and the second is the
            // earliest that can copy. While Source or Backend is unset, it simply tries again on
            // the next update.
            if (++_frames < 2 || Source is null || Backend is null) return;
            var copy = Backend.CreateTexture(Backend.ReadPixels(Source.Texture), "read back");
            GetComponent<SpriteRenderer>()!.Sprite = new Sprite(copy);
            // One copy is enough; left enabled, the component would create another texture on each
            // update.
            Enabled = false;
        }
    }

    /// <summary>Draws one quad in screen pixels through a clip rectangle, after all cameras.</summary>
    private sealed class ClippedOverlay : Component, IOverlayRenderer
    {
        private readonly List<UIVertex> _vertices = new();
        private readonly List<int> _indices = new();

        public int Order => 0;

        /// <summary>
        /// Paired with OnDisable, so a disabled overlay is no longer drawn. Without a
        /// RenderPipeline service both calls do nothing.
        /// </summary>
        protected override void OnEnable() => Host.Services.Get<RenderPipeline>()?.AddOverlayRenderer(this);
        protected override void OnDisable() => Host.Services.Get<RenderPipeline>()?.RemoveOverlayRenderer(this);

        public void RenderOverlay(IRenderBackend backend)
        {
            // The lists are reused from one call to the next, so without clearing them the quads
            // would pile up.
            _vertices.Clear();
            _indices.Clear();
            var q = OverlayQuad;
            SpriteMesh.AddQuad(_vertices, _indices, q.X, q.Y, q.XMax, q.YMax, 0, 0, 1, 1, OverlayColor);
            // The quad covers x 40 to 240 and y 560 to 700, the clip x 40 to 140 and y 600 to 660,
            // so only a 100 × 60 piece shows.
            backend.SetClip(OverlayClip);
            backend.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices), null);
            // Drops the clip again so that it does not cut off whatever is drawn next.
            backend.SetClip(null);
        }
    }
}
