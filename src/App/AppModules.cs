using PoemHost.App.Scenes;

namespace PoemHost.App;

/// <summary>The app's start-up modules, configured in this order. The one place to plug a new feature into the app.</summary>
public static class AppModules
{
    public static IReadOnlyList<IAppModule> All { get; } =
    [
        new PlatformModule(),
        new PlaceholderSceneModule(),
        new RenderGallerySceneModule(),
        new Update.UpdateAppModule(),
        new UiInputModule(),
        new UiGallerySceneModule(),
        new ToolkitDemoSceneModule(),
        new LuaRunnerModule(),
        new MainSceneModule(),
        new ScriptedSessionModule(), // after UiInputModule: scripted taps replace the window's input
    ];
}
