/*
 * Checks how the scene manager swaps scenes built by registered callbacks, and which objects
 * outlive the swap. Outside a frame LoadScene takes effect before it returns; called from a
 * component's Update, it waits until the frame ends. The Loader component provides that second
 * case.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Scene;

public class SceneManagerTests
{
    private sealed class Loader : Component
    {
        public string? Target;
        protected internal override void Update()
        {
            if (Target is null) return;
            Host.Scenes.LoadScene(Target);
            // Cleared after the request, so a later Update wouldn't ask for the same scene again.
            Target = null;
        }
    }

    [Fact]
    public void Loading_a_scene_replaces_the_current_one_but_keeps_persistent_objects()
    {
        using var host = TestHost.Create();
        host.Scenes.Register("Update", _ => new SceneObject("UpdateRoot"));
        host.Scenes.Register("Main", _ => new SceneObject("MainRoot"));

        host.Scenes.LoadScene("Update");
        var keeper = new SceneObject("HTTPRequest");
        SceneObject.DontDestroyOnLoad(keeper);
        // No Step follows, so the assertions rely on the load being immediate. The keeper survives
        // because it was marked persistent beforehand.
        host.Scenes.LoadScene("Main");

        Assert.Equal("Main", host.Scenes.ActiveScene.Name);
        Assert.Null(SceneObject.Find("UpdateRoot"));
        Assert.NotNull(SceneObject.Find("MainRoot"));
        Assert.Same(keeper, SceneObject.Find("HTTPRequest"));
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void Load_during_a_frame_happens_at_its_end()
    {
        using var host = TestHost.Create();
        var loaded = new List<string>();
        host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        host.Scenes.Register("Main", _ => new SceneObject("MainRoot"));
        var loader = new SceneObject("loader").AddComponent<Loader>();
        loader.Target = "Main";

        host.Step();

        // SceneLoaded fires once, and by the time Step returns the loader's own object has gone
        // with the old scene.
        Assert.Equal(["Main"], loaded);
        Assert.True(loader.SceneObject.IsDestroyed);
        Assert.NotNull(SceneObject.Find("MainRoot"));
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        using var host = TestHost.Create();
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadScene("Nope"));
    }
}
