using System.Numerics;

namespace PoemHost.Engine.Rendering;

/// <summary>
/// The render step of a host's frame: begin the backend frame, clear the screen, render each
/// enabled camera in depth order through the registered camera renderers, then the overlay
/// renderers, then the immediate-mode GUI pass, then present. A press of the window's close
/// button becomes a quit request (<see cref="Platform.Application.RequestQuit"/>).
/// </summary>
public sealed class RenderPipeline : IDisposable
{
    private readonly EngineHost _host;
    private readonly List<ICameraRenderer> _cameraRenderers = new();
    private readonly List<IOverlayRenderer> _overlayRenderers = new();
    private readonly List<Action<IRenderBackend>> _guiPasses = new();
    private readonly List<Camera> _cameraScratch = new();
    private readonly List<ICameraRenderer> _rendererScratch = new();
    private readonly List<IOverlayRenderer> _overlayScratch = new();
    private readonly List<Action<IRenderBackend>> _guiScratch = new();

    public IRenderBackend Backend { get; }

    /// <summary>Colour of the screen where no camera draws.</summary>
    public Color ScreenClearColor { get; set; } = Color.Black;

    /// <summary>Cameras rendered in the last frame.</summary>
    public int CamerasRendered { get; private set; }

    /// <summary>Registers the pipeline and <paramref name="backend"/> on the host and hooks the render step.</summary>
    public static RenderPipeline Install(EngineHost host, IRenderBackend backend)
    {
        host.Services.Add(backend);
        return host.Services.Add(new RenderPipeline(host, backend));
    }

    private RenderPipeline(EngineHost host, IRenderBackend backend)
    {
        _host = host;
        Backend = backend;
        host.AddFrameHook(FramePhase.Render, RenderFrame);
        AddCameraRenderer(WorldRenderer.Of(host));
    }

    public void AddCameraRenderer(ICameraRenderer renderer) => InsertByOrder(_cameraRenderers, renderer, r => r.Order);
    public void RemoveCameraRenderer(ICameraRenderer renderer) => _cameraRenderers.Remove(renderer);
    public void AddOverlayRenderer(IOverlayRenderer renderer) => InsertByOrder(_overlayRenderers, renderer, r => r.Order);
    public void RemoveOverlayRenderer(IOverlayRenderer renderer) => _overlayRenderers.Remove(renderer);

    /// <summary>Adds an immediate-mode GUI pass, drawn last each frame in screen pixels.</summary>
    public void AddGuiPass(Action<IRenderBackend> pass) => _guiPasses.Add(pass);
    public void RemoveGuiPass(Action<IRenderBackend> pass) => _guiPasses.Remove(pass);

    private static void InsertByOrder<T>(List<T> list, T item, Func<T, int> order)
    {
        if (list.Contains(item)) return;
        var i = list.Count;
        while (i > 0 && order(list[i - 1]) > order(item)) i--;
        list.Insert(i, item);
    }

    private void RenderFrame()
    {
        if (!Backend.IsWindowOpen) return;
        Backend.BeginFrame();
        try
        {
            Backend.Clear(ScreenClearColor);
            // Snapshots: a renderer may enable a camera or add a renderer while drawing.
            _cameraScratch.Clear();
            _cameraScratch.AddRange(CameraSet.Of(_host).InDepthOrder());
            CamerasRendered = 0;
            foreach (var camera in _cameraScratch)
            {
                if (!camera.IsActiveAndEnabled) continue;
                RenderCamera(camera);
                CamerasRendered++;
            }
            Backend.BeginTarget(null);
            ResetState();
            foreach (var overlay in Snapshot(_overlayRenderers, _overlayScratch))
            {
                try { overlay.RenderOverlay(Backend); }
                catch (Exception e) { ReportFailure(overlay, e); }
            }
            ResetState();
            foreach (var pass in Snapshot(_guiPasses, _guiScratch))
            {
                try { pass(Backend); }
                catch (Exception e) { ReportFailure(pass, e); }
            }
        }
        finally
        {
            Backend.EndFrame();
        }
        if (Backend.CloseRequested) _host.Application.RequestQuit();
    }

    /// <summary>
    /// Renders one camera now, outside the frame's camera pass (screen captures): into its
    /// target, or onto the screen when it has none and a frame is being drawn. Leaves the screen
    /// as the current target.
    /// </summary>
    public void RenderNow(Camera camera)
    {
        if (!Backend.IsWindowOpen) return;
        RenderCamera(camera);
        ResetState();
    }

    private void RenderCamera(Camera camera)
    {
        var target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
        Backend.BeginTarget(target);
        // A camera with a viewport clears and draws only there.
        Backend.SetClip(camera.HasViewport ? camera.ViewportInTarget : null);
        if (camera.ClearFlags == CameraClearFlags.SolidColor) Backend.Clear(camera.BackgroundColor);
        var view = camera.WorldToTargetMatrix;
        foreach (var renderer in Snapshot(_cameraRenderers, _rendererScratch))
        {
            Backend.SetView(view);
            try { renderer.Render(camera, Backend); }
            catch (Exception e) { ReportFailure(renderer, e); }
        }
        Backend.SetClip(null);
        Backend.EndTarget();
    }

    private static List<T> Snapshot<T>(List<T> source, List<T> scratch)
    {
        scratch.Clear();
        scratch.AddRange(source);
        return scratch;
    }

    private void ResetState()
    {
        Backend.SetView(Matrix4x4.Identity);
        Backend.SetClip(null);
    }

    // One failing renderer must not take the frame (and the present) down with it.
    private static void ReportFailure(object who, Exception e)
    {
        Logging.Log.Error($"Failed to render {who.GetType().Name}: {e.Message}");
        Logging.Log.Exception(e);
    }

    public void Dispose()
    {
        _host.RemoveFrameHook(FramePhase.Render, RenderFrame);
    }
}
