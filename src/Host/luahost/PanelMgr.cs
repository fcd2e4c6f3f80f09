using System.Numerics;
using PoemHost.Engine.Scene;
using PoemHost.Host.Boot;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>Panels by id: made on first show under a parent, kept registered for the rest of the run.</summary>
[ScriptVisible]
public sealed class PanelMgr
{
    private readonly Dictionary<string, BasePanel> m_panelMap = new(StringComparer.Ordinal);

    private PanelMgr() { }

    public static PanelMgr instance => HostLocal<PanelMgr>.Get(() => new PanelMgr());

    /// <summary>Finds the UI roots of the "Main" scene by name and hides the portrait canvas.</summary>
    public void Init()
    {
        GlobalObjs.s_canvasGameObject = SceneObject.Find("Canvas");
        GlobalObjs.s_topPanel = SceneObject.Find("TopPanel")?.Transform;
        GlobalObjs.s_windowPanel = SceneObject.Find("WindowPanel")?.Transform;
        GlobalObjs.s_gamePanel = SceneObject.Find("GamePanel")?.Transform;
        GlobalObjs.s_bgPanel = SceneObject.Find("BgPanel")?.Transform;
        GlobalObjs.portraitCanvasGameObject = SceneObject.Find("PortraitCanvas");
        GlobalObjs.portraitCanvasGameObject?.SetActive(false);
    }

    public BasePanel? GetPanelById(string panelId) => m_panelMap.GetValueOrDefault(panelId);

    /// <summary>Shows the panel bound to <paramref name="luaObj"/>, making it (named after the table's "panelName") on first use.</summary>
    public BasePanel ShowPanel(string panelId, Lua.LuaTable luaObj, Transform? parent) => ShowPanel(panelId, new LuaTableView(luaObj), parent);

    [ScriptHidden]
    public BasePanel ShowPanel(string panelId, IScriptTable luaObj, Transform? parent)
    {
        if (!m_panelMap.TryGetValue(panelId, out var panel))
        {
            var obj = NewPanelObject(luaObj["panelName"] as string ?? panelId, parent);
            panel = obj.AddComponent<BasePanel>();
            m_panelMap[panelId] = panel;
        }
        panel.Bind(luaObj);
        panel.Transform.SetAsLastSibling();
        panel.Show();
        return panel;
    }

    /// <summary>Shows a native panel of type <typeparamref name="T"/>; an id held by another panel type raises.</summary>
    [ScriptHidden]
    public T ShowPanel<T>(string panelId, Transform? parent) where T : BasePanel, new()
    {
        if (!m_panelMap.TryGetValue(panelId, out var panel))
        {
            panel = NewPanelObject(typeof(T).Name, parent).AddComponent<T>();
            m_panelMap[panelId] = panel;
        }
        if (panel is not T typed)
            throw new InvalidCastException($"Panel '{panelId}' is a {panel.GetType().Name}, not a {typeof(T).Name}.");
        typed.Show();
        return typed;
    }

    public void HidePanel(string panelId) => GetPanelById(panelId)?.Hide();

    public void HideAllPanels()
    {
        foreach (var panel in m_panelMap.Values.ToArray()) panel.Hide();
    }

    private static SceneObject NewPanelObject(string name, Transform? parent)
    {
        var obj = SceneObject.CreateUI(name);
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }
}
