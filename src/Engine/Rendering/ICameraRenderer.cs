namespace PoemHost.Engine.Rendering;

/// <summary>
/// Draws its part of the scene for one camera (world sprites, a camera-space canvas, …). The
/// pipeline has already selected the camera's target, cleared it and set the view to
/// <see cref="Camera.WorldToTargetMatrix"/>; renderers that set another view or clip restore nothing.
/// </summary>
public interface ICameraRenderer
{
    /// <summary>Lower orders draw first.</summary>
    int Order { get; }

    void Render(Camera camera, IRenderBackend backend);
}

/// <summary>Draws over everything after all cameras, in screen pixels (overlay canvases, debug views).</summary>
public interface IOverlayRenderer
{
    int Order { get; }

    void RenderOverlay(IRenderBackend backend);
}
