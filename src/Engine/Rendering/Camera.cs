using System.Numerics;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Draw over what earlier cameras left (UI cameras over the scene).</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking down +Z. Cameras render in <see cref="Depth"/> order into
/// their <see cref="TargetTexture"/> (the screen when null); the per-camera renderers of the
/// <see cref="RenderPipeline"/> draw what the camera's <see cref="CullingMask"/> selects.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Bit n set = objects on render layer n are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public RenderTarget? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" of the calling thread's host.</summary>
    public static Camera? Main => EngineHost.Current is { } host ? GetMain(host) : null;

    public static Camera? GetMain(EngineHost host)
    {
        foreach (var camera in CameraSet.Of(host).Cameras)
            if (camera.SceneObject.Tag == MainCameraTag) return camera;
        return null;
    }

    /// <summary>Enabled cameras of the calling thread's host, in depth order.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        EngineHost.Current is { } host ? CameraSet.Of(host).InDepthOrder() : Array.Empty<Camera>();

    /// <summary>Renders this camera now into its target (see <see cref="RenderPipeline.RenderNow"/>).</summary>
    public void Render() => Host.Services.Get<RenderPipeline>()?.RenderNow(this);

    public bool Renders(SceneObject obj) => (CullingMask & (1 << (obj.Layer & 31))) != 0;

    private Rect? _pixelRect;

    /// <summary>
    /// The part of the target this camera draws in, in pixels from the bottom-left; the whole
    /// target unless set. Not saved in templates: pixels belong to one screen size.
    /// </summary>
    [NotSaved]
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            if (_pixelRect is not { } r) return new Rect(0, 0, w, h);
            var x = Math.Clamp(r.X, 0, w);
            var y = Math.Clamp(r.Y, 0, h);
            return new Rect(x, y, Math.Clamp(r.Width, 0, w - x), Math.Clamp(r.Height, 0, h - y));
        }
        set => _pixelRect = value;
    }

    /// <summary>True when the camera draws in only part of its target.</summary>
    public bool HasViewport => _pixelRect is not null && PixelRect != new Rect(0, 0, TargetSize.Width, TargetSize.Height);

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelHeight == 0 ? 1 : PixelWidth / (float)PixelHeight;

    /// <summary>Size of the render target, or of the screen when there is none.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return (t.Width, t.Height);
            var backend = Host.Services.Get<IRenderBackend>();
            return backend is { IsWindowOpen: true } ? (backend.ScreenWidth, backend.ScreenHeight) : (1280, 720);
        }
    }

    /// <summary>The viewport in target pixels from the top-left (the backend's clip space).</summary>
    public RectInt ViewportInTarget
    {
        get
        {
            var r = PixelRect;
            var h = TargetSize.Height;
            return new RectInt((int)r.X, (int)(h - r.YMax), (int)r.Width, (int)r.Height);
        }
    }

    /// <summary>World position → target pixels with the origin at the top-left, y down (what the backend draws in).</summary>
    public Matrix4x4 WorldToTargetMatrix
    {
        get
        {
            var rect = PixelRect;
            var s = rect.Height / (2f * Math.Max(OrthographicSize, 1e-4f));
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            var centreFromTop = TargetSize.Height - rect.Center.Y;
            return view * Matrix4x4.CreateScale(s, -s, 1) * Matrix4x4.CreateTranslation(rect.Center.X, centreFromTop, 0);
        }
    }

    /// <summary>World position → screen point in pixels, origin at the bottom-left, y up; z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToTargetMatrix);
        return new Vector3(p.X, TargetSize.Height - p.Y, p.Z);
    }

    /// <summary>Screen point (bottom-left origin, pixels) → world position at the screen point's z distance.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix4x4.Invert(WorldToTargetMatrix, out var inverse);
        return Vector3.Transform(new Vector3(screen.X, TargetSize.Height - screen.Y, screen.Z), inverse);
    }

    protected internal override void OnEnable() => CameraSet.Of(Host).Add(this);
    protected internal override void OnDisable() => CameraSet.Of(Host).Remove(this);
}

/// <summary>The enabled cameras of one host.</summary>
internal sealed class CameraSet
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sorted = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public static CameraSet Of(EngineHost host) => host.Services.GetOrAdd(() => new CameraSet());

    public void Add(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        _cameras.Add(camera);
    }

    public void Remove(Camera camera) => _cameras.Remove(camera);

    /// <summary>Cameras by depth; equal depths keep the order they were enabled in.</summary>
    public IReadOnlyList<Camera> InDepthOrder()
    {
        // Depth may change at any time, so sort on every call; the list is a handful of cameras.
        _sorted.Clear();
        _sorted.AddRange(_cameras);
        var order = _cameras;
        _sorted.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : order.IndexOf(a).CompareTo(order.IndexOf(b)));
        return _sorted;
    }
}
