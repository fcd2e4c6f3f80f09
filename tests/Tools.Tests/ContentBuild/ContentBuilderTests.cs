/*
 * Builds small content trees with TestContent and inspects what lands in the output folder: the
 * catalog and its hash, the zipped bundles and the label tables. Most tests start from Sample,
 * which has one encrypted script group and one plain config group, and dispose it when done.
 * Others check when a build may be skipped, that group folders cannot point outside the sources,
 * and that the real demo content builds.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using PoemHost.ContentBuild;
using PoemHost.Engine.Assets;
using PoemHost.Host.Web;
using PoemHost.Tests.Support;

namespace PoemHost.Tools.Tests.ContentBuild;

public class ContentBuilderTests
{
    /// <summary>
    /// Main.lua is listed before Common/util.lua, and README.md is put among the config files, so
    /// that tests can see the catalog sort the first and leave out the second. Both groups carry
    /// the label "base" and only config carries "config", which lets each label table resolve to
    /// something different. The caller owns the result and must dispose it.
    /// </summary>
    private static TestContent Sample() => new TestContent()
        .Group("scripts", new Dictionary<string, byte[]>
        {
            ["Main.lua"] = "Main = {}"u8.ToArray(),
            ["Common/util.lua"] = "return 1"u8.ToArray(),
        }, address: "Assets/luabundle/{path}.bytes", encrypt: true, labels: "base")
        .TextGroup("config", new Dictionary<string, string> { ["resources.bytes"] = "<root/>", ["README.md"] = "notes" }, "base", "config")
        .LabelTable("DownloadLabels", "base")
        .LabelTable("ProloadLabels", "config");

    private static string Catalog(TestContent c) => Path.Combine(c.Output, "DEV-APP-RESOURCE", "catalog.json");

    [Fact]
    public void The_same_sources_give_the_same_bytes_and_hashes()
    {
        // The two trees have separate source and output folders, so anything that differs between
        // builds, such as an absolute path or a time stamp, would show up as unequal bytes.
        using var a = Sample();
        using var b = Sample();
        var ra = a.Build();
        var rb = b.Build();
        Assert.Equal(File.ReadAllBytes(Catalog(a)), File.ReadAllBytes(Catalog(b)));
        Assert.Equal(ra.Catalog.Bundles, rb.Catalog.Bundles);
        // Names come from the first build only, which works because the bundle lists were just
        // found equal.
        foreach (var bundle in ra.Catalog.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(a.Output, "DEV-APP-RESOURCE", "bundles", bundle.Name)),
                File.ReadAllBytes(Path.Combine(b.Output, "DEV-APP-RESOURCE", "bundles", bundle.Name)));
    }

    [Fact]
    public void Scripts_are_encrypted_under_their_content_keys()
    {
        using var c = Sample();
        var catalog = c.Build().Catalog;
        // A bundle is a zip file. The catalog leads from the address to the bundle and to the
        // entry's path inside it; the bytes stored there are still encrypted and must be decrypted
        // before they compare as text.
        Assert.True(catalog.TryGetAsset("Assets/luabundle/Common/util.lua.bytes", out var entry));
        var bundle = catalog.GetBundle(entry.Bundle);
        using var zip = ZipFile.OpenRead(Path.Combine(c.Output, "DEV-APP-RESOURCE", "bundles", bundle.Name));
        using var s = zip.GetEntry(entry.Path)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        Assert.Equal("return 1", Encoding.UTF8.GetString(ContentCipher.Default.Decrypt(ms.ToArray())));
        // The label lists its addresses in sorted order and spans both groups. The config file has
        // no address pattern, so it goes by its plain path.
        Assert.Equal(["Assets/luabundle/Common/util.lua.bytes", "Assets/luabundle/Main.lua.bytes", "resources.bytes"], catalog.Labels["base"]);
        Assert.False(catalog.Knows("README.md"));
    }

    [Fact]
    public void Bundle_hashes_and_sizes_match_the_files_and_the_catalog_hash_is_published()
    {
        using var c = Sample();
        var catalog = c.Build().Catalog;
        foreach (var b in catalog.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(c.Output, "DEV-APP-RESOURCE", "bundles", b.Name));
            // Size and hash are those of the finished bundle file, not of the sources inside it.
            Assert.Equal((b.Size, b.Hash), (bytes.LongLength, BundleWriter.HashOf(bytes)));
        }
        var published = File.ReadAllText(Path.Combine(c.Output, "DEV-APP-RESOURCE", "catalog.hash"));
        // The file must hold the bare hash, as even a trailing newline would break the equality.
        Assert.Equal(ContentCatalog.HashOf(File.ReadAllBytes(Catalog(c))), published);
    }

    /// <summary>
    /// The rows vary only the channel given to PlatformOf; the label file read below is the one for
    /// Android and channel 10 in both.
    /// </summary>
    [Theory]
    [InlineData("10", "Android")]
    [InlineData("9", "iOS")]
    public void The_label_table_is_published_per_version_platform_and_channel(string channel, string platform)
    {
        Assert.Equal(platform, ContentBuilder.PlatformOf(channel));
        using var c = Sample();
        c.Build();
        var labels = JsonSerializer.Deserialize<Dictionary<string, string[]>>(
            File.ReadAllBytes(Path.Combine(c.Output, "APP-RESOURCE", "1.0.0", "Android", "10", "labels.json")))!;
        Assert.Equal(["base"], labels["DownloadLabels"]);
        Assert.Equal(["config"], labels["ProloadLabels"]);
    }

    [Fact]
    public void An_unchanged_tree_is_left_alone_and_a_changed_source_rebuilds_only_what_changed()
    {
        using var c = Sample();
        c.Build();
        // Encrypt has to be the same function that the first build used, because a different key
        // alone makes the tree stale.
        var options = new ContentBuildOptions { SourceFolder = c.Source, OutputFolder = c.Output, Encrypt = TestContent.Encrypt };
        Assert.True(ContentBuilder.IsUpToDate(options));
        Assert.True(ContentBuilder.Build(options).WasUpToDate);

        // Only the config group changes, so one bundle is written and the script bundle is kept.
        File.WriteAllText(Path.Combine(c.Source, "config", "resources.bytes"), "<root><item id=\"1\"/></root>");
        Assert.False(ContentBuilder.IsUpToDate(options));
        var result = ContentBuilder.Build(options);
        Assert.False(result.WasUpToDate);
        Assert.Equal(1, result.BundlesWritten); // the script bundle is the same bytes as before
        // Two files, one per group, mean that no bundle from the first build is left behind.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(c.Output, "DEV-APP-RESOURCE", "bundles")).Length);
    }

    [Fact]
    public void A_different_content_key_makes_the_tree_stale()
    {
        using var c = Sample();
        c.Build();
        // The options carry an encryption function and no key, so the builder has to notice the
        // change through that function. Sources and output stay as they were, which leaves the key
        // as the only possible cause.
        var otherKey = new ContentCipher("0123456789abcdef0123456789abcdef", ContentCipher.DefaultIv);
        Assert.False(ContentBuilder.IsUpToDate(new ContentBuildOptions { SourceFolder = c.Source, OutputFolder = c.Output, Encrypt = b => otherKey.Encrypt(b) }));
    }

    /// <summary>
    /// The first folder climbs out with "..", and the second is absolute, which Path.Combine would
    /// return as it is, dropping the source folder. As /etc does exist on Unix systems, the refusal
    /// there cannot come from a missing folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc")]
    public void Group_folders_must_lie_inside_the_sources(string folder)
    {
        using var c = new TestContent();
        Directory.CreateDirectory(c.Source);
        File.WriteAllText(Path.Combine(c.Source, "content.json"),
            JsonSerializer.Serialize(new { groups = new[] { new { name = "g", folder } } }));
        Assert.Throws<DirectoryNotFoundException>(() =>
            ContentBuilder.Build(new ContentBuildOptions { SourceFolder = c.Source, OutputFolder = c.Output, Encrypt = TestContent.Encrypt }));
    }

    [Fact]
    public void The_demo_content_builds()
    {
        var source = DemoContent.FindSourceFolder(AppContext.BaseDirectory);
        Assert.NotNull(source);
        // The GUID gives each run a fresh folder, so the build starts from nothing and parallel
        // runs do not collide. It lies outside the checkout and is removed in the finally block
        // even when a check fails.
        var output = Path.Combine(Path.GetTempPath(), "poemhost-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = ContentBuilder.Build(new ContentBuildOptions { SourceFolder = source, OutputFolder = output, Encrypt = TestContent.Encrypt });
            Assert.True(result.Catalog.Knows("Assets/luabundle/LuaFileList.lua.bytes"));
            Assert.True(result.Catalog.TryGetAsset("Atlas/icons.spriteatlas", out var atlas));
            Assert.Equal("SpriteAtlas", atlas.Kind);
            Assert.True(File.Exists(Path.Combine(output, "package", "res", "ui.bundle")));
        }
        finally { Directory.Delete(output, recursive: true); }
    }
}
