namespace PoemHost.Lua.Bindings;

/// <summary>
/// Binds a type the binding assembly does not own (engine types such as <c>SceneObject</c> or
/// <c>Transform</c>) as if it carried <see cref="ScriptVisibleAttribute"/>:
/// <c>[assembly: ScriptExport(typeof(SceneObject))]</c>. Members whose types scripts cannot hold
/// are left out and listed as such in docs/lua-api.md.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExportAttribute : Attribute
{
    public ScriptExportAttribute(Type type, string? luaNamespace = null)
    {
        Type = type;
        LuaNamespace = luaNamespace;
    }

    public Type Type { get; }
    public string? LuaNamespace { get; }
}
