using PoemHost.Engine.Scene;

namespace PoemHost.Host.LuaHost;

/// <summary>An empty component type kept for content that names it; nothing attaches or uses it.</summary>
public sealed class LuaClient : Component
{
}
