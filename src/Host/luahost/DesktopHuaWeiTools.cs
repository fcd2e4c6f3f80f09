using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// The desktop has no Huawei store. Its update check answers "no update" on the next frame, the
/// way the store's SDK reports back (through the proxy and the callback receiver), so that a
/// Huawei build does not wait forever at the update scene. Sign-in calls are only logged.
/// </summary>
public static class DesktopHuaWeiTools
{
    public static void Register(EngineHost host)
    {
        var bridge = PlatformServices.Of(host).Bridge;
        if (bridge.Class(UGUITool.HuaWeiToolsClass).HasMethod("CheckUpdate")) return;
        bridge.Register(new PlatformObject(UGUITool.HuaWeiToolsClass)
            .On("init", _ => Log.Info("No Huawei services on this desktop: init does nothing."))
            .On("silentSignIn", _ => Log.Info("No Huawei services on this desktop: sign-in is not available."))
            .On("SignOut", _ => { })
            .On("CheckUpdate", args => host.Dispatcher.Post(() =>
            {
                Log.Info("No Huawei store on this desktop: reporting no update.");
                if (args is [_, PlatformProxy proxy, ..]) proxy.Invoke("onUpdateCallBack", false);
                AndroidCallBackManager.Instance.HuaWeiCheckUpdateCallBack("false");
            })));
    }
}
