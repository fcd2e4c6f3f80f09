using System.Diagnostics;
using PoemHost.App.Scenes;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;

namespace PoemHost.App.Tests.EndToEnd;

/// <summary>The UI gallery in a real window under Xvfb: the screenshot shows its controls where the layout put them.</summary>
public class UiGalleryWindowTests(UiGalleryWindowTests.Shot shot) : IClassFixture<UiGalleryWindowTests.Shot>
{
    [Theory]
    [InlineData(640, 80, 245, 237, 219)] // paper background between the title and the panels
    [InlineData(120, 140, 204, 64, 46)] // the vermilion button
    [InlineData(700, 230, 69, 140, 120)] // the 360° fill at 65%, clockwise from the top: filled on the right
    [InlineData(570, 160, 224, 214, 194)] // … and still empty in the upper left
    [InlineData(1060, 120, 230, 217, 191)] // the scroll view's panel behind the poem
    public void Gallery_screenshot_shows_controls_and_fills(int x, int y, int r, int g, int b)
    {
        var c = shot.Image.GetPixel(x, y);
        Assert.True(Math.Abs(c.R - r) <= 14 && Math.Abs(c.G - g) <= 14 && Math.Abs(c.B - b) <= 14, $"pixel ({x}, {y}) is {c}, expected about ({r}, {g}, {b})");
    }

    /// <summary>One run of the app for all the cases.</summary>
    public sealed class Shot : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-ui-e2e-").FullName;

        public PixelImage Image { get; }

        public Shot() => Image = Take(_dir);

        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }

    private static PixelImage Take(string dir)
    {
        var shot = Path.Combine(dir, "gallery.png");
        var app = Path.Combine(AppContext.BaseDirectory, "PoemHost.dll");
        var start = new ProcessStartInfo("xvfb-run")
        {
            ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--frames", "10", "--screenshot", shot, "--scene", UiGallerySceneModule.SceneName, "--data-dir", Path.Combine(dir, "data") },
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
}
