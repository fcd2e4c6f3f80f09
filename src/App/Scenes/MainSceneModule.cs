using PoemHost.Host.Anim;
using PoemHost.Host.Boot;
using PoemHost.Host.Content;

namespace PoemHost.App.Scenes;

/// <summary>
/// The built-in "Main" scene: the update panel with its logo, the Lua runtime built on a worker,
/// then the scripts. Content (panel, logo animation, scripts) comes through the asset loader.
/// </summary>
public sealed class MainSceneModule : IAppModule
{
    public void Configure(StartupContext context)
    {
        var host = context.Host;
        global::PoemHost.Host.HostComponents.Register();
        BootContent.Register(host, new AddressablesBootContent());
        SkeletalContent.Install(host);
        AddressableLuaAssetReader.Install(host);
        context.Scenes.Add(MainScene.SceneName, _ => MainScene.Build(host));
    }
}
