/*
 * Drives named platform calls through the bridge and checks what comes back. A class with no
 * registered object gives null and a log line, while a registered PlatformObject runs the handler
 * stored under the method name. That handler may call back into the caller through a PlatformProxy
 * argument.
 */
using PoemHost.Engine.Platform;
using PoemHost.Engine.Timing;

namespace PoemHost.Engine.Tests.Platform;

public class PlatformBridgeTests
{
    [Fact]
    public void Unregistered_calls_are_logged_once_per_method_and_return_nothing()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        var bridge = PlatformServices.Of(host).Bridge;
        Assert.Null(bridge.CallStatic("AndroidUtilTools", "XiaoMiMarketAutoUpdate"));
        Assert.Null(bridge.CallStatic("AndroidUtilTools", "XiaoMiMarketAutoUpdate"));
        // The same call was made twice, so a single match shows the second one stayed silent;
        // filtering by text ignores unrelated host messages.
        Assert.Single(logs, m => m.Contains("AndroidUtilTools.XiaoMiMarketAutoUpdate has no desktop implementation"));
    }

    [Fact]
    public void A_scripted_sdk_can_answer_a_proxy_twice()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var bridge = PlatformServices.Of(host).Bridge;
        bridge.Register(new PlatformObject("com.huawei.hms.HuaWeiTools").On("checkUpdate", args =>
        {
            // The proxy given to CallStatic arrives as args[0]. Both Invoke calls run inside
            // CallStatic, so answers is filled without stepping the host.
            var listener = (PlatformProxy)args[0]!;
            listener.Invoke("onUpdateInfo", 1);
            listener.Invoke("onUpdateInfo", 2);
        }));
        var answers = new List<object?>();
        var proxy = new PlatformProxy("CheckUpdateCallBack").Handle("onUpdateInfo", a => answers.Add(a[0]));
        bridge.CallStatic("com.huawei.hms.HuaWeiTools", "checkUpdate", proxy);
        Assert.Equal([1, 2], answers);
    }

    [Fact]
    public void Typed_calls_give_the_default_for_a_result_of_another_type()
    {
        var obj = new PlatformObject("x").On("count", _ => 3);
        Assert.Equal(3, obj.Call<int>("count"));
        // The handler returns a boxed int, so asking for a string must give null instead of a cast
        // exception.
        Assert.Null(obj.Call<string>("count"));
    }
}
