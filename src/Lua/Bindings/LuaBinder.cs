using static PoemHost.Lua.Native.LuaApi;
using static PoemHost.Lua.Native.LuaConsts;

namespace PoemHost.Lua.Bindings;

/// <summary>
/// Registers bound classes in a state: the generated code calls <see cref="BeginClass"/>, then
/// the member methods, then <see cref="EndClass"/>, once per class, bases before derived classes.
/// </summary>
public sealed unsafe class LuaBinder
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _classInfo = new();
    private readonly Dictionary<string, List<(string? Namespace, int TableRef)>> _byShortName = new(StringComparer.Ordinal);
    private Type? _type;
    private string _name = "";
    private string? _namespace;
    private int _base; // stack index of the first of the five member tables

    internal LuaBinder(LuaState state) => _state = state;

    private IntPtr L => _state.L;

    /// <summary>Starts a class table <paramref name="name"/> (in <paramref name="luaNamespace"/>, dotted, or global).</summary>
    public void BeginClass(Type type, string name, string? luaNamespace)
    {
        if (_type is not null) throw new InvalidOperationException($"Class '{_name}' is still open.");
        _type = type;
        _name = name;
        _namespace = luaNamespace;
        _base = lua_gettop(L) + 1;
        for (var i = 0; i < 5; i++) lua_createtable(L, 0, 4); // T, G, S, SG, SS
    }

    /// <summary>A method or constructor, static or instance (instances call it with ':').</summary>
    /// <param name="arity">Exact argument count (self included) when the function takes no other; -1 otherwise.</param>
    public void Function(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results, int arity = -1) => Member(0, name, fn, results, arity);

    /// <summary>Instance property or field: getter gets (self), setter gets (self, value).</summary>
    public void Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        if (getter != null) Member(1, name, getter, 1);
        if (setter != null) Member(2, name, setter, 0);
    }

    /// <summary>Static property, field or constant: getter gets (), setter gets (value).</summary>
    public void StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        if (getter != null) Member(3, name, getter, 1);
        if (setter != null) Member(4, name, setter, 0);
    }

    private void Member(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results, int arity = -1)
    {
        if (_type is null) throw new InvalidOperationException("No class is open.");
        _state.PushWrapped(fn, results, arity);
        LuaStack.SetField(L, _base + table, name);
    }

    public void EndClass(Type? baseType)
    {
        var type = _type ?? throw new InvalidOperationException("No class is open.");
        var metaRef = _state.CreateObjectMetatable(_name);
        // runtime.class(name, T, G, S, SG, SS, meta, base)
        LuaStack.PushString(L, _name);
        lua_insert(L, _base);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        var baseInfo = baseType is not null && _classInfo.TryGetValue(baseType, out var info) ? info : LUA_NOREF;
        if (baseInfo == LUA_NOREF) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, baseInfo);
        lua_pushvalue(L, _base + 1); // keep T for placement
        lua_insert(L, _base);
        _state.CallRuntime("class", 8, 1);
        _classInfo[type] = luaL_ref(L, LUA_REGISTRYINDEX);
        _state.RegisterMetatable(type, metaRef);

        var tableRef = luaL_ref(L, LUA_REGISTRYINDEX); // T
        Place(_namespace, _name, tableRef);
        if (!_byShortName.TryGetValue(_name, out var list)) _byShortName[_name] = list = new();
        list.Add((_namespace, tableRef));
        _type = null;
    }

    /// <summary>After all classes: namespaced classes whose short name is unique also become globals.</summary>
    public void Finish()
    {
        foreach (var (name, list) in _byShortName)
        {
            if (list.Count != 1 || list[0].Namespace is null) continue;
            LuaStack.PushString(L, name);
            lua_rawget(L, LUA_GLOBALSINDEX);
            var taken = lua_type(L, -1) != LUA_TNIL;
            lua_settop(L, -2);
            if (!taken) Place(null, name, list[0].TableRef);
        }
    }

    /// <summary>Opens (creating as needed) the dotted namespace table and leaves it on the stack.</summary>
    public void BeginModule(string path)
    {
        LuaStack.PushString(L, path);
        _state.CallRuntime("namespace", 1, 1);
    }

    public void EndModule() => lua_settop(L, -2);

    private void Place(string? ns, string name, int tableRef)
    {
        if (ns is null) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else BeginModule(ns);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaStack.SetField(L, -2, name);
        lua_settop(L, -2);
    }

    /// <summary>
    /// A class whose instances answer reads through <paramref name="index"/> (self, key) and whose
    /// table <c>ns.name</c> is called like a function through <paramref name="call"/> (args).
    /// </summary>
    public void DynamicClass(Type type, string? ns, string name,
        delegate* unmanaged[Cdecl]<IntPtr, int> index, delegate* unmanaged[Cdecl]<IntPtr, int> call)
    {
        var metaRef = _state.CreateObjectMetatable(name);
        LuaStack.PushString(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        _state.PushWrapped(index, 1);
        _state.PushWrapped(call, 1);
        _state.CallRuntime("dynamic", 4, 1);
        var tableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _state.RegisterMetatable(type, metaRef);
        Place(ns, name, tableRef);
    }

    /// <summary>Registers a ready table (for hand-written libraries) in a namespace.</summary>
    public void RegisterTable(string? ns, string name, Action<LuaTable> fill)
    {
        using var table = _state.NewTable();
        fill(table);
        Place(ns, name, table.Reference);
    }
}
