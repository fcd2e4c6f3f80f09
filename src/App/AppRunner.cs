/*
 * Turns settings and modules into a running app and reports the outcome as an exit code. Run
 * checks the frame limit, creates the host, picks a backend, composes the modules, loads the
 * chosen scene and hands over to RunFrames. That loop advances the host through RunOneFrame until
 * a quit request or the frame limit, and sees to the optional screenshot. Shutdown follows once
 * the loop has ended. Fast runs use a virtual clock and fixed steps, others real time.
 */
using System.Diagnostics;
using PoemHost.App.Settings;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;
using PoemHost.Engine.Timing;

namespace PoemHost.App;

/// <summary>Builds the host, window and modules from the settings and runs frames until quit or <c>--frames</c>.</summary>
public sealed class AppRunner
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly AppSettings _settings;
    private readonly IReadOnlyList<IAppModule> _modules;
    private readonly TextWriter _out;

    public AppRunner(AppSettings settings, IReadOnlyList<IAppModule> modules, TextWriter? output = null)
    {
        _settings = settings;
        _modules = modules;
        _out = output ?? Console.Out;
    }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Name of the backend the last run drew with.</summary>
    public string? BackendName { get; private set; }

    /// <summary>Runs the app; returns the process exit code.</summary>
    public int Run()
    {
        var run = _settings.Run;
        // A null Frames does not match this pattern and means no limit; only an explicit zero or
        // negative number is refused.
        if (run.Frames is <= 0)
        {
            _out.WriteLine($"--frames must be a positive number, got {run.Frames}.");
            return 2;
        }

        using var host = new EngineHost(new EngineOptions
        {
            DataPath = _settings.Paths.Data,
            Clock = run.Fast ? new VirtualClock() : null,
        });
        host.Application.Version = _settings.App.Version;
        host.Logs.EchoToConsole = _settings.Logging.Dev;

        var backend = CreateBackend(run);
        BackendName = backend.Name;
        var context = StartupContext.Compose(_settings, host, backend, _modules);

        // This check has to follow Compose, because modules such as MainSceneModule add their
        // scenes while being configured.
        if (!context.Scenes.Contains(run.Scene))
        {
            _out.WriteLine($"Unknown scene '{run.Scene}'. Built-in scenes: {string.Join(", ", context.Scenes.Names)}.");
            return 2;
        }
        host.Scenes.LoadScene(run.Scene);

        var screenshotOk = RunFrames(host, backend, run);
        context.RunShutdown();
        host.Application.Quit();
        // Exit codes: 0 for a normal end, 1 when a requested screenshot failed, 2 for a bad frame
        // count or scene name.
        return screenshotOk ? 0 : 1;
    }

    /// <summary>
    /// Tries a real window first unless headless was asked for. A missing display or an
    /// InvalidOperationException from opening the window leads to the headless backend, with the
    /// reason printed; other exceptions reach the caller.
    /// </summary>
    private IRenderBackend CreateBackend(RunSection run)
    {
        var options = new WindowOptions { Title = "PoemHost", TargetFps = run.Fast ? 0 : 60 };
        if (!run.Headless)
        {
            var why = DisplayProbe.WhyNoDisplay();
            if (why is null)
            {
                var window = new RaylibBackend();
                try
                {
                    window.OpenWindow(options);
                    return window;
                }
                catch (InvalidOperationException e)
                {
                    why = e.Message;
                    window.Dispose();
                }
            }
            _out.WriteLine($"{why} Running headless instead.");
        }
        var headless = new HeadlessBackend();
        headless.OpenWindow(options);
        return headless;
    }

    // Returns false when a requested screenshot could not be written.
    private bool RunFrames(EngineHost host, IRenderBackend backend, RunSection run)
    {
        // Starts as true so that a run without a screenshot counts as a success.
        var screenshotOk = true;
        var screenshotDone = false;
        backend.ScreenshotWritten += (path, error) =>
        {
            screenshotDone = true;
            screenshotOk = error is null;
            if (error is null)
                _out.WriteLine(backend.IsHeadless
                    ? $"Screenshot written to {path} (headless: it shows the clear colour only, nothing is drawn)"
                    : $"Screenshot written to {path}");
        };

        // Without a window nothing else limits the rate of a headless run, so the loop sleeps
        // between frames itself. Fast runs skip the wait.
        var paced = backend.IsHeadless && !run.Fast;
        var clock = Stopwatch.StartNew();
        FramesRun = 0;
        while (!host.Application.QuitRequested)
        {
            // With a limit of 3 the last frame is the one that starts when FramesRun is 2. The
            // screenshot must be requested before that frame runs so that the frame can deliver
            // it.
            var last = run.Frames is { } n && FramesRun == n - 1;
            if (last && run.Screenshot is { } path) backend.RequestScreenshot(Path.GetFullPath(path));
            RunOneFrame(host, run);
            FramesRun++;
            // --frames ends the run without asking the quit handlers: it is not a user's request.
            if (last) break;
            if (paced) Pace(clock, FramesRun);
        }

        if (run.Screenshot is { } shot && !screenshotDone)
        {
            // Quit came from the user: draw one more frame to have a picture of the end state.
            backend.RequestScreenshot(Path.GetFullPath(shot));
            // This extra frame is not added to FramesRun. The ScreenshotWritten handler has to
            // fire during it, as the flag is checked straight afterwards.
            RunOneFrame(host, run);
            if (!screenshotDone)
            {
                _out.WriteLine($"Failed to write screenshot '{shot}': no frame was drawn.");
                return false;
            }
        }
        if (!screenshotOk) _out.WriteLine($"Failed to write screenshot '{run.Screenshot}'.");
        return screenshotOk;
    }

    /// <summary>
    /// Fast runs advance exactly 1/60 s per call however long the work takes; otherwise RunFrame
    /// goes by the host's own clock.
    /// </summary>
    private static void RunOneFrame(EngineHost host, RunSection run)
    {
        if (run.Fast)
        {
            host.Step((float)FrameSeconds);
            return;
        }
        // The window follows the frame rate the app asks for (the update scene sets 60).
        if (host.Services.Get<IRenderBackend>() is RaylibBackend window && window.TargetFps != host.Application.TargetFrameRate)
            window.TargetFps = host.Application.TargetFrameRate;
        host.RunFrame();
    }

    private static void Pace(Stopwatch clock, long frames)
    {
        // The due time counts from the start of the loop, not from the previous frame, so sleep
        // errors do not add up. Frame 60 is due at 1.0 s: at 0.99 s this sleeps 10 ms, at 1.02 s
        // not at all, and later frames skip waiting until they have caught up.
        var due = frames * FrameSeconds;
        var wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
