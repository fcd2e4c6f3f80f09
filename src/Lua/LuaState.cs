using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using PoemHost.Engine.Logging;
using PoemHost.Lua.Bindings;
using PoemHost.Lua.Native;
using PoemHost.Lua.Runtime;
using static PoemHost.Lua.Native.LuaApi;
using static PoemHost.Lua.Native.LuaConsts;

namespace PoemHost.Lua;

/// <summary>
/// One LuaJIT state with the binding runtime: C# objects as userdata, references, protected calls
/// with tracebacks, the script reader behind <c>require</c> and <see cref="DoFile"/>, and the
/// three per-frame entries. Not thread-safe: after it is built, only the main thread touches it.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>The value C# callbacks return first to signal an error (see the runtime script).</summary>
    internal static readonly IntPtr ErrorSentinel = 0x5EC7;

    private static readonly object s_gate = new();
    private static LuaState?[] s_states = [];
    [ThreadStatic] private static IntPtr t_lastL;
    [ThreadStatic] private static LuaState? t_last;
    private static readonly byte s_stateKey = 0;

    private readonly int _index;
    private readonly int _tracebackRef;
    private readonly int _cacheRef;
    private readonly int _runtimeRef;
    private readonly int _wrapRef;
    private readonly int _gcRef;
    private readonly int _freedObjectsRef;
    private readonly Dictionary<Type, int> _metaByType = new();
    private int _updateRef = LUA_NOREF, _lateUpdateRef = LUA_NOREF, _fixedUpdateRef = LUA_NOREF;

    internal ObjectRegistry Objects { get; } = new();
    internal DelegateCache Delegates { get; } = new();
    internal ReferenceQueue FreedReferences { get; } = new();
    internal int ObjectMetaRef { get; }
    internal int[] ValueMetaRefs { get; } = new int[ValueTag.Count];
    internal int RuntimeRef => _runtimeRef;

    /// <summary>The raw state pointer; zero once disposed.</summary>
    public IntPtr L { get; private set; }

    public bool IsClosed => L == IntPtr.Zero;

    /// <summary>Where Lua's <c>print</c> goes (the engine's information log by default).</summary>
    public Action<string> Print { get; set; } = Log.Info;

    /// <summary>Reads a script by name (the decrypted chunk), or null when there is none.</summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>The last C# exception a callback turned into a Lua error.</summary>
    public Exception? LastError { get; internal set; }

    public LuaBinder Binder { get; }

    public LuaState()
    {
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("Failed to create a Lua state.");
        luaL_openlibs(L);
        lock (s_gate)
        {
            _index = Array.IndexOf(s_states, null);
            if (_index < 0) { _index = s_states.Length; Array.Resize(ref s_states, _index + 4); }
            s_states[_index] = this;
        }
        fixed (byte* key = &s_stateKey) lua_pushlightuserdata(L, (IntPtr)key);
        lua_pushnumber(L, _index);
        lua_rawset(L, LUA_REGISTRYINDEX);

        // Weak-valued cache so that one object keeps one userdata while Lua holds it.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "v");
        LuaStack.SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _runtimeRef = RunRuntimeScript();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        _wrapRef = RefField(-1, "wrap");
        _tracebackRef = RefField(-1, "traceback");
        _gcRef = RefField(-1, "gc");
        _freedObjectsRef = RefField(-1, "freed");
        lua_settop(L, 0);

        ObjectMetaRef = CreateObjectMetatable("object");
        for (var tag = 1; tag < ValueTag.Count; tag++) ValueMetaRefs[tag] = ValueTypes.CreateMetatable(this, tag);
        Binder = new LuaBinder(this);
        ValueTypes.Register(this);
        lua_settop(L, 0);
    }

    private int RunRuntimeScript()
    {
        LoadChunk(Encoding.UTF8.GetBytes(RuntimeScript.Source), "=runtime");
        lua_pushlightuserdata(L, ErrorSentinel);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&HostPrint, 0);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&HostRead, 0);
        if (lua_pcall(L, 3, 1, 0) != 0) throw new LuaException("Lua runtime failed: " + LuaStack.ToText(L, -1));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int RefField(int tableIndex, string name)
    {
        LuaStack.GetField(L, tableIndex, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The state that owns <paramref name="L"/> (the main thread or one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Of(IntPtr L)
    {
        if (L == t_lastL && t_last is { IsClosed: false } last) return last;
        return OfSlow(L);
    }

    private static LuaState OfSlow(IntPtr L)
    {
        fixed (byte* key = &s_stateKey) lua_pushlightuserdata(L, (IntPtr)key);
        lua_rawget(L, LUA_REGISTRYINDEX);
        var index = (int)lua_tonumber(L, -1);
        lua_settop(L, -2);
        var state = s_states[index] ?? throw new InvalidOperationException("Lua state is closed.");
        t_lastL = L;
        t_last = state;
        return state;
    }

    // ---- running code ----

    /// <summary>Runs a chunk of Lua source and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a compiled or source chunk and returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        LoadChunk(chunk, "@" + chunkName, top);
        return PCallResults(top, 0);
    }

    /// <summary>Runs a script by name through <see cref="ScriptReader"/>.</summary>
    public object?[] DoFile(string name)
    {
        var chunk = ScriptReader?.Invoke(name)
                    ?? throw new LuaException($"cannot open {name}: No such file or directory");
        return DoBuffer(chunk, name);
    }

    private void LoadChunk(ReadOnlySpan<byte> chunk, string chunkName, int restoreTop = -1)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
            status = luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
        if (status == 0) return;
        var message = LuaStack.ToText(L, -1);
        lua_settop(L, restoreTop >= 0 ? restoreTop : lua_gettop(L) - 1);
        throw new LuaException(message);
    }

    /// <summary>Calls a function reference with arguments; a Lua error comes back as <see cref="LuaException"/>.</summary>
    public object?[] Call(LuaFunction function, params object?[] args)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, function.Reference);
        foreach (var arg in args) LuaStack.PushAny(L, arg);
        return PCallResults(top, args.Length);
    }

    /// <summary>Calls the function at a dotted path; null when there is no function there.</summary>
    public object?[]? CallPath(string path, params object?[] args)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (!PushPath(path) || lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return null;
        }
        foreach (var arg in args) LuaStack.PushAny(L, arg);
        return PCallResults(top, args.Length);
    }

    /// <summary>Calls with no arguments and no results: the cheap path for per-frame callbacks.</summary>
    public void CallNoResults(LuaFunction function)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, function.Reference);
        if (lua_pcall(L, 0, 0, top + 1) != 0) ThrowTop(top);
        lua_settop(L, top);
    }

    private object?[] PCallResults(int top, int argCount)
    {
        if (lua_pcall(L, argCount, LUA_MULTRET, top + 1) != 0) ThrowTop(top);
        var count = lua_gettop(L) - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++) results[i] = LuaStack.ToAny(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    private void ThrowTop(int top)
    {
        var message = LuaStack.ToText(L, -1);
        lua_settop(L, top);
        throw new LuaException(message, LastError);
    }

    // ---- globals and references ----

    /// <summary>The function at a dotted path from the globals ("Main.Init"), or null.</summary>
    public LuaFunction? GetFunction(string path)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        try
        {
            return PushPath(path) && lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX), path) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The table at a dotted path from the globals, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        try
        {
            return PushPath(path) && lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A global value by dotted path (raw lookups, so no metamethod can raise here).</summary>
    public object? this[string path]
    {
        get
        {
            ThrowIfClosed();
            var top = lua_gettop(L);
            try { return PushPath(path) ? LuaStack.ToAny(L, -1) : null; }
            finally { lua_settop(L, top); }
        }
        set
        {
            ThrowIfClosed();
            var top = lua_gettop(L);
            var dot = path.LastIndexOf('.');
            try
            {
                if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
                else if (!PushPath(path[..dot]) || lua_type(L, -1) != LUA_TTABLE)
                    throw new InvalidOperationException($"No table at '{path[..dot]}'.");
                LuaStack.PushString(L, path.AsSpan(dot + 1));
                LuaStack.PushAny(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    private bool PushPath(string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        var start = 0;
        while (true)
        {
            if (lua_type(L, -1) != LUA_TTABLE) return false;
            var dot = path.IndexOf('.', start);
            var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return lua_type(L, -1) != LUA_TNIL;
            start = dot + 1;
        }
    }

    /// <summary>A new table with room for <paramref name="narr"/> array and <paramref name="nrec"/> other items.</summary>
    public LuaTable NewTable(int narr = 0, int nrec = 0)
    {
        ThrowIfClosed();
        lua_createtable(L, narr, nrec);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Releases references whose C# side was collected (main thread, once per frame).</summary>
    public void ReleaseFreedReferences()
    {
        if (IsClosed) return;
        while (FreedReferences.TryTake(out var reference)) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        FreeCollectedObjects();
    }

    /// <summary>Frees the slots of the object userdata Lua has collected (noted by their __gc).</summary>
    private void FreeCollectedObjects()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _freedObjectsRef);
        for (var i = (int)lua_objlen(L, -1); i > 0; i--)
        {
            lua_rawgeti(L, -1, i);
            Objects.Free((int)lua_tonumber(L, -1));
            lua_settop(L, -2);
            lua_pushnil(L);
            lua_rawseti(L, -2, i);
        }
        lua_settop(L, -2);
    }

    internal void Unref(int reference)
    {
        if (!IsClosed) luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Live function references, for diagnostics.</summary>
    public string DescribeFunctionReferences() => FreedReferences.Describe();

    public void Collect()
    {
        if (IsClosed) return;
        lua_gc(L, LUA_GCCOLLECT, 0);
        FreeCollectedObjects();
    }

    /// <summary>Kilobytes in use by Lua.</summary>
    public int MemoryKb => IsClosed ? 0 : lua_gc(L, LUA_GCCOUNT, 0);

    // ---- per-frame entries: each leaves the error handler on the stack; non-zero means an error message is above it ----

    /// <summary>Looks up the base script's per-frame functions (globals Update, LateUpdate, FixedUpdate).</summary>
    public void BindFrameEntries()
    {
        _updateRef = GlobalRef("Update");
        _lateUpdateRef = GlobalRef("LateUpdate");
        _fixedUpdateRef = GlobalRef("FixedUpdate");
    }

    private int GlobalRef(string name)
    {
        LuaStack.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) == LUA_TFUNCTION) return luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return LUA_NOREF;
    }

    public int UpdateEntry(float deltaTime, float unscaledDeltaTime)
    {
        var handler = PushHandler();
        if (_updateRef == LUA_NOREF) return 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _updateRef);
        lua_pushnumber(L, deltaTime);
        lua_pushnumber(L, unscaledDeltaTime);
        return lua_pcall(L, 2, 0, handler);
    }

    public int LateUpdateEntry()
    {
        var handler = PushHandler();
        if (_lateUpdateRef == LUA_NOREF) return 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lateUpdateRef);
        return lua_pcall(L, 0, 0, handler);
    }

    public int FixedUpdateEntry(float fixedDeltaTime)
    {
        var handler = PushHandler();
        if (_fixedUpdateRef == LUA_NOREF) return 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fixedUpdateRef);
        lua_pushnumber(L, fixedDeltaTime);
        return lua_pcall(L, 1, 0, handler);
    }

    private int PushHandler()
    {
        ThrowIfClosed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return lua_gettop(L);
    }

    // ---- object handles ----

    internal void PushObject(object obj)
    {
        if (Objects.TryGetId(obj, out var id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        id = Objects.Add(obj);
        var cell = (ObjectCell*)lua_newuserdata(L, (nuint)sizeof(ObjectCell));
        cell->Tag = ObjectCell.ObjectTag;
        cell->Id = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRefOf(obj.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
    }

    internal void RegisterMetatable(Type type, int metaRef)
    {
        _metaByType[type] = metaRef;
    }

    internal bool TryGetMetatable(Type type, out int metaRef) => _metaByType.TryGetValue(type, out metaRef);

    private int MetaRefOf(Type type)
    {
        if (_metaByType.TryGetValue(type, out var meta)) return meta;
        meta = ObjectMetaRef;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (_metaByType.TryGetValue(t, out var inherited)) { meta = inherited; break; }
        _metaByType[type] = meta;
        return meta;
    }

    internal int CreateObjectMetatable(string name)
    {
        lua_createtable(L, 0, 6);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);
        LuaStack.SetField(L, -2, "__gc");
        SetWrapped("__tostring", &ObjectToString, 1);
        SetCFunction("__eq", &ObjectEquals);
        LuaStack.PushString(L, name);
        LuaStack.SetField(L, -2, "__name");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Sets field <paramref name="name"/> of the table on top to a raw (unwrapped) C function.</summary>
    internal void SetCFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcclosure(L, (IntPtr)fn, 0);
        LuaStack.SetField(L, -2, name);
    }

    /// <summary>Sets field <paramref name="name"/> of the table on top to a wrapped C function (errors raise).</summary>
    internal void SetWrapped(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results)
    {
        PushWrapped(fn, results);
        LuaStack.SetField(L, -2, name);
    }

    /// <summary>Pushes a C function wrapped so that its error sentinel becomes a Lua error.</summary>
    /// <param name="arity">The exact number of arguments it takes, or -1 for any (extra arguments are then dropped).</param>
    internal void PushWrapped(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results, int arity = -1)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_pushnumber(L, results);
        if (arity >= 0) lua_pushnumber(L, arity);
        else lua_pushnil(L);
        if (lua_pcall(L, 3, 1, 0) != 0) throw new LuaException("Failed to wrap a binding: " + LuaStack.ToText(L, -1));
    }

    /// <summary>Calls runtime function <paramref name="name"/> with the top <paramref name="args"/> values, leaving its results.</summary>
    internal void CallRuntime(string name, int args, int results)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        LuaStack.GetField(L, -1, name);
        lua_remove(L, -2);
        lua_insert(L, -(args + 1));
        if (lua_pcall(L, args, results, 0) != 0)
        {
            var message = LuaStack.ToText(L, -1);
            lua_settop(L, -2);
            throw new LuaException($"Lua runtime '{name}' failed: {message}");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr L)
    {
        try
        {
            var obj = LuaStack.ToObject(L, 1);
            LuaStack.PushString(L, obj?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(IntPtr L)
    {
        try
        {
            lua_pushboolean(L, Equals(LuaStack.ToObject(L, 1), LuaStack.ToObject(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception) { lua_pushboolean(L, 0); return 1; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostPrint(IntPtr L)
    {
        try
        {
            Of(L).Print(LuaStack.ToText(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostRead(IntPtr L)
    {
        try
        {
            var name = LuaStack.CheckString(L, 1, "read") ?? "";
            var bytes = Of(L).ScriptReader?.Invoke(name);
            if (bytes is null) lua_pushnil(L);
            else LuaStack.PushBytes(L, bytes);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    private void ThrowIfClosed()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState));
    }

    public void Dispose()
    {
        if (IsClosed) return;
        var l = L;
        L = IntPtr.Zero;
        FreedReferences.Close();
        lua_close(l);
        lock (s_gate) s_states[_index] = null;
        if (t_last == this) { t_last = null; t_lastL = IntPtr.Zero; }
    }
}

[StructLayout(LayoutKind.Sequential)]
internal struct ObjectCell
{
    public const int ObjectTag = 0x0B7EC7;
    public int Tag;
    public int Id;
}
