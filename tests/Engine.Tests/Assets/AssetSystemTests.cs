/*
 * Exercises asset loading, releasing and catalog updates against a local content server. xUnit
 * calls InitializeAsync before each test, so each gets its own server with three small groups of
 * content, and NewHost supplies a host with its asset system. Operations progress as the host
 * steps, or at once through WaitForCompletion. Hosts made by the same server keep the downloaded
 * catalog between them, which the update test relies on.
 */
using PoemHost.Engine.Assets;
using PoemHost.Engine.Audio;
using PoemHost.Tests.Support;

namespace PoemHost.Engine.Tests.Assets;

public class AssetSystemTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        var content = new TestContent()
            .TextGroup("letters", new Dictionary<string, string> { ["a.txt"] = "alpha", ["b.txt"] = "beta" }, "letters", "all")
            .TextGroup("numbers", new Dictionary<string, string> { ["one.bytes"] = "1", ["data.asset"] = "{\"n\": 7}" }, "numbers", "all")
            .Group("sound", new Dictionary<string, byte[]> { ["tone.wav"] = Wav.Mono16(8000, [0, 16384, -16384, 32767]) }, labels: "sound");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_load_completes_in_a_later_update_never_inside_the_call()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var calls = 0;
        var handle = assets.LoadAssetAsync<TextAsset>("a.txt");
        handle.Completed += _ => calls++;
        // The handle is still pending here, so a caller has time to attach its handlers after the
        // call returns.
        Assert.False(handle.IsDone);
        host.StepUntil(() => handle.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.Equal("alpha", handle.Result!.text);
        Assert.Equal("a", handle.Result.name);

        // A handler added to a finished operation also waits for the next update.
        var late = 0;
        // Calling the handler straight away would make its timing depend on whether the operation
        // had already finished.
        handle.Completed += _ => late++;
        Assert.Equal(0, late);
        host.Step();
        Assert.Equal(1, late);
    }

    /// <summary>
    /// The first key does not exist in the catalog. The second exists but holds text, so asking for
    /// an AudioClip fails on the type.
    /// </summary>
    [Theory]
    [InlineData("nope.txt", typeof(InvalidKeyException))]
    [InlineData("one.bytes", typeof(InvalidCastException))]
    public void A_load_that_cannot_succeed_fails_with_its_reason(string key, Type reason)
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var handle = assets.LoadAssetAsync<AudioClip>(key);
        host.StepUntil(() => handle.IsDone);
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.IsType(reason, handle.OperationException);
        Assert.Null(handle.Result);
    }

    [Fact]
    public void Waiting_for_completion_gives_the_result_at_once_and_runs_handlers()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var handle = assets.LoadAssetAsync<DataAsset>("data.asset");
        var called = false;
        handle.Completed += _ => called = true;
        // Completed handlers run inside this call, without a host step, so the flag is already set
        // on the next line.
        var data = handle.WaitForCompletion();
        Assert.True(called);
        Assert.Equal(7, data!.As<Numbers>()!.n);
    }

    private sealed record Numbers(int n);

    [Fact]
    public void Audio_clips_are_decoded_to_pcm()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var clip = assets.LoadAssetAsync<AudioClip>("tone.wav").WaitForCompletion()!;
        Assert.Equal(("tone", 1, 8000, 4), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        // Samples are scaled to floats: 16384 of a full scale of 32768 gives 0.5. Four samples at
        // 8000 per second last 0.0005 seconds.
        Assert.Equal(0.5f, clip.Data[1]);
        Assert.Equal(4f / 8000, clip.Length, 6);
    }

    /// <summary>
    /// Keys may be labels or single addresses. "all" covers four files, but data.asset is not a
    /// TextAsset, so three remain. Intersection keeps what carries both labels, here the two
    /// letters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "letters" }, MergeMode.Union, "alpha,beta")]
    [InlineData(new[] { "all" }, MergeMode.Union, "1,alpha,beta")]
    [InlineData(new[] { "letters", "all" }, MergeMode.Intersection, "alpha,beta")]
    [InlineData(new[] { "b.txt" }, MergeMode.Union, "beta")]
    public void Loading_all_assets_under_keys_calls_back_per_asset(string[] keys, MergeMode mode, string expected)
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var seen = new List<string>();
        var handle = assets.LoadAssetsAsync<TextAsset>(keys, t => seen.Add(t.text), mode);
        host.StepUntil(() => handle.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        // Sorted before comparing, so the test does not depend on the order of the callbacks.
        Assert.Equal(expected, string.Join(",", seen.Order(StringComparer.Ordinal)));
        Assert.Equal(seen.Count, handle.Result!.Count);
        Assert.Equal(1f, handle.PercentComplete);
    }

    [Fact]
    public void Loading_all_under_an_unknown_label_fails()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        // The per-asset callback may be null; the failure shows on the handle.
        var handle = assets.LoadAssetsAsync<object>("no-such-label", null);
        host.StepUntil(() => handle.IsDone);
        Assert.IsType<InvalidKeyException>(handle.OperationException);
    }

    [Fact]
    public void Released_operations_let_their_bundles_close()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        var a = assets.LoadAssetAsync<TextAsset>("a.txt");
        a.WaitForCompletion();
        Assert.Equal(1, assets.OpenBundleCount);
        // Unloading closes only bundles that no operation holds, and the handle has not been
        // released yet.
        assets.UnloadUnusedAssets();
        Assert.Equal(1, assets.OpenBundleCount); // still held
        // Release makes the handle invalid but does not itself promise a closed bundle; the
        // following UnloadUnusedAssets does the closing.
        a.Release();
        Assert.False(a.IsValid());
        assets.UnloadUnusedAssets();
        Assert.Equal(0, assets.OpenBundleCount);
        // b.txt comes from the same group as a.txt, so this shows that a closed bundle can be
        // opened again on demand.
        Assert.Equal("beta", assets.LoadAssetAsync<TextAsset>("b.txt").WaitForCompletion()!.text);
    }

    [Fact]
    public void A_first_run_counts_the_server_catalog_as_an_update_and_later_runs_only_newer_ones()
    {
        // Runs one check to its end and returns the names of catalogs with a newer version on the
        // server; an empty list means up to date.
        List<string>? Check(EngineHost host, AssetSystem assets)
        {
            var check = assets.CheckForCatalogUpdates();
            host.StepUntil(() => check.IsDone);
            return check.Result;
        }

        var (host, assets) = _server.NewHost();
        using (host)
        {
            Assert.Equal(["catalog"], Check(host, assets));
            var update = assets.UpdateCatalogs(["catalog"]);
            host.StepUntil(() => update.IsDone);
            Assert.Equal(["catalog"], update.Result);
            // Applying the update makes the server's version the current one, so the same check
            // now finds nothing.
            Assert.Empty(Check(host, assets)!);
        }

        // A second host starts with the catalog stored by the first, so an unchanged server offers
        // no update.
        var (again, assets2) = _server.NewHost();
        using (again)
        {
            Assert.Empty(Check(again, assets2)!);
            _server.Content.TextGroup("extra", new Dictionary<string, string> { ["new.txt"] = "new" }, "extra").Build();
            Assert.Equal(["catalog"], Check(again, assets2));
            // Checking does not switch catalogs: the new file stays unknown until UpdateCatalogs
            // has finished.
            Assert.False(assets2.Catalog!.Knows("new.txt"));
            var update = assets2.UpdateCatalogs(["catalog"]);
            again.StepUntil(() => update.IsDone);
            Assert.Equal("new", assets2.LoadAssetAsync<TextAsset>("new.txt").WaitForCompletion()!.text);
        }
    }

    [Fact]
    public void A_catalog_that_does_not_match_its_published_hash_is_refused()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        // Only the next response is damaged. One altered byte changes the hash of the content, and
        // the second request gets the catalog intact.
        _server.Faults.Corrupt("/DEV-APP-RESOURCE/catalog.json", 1, atByte: 3);
        var init = assets.InitializeAsync();
        host.StepUntil(() => init.IsDone);
        Assert.IsType<InvalidDataException>(init.OperationException);
        // A refused catalog must not be left in place, not even partly read.
        Assert.Null(assets.Catalog);
        init = assets.InitializeAsync(); // a failed start is tried again by the next request
        host.StepUntil(() => init.IsDone);
        Assert.NotNull(assets.Catalog);
    }
}
