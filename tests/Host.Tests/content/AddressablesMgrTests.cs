/*
 * Checks how AddressablesMgr shares, counts, retries and releases loaded assets, using a content
 * server that can be told to fail. Entries live in resDic under the key or joined keys plus the
 * asset kind, and each holds one handle and a use count. Loads raise the count, plain releases
 * lower it until the entry goes at zero, and a forced release drops the entry at once. Single-key
 * loads are retried after a transport failure, while unknown keys and multi-key loads are not. The
 * list preloads load keys in order and stop at the first failure.
 */
using PoemHost.Engine.Assets;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.Content;
using PoemHost.Lua;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

public class AddressablesMgrTests : IAsyncLifetime
{
    /// <summary>
    /// Log text written for a failed load that will be tried again; counting these lines counts the
    /// failed attempts.
    /// </summary>
    private const string FirstFailure = "，第一次加载资源加载失败继续加载";
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        var content = new TestContent()
            .TextGroup("text", new Dictionary<string, string> { ["a.txt"] = "alpha", ["b.txt"] = "beta" }, "text")
            .TextGroup("more", new Dictionary<string, string> { ["c.txt"] = "gamma" }, "more")
            .TextGroup("templates", new Dictionary<string, string>
            {
                ["hero.prefab"] = """{ "format": "poemhost-template", "version": 1, "objects": [ { "id": 1, "name": "Hero" } ] }""",
            }, "templates");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Two_loads_of_one_key_share_one_entry_until_both_release()
    {
        using var t = new ContentTestHost(_server);
        var mgr = AddressablesMgr.Instance;
        var got = new List<TextAsset?>();
        var first = mgr.LoadAssetAsync<TextAsset>("a.txt", got.Add, AddressablesMgr.TextAssetKind);
        var second = mgr.LoadAssetAsync<TextAsset>("a.txt", got.Add, AddressablesMgr.TextAssetKind);
        // The same underlying handle means the second call joined the running operation and merely
        // raised the count.
        Assert.Same(first.Untyped, second.Untyped);
        Assert.Equal(2u, mgr.resDic["a.txt_TextAsset"].count);

        t.StepUntil(() => got.Count == 2);
        Assert.Same(got[0], got[1]);
        Assert.Equal("alpha", got[0]!.text);

        // A request for a completed entry is answered inside the call.
        var third = new List<TextAsset?>();
        mgr.LoadAssetAsync<TextAsset>("a.txt", third.Add, AddressablesMgr.TextAssetKind);
        Assert.Single(third);

        Assert.Equal(3u, mgr.resDic["a.txt_TextAsset"].count);
        // The count goes from three to two to one, and the handle must stay valid; the third
        // release brings it to zero, which invalidates the handle and removes the entry.
        mgr.ReleaseText("a.txt");
        mgr.ReleaseText("a.txt");
        Assert.True(first.IsValid());
        mgr.ReleaseText("a.txt");
        Assert.False(first.IsValid());
        Assert.Empty(mgr.resDic);
    }

    [Fact]
    public void An_instantiation_after_a_load_hands_back_the_template_of_the_shared_entry()
    {
        using var t = new ContentTestHost(_server);
        var mgr = AddressablesMgr.Instance;
        var template = mgr.LoadGameObjectAsset("hero.prefab");
        Assert.IsType<TemplateAsset>(template);
        object? handed = null;
        // The callback receives the template and not a new instance, and it runs inside the call,
        // since no frame is stepped before the check. The request adds one to the count of the
        // entry the load created.
        mgr.InstantiateAsync("hero.prefab", loadCallBack: o => handed = o);
        Assert.Same(template, handed);
        Assert.Equal(2u, mgr.resDic["hero.prefab_GameObject"].count);
    }

    [Fact]
    public void An_instantiation_makes_an_instance_under_the_parent_and_a_forced_release_destroys_it()
    {
        using var t = new ContentTestHost(_server);
        var mgr = AddressablesMgr.Instance;
        var parent = new SceneObject("Parent");
        var hero = mgr.InstantiateGameObject("hero.prefab", parent.Transform);
        Assert.Equal("Hero(Clone)", hero!.Name);
        Assert.Same(parent.Transform, hero.Transform.Parent);
        Assert.Contains("InstantiateAsync key=hero.prefab", t.Lines("InstantiateAsync"));

        mgr.ForceReleaseGameObject("hero.prefab");
        // The check for destruction comes after one more frame, not straight after the release.
        t.Engine.Step();
        Assert.True(hero.IsDestroyed);
    }

    [Fact]
    public void A_load_that_fails_twice_is_retried_and_hands_two_empty_results_then_the_asset()
    {
        using var t = new ContentTestHost(_server);
        // Two failures mean two failed attempts and a third that succeeds. The callback runs for
        // each attempt, so a caller must accept null first and the asset later.
        _server.Faults.FailNext(_server.BundlePath("text"), 2, 503);
        var got = new List<string?>();
        AddressablesMgr.Instance.LoadAssetAsync<TextAsset>("b.txt", a => got.Add(a?.text), AddressablesMgr.TextAssetKind);
        t.StepUntil(() => got.Count == 3);
        Assert.Equal([null, null, "beta"], got);
        Assert.Equal(2, t.Lines("name=b.txt,keyName=b.txt_TextAsset" + FirstFailure).Count);
        // Retries belong to the original request, so the count is still one after three attempts.
        Assert.Equal(1u, AddressablesMgr.Instance.resDic["b.txt_TextAsset"].count);
    }

    [Fact]
    public void A_key_no_catalog_knows_fails_once_without_retry()
    {
        using var t = new ContentTestHost(_server);
        var got = new List<object?>();
        AddressablesMgr.Instance.LoadAssetAsync<TextAsset>("missing.txt", got.Add, AddressablesMgr.TextAssetKind);
        t.StepUntil(() => got.Count == 1);
        // Three more seconds give an unwanted retry time to show up as a second callback or log
        // line.
        t.StepFor(3f);
        Assert.Equal([null], got);
        Assert.Empty(t.Lines(FirstFailure));
        Assert.Single(t.Lines("，资源不存在，不再重试"));
        Assert.Empty(AddressablesMgr.Instance.resDic);
    }

    [Fact]
    public void Retries_against_a_dead_server_slow_down_to_one_every_five_seconds()
    {
        using var t = new ContentTestHost(_server);
        // The catalog must be loaded before connections are refused: "c.txt" is then a known key
        // whose bundle cannot be fetched, which is the case that is retried.
        t.Assets.InitializeAsync().WaitForCompletion();
        _server.Faults.RefuseConnections = true;
        AddressablesMgr.Instance.LoadAssetAsync<TextAsset>("c.txt", null, AddressablesMgr.TextAssetKind);
        t.StepFor(30f);
        // At 60 frames a second, waits of 1 to 256 frames add up to 511 of the 1,800 frames and
        // give ten attempts; the rest holds four waits of 300 frames, so about fourteen are
        // expected.
        var attempts = t.Lines(FirstFailure).Count;
        // 1, 2, 4, … frames up to 5 s: about 9 attempts in the first 5 s, then one per 5 s — not one per frame (1,800).
        Assert.InRange(attempts, 10, 16);
    }

    [Fact]
    public void A_blocking_load_that_fails_returns_nothing_while_the_retry_goes_on()
    {
        using var t = new ContentTestHost(_server);
        _server.Faults.FailNext(_server.BundlePath("more"), 1, 500);
        // The single fault is spent on the blocking attempt, so the caller gets null at once and
        // the background retry can succeed.
        Assert.Null(AddressablesMgr.Instance.LoadTextAssetAsset("c.txt"));
        // The entry is looked up afresh on every step, because it may be absent or hold another
        // handle between attempts.
        t.StepUntil(() => AddressablesMgr.Instance.resDic.TryGetValue("c.txt_TextAsset", out var i) && i.handle.Status == AsyncOperationStatus.Succeeded);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_forced_release_removes_the_entry_whatever_its_count(int loads)
    {
        using var t = new ContentTestHost(_server);
        var mgr = AddressablesMgr.Instance;
        AsyncOperationHandle? handle = null;
        // All loads share one operation, so keeping the last handle is enough to see that the
        // shared one was released.
        for (var i = 0; i < loads; i++) handle = mgr.LoadGameObjectAssetAsync("hero.prefab").Untyped;
        Assert.Equal((uint)loads, mgr.resDic["hero.prefab_GameObject"].count);
        mgr.ForceReleaseGameObject("hero.prefab");
        Assert.Empty(mgr.resDic);
        Assert.False(handle!.IsValid());
        mgr.ReleaseGameObject("hero.prefab"); // nothing left: does nothing
        mgr.ReleaseSprite("never-loaded");
    }

    [Fact]
    public void A_forced_audio_release_stops_the_sound_first()
    {
        using var t = new ContentTestHost(_server);
        var stopped = new List<string>();
        ContentLinks.Of(t.Engine).StopAddressableSound = stopped.Add;
        // Nothing was loaded under "click", so the sound is stopped whether or not an entry
        // exists.
        AddressablesMgr.Instance.ForceReleaseAudioClip("click");
        Assert.Equal(["click"], stopped);
    }

    [Fact]
    public void A_multi_key_load_joins_and_calls_back_per_asset()
    {
        using var t = new ContentTestHost(_server);
        var mgr = AddressablesMgr.Instance;
        var seen = new List<string>();
        // Union takes the assets found under either label: two from "text" and one from "more",
        // hence three callbacks.
        var handle = mgr.LoadAssetAsync<TextAsset>(MergeMode.Union, a => seen.Add(a.text), ["text", "more"]);
        t.StepUntil(() => handle.IsDone);
        // The names are sorted before the comparison, so the order of delivery is left open.
        Assert.Equal(["alpha", "beta", "gamma"], seen.Order());
        seen.Clear();
        // The entry is complete by now, so the three callbacks run inside this call and no frame
        // is stepped.
        mgr.LoadAssetAsync<TextAsset>(MergeMode.Union, a => seen.Add(a.text), ["text", "more"]);
        Assert.Equal(3, seen.Count);
        // Both keys go into the entry name in the order given, followed by the kind, and the
        // second request shares that entry.
        Assert.Equal(2u, mgr.resDic["text_more_TextAsset"].count);
    }

    [Fact]
    public void A_failed_multi_key_load_is_logged_once_and_not_retried()
    {
        using var t = new ContentTestHost(_server);
        var handle = AddressablesMgr.Instance.LoadAssetAsync<TextAsset>(MergeMode.Union, null, ["nothing", "here"]);
        t.StepUntil(() => handle.IsDone);
        // A further second would let a retry log the error again.
        t.StepFor(1f);
        Assert.Single(t.Log, e => e.Type == LogType.Error && e.Message == "资源加载失败nothing_here_TextAsset");
        Assert.Empty(AddressablesMgr.Instance.resDic);
    }

    [Fact]
    public void The_list_preload_takes_the_string_keys_of_a_table_in_order()
    {
        using var t = new ContentTestHost(_server);
        var progress = new List<float>();
        var done = false;
        using var lua = new LuaState();
        // The empty string and the number are dropped, and the remaining keys keep their place in
        // the table.
        var keys = (LuaTable)lua.DoString("return { 'text', '', 5, 'more' }")[0]!;
        AddressablesMgr.Instance.LoadResources(keys, progress.Add, () => done = true);
        t.StepUntil(() => done);
        Assert.Contains("Keys to load: text, more", t.Lines("Keys to load"));
        Assert.Equal(1f, progress[^1]);
        // Sorting must change nothing, which means that progress never goes backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(2, t.Lines(" 加载完成：").Count);
        Assert.StartsWith("text 加载完成：", t.Lines(" 加载完成：")[0]);
    }

    [Fact]
    public void The_list_preload_refuses_anything_but_a_table()
    {
        using var t = new ContentTestHost(_server);
        // A plain string is refused with a logged error instead of an exception, and null converts
        // to an empty array.
        AddressablesMgr.Instance.LoadResources("text", null, null);
        Assert.Single(t.Log, e => e.Type == LogType.Error && e.Message == "无效的keysToLoad格式.");
        Assert.Empty(AddressablesMgr.LuaTableToArray(null));
    }

    [Fact]
    public void A_preload_whose_second_key_fails_stops_below_one_without_completing()
    {
        using var t = new ContentTestHost(_server);
        var progress = new List<float>();
        var done = false;
        // The routine is started directly to get a handle, because completion is never called here
        // and IsDone is the one sign that it stopped.
        var routine = t.Engine.Routines.Start(null, AddressablesMgr.Instance.LoadResourcesCoroutine(["text", "no-such-key", "more"], progress.Add, () => done = true));
        t.StepUntil(() => routine.IsDone);
        Assert.False(done);
        // Progress must stay below 1, since a bar at 1 would suggest that the whole list had
        // loaded.
        Assert.All(progress, p => Assert.True(p < 1f));
        Assert.Single(t.Log, e => e.Type == LogType.Error && e.Message == "加载失败: no-such-key");
    }

    [Fact]
    public void An_empty_preload_completes_on_its_first_step()
    {
        using var t = new ContentTestHost(_server);
        var progress = new List<float>();
        var done = false;
        // No frame is stepped: starting a routine runs its first part inside the call, and an
        // empty list needs no more than that to report 1 and complete.
        t.Engine.Routines.Start(null, AddressablesMgr.Instance.LoadResourcesCoroutine([], progress.Add, () => done = true));
        Assert.True(done);
        Assert.Equal([1f], progress);
    }
}

/// <summary>
/// The key is passed as a one-element list, which leads to the same entry name as a single load:
/// "a.txt" gives "a.txt_TextAsset".
/// </summary>
internal static class AddressablesMgrTestExtensions
{
    /// <summary>Plain release of a text entry (the manager names release forms for the other kinds only).</summary>
    public static void ReleaseText(this AddressablesMgr mgr, string key) => mgr.Release<TextAsset>([key]);
}
