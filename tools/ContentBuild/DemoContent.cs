using Microsoft.Extensions.Configuration;
using PoemHost.Host.Web;

namespace PoemHost.ContentBuild;

/// <summary>Where the demo content lives and how the app's tools build it.</summary>
public static class DemoContent
{
    /// <summary>The folder "content/demo" in the working folder or one of its parents, or null.</summary>
    public static string? FindSourceFolder(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, ContentBuilder.ManifestFile))) return candidate;
        }
        return null;
    }

    /// <summary>The content cipher of the settings Content:Key and Content:Iv.</summary>
    public static ContentCipher CipherFrom(IConfiguration config) => ContentCipher.FromSettings(config["Content:Key"], config["Content:Iv"]);
}
