/*
 * Drives the headless render backend through its public calls and checks the results by reading
 * state back, either as pixels from ReadPixels or as the recorded draws of a finished frame. Each
 * test gets its own 64×32 window from OpenBackend and disposes the backend when it ends. The frame
 * tests follow a fixed order: BeginFrame, then target, view, clip and draw calls, then EndFrame.
 * The recorded draws and the screenshot file are examined only after EndFrame, because that call
 * completes them.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;

namespace PoemHost.Engine.Tests.Rendering;

public class HeadlessBackendTests
{
    private static HeadlessBackend OpenBackend()
    {
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 64, Height = 32 });
        return backend;
    }

    /// <summary>
    /// The size is not square and the four corners differ in colour, so swapped rows, columns or
    /// channels show up when the pixels are compared. Pixel (0, 1) has alpha 128 to show that
    /// partial transparency survives encoding and decoding.
    /// </summary>
    private static PixelImage Checker()
    {
        var image = new PixelImage(3, 2);
        image.SetPixel(0, 0, new Color32(255, 0, 0));
        image.SetPixel(2, 0, new Color32(0, 255, 0));
        image.SetPixel(0, 1, new Color32(0, 0, 255, 128));
        image.SetPixel(2, 1, new Color32(10, 20, 30));
        return image;
    }

    [Fact]
    public void Png_bytes_decode_to_the_same_pixels_top_row_first()
    {
        using var backend = OpenBackend();
        var texture = backend.LoadTexture(ImageCodec.EncodePng(Checker()), "checker");

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var pixels = backend.ReadPixels(texture);
        Assert.Equal(new Color32(255, 0, 0), pixels.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), pixels.GetPixel(2, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), pixels.GetPixel(0, 1));
    }

    [Fact]
    public void Jpeg_bytes_decode_to_nearly_the_same_colour()
    {
        using var backend = OpenBackend();
        // JPEG is lossy, so the test uses one flat colour at high quality, samples the middle, and
        // allows each channel to drift by 10 either way.
        var jpeg = ImageCodec.EncodeJpeg(PixelImage.Filled(16, 16, new Color32(200, 40, 90)), quality: 95);
        var pixel = backend.ReadPixels(backend.LoadTexture(jpeg)).GetPixel(8, 8);
        Assert.InRange(pixel.R, 190, 210);
        Assert.InRange(pixel.G, 30, 50);
        Assert.InRange(pixel.B, 80, 100);
    }

    /// <summary>
    /// The cases are no bytes at all, bytes with no known signature, a PNG signature with almost
    /// nothing after it, and the start of a JPEG that breaks off. The last two show that a matching
    /// signature alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    public void Bytes_that_are_not_a_whole_picture_are_refused(byte[] bytes)
    {
        using var backend = OpenBackend();
        Assert.Throws<InvalidDataException>(() => backend.LoadTexture(bytes));
        // A refused load must not leave a half-made texture counted as live.
        Assert.Equal(0, backend.LiveTextureCount);
    }

    [Fact]
    public void Sub_region_update_changes_only_that_region()
    {
        using var backend = OpenBackend();
        var texture = backend.CreateTexture(PixelImage.Filled(4, 4, new Color32(0, 0, 0)));
        var patch = PixelImage.Filled(2, 1, new Color32(9, 9, 9)).Rgba;

        // The region covers x 1 to 2 in row 2, so the patch holds 2 × 1 × 4 = 8 bytes. Pixels (3,
        // 2) and (1, 1) lie just past its right edge and just above it.
        backend.UpdateTexture(texture, new RectInt(1, 2, 2, 1), patch);

        var pixels = backend.ReadPixels(texture);
        Assert.Equal(new Color32(9, 9, 9), pixels.GetPixel(1, 2));
        Assert.Equal(new Color32(9, 9, 9), pixels.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 0, 0), pixels.GetPixel(3, 2));
        Assert.Equal(new Color32(0, 0, 0), pixels.GetPixel(1, 1));
    }

    /// <summary>
    /// On a 4×4 texture the first case ends at column 3 + 2 = 5, the second starts left of column
    /// 0, and the third ends at row 3 + 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 1)]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, 3, 1, 2)]
    public void Sub_region_outside_the_texture_is_refused(int x, int y, int w, int h)
    {
        using var backend = OpenBackend();
        var texture = backend.CreateTexture(new PixelImage(4, 4));
        // The byte array has exactly the length the region asks for, which leaves the region as
        // the only wrong argument.
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.UpdateTexture(texture, new RectInt(x, y, w, h), new byte[w * h * 4]));
    }

    [Fact]
    public void Render_target_reads_back_its_clear_colour_and_leaves_the_screen_alone()
    {
        using var backend = OpenBackend();
        var target = backend.CreateRenderTarget(8, 4);

        backend.BeginFrame();
        backend.Clear(Color.Black);
        // From here until EndTarget, clears and TargetSize refer to the 8×4 target instead of the
        // 64×32 window.
        backend.BeginTarget(target);
        Assert.Equal((8, 4), backend.TargetSize);
        backend.Clear(new Color(1, 0, 0));
        backend.EndTarget();
        backend.EndFrame();

        var pixels = backend.ReadPixels(target.Texture);
        Assert.Equal((8, 4), (pixels.Width, pixels.Height));
        Assert.Equal(new Color32(255, 0, 0), pixels.GetPixel(7, 3));
        Assert.Equal((64, 32), backend.TargetSize);
    }

    [Fact]
    public void Draws_are_recorded_with_their_target_texture_clip_and_view()
    {
        using var backend = OpenBackend();
        var texture = backend.CreateTexture(new PixelImage(2, 2));
        var target = backend.CreateRenderTarget(4, 4);
        UIVertex[] quad =
        [
            new(new Vector3(1, 1, 0), Color32.White, Vector2.Zero),
            new(new Vector3(2, 1, 0), Color32.White, Vector2.UnitX),
            new(new Vector3(2, 2, 0), Color32.White, Vector2.One),
            new(new Vector3(1, 2, 0), Color32.White, Vector2.UnitY),
        ];

        backend.BeginFrame();
        backend.SetView(Matrix4x4.CreateTranslation(10, 20, 0));
        backend.SetClip(new RectInt(0, 0, 5, 5));
        // Six indices make two triangles that share the 0–2 diagonal. The view is applied before
        // recording, so the first vertex (1, 1, 0) is reported as (11, 21, 0).
        backend.DrawTriangles(quad, [0, 1, 2, 0, 2, 3], texture, Material.Grayscale());
        backend.BeginTarget(target);
        backend.SetClip(null);
        // With an empty index list the vertices are taken in order, three per triangle, so this
        // counts as one triangle. The frame then ends while the target is still bound.
        backend.DrawTriangles(quad.AsSpan(0, 3), [], null);
        backend.EndFrame();

        var draws = backend.LastFrameDraws;
        Assert.Equal(2, draws.Count);
        Assert.Equal((2, RenderEffect.Grayscale, new Vector3(11, 21, 0)), (draws[0].TriangleCount, draws[0].Material.Effect, draws[0].FirstPosition));
        Assert.Same(texture, draws[0].Texture);
        Assert.Equal(new RectInt(0, 0, 5, 5), draws[0].Clip);
        Assert.Same(target, draws[1].Target);
        Assert.Null(draws[1].Clip);
        Assert.Equal(1, draws[1].TriangleCount);
    }

    [Fact]
    public void Destroyed_texture_cannot_be_drawn_or_updated()
    {
        using var backend = OpenBackend();
        var texture = backend.CreateTexture(new PixelImage(2, 2));
        backend.DestroyTexture(texture);

        Assert.True(texture.IsDestroyed);
        Assert.Throws<ArgumentException>(() => backend.UpdateTexture(texture, new RectInt(0, 0, 1, 1), new byte[4]));
        Assert.Throws<ArgumentException>(() => backend.DrawTriangles(new UIVertex[3], [], texture));
    }

    [Fact]
    public void Screenshot_is_written_into_a_new_folder_when_the_frame_ends()
    {
        using var backend = OpenBackend();
        var path = Path.Combine(Path.GetTempPath(), "poemhost-shot-" + Guid.NewGuid().ToString("N"), "sub", "out.png");
        string? written = null;
        // The path is kept only when no error is reported, so a failed write leaves null and the
        // comparison below fails.
        backend.ScreenshotWritten += (p, error) => written = error is null ? p : null;

        backend.BeginFrame();
        backend.Clear(new Color(0, 0, 1));
        backend.RequestScreenshot(path);
        // The request is only noted at this point; the file appears when the frame ends.
        Assert.False(File.Exists(path));
        backend.EndFrame();

        Assert.Equal(path, written);
        var image = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((64, 32), (image.Width, image.Height));
        Assert.Equal(new Color32(0, 0, 255), image.GetPixel(10, 10));
        // The inner call strips the file name and the outer one strips "sub", so the whole
        // uniquely named folder is removed.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true);
    }
}
