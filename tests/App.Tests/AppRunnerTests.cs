/*
 * Checks AppRunner's exit codes, frame count and messages by running the app headless inside the
 * test process. Most tests go through Create, which turns a command line into settings and pairs
 * the runner with a writer that captures its output. The quit test builds its own runner so that
 * it can add a module, and the placeholder scene test skips the runner and steps an engine host
 * directly. Files go under one temporary folder per test instance, which Dispose deletes.
 */
using PoemHost.App.Scenes;
using PoemHost.App.Settings;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;
using PoemHost.Engine.Timing;

namespace PoemHost.App.Tests;

public class AppRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-app-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Arguments are split at single spaces, so a path or value that contains a space would break
    /// into two. The data folder is appended after them, which keeps the run's files inside the
    /// temporary folder.
    /// </summary>
    private (AppRunner Runner, StringWriter Output) Create(string args)
    {
        var settings = AppSettings.Load([.. args.Split(' '), "--data-dir", Path.Combine(_dir, "data")], null, AppContext.BaseDirectory,
            new Dictionary<string, string?>());
        var output = new StringWriter();
        return (new AppRunner(settings, AppModules.All, output), output);
    }

    [Fact]
    public void Fast_headless_run_stops_after_the_frames_and_writes_the_screenshot()
    {
        var shot = Path.Combine(_dir, "shots", "out.png");
        var (runner, output) = Create($"--headless --fast --frames 3 --screenshot {shot}");

        Assert.Equal(0, runner.Run());

        Assert.Equal(3, runner.FramesRun);
        Assert.Equal("headless", runner.BackendName);
        Assert.Contains("Screenshot written to", output.ToString());
        // Decoding the file proves that a complete image was written, not just that the path
        // exists.
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // An ordinary file stands where the screenshot's folder should be, so nothing can be
        // created beneath it.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var (runner, output) = Create($"--headless --fast --frames 2 --screenshot {Path.Combine(blocker, "out.png")}");

        Assert.Equal(1, runner.Run());
        Assert.Contains("Failed to write screenshot", output.ToString());
    }

    [Fact]
    public void Frames_flag_ends_the_run_even_when_quit_handlers_refuse()
    {
        var refusing = new RefuseQuitModule();
        // The refusing module joins the standard ones here, which Create cannot do.
        var settings = AppSettings.Load(["--headless", "--fast", "--frames", "2", "--data-dir", Path.Combine(_dir, "d")], null,
            AppContext.BaseDirectory, new Dictionary<string, string?>());
        var runner = new AppRunner(settings, [.. AppModules.All, refusing], new StringWriter());

        Assert.Equal(0, runner.Run());
        Assert.Equal(2, runner.FramesRun);
    }

    [Theory]
    [InlineData("--headless --fast --frames 1 --scene nowhere", 2, "Unknown scene 'nowhere'. Built-in scenes:")]
    [InlineData("--headless --fast --frames 0", 2, "--frames must be a positive number, got 0.")]
    public void Bad_run_options_fail_with_a_clear_message(string args, int code, string message)
    {
        var (runner, output) = Create(args);
        Assert.Equal(code, runner.Run());
        Assert.Contains(message, output.ToString());
    }

    [Fact]
    public void Placeholder_scene_draws_every_character_of_the_title_and_poem_line()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = Path.Combine(_dir, "p") });
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        RenderPipeline.Install(host, backend);
        var fonts = host.Services.Add(new FontService(backend, new RaylibGlyphRasterizer()));

        PlaceholderSceneModule.Build(host);
        host.Step();

        // The two punctuation marks are left out of the count. Each remaining character needs at
        // least two triangles, one quad, so 20 such characters would require 40.
        var inked = (PlaceholderSceneModule.Title + PlaceholderSceneModule.PoemLine).Count(c => c != '，' && c != '。');
        Assert.Equal(3, backend.LastFrameDraws.Count);
        Assert.True(backend.LastFrameDraws.Sum(d => d.TriangleCount) >= 2 * inked);
        Assert.False(fonts.GetFace(96).GetGlyph('静').IsMissing);
    }

    private sealed class RefuseQuitModule : IAppModule
    {
        public void Configure(StartupContext context)
        {
            // The handler is registered before the request, so the request is already refused
            // during configuration. The run must still do its two frames and return 0.
            context.Host.Application.AddWantsToQuit(() => false);
            context.Host.Application.RequestQuit();
        }
    }
}
