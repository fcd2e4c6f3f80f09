namespace PoemHost.Lua.Bindings;

/// <summary>
/// Makes a class reachable from Lua scripts. The binding generator emits a static wrapper for
/// every public constructor, method, property and field of the class (mark members that
/// scripts must not see with <see cref="ScriptHiddenAttribute"/>) and registers it at start-up.
/// <para>Static members live in a table named after the class. With a namespace the table is
/// <c>Namespace.Class</c> (for example <c>[ScriptVisible("PoemHost")]</c> on <c>Util</c> gives
/// <c>PoemHost.Util</c>) and, when the short name is unique, also the global <c>Class</c>.
/// Instances are userdata whose methods are called with <c>:</c>.</para>
/// <code>
/// [ScriptVisible]                 // global table AudioMgr
/// public sealed class AudioMgr { public void PlaySound(string key) { … } }
///
/// [ScriptVisible("PoemHost")]     // PoemHost.Util and Util
/// public static class Util { public static long GetTime() => …; [ScriptHidden] public static void Internal() { } }
/// </code>
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptVisibleAttribute : Attribute
{
    public ScriptVisibleAttribute(string? luaNamespace = null) => LuaNamespace = luaNamespace;

    /// <summary>Lua table that holds the class table (dotted for nesting), or null for a global.</summary>
    public string? LuaNamespace { get; }
}
