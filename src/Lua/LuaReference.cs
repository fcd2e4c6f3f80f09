namespace PoemHost.Lua;

/// <summary>
/// A Lua value held by C# through the registry. Dispose releases it at once (main thread);
/// an undisposed reference that is collected is queued and released at the next frame.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;

    public LuaState State { get; }

    internal int Reference => _reference != 0 && !State.IsClosed
        ? _reference
        : throw new ObjectDisposedException(GetType().Name);

    protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    public bool IsDisposed => _reference == 0;

    /// <summary>Pushes the referenced value (for binding code).</summary>
    public void Push(IntPtr L)
    {
        unsafe { Native.LuaApi.lua_rawgeti(L, Native.LuaConsts.LUA_REGISTRYINDEX, Reference); }
    }

    public void Dispose()
    {
        var reference = _reference;
        if (reference == 0) return;
        _reference = 0;
        OnReleased(reference);
        State.Unref(reference);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        var reference = _reference;
        if (reference == 0) return;
        OnReleased(reference);
        State.FreedReferences.Enqueue(reference);
    }

    private protected virtual void OnReleased(int reference) { }
}

/// <summary>A Lua function held by C#.</summary>
public sealed class LuaFunction : LuaReference
{
    public string Description { get; }

    internal LuaFunction(LuaState state, int reference, string description) : base(state, reference)
    {
        Description = description;
        state.FreedReferences.FunctionCreated(reference, description);
    }

    public object?[] Call(params object?[] args) => State.Call(this, args);

    /// <summary>Calls with no arguments, ignoring results.</summary>
    public void Call() => State.CallNoResults(this);

    /// <summary>Calls and returns the first result (null when there is none).</summary>
    public object? Invoke(params object?[] args)
    {
        var results = State.Call(this, args);
        return results.Length > 0 ? results[0] : null;
    }

    private protected override void OnReleased(int reference) => State.FreedReferences.FunctionReleased(reference);

    public override string ToString() => "function: " + Description;
}

/// <summary>A Lua table held by C#.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Raw field access by string key.</summary>
    public object? this[string key]
    {
        get => LuaStack.RawGet(State, this, key);
        set => LuaStack.RawSet(State, this, key, value);
    }

    /// <summary>Raw field access by integer key (1-based arrays).</summary>
    public object? this[int index]
    {
        get => LuaStack.RawGet(State, this, index);
        set => LuaStack.RawSet(State, this, index, value);
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length => LuaStack.RawLength(State, this);

    /// <summary>Every key/value pair, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs() => LuaStack.Pairs(State, this);

    public override string ToString() => "table";
}
