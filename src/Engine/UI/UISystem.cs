using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>
/// The UI of one host: its canvases, the pending layout rebuilds, and the per-frame pass that
/// fits screen-space canvases to the screen, lays out, rebuilds dirty meshes and batches every
/// canvas for drawing.
/// </summary>
public sealed class UISystem : IOverlayRenderer, ICameraRenderer
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly CanvasBatcher _batcher = new();
    private Vector2? _screenOverride;
    private RenderPipeline? _pipeline;

    private UISystem(EngineHost host)
    {
        _host = host;
        host.AddFrameHook(FramePhase.Layout, Update);
    }

    public static UISystem Of(EngineHost host) => host.Services.GetOrAdd(() => new UISystem(host));

    internal LayoutRebuilder Layout { get; } = new();

    /// <summary>Canvases that are enabled, in the order they draw (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            // Stable: equal orders keep their enable order.
            for (var i = 1; i < _sorted.Count; i++)
            {
                var c = _sorted[i];
                var j = i - 1;
                while (j >= 0 && _sorted[j].SortingOrder > c.SortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
                _sorted[j + 1] = c;
            }
            return _sorted;
        }
    }

    /// <summary>Screen size in pixels: the render backend's, or a set size when there is none (tests).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (_screenOverride is { } s) return s;
            var backend = _host.Services.Get<IRenderBackend>();
            return backend is { ScreenWidth: > 0 } ? new Vector2(backend.ScreenWidth, backend.ScreenHeight) : new Vector2(1280, 720);
        }
        set => _screenOverride = value;
    }

    /// <summary>What the last pass produced for drawing.</summary>
    public CanvasBatcher Batches => _batcher;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Fits canvases, lays out and rebuilds meshes (the layout step of the frame; callable any time).</summary>
    public void Update()
    {
        HookPipeline();
        var screen = ScreenSize;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsRootCanvas) continue;
            if (canvas.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) scaler.Apply(canvas, screen);
            canvas.FitToScreen(screen);
        }
        Layout.RebuildPending();
        _batcher.Build(Canvases);
    }

    /// <summary>Overlay canvases draw after the cameras, world sprites before camera canvases.</summary>
    public int Order => 100;

    private void HookPipeline()
    {
        var pipeline = _host.Services.Get<RenderPipeline>();
        if (pipeline == _pipeline) return;
        _pipeline = pipeline;
        pipeline?.AddOverlayRenderer(this);
        pipeline?.AddCameraRenderer(this);
    }

    /// <summary>Draws the overlay canvases of the last pass onto the current target.</summary>
    public void RenderOverlay(IRenderBackend backend)
    {
        var view = CanvasBatcher.OverlayView(backend.TargetSize.Height);
        foreach (var list in _batcher.ByCanvas)
            if (list.Canvas.DrawsAsOverlay) _batcher.Draw(backend, list, view);
    }

    /// <summary>Draws the canvases a camera shows: camera-mode canvases of that camera, world-space canvases on its layers.</summary>
    public void Render(Camera camera, IRenderBackend backend)
    {
        foreach (var list in _batcher.ByCanvas)
        {
            var c = list.Canvas;
            var mode = c.EffectiveRenderMode;
            var shows = mode == RenderMode.ScreenSpaceCamera ? c.EventCamera == camera
                : mode == RenderMode.WorldSpace && camera.Renders(c.SceneObject);
            if (shows) _batcher.Draw(backend, list, camera.WorldToTargetMatrix);
        }
    }
}
