/*
 * Runs one content build from the command line and reports the outcome through the exit code: 0
 * for built or already up to date, 1 for a build that failed, 2 for a missing output folder.
 * Settings are merged from the environment and then the arguments, so an argument wins over an
 * environment variable of the same key. The build itself prints its progress through the console
 * callback passed to it.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using PoemHost.ContentBuild;

// Usage: ContentBuild [--src content/demo] --out DIR [--force true]
// The script cipher comes from the settings Content:Key and Content:Iv (environment POEMHOST_Content__Key, …).
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("POEMHOST_")
    .AddCommandLine(args, new Dictionary<string, string> { ["--src"] = "src", ["--out"] = "out", ["--force"] = "force" })
    .Build();

var output = config["out"];
if (string.IsNullOrEmpty(output))
{
    Console.Error.WriteLine("Usage: ContentBuild [--src DIR] --out DIR [--force true]");
    return 2;
}
var source = config["src"] ?? DemoContent.FindSourceFolder()
             ?? throw new DirectoryNotFoundException("Failed to find content/demo above the working folder; pass --src.");

var watch = Stopwatch.StartNew();
try
{
    // The cipher is created inside the callback, so the key settings are read when the build
    // encrypts something, and again at each call.
    var result = ContentBuilder.Build(new ContentBuildOptions
    {
        SourceFolder = source,
        OutputFolder = output,
        Encrypt = bytes => DemoContent.CipherFrom(config).Encrypt(bytes),
        Force = config.GetValue<bool>("force"),
    }, Console.WriteLine);
    Console.WriteLine($"Content build {(result.WasUpToDate ? "skipped (up to date)" : "done")} in {watch.Elapsed.TotalSeconds:0.00} s.");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"Failed to build content from '{source}': {e.Message}");
    return 1;
}
