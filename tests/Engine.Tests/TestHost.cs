using PoemHost.Engine.Timing;

namespace PoemHost.Engine.Tests;

/// <summary>A host on a virtual clock with a throw-away data folder.</summary>
public static class TestHost
{
    public static EngineHost Create(string? dataPath = null) =>
        new(new EngineOptions { Clock = new VirtualClock(), DataPath = dataPath });
}
