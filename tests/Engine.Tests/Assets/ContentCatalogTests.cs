/*
 * Checks how a content catalog resolves keys and labels, finds bundles, survives a JSON round trip
 * and refuses bad input. The resolving, bundle and JSON tests build on Sample, which makes a new
 * catalog at each call, so they share no state. The last test turns to the bundle cache and the
 * hashes it accepts for paths.
 */
using PoemHost.Engine.Assets;

namespace PoemHost.Engine.Tests.Assets;

public class ContentCatalogTests
{
    private static readonly string H1 = new('1', 64), H2 = new('2', 64), H3 = new('3', 64);

    /// <summary>
    /// k3 depends on k4 in another bundle, and k2 carries two labels, which gives the tests a
    /// dependency and an overlap to work on.
    /// </summary>
    private static ContentCatalog Sample() => new("v1",
        [new BundleInfo("a.bundle", 10, H1), new BundleInfo("b.bundle", 20, H2), new BundleInfo("c.bundle", 30, H3)],
        [
            new AssetEntry("k1", "TextAsset", "a.bundle", "k1"),
            new AssetEntry("k2", "TextAsset", "b.bundle", "k2"),
            new AssetEntry("k3", "TextAsset", "b.bundle", "k3", ["k4"]),
            new AssetEntry("k4", "TextAsset", "c.bundle", "k4"),
        ],
        new Dictionary<string, IReadOnlyList<string>> { ["L1"] = ["k1", "k2"], ["L2"] = ["k2", "k3"], ["empty"] = [] });

    /// <summary>
    /// UseFirst passes over a label without assets and an unknown key, so "empty,nope,L2" yields
    /// the assets of L2. Unknown and empty keys add nothing and do not throw.
    /// </summary>
    [Theory]
    [InlineData(MergeMode.None, "L1,L2", "k1,k2,k3")]
    [InlineData(MergeMode.Union, "L1,L2", "k1,k2,k3")]
    [InlineData(MergeMode.UseFirst, "L1,L2", "k1,k2")]
    [InlineData(MergeMode.UseFirst, "empty,nope,L2", "k2,k3")]
    [InlineData(MergeMode.Intersection, "L1,L2", "k2")]
    [InlineData(MergeMode.Union, "nope,,k4", "k4")]
    [InlineData(MergeMode.Union, "nope", "")]
    public void Keys_and_labels_combine_by_merge_mode(MergeMode mode, string keys, string expected)
    {
        var result = Sample().Resolve(keys.Split(','), mode).Select(e => e.Key);
        Assert.Equal(expected, string.Join(",", result));
    }

    [Fact]
    public void Bundles_include_those_of_dependencies()
    {
        var catalog = Sample();
        var bundles = catalog.BundlesFor(catalog.Resolve("k3")).Select(b => b.Name);
        Assert.Equal(["b.bundle", "c.bundle"], bundles);
    }

    [Fact]
    public void Json_round_trip_keeps_everything_and_bytes_are_stable()
    {
        var bytes = Sample().ToJsonBytes();
        var again = ContentCatalog.FromJson(bytes);
        // Equal bytes cannot reveal a field that the writer leaves out both times, so dependencies
        // and labels are also checked on the object read back.
        Assert.Equal(bytes, again.ToJsonBytes());
        Assert.Equal(["k4"], again.Resolve("k3")[0].Dependencies!);
        Assert.Equal(["k1", "k2"], again.Labels["L1"]);
    }

    [Fact]
    public void An_asset_in_an_unknown_bundle_is_rejected()
    {
        var e = Assert.Throws<InvalidDataException>(() => new ContentCatalog("v", [], [new AssetEntry("k", "TextAsset", "x.bundle", "k")],
            new Dictionary<string, IReadOnlyList<string>>()));
        Assert.Contains("x.bundle", e.Message);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("ABCDEF")]
    [InlineData("1111111111111111111111111111111111111111111111111111111111111111/")]
    public void Hashes_that_are_not_lower_case_sha256_never_become_file_names(string hash)
    {
        var cache = new BundleCache(Path.Combine(Path.GetTempPath(), "poemhost-cache-" + Guid.NewGuid().ToString("N")));
        // The last case has 64 valid digits before its slash, so a check of the beginning alone
        // would let it through.
        Assert.Throws<InvalidDataException>(() => cache.PathOf(new BundleInfo("x", 1, hash)));
    }
}
