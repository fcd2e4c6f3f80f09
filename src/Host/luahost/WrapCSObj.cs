using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PoemHost.Lua;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// Lets scripts read any public property (else field) of a native object by name:
/// <c>PoemHost.WrapCSObj(x).name</c> is the property <c>name</c>, else the field, else nil.
/// Registered by hand in the "PoemHost" module: its table is callable and its index reads members.
/// </summary>
public sealed class WrapCSObj
{
    private static readonly ConcurrentDictionary<(Type, string), Func<object, object?>?> s_readers = new();

    public object obj { get; }
    public Type type { get; }

    public WrapCSObj(object obj)
    {
        this.obj = obj ?? throw new ArgumentNullException(nameof(obj));
        type = obj.GetType();
    }

    /// <summary>The member's value, or null when the type has no public property or field of that name.</summary>
    public object? Get(string name) => s_readers.GetOrAdd((type, name), static key => ReaderOf(key.Item1, key.Item2)) is { } read ? read(obj) : null;

    private static Func<object, object?>? ReaderOf(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var property = type.GetProperty(name, flags);
        if (property is { CanRead: true } && property.GetIndexParameters().Length == 0 && property.GetMethod!.IsPublic)
            return property.GetValue;
        var field = type.GetField(name, flags);
        return field is null ? null : field.GetValue;
    }

    internal static unsafe void Register(LuaBinder binder) =>
        binder.DynamicClass(typeof(WrapCSObj), "PoemHost", nameof(WrapCSObj), &Index, &Create);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Create(IntPtr L)
    {
        try
        {
            var target = LuaStack.CheckAny(L, 1) ?? throw LuaStack.BadArgument(L, 1, "WrapCSObj", "object");
            LuaStack.PushObject(L, new WrapCSObj(target));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        try
        {
            var self = LuaStack.CheckSelf<WrapCSObj>(L, "WrapCSObj");
            var name = LuaStack.IsString(L, 2) && !LuaStack.IsNil(L, 2)
                ? LuaStack.CheckString(L, 2, "WrapCSObj")!
                : throw LuaStack.BadArgument(L, 2, "WrapCSObj", "string");
            LuaStack.PushAny(L, self.Get(name));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }
}
