namespace PoemHost.Engine.Rendering;

/// <summary>Tells whether a window can be opened at all (Raylib aborts the process when no display exists).</summary>
public static class DisplayProbe
{
    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or pass --headless).";
        return null;
    }
}
