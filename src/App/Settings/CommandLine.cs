namespace PoemHost.App.Settings;

/// <summary>Turns the app's flags into configuration keys before the binder sees them.</summary>
public static class CommandLine
{
    /// <summary>Flags of the app and the configuration key each one sets.</summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltInSwitches = new Dictionary<string, string>
    {
        ["--frames"] = "Run:Frames",
        ["--screenshot"] = "Run:Screenshot",
        ["--scene"] = "Run:Scene",
        ["--headless"] = "Run:Headless",
        ["--fast"] = "Run:Fast",
        ["--data-dir"] = "Paths:Data",
        ["--dev-log"] = "Logging:Dev",
    };

    /// <summary>
    /// Gives a switch without a value (followed by another "--" flag or by nothing) the value
    /// "true", so "--headless --frames 5" reads as "--headless=true --frames 5".
    /// </summary>
    public static string[] ExpandBareSwitches(IReadOnlyList<string> args)
    {
        var result = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var isFlag = arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2 && !arg.Contains('=');
            var nextIsValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            result.Add(isFlag && !nextIsValue ? arg + "=true" : arg);
        }
        return result.ToArray();
    }
}
