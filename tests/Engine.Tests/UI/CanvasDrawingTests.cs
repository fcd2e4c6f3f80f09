/*
 * Checks what the UI system draws: order, batching, clipping, fading, atlas pages, canvas sorting,
 * scaling and camera canvases. Most tests add elements to a UiFixture, step the host once so that
 * layout and meshes are built, then read the draws recorded by a headless backend. Tests that need
 * no draw list skip the backend and read the vertex batches or canvas values from the UI system
 * instead. Positions passed to the fixture are centres, measured from the parent's lower left
 * corner with y up.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

public class CanvasDrawingTests
{
    /// <summary>
    /// Joins a fresh fixture to a headless backend with a 1000 × 500 window. The caller owns the
    /// fixture and disposes it, which the tests do with a using on the returned ui.
    /// </summary>
    private static (UiFixture ui, HeadlessBackend backend) WithPipeline()
    {
        var ui = new UiFixture();
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 1000, Height = 500 });
        RenderPipeline.Install(ui.Host, backend);
        return (ui, backend);
    }

    [Fact]
    public void Overlay_canvas_draws_in_hierarchy_order_flipped_to_target_pixels()
    {
        var (ui, backend) = WithPipeline();
        using var _ = ui;
        var a = ui.Add<Image>("a", new Vector2(100, 100), new Vector2(20, 20));
        var tex = backend.CreateTexture(PixelImage.Filled(4, 4, Color32.White));
        var b = ui.Add<RawImage>("b", new Vector2(300, 400), new Vector2(20, 20));
        b.Texture = tex;
        ui.Host.Step();

        var draws = backend.LastFrameDraws;
        Assert.Equal(2, draws.Count);
        // An Image with no sprite draws without a texture. The two elements therefore cannot share
        // a batch, and the order of the draws shows the order of the hierarchy.
        Assert.Null(draws[0].Texture);
        Assert.Same(tex, draws[1].Texture);
        Assert.Equal(0, a.Depth);
        Assert.Equal(1, b.Depth);
    }

    [Fact]
    public void Graphics_sharing_a_texture_batch_into_one_draw()
    {
        var (ui, backend) = WithPipeline();
        using var _ = ui;
        // The images are 10 wide and 15 apart, all inside the window. At four vertices per image,
        // one batch holds 50 × 4 = 200.
        for (var i = 0; i < 50; i++) ui.Add<Image>("i" + i, new Vector2(10 + i * 15, 100), new Vector2(10, 10));
        ui.Host.Step();

        Assert.Single(backend.LastFrameDraws);
        Assert.Equal(200, backend.LastFrameDraws[0].VertexCount);
    }

    [Fact]
    public void Rect_mask_clips_to_target_pixels_and_culls_what_lies_outside()
    {
        var (ui, backend) = WithPipeline();
        using var _ = ui;
        var view = ui.Element("view", new Vector2(500, 250), new Vector2(200, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        ui.Add<Image>("inside", new Vector2(100, 50), new Vector2(20, 20), view);
        // The view is 100 high, so y 400 lies far above it. Culling must drop the whole quad,
        // leaving the 4 vertices of the other image.
        ui.Add<Image>("outside", new Vector2(100, 400), new Vector2(20, 20), view);
        ui.Host.Step();

        var draw = Assert.Single(backend.LastFrameDraws);
        Assert.Equal(4, draw.VertexCount);
        // Mask spans x 400..600, y 200..300 (y up) → top-left pixels (400, 200) size 200 × 100.
        Assert.Equal(new RectInt(400, 200, 200, 100), draw.Clip);
    }

    [Fact]
    public void Canvas_group_alpha_and_softness_fade_vertex_colours()
    {
        using var ui = new UiFixture();
        var group = ui.Element("group", new Vector2(500, 250), new Vector2(400, 400));
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mask = group.SceneObject.AddComponent<RectMask2D>();
        mask.Softness = new Vector2(0, 40);
        // As tall as the mask, so its four corners lie right on the top and bottom edges, where
        // softness brings alpha to 0.
        ui.Add<Image>("img", new Vector2(200, 200), new Vector2(100, 400), group);
        ui.Host.Step();

        var verts = UISystem.Of(ui.Host).Batches.Vertices.ToArray();
        // Vertices on the mask's top and bottom edges fade out; the alpha is halved by the group.
        Assert.All(verts, v => Assert.Equal(0, v.Color.A));
        // This image spans 150 to 250 in a mask 400 high, clear of the 40 soft units at either
        // edge. The group alone acts on it: 255 × 0.5 = 127.5, rounded to 128. The first image is
        // still there, hence Contains and not All.
        ui.Add<Image>("mid", new Vector2(200, 200), new Vector2(100, 100), group);
        ui.Host.Step();
        verts = UISystem.Of(ui.Host).Batches.Vertices.ToArray();
        Assert.Contains(verts, v => v.Color.A == 128);
    }

    [Fact]
    public void Text_with_glyphs_on_two_atlas_pages_draws_each_run_with_its_page()
    {
        var (ui, backend) = WithPipeline();
        using var _ = ui;
        var cjkPage = backend.CreateTexture(PixelImage.Filled(8, 8, Color32.White), "page 0");
        var latinPage = backend.CreateTexture(PixelImage.Filled(8, 8, Color32.White), "page 1");
        // The resolver is in place before the text exists, so the string is built from these
        // glyphs from the start.
        TextFonts.Of(ui.Host).Resolver = (_, size) => new TwoPageGlyphs(size, cjkPage, latinPage);
        var text = ui.Add<Text>("t", new Vector2(500, 250), new Vector2(400, 100));
        // Gives three runs: 月, 光 and the space (3 × 4 = 12 vertices), then ab (8), then 光 (4). The
        // last run returns to the first page but must not merge with the first run, or text order
        // would be lost.
        text.text = "月光 ab光";
        ui.Host.Step();

        var draws = backend.LastFrameDraws;
        Assert.Equal([cjkPage, latinPage, cjkPage], draws.Select(d => d.Texture).ToArray());
        // The space joins the first run; every run keeps its own quads in text order.
        Assert.Equal([12, 8, 4], draws.Select(d => d.VertexCount).ToArray());
        Assert.True(draws[0].FirstPosition.X < draws[1].FirstPosition.X && draws[1].FirstPosition.X < draws[2].FirstPosition.X);
    }

    /// <summary>
    /// Serves glyphs from two textures, split at code point 0x2E80: 月 (0x6708) lands on the first
    /// page and a (0x61) on the second. The space has no texture, so it forces no change of page.
    /// Prepare can stay empty because GetGlyph builds its answer on request.
    /// </summary>
    private sealed class TwoPageGlyphs(int size, Texture cjk, Texture latin) : IGlyphSource
    {
        public float Ascent => size;
        public float LineHeight => size * 1.25f;
        public void Prepare(ReadOnlySpan<char> text) { }

        public PoemHost.Engine.Rendering.Fonts.Glyph GetGlyph(int cp) => cp == ' '
            ? new(cp, size / 2f, 0, 0, 0, 0, null, Rect.Zero, false)
            : new(cp, size, 0, 0, size, size, cp >= 0x2E80 ? cjk : latin, new Rect(0, 0, 1, 1), false);
    }

    [Fact]
    public void Nested_canvas_with_its_own_sorting_draws_and_is_hit_above_a_higher_sibling_canvas()
    {
        var (ui, backend) = WithPipeline();
        using var _ = ui;
        var popupCanvas = ui.Element("popup", new Vector2(500, 250), new Vector2(200, 200));
        var nested = popupCanvas.SceneObject.AddComponent<Canvas>();
        // The popup is a child of the root canvas, so without the override its order of 20 would
        // not lift it above the hud.
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        // The nested canvas gets its own raycaster, so that clicks are tested against its graphics
        // at its own order.
        popupCanvas.SceneObject.AddComponent<PoemHost.Engine.Events.GraphicRaycaster>();
        popupCanvas.SceneObject.AddComponent<CanvasGroup>();
        var popup = ui.Add<RawImage>("popupImage", new Vector2(100, 100), new Vector2(100, 100), popupCanvas);
        popup.Texture = backend.CreateTexture(PixelImage.Filled(2, 2, Color32.White));
        var popupLog = popup.SceneObject.AddComponent<EventLog>();

        var hud = SceneObject.CreateUI("Hud", ui.Host);
        hud.AddComponent<Canvas>().SortingOrder = 10;
        hud.AddComponent<PoemHost.Engine.Events.GraphicRaycaster>();
        var cover = ui.Add<Image>("cover", new Vector2(500, 250), new Vector2(300, 300), hud.Transform);
        var coverLog = cover.SceneObject.AddComponent<EventLog>();
        // Gives the root canvas something to draw, which makes up the third draw counted below.
        ui.Add<Image>("under", new Vector2(100, 100), new Vector2(10, 10));
        ui.Host.Step();

        // Root canvas (order 0) first, then the hud (10), then the popup (20) on top.
        var draws = backend.LastFrameDraws;
        Assert.Equal(3, draws.Count);
        Assert.Same(popup.Texture, draws[2].Texture);

        // The point lies inside both the popup image (450 to 550 across) and the hud's cover, so
        // sorting decides which one gets the click. The step above has to come first so that both
        // are laid out.
        ui.Input.QueueClick(new Vector2(500, 250));
        ui.RunInput();
        Assert.Contains("click", popupLog.Events);
        Assert.DoesNotContain("click", coverLog.Events);
    }

    [Fact]
    public void A_graphic_that_fails_to_build_draws_nothing_and_the_rest_still_draws()
    {
        var (ui, backend) = WithPipeline();
        using var _ = ui;
        ui.Add<Image>("a", new Vector2(100, 100), new Vector2(10, 10));
        // Placed between two good images, so a build that stopped at the failure would lose the
        // second one.
        ui.Add<Broken>("broken", new Vector2(200, 100), new Vector2(10, 10));
        ui.Add<Image>("b", new Vector2(300, 100), new Vector2(10, 10));
        var errors = new List<string>();
        ui.Host.Logs.AddListener(e => errors.Add(e.Message));
        ui.Host.Step();

        // Two images of four vertices remain; the broken graphic adds none.
        Assert.Equal(8, backend.LastFrameDraws.Sum(d => d.VertexCount));
        Assert.Contains(errors, e => e.StartsWith("Failed to build the mesh of broken"));
    }

    /// <summary>
    /// Stands in for a graphic with faulty mesh code by throwing whenever its mesh is built.
    /// </summary>
    private sealed class Broken : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("bad mesh");
    }

    [Fact]
    public void Scaler_matches_the_design_size_by_width_or_height()
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        UISystem.Of(ui.Host).ScreenSize = new Vector2(1199, 720);
        scaler.MatchWidthOrHeight = 0;
        ui.Host.Step();
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 3);
        // The canvas measures the screen divided by the scale: 1199 / 0.5 = 2398 and 720 / 0.5 =
        // 1440. No design size is set here, so the expected values rest on the scaler's default of
        // 2398 × 1080.
        Assert.Equal(new Vector2(2398, 1440), ui.Canvas.RectTransform.Rect.Size);

        // With 1 the height decides: 720 / 1080 ≈ 0.667, whatever the width.
        scaler.MatchWidthOrHeight = 1;
        ui.Host.Step();
        Assert.Equal(720f / 1080f, ui.Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Camera_canvas_faces_its_camera_and_converts_points_through_it()
    {
        using var ui = new UiFixture();
        var camObj = new SceneObject("UICamera", ui.Host);
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 360; // 1280 × 720 without a window: one world unit per pixel
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        UISystem.Of(ui.Host).ScreenSize = new Vector2(1280, 720);
        var image = ui.Add<Image>("img", new Vector2(640, 360), new Vector2(100, 100));
        ui.Host.Step();

        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(image.RectTransform, new Vector2(640, 360), cam));
        // x 700 is 60 from the centre, beyond the image's half width of 50.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(image.RectTransform, new Vector2(700, 360), cam));
        // The image is centred on the screen, so it sits on the camera's axis at x = y = 0. Its z
        // is the camera's -10 plus a canvas distance of 100.
        Assert.Equal(new Vector3(0, 0, 90), image.Transform.Position);
    }

}
