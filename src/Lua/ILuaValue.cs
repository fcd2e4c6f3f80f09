namespace PoemHost.Lua;

/// <summary>A host-side wrapper of a Lua value; pushed back to Lua as the value it wraps.</summary>
public interface ILuaValue
{
    LuaReference LuaReference { get; }
}
