using PoemHost.App.Settings;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Web;
using Microsoft.Extensions.Configuration;

namespace PoemHost.App;

/// <summary>The Lua runtime's settings in the app (content cipher, development logging), and the <c>--lua</c> / <c>--lua-eval</c> runner.</summary>
public sealed class LuaRunnerModule : IAppModule
{
    public IReadOnlyDictionary<string, string> Switches { get; } = new Dictionary<string, string>
    {
        ["--lua"] = "Run:Lua",
        ["--lua-eval"] = "Run:LuaEval",
    };

    public void Configure(StartupContext context)
    {
        var host = context.Host;
        ContentCipher.FromSettings(context.Settings.Content.Key, context.Settings.Content.Iv).InstallOn(host);
        if (context.Settings.Logging.Dev) GameLogger.EnableDevLog(host);
        // The scripts' key is a setting too (default: the value content was written against).
        AppConst.Configure(context.Settings.Servers.Content, context.Settings.Configuration["Content:LuaSecretKey"]);
    }

    /// <summary>Runs a script instead of the app when <c>--lua</c> or <c>--lua-eval</c> is given; null otherwise.</summary>
    public static int? RunScriptIfAsked(AppSettings settings)
    {
        var file = settings.Configuration["Run:Lua"];
        var code = settings.Configuration["Run:LuaEval"];
        if (string.IsNullOrEmpty(file) && string.IsNullOrEmpty(code)) return null;
        return LuaScriptRunner.Run(new LuaRunRequest
        {
            File = file,
            Code = code,
            DataPath = string.IsNullOrEmpty(settings.Paths.Data) ? null : settings.Paths.Data,
            ContentKey = settings.Content.Key,
            ContentIv = settings.Content.Iv,
            DevLog = settings.Logging.Dev,
        }, Console.Out, Console.Error);
    }
}
