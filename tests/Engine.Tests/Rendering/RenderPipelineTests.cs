/*
 * Runs the render pipeline against a headless 320×180 backend and checks what reaches the screen,
 * render targets and log. Create builds the host, opens the window and installs the pipeline; the
 * test then adds cameras, sprites or renderers and calls host.Step, which renders one frame.
 * Results come back through three routes: a list shared by the Recorder renderers, the backend's
 * recorded draws, and pixels captured from a target or the screen. Draws made outside a frame step
 * are read from Draws, and those of a completed step from LastFrameDraws.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Rendering;

public class RenderPipelineTests
{
    /// <summary>
    /// Plays both the camera and the overlay role and writes each call into the caller's list.
    /// Several recorders can share one list, so its entries show the order in which the pipeline
    /// called them.
    /// </summary>
    private sealed class Recorder(List<string> log, int order = 0) : ICameraRenderer, IOverlayRenderer
    {
        public int Order => order;
        public void Render(Camera camera, IRenderBackend backend) => log.Add($"{order}:{camera.Name}");
        public void RenderOverlay(IRenderBackend backend) => log.Add($"overlay{order}");
    }

    private sealed class Throwing : ICameraRenderer
    {
        /// <summary>
        /// An order of -1 puts this renderer ahead of a Recorder with the default order 0, so the
        /// exception comes before the other renderer has had its turn.
        /// </summary>
        public int Order => -1;
        public void Render(Camera camera, IRenderBackend backend) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The window is opened before the pipeline is installed, so the 320×180 size is already in
    /// place. The caller must dispose the returned host.
    /// </summary>
    private static (EngineHost Host, HeadlessBackend Backend, RenderPipeline Pipeline) Create()
    {
        var host = TestHost.Create();
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 320, Height = 180 });
        return (host, backend, RenderPipeline.Install(host, backend));
    }

    private static Camera AddCamera(EngineHost host, string name, float depth)
    {
        var camera = new SceneObject(name, host).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void Cameras_render_in_depth_order_then_overlays_then_gui()
    {
        var (host, _, pipeline) = Create();
        using var _ = host;
        var log = new List<string>();
        // Renderers are added in the reverse of their order values, so the expected log can only
        // come from sorting and not from the order of adding.
        pipeline.AddCameraRenderer(new Recorder(log, 2));
        pipeline.AddCameraRenderer(new Recorder(log, 1));
        pipeline.AddOverlayRenderer(new Recorder(log, 7));
        pipeline.AddGuiPass(_ => log.Add("gui"));
        // Depths 5, -1 and 5 give Main Camera first, then the two equal cameras in the order they
        // were created. The disabled camera is left out, hence a count of 3.
        AddCamera(host, "UICamera", 5);
        AddCamera(host, "Main Camera", -1);
        AddCamera(host, "Second", 5);
        AddCamera(host, "Off", 0).Enabled = false;

        host.Step();

        Assert.Equal(["1:Main Camera", "2:Main Camera", "1:UICamera", "2:UICamera", "1:Second", "2:Second", "overlay7", "gui"], log);
        Assert.Equal(3, pipeline.CamerasRendered);
    }

    [Fact]
    public void Camera_with_a_target_clears_and_draws_into_it_and_reads_back()
    {
        var (host, backend, pipeline) = Create();
        using var _ = host;
        var target = backend.CreateRenderTarget(16, 8);
        var camera = AddCamera(host, "Capture", 0);
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0, 1, 0);
        var sprite = new SceneObject("Dot", host).AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(backend.CreateTexture(new PixelImage(4, 4)));

        host.Step();

        // The last pixel of the 16×8 target is checked, so the clear has to reach the far corner.
        Assert.Equal(new Color32(0, 255, 0), backend.ReadPixels(target.Texture).GetPixel(15, 7));
        var draw = Assert.Single(backend.LastFrameDraws);
        Assert.Same(target, draw.Target);
        Assert.Equal(8, draw.FirstPosition.X, 1); // centre of the 16 px wide target
    }

    /// <summary>
    /// An object is drawn when bit number "layer" is set in the mask. -1 has all bits set, 1
    /// &lt;&lt; 5 admits layer 5 alone, and ~(1 &lt;&lt; 3) admits all layers except 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(~(1 << 3), 3, false)]
    public void Culling_mask_selects_objects_by_layer(int mask, int layer, bool drawn)
    {
        var (host, backend, _) = Create();
        using var __ = host;
        AddCamera(host, "Main Camera", 0).CullingMask = mask;
        var obj = new SceneObject("Thing", host) { Layer = layer };
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite(backend.CreateTexture(new PixelImage(2, 2)));

        host.Step();

        Assert.Equal(drawn ? 1 : 0, backend.LastFrameDraws.Count);
    }

    [Fact]
    public void A_failing_renderer_is_logged_and_the_frame_is_still_presented()
    {
        var (host, backend, pipeline) = Create();
        using var _ = host;
        var errors = new List<string>();
        // The listener has to be in place before the step, since the failure is reported through
        // the log and not thrown out of host.Step.
        host.Logs.AddListener(e => errors.Add(e.Message));
        var log = new List<string>();
        pipeline.AddCameraRenderer(new Throwing());
        pipeline.AddCameraRenderer(new Recorder(log));
        AddCamera(host, "Main Camera", 0);

        host.Step();

        // The second renderer still ran for the same camera, so a failure costs only the renderer
        // that threw.
        Assert.Equal(["0:Main Camera"], log);
        Assert.Equal(1, backend.FrameCount);
        Assert.Contains(errors, m => m.Contains("Failed to render Throwing: boom"));
    }

    /// <summary>
    /// Quitting follows the handler's answer: true lets the request through and false cancels it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Close_button_asks_the_quit_handlers(bool handlerAllows, bool quits)
    {
        var (host, backend, _) = Create();
        using var __ = host;
        var asked = 0;
        host.Application.AddWantsToQuit(() => { asked++; return handlerAllows; });

        host.Step();
        backend.SimulateCloseButton();
        host.Step();
        // The extra step shows that one click is used up by one frame; a click that stayed pending
        // would ask the handler twice.
        host.Step();

        Assert.Equal(1, asked);
        Assert.Equal(quits, host.Application.QuitRequested);
    }

    [Fact]
    public void Sprite_renderer_places_its_quad_around_the_pivot_in_world_units()
    {
        var (host, backend, _) = Create();
        using var _ = host;
        var camera = AddCamera(host, "Main Camera", 0);
        camera.OrthographicSize = 0.9f; // 180 px / 1.8 units = 100 px per unit
        var obj = new SceneObject("Card", host);
        obj.Transform.Position = new Vector3(1, 0, 0);
        var texture = backend.CreateTexture(new PixelImage(50, 100));
        // A zero pivot puts the sprite's bottom-left corner on the object's position, so the
        // 50×100 texture size does not enter into the expected first vertex.
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite(texture, pivot: Vector2.Zero);

        host.Step();

        // First vertex is the bottom-left corner: world (1, 0) → pixels (160 + 100, 90).
        var draw = Assert.Single(backend.LastFrameDraws);
        Assert.Equal(260, draw.FirstPosition.X, 2);
        Assert.Equal(90, draw.FirstPosition.Y, 2);
        Assert.Equal(2, draw.TriangleCount);
    }

    [Fact]
    public void A_camera_rendered_on_demand_draws_into_a_borrowed_target_and_gets_its_own_back()
    {
        var (host, backend, _) = Create();
        using var _ = host;
        var camera = AddCamera(host, "Main Camera", 0);
        camera.BackgroundColor = new Color(0, 0, 1);
        new SceneObject("Thing", host).AddComponent<SpriteRenderer>().Sprite = new Sprite(backend.CreateTexture(new PixelImage(2, 2)));
        var capture = backend.CreateRenderTarget(32, 18);

        camera.TargetTexture = capture;
        // This renders at once, outside a host step, so the draw is looked up in Draws. The target
        // must be set before the call and taken away after it, or the next step would draw into
        // the capture as well.
        camera.Render();
        camera.TargetTexture = null;

        Assert.Equal(new Color32(0, 0, 255), backend.ReadPixels(capture.Texture).GetPixel(31, 17));
        Assert.Same(capture, Assert.Single(backend.Draws).Target);
        host.Step();
        // A null target means the screen: with the borrowed target removed, the regular frame
        // draws there again.
        Assert.Null(Assert.Single(backend.LastFrameDraws).Target);
    }

    [Fact]
    public void Screen_pixels_are_handed_over_once_when_the_frame_is_drawn()
    {
        var (host, backend, pipeline) = Create();
        using var _ = host;
        pipeline.ScreenClearColor = new Color(1, 0, 0);
        var captures = new List<PixelImage>();
        backend.RequestScreenPixels(captures.Add);

        host.Step();
        // A second frame runs without a new request; a request that was not dropped after the
        // first frame would yield a second image.
        host.Step();

        var image = Assert.Single(captures);
        Assert.Equal((320, 180), (image.Width, image.Height));
        Assert.Equal(new Color32(255, 0, 0), image.GetPixel(0, 0));
    }

    [Fact]
    public void Camera_with_a_pixel_rect_clears_and_projects_into_that_part_of_the_screen_only()
    {
        var (host, backend, pipeline) = Create();
        using var _ = host;
        pipeline.ScreenClearColor = Color.Black;
        var camera = AddCamera(host, "Left", 0);
        camera.BackgroundColor = new Color(0, 1, 0);
        camera.OrthographicSize = 0.9f;
        camera.PixelRect = new Rect(0, 0, 160, 180); // left half of 320×180
        var captures = new List<PixelImage>();
        backend.RequestScreenPixels(captures.Add);

        host.Step();

        var screen = Assert.Single(captures);
        Assert.Equal(new Color32(0, 255, 0), screen.GetPixel(10, 90));
        // This pixel lies outside the camera's half, so it keeps the pipeline's black clear
        // colour.
        Assert.Equal(new Color32(0, 0, 0), screen.GetPixel(300, 90));
        Assert.Equal((160, 180), (camera.PixelWidth, camera.PixelHeight));
        // The world origin is in the middle of the view, and so lands in the middle of the 160×180
        // rectangle: 160 / 2 = 80 and 180 / 2 = 90.
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal((80f, 90f), (centre.X, centre.Y));
    }

    /// <summary>
    /// The first rectangle spans -50 to 450 both ways and is cut to the full 320×180 screen. The
    /// second would end at x = 400, so its width shrinks to 320 - 300 = 20 while its height stays
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(-50, -50, 500, 500, 0, 0, 320, 180)]
    [InlineData(300, 0, 100, 100, 300, 0, 20, 100)]
    public void Pixel_rect_is_kept_inside_the_target(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var (host, _, _) = Create();
        using var __ = host;
        var camera = AddCamera(host, "Main Camera", 0);
        camera.PixelRect = new Rect(x, y, w, h);
        Assert.Equal(new Rect(ex, ey, ew, eh), camera.PixelRect);
    }

    [Fact]
    public void Blit_draws_the_texture_over_the_whole_target_through_the_material()
    {
        var (host, backend, _) = Create();
        using var _ = host;
        var source = backend.CreateTexture(new PixelImage(4, 4));
        var target = backend.CreateRenderTarget(64, 32);
        var blur = Material.Blur(3);

        // Runs without a frame or a camera. Blit binds the target itself and must restore the
        // screen afterwards, which the TargetSize check confirms.
        Graphics.Blit(backend, source, target, blur);

        var draw = Assert.Single(backend.Draws);
        Assert.Equal((target, source, blur, 2), (draw.Target, draw.Texture, draw.Material, draw.TriangleCount));
        Assert.Equal((320, 180), backend.TargetSize); // back on the screen
    }

    [Fact]
    public void After_a_window_resize_cameras_and_captures_follow_the_new_size()
    {
        var (host, backend, _) = Create();
        using var _ = host;
        var camera = AddCamera(host, "Main Camera", 0);
        var captures = new List<PixelImage>();

        backend.Resize(640, 480);
        backend.RequestScreenPixels(captures.Add);
        host.Step();

        Assert.Equal((640, 480), (camera.PixelWidth, camera.PixelHeight));
        Assert.Equal((640, 480), (captures[0].Width, captures[0].Height));
        // The origin moves to 640 / 2 = 320, so the projection uses the new width as well as
        // reporting it.
        Assert.Equal(320, camera.WorldToScreenPoint(Vector3.Zero).X, 3);
    }
}
