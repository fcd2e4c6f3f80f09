/*
 * Checks how ContentBuilder turns files and a content.json into catalog addresses, and which
 * inputs it refuses. Each test first writes its source files under Source, then builds, since the
 * builder reads the folder at that moment. The files hold a few letters instead of real media,
 * which suffices because only the catalog or the error message is examined.
 */
using System.Text;
using PoemHost.ContentBuild;

namespace PoemHost.Tools.Tests.ContentBuild;

public sealed class ContentBuilderAddressTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("poemhost-build-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Source => Path.Combine(_root, "src");

    /// <summary>
    /// Creates missing parent folders first, so tests can name nested files directly; writing the
    /// same path again replaces the file.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private ContentBuildResult Build(string address)
    {
        // With two dollar signs only double braces interpolate, so the single braces of the JSON
        // stay literal and an address such as {stem} reaches the builder with its own braces
        // intact.
        Write("content.json", $$"""{ "groups": [ { "name": "g", "folder": "files", "address": "{{address}}", "labels": ["base"] } ] }""");
        return ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = Source,
            OutputFolder = Path.Combine(_root, "out"),
            Encrypt = b => b,
        });
    }

    /// <summary>
    /// Paths are relative to the group's folder, so "files/" is not part of them, and the stem
    /// drops the extension but keeps subfolders. In the last row the address ends in .bytes and the
    /// asset is still an audio clip, so the kind does not come from the address.
    /// </summary>
    [Theory]
    [InlineData("{path}", "audio/login_new.wav")]
    [InlineData("{stem}", "audio/login_new")]
    [InlineData("x/{stem}.bytes", "x/audio/login_new.bytes")]
    public void Addresses_come_from_the_path_or_its_stem(string address, string expected)
    {
        Write("files/audio/login_new.wav", "RIFF");

        var catalog = Build(address).Catalog;

        Assert.True(catalog.TryGetAsset(expected, out var entry));
        Assert.Equal(AssetKinds.AudioClip, entry.Kind);
    }

    [Fact]
    public void Folder_notes_are_not_content()
    {
        Write("files/README.md", "# notes");
        Write("files/readme.md", "# notes");
        Write("files/moon.png", "png");

        var catalog = Build("{stem}").Catalog;

        // Finding moon shows that the group was read at all; without it the two negative checks
        // would also pass on an empty catalog.
        Assert.True(catalog.TryGetAsset("moon", out _));
        Assert.False(catalog.TryGetAsset("README", out _));
        Assert.False(catalog.TryGetAsset("readme", out _));
    }

    /// <summary>
    /// Without their extensions both files would get the address "moon", and a lookup could return
    /// only one of them. The message must name the address so that the author can find the clash.
    /// </summary>
    [Fact]
    public void Two_files_with_one_stem_are_refused()
    {
        Write("files/moon.png", "png");
        Write("files/moon.wav", "wav");

        var e = Assert.Throws<InvalidDataException>(() => Build("{stem}"));
        Assert.Contains("'moon'", e.Message);
    }

    /// <summary>
    /// The rows cover too few numbers, a negative one, and a key that names no file in the group;
    /// moon.png exists in each, so the border entry is the only thing wrong.
    /// </summary>
    [Theory]
    [InlineData("""{ "moon.png": [1, 2, 3] }""", "must be four pixel counts")]
    [InlineData("""{ "moon.png": [1, 2, 3, -4] }""", "must be four pixel counts")]
    [InlineData("""{ "sun.png": [1, 2, 3, 4] }""", "'sun.png', which is not a file")]
    public void Bad_borders_are_refused(string borders, string message)
    {
        Write("files/moon.png", "png");
        Write("content.json", $$"""{ "groups": [ { "name": "g", "folder": "files", "borders": {{borders}} } ] }""");

        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = Source,
            OutputFolder = Path.Combine(_root, "out"),
            Encrypt = b => b,
        }));
        Assert.Contains(message, e.Message);
    }
}
