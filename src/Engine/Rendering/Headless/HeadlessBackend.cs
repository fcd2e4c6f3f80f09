/*
 * Implements the render backend in CPU memory. Target, view and clip are plain state that later
 * calls read: draws record it without touching pixels, while clears and texture updates do change
 * them. EndFrame publishes the frame's draw list, reports a simulated close press and serves
 * pending captures. The set of live textures decides which ones updates, readbacks and draws
 * accept.
 */
using System.Numerics;

namespace PoemHost.Engine.Rendering.Headless;

/// <summary>One draw call as the headless backend saw it.</summary>
public sealed record SubmittedDraw(
    RenderTarget? Target, Texture? Texture, Material Material, RectInt? Clip, int VertexCount, int TriangleCount, Vector3 FirstPosition);

/// <summary>
/// A backend without GPU or window: textures are CPU pixels, clears fill pixels, draws are only
/// recorded (<see cref="Draws"/>, <see cref="LastFrameDraws"/>) so tests can inspect what was submitted.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    /// <summary>
    /// Both the live count and the ownership check in Own rely on this set, so each creation must
    /// add to it and each destruction remove from it.
    /// </summary>
    private readonly HashSet<Texture> _textures = new();
    private PixelImage _screen = new(1, 1);
    private RenderTarget? _target;
    private Matrix4x4 _view = Matrix4x4.Identity;
    private RectInt? _clip;
    private readonly ScreenCaptureQueue _captures = new();
    private List<SubmittedDraw> _draws = new();
    private bool _closePressed;

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool IsWindowOpen { get; private set; }
    public bool CloseRequested { get; private set; }
    public int ScreenWidth => _screen.Width;
    public int ScreenHeight => _screen.Height;
    public long FrameCount { get; private set; }

    /// <summary>Draws of the frame in progress.</summary>
    public IReadOnlyList<SubmittedDraw> Draws => _draws;

    /// <summary>Draws of the last completed frame.</summary>
    public IReadOnlyList<SubmittedDraw> LastFrameDraws { get; private set; } = Array.Empty<SubmittedDraw>();

    /// <summary>Textures alive on this backend (a leak shows up here).</summary>
    public int LiveTextureCount => _textures.Count;

    /// <summary>Counts sub-region uploads, e.g. glyphs added to an atlas.</summary>
    public int TextureUpdateCount { get; private set; }

    public event Action<string, Exception?>? ScreenshotWritten;

    public void OpenWindow(WindowOptions options)
    {
        // A zero or negative size is raised to 1, so the screen has at least one pixel.
        _screen = new PixelImage(Math.Max(1, options.Width), Math.Max(1, options.Height));
        IsWindowOpen = true;
    }

    /// <summary>Acts as if the user pressed the window's close button during the next frame.</summary>
    public void SimulateCloseButton() => _closePressed = true;

    /// <summary>Changes the screen size as a window resize would.</summary>
    public void Resize(int width, int height) => _screen = new PixelImage(width, height);

    public void BeginFrame()
    {
        CloseRequested = false;
        // A new list, not a cleared one, because LastFrameDraws still refers to the old list.
        _draws = new List<SubmittedDraw>();
        _target = null;
        _view = Matrix4x4.Identity;
        _clip = null;
    }

    public void EndFrame()
    {
        LastFrameDraws = _draws;
        FrameCount++;
        // A press made between frames survives BeginFrame, shows up here, and lasts until the next
        // BeginFrame resets it.
        CloseRequested = _closePressed;
        _closePressed = false;
        // Captures receive a copy, so later clears cannot alter it. It shows clears only, as draws
        // leave no pixels.
        if (_captures.HasPending) _captures.Serve(new PixelImage(_screen.Width, _screen.Height, (byte[])_screen.Rgba.Clone()));
    }

    public Texture CreateTexture(PixelImage image, string name = "texture", TextureFilter filter = TextureFilter.Bilinear)
    {
        // The copy separates the texture from the caller's buffer. GlyphAtlas keeps writing to its
        // page image, and those glyphs must not appear before UpdateTexture.
        var copy = new PixelImage(image.Width, image.Height, (byte[])image.Rgba.Clone());
        var texture = new HeadlessTexture(copy, name) { Filter = filter };
        _textures.Add(texture);
        return texture;
    }

    public Texture LoadTexture(ReadOnlySpan<byte> encoded, string name = "texture")
    {
        var image = ImageCodec.Decode(encoded);
        var texture = new HeadlessTexture(image, name);
        _textures.Add(texture);
        return texture;
    }

    public void UpdateTexture(Texture texture, RectInt region, ReadOnlySpan<byte> rgba)
    {
        Own(texture).Pixels.Blit(region, rgba);
        TextureUpdateCount++;
    }

    public PixelImage ReadPixels(Texture texture)
    {
        var pixels = Own(texture).Pixels;
        return new PixelImage(pixels.Width, pixels.Height, (byte[])pixels.Rgba.Clone());
    }

    public void DestroyTexture(Texture texture)
    {
        // Destroying a texture twice is harmless: the second call returns here.
        if (texture.IsDestroyed) return;
        texture.IsDestroyed = true;
        _textures.Remove(texture);
    }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        // The target's texture joins the live set and counts as a live texture until
        // DestroyRenderTarget.
        var texture = (HeadlessTexture)CreateTexture(new PixelImage(width, height), "render target");
        return new HeadlessRenderTarget(texture);
    }

    public void DestroyRenderTarget(RenderTarget target)
    {
        if (target.IsDestroyed) return;
        target.IsDestroyed = true;
        DestroyTexture(target.Texture);
        // Destroying the current target sends later clears and draws to the screen.
        if (_target == target) _target = null;
    }

    public void BeginTarget(RenderTarget? target)
    {
        if (target is { IsDestroyed: true }) throw new ObjectDisposedException(nameof(RenderTarget), "The render target was destroyed.");
        // View and clip carry over from the previous target; only BeginFrame resets them, so a
        // pass has to set its own.
        _target = target;
    }

    public void EndTarget() => _target = null;

    public void Clear(Color color)
    {
        var pixels = _target is null ? _screen : ((HeadlessTexture)_target.Texture).Pixels;
        if (_clip is not { } clip)
        {
            pixels.Fill(color.ToColor32());
            return;
        }
        // Cuts the clip to the target: columns 90 to 110 on a target 100 wide leave 10 columns to
        // fill. A clip wholly outside clears nothing.
        var area = clip.Intersect(new RectInt(0, 0, pixels.Width, pixels.Height));
        if (area.IsEmpty) return;
        pixels.Blit(area, PixelImage.Filled(area.Width, area.Height, color.ToColor32()).Rgba);
    }

    public (int Width, int Height) TargetSize => _target is null ? (_screen.Width, _screen.Height) : (_target.Width, _target.Height);

    public void SetView(Matrix4x4 view) => _view = view;

    public void SetClip(RectInt? clip) => _clip = clip;

    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material = null)
    {
        if (vertices.Length == 0) return;
        if (texture is not null) Own(texture);
        // Six indices, or six vertices without indices, make two triangles; a remainder below
        // three is dropped.
        var triangles = (indices.Length == 0 ? vertices.Length : indices.Length) / 3;
        // The first vertex in drawing order, after the view. With indices 2, 0, 1 that is vertex
        // 2, not vertex 0.
        var first = Vector3.Transform(vertices[indices.Length == 0 ? 0 : indices[0]].Position, _view);
        _draws.Add(new SubmittedDraw(_target, texture, material ?? Material.Default, _clip, vertices.Length, triangles, first));
    }

    /// <summary>
    /// A draw with another effect is still recorded with its material, so its parameters can be
    /// inspected.
    /// </summary>
    public bool SupportsEffect(RenderEffect effect) => effect == RenderEffect.None;

    /// <summary>
    /// The event is read when the capture finishes, so handlers added after the request are
    /// notified too.
    /// </summary>
    public void RequestScreenshot(string path) => _captures.AddFile(path, (p, e) => ScreenshotWritten?.Invoke(p, e));

    public void RequestScreenPixels(Action<PixelImage> onCaptured) => _captures.Add(onCaptured);

    /// <summary>
    /// Rejects textures of another backend type, of another headless instance, or already
    /// destroyed, by throwing ArgumentException.
    /// </summary>
    private HeadlessTexture Own(Texture texture)
    {
        if (texture is not HeadlessTexture t || !_textures.Contains(t))
            throw new ArgumentException($"Texture '{texture.Name}' does not belong to this backend or was destroyed.", nameof(texture));
        return t;
    }

    public void Dispose()
    {
        // Textures still alive are marked destroyed, so a later DestroyTexture on one returns
        // early.
        foreach (var t in _textures) t.IsDestroyed = true;
        _textures.Clear();
        IsWindowOpen = false;
    }
}

/// <summary>A texture kept as CPU pixels.</summary>
public sealed class HeadlessTexture : Texture
{
    /// <summary>
    /// The live pixels, which clears and updates change in place; ReadPixels gives a separate copy.
    /// </summary>
    public PixelImage Pixels { get; }

    internal HeadlessTexture(PixelImage pixels, string name) : base(pixels.Width, pixels.Height, name) => Pixels = pixels;
}

/// <summary>
/// Clear casts Texture back to HeadlessTexture to reach its pixels, which the constructor's
/// parameter type guarantees will work.
/// </summary>
internal sealed class HeadlessRenderTarget(HeadlessTexture texture) : RenderTarget
{
    public override Texture Texture { get; } = texture;
}
