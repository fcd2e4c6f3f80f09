using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace PoemHost.App.Settings;

/// <summary>Everything the app is configured with: appsettings.json, then POEMHOST_ environment variables, then flags.</summary>
public sealed class AppSettings
{
    public AppSection App { get; set; } = new();
    public ServersSection Servers { get; set; } = new();
    public ContentSection Content { get; set; } = new();
    public FontsSection Fonts { get; set; } = new();
    public LoggingSection Logging { get; set; } = new();
    public PathsSection Paths { get; set; } = new();
    public DevServerSection DevServer { get; set; } = new();
    public RunSection Run { get; set; } = new();

    /// <summary>Whether to start the loopback dev servers: as set, else exactly when no server address is configured.</summary>
    public bool DevServerEnabled => DevServer.Enabled ?? string.IsNullOrWhiteSpace(Servers.WebApi + Servers.Content + Servers.UpdateList + Servers.Game);

    /// <summary>The merged configuration, for modules that read their own keys.</summary>
    public IConfiguration Configuration { get; private set; } = new ConfigurationBuilder().Build();

    /// <summary>Reads and binds the configuration; <paramref name="extraSwitches"/> are modules' flag mappings.</summary>
    public static AppSettings Load(string[] args, IReadOnlyDictionary<string, string>? extraSwitches = null, string? baseDirectory = null,
        IDictionary<string, string?>? environment = null)
    {
        var switches = new Dictionary<string, string>(CommandLine.BuiltInSwitches);
        foreach (var (flag, key) in extraSwitches ?? new Dictionary<string, string>()) switches[flag] = key;

        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false);
        if (environment is null) builder.AddEnvironmentVariables("POEMHOST_");
        else builder.AddInMemoryCollection(FromEnvironment(environment));
        builder.AddCommandLine(CommandLine.ExpandBareSwitches(args), switches);

        var configuration = builder.Build();
        var settings = configuration.Get<AppSettings>(o => o.ErrorOnUnknownConfiguration = false) ?? new AppSettings();
        settings.Configuration = configuration;
        settings.ApplyDefaults();
        return settings;
    }

    // Same mapping as the environment-variable provider, for tests that pass their own variables.
    private static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IDictionary<string, string?> env) =>
        env.Where(kv => kv.Key.StartsWith("POEMHOST_", StringComparison.OrdinalIgnoreCase))
           .Select(kv => new KeyValuePair<string, string?>(kv.Key["POEMHOST_".Length..].Replace("__", ":"), kv.Value));

    private void ApplyDefaults()
    {
        if (string.IsNullOrWhiteSpace(App.Version))
            App.Version = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        if (string.IsNullOrWhiteSpace(Paths.Data))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            Paths.Data = System.IO.Path.Combine(root, "PoemHost");
        }
        if (Fonts.Paths.Count == 0) Fonts.Paths.AddRange(PoemHost.Engine.Rendering.Fonts.FontService.DefaultPaths);
    }
}

public sealed class AppSection
{
    /// <summary>The app version as the platform reports it; the assembly's version when empty.</summary>
    public string Version { get; set; } = "";

    /// <summary>Resource file of the app holding the built-in "channelId" text.</summary>
    public string ChannelIdResource { get; set; } = "";
}

/// <summary>Server addresses; empty means the embedded dev server.</summary>
public sealed class ServersSection
{
    public string WebApi { get; set; } = "";
    public string Content { get; set; } = "";
    public string UpdateList { get; set; } = "";
    public string Game { get; set; } = "";
    public string Chat { get; set; } = "";
}

/// <summary>Content cipher; the system's built-in values when empty.</summary>
public sealed class ContentSection
{
    public string Key { get; set; } = "";
    public string Iv { get; set; } = "";
}

public sealed class FontsSection
{
    /// <summary>.ttf files tried in order; the first that loads is the look, the rest fill missing characters.</summary>
    public List<string> Paths { get; set; } = new();
}

public sealed class LoggingSection
{
    /// <summary>Turns on every logger switch and echoes the log.</summary>
    public bool Dev { get; set; }
}

public sealed class PathsSection
{
    /// <summary>Persistent data folder (<c>--data-dir</c>).</summary>
    public string Data { get; set; } = "";
}

public sealed class DevServerSection
{
    /// <summary>Start the loopback dev servers in-process; when unset, on exactly when no server is configured.</summary>
    public bool? Enabled { get; set; }
}

/// <summary>How this run goes (the app's flags).</summary>
public sealed class RunSection
{
    /// <summary>Exit after this many frames (<c>--frames N</c>), whatever the quit handlers say.</summary>
    public int? Frames { get; set; }

    /// <summary>Write the last frame to this PNG/JPEG file (<c>--screenshot FILE</c>).</summary>
    public string? Screenshot { get; set; }

    /// <summary>The built-in scene to start on (<c>--scene NAME</c>).</summary>
    public string Scene { get; set; } = "update";

    /// <summary>No window; frames paced at 60 per second of real time (<c>--headless</c>).</summary>
    public bool Headless { get; set; }

    /// <summary>The virtual clock advances 1/60 s per frame, frames run unpaced (<c>--fast</c>).</summary>
    public bool Fast { get; set; }
}
