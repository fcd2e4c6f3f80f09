using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

public enum LuaArgumentType
{
    String = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    Object = 4,
}

/// <summary>One fixed argument of a configured Lua call: a type and a value per type.</summary>
[ScriptVisible]
public sealed class LuaArgument
{
    public LuaArgumentType type;
    public string? stringValue;
    public int intValue;
    public float floatValue;
    public bool boolValue;
    public object? objectValue;

    /// <summary>The value selected by <see cref="type"/>; null for any other type value.</summary>
    public object? GetValue() => type switch
    {
        LuaArgumentType.String => stringValue,
        LuaArgumentType.Int => intValue,
        LuaArgumentType.Float => floatValue,
        LuaArgumentType.Bool => boolValue,
        LuaArgumentType.Object => objectValue,
        _ => null,
    };

    public override string ToString() => $"{type}: {GetValue()}";
}
