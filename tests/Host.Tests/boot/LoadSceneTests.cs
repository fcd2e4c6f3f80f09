/*
 * Follows LoadScene from the version check to the main scene on a test host. A loopback server
 * answers the app state request and serves the labels, while ScriptedContent plays the catalog,
 * download and preload steps. The flow asks the server for the app state, may stop at an update or
 * error dialog, then checks catalogs, downloads labels, preloads, and switches to Main. Fixture
 * registers every service and both scenes first, so a test adjusts the answers and only then calls
 * Start. Progress is observed through log lines, dialogs and the fields that ScriptedContent
 * fills.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;
using PoemHost.Tests.Shared;

namespace PoemHost.Host.Tests.Boot;

public class LoadSceneTests
{
    /// <summary>
    /// Finished and successful unless told otherwise. Done and Percent can change while the flow is
    /// waiting, but the result and the success are fixed when it is created.
    /// </summary>
    private sealed class Op<T>(T? result = default, bool succeeded = true) : ContentOp<T>
    {
        public bool Done = true;
        public float Percent;
        public bool Released;
        public override bool IsDone => Done;
        public override bool Succeeded => succeeded;
        public override string Status => succeeded ? "Succeeded" : "Failed";
        public override T? Result => result;
        public override float PercentComplete => Percent;
        public override void Release() => Released = true;
    }

    /// <summary>Content operations that answer at once (or as a test steers them), recording what was asked.</summary>
    private sealed class ScriptedContent(EngineHost host) : IUpdateContent
    {
        /// <summary>
        /// Empty means the catalogs are current, and the flow then never asks for a download size.
        /// </summary>
        public List<string> Catalogs = new();
        public bool CatalogCheckFails;
        public long Size;
        /// <summary>
        /// A test sets this beforehand to steer the download. If it is still null at the end,
        /// DownloadDependencies was never called.
        /// </summary>
        public Op<object>? Download;
        public float PreloadSeconds;
        public int Initialized;
        /// <summary>
        /// Stays null until GetDownloadSize is called, so null shows that the step was skipped.
        /// </summary>
        public List<string>? SizedKeys;
        public string[]? PreloadedKeys;
        public double? PreloadDoneAt;

        public ContentOp<object> Initialize() { Initialized++; return new Op<object>(); }
        public ContentOp<List<string>> CheckForCatalogUpdates() => new Op<List<string>>(Catalogs, !CatalogCheckFails);
        public ContentOp<List<string>> UpdateCatalogs(List<string> catalogs) => new Op<List<string>>(catalogs);
        public ContentOp<long> GetDownloadSize(List<string> keys) { SizedKeys = keys; return new Op<long>(Size); }
        /// <summary>
        /// Hands out the operation a test has prepared, or creates a finished one and keeps it for
        /// the assertions.
        /// </summary>
        public ContentOp<object> DownloadDependencies(List<string> keys) => Download ??= new Op<object>();

        public IEnumerator Preload(string[] keys, Action<float> onProgress, Action onComplete)
        {
            // This is an iterator, so the keys are noted when the routine first runs, not when
            // Preload is called. Tests wait for this field to know that the preload has begun.
            PreloadedKeys = keys;
            yield return new WaitForSeconds(PreloadSeconds);
            PreloadDoneAt = host.Time.Time;
            onProgress(1);
            onComplete();
        }

        public void WarmBaseScript(Action done) => done();
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestHost Test = new();
        /// <summary>
        /// The server takes answers out while handling requests and the test puts them in, hence a
        /// concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> StateAnswers = new();
        public readonly ScriptedContent Content;
        public readonly ScriptedUrlOpener Opener = new();
        public readonly List<object?[]> HuaweiCalls = new();
        /// <summary>
        /// Read anew for each request; the text "404" makes the server answer not found.
        /// </summary>
        public string Labels = """{"DownloadLabels":["base","tangshi_01"],"ProloadLabels":["config"]}""";
        public readonly LoopbackServer Server;
        public LoadScene Scene = null!;

        public Fixture(string channel = "10")
        {
            Server = new LoopbackServer(app =>
            {
                // The answer 500 becomes a status code and any other text is sent as it is. With
                // an empty queue the server reports no version record, so the flow continues
                // without a test having to queue anything.
                app.MapPost("/app/app-login/app-free/APP_VERSION", () =>
                    StateAnswers.TryDequeue(out var a) ? a == "500" ? Results.StatusCode(500) : Results.Text(a) : Results.Text(Answer("null")));
                app.MapGet("/APP-RESOURCE/{**rest}", () => Labels == "404" ? Results.NotFound() : Results.Text(Labels));
            });
            // Both switches are static and must be on, because the tests wait for and compare
            // logged lines.
            PoemHost.Host.Core.GameLogger.s_debugLogEnable = PoemHost.Host.Core.GameLogger.s_errorLogEnable = true;
            Content = new ScriptedContent(Engine);
            Engine.Application.Version = "1.0.0";
            // Only these two resources exist and any other name gives null. The channel decides
            // the route: 1 takes the store check, and the default 10 the scene's own update
            // dialog.
            BuiltinResources.Of(Engine).Reader = name => name switch
            {
                "version" => """{"res_version":"1.0.0.0"}""",
                "channelId" => channel,
                _ => null,
            };
            Engine.Services.Add(new UpdateSceneSettings(Server.BaseUrl, Server.BaseUrl));
            Engine.Services.Add<IUpdateContent>(Content);
            var platform = PlatformServices.Of(Engine);
            platform.UrlOpener = Opener;
            platform.Bridge.Register(new PlatformObject(UGUITool.HuaWeiToolsClass).On("CheckUpdate", args => HuaweiCalls.Add(args)));
            Engine.Scenes.Register("Main", _ => new SceneObject("MainMarker", Engine));
            // Scene is assigned when the update scene is built, so it must not be used before
            // Start.
            Engine.Scenes.Register(UpdateScene.SceneName, _ => Scene = UpdateScene.Build(Engine, null));
        }

        public EngineHost Engine => Test.Engine;
        public bool InMain => Engine.Scenes.ActiveScene.Name == "Main";
        public bool Has(string line) => Test.Log.Any(e => e.Message == line);
        public bool ErrorShown => Scene.errorDialog!.ActiveSelf;

        /// <summary>
        /// dataString is JSON text inside a JSON string, so a record is serialized a second time
        /// here to get its quotes escaped.
        /// </summary>
        public static string Answer(string dataString) =>
            "{\"resultCode\":0,\"resultMessage\":\"ok\",\"time_stamp\":1,\"version\":\"1.0.0\",\"data\":null,\"dataString\":"
            + System.Text.Json.JsonSerializer.Serialize(dataString) + "}";

        /// <summary>
        /// A null flag leaves updateFlag out altogether, which is a different case from sending
        /// false.
        /// </summary>
        public static string Record(string version, bool? flag) =>
            "{\"id\":1,\"version\":\"" + version + "\",\"content\":\"请更新\"" + (flag is null ? "" : ",\"updateFlag\":" + (flag.Value ? "true" : "false")) + "}";

        public void Start()
        {
            Engine.Scenes.LoadScene(UpdateScene.SceneName);
            // A frame of zero length lets the scene get going without moving the clock, so later
            // time measurements aren't shifted.
            Engine.Step(0);
        }

        public void Dispose()
        {
            Test.Dispose();
            Server.Dispose();
        }
    }

    [Theory]
    [InlineData("null", false)]
    [InlineData("", false)]
    [InlineData("9.9.9|", false)]          // updateFlag absent
    [InlineData("9.9.9|false", false)]
    [InlineData("1.0.0|true", false)]      // forced, but this very version
    [InlineData("9.9.9|true", true)]
    public void Server_state_decides_between_the_forced_update_dialog_and_the_resource_check(string data, bool dialog)
    {
        using var f = new Fixture();
        // Data with a bar is version|flag: "9.9.9|true" becomes a record with updateFlag true, and
        // "9.9.9|" one without the flag. Data without a bar is sent unchanged as dataString.
        var dataString = data.Contains('|') ? Fixture.Record(data.Split('|')[0], data.Split('|')[1] switch { "" => null, var b => bool.Parse(b) }) : data;
        f.StateAnswers.Enqueue(Fixture.Answer(dataString));
        f.Start();
        f.Engine.StepUntil(() => f.Has("热更结束") || f.Scene.updateDialog!.ActiveSelf, what: "a decision");

        Assert.Equal(dialog, f.Scene.updateDialog!.ActiveSelf);
        // The dialog blocks the flow: while it is shown, the content system must not even be
        // initialized.
        Assert.Equal(dialog ? 0 : 1, f.Content.Initialized);
        var request = f.Server.Seen.First();
        Assert.Equal("{\"channelId\":10,\"version\":\"1.0.0\"}", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        if (!dialog) return;
        Assert.Equal("请更新", f.Scene.updateDialogTip!.text);
        f.Scene.OnClickShopUpdateBtn();
        Assert.Equal(["market://details?id=com.tarnquill.company"], f.Opener.Opened);
        // Going to the store does not close the dialog, so a forced update can't be passed by
        // pressing the button and coming back.
        Assert.True(f.Scene.updateDialog.ActiveSelf);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("{\"resultCode\":0,\"dataString\":")]
    [InlineData("{\"resultCode\":0,\"dataString\":\"{not a record\"}")]
    public void Network_failure_or_a_malformed_answer_shows_the_error_dialog_whose_button_retries(string answer)
    {
        using var f = new Fixture();
        // An empty queue would answer normally, so three copies keep repeated requests failing
        // too.
        for (var i = 0; i < 3; i++) f.StateAnswers.Enqueue(answer);
        f.Start();
        f.Engine.StepUntilSettled(() => f.ErrorShown, what: "the error dialog");
        Assert.Equal(LoadScene.NetworkErrorText, f.Scene.errorDialogTip!.text);
        Assert.Equal(0, f.Content.Initialized);

        // Drops unused failures, so the retry meets the normal answer.
        f.StateAnswers.Clear();
        var before = f.Server.Count("/app/");
        f.Scene.OnClickErrorBtn();
        Assert.False(f.ErrorShown);
        f.Engine.StepUntil(() => f.Content.Initialized == 1, what: "the retried flow");
        // One click sends exactly one new state request; the count is taken just before it.
        Assert.Equal(before + 1, f.Server.Count("/app/"));
    }

    [Fact]
    public void Huawei_channel_hands_the_flag_to_the_store_check_and_starts_the_resource_check_once()
    {
        using var f = new Fixture(channel: "1");
        f.StateAnswers.Enqueue(Fixture.Answer(Fixture.Record("9.9.9", true)));
        f.Start();
        f.Engine.StepUntil(() => f.HuaweiCalls.Count == 1, what: "the store check");

        // The same record opens the update dialog on channel 10. Here the flag is passed to the
        // store check instead, and the resource check waits for its callback.
        Assert.False(f.Scene.updateDialog!.ActiveSelf);
        Assert.Equal(true, f.HuaweiCalls[0][0]);
        Assert.Equal(0, f.Content.Initialized);
        Assert.Contains(f.Test.Log, e => e.Message == "CheckHuaWeiUpdate ismustupdate =True");

        AndroidCallBackManager.Instance.HuaWeiCheckUpdateCallBack("False");
        // The second report must not start the flow again, which is why Initialized stays at 1.
        // The two spellings also show that letter case doesn't matter, while a text that is not a
        // boolean throws.
        AndroidCallBackManager.Instance.HuaWeiCheckUpdateCallBack("true");
        f.Engine.StepUntil(() => f.Has("热更结束"));
        Assert.Equal(1, f.Content.Initialized);
        Assert.Throws<FormatException>(() => AndroidCallBackManager.Instance.HuaWeiCheckUpdateCallBack("maybe"));
    }

    [Fact]
    public void On_the_desktop_the_Huawei_check_reports_no_update_and_the_flow_goes_on()
    {
        using var f = new Fixture(channel: "1");
        // A fresh bridge drops the recording CheckUpdate set up by the fixture, so the desktop
        // implementation is the one that gets called.
        PlatformServices.Of(f.Engine).Bridge = new PlatformBridge();
        DesktopHuaWeiTools.Register(f.Engine);
        f.Start();
        f.Engine.StepUntil(() => f.Has("热更结束"), what: "the resource check");

        Assert.Equal(1, f.Content.Initialized);
        Assert.True(f.Has("isexit =False"));
    }

    [Fact]
    public void No_catalog_updates_skip_the_label_download_and_preload()
    {
        using var f = new Fixture();
        f.Start();
        f.Engine.StepUntil(() => f.Content.PreloadedKeys is not null, what: "the preload");

        // Without catalog updates the size query and the download are skipped, but the preload
        // still runs with its own labels.
        Assert.Null(f.Content.SizedKeys);
        Assert.Equal(["config"], f.Content.PreloadedKeys!);
        Assert.True(f.Has("预加载开始"));
    }

    [Fact]
    public void Cached_poem_labels_join_the_download_keys_once_and_size_zero_shows_no_progress()
    {
        using var f = new Fixture();
        f.Content.Catalogs = ["catalog_remote"];
        // Labels are stored in one string, separated by bars. tangshi_01 is also in the served
        // list, so the merged keys must contain it once.
        f.Engine.Preferences.SetString(LoadScene.PoemLabelsKey, "tangshi_01|tangshi_02");
        f.Start();
        f.Engine.StepUntil(() => f.Has("热更结束"), what: "the update end");

        Assert.Equal(["base", "tangshi_01", "tangshi_02"], f.Content.SizedKeys);
        Assert.Null(f.Content.Download);
        Assert.False(f.Scene.progressObj!.ActiveSelf);
        Assert.True(f.Has("下载 catalogs 更新 catalogs=catalog_remote,"));
        // The saved value is replaced and not extended: tangshi_02 is gone, since the served
        // labels no longer name it, and base is not saved at all.
        Assert.Equal("tangshi_01", f.Engine.Preferences.GetString(LoadScene.PoemLabelsKey));
    }

    [Fact]
    public void Label_download_shows_progress_then_saves_the_poem_labels()
    {
        using var f = new Fixture();
        f.Content.Catalogs = ["c"];
        f.Content.Size = 1000;
        // Left unfinished at a quarter, so the progress bar stays up long enough to be read: 25%
        // on screen and 250 of 1000 in the log.
        f.Content.Download = new Op<object> { Done = false, Percent = 0.25f };
        f.Start();
        f.Engine.StepUntil(() => f.Scene.progressObj!.ActiveSelf, what: "the progress bar");

        Assert.Equal("25%", f.Scene.progressNum!.text);
        Assert.True(f.Scene.progressTip1!.ActiveSelf);
        Assert.False(f.Scene.progressTip2!.ActiveSelf);
        Assert.True(f.Has("当前下载250/1000"));
        f.Content.Download.Done = true;
        f.Engine.StepUntil(() => f.Has("下载完成！"));
        f.Engine.StepUntil(() => f.Has("热更结束"));

        Assert.Equal("tangshi_01", f.Engine.Preferences.GetString(LoadScene.PoemLabelsKey));
        // The flow has to release the download operation itself once it is done with it.
        Assert.True(f.Content.Download.Released);
    }

    [Theory]
    [InlineData("labels")]
    [InlineData("catalogs")]
    [InlineData("download")]
    public void Unreachable_labels_a_failed_catalog_check_or_a_failed_download_offer_the_retry(string failing)
    {
        using var f = new Fixture();
        f.Content.Catalogs = ["c"];
        // The size must not be zero, and the catalog list not empty, or the flow would skip the
        // download and never meet the failure.
        f.Content.Size = 10;
        if (failing == "labels") f.Labels = "404";
        if (failing == "catalogs") f.Content.CatalogCheckFails = true;
        if (failing == "download") f.Content.Download = new Op<object>(succeeded: false);
        f.Start();
        f.Engine.StepUntil(() => f.ErrorShown, what: "the error dialog");

        Assert.Equal(LoadScene.NetworkErrorText, f.Scene.errorDialogTip!.text);
        Assert.False(f.InMain);
        // No failure may let the flow slip on to the preload or to the main scene.
        Assert.Null(f.Content.PreloadedKeys);
    }

    [Theory]
    [InlineData(2f, 5.0)]
    [InlineData(9f, 9.0)]
    public void The_scene_switches_when_both_the_intro_and_the_preload_are_done(float preload, double expected)
    {
        using var f = new Fixture();
        f.Content.PreloadSeconds = preload;
        f.Start();
        f.Engine.StepUntil(() => f.Content.PreloadedKeys is not null, what: "the preload");
        // Time is counted from the start of the preload, and the loop below stops at 20 seconds if
        // the switch never comes.
        var startedAt = f.Engine.Time.Time;
        while (!f.InMain && f.Engine.Time.Time < 20) f.Engine.Step(0.05f);

        Assert.True(f.InMain);
        // The tolerance of 0.11 covers two frames of 0.05 seconds, as a wait ends on a frame and
        // the scene change may take another.
        Assert.InRange(f.Engine.Time.Time - startedAt, expected - 0.11, expected + 0.11);
        Assert.True(f.Has("切换场景 Main 完成"));
    }

    [Fact]
    public void Without_its_version_resource_the_scene_goes_no_further()
    {
        using var f = new Fixture();
        BuiltinResources.Of(f.Engine).Reader = _ => null;
        f.Start();
        // Six seconds is longer than the intro, so a switch that waited for the intro alone would
        // have happened by now.
        f.Engine.StepSeconds(6);

        Assert.Empty(f.Server.Seen);
        Assert.False(f.InMain);
        // The failure must name the missing resource, in quotes, in a logged exception.
        Assert.Contains(f.Test.Log, e => e.Type == LogType.Exception && e.Message.Contains("\"version\""));
    }

    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Progress_text_truncates(float progress, string text)
    {
        using var f = new Fixture();
        f.Start();
        f.Scene.SetProgress(progress, false);
        Assert.Equal(text, f.Scene.progressNum!.text);
        // With false as the second argument the other tip is shown, not the one seen during the
        // label download.
        Assert.True(f.Scene.progressTip2!.ActiveSelf);
    }
}
