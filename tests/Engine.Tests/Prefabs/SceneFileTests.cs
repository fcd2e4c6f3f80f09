/*
 * Covers scenes stored as JSON: a live scene is written out, registered under a name and loaded
 * twice. Each load must build new objects, link references between roots inside the new set and
 * destroy the objects of the load before. Invalid documents must be stopped at registration.
 */
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Prefabs;

public class SceneFileTests
{
    [Fact]
    public void Scene_file_builds_fresh_objects_with_cross_root_references_on_every_load()
    {
        using var host = TestHost.Create();
        var registry = new ComponentRegistry();
        // The file names components by type, so Holder's assembly must be registered before
        // loading.
        registry.RegisterAssembly(typeof(Holder).Assembly);
        var a = new SceneObject("Left", host);
        var b = new SceneObject("Right", host);
        // Left points at a separate root, so the reference resolves only if ids are shared across
        // the whole scene.
        a.AddComponent<Holder>().Target = b;
        var json = SceneFile.Write(host.Scenes.ActiveScene, host);

        SceneFile.Register(host, "Main", json, registry: registry);
        host.Scenes.LoadScene("Main");
        var first = SceneObject.Find("Left", host)!;
        host.Scenes.LoadScene("Main");
        var second = SceneObject.Find("Left", host)!;

        Assert.Equal("Main", host.Scenes.ActiveScene.Name);
        Assert.Equal(["Left", "Right"], host.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Same(SceneObject.Find("Right", host), second.GetComponent<Holder>()!.Target);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_broken_scene_file_is_refused_when_registered()
    {
        using var host = TestHost.Create();
        // The error must come from Register itself, not from a later LoadScene, and the name must
        // stay unregistered.
        Assert.Throws<TemplateException>(() => SceneFile.Register(host, "Bad", """{ "format": "poemhost-template", "version": 1, "objects": [] }"""));
        Assert.False(host.Scenes.IsRegistered("Bad"));
    }
}
