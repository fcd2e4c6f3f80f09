using System.Globalization;
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Input;

namespace PoemHost.App;

/// <summary>
/// A scripted session in the real window, for demos and screenshots: <c>--taps</c> clicks at
/// window pixels (from the top left) at given seconds of game time ("640,505@12;300,200@15.5") through the engine's
/// scripted input, and <c>--shots</c> writes screenshots at given seconds ("login.png@12;home.png@14").
/// </summary>
public sealed class ScriptedSessionModule : IAppModule
{
    public IReadOnlyDictionary<string, string> Switches { get; } = new Dictionary<string, string>
    {
        ["--taps"] = "Run:Taps",
        ["--shots"] = "Run:Shots",
    };

    public void Configure(StartupContext context)
    {
        var taps = Parse(context.Settings.Configuration["Run:Taps"], ParsePoint);
        var shots = Parse(context.Settings.Configuration["Run:Shots"], path => Path.GetFullPath(path));
        if (taps.Count == 0 && shots.Count == 0) return;

        var host = context.Host;
        var input = taps.Count > 0 ? InputSystem.Of(host).UseScripted() : null;
        host.AddFrameHook(FramePhase.Input, () =>
        {
            // Taps are given as a screenshot shows them (y down); the engine's input has y up.
            while (taps.Count > 0 && taps.Peek().At <= host.Time.Time)
            {
                var p = taps.Dequeue().Value;
                input!.QueueClick(new Vector2(p.X, context.Backend.ScreenHeight - p.Y));
            }
        });
        host.AddFrameHook(FramePhase.Render, () =>
        {
            if (shots.Count > 0 && shots.Peek().At <= host.Time.Time) context.Backend.RequestScreenshot(shots.Dequeue().Value);
        });
    }

    private static Vector2 ParsePoint(string text)
    {
        var xy = text.Split(',');
        if (xy.Length != 2) throw new FormatException($"'{text}' is not x,y.");
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    // "value@seconds;value@seconds", in time order.
    private static Queue<(T Value, double At)> Parse<T>(string? list, Func<string, T> value)
    {
        var items = new List<(T, double)>();
        foreach (var item in (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = item.LastIndexOf('@');
            if (at < 0) throw new FormatException($"'{item}' has no '@seconds'.");
            items.Add((value(item[..at]), double.Parse(item[(at + 1)..], CultureInfo.InvariantCulture)));
        }
        return new Queue<(T, double)>(items.OrderBy(i => i.Item2));
    }
}
