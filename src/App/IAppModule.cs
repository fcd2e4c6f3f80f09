using PoemHost.App.Settings;

namespace PoemHost.App;

/// <summary>
/// A piece of the app that plugs in at start-up: built-in scenes, a dev server, a script runner.
/// Add new modules to <see cref="AppModules.All"/>.
/// </summary>
public interface IAppModule
{
    /// <summary>Flags this module understands and the configuration key each sets (e.g. "--lua" → "Run:Lua").</summary>
    IReadOnlyDictionary<string, string> Switches => new Dictionary<string, string>();

    /// <summary>Called once the host, window and fonts exist and before the first scene loads.</summary>
    void Configure(StartupContext context);
}
