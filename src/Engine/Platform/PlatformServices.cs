namespace PoemHost.Engine.Platform;

/// <summary>
/// What the app asks of its platform, per host: the class/method bridge, permissions, the photo
/// album, device facts, URLs, installed apps and quitting. Desktop implementations by default;
/// tests swap in the scripted ones.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(EngineHost host, string? photoPath = null)
    {
        Host = host;
        var launcher = new DesktopProcessLauncher();
        Bridge = new PlatformBridge();
        Permissions = new DesktopPermissions(host);
        PhotoPicker = new DesktopPhotoPicker(host, launcher, photoPath);
        Device = new DesktopDevice(host);
        UrlOpener = new DesktopUrlOpener(launcher);
        Packages = new DesktopPackageManager();
    }

    /// <summary>The platform of a host (created with the desktop implementations on first use).</summary>
    public static PlatformServices Of(EngineHost host) => host.Services.GetOrAdd(() => new PlatformServices(host));

    public static PlatformServices Current =>
        Of(EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread."));

    public EngineHost Host { get; }
    public PlatformBridge Bridge { get; set; }
    public IPermissions Permissions { get; set; }
    public IPhotoPicker PhotoPicker { get; set; }
    public IDevice Device { get; set; }
    public IUrlOpener UrlOpener { get; set; }
    public IPackageManager Packages { get; set; }

    public void Quit() => Host.Application.Quit();
}
