using System.Diagnostics;
using PoemHost.App.Scenes;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;

namespace PoemHost.App.Tests.EndToEnd;

/// <summary>Runs the real app in a real window under Xvfb and looks at the screenshot it writes.</summary>
public class WindowScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PixelImage RunApp(string scene)
    {
        var shot = Path.Combine(_dir, scene + ".png");
        var app = Path.Combine(AppContext.BaseDirectory, "PoemHost.dll");
        var start = new ProcessStartInfo("xvfb-run")
        {
            ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--frames", "10", "--screenshot", shot, "--scene", scene, "--data-dir", Path.Combine(_dir, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start (scripts/setup.sh installs it).");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not finish 10 frames within 60 s");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {output.Result}{errors.Result}");
        Assert.DoesNotContain("Running headless", output.Result);
        return ImageCodec.Decode(File.ReadAllBytes(shot));
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>Screen pixel of a world point of the 100-px-per-unit, centred gallery camera.</summary>
    private static (int X, int Y) Px(float x, float y) => ((int)(640 + x * 100), (int)(360 - y * 100));

    [Fact]
    public void Placeholder_title_and_poem_line_are_drawn_as_glyphs()
    {
        var image = RunApp(PlaceholderSceneModule.SceneName);

        Assert.Equal((1280, 720), (image.Width, image.Height));
        int Ink(int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            for (var x = 0; x < image.Width; x++)
                if (image.GetPixel(x, y).R > 180) n++;
            return n;
        }
        // Title band (around y = 1.1 units) and poem band (around y = -1.0): strokes, not boxes.
        var title = Ink(200, 300);
        var poem = Ink(420, 500);
        Assert.InRange(title, 2_000, 12_000);
        Assert.InRange(poem, 3_000, 20_000);
        Assert.Equal(0, Ink(0, 150));
    }

    [Fact]
    public void Gallery_shows_plain_grayscale_and_render_target_pictures_the_right_way_up()
    {
        var image = RunApp(RenderGallerySceneModule.SceneName);
        Color32 At(int panel, float dx, float dy)
        {
            var c = RenderGallerySceneModule.PanelCentres[panel];
            var (x, y) = Px(c.X + dx, c.Y + dy);
            return image.GetPixel(x, y);
        }

        AssertNear(RenderGallerySceneModule.TopLeft, At(0, -0.32f, 0.32f));
        AssertNear(RenderGallerySceneModule.BottomRight, At(0, 0.32f, -0.32f));

        var gray = At(1, -0.32f, 0.32f);
        var luma = (byte)(0.299 * 230 + 0.587 * 40 + 0.114 * 40);
        AssertNear(new Color32(luma, luma, luma), gray, 4);

        // The off-screen camera's picture: red must stay at the top-left (GPU targets are stored upside down).
        AssertNear(RenderGallerySceneModule.TopLeft, At(3, -0.32f, 0.32f));
        AssertNear(RenderGallerySceneModule.BottomLeft, At(3, -0.32f, -0.32f));

        // Nine-slice: the 12 px border stays 12 px wide although the sprite is stretched.
        var (bx, by) = Px(-2.95f, -1.2f);
        AssertNear(new Color32(250, 250, 250), image.GetPixel(bx, by));
        var (cx, cy) = Px(-2.5f, -1.2f);
        AssertNear(new Color32(60, 90, 140), image.GetPixel(cx, cy));
    }
}
