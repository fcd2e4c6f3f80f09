/*
 * Checks that a component registry finds types by several forms of their name, and that the shared
 * registry already holds the engine's own components and returns null for an unknown name.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Scene;

public class ComponentRegistryTests
{
    public sealed class Sample : Component { }

    [Theory]
    [InlineData("Sample")]
    [InlineData("PoemHost.Engine.Tests.Scene.ComponentRegistryTests+Sample")]
    [InlineData("PoemHost.Engine.Tests.Sample")]
    public void Resolves_short_full_and_assembly_qualified_names(string name)
    {
        var registry = new ComponentRegistry();
        registry.Register(typeof(Sample));
        Assert.Equal(typeof(Sample), registry.Resolve(name));
    }

    [Fact]
    public void Shared_registry_knows_engine_components()
    {
        Assert.Equal(typeof(RectTransform), ComponentRegistry.Shared.Resolve("RectTransform"));
        Assert.Null(ComponentRegistry.Shared.Resolve("NoSuchComponent"));
    }
}
