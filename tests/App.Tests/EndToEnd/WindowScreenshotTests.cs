/*
 * Starts the built app as a separate process and judges it by its exit code, its output and the
 * pixels of its screenshot. RunApp points the process at the X server shared through the class
 * fixture, waits for ten frames and returns the decoded picture, which the two picture tests
 * sample at positions computed from the scenes' own constants. The display test starts its process
 * itself, because it needs a missing or unreachable display.
 */
using System.Diagnostics;
using PoemHost.App.Scenes;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;

namespace PoemHost.App.Tests.EndToEnd;

/// <summary>Runs the real app in a real window under Xvfb and looks at the screenshot it writes.</summary>
public class WindowScreenshotTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PixelImage RunApp(string scene)
    {
        var shot = Path.Combine(_dir, scene + ".png");
        var app = Path.Combine(AppContext.BaseDirectory, "PoemHost.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--frames", "10", "--screenshot", shot, "--scene", scene, "--data-dir", Path.Combine(_dir, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child inherits the test's environment, so both variables are set explicitly. A
        // Wayland session on the developer's machine could otherwise be picked up.
        start.Environment["DISPLAY"] = xvfb.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Both pipes are drained while the app runs. If they were read only after the exit, a full
        // pipe would block the app and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not finish 10 frames within 60 s");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {output.Result}{errors.Result}");
        // A run that fell back to headless can also exit with 0, so the output is checked to prove
        // that a window was used.
        Assert.DoesNotContain("Running headless", output.Result);
        return ImageCodec.Decode(File.ReadAllBytes(shot));
    }

    [Theory]
    [InlineData(null, "No display: neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":9093", "No display: cannot connect to X display ':9093'.")]
    public async Task Without_a_reachable_display_the_app_runs_headless_instead_of_crashing(string? display, string message)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "PoemHost.dll"), "--frames", "3", "--data-dir", Path.Combine(_dir, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Null means that the variable is absent, so an inherited value has to be removed.
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // One token covers both the reading and the wait for exit, so together they get 60
        // seconds. Running over throws and fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, process.ExitCode);
        Assert.Contains(message, output);
        Assert.Contains("Running headless instead.", output);
    }

    /// <summary>
    /// Compares each colour channel separately and ignores alpha. With the default tolerance, an
    /// expected 230 accepts 218 to 242.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>Screen pixel of a world point of the 100-px-per-unit, centred gallery camera.</summary>
    private static (int X, int Y) Px(float x, float y) => ((int)(640 + x * 100), (int)(360 - y * 100));

    [Fact]
    public void Placeholder_lines_show_every_stroke_of_their_glyphs()
    {
        var image = RunApp(PlaceholderSceneModule.SceneName);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Ink on screen should match the ink the rasterizer produced for the same characters:
        // a glyph drawn with the wrong texture or cut triangles loses much of it.
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        using var fonts = new FontService(backend, new RaylibGlyphRasterizer());
        foreach (var (name, text, size, y, _) in PlaceholderSceneModule.Lines)
        {
            // World y points up and screen y points down, at 100 pixels per unit: a line at y = 1
            // is centred on row 260.
            var centre = (int)(360 - y * 100);
            var onScreen = 0;
            // Scans the full width, from one font size above the centre to one below. Lines must
            // be far enough apart that a neighbour's ink stays out of this band.
            for (var py = centre - size; py < centre + size; py++)
            for (var px = 0; px < image.Width; px++)
            {
                var c = image.GetPixel(px, py);
                // Counts a pixel as ink when its brightest channel passes the midpoint, which
                // relies on light text over a dark background.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) > 128) onScreen++;
            }
            var expected = RasterizedInk(backend, fonts.GetFace(size), text);
            // Allows for differences in blending at glyph edges: 1000 expected pixels accept 800
            // to 1250.
            Assert.InRange(onScreen, expected * 0.8, expected * 1.25);
            // Without this, a font that produced no ink would give the range 0 to 0, and an empty
            // screen would pass.
            Assert.True(expected > 100, $"{name} has ink");
        }
    }

    /// <summary>
    /// Counts the pixels of the text's glyphs in the font atlas that are more than half opaque. A
    /// repeated character counts each time, as it does on screen.
    /// </summary>
    private static int RasterizedInk(HeadlessBackend backend, FontFace face, string text)
    {
        var ink = 0;
        // Goes by runes, so a character stored as a surrogate pair is looked up once, as a whole.
        foreach (var rune in text.EnumerateRunes())
        {
            var g = face.GetGlyph(rune.Value);
            if (!g.HasInk) continue;
            // Read for each glyph, because each one names its own texture.
            var atlas = backend.ReadPixels(g.Texture!);
            // UVs are fractions of the atlas size. Rounding matters because a product such as
            // 31.9999 would be cut to 31 by a plain cast and shift the counted box.
            var x0 = (int)Math.Round(g.Uv.X * atlas.Width);
            var y0 = (int)Math.Round(g.Uv.Y * atlas.Height);
            for (var y = y0; y < y0 + g.Height; y++)
            for (var x = x0; x < x0 + g.Width; x++)
                if (atlas.GetPixel(x, y).A > 128) ink++;
        }
        return ink;
    }

    [Fact]
    public void Gallery_shows_plain_grayscale_and_render_target_pictures_the_right_way_up()
    {
        var image = RunApp(RenderGallerySceneModule.SceneName);
        // Offsets are in world units from the panel's centre, so 0.32 is 32 pixels. Positive dy is
        // up.
        Color32 At(int panel, float dx, float dy)
        {
            var c = RenderGallerySceneModule.PanelCentres[panel];
            var (x, y) = Px(c.X + dx, c.Y + dy);
            return image.GetPixel(x, y);
        }

        // Checking two opposite corners catches a picture that is flipped or rotated, which a
        // sample at the centre would miss.
        AssertNear(RenderGallerySceneModule.TopLeft, At(0, -0.32f, 0.32f));
        AssertNear(RenderGallerySceneModule.BottomRight, At(0, 0.32f, -0.32f));

        var gray = At(1, -0.32f, 0.32f);
        // The weighted sum for the colour (230, 40, 40) is 96.81, cut to 96. The tolerance of 4
        // then accepts 92 to 100 in each channel.
        var luma = (byte)(0.299 * 230 + 0.587 * 40 + 0.114 * 40);
        AssertNear(new Color32(luma, luma, luma), gray, 4);

        // The off-screen camera's picture: red must stay at the top-left (GPU targets are stored upside down).
        AssertNear(RenderGallerySceneModule.TopLeft, At(3, -0.32f, 0.32f));
        AssertNear(RenderGallerySceneModule.BottomLeft, At(3, -0.32f, -0.32f));

        // Read back from the GPU and uploaded again: still the right way up.
        var rb = RenderGallerySceneModule.ReadBackCentre;
        var (rx, ry) = Px(rb.X - 0.32f, rb.Y + 0.32f);
        AssertNear(RenderGallerySceneModule.TopLeft, image.GetPixel(rx, ry));
        (rx, ry) = Px(rb.X + 0.32f, rb.Y - 0.32f);
        AssertNear(RenderGallerySceneModule.BottomRight, image.GetPixel(rx, ry));

        // The overlay quad shows only inside its clip rectangle.
        var clip = RenderGallerySceneModule.OverlayClip;
        // Samples just inside two opposite corners of the clip rectangle, so an overlay that is
        // cut too small or shifted fails.
        AssertNear(RenderGallerySceneModule.OverlayColor, image.GetPixel(clip.X + 10, clip.Y + 10));
        AssertNear(RenderGallerySceneModule.OverlayColor, image.GetPixel(clip.XMax - 2, clip.YMax - 2));
        // The background is taken from the picture's own corner, so the test does not depend on a
        // fixed clear colour.
        var background = image.GetPixel(5, 5);
        AssertNear(background, image.GetPixel(clip.XMax + 20, clip.Y + 10));
        AssertNear(background, image.GetPixel(clip.X + 10, clip.Y - 20));

        // Nine-slice: the 12 px border stays 12 px wide although the sprite is stretched.
        var (bx, by) = Px(-2.95f, -1.2f);
        AssertNear(new Color32(250, 250, 250), image.GetPixel(bx, by));
        // This point is 45 pixels further right on the same row, about x 390 against 345, where
        // the inner fill must show instead of the border.
        var (cx, cy) = Px(-2.5f, -1.2f);
        AssertNear(new Color32(60, 90, 140), image.GetPixel(cx, cy));
    }
}
