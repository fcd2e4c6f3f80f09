/*
 * Puts Lua tables and functions behind the host's script interfaces, so that components can keep
 * and call them without handling Lua types. Whatever is read out of Lua, as a call result or a
 * table field, goes through LuaScriptValues.Wrap, which gives a table or function a new wrapper
 * and passes other values on as they are. Arguments and assigned values go in the other direction
 * without conversion here.
 */
using PoemHost.Lua;

namespace PoemHost.Host.LuaHost;

/// <summary>A Lua function as the host's components hold it.</summary>
public sealed class LuaScriptFunction : IScriptFunction, ILuaValue
{
    public LuaScriptFunction(LuaFunction function) => Function = function;

    public LuaFunction Function { get; }
    public LuaReference LuaReference => Function;

    public bool IsValid => !Function.IsDisposed && !Function.State.IsClosed;

    public object?[]? Call(params object?[] args) => LuaScriptValues.Wrap(Function.Call(args));

    public void Dispose() => Function.Dispose();
}

/// <summary>A Lua table as the host's components hold it (raw field access).</summary>
public sealed class LuaScriptTable : IScriptTable, ILuaValue
{
    public LuaScriptTable(LuaTable table) => Table = table;

    public LuaTable Table { get; }
    public LuaReference LuaReference => Table;

    public object? this[string key]
    {
        get => LuaScriptValues.Wrap(Table[key]);
        set => Table[key] = value;
    }

    /// <summary>
    /// Makes a new wrapper on each call; a missing field and a field of another type both give
    /// null.
    /// </summary>
    public IScriptFunction? GetFunction(string key) => Table[key] is LuaFunction f ? new LuaScriptFunction(f) : null;
}

/// <summary>Conversions between the Lua references and the host's script value interfaces.</summary>
public static class LuaScriptValues
{
    public static object? Wrap(object? value) => value switch
    {
        LuaTable t => new LuaScriptTable(t),
        LuaFunction f => new LuaScriptFunction(f),
        _ => value,
    };

    /// <summary>
    /// Overwrites the elements of the array it is given and returns that same array, so a caller
    /// must not expect its input to stay unwrapped.
    /// </summary>
    public static object?[] Wrap(object?[] values)
    {
        for (var i = 0; i < values.Length; i++) values[i] = Wrap(values[i]);
        return values;
    }

    public static IScriptTable? Table(LuaTable? table) => table is null ? null : new LuaScriptTable(table);

    public static IScriptFunction? Function(LuaFunction? function) => function is null ? null : new LuaScriptFunction(function);
}
