using PoemHost.Engine.Platform;

namespace PoemHost.App;

/// <summary>
/// The desktop platform services of the app; "Platform:PhotoPath" names a picture the photo
/// album hands back instead of asking with a file dialog.
/// </summary>
public sealed class PlatformModule : IAppModule
{
    public const string PhotoPathKey = "Platform:PhotoPath";

    public void Configure(StartupContext context)
    {
        var photo = context.Settings.Configuration[PhotoPathKey];
        context.Host.Services.Add(new PlatformServices(context.Host, string.IsNullOrWhiteSpace(photo) ? null : photo));
    }
}
