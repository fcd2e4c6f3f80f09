using Microsoft.Extensions.Configuration;
using PoemHost.ContentBuild;
using PoemHost.DevServer;

// Usage: DevServer [--port 8080] [--content DIR]
// Builds the demo content into DIR (default: ./content-build) when it is missing or stale, then serves it.
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("POEMHOST_")
    .AddCommandLine(args, new Dictionary<string, string> { ["--port"] = "port", ["--content"] = "content" })
    .Build();

var folder = Path.GetFullPath(config["content"] ?? "content-build");
var source = DemoContent.FindSourceFolder();
if (source is not null)
    ContentBuilder.Build(new ContentBuildOptions { SourceFolder = source, OutputFolder = folder, Encrypt = bytes => DemoContent.CipherFrom(config).Encrypt(bytes) }, Console.WriteLine);

await using var server = await DevServer.StartAsync(new DevServerOptions
{
    Port = config.GetValue("port", 8080),
    ContentFolder = folder,
    Log = Console.WriteLine,
});
Console.WriteLine($"Content base: {server.ContentBaseUrl}   (Ctrl+C stops)");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
await done.Task;
