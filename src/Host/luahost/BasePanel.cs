using PoemHost.Engine.Scene;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// A UI panel whose show, hide, per-frame and event-registration hooks are functions of a Lua
/// table. Show and Hide are idempotent: a second call calls no hook.
/// </summary>
[ScriptVisible]
public class BasePanel : Component
{
    public int m_state;
    public IScriptTable? m_luaObj;
    public SceneObject? m_selfObj;
    public Transform? m_selfTransform;
    private IScriptFunction? luaFuncOnShow, luaFuncOnHide, luaFuncUpdate, luaFuncRegistEvent, luaFuncUnRegistEvent;

    protected override void Awake()
    {
        m_selfObj = SceneObject;
        m_selfTransform = Transform;
    }

    protected override void Update() => luaFuncUpdate?.Call(m_luaObj);

    public void LuaBind(Lua.LuaTable? luaObj) => Bind(luaObj is null ? null : new LuaTableView(luaObj));

    /// <summary>Binds a table seen through the script interface (native callers, tests).</summary>
    [ScriptHidden]
    public void Bind(IScriptTable? luaObj)
    {
        m_luaObj = luaObj;
        luaFuncOnShow = luaObj?.GetFunction("OnShow");
        luaFuncOnHide = luaObj?.GetFunction("OnHide");
        luaFuncUpdate = luaObj?.GetFunction("Update");
        luaFuncRegistEvent = luaObj?.GetFunction("RegistEvent");
        luaFuncUnRegistEvent = luaObj?.GetFunction("UnRegistEvent");
    }

    public virtual void Show()
    {
        if (m_state == 1) return;
        m_state = 1;
        SceneObject.SetActive(true);
        OnShow(Transform);
        RegistEvent();
    }

    public virtual void RegistEvent() => luaFuncRegistEvent?.Call(m_luaObj);

    public virtual void OnShow(Transform parent) => luaFuncOnShow?.Call(m_luaObj, parent);

    public virtual void Hide()
    {
        if (m_state == 0) return;
        OnHide();
        UnRegistEvent();
        SceneObject.SetActive(false);
        m_state = 0;
    }

    public virtual void OnHide() => luaFuncOnHide?.Call(m_luaObj);

    public virtual void UnRegistEvent() => luaFuncUnRegistEvent?.Call(m_luaObj);
}
