using PoemHost.Engine.Scene;

namespace PoemHost.Host;

/// <summary>Makes the host's component types known by name to templates, scene files and scripts.</summary>
public static class HostComponents
{
    private static int s_registered;

    /// <summary>Registers the host's components in the shared registry (once per process).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 0) ComponentRegistry.Shared.RegisterAssembly(typeof(HostComponents).Assembly);
    }
}
