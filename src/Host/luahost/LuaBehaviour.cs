/*
 * Passes an object's life events and clicks to Lua functions whose path starts with the object's
 * name, so a different name reaches different functions. OnInit stores the bundle that LoadAsset
 * reads templates from. OnDestroy unloads that bundle, then disposes the Lua functions held in
 * buttons, and only then clears memory.
 */
using PoemHost.Engine.Assets;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Scene;
using PoemHost.Host.LuaHost;
using PoemHost.Lua;
using PoemHost.Lua.Bindings;

namespace PoemHost;

/// <summary>Forwards its object's life events to Lua functions named after the object ("LoginPanel.Awake", …).</summary>
[ScriptVisible("PoemHost")]
public sealed class LuaBehaviour : Base
{
    public string? data;
    public AssetBundle? bundle;
    /// <summary>Click handlers by control name; this component releases them.</summary>
    public Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    protected override void Awake() => ScriptRuntime.CallFunc(Name + ".Awake", SceneObject);

    protected override void Start() => ScriptRuntime.CallFunc(Name + ".Start");

    public void OnClick() => ScriptRuntime.CallFunc(Name + ".OnClick");

    public void OnClickEvent(SceneObject go) => ScriptRuntime.CallFunc(Name + ".OnClick", go);

    public void OnInit(AssetBundle? bundle, string? text = null)
    {
        this.bundle = bundle;
        data = text;
        Log.Warning("OnInit---->>>" + Name + " text:>" + text);
    }

    /// <summary>The scene-object template of that name in the stored bundle, or null.</summary>
    public Template? LoadAsset(string name)
    {
        if (bundle is null) return null;
        var bytes = bundle.Contains(name) ? bundle.ReadBytes(name) : null;
        if (bytes is null) return null;
        // Text that does not parse as a template gives null, the same result as a missing bundle
        // or entry, so callers cannot tell these cases apart.
        try { return Template.Parse(System.Text.Encoding.UTF8.GetString(bytes), name); }
        catch (TemplateException) { return null; }
    }

    public void RemoveClick(SceneObject? go)
    {
        // Removing the entry and taking its function in one step means a later ClearClick cannot
        // meet the released handler again.
        if (go is null || !buttons.Remove(go.Name, out var function)) return;
        function.Dispose();
    }

    public void ClearClick()
    {
        // The dictionary is public, so a function in it may already have been disposed elsewhere;
        // those are skipped.
        foreach (var function in buttons.Values)
            if (!function.IsDisposed) function.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        if (bundle is not null)
        {
            bundle.Unload(true, Host.Services.Get<Engine.Rendering.IRenderBackend>());
            bundle = null;
        }
        ClearClick();
        Util.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }
}
