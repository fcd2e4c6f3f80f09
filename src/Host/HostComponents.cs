using PoemHost.Engine.Scene;

namespace PoemHost.Host;

/// <summary>Makes the host's component types known by name to templates, scene files and scripts.</summary>
public static class HostComponents
{
    // Lazy, so that a second caller waits for the first registration instead of racing past it.
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        ComponentRegistry.Shared.RegisterAssembly(typeof(HostComponents).Assembly);
        return true;
    });

    /// <summary>Registers the host's components in the shared registry (once per process).</summary>
    public static void Register() => _ = s_registered.Value;
}
