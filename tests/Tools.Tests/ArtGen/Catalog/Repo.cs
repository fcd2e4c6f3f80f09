namespace PoemHost.Tools.Tests.ArtGen.Catalog;

internal static class Repo
{
    /// <summary>The checkout the tests run from, where the committed art lives.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PoemHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("PoemHost.sln not found above the test folder.");
    }
}
