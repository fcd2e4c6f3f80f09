/*
 * Builds the demo content into a temporary folder and checks that the names used by its scripts,
 * templates, label tables and quiz data lead to catalog entries. The build runs once, in the
 * constructor of BuiltDemoContent, which xUnit shares between the tests as a class fixture and
 * disposes after the last one. Each test gathers names from source text, built JSON or lesson
 * data, then looks them up in the catalog, mostly through Kind. The tests only read the shared
 * content, so they can run in any order.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using PoemHost.ContentBuild;
using PoemHost.DevServer.WebApi;
using PoemHost.Engine.Assets;
using PoemHost.Host.LuaHost;

namespace PoemHost.Tools.Tests.Demo;

/// <summary>The demo content built once, as the dev server serves it.</summary>
public sealed class BuiltDemoContent : IDisposable
{
    public string Source { get; } = PoemHost.ContentBuild.DemoContent.FindSourceFolder(AppContext.BaseDirectory)
                                    ?? throw new DirectoryNotFoundException("content/demo not found above the test folder.");
    public string Output { get; } = Directory.CreateTempSubdirectory("poemhost-demo-").FullName;
    public ContentCatalog Catalog { get; }

    /// <summary>
    /// The property initializers run first, in textual order, so both folders are known here, and a
    /// missing source folder throws before a temporary one is created.
    /// </summary>
    public BuiltDemoContent() =>
        Catalog = ContentBuilder.Build(new ContentBuildOptions { SourceFolder = Source, OutputFolder = Output, Encrypt = b => b }).Catalog;

    public void Dispose() => Directory.Delete(Output, recursive: true);

    public JsonObject Labels(string channel) =>
        JsonNode.Parse(File.ReadAllText(ContentBuilder.LabelsPath(Output, "1.0.0", channel)))!.AsObject();

    public IEnumerable<string> Scripts() => Directory.GetFiles(Path.Combine(Source, "luabundle"), "*.lua", SearchOption.AllDirectories).Select(File.ReadAllText);

    /// <summary>
    /// An unknown key gives a text that equals no kind, so a failed assertion shows "(missing)"
    /// instead of throwing.
    /// </summary>
    public string Kind(string key) => Catalog.TryGetAsset(key, out var entry) ? entry.Kind : "(missing)";
}

public sealed class DemoContentTests(BuiltDemoContent content) : IClassFixture<BuiltDemoContent>
{
    [Theory]
    [InlineData("10")]
    [InlineData("9")]
    public void Label_table_downloads_a_poem_label_and_preloads_known_keys(string channel)
    {
        var labels = content.Labels(channel);
        var download = labels["DownloadLabels"]!.AsArray().Select(l => (string)l!).ToList();
        // The key must be spelled as the table has it; a lookup of an absent key gives null and
        // the test fails there.
        var preload = labels["ProloadLabels"]!.AsArray().Select(l => (string)l!).ToList();

        Assert.Contains(download, l => l.StartsWith("tangshi_", StringComparison.Ordinal));
        Assert.All(download, l => Assert.NotEmpty(content.Catalog.Resolve(l)));
        Assert.All(preload, k => Assert.NotEmpty(content.Catalog.Resolve(k)));
    }

    [Fact]
    public void Every_listed_script_is_in_the_catalog_under_the_loader_key()
    {
        // Splitting on both characters turns a CRLF into an extra empty piece, which the length
        // check drops.
        var list = File.ReadAllText(Path.Combine(content.Source, "luabundle", "LuaFileList.lua"))
            .Split('\r', '\n').Where(l => l.Length > 0 && !l.StartsWith("--", StringComparison.Ordinal)).ToList();

        Assert.Equal(AssetKinds.TextAsset, content.Kind("Assets/luabundle/LuaFileList.lua.bytes"));
        Assert.All(list, name => Assert.Equal(AssetKinds.TextAsset, content.Kind($"Assets/luabundle/{name}.lua.bytes")));
        // and nothing in the folder is left out of the list
        var files = Directory.GetFiles(Path.Combine(content.Source, "luabundle"), "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(content.Source, "luabundle"), f).Replace('\\', '/')[..^4])
            .Where(n => n != "LuaFileList" && n != LuaConst.BaseScriptName); // the runtime loads its base script itself
        // Neither side is made distinct, so a script listed twice fails as well as one left out.
        Assert.Equal(files.Order(), list.Order());
    }

    /// <summary>
    /// A raw string can't end in a quote right before its closing delimiter, hence the trailing
    /// space that the test trims off.
    /// </summary>
    public static TheoryData<string, string> ScriptReferences => new()
    {
        { """panelName = "(\w+)" """, AssetKinds.Template },
        { """UI\.Sounds = \{([^}]*)\}""", AssetKinds.AudioClip },
        { """card = "(\w+)" """, AssetKinds.Sprite },
    };

    [Theory]
    [MemberData(nameof(ScriptReferences))]
    public void Keys_the_scripts_name_exist_with_their_kind(string pattern, string kind)
    {
        // The captured group is either one key or a table body: ` a = "x", b = "y" ` contains
        // quotes, so it is searched again and gives x and y.
        var keys = content.Scripts()
            .SelectMany(s => Regex.Matches(s, pattern.Trim()).Select(m => m.Groups[1].Value))
            .SelectMany(v => v.Contains('"') ? Regex.Matches(v, "\"(\\w+)\"").Select(m => m.Groups[1].Value) : [v])
            .Distinct().ToList();

        // Assert.All passes on an empty list, so this catches a pattern that no longer matches the
        // scripts.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.Equal(kind, content.Kind(key)));
    }

    [Fact]
    public void Quiz_pictures_of_the_web_api_are_sprites_of_the_content()
    {
        var lesson = LessonCatalog.Embedded().Find("jingyesi")!;

        Assert.All(lesson.Questions, q => Assert.Equal(AssetKinds.Sprite, content.Kind(q.Picture)));
    }

    [Fact]
    public void Template_assets_and_references_resolve()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(content.Source, "prefabs"), "*.prefab"))
        {
            var json = File.ReadAllText(file);
            // Ids must be unique within a template file, and each ref must name an id of that same
            // file. The patterns rely on the exact spacing of the JSON text.
            var ids = Regex.Matches(json, "\"id\": (\\d+)").Select(m => m.Groups[1].Value).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            foreach (Match m in Regex.Matches(json, "\\{\"ref\": (\\d+)\\}"))
                Assert.Contains(m.Groups[1].Value, ids);
            foreach (Match m in Regex.Matches(json, "\\{\"asset\": \"([^\"]+)\"\\}"))
                Assert.Equal(AssetKinds.Sprite, content.Kind(m.Groups[1].Value));
        }
    }
}
