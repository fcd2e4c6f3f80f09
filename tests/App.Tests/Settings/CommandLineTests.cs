/*
 * Pins down how command-line arguments and environment variables become application settings. The
 * first class checks the rewriting of switches that carry no value; the second loads complete
 * settings and checks flag names, defaults, precedence and the dev server rule. The environment is
 * passed in as a dictionary, so variables set on the machine do not decide the results.
 */
using PoemHost.App.Settings;

namespace PoemHost.App.Tests.Settings;

public class CommandLineTests
{
    /// <summary>
    /// A switch is bare when it stands last or when another switch follows it. In "--frames 5
    /// --fast" the 5 belongs to --frames, so only --fast gains "=true"; an explicit "false" or an
    /// existing "=" is left alone.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless=true")]
    [InlineData("--headless --frames 5", "--headless=true --frames 5")]
    [InlineData("--frames 5 --fast", "--frames 5 --fast=true")]
    [InlineData("--fast --headless", "--fast=true --headless=true")]
    [InlineData("--scene=placeholder --dev-log", "--scene=placeholder --dev-log=true")]
    [InlineData("--data-dir /tmp/x", "--data-dir /tmp/x")]
    [InlineData("--headless false", "--headless false")]
    public void Bare_switches_become_true(string args, string expected)
    {
        Assert.Equal(expected.Split(' '), CommandLine.ExpandBareSwitches(args.Split(' ')));
    }
}

public class AppSettingsTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    /// <summary>
    /// An empty string becomes an empty array here because splitting it would give one empty
    /// argument instead of none.
    /// </summary>
    private static AppSettings Load(string args, Dictionary<string, string?>? env = null, Dictionary<string, string>? extra = null) =>
        AppSettings.Load(args.Length == 0 ? [] : args.Split(' '), extra, AppContext.BaseDirectory, env ?? NoEnvironment);

    [Fact]
    public void Flags_map_to_their_settings()
    {
        var s = Load("--frames 60 --screenshot out.png --scene gallery --data-dir /tmp/fresh --headless --fast --dev-log");

        Assert.Equal(60, s.Run.Frames);
        Assert.Equal("out.png", s.Run.Screenshot);
        Assert.Equal("gallery", s.Run.Scene);
        Assert.Equal("/tmp/fresh", s.Paths.Data);
        Assert.True(s.Run.Headless);
        Assert.True(s.Run.Fast);
        Assert.True(s.Logging.Dev);
    }

    [Fact]
    public void Defaults_come_from_appsettings_json_and_the_machine()
    {
        var s = Load("");

        Assert.Null(s.Run.Frames);
        Assert.False(s.Run.Headless);
        Assert.Equal("update", s.Run.Scene);
        Assert.Equal("/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf", s.Fonts.Paths[0]);
        Assert.EndsWith("PoemHost", s.Paths.Data);
        Assert.Matches(@"^\d+\.\d+\.\d+$", s.App.Version);
    }

    [Theory]
    [InlineData("", "/env/data")]
    [InlineData("--data-dir /flag/data", "/flag/data")]
    public void Command_line_wins_over_environment(string args, string expected)
    {
        // Only names with the POEMHOST_ prefix count, and a double underscore separates the
        // levels, so POEMHOST_Paths__Data sets Paths.Data while the OTHER_ variable has no effect.
        var env = new Dictionary<string, string?> { ["POEMHOST_Paths__Data"] = "/env/data", ["OTHER_Paths__Data"] = "/ignored" };
        Assert.Equal(expected, Load(args, env).Paths.Data);
    }

    [Fact]
    public void Environment_sets_nested_and_list_settings()
    {
        var env = new Dictionary<string, string?>
        {
            ["POEMHOST_Servers__WebApi"] = "http://api.example",
            ["POEMHOST_Logging__Dev"] = "true",
        };
        // List entries are addressed by index: Fonts:Paths:0 replaces the first font path.
        var s = Load("--Fonts:Paths:0 /fonts/a.ttf", env);
        Assert.Equal("http://api.example", s.Servers.WebApi);
        Assert.True(s.Logging.Dev);
        Assert.Equal("/fonts/a.ttf", s.Fonts.Paths[0]);
    }

    /// <summary>
    /// With no explicit DevServer:Enabled, the dev server runs exactly when Servers:WebApi is
    /// unset. An explicit value wins in both directions, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--Servers:WebApi http://api.example", false)]
    [InlineData("--Servers:WebApi http://api.example --DevServer:Enabled true", true)]
    [InlineData("--DevServer:Enabled false", false)]
    public void Dev_server_runs_when_no_server_is_configured_unless_told_otherwise(string args, bool enabled)
    {
        Assert.Equal(enabled, Load(args).DevServerEnabled);
    }

    [Fact]
    public void A_number_flag_without_its_number_is_an_error()
    {
        // Another switch follows --frames, so by the bare-switch rule it reads as true, which is
        // not a number; loading throws instead of leaving Frames null.
        Assert.Throws<InvalidOperationException>(() => Load("--frames --headless"));
    }

    [Fact]
    public void Modules_can_add_their_own_flags()
    {
        // The extra dictionary maps a flag to a configuration key. Run:Lua is then read from the
        // raw configuration by that key.
        var s = Load("--lua main.lua", extra: new Dictionary<string, string> { ["--lua"] = "Run:Lua" });
        Assert.Equal("main.lua", s.Configuration["Run:Lua"]);
    }
}
