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
        host.Step();
        SceneObject.Destroy(obj);
        host.Step();
        Assert.Equal(["Lua function LoginPanel.Awake not exists", "Lua function LoginPanel.Start not exists", "~LoginPanel was destroy!"],
            logs.Where(l => l.Contains("LoginPanel")));
        LuaManager.GetInstance(host).Close();
    }
}
