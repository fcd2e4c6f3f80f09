/*
 * Tests LuaBehaviour, the component that forwards an object's life cycle to Lua functions named
 * after the object, such as LoginPanel.Awake. The first test registers a ScriptedRuntime that
 * records calls; the others leave it out, so missing functions show up as log messages. The last
 * test follows an asset bundle handed to the component until the object is destroyed.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.Support;

namespace PoemHost.Host.Tests.luahost;

public class LuaBehaviourTests
{
    [Fact]
    public void Calls_awake_with_its_object_on_creation_and_start_on_its_first_frame()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var runtime = new ScriptedRuntime();
        // Must come before AddComponent, which calls Awake at once; a runtime registered later
        // would miss that call.
        ScriptRuntime.Register(host, runtime);
        var obj = new SceneObject("LoginPanel");
        var behaviour = obj.AddComponent<LuaBehaviour>();
        var (name, args) = Assert.Single(runtime.Calls);
        Assert.Equal("LoginPanel.Awake", name);
        Assert.Same(obj, args[0]);
        host.Step();
        Assert.Equal(["LoginPanel.Awake", "LoginPanel.Start"], runtime.Calls.Select(c => c.name));
        behaviour.OnClickEvent(obj);
        Assert.Equal("LoginPanel.OnClick", runtime.Calls[^1].name);
        // No bundle was given through OnInit, so there is nothing to load from and the result is
        // null.
        Assert.Null(behaviour.LoadAsset("anything"));
    }

    [Fact]
    public void Without_script_functions_only_the_miss_messages_appear_and_destroy_is_logged()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        var obj = new SceneObject("LoginPanel");
        obj.AddComponent<LuaBehaviour>();
        // Start runs in this frame; destroying the object before it would leave out the second
        // message.
        host.Step();
        SceneObject.Destroy(obj);
        host.Step();
        // The filter keeps only lines about this panel, so other log output of the host does not
        // matter.
        Assert.Equal(["Lua function LoginPanel.Awake not exists", "Lua function LoginPanel.Start not exists", "~LoginPanel was destroy!"],
            logs.Where(l => l.Contains("LoginPanel")));
        LuaManager.GetInstance(host).Close();
    }

    [Fact]
    public void Destroying_unloads_its_bundle_with_the_pictures_loaded_from_it()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var backend = host.Services.Add<Engine.Rendering.IRenderBackend>(new Engine.Rendering.Headless.HeadlessBackend());
        var path = Path.Combine(Directory.CreateTempSubdirectory("behaviour-bundle").FullName, "panel.bundle");
        // Writes a real compressed bundle to disk, because the test loads it through the normal
        // file path.
        File.WriteAllBytes(path, ContentBuild.BundleWriter.Write(new Dictionary<string, byte[]> { ["note.txt"] = "x"u8.ToArray() }, compress: true));
        var bundle = Engine.Assets.AssetBundle.LoadFromFile(path, out _)!;
        var picture = backend.CreateTexture(Engine.Rendering.PixelImage.Filled(2, 2, new Color32(1, 2, 3)), "picture");
        // Ties the picture to the bundle as if it had been loaded from it, which is what lets the
        // unload destroy it.
        bundle.AddLoadedObject(picture);
        var obj = new SceneObject("LoginPanel");
        var behaviour = obj.AddComponent<LuaBehaviour>();
        behaviour.OnInit(bundle);
        host.Step();

        SceneObject.Destroy(obj);
        // The checks come after a full frame, in which the destruction and the component's
        // clean-up take effect.
        host.Step();

        Assert.True(picture.IsDestroyed);
        Assert.Null(behaviour.bundle);
        // An unloaded bundle no longer reports its entries, though note.txt was in it.
        Assert.False(bundle.Contains("note.txt"));
        LuaManager.GetInstance(host).Close();
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
