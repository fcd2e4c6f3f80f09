using System.Numerics;

namespace PoemHost.Engine.Rendering;

/// <summary>
/// The drawing surface of a host: a window (or a headless stand-in), textures, render targets
/// and batched triangles. Main thread only. Coordinates of a draw are target pixels, origin at
/// the top-left, y down, after the current view matrix; texture coordinates are 0..1 with v = 0
/// at the top row of the texture.
/// </summary>
/// <remarks>
/// A frame is <see cref="BeginFrame"/>, any number of <see cref="BeginTarget"/>/<see cref="EndTarget"/>
/// passes (null = the screen) with clears and draws, then <see cref="EndFrame"/>. Register one
/// backend per host as <c>host.Services.Add&lt;IRenderBackend&gt;(backend)</c>.
/// </remarks>
public interface IRenderBackend : IDisposable
{
    /// <summary>"raylib" or "headless".</summary>
    string Name { get; }

    /// <summary>True when nothing reaches a screen (tests, servers, <c>--headless</c>).</summary>
    bool IsHeadless { get; }

    /// <summary>Opens the window once; the headless backend only takes the size.</summary>
    void OpenWindow(WindowOptions options);

    bool IsWindowOpen { get; }

    /// <summary>True after a frame in which the user pressed the window's close button (until the next frame begins).</summary>
    bool CloseRequested { get; }

    /// <summary>Size of the screen (window client area) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void BeginFrame();

    /// <summary>Finishes the frame: flushes draws, writes a requested screenshot, presents.</summary>
    void EndFrame();

    /// <summary>Frames completed by <see cref="EndFrame"/>.</summary>
    long FrameCount { get; }

    /// <summary>Creates a texture from RGBA pixels (rows top to bottom).</summary>
    Texture CreateTexture(PixelImage image, string name = "texture", TextureFilter filter = TextureFilter.Bilinear);

    /// <summary>Decodes PNG or JPEG bytes into a texture; throws <see cref="InvalidDataException"/> for other data.</summary>
    Texture LoadTexture(ReadOnlySpan<byte> encoded, string name = "texture");

    /// <summary>Replaces the pixels of <paramref name="region"/> (RGBA rows of the region's width).</summary>
    void UpdateTexture(Texture texture, RectInt region, ReadOnlySpan<byte> rgba);

    /// <summary>Reads a texture's pixels back (rows top to bottom); works for render-target textures too.</summary>
    PixelImage ReadPixels(Texture texture);

    void DestroyTexture(Texture texture);

    RenderTarget CreateRenderTarget(int width, int height);

    void DestroyRenderTarget(RenderTarget target);

    /// <summary>Directs following draws to <paramref name="target"/>, or to the screen when null. Ends a previous target.</summary>
    void BeginTarget(RenderTarget? target);

    /// <summary>Returns to drawing on the screen.</summary>
    void EndTarget();

    /// <summary>Clears the current target (inside the clip rectangle, when one is set) to a colour.</summary>
    void Clear(Color color);

    /// <summary>Pixel size of the current target (the screen or a render target).</summary>
    (int Width, int Height) TargetSize { get; }

    /// <summary>Matrix applied to vertex positions of following draws (identity = positions are target pixels).</summary>
    void SetView(Matrix4x4 view);

    /// <summary>Limits following draws to a rectangle of target pixels; null removes the limit.</summary>
    void SetClip(RectInt? clip);

    /// <summary>
    /// Draws an indexed triangle list (three indices per triangle; an empty index list means the
    /// vertices are already in triangle order) with a texture (null = white) and a material.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material = null);

    /// <summary>Whether <see cref="Material.Effect"/> is applied by this backend.</summary>
    bool SupportsEffect(RenderEffect effect);

    /// <summary>Writes the frame in progress (or the next one, outside a frame) to a PNG/JPEG file once it ends.</summary>
    void RequestScreenshot(string path);

    /// <summary>Hands the pixels of the frame in progress (or the next one) to <paramref name="onCaptured"/> once it is drawn, before it is shown.</summary>
    void RequestScreenPixels(Action<PixelImage> onCaptured);

    /// <summary>Raised after a requested screenshot was written (path) or failed (path, error).</summary>
    event Action<string, Exception?>? ScreenshotWritten;
}
