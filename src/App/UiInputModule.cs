using PoemHost.Engine.Input;
using PoemHost.Engine.Rendering.Raylib;

namespace PoemHost.App;

/// <summary>Feeds the window's mouse, wheel, keys and typed text to the host's input (nothing when headless).</summary>
public sealed class UiInputModule : IAppModule
{
    public void Configure(StartupContext context)
    {
        if (context.Backend is RaylibBackend) InputSystem.Of(context.Host).Source = new RaylibInput();
    }
}
