using System.Runtime.InteropServices;

namespace PoemHost.Engine.Rendering;

/// <summary>
/// Tells whether a window can be opened at all. Raylib crashes the process when the display is
/// missing or unreachable, so the display is tried here first.
/// </summary>
public static partial class DisplayProbe
{
    // An X server resets when its last client leaves; closing the probe's connection right before
    // the window connects could meet that reset. The connection is kept until the window is open.
    private static IntPtr s_heldDisplay;

    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or pass --headless).";
        if (!string.IsNullOrEmpty(x11)) return CanOpenX11() ? null : $"No display: cannot connect to X display '{x11}'.";
        return WaylandSocketExists(wayland!) ? null : $"No display: Wayland socket '{wayland}' not found.";
    }

    private static bool CanOpenX11()
    {
        try
        {
            if (s_heldDisplay != IntPtr.Zero) return true;
            s_heldDisplay = XOpenDisplay(IntPtr.Zero);
            return s_heldDisplay != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Lets go of the probe's display connection (once the window holds its own).</summary>
    public static void Release()
    {
        if (s_heldDisplay == IntPtr.Zero) return;
        try { _ = XCloseDisplay(s_heldDisplay); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        s_heldDisplay = IntPtr.Zero;
    }

    private static bool WaylandSocketExists(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name);
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, name));
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
