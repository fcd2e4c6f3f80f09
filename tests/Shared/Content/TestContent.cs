using System.Text.Json;
using PoemHost.ContentBuild;
using PoemHost.Host.Web;

namespace PoemHost.Tests.Support;

/// <summary>A small content source written to a temporary folder and built into a served tree.</summary>
public sealed class TestContent : IDisposable
{
    private readonly List<object> _groups = new();
    private readonly Dictionary<string, List<string>> _labelTable = new();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "poemhost-content-" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "src");
    public string Output => Path.Combine(Root, "out");

    public static byte[] Encrypt(byte[] plain) => ContentCipher.Default.Encrypt(plain);

    /// <summary>Adds a group whose files are given by path inside the group folder.</summary>
    public TestContent Group(string name, IReadOnlyDictionary<string, byte[]> files, string address = "{path}", bool encrypt = false, params string[] labels) =>
        Group(name, files, new Dictionary<string, float[]>(), address, encrypt, labels);

    /// <summary>Adds a group whose pictures have 9-slice borders (path → left, bottom, right, top).</summary>
    public TestContent Group(string name, IReadOnlyDictionary<string, byte[]> files, IReadOnlyDictionary<string, float[]> borders, string address = "{path}",
        bool encrypt = false, params string[] labels)
    {
        var folder = Path.Combine(Source, name);
        Directory.CreateDirectory(folder);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        _groups.Add(new { name, folder = name, address, encrypt, labels, borders });
        return this;
    }

    /// <summary>Adds a group of text files.</summary>
    public TestContent TextGroup(string name, IReadOnlyDictionary<string, string> files, params string[] labels) =>
        Group(name, files.ToDictionary(p => p.Key, p => System.Text.Encoding.UTF8.GetBytes(p.Value)), labels: labels);

    public TestContent LabelTable(string key, params string[] values)
    {
        _labelTable[key] = values.ToList();
        return this;
    }

    /// <summary>Writes the manifest and builds the served tree (again, after changes).</summary>
    public ContentBuildResult Build()
    {
        Directory.CreateDirectory(Source);
        var manifest = new { appVersion = "1.0.0", channels = new[] { "10" }, groups = _groups, labelTable = _labelTable };
        File.WriteAllText(Path.Combine(Source, ContentBuilder.ManifestFile), JsonSerializer.Serialize(manifest));
        return ContentBuilder.Build(new ContentBuildOptions { SourceFolder = Source, OutputFolder = Output, Encrypt = Encrypt, Force = true });
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
