using PoemHost.Engine.Timeline;

namespace PoemHost.Host.LuaHost;

/// <summary>A timeline track for the Lua-call clips; it has no behaviour of its own.</summary>
public sealed class EventTrack : TrackAsset
{
}
