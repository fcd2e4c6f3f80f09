/*
 * Exercises AddressablesDownloadManager against a local content server whose faults can be
 * switched on per path. Groups of labels enter a queue and download one after another; size
 * questions have a queue of their own, and BeginCheckUpdate refreshes the catalog before it queues
 * the update group. Failed work is tried four times, after which the group named needLoadGroupName
 * hands control to the update panel, while another group starts a new series. Tests step the host
 * until a condition holds and then read the callbacks, the queue and the log lines.
 */
using PoemHost.Engine.Logging;
using PoemHost.Host.Content;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

public class AddressablesDownloadManagerTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same bytes on each run, and random bytes hardly compress, so
        // the bundle stays large enough for the fault offsets of up to 200,000 used below.
        var random = new Random(3);
        var noise = new byte[300_000];
        random.NextBytes(noise);
        var content = new TestContent()
            .Group("big", new Dictionary<string, byte[]> { ["noise.bin"] = noise }, labels: "big")
            .TextGroup("small", new Dictionary<string, string> { ["s.txt"] = "s" }, "small");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Records panel calls as text so that a test can compare their order. Retry stays null until
    /// ShowErrorTips is called, which makes it a signal that the panel was reached; invoking it
    /// acts as the user's retry.
    /// </summary>
    private sealed class FakePanel : IUpdatePanel
    {
        public readonly List<string> Calls = new();
        public Action? Retry;
        public void ProgressLoad(float progress, float current, float total) => Calls.Add($"ProgressLoad({progress})");
        public void SetLoadImageGbState(bool state) => Calls.Add($"SetLoadImageGbState({state})");
        public void ShowErrorTips(string errorinfo, Action retryCallFunc)
        {
            Calls.Add("ShowErrorTips(" + errorinfo + ")");
            Retry = retryCallFunc;
        }
    }

    private static string Order(AddressablesDownloadManager m) => string.Join(",", m.downloadQueue.Select(g => g.groupName));

    /// <summary>
    /// Empty parts are kept: "a||b|" gives four keys, two of them empty, and an empty string gives
    /// one empty key.
    /// </summary>
    [Theory]
    [InlineData("a|b", new[] { "a", "b" })]
    [InlineData("a||b|", new[] { "a", "", "b", "" })]
    [InlineData("", new[] { "" })]
    public void Label_strings_split_at_every_separator(string labels, string[] keys) =>
        Assert.Equal(keys, AddressablesDownloadManager.Split(labels));

    [Fact]
    public void Queue_orders_follow_first_chained_and_plain_adds()
    {
        using var t = new ContentTestHost(_server);
        var m = AddressablesDownloadManager.Instance;
        m.AddToDownloadQueue("A", "big", null);
        m.AddToDownloadQueue("B", "small", null);
        // An add with isFirst goes behind the head of the queue and not in front of it: A stays at
        // the head, and N passes B.
        m.AddToDownloadQueue("N", "small", null, isFirst: true);
        Assert.Equal("A,N,B", Order(m));

        // The first chained add goes right behind the head, and the following ones go behind the
        // chained add before them, so X, Y and Z keep their order ahead of N and B.
        m.AddToDownloadQueueAfterLastAdd("X", "small", null);
        m.AddToDownloadQueueAfterLastAdd("Y", "small", null);
        m.AddToDownloadQueueAfterLastAdd("Z", "small", null);
        Assert.Equal("A,X,Y,Z,N,B", Order(m));

        m.AddToDownloadQueue("P", "small", null);
        m.AddToDownloadQueueAfterLastAdd("Q", "small", null); // the plain add ended the chain: Q goes behind A again
        Assert.Equal("A,Q,X,Y,Z,N,B,P", Order(m));
        Assert.Contains("add downloadQueue.First=big,,addkey=small,", t.Lines("add downloadQueue.First="));
    }

    [Fact]
    public void Groups_download_one_after_another_and_end_with_the_full_callback()
    {
        using var t = new ContentTestHost(_server);
        var m = AddressablesDownloadManager.Instance;
        var calls = new List<(string, float, ulong, ulong)>();
        m.AddToDownloadQueue("A", "big", (f, d, n) => calls.Add(("A", f, d, n)));
        m.AddToDownloadQueue("B", "small", (f, d, n) => calls.Add(("B", f, d, n)));
        t.StepUntil(() => !m.isDownloading);
        // The final report must carry the bundle's size from the catalog both as the downloaded
        // and as the total amount.
        var bigSize = (ulong)t.Assets.Catalog!.Bundles.Single(b => b.Name.StartsWith("big_")).Size;
        Assert.Contains(("A", 1f, bigSize, bigSize), calls);
        // The last report for A comes before the first for B, so the groups do not overlap. If B
        // never reported, FindIndex would give -1 and the check would fail.
        Assert.True(calls.FindLastIndex(c => c.Item1 == "A") < calls.FindIndex(c => c.Item1 == "B"));
        Assert.Empty(m.downloadQueue);
        Assert.Single(t.Lines("remove downloadQueue.First=big,"));
    }

    [Fact]
    public void A_group_with_nothing_to_download_completes_a_frame_later()
    {
        using var t = new ContentTestHost(_server);
        var m = AddressablesDownloadManager.Instance;
        var calls = new List<(float, ulong, ulong)>();
        // This splits into an empty key and a key the catalog does not know. Together they size to
        // zero, which counts as complete: one report of 1 with both amounts at 0.
        m.AddToDownloadQueue("nothing", "|unknown-label", (f, d, n) => calls.Add((f, d, n)));
        t.StepUntil(() => calls.Count > 0);
        Assert.Equal([(1f, 0ul, 0ul)], calls);
        Assert.Empty(m.downloadQueue);
        Assert.Single(t.Lines("no need update passtime="));
    }

    [Theory]
    [InlineData("needLoadGroupName", true)]
    [InlineData("other", false)]
    public void Four_failed_attempts_then_the_panel_or_a_new_series(string group, bool toPanel)
    {
        using var t = new ContentTestHost(_server);
        var panel = new FakePanel();
        ContentLinks.Of(t.Engine).UpdatePanel = panel;
        // The catalog is loaded first so that the failures set up next hit the bundle download
        // itself.
        t.Assets.InitializeAsync().WaitForCompletion();
        // A thousand failures outlast every attempt made here, so a download can succeed only
        // after the faults are cleared.
        _server.Faults.FailNext(_server.BundlePath("big"), 1000, 500);
        var m = AddressablesDownloadManager.Instance;
        m.AddToDownloadQueue(group, "big", null);
        t.StepUntil(() => t.Lines("Max retry count reached. ").Count == 1);

        var failures = t.Log.Where(e => e.Type == LogType.Error && e.Message.StartsWith("Download failed for status: ")).Select(e => e.Message).ToList();
        // The retry count starts at 0, so four attempts log 0 to 3 before the line about the
        // maximum.
        Assert.Equal(Enumerable.Range(0, 4).Select(r => "Download failed for status: Failed,retryCount=" + r), failures);
        Assert.Equal("Max retry count reached. Download failed for status: Failed", t.Lines("Max retry count reached. ").Single());

        // Six seconds are enough for the other group to begin its new series, and would equally
        // show an unwanted fifth attempt by the group that waits for the panel.
        t.StepFor(6f);
        if (toPanel)
        {
            Assert.Contains("ShowErrorTips(检查更新失败，请检查网络状态后重试)", panel.Calls);
            Assert.Equal(4, t.LinesStartingWith("Download failed for status: ").Count); // waits for the user
            _server.Faults.Clear();
            panel.Retry!();
            t.StepUntil(() => !m.isDownloading);
        }
        else
        {
            Assert.DoesNotContain(panel.Calls, c => c.StartsWith("ShowErrorTips"));
            // Index 4 is the fifth failure, and its retryCount is back at 0, which marks the new
            // series.
            Assert.Equal("Download failed for status: Failed,retryCount=0", t.LinesStartingWith("Download failed for status: ")[4]);
        }
        // The panel's group has finished after the retry; the other one is still trying, since its
        // faults were never cleared.
        Assert.True(m.isDownloading == !toPanel);
    }

    [Fact]
    public void A_failed_size_question_is_a_failed_attempt_not_an_empty_group()
    {
        using var t = new ContentTestHost(_server);
        _server.Faults.RefuseConnections = true; // the catalog cannot be fetched, so nothing can be sized
        var m = AddressablesDownloadManager.Instance;
        var calls = new List<float>();
        m.AddToDownloadQueue("A", "big", (f, _, _) => calls.Add(f));
        // Two failures show that the attempt was repeated. The group has to stay queued without a
        // report, because a report of 1 would pass the failure off as a finished download.
        t.StepUntil(() => t.LinesStartingWith("Download failed for status: ").Count == 2);
        Assert.Empty(calls);
        Assert.Equal("A", Order(m));

        _server.Faults.RefuseConnections = false;
        t.StepUntil(() => !m.isDownloading);
        Assert.Equal(1f, calls[^1]);
    }

    [Fact]
    public void Downloads_through_injected_faults_end_with_verified_bundles()
    {
        // The stall timeout of 300 ms is far below the three-second stall set up here, so the
        // stalled transfer is given up and counts as a failure.
        using var t = new ContentTestHost(_server, stallTimeout: TimeSpan.FromMilliseconds(300));
        t.Assets.InitializeAsync().WaitForCompletion();
        var path = _server.BundlePath("big");
        // Each of the four faults strikes once, which accounts for the four failure lines expected
        // below. Group "A" is not the panel's group, so it goes on by itself after the fourth
        // failure.
        _server.Faults.FailNext(path, 1, 500);
        _server.Faults.CutShort(path, 1, afterBytes: 100_000);
        _server.Faults.Corrupt(path, 1, atByte: 200_000);
        _server.Faults.Stall(path, 1, TimeSpan.FromSeconds(3), afterBytes: 150_000);
        var m = AddressablesDownloadManager.Instance;
        var done = false;
        // The flag latches: once a report reaches 1, later reports cannot reset it.
        m.AddToDownloadQueue("A", "big|small", (f, _, _) => done |= f >= 1f);
        t.StepUntil(() => !m.isDownloading);
        Assert.True(done);
        Assert.Equal(4, t.LinesStartingWith("Download failed for status: ").Count);
        Assert.All(t.Assets.Catalog!.Bundles, b => Assert.True(t.Assets.Cache.Verify(b)));
    }

    [Fact]
    public void Size_questions_are_answered_one_at_a_time()
    {
        using var t = new ContentTestHost(_server);
        var m = AddressablesDownloadManager.Instance;
        var answers = new List<(string, long, int)>();
        // The frame number is kept with each answer so that the two can be shown to arrive in
        // different frames.
        m.StartGetDownLoadSizeByLabelsList("big", s => answers.Add(("big", s, t.Engine.Time.FrameCount)));
        m.StartGetDownLoadSizeByLabelsList("small|big", s => answers.Add(("small|big", s, t.Engine.Time.FrameCount)));
        t.Engine.Step();
        Assert.Single(m.getDownLoadSizeByLablesQueue); // the second waits while the first is asked
        t.StepUntil(() => answers.Count == 2);
        var bundles = t.Assets.Catalog!.Bundles;
        Assert.Equal(["big", "small|big"], answers.Select(a => a.Item1));
        // The labels small and big cover both groups on the server, so the second answer is the
        // sum of all bundle sizes.
        Assert.Equal(bundles.Sum(b => b.Size), answers[1].Item2);
        Assert.True(answers[1].Item3 > answers[0].Item3);
        Assert.Single(t.Lines("StartGetDownLoadSizeByLabelsListCoroutine keys=big,totalDownloadSize="));
    }

    [Fact]
    public void The_update_check_moves_the_panel_and_queues_the_update_group()
    {
        using var t = new ContentTestHost(_server);
        var panel = new FakePanel();
        ContentLinks.Of(t.Engine).UpdatePanel = panel;
        var m = AddressablesDownloadManager.Instance;
        var final = new List<float>();
        m.BeginCheckUpdate(t.Assets.InitializeAsync(), ["small"], (f, _, _) => final.Add(f));
        t.StepUntil(() => final.Contains(1f) && !m.isDownloading);
        // A first run has no cached catalog: the server's one is fetched as an update.
        Assert.Equal(["ProgressLoad(0.1)", "ProgressLoad(0.2)", "ProgressLoad(0.3)", "SetLoadImageGbState(False)"], panel.Calls);
        Assert.Single(t.Lines("下载 catalogs 更新 over"));
        // The check queues its labels under needLoadGroupName, the name whose repeated failures
        // end at the panel.
        Assert.Single(t.Lines("downloadInfo.groupName=needLoadGroupName"));
    }

    [Fact]
    public void A_newer_catalog_on_the_server_is_fetched_by_the_check()
    {
        using var t = new ContentTestHost(_server);
        // Loading and updating first makes the client's catalog current, so the group added next
        // is the one difference the check can find.
        t.Assets.InitializeAsync().WaitForCompletion();
        t.Assets.UpdateCatalogs().WaitForCompletion();
        _server.Content.TextGroup("added", new Dictionary<string, string> { ["new.txt"] = "new" }, "added").Build();
        var m = AddressablesDownloadManager.Instance;
        var final = new List<float>();
        // With no labels there is nothing to download, yet the callback still has to come, and the
        // wait below relies on it.
        m.BeginCheckUpdate(t.Assets.InitializeAsync(), [], (f, _, _) => final.Add(f));
        t.StepUntil(() => final.Count > 0);
        Assert.Single(t.Lines("下载 catalogs 更新 catalogs=catalog"));
        Assert.Single(t.Lines("下载 catalogs 更新 over"));
        Assert.True(t.Assets.Catalog!.Knows("new.txt"));
    }

    [Fact]
    public void A_failing_check_is_tried_four_times_then_handed_to_the_panel()
    {
        using var t = new ContentTestHost(_server);
        var panel = new FakePanel();
        ContentLinks.Of(t.Engine).UpdatePanel = panel;
        t.Assets.InitializeAsync().WaitForCompletion();
        // The four failures are used up by the four automatic tries, so the retry started from the
        // panel succeeds without clearing any fault.
        _server.Faults.FailNext("/DEV-APP-RESOURCE/catalog.hash", 4, 500);
        var m = AddressablesDownloadManager.Instance;
        m.BeginCheckUpdate(t.Assets.InitializeAsync(), [], null);
        t.StepUntil(() => panel.Retry is not null);
        Assert.Equal(4, t.Lines("检查更新失败Failed").Count);
        panel.Retry!();
        t.StepUntil(() => t.Lines("下载 catalogs 更新 over").Count == 1);
    }
}
