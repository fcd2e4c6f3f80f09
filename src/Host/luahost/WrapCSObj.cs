using System.Reflection;
using PoemHost.Lua.Bindings;

namespace PoemHost;

/// <summary>Lets scripts read any public property or field of a native object by name.</summary>
[ScriptVisible("PoemHost")]
public sealed class WrapCSObj
{
    public WrapCSObj(object obj)
    {
        this.obj = obj ?? throw new ArgumentNullException(nameof(obj));
        type = obj.GetType();
    }

    public object obj { get; }
    public Type type { get; }

    /// <summary>The public property of that name, else the public field, else null.</summary>
    public object? Get(string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var property = type.GetProperty(name, flags);
        if (property is { CanRead: true } && property.GetIndexParameters().Length == 0) return property.GetValue(obj);
        return type.GetField(name, flags)?.GetValue(obj);
    }
}
