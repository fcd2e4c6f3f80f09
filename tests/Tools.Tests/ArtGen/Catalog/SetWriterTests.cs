/*
 * Runs SetWriter into a temporary folder and checks the readme it writes, then compares fresh
 * output with the art committed in the repository. SetWriter.Write puts a set below the given root
 * under the set's own Root, so the same relative paths work in the temporary folder and in the
 * checkout. The last test only reads the catalog and the sizes of committed files.
 */
using PoemHost.ArtGen.Catalog;

namespace PoemHost.Tools.Tests.ArtGen.Catalog;

public sealed class SetWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("artgen-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Readme_lists_every_file_with_its_real_size()
    {
        SetWriter.Write(Sets.BuiltIn, _root, TextWriter.Null);

        string readme = File.ReadAllText(Path.Combine(_root, Sets.BuiltIn.Root, Sets.BuiltIn.Readme));
        foreach (var image in Sets.BuiltIn.Images)
        {
            var file = new FileInfo(Path.Combine(_root, Sets.BuiltIn.Root, image.File));
            Assert.True(file.Exists, image.File);
            Assert.Contains($"[{image.File}]({image.File}) |", readme);
            Assert.Contains($"| {file.Length:N0} | {image.Shows} |", readme);
        }
        Assert.Contains("dotnet run --project tools/ArtGen", readme);
    }

    [Fact]
    public void Readme_links_are_relative_to_the_readme_folder()
    {
        // Only the first image is kept, which spares rendering the others; the sounds stay because
        // the second link below needs one. That first image has to be login_bg.png for the check
        // to hold.
        SetWriter.Write(Sets.Demo with { Images = Sets.Demo.Images.Take(1).ToList() }, _root, TextWriter.Null);

        string readme = File.ReadAllText(Path.Combine(_root, "content/demo/art/README.md"));
        Assert.Contains("[login_bg.png](login_bg.png)", readme);
        Assert.Contains("[../audio/click.wav](../audio/click.wav)", readme);
    }

    /// <summary>
    /// The comparison is byte for byte, so rendering must be deterministic, and a change to the
    /// generator that alters its output needs the regenerated files committed with it.
    /// </summary>
    [Theory]
    [InlineData("content/demo")]
    [InlineData("content/builtin")]
    public void Committed_files_are_what_the_generator_makes_now(string setRoot)
    {
        var set = Sets.All.Single(s => s.Root == setRoot);
        SetWriter.Write(set, _root, TextWriter.Null);

        string repo = Repo.Root;
        foreach (string file in set.Images.Select(i => i.File).Concat(set.Sounds.Select(s => s.File)).Append(set.Readme))
        {
            string committed = Path.Combine(repo, setRoot, file);
            Assert.True(File.Exists(committed), $"{setRoot}/{file} is missing; run `dotnet run --project tools/ArtGen`");
            Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_root, setRoot, file))),
                $"{setRoot}/{file} is stale; run `dotnet run --project tools/ArtGen`");
        }
    }

    [Fact]
    public void File_names_are_unique_and_the_demo_stays_small()
    {
        var files = Sets.All.SelectMany(s => s.Images.Select(i => Path.Combine(s.Root, i.File))
            .Concat(s.Sounds.Select(x => Path.Combine(s.Root, x.File)))).ToList();
        // Names are compared with the set's root in front, so two sets may use the same file name
        // but one set may not list it twice.
        Assert.Equal(files.Count, files.Distinct().Count());

        long bytes = files.Where(f => f.StartsWith("content/demo/art", StringComparison.Ordinal))
            .Sum(f => new FileInfo(Path.Combine(Repo.Root, f)).Length);
        // The lower bound of 1 makes the test fail if the path prefix matches no file, instead of
        // passing on a sum of 0.
        Assert.InRange(bytes, 1, 3_000_000);
    }
}
