namespace PoemHost.Lua.Bindings;

/// <summary>
/// Keeps a public member of a <see cref="ScriptVisibleAttribute"/> class out of the Lua bindings
/// (host-only plumbing, members whose types scripts cannot hold).
/// </summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method | AttributeTargets.Property |
                AttributeTargets.Field, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
