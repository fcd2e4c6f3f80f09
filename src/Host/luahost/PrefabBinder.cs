using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>Named references to the parts of a loaded UI asset.</summary>
[ScriptVisible]
public sealed class PrefabBinder : Component
{
    public sealed class Item
    {
        public string name = "";
        public object? obj;
    }

    private readonly Dictionary<string, object?> _itemDic = new(StringComparer.Ordinal);

    /// <summary>The references as the asset lists them; folded into the lookup when the component is created.</summary>
    public Item[]? items;

    protected override void Awake()
    {
        if (items is null) return;
        foreach (var item in items) _itemDic[item.name] = item.obj;
        items = null;
    }

    /// <summary>Adds a reference after creation (binders built in code rather than from an asset).</summary>
    [ScriptHidden]
    public void Add(string name, object? obj) => _itemDic[name] = obj;

    public object? GetObj(string name) => string.IsNullOrEmpty(name) ? null : _itemDic.GetValueOrDefault(name);

    [ScriptHidden]
    public T? GetObj<T>(string name) where T : class => GetObj(name) as T;

    /// <summary>The UI text bound under <paramref name="name"/> (or on the object bound there), else null.</summary>
    public Text? GetText(string name) => GetObj(name) switch
    {
        Text text => text,
        SceneObject obj => obj.GetComponent<Text>(),
        _ => null,
    };
}
