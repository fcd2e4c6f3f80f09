/*
 * Owns the window, its OpenGL context and the GPU objects made in it. OpenWindow must come first
 * and fixes the thread for later render calls. A frame runs from BeginFrame through target, view,
 * clip and draw calls to EndFrame, which serves waiting captures and presents. The current target,
 * view and clip are shared state: DrawTriangles applies the view on the CPU, while the clip is
 * issued again whenever the target changes. Textures and targets are registered in sets, which
 * decide what may be used or destroyed and what Dispose still has to release.
 */
using System.Numerics;
using PoemHost.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PoemHost.Engine.Rendering.Raylib;

/// <summary>
/// Draws into a real desktop window through Raylib (OpenGL 3.3). Every Raylib call of the
/// engine lives in this folder. Triangles go through rlgl's immediate batch, which Raylib
/// flushes when the texture or shader changes.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    private const int RlTriangles = 0x0004;
    /// <summary>
    /// A multiple of three, so a chunk boundary never splits a triangle: 3072 vertices are 1024
    /// triangles.
    /// </summary>
    private const int MaxVerticesPerChunk = 3 * 1024;

    /// <summary>
    /// Membership means the GPU object is alive and belongs here; Own and the destroy methods test
    /// it.
    /// </summary>
    private readonly HashSet<Texture> _textures = new();
    private readonly HashSet<RaylibRenderTarget> _targets = new();
    private Shader _grayscale;
    private Shader _blur;
    private int _grayStrengthLoc, _blurTexelLoc, _blurRadiusLoc;
    /// <summary>
    /// Null while drawing goes to the screen.
    /// </summary>
    private RaylibRenderTarget? _target;
    private Matrix4x4 _view = Matrix4x4.Identity;
    /// <summary>
    /// Cached so that DrawTriangles can skip the matrix product for each vertex.
    /// </summary>
    private bool _viewIsIdentity = true;
    private RectInt? _clip;
    private readonly ScreenCaptureQueue _captures = new();
    private bool _inFrame;
    private int _glThread;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool IsWindowOpen { get; private set; }
    public bool CloseRequested { get; private set; }
    public int ScreenWidth => IsWindowOpen ? RL.GetScreenWidth() : 0;
    public int ScreenHeight => IsWindowOpen ? RL.GetScreenHeight() : 0;
    public long FrameCount { get; private set; }

    private int _targetFps;

    /// <summary>Frames per second the window paces itself to (0 = as fast as the display allows).</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            // Negative values become 0. Before the window opens the value is only stored, and
            // OpenWindow then replaces it with the one from its options.
            _targetFps = Math.Max(0, value);
            if (IsWindowOpen) RL.SetTargetFPS(_targetFps);
        }
    }

    public event Action<string, Exception?>? ScreenshotWritten;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no display can be used.</summary>
    public void OpenWindow(WindowOptions options)
    {
        if (IsWindowOpen) return;
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Unpaced runs (TargetFps 0) must not wait for the display's refresh either.
        var flags = options.TargetFps > 0 ? ConfigFlags.VSyncHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Failed to open the window: the display refused an OpenGL 3.3 context.");
        _glThread = Environment.CurrentManagedThreadId;
        // Raylib closes the window on Escape by default; clearing the exit key leaves Escape to
        // the input code.
        RL.SetExitKey(KeyboardKey.Null);
        IsWindowOpen = true;
        TargetFps = options.TargetFps; // applies only once the window is open

        // Compiling shaders needs the OpenGL context, so this has to follow InitWindow.
        _grayscale = LoadEffect(RaylibShaders.Grayscale, "grayscale");
        _grayStrengthLoc = RL.GetShaderLocation(_grayscale, "strength");
        _blur = LoadEffect(RaylibShaders.Blur, "blur");
        _blurTexelLoc = RL.GetShaderLocation(_blur, "texelSize");
        _blurRadiusLoc = RL.GetShaderLocation(_blur, "radius");
    }

    private static unsafe Shader LoadEffect(string fragment, string name)
    {
        // The native loader reads a C string, hence the terminating zero. The null vertex source
        // passed below selects Raylib's default vertex shader.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        Shader shader;
        fixed (byte* fs = bytes) shader = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!RL.IsShaderValid(shader)) Log.Warning($"Failed to compile the {name} effect; it draws plain.");
        return shader;
    }

    public void BeginFrame()
    {
        RequireWindow();
        RL.BeginDrawing();
        CloseRequested = false;
        // Raylib culls back faces by default; with culling off, triangles show whichever way they
        // wind.
        Rlgl.DisableBackfaceCulling();
        _inFrame = true;
        _target = null;
        SetView(Matrix4x4.Identity);
        _clip = null;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        // Returns to the screen first, so that captures read the window and not a render target
        // left open.
        EndTarget();
        if (_captures.HasPending)
        {
            // Triangles still waiting in the batch would be missing from the capture, so they are
            // drawn before the read.
            Rlgl.DrawRenderBatchActive();
            _captures.Serve(ReadScreen());
        }
        RL.EndDrawing();
        _inFrame = false;
        FrameCount++;
        // EndDrawing polls the window events, so the close button is read after it. BeginFrame
        // clears the flag again.
        CloseRequested = RL.WindowShouldClose();
    }

    // Reads the back buffer before it is swapped; Raylib's own screenshot call ignores folders.
    private static unsafe PixelImage ReadScreen()
    {
        // Raylib hands the screen over top row first, so no flip is needed here, unlike for render
        // targets in ReadPixels.
        var image = RL.LoadImageFromScreen();
        try
        {
            // The pixels are copied to managed memory because the native image is freed in the
            // finally block.
            var pixels = new PixelImage(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
            // Blending can leave any alpha in the back buffer; 255 makes the capture opaque.
            for (var i = 3; i < pixels.Rgba.Length; i += 4) pixels.Rgba[i] = 255;
            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public unsafe Texture CreateTexture(PixelImage image, string name = "texture", TextureFilter filter = TextureFilter.Bilinear)
    {
        RequireWindow();
        Texture2D tex;
        // The array is pinned only for the upload. The GPU then has its own copy, so later changes
        // to the image need UpdateTexture.
        fixed (byte* data = image.Rgba)
        {
            var img = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        if (!RL.IsTextureValid(tex)) throw new InvalidOperationException($"Failed to create texture '{name}' ({image.Width}x{image.Height}).");
        var texture = new RaylibTexture(tex, name, flippedY: false);
        ApplyFilter(texture, filter);
        _textures.Add(texture);
        return texture;
    }

    private static void ApplyFilter(RaylibTexture texture, TextureFilter filter)
    {
        texture.Filter = filter;
        RL.SetTextureFilter(texture.Native, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        // Clamping repeats the edge pixels, so filtering or blurring at a border doesn't pull in
        // colour from the opposite side.
        RL.SetTextureWrap(texture.Native, TextureWrap.Clamp);
    }

    public Texture LoadTexture(ReadOnlySpan<byte> encoded, string name = "texture") => CreateTexture(ImageCodec.Decode(encoded), name);

    public unsafe void UpdateTexture(Texture texture, RectInt region, ReadOnlySpan<byte> rgba)
    {
        RequireWindow();
        var t = Own(texture);
        if (region.X < 0 || region.Y < 0 || region.XMax > t.Width || region.YMax > t.Height)
            throw new ArgumentOutOfRangeException(nameof(region), $"Region {region} is outside texture '{t.Name}'.");
        // Raylib gets a bare pointer without a length, so this check is what keeps it from reading
        // past the span.
        if (rgba.Length < region.Width * region.Height * 4)
            throw new ArgumentException($"Region {region} needs {region.Width * region.Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        // Pending draws may sample the old pixels.
        if (_inFrame || _target is not null) Rlgl.DrawRenderBatchActive();
        fixed (byte* data = rgba)
            RL.UpdateTextureRec(t.Native, new Rectangle(region.X, region.Y, region.Width, region.Height), data);
    }

    public unsafe PixelImage ReadPixels(Texture texture)
    {
        RequireWindow();
        var t = Own(texture);
        // Queued triangles may be aimed at this very texture; they must be drawn before its pixels
        // are read.
        if (_inFrame || _target is not null) Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(t.Native);
        try
        {
            // The copy below counts four bytes per pixel, so other formats are converted first.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new PixelImage(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
            // Render-target pixels arrive bottom row first, while PixelImage keeps the top row
            // first.
            if (t.FlippedY) pixels.FlipVertically();
            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void DestroyTexture(Texture texture)
    {
        // Foreign or already destroyed textures are ignored before the window check, so a late
        // call after Dispose does nothing.
        if (texture.IsDestroyed || texture is not RaylibTexture t || !_textures.Contains(t)) return;
        RequireWindow();
        _textures.Remove(t);
        t.IsDestroyed = true;
        // A target's texture is freed together with its framebuffer in DestroyRenderTarget;
        // unloading it here too would free it twice.
        if (!t.OwnedByTarget) RL.UnloadTexture(t.Native);
    }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        RequireWindow();
        var rt = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(rt)) throw new InvalidOperationException($"Failed to create a {width}x{height} render target.");
        // OpenGL puts a framebuffer's bottom row first, hence the flip mark. Registering the
        // texture below lets it be drawn like an ordinary one.
        var texture = new RaylibTexture(rt.Texture, "render target", flippedY: true) { OwnedByTarget = true };
        ApplyFilter(texture, TextureFilter.Bilinear);
        _textures.Add(texture);
        var target = new RaylibRenderTarget(rt, texture);
        _targets.Add(target);
        return target;
    }

    public void DestroyRenderTarget(RenderTarget target)
    {
        if (target.IsDestroyed || target is not RaylibRenderTarget t || !_targets.Contains(t)) return;
        RequireWindow();
        _targets.Remove(t);
        // The target must stop being current before its framebuffer is deleted, or later draws
        // would still be aimed at it.
        if (_target == t) EndTarget();
        t.IsDestroyed = true;
        _textures.Remove(t.Texture);
        t.Texture.IsDestroyed = true;
        RL.UnloadRenderTexture(t.Native);
    }

    public void BeginTarget(RenderTarget? target)
    {
        RequireWindow();
        // Targets don't nest: starting one ends the previous one, and null just returns to the
        // screen.
        EndTarget();
        if (target is null) return;
        if (target is not RaylibRenderTarget t || !_targets.Contains(t))
            throw new ArgumentException("The render target does not belong to this backend or was destroyed.", nameof(target));
        RL.BeginTextureMode(t.Native);
        _target = t;
        ReapplyState();
    }

    public void EndTarget()
    {
        if (_target is null) return;
        // The scissor is closed while its target is still bound; ReapplyState opens it again for
        // the screen.
        if (_clip is not null) RL.EndScissorMode();
        RL.EndTextureMode();
        _target = null;
        ReapplyState();
    }

    /// <summary>
    /// Raylib converts the clip's top-left origin to OpenGL's bottom-left one using the current
    /// target's height, so a scissor set for one target is wrong for another. With Y 10 and Height
    /// 20, the lower edge is 70 in a target 100 high but 170 in one 200 high.
    /// </summary>
    private void ReapplyState()
    {
        Rlgl.DisableBackfaceCulling();
        if (_clip is { } c) RL.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
    }

    /// <summary>
    /// OpenGL clears only inside the scissor, so with a clip set the rest of the target keeps its
    /// pixels. RenderPipeline relies on this for camera viewports.
    /// </summary>
    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color.ToColor32()));

    public (int Width, int Height) TargetSize => _target is null ? (ScreenWidth, ScreenHeight) : (_target.Width, _target.Height);

    public void SetView(Matrix4x4 view)
    {
        // Vertices are transformed as they are queued, so a new view affects later draws only and
        // needs no flush.
        _view = view;
        _viewIsIdentity = view.IsIdentity;
    }

    public void SetClip(RectInt? clip)
    {
        // Each scissor change flushes the batch, so setting the same clip again is skipped.
        if (clip == _clip) return;
        if (_clip is not null) RL.EndScissorMode();
        _clip = clip;
        // Negative sizes become 0, which clips everything away.
        if (clip is { } c) RL.BeginScissorMode(c.X, c.Y, Math.Max(0, c.Width), Math.Max(0, c.Height));
    }

    /// <summary>
    /// Empty indices mean the vertices are taken in order, three to a triangle. Outside a frame and
    /// without a target the call does nothing.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material = null)
    {
        if (vertices.Length == 0 || (!_inFrame && _target is null)) return;
        RequireWindow();
        var t = texture is null ? null : Own(texture);
        var effect = material?.Effect ?? RenderEffect.None;
        var shader = effect switch
        {
            RenderEffect.Grayscale => _grayscale,
            RenderEffect.Blur => _blur,
            _ => default,
        };
        // No effect gives the default shader value with Id 0, so such triangles are drawn plain.
        var useShader = shader.Id != 0 && RL.IsShaderValid(shader);
        if (useShader)
        {
            RL.BeginShaderMode(shader);
            if (effect == RenderEffect.Grayscale)
                RL.SetShaderValue(shader, _grayStrengthLoc, material!.Strength, ShaderUniformDataType.Float);
            else
            {
                // One texel in texture coordinates, 1/256 for a width of 256. Without a texture it
                // is zero, so all blur samples hit the same point.
                var texel = t is null ? Vector2.Zero : new Vector2(1f / t.Width, 1f / t.Height);
                RL.SetShaderValue(shader, _blurTexelLoc, texel, ShaderUniformDataType.Vec2);
                RL.SetShaderValue(shader, _blurRadiusLoc, material!.BlurRadius, ShaderUniformDataType.Float);
            }
        }

        // Untextured triangles use rlgl's white default texture, which leaves the vertex colour
        // unchanged.
        var textureId = t?.Native.Id ?? Rlgl.GetTextureIdDefault();
        var flip = t?.FlippedY ?? false;
        var count = indices.Length == 0 ? vertices.Length : indices.Length;
        // Drops an incomplete last triangle: 7000 indices become 6999, drawn in chunks of 3072,
        // 3072 and 855.
        count -= count % 3;
        for (var start = 0; start < count; start += MaxVerticesPerChunk)
        {
            var end = Math.Min(count, start + MaxVerticesPerChunk);
            // Flushes beforehand when the chunk doesn't fit into the batch, so no flush falls in
            // the middle of a triangle.
            Rlgl.CheckRenderBatchLimit(end - start);
            // rlgl quirks: a texture change opens a draw that keeps a stale mode, and rlBegin resets the
            // texture when it changes the mode. Texture, mode, texture again leaves both right.
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(RlTriangles);
            Rlgl.SetTexture(textureId);
            for (var i = start; i < end; i++)
            {
                ref readonly var v = ref vertices[indices.Length == 0 ? i : indices[i]];
                var p = _viewIsIdentity ? v.Position : Vector3.Transform(v.Position, _view);
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                // Textures stored bottom row first need V mirrored: 0.25 becomes 0.75.
                Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (useShader) RL.EndShaderMode();
    }

    public bool SupportsEffect(RenderEffect effect) => effect switch
    {
        RenderEffect.None => true,
        RenderEffect.Grayscale => IsWindowOpen && RL.IsShaderValid(_grayscale),
        RenderEffect.Blur => IsWindowOpen && RL.IsShaderValid(_blur),
        _ => false,
    };

    /// <summary>
    /// The file is only queued here and served by EndFrame. The event is looked up on completion,
    /// so handlers added after the request are called too.
    /// </summary>
    public void RequestScreenshot(string path) => _captures.AddFile(path, (p, e) => ScreenshotWritten?.Invoke(p, e));

    public void RequestScreenPixels(Action<PixelImage> onCaptured) => _captures.Add(onCaptured);

    private RaylibTexture Own(Texture texture)
    {
        if (texture is not RaylibTexture t || !_textures.Contains(t))
            throw new ArgumentException($"Texture '{texture.Name}' does not belong to this backend or was destroyed.", nameof(texture));
        return t;
    }

    // The OpenGL context belongs to the thread that opened the window; a call from any other
    // thread would crash the driver, so it is refused with a message instead.
    private void RequireWindow()
    {
        if (!IsWindowOpen) throw new InvalidOperationException("The Raylib backend needs OpenWindow first.");
        if (Environment.CurrentManagedThreadId != _glThread)
            throw new InvalidOperationException("Render calls must come from the main thread; hand the work over with the host's dispatcher.");
    }

    private static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Order matters: the open frame ends first, then targets go along with their textures, then
    /// the remaining textures and shaders, and the context last. IsWindowOpen stays true until the
    /// end because the destroy methods require it. They also remove items from the sets, so the
    /// loops run over copies.
    /// </summary>
    public void Dispose()
    {
        if (!IsWindowOpen) return;
        if (_inFrame) EndFrame();
        foreach (var t in _targets.ToArray()) DestroyRenderTarget(t);
        foreach (var t in _textures.ToArray()) DestroyTexture(t);
        if (_grayscale.Id != 0) RL.UnloadShader(_grayscale);
        if (_blur.Id != 0) RL.UnloadShader(_blur);
        RL.CloseWindow();
        IsWindowOpen = false;
    }
}

/// <summary>A GPU texture; render-target textures are stored bottom row first.</summary>
internal sealed class RaylibTexture : Texture
{
    public Texture2D Native { get; }
    public bool FlippedY { get; }
    public bool OwnedByTarget { get; init; }

    public RaylibTexture(Texture2D native, string name, bool flippedY) : base(native.Width, native.Height, name)
    {
        Native = native;
        FlippedY = flippedY;
    }
}

/// <summary>
/// Pairs the framebuffer with the wrapper of its colour texture; both refer to the same GPU
/// texture, so DestroyRenderTarget retires them together.
/// </summary>
internal sealed class RaylibRenderTarget(RenderTexture2D native, RaylibTexture texture) : RenderTarget
{
    public RenderTexture2D Native { get; } = native;
    public override Texture Texture { get; } = texture;
}
