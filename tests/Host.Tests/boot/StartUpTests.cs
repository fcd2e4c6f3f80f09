/*
 * Checks how StartUp joins two independent events, the end of the logo and the end of a worker
 * that builds the script runtime, and starts the scripts once both have happened. The tests step
 * BootFixture's host in fixed frames. With holdBuild the worker cannot finish until ReleaseBuild,
 * so a test decides which side ends first. The fake runtime counts and records calls, and the log
 * list shows the state the code saw when it wrote each line.
 */
using PoemHost.Host.Boot;
using PoemHost.Host.Tests.Support;

namespace PoemHost.Host.Tests.boot;

public class StartUpTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Logo_finishing_before_the_worker_starts_the_scripts_in_the_frame_the_flag_is_seen()
    {
        using var f = new BootFixture(holdBuild: true);
        var startUp = f.AddStartUp();
        // A stretch of 1.5 s is long enough for the logo to end, while the held build keeps the
        // scripts from starting.
        f.Host.StepSeconds(1.5f, Frame);
        Assert.True(StartUp.isLogoPlayOver);
        Assert.Equal(0, f.Runtime.InitStarts);

        f.Runtime.ReleaseBuild();
        f.StepUntilBuilt(startUp);
        // With the logo already over, no callback is left to start the scripts, so the frame that
        // sees the finished build has to do it.
        f.Host.Step(Frame);
        Assert.Equal(1, f.Runtime.InitStarts);
        Assert.True(startUp.isStartUpOver);
        f.Host.StepSeconds(0.1f, Frame);
        Assert.Equal(["Main.Init", "Main.Start"], f.Runtime.Calls.Select(c => c.name));
        Assert.Contains(f.Logs, m => m.StartsWith("StartUp Main.Start passtime="));
        Assert.Contains(f.Logs, m => m.StartsWith("totalUserTime = "));
    }

    [Fact]
    public void Worker_finishing_before_the_logo_starts_the_scripts_from_the_logo_callback()
    {
        using var f = new BootFixture();
        var startUp = f.AddStartUp();
        f.Host.StepSeconds(0.1f, Frame); // three frames of the waiting routine start the worker
        f.StepUntilBuilt(startUp);
        // The build is seen here while the logo still plays, so isStartUpOver turns true but the
        // scripts must wait.
        f.Host.Step(Frame);
        Assert.True(startUp.isStartUpOver);
        Assert.Equal(0, f.Runtime.InitStarts);
        // The logged line says isStartUpOver=False although the property is true by now, so it is
        // written before the flag is set. The whole line is compared, not a part of it.
        Assert.Contains("isThreadLoadOver=True,isStartUpOver=False", f.Logs);

        f.Host.StepSeconds(1f, Frame);
        Assert.Equal(1, f.Runtime.InitStarts);
        Assert.Contains(f.Logs, m => m.StartsWith("isStartUpOver=True,isLogoPlayOver=True"));
    }

    [Fact]
    public void The_logo_callback_twice_starts_the_scripts_once()
    {
        using var f = new BootFixture();
        var startUp = f.AddStartUp();
        f.Host.StepSeconds(0.1f, Frame);
        f.StepUntilBuilt(startUp);
        f.Host.Step(Frame);
        // Calling the callback by hand stands for a logo that ends early; with the real end below
        // that makes three calls, and one start is expected.
        HotUpdatePanel.m_playOverCallBack!();
        HotUpdatePanel.m_playOverCallBack!();
        f.Host.StepSeconds(1.5f, Frame); // the real logo end calls it a third time
        Assert.Equal(1, f.Runtime.InitStarts);
        Assert.Equal(1, f.Runtime.CountOf("Main.Init"));
    }

    [Fact]
    public void Frames_are_not_forwarded_before_the_runtime_is_seen_built()
    {
        using var f = new BootFixture(holdBuild: true);
        var startUp = f.AddStartUp();
        f.Host.StepSeconds(0.5f, Frame);
        Assert.Equal((0, 0, 0), (f.Runtime.Updates, f.Runtime.LateUpdates, f.Runtime.FixedUpdates));

        f.Runtime.ReleaseBuild();
        f.StepUntilBuilt(startUp);
        // At 1/60 s a frame, 0.1 s is about six frames, so the lower bounds below leave room for a
        // frame lost to rounding or to seeing the build.
        f.Host.StepSeconds(0.1f, Frame);
        Assert.True(f.Runtime.Updates >= 5);
        Assert.True(f.Runtime.LateUpdates >= 5);
        Assert.True(f.Runtime.FixedUpdates >= 4);
    }

    [Fact]
    public void The_waiting_routine_warms_the_login_sound_and_sets_the_progress_target_to_complete()
    {
        using var f = new BootFixture(holdBuild: true);
        f.AddStartUp();
        Assert.Equal(1f, HotUpdatePanel.Instance!.lastprogressValue);
        f.Host.StepSeconds(0.1f, Frame);
        Assert.Equal(["login_new"], f.Content.Warmed);
        Assert.Contains("更新完毕开始加载资源", f.Logs);
        // The filter drops other log entries, so equality with a one-element list means Prepare
        // ran exactly once.
        Assert.Equal(["Prepare"], f.Runtime.Log.Where(l => l == "Prepare"));
        // Nothing else in this test lets the held worker finish, so it is released before the
        // fixture is disposed.
        f.Runtime.ReleaseBuild();
    }

    [Fact]
    public void A_failing_build_leaves_the_app_on_the_update_panel()
    {
        using var f = new BootFixture(holdBuild: true);
        f.Runtime.BuildFailure = new InvalidOperationException("no luajit");
        var startUp = f.AddStartUp();
        f.Host.StepSeconds(0.1f, Frame);
        f.Runtime.ReleaseBuild();
        // The failure is logged by the worker in real time, not by stepping frames, so the test
        // polls for up to ten seconds and locks the list while it reads it.
        Assert.True(SpinWait.SpinUntil(() => { lock (f.Logs) return f.Logs.Any(m => m.Contains("no luajit")); }, TimeSpan.FromSeconds(10)));
        // Two seconds take the host past the end of the logo, which must not start the scripts on
        // its own.
        f.Host.StepSeconds(2f, Frame);
        Assert.False(startUp.isThreadLoadOver);
        Assert.Equal(0, f.Runtime.InitStarts);
    }

    [Fact]
    public void Quit_requests_after_main_start_call_the_defence_once_each_and_do_quit_quits()
    {
        using var f = new BootFixture();
        var startUp = f.AddStartUp();
        f.Host.StepSeconds(0.1f, Frame);
        f.StepUntilBuilt(startUp);
        f.Host.StepSeconds(1.5f, Frame);
        Assert.Equal(1, f.Runtime.CountOf("Main.Start"));

        // A false result means the quit was refused; each of the two requests reaches the script's
        // defence, giving a count of two.
        Assert.False(f.Host.Application.RequestQuit());
        Assert.False(f.Host.Application.RequestQuit());
        Assert.Equal(2, f.Runtime.CountOf("AppQuitLogic.Defend"));
        Assert.False(f.Host.Application.QuitRequested);

        AppQuitDefend.DoQuit();
        Assert.True(f.Host.Application.QuitRequested);
        // The count is still two, so DoQuit quits without asking the defence again.
        Assert.Equal(2, f.Runtime.CountOf("AppQuitLogic.Defend"));
    }

    [Fact]
    public void Start_up_finds_the_ui_roots_hides_the_portrait_canvas_and_removes_the_static_logo()
    {
        using var f = new BootFixture(holdBuild: true);
        f.AddStartUp();
        f.Host.Step(Frame);
        Assert.Equal("TopPanel", GlobalObjs.s_topPanel!.SceneObject.Name);
        Assert.False(GlobalObjs.portraitCanvasGameObject!.ActiveSelf);
        Assert.Null(GlobalObjs.s_topPanel.Find("logobgImage"));
        Assert.Equal(2, Image.ScreenCapture.s_camList.Count);
        f.Runtime.ReleaseBuild();
    }
}
