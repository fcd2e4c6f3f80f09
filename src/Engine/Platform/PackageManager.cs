namespace PoemHost.Engine.Platform;

/// <summary>Installed apps by package name, and starting them.</summary>
public interface IPackageManager
{
    /// <summary>Whether an app with this package name can be launched.</summary>
    bool HasLaunchIntent(string packageName);

    /// <summary>Starts the app; false when it is not installed.</summary>
    bool Launch(string packageName);
}

/// <summary>A desktop has no mobile apps installed: nothing launches, which is logged.</summary>
public sealed class DesktopPackageManager : IPackageManager
{
    public bool HasLaunchIntent(string packageName) => false;

    public bool Launch(string packageName)
    {
        Logging.Log.Info($"No installed app '{packageName}' on this desktop.");
        return false;
    }
}

/// <summary>Apps a test declares installed; launches are recorded.</summary>
public sealed class ScriptedPackageManager : IPackageManager
{
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);
    public List<string> Launched { get; } = new();

    public bool HasLaunchIntent(string packageName) => Installed.Contains(packageName);

    public bool Launch(string packageName)
    {
        if (!Installed.Contains(packageName)) return false;
        Launched.Add(packageName);
        return true;
    }
}
