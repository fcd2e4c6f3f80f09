using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. In the screen-space modes the canvas rectangle covers the screen and
/// one canvas unit is one screen pixel times the scale factor; world-space canvases keep the
/// placement they are given. Canvases draw in sorting order (higher on top).
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>A nested canvas with this set draws (and is hit) in its own sorting order, above or below the rest.</summary>
    public bool OverrideSorting { get; set; }

    public bool IsRootCanvas => SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Draws its subtree as its own list in sorting order: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public RectTransform RectTransform => SceneObject.EnsureRectTransform();

    /// <summary>Graphics drawn last frame, in draw order (raycasts walk it back to front).</summary>
    internal List<Graphic> DrawOrder { get; } = new();

    protected internal override void Awake()
    {
        SceneObject.EnsureRectTransform();
        SceneObject.Layer = 5;
    }

    protected internal override void OnEnable() => UISystem.Of(Host).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Host).Unregister(this);

    /// <summary>The camera that draws this canvas and that events convert through; null when screen pixels are its world units.</summary>
    /// <remarks>Nested canvases take the mode and camera of their root canvas.</remarks>
    internal Camera? EventCamera
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || root.WorldCamera is not { IsActiveAndEnabled: true } ? null : root.WorldCamera;
        }
    }

    /// <summary>True when the canvas is drawn over everything in screen pixels (overlay, or camera mode without a camera).</summary>
    internal bool DrawsAsOverlay
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && EventCamera is null);
        }
    }

    /// <summary>The render mode that applies: the root canvas' for nested canvases.</summary>
    internal RenderMode EffectiveRenderMode => IsRootCanvas ? RenderMode : RootCanvas.RenderMode;

    /// <summary>
    /// Fits a screen-space root canvas to the screen, sized to screen / scale factor: in screen
    /// pixels for overlay, or facing its camera at the plane distance, one canvas unit covering
    /// scale-factor pixels of that camera.
    /// </summary>
    internal void FitToScreen(Vector2 screen)
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / _scaleFactor;
        if (RenderMode == RenderMode.ScreenSpaceCamera && EventCamera is { } cam)
        {
            var s = 2f * cam.OrthographicSize / Math.Max(1, cam.PixelHeight) * _scaleFactor;
            var rotation = cam.Transform.Rotation;
            rt.LocalScale = new Vector3(s, s, s);
            rt.LocalRotation = rotation;
            rt.LocalPosition = cam.Transform.Position + Vector3.Transform(Vector3.UnitZ, rotation) * PlaneDistance;
            return;
        }
        rt.LocalScale = new Vector3(_scaleFactor, _scaleFactor, 1);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalPosition = new Vector3(screen / 2, 0);
    }
}
