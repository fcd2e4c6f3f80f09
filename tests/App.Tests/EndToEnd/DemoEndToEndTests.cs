/*
 * Each test calls Start, which composes the app, switches it to scripted input and loads the
 * update scene, and then works through the returned App. RunUntil steps frames until a condition
 * holds, and Tap clicks an element that must already be visible, so a test waits for a panel
 * before it taps there. Expectations are read from panel texts and from the log list that the test
 * and its App share. The data folder lasts for the whole test, so a second Start in the same test
 * finds what the first one stored.
 */
using System.Diagnostics;
using System.Numerics;
using PoemHost.DevServer.WebApi;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Engine.Web;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;
using Server = PoemHost.DevServer.DevServer;

namespace PoemHost.App.Tests.EndToEnd;

/// <summary>
/// The whole app on a headless host with the embedded dev server and the demo content, driven by
/// scripted taps: update scene → downloads → "Main" → logo → login → home → lesson → quiz → result.
/// The virtual clock only moves while no transfer is in flight, so time-outs never fire on a busy machine.
/// </summary>
public sealed class DemoEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-demo-e2e-").FullName;
    /// <summary>
    /// Read and cleared only under a lock on the list itself. App receives this same instance, so
    /// both classes lock the same object.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class App(EngineHost host, StartupContext context, ScriptedInput input, List<string> log) : IDisposable
    {
        public EngineHost Host => host;
        public Server Server => host.Services.Get<Server>()!;

        /// <summary>
        /// Shutdown callbacks run first, while the host they may need still exists.
        /// </summary>
        public void Dispose()
        {
            context.RunShutdown();
            host.Dispose();
        }

        /// <summary>Runs frames until <paramref name="done"/>; fails with the recent log after 60 s of real time.</summary>
        public void RunUntil(string what, Func<bool> done)
        {
            // Measured in real time, because the virtual clock stands still during transfers and
            // could never end a stuck wait.
            var watch = Stopwatch.StartNew();
            // The condition is tested before the first step, so one that already holds runs no
            // frame at all.
            while (!done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"never {what}:\n" + Recent());
                var assets = AssetSystem.Of(host);
                var busy = WebRequestPump.Of(host).InFlight > 0 || assets.RunningOperations > 0;
                // Sleeps until there is work or 5 ms pass, instead of spinning. The step that
                // follows advances time by 0, so frames still run and can pick up finished
                // transfers.
                if (busy) assets.WaitForWork(TimeSpan.FromMilliseconds(5));
                host.Step(busy ? 0 : 1f / 60);
            }
        }

        public string Recent()
        {
            lock (log) return string.Join("\n", log.TakeLast(25));
        }

        /// <summary>
        /// Gives null when the panel is missing or inactive. The element itself may be inactive,
        /// which is why Shows checks it again.
        /// </summary>
        public SceneObject? Element(string panel, string name) =>
            host.Scenes.Find(panel) is { ActiveInHierarchy: true } p ? UGUITool.GetChildTransform(name, p.Transform)?.SceneObject : null;

        public bool Shows(string panel, string name) => Element(panel, name) is { ActiveInHierarchy: true };

        /// <summary>
        /// Also reads the text of an inactive element, as long as its panel is active. A null
        /// result means that the panel, element or component was not found, which differs from an
        /// empty text.
        /// </summary>
        public string? Text(string panel, string name) => Element(panel, name)?.GetComponent<Text>()?.text;

        /// <summary>A tap in the middle of the element, as the window would report it.</summary>
        public void Tap(string panel, string name)
        {
            var element = Element(panel, name);
            Assert.True(element is { ActiveInHierarchy: true }, $"{panel}.{name} is not on screen:\n" + Recent());
            // Corners 0 and 2 are diagonal opposites, so their average is the centre: (100, 40)
            // and (300, 100) give (200, 70).
            var c = ((RectTransform)element!.Transform).GetWorldCorners();
            input.QueueClick(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
            // Two frames run before returning, so a caller may assert at once only on effects that
            // need no more than that. Anything slower, such as a panel that loads data, needs
            // RunUntil.
            host.Step(1f / 60);
            host.Step(1f / 60);
        }
    }

    private App Start()
    {
        var (host, context) = HeadlessApp.Compose(Path.Combine(_dir, "data"), _log);
        // Scripted input is in place before the first scene loads.
        var input = InputSystem.Of(host).UseScripted();
        host.Scenes.LoadScene(UpdateScene.SceneName);
        return new App(host, context, input, _log);
    }

    private bool Logged(string prefix)
    {
        // Matches only at the start of an entry, by exact characters. Text further inside an entry
        // is not found.
        lock (_log) return _log.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_child_goes_from_a_fresh_start_through_the_lesson_and_its_quiz_and_the_next_start_downloads_nothing()
    {
        using (var app = Start())
        {
            app.RunUntil("reached the login panel", () => app.Shows("LoginPanel", "startBtn") && Logged("HotUpdatePanel.Finish()"));
            Assert.True(Logged("切换场景 Main 完成"));
            Assert.True(Logged("paly 动画"));
            Assert.True(Logged("StartUp Main.Start passtime="));
            // Shows that the fresh start really used the network, which gives the zero at the
            // second start its meaning.
            Assert.True(AssetSystem.Of(app.Host).NetworkBytes > 0);
            // The pattern accepts both a panel that is gone and one that is only hidden.
            Assert.True(app.Host.Scenes.Find(HotUpdatePanel.PanelId) is not { ActiveInHierarchy: true }, "the update panel is still up");
            Assert.Equal("唐诗小课堂", app.Text("LoginPanel", "title"));

            app.Tap("LoginPanel", "startBtn");
            app.RunUntil("showed the home panel", () => app.Shows("HomePanel", "lesson1Btn"));
            Assert.Equal("静夜思", app.Text("HomePanel", "lesson1Title"));

            app.Tap("HomePanel", "lesson1Btn");
            // The fourth line is compared whole, so a half-typed line does not end the wait.
            app.RunUntil("typed the poem and its words", () => app.Text("LessonPanel", "line4") == "低头思故乡。" && app.Text("LessonPanel", "words")!.Length > 3);
            Assert.Equal("〔唐〕李白", app.Text("LessonPanel", "author"));
            Assert.Contains("床 chuáng", app.Text("LessonPanel", "words"));

            app.Tap("LessonPanel", "nextBtn");
            var questions = LessonCatalog.Embedded().Find("jingyesi")!.Questions;
            foreach (var (q, n) in questions.Select((q, i) => (q, i + 1)))
            {
                // Waiting for the progress text matters because the previous question can still be
                // on screen after the tap.
                app.RunUntil($"asked question {n}", () => app.Text("QuizPanel", "progress") == $"第 {n} / {questions.Count} 题" && app.Shows("QuizPanel", "choice1"));
                Assert.Equal(q.Line, app.Text("QuizPanel", "question"));
                // Finds the button by its label, so the order of the choices does not matter.
                // Every question but the last gets the right answer and the last gets a wrong one,
                // so with 4 questions the result must read 3 of 4. First throws if no label
                // matches.
                var pick = Enumerable.Range(1, 3).First(i => app.Text("QuizPanel", $"choice{i}Label") == (n < questions.Count ? q.Answer : q.Choices.First(c => c != q.Answer)));
                app.Tap("QuizPanel", $"choice{pick}");
            }
            app.RunUntil("showed the result", () => app.Shows("QuizPanel", "resultText"));
            Assert.Equal($"答对 {questions.Count - 1} / {questions.Count} 题", app.Text("QuizPanel", "resultText"));
            Assert.False(Logged("[content error]"), app.Recent());
        }

        // The first app is already disposed here, so the two never use the data folder together.
        // Clearing the log keeps its messages out of a failure report for the second start.
        lock (_log) _log.Clear();
        using (var again = Start())
        {
            again.RunUntil("reached the login panel again", () => again.Shows("LoginPanel", "startBtn"));
            Assert.Equal(0, AssetSystem.Of(again.Host).NetworkBytes);
        }
    }

    [Fact]
    public void With_the_server_down_the_lesson_shows_the_network_dialog_and_retry_recovers()
    {
        using var app = Start();
        app.RunUntil("reached the login panel", () => app.Shows("LoginPanel", "startBtn"));
        app.Tap("LoginPanel", "startBtn");
        app.RunUntil("showed the home panel", () => app.Shows("HomePanel", "lesson1Btn"));

        // Refusal begins only after the home panel is up, so the failure falls on the lesson's own
        // loading.
        app.Server.Faults.RefuseConnections = true;
        app.Tap("HomePanel", "lesson1Btn");
        app.RunUntil("showed the network dialog", () => app.Shows("Dialog", "confirmBtn"));
        Assert.Equal("重试", app.Text("Dialog", "confirmLabel"));
        // Empty rather than null: the lesson panel is open, but its words have not arrived.
        Assert.Equal("", app.Text("LessonPanel", "words"));

        // The server must answer again before the tap, or the retry would meet the same refusal.
        app.Server.Faults.RefuseConnections = false;
        app.Tap("Dialog", "confirmBtn");
        app.RunUntil("loaded the words after retry", () => app.Text("LessonPanel", "words")!.Contains("床 chuáng"));
        Assert.False(app.Shows("Dialog", "confirmBtn"));
    }

    [Fact]
    public void With_the_server_down_at_start_the_update_scene_shows_its_error_dialog_and_retry_goes_on()
    {
        using var app = Start();
        // Set before this test steps any frame, so the update scene meets the refusal from its
        // first one.
        app.Server.Faults.RefuseConnections = true;
        app.RunUntil("showed the update scene's error dialog", () => app.Shows("ErrorDialog", "Button"));
        Assert.False(Logged("切换场景 Main 完成"));

        app.Server.Faults.RefuseConnections = false;
        app.Tap("ErrorDialog", "Button");
        app.RunUntil("reached the login panel after retry", () => app.Shows("LoginPanel", "startBtn"));
    }

    [Fact]
    public void Closing_the_window_asks_first_and_only_confirm_quits()
    {
        using var app = Start();
        app.RunUntil("reached the login panel", () => app.Shows("LoginPanel", "startBtn"));

        // The request returns false because the app wants to ask first. The dialog appears in
        // later frames.
        Assert.False(app.Host.Application.RequestQuit());
        app.RunUntil("asked whether to quit", () => app.Shows("Dialog", "cancelBtn"));
        Assert.Equal("要离开吗？", app.Text("Dialog", "title"));
        app.Tap("Dialog", "cancelBtn");
        app.RunUntil("closed the dialog", () => !app.Shows("Dialog", "cancelBtn"));
        Assert.False(app.Host.Application.QuitRequested);

        // A second request must ask again, which shows that cancelling left neither a pending quit
        // nor a blocked dialog.
        Assert.False(app.Host.Application.RequestQuit());
        app.RunUntil("asked again", () => app.Shows("Dialog", "confirmBtn"));
        app.Tap("Dialog", "confirmBtn");
        Assert.True(app.Host.Application.QuitRequested);
    }

    [Fact]
    public void A_script_error_in_a_lesson_is_logged_with_its_traceback_and_the_app_goes_on()
    {
        using var app = Start();
        app.RunUntil("reached the login panel", () => app.Shows("LoginPanel", "startBtn"));
        app.Tap("LoginPanel", "startBtn");
        app.RunUntil("showed the home panel", () => app.Shows("HomePanel", "lesson1Btn"));
        // A lesson with a bug, and a button handler that content wired without Safe.Call.
        LuaManager.GetInstance(app.Host).lua!.DoString("""
            function LessonPanel:Fill() local lesson = nil; return lesson.title end
            UGUITool.SetButton(HomePanel.binder, "lesson2Btn", function() error("unguarded handler") end)
            """, "bug");

        // The replaced Fill indexes a nil local, so opening this lesson raises a Lua error, which
        // is expected in the log under LessonPanel.OnReady.
        app.Tap("HomePanel", "lesson1Btn");
        app.RunUntil("logged the lesson's error", () => Logged("[content error] LessonPanel.OnReady"));
        lock (_log) Assert.Contains(_log, l => l.StartsWith("[content error] LessonPanel.OnReady") && l.Contains("stack traceback"));
        // The back button has to work even though filling the panel failed.
        app.Tap("LessonPanel", "backBtn");
        app.RunUntil("went back home", () => app.Shows("HomePanel", "lesson2Btn"));

        app.Tap("HomePanel", "lesson2Btn");
        // This error is searched for anywhere in an entry, since no prefix is assumed for it.
        // Message and traceback must be in the same entry.
        app.RunUntil("logged the handler's error", () => { lock (_log) return _log.Any(l => l.Contains("unguarded handler") && l.Contains("stack traceback")); });
        app.Tap("HomePanel", "lesson1Btn");
        app.RunUntil("still answered taps", () => app.Shows("LessonPanel", "backBtn"));
    }
}
