using PoemHost.Engine;
using PoemHost.Host.LuaHost;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Boot;

/// <summary>
/// Lets the scripts veto a quit: while registered, every quit request calls
/// "AppQuitLogic.Defend" and the app stays; <see cref="DoQuit"/> really quits.
/// </summary>
[ScriptVisible]
public static class AppQuitDefend
{
    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");

    public static void Init() => Host.Application.AddWantsToQuit(DontQuit);

    public static bool DontQuit()
    {
        ScriptRuntime.CallFunc("AppQuitLogic.Defend");
        return false;
    }

    public static void DoQuit()
    {
        var app = Host.Application;
        app.RemoveWantsToQuit(DontQuit); // delegates of the same method compare equal
        app.Quit();
    }
}
