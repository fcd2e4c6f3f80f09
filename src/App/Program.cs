/*
 * Loads settings using the modules' merged switches (a duplicate key throws), then returns 2 if
 * they are invalid, the script's result if one ran, else the app's.
 */
using PoemHost.App;
using PoemHost.App.Settings;

var switches = AppModules.All.SelectMany(m => m.Switches).ToDictionary(kv => kv.Key, kv => kv.Value);
AppSettings settings;
try
{
    settings = AppSettings.Load(args, switches);
}
catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine($"Invalid settings: {e.Message}");
    return 2;
}
return LuaRunnerModule.RunScriptIfAsked(settings) ?? new AppRunner(settings, AppModules.All).Run();
