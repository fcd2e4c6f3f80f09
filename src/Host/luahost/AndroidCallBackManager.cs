using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// Where the app's platform side reports back (called by method name with one text argument, on
/// the main thread): Huawei sign-in and update check, the push device token, log lines. One per
/// host, on the persistent scene object "AndroidCallBackManager".
/// </summary>
[ScriptVisible]
public sealed class AndroidCallBackManager : Component
{
    public Action<string>? huaweiLoginCallBackForLua;
    public Action<bool>? huaweiCheckUpdateCallBack;
    public Action<string>? umengDeviceCallBack;

    public static AndroidCallBackManager Instance
    {
        get
        {
            var slot = HostLocal<AndroidCallBackManager>.Current;
            if (slot.Value is { IsDestroyed: false } live) return live;
            var obj = new SceneObject(nameof(AndroidCallBackManager), HostLocal<AndroidCallBackManager>.CurrentHost);
            SceneObject.DontDestroyOnLoad(obj);
            return slot.Value = obj.AddComponent<AndroidCallBackManager>();
        }
    }

    public void LoginHuaWeiCallBack(string info)
    {
        GameLogger.Log("LoginHuaWeiCallBack info=" + info);
        huaweiLoginCallBackForLua?.Invoke(info);
    }

    /// <summary>Raises a format error for a text other than "true" or "false" (any letter case).</summary>
    public void HuaWeiCheckUpdateCallBack(string info)
    {
        GameLogger.Log("HuaWeiCheckUpdateCallBack info=" + info);
        var isexit = bool.Parse(info);
        huaweiCheckUpdateCallBack?.Invoke(isexit);
    }

    public void UMDeviceCallBack(string devicetoken)
    {
        GameLogger.Log("UMDeviceCallBack devicetoken=" + devicetoken);
        umengDeviceCallBack?.Invoke(devicetoken);
    }

    public void GameDebugeLog(string log) => GameLogger.Log(log);

    public void SetLoginHuaWeiCallBack(Action<string>? callBack) => huaweiLoginCallBackForLua = callBack;
    public void SetHuaWeiCheckUpdateCallBack(Action<bool>? callBack) => huaweiCheckUpdateCallBack = callBack;
    public void SetUMDeviceCallBack(Action<string>? callBack) => umengDeviceCallBack = callBack;
}
