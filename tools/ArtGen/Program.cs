using PoemHost.ArtGen.Catalog;

// Writes the demo's art and sounds and the update scene's built-in art, with their READMEs.
// The output is deterministic, so a regenerated file differs only when its drawing code changed.
string repoRoot = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRepoRoot(Directory.GetCurrentDirectory());
foreach (var set in Sets.All)
    SetWriter.Write(set, repoRoot, Console.Out);
return 0;

static string FindRepoRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "PoemHost.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException($"No PoemHost.sln above '{start}'; pass the repository root as the first argument.");
}
