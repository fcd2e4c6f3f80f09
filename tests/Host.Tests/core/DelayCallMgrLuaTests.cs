/*
 * Checks that Lua functions can be used as delayed calls, handed over from C# or from a script.
 * The virtual clock lets delays pass without real waiting, and each test closes its Lua manager
 * before the host is disposed.
 */
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Lua;

namespace PoemHost.Host.Tests.core;

public class DelayCallMgrLuaTests
{
    [Fact]
    public void Lua_functions_run_after_their_delay_unless_released_first()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var lua = LuaManager.GetInstance(host).lua!;
        lua.DoString("count = 0; function bump() count = count + 1 end");
        var kept = lua.GetFunction("bump")!;
        // This is a second reference to the same function, so disposing it must leave the first
        // one callable. A count of 1 shows that one of the two calls ran.
        var released = lua.GetFunction("bump")!;
        DelayCallMgr.instance.Call("a", 0.5f, kept);
        DelayCallMgr.instance.Call(0.5f, released);
        released.Dispose();
        host.StepSeconds(1f);
        Assert.Equal(1.0, lua["count"]);
        LuaManager.GetInstance(host).Close();
    }

    [Fact]
    public void Scripts_reach_the_delayed_calls_through_the_bindings()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var lua = LuaManager.GetInstance(host).lua!;
        lua.DoString("""
            hits = {}
            DelayCallMgr.instance:Call('tip', 1, function() hits[#hits + 1] = 'first' end)
            DelayCallMgr.instance:Call('tip', 1, function() hits[#hits + 1] = 'second' end)
            """);
        host.StepSeconds(1.5f);
        // Both calls use the tag 'tip', so the second replaces the first. Had both run, the joined
        // text would be "first,second".
        Assert.Equal("second", lua.DoString("return table.concat(hits, ',')")[0]);
        LuaManager.GetInstance(host).Close();
    }
}
