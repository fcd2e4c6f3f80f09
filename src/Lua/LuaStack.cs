/*
 * Converts values between the Lua stack and C# in both directions for the binding wrappers. A
 * wrapper reads its arguments with the Check methods, which test the Lua type and then read the
 * slot themselves or go through ToAny, ToObject or ValueTypes.Read, and it returns results through
 * the Push overloads. Tables and functions cross over as registry references, while objects cross
 * as userdata cells whose id is looked up in the state's Objects. When a check throws, Fail
 * replaces the whole stack with a sentinel and a message for the caller to return. Raw field
 * helpers restore the stack height they found, and short strings are decoded through a per-thread
 * cache.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using PoemHost.Engine;
using static PoemHost.Lua.Native.LuaApi;
using static PoemHost.Lua.Native.LuaConsts;

namespace PoemHost.Lua;

/// <summary>
/// Stack conversions used by the generated bindings. Checks throw <see cref="LuaArgumentException"/>,
/// which the binding turns into a Lua error; none of these calls can raise a Lua error itself.
/// </summary>
public static unsafe class LuaStack
{
    // ---- errors ----

    /// <summary>Turns an exception inside a callback into the error sentinel and its message.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        // Script-facing errors keep their bare message, while other exceptions get their type name
        // in front. A TargetInvocationException is unwrapped one level, because its own message
        // only says that the invoked target threw.
        var message = e switch
        {
            LuaArgumentException or LuaException => e.Message,
            System.Reflection.TargetInvocationException { InnerException: { } inner } => $"{inner.GetType().Name}: {inner.Message}",
            _ => $"{e.GetType().Name}: {e.Message}",
        };
        // Keeps the full exception on the state, since the stack carries only its text. An
        // InvalidOperationException here is swallowed so that the sentinel and message are still
        // delivered.
        try { LuaState.Of(L).LastError = e; }
        catch (InvalidOperationException) { }
        // Drops the arguments and anything half pushed, so the two results are the only values on
        // the stack and the returned count of 2 matches. A BadArgument message survives this
        // because its text was built when the exception was created.
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaState.ErrorSentinel);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Describes the value by reading the stack at once, so it must be called while the argument is
    /// still in its slot.
    /// </summary>
    public static LuaArgumentException BadArgument(IntPtr L, int index, string function, string expected) =>
        new($"bad argument #{index} to '{function}' ({expected} expected, got {TypeName(L, index)})");

    public static string TypeName(IntPtr L, int index) => lua_type(L, index) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => UserdataName(L, index),
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    private static string UserdataName(IntPtr L, int index)
    {
        // The size is tested before the tag, so a block too small to hold an ObjectCell is never
        // read as one. An id that no longer yields an object falls back to "userdata".
        var cell = (ObjectCell*)lua_touserdata(L, index);
        if (lua_objlen(L, index) >= (nuint)sizeof(ObjectCell) && cell->Tag == ObjectCell.ObjectTag)
            return LuaState.Of(L).Objects.Get(cell->Id)?.GetType().Name ?? "userdata";
        var tag = ValueTypes.TagOf(L, index);
        return tag != 0 ? ValueTag.Name(tag) : "userdata";
    }

    // ---- type tests (overload selection) ----

    public static int Top(IntPtr L) => lua_gettop(L);
    /// <summary>
    /// LUA_TNONE is -1 and LUA_TNIL is 0, so the comparison covers both a missing argument and an
    /// explicit nil.
    /// </summary>
    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;
    /// <summary>
    /// Stricter than CheckNumber: a numeric string such as "12" does not match here, although
    /// CheckNumber would convert it.
    /// </summary>
    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;
    /// <summary>
    /// Lua numbers are doubles, so "integer" means no fractional part: 3.0 matches and 3.5 does
    /// not. NaN fails because it is not equal to itself.
    /// </summary>
    public static bool IsInteger(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER && lua_tonumber(L, i) is var n && n == Math.Floor(n);
    /// <summary>
    /// An explicit nil matches, because the corresponding Check method turns it into null; a
    /// missing argument has type none and does not. The table, function and object tests follow the
    /// same rule.
    /// </summary>
    public static bool IsString(IntPtr L, int i) => lua_type(L, i) is LUA_TSTRING or LUA_TNIL;
    public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) is LUA_TBOOLEAN;
    public static bool IsTable(IntPtr L, int i) => lua_type(L, i) is LUA_TTABLE or LUA_TNIL;
    public static bool IsFunction(IntPtr L, int i) => lua_type(L, i) is LUA_TFUNCTION or LUA_TNIL;
    /// <summary>
    /// A table matches without a look at its contents, so the choice of overload does not prove
    /// that the components can be read.
    /// </summary>
    public static bool IsVector(IntPtr L, int i) => ValueTypes.TagOf(L, i) != 0 || lua_type(L, i) == LUA_TTABLE;

    public static bool IsObject<T>(IntPtr L, int i) where T : class
    {
        // Nil fits since T is a reference type. Otherwise the held object itself is fetched and
        // tested, so instances of derived classes and implementers of an interface T match too.
        var type = lua_type(L, i);
        if (type == LUA_TNIL) return true;
        if (type != LUA_TUSERDATA) return false;
        return ToObject(L, i) is T;
    }

    // ---- reading arguments ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int i, string function)
    {
        // lua_tonumber gives 0 for a value it cannot convert, so only a zero needs the second call
        // to tell a real 0 or "0" from a wrong type. Nonzero numbers cost one call. Nil is
        // rejected here, unlike in the checks that return null for it.
        var v = lua_tonumber(L, i);
        if (v == 0 && lua_isnumber(L, i) == 0) throw BadArgument(L, i, function, "number");
        return v;
    }

    /// <summary>
    /// The cast drops the fraction toward zero, so 2.9 gives 2 and -2.9 gives -2. Convert rounds
    /// instead, so the same number can come out differently as an array or params element.
    /// </summary>
    public static int CheckInt32(IntPtr L, int i, string function) => (int)CheckNumber(L, i, function);
    public static long CheckInt64(IntPtr L, int i, string function) => (long)CheckNumber(L, i, function);
    public static float CheckSingle(IntPtr L, int i, string function) => (float)CheckNumber(L, i, function);

    public static T CheckEnum<T>(IntPtr L, int i, string function) where T : struct, Enum
    {
        var n = (long)CheckNumber(L, i, function);
        // BitCast needs source and target of equal size, so the enum's size selects the integer
        // type. Signedness does not matter because only bits are copied: -1 for a one-byte enum
        // becomes 0xFF, which an sbyte-based enum reads back as -1. The value is not compared with
        // the enum's defined members.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)n),
            2 => Unsafe.BitCast<short, T>((short)n),
            8 => Unsafe.BitCast<long, T>(n),
            _ => Unsafe.BitCast<int, T>((int)n),
        };
    }

    /// <summary>
    /// Follows Lua truthiness and never throws: nil, false and a missing argument give false, while
    /// 0 and the empty string give true.
    /// </summary>
    public static bool CheckBoolean(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    /// <summary>A string argument; nil gives null, numbers are accepted as their text.</summary>
    public static string? CheckString(IntPtr L, int i, string function)
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        // The type has to be tested before ToText, which returns descriptive text for other kinds
        // instead of failing.
        if (type != LUA_TSTRING && type != LUA_TNUMBER) throw BadArgument(L, i, function, "string");
        return ToText(L, i);
    }

    /// <summary>A byte-array argument from a Lua string (nil gives null).</summary>
    public static byte[]? CheckBytes(IntPtr L, int i, string function)
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        // Numbers are refused here, unlike in CheckString, and the bytes are copied without
        // decoding, so binary data with zero bytes or invalid UTF-8 arrives unchanged.
        if (type != LUA_TSTRING) throw BadArgument(L, i, function, "string");
        nuint length;
        var p = lua_tolstring(L, i, &length);
        return new ReadOnlySpan<byte>(p, (int)length).ToArray();
    }

    /// <summary>The object argument (nil gives null) of type <typeparamref name="T"/>.</summary>
    public static T? CheckObject<T>(IntPtr L, int i, string function) where T : class
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        // Uses ToAny rather than ToObject so that T may also be string, LuaTable, LuaFunction or
        // object. A userdata whose object can no longer be found reads as null and ends in the
        // error below.
        if (ToAny(L, i) is T value) return value;
        throw BadArgument(L, i, function, typeof(T).Name);
    }

    /// <summary>The receiver of an instance method (the value before ':').</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, string function) where T : class
    {
        // lua_touserdata gives null for anything that is not userdata. Light userdata does give a
        // pointer, but its length is 0, so the size test stops it before the tag is read through
        // that pointer.
        var cell = (ObjectCell*)lua_touserdata(L, 1);
        if (cell != null && lua_objlen(L, 1) == (nuint)sizeof(ObjectCell) && cell->Tag == ObjectCell.ObjectTag
            && LuaState.Of(L).Objects.Get(cell->Id) is T self)
            return self;
        // Calling obj.Method(x) instead of obj:Method(x) puts x in slot 1, which is why the
        // message reminds the script of the colon.
        throw new LuaArgumentException($"bad self to '{function}' ({typeof(T).Name} expected, got {TypeName(L, 1)}; call methods with ':')");
    }

    public static LuaFunction? CheckFunction(IntPtr L, int i, string function)
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        if (type != LUA_TFUNCTION) throw BadArgument(L, i, function, "function");
        // luaL_ref pops the value it stores, so a copy is pushed first and the argument stays in
        // its slot. Each call creates a new registry reference, held until the LuaFunction is
        // disposed or collected.
        lua_pushvalue(L, i);
        return new LuaFunction(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX), function + " callback");
    }

    /// <summary>
    /// A delegate argument from a Lua function. The same Lua function gives the same delegate while
    /// that delegate lives, so a listener added from Lua can be removed from Lua.
    /// </summary>
    public static TDelegate? CheckDelegate<TDelegate>(IntPtr L, int i, string function, Func<LuaFunction, TDelegate> factory)
        where TDelegate : Delegate
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        if (type != LUA_TFUNCTION) throw BadArgument(L, i, function, "function");
        var state = LuaState.Of(L);
        // The delegate type is part of the key because one Lua function may be passed where
        // different delegate types are expected, and each needs its own delegate.
        var key = (lua_topointer(L, i), typeof(TDelegate));
        if (state.Delegates.TryGet(key) is TDelegate known) return known;
        // Reached only on a miss, so a repeated listener creates no further registry reference.
        // The factory's delegate must hold on to the LuaFunction it is given: the cache is weak,
        // and a collected LuaFunction has its reference queued for release.
        var created = factory(CheckFunction(L, i, function)!);
        state.Delegates.Add(key, created);
        return created;
    }

    public static LuaTable? CheckTable(IntPtr L, int i, string function)
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        if (type != LUA_TTABLE) throw BadArgument(L, i, function, "table");
        // A copy is pushed because luaL_ref pops what it stores. The LuaTable refers to the
        // script's own table, so writes through it are visible to the script.
        lua_pushvalue(L, i);
        return new LuaTable(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static object? CheckAny(IntPtr L, int i) => ToAny(L, i);

    /// <summary>A type argument: a component type name ("Image", "PoemHost.Host.Ui.Joystick") or a held Type.</summary>
    public static Type? CheckType(IntPtr L, int i, string function)
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        if (type == LUA_TSTRING)
        {
            var name = ToText(L, i);
            // An unknown name gets its own message with the name in it, since "string" as the
            // received type would not help the script's author.
            return Engine.Scene.ComponentRegistry.Shared.Resolve(name)
                   ?? throw new LuaArgumentException($"bad argument #{i} to '{function}' (unknown type '{name}')");
        }
        return ToObject(L, i) as Type ?? throw BadArgument(L, i, function, "type name");
    }

    /// <summary>
    /// Makes a new list, so later changes to it do not touch the source sequence; null stays null.
    /// </summary>
    public static List<T>? ToList<T>(IEnumerable<T>? items) => items is null ? null : new List<T>(items);

    /// <summary>An array argument from a Lua table of items (nil gives null).</summary>
    public static T[]? CheckArray<T>(IntPtr L, int i, string function)
    {
        var type = lua_type(L, i);
        if (type <= LUA_TNIL) return null;
        if (type != LUA_TTABLE) throw BadArgument(L, i, function, "table");
        // The raw length fixes the array size. For the table {5, 6} it is 2, and keys 1 and 2 fill
        // result[0] and result[1]. A nil inside that length becomes the default of T.
        var n = (int)lua_objlen(L, i);
        var result = new T[n];
        for (var k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            // The element is popped even when Convert throws, so the stack height is the same
            // after each pass.
            try { result[k] = Convert<T>(ToAny(L, -1)); }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    public static Vector2 CheckVector2(IntPtr L, int i, string function)
    {
        var v = ValueTypes.Read(L, i, function, 2);
        return new Vector2(v.X, v.Y);
    }

    public static Vector3 CheckVector3(IntPtr L, int i, string function)
    {
        var v = ValueTypes.Read(L, i, function, 3);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public static Vector4 CheckVector4(IntPtr L, int i, string function) => ValueTypes.Read(L, i, function, 4);

    public static Quaternion CheckQuaternion(IntPtr L, int i, string function)
    {
        var v = ValueTypes.Read(L, i, function, ValueTag.Quaternion);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    public static Color CheckColor(IntPtr L, int i, string function)
    {
        // X, Y, Z and W carry R, G, B and A, the same order in which the Color overload of Push
        // stores them.
        var v = ValueTypes.Read(L, i, function, ValueTag.Color);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The rest of the arguments from <paramref name="first"/> on, for <c>params</c> parameters.</summary>
    public static T[] CheckParams<T>(IntPtr L, int first)
    {
        var top = lua_gettop(L);
        if (top < first) return [];
        // With first = 3 and five values on the stack, the length is 5 - 3 + 1 = 3, and slots 3 to
        // 5 land in elements 0 to 2. Nil arguments keep their place as the default of T.
        var result = new T[top - first + 1];
        for (var i = first; i <= top; i++) result[i - first] = Convert<T>(ToAny(L, i));
        return result;
    }

    // ---- reading any value ----

    /// <summary>The text of a string or number value ("" for others).</summary>
    public static string ToText(IntPtr L, int i)
    {
        var type = lua_type(L, i);
        // Nil comes back as the text "nil" and other kinds as their type name, so a caller that
        // needs real text must check the type first.
        if (type != LUA_TSTRING && type != LUA_TNUMBER) return type == LUA_TNIL ? "nil" : TypeName(L, i);
        // Formatted in C# because lua_tolstring would turn the number in the stack slot into a
        // string in place.
        if (type == LUA_TNUMBER) return FormatNumber(lua_tonumber(L, i));
        nuint length;
        var p = lua_tolstring(L, i, &length);
        // Both branches copy the text out of Lua's memory, whose pointer is good only while the
        // string stays alive in Lua. The limit counts bytes, not characters, and keeps long
        // one-off texts out of the cache.
        return length <= StringCache.MaxLength ? StringCache.Get(p, (int)length) : Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>
    /// Whole numbers below 1e15 in magnitude print without a decimal point or exponent, so 3.0
    /// gives "3". Others use the round-trip format, so 0.1 gives "0.1". The invariant culture keeps
    /// the decimal separator a dot on every machine.
    /// </summary>
    private static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
                                                 : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The object a userdata holds, or null.</summary>
    public static object? ToObject(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TUSERDATA) return null;
        var cell = (ObjectCell*)lua_touserdata(L, i);
        // An exact size and tag mark an object cell; any other userdata is handed to ValueTypes as
        // a possible vector or colour.
        if (lua_objlen(L, i) == (nuint)sizeof(ObjectCell) && cell->Tag == ObjectCell.ObjectTag)
            return LuaState.Of(L).Objects.Get(cell->Id);
        return ValueTypes.ToBoxed(L, i);
    }

    /// <summary>A Lua value as C#: double, string, bool, LuaTable, LuaFunction, the held object, a vector or colour, or null.</summary>
    public static object? ToAny(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER: return lua_tonumber(L, i);
            case LUA_TSTRING: return ToText(L, i);
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TUSERDATA: return ToObject(L, i);
            case LUA_TTABLE:
                // Table and function values each take a new registry reference through a pushed
                // copy, which leaves the stack as it was. The caller owns the wrapper and should
                // dispose it when done; otherwise the reference waits for the finalizer.
                lua_pushvalue(L, i);
                return new LuaTable(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, i);
                return new LuaFunction(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX), "function");
            // Nil, missing values, threads and light userdata all read as null, so a caller cannot
            // tell them apart from the result.
            default: return null;
        }
    }

    /// <summary>Converts a value read from Lua to a parameter type (numbers to any numeric type, …).</summary>
    public static T Convert<T>(object? value)
    {
        // Values that already fit are returned first, so with T as object a number stays a double
        // and a table stays a LuaTable.
        if (value is T t) return t;
        if (value is null) return default!;
        // Casting a boxed int to int? is allowed, so converting to the underlying type is enough
        // for nullable targets.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is double d)
        {
            if (target.IsEnum) return (T)Enum.ToObject(target, (long)d);
            // ChangeType rounds to the nearest integer, with halves going to the even neighbour:
            // 3.7 gives 4 and 2.5 gives 2 for an int. A number outside the target's range throws
            // OverflowException.
            if (target.IsPrimitive) return (T)System.Convert.ChangeType(d, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (target == typeof(string)) return (T)(object)(value.ToString() ?? "");
        throw new LuaArgumentException($"{typeof(T).Name} expected, got {value.GetType().Name}");
    }

    // ---- pushing ----

    public static void PushNil(IntPtr L) => lua_pushnil(L);
    public static void Push(IntPtr L, double value) => lua_pushnumber(L, value);
    public static void Push(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);
    public static void Push(IntPtr L, string? value) { if (value is null) lua_pushnil(L); else PushString(L, value); }
    public static void Push(IntPtr L, byte[]? value) { if (value is null) lua_pushnil(L); else PushBytes(L, value); }
    public static void Push(IntPtr L, Vector2 v) => ValueTypes.Push(L, ValueTag.Vector2, v.X, v.Y, 0, 0);
    public static void Push(IntPtr L, Vector3 v) => ValueTypes.Push(L, ValueTag.Vector3, v.X, v.Y, v.Z, 0);
    public static void Push(IntPtr L, Vector4 v) => ValueTypes.Push(L, ValueTag.Vector4, v.X, v.Y, v.Z, v.W);
    public static void Push(IntPtr L, Quaternion q) => ValueTypes.Push(L, ValueTag.Quaternion, q.X, q.Y, q.Z, q.W);
    public static void Push(IntPtr L, Color c) => ValueTypes.Push(L, ValueTag.Color, c.R, c.G, c.B, c.A);
    public static void Push(IntPtr L, Color32 c) => Push(L, c.ToColor());
    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum => lua_pushnumber(L, System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));

    public static void Push(IntPtr L, LuaReference? reference)
    {
        // Tested first because pushing a disposed reference would throw ObjectDisposedException;
        // here it becomes nil.
        if (reference is null || reference.IsDisposed) lua_pushnil(L);
        else reference.Push(L);
    }

    /// <summary>Pushes a C# object as userdata (null as nil).</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        if (value is null) lua_pushnil(L);
        else LuaState.Of(L).PushObject(value);
    }

    /// <summary>Pushes an array or list as a Lua table (1-based).</summary>
    public static void PushArray<T>(IntPtr L, IReadOnlyList<T>? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        // Space is reserved for the whole list up front. A null item is stored as nil and so
        // leaves a gap at its index.
        lua_createtable(L, items.Count, 0);
        for (var k = 0; k < items.Count; k++)
        {
            PushAny(L, items[k]);
            // The pushed item is on top and the table just below it, hence -2; lua_rawseti pops
            // the item.
            lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>Pushes any C# value by its run-time type.</summary>
    public static void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int n: lua_pushnumber(L, n); break;
            // Long and ulong values become doubles, which hold every integer exactly only up to
            // 2^53.
            case long n: lua_pushnumber(L, n); break;
            case uint n: lua_pushnumber(L, n); break;
            case short n: lua_pushnumber(L, n); break;
            case ushort n: lua_pushnumber(L, n); break;
            case byte n: lua_pushnumber(L, n); break;
            case sbyte n: lua_pushnumber(L, n); break;
            case ulong n: lua_pushnumber(L, n); break;
            case char c: PushString(L, c.ToString()); break;
            // A boxed enum does not match the integer cases above, even when its underlying type
            // is int, so it needs this case to reach Lua as a number rather than as userdata.
            case Enum e: lua_pushnumber(L, System.Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case LuaReference r: Push(L, r); break;
            case ILuaValue v: Push(L, v.LuaReference); break;
            case Vector2 v: Push(L, v); break;
            case Vector3 v: Push(L, v); break;
            case Vector4 v: Push(L, v); break;
            case Quaternion q: Push(L, q); break;
            case Color c: Push(L, c); break;
            case Color32 c: Push(L, c); break;
            // Whatever has no Lua counterpart above, lists and non-byte arrays included, is pushed
            // as an object; PushArray must be called explicitly to get a table.
            default: LuaState.Of(L).PushObject(value); break;
        }
    }

    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        if (s.Length <= 128)
        {
            // One UTF-16 unit takes at most 3 bytes in UTF-8, and a surrogate pair takes 4 for its
            // two units, so the buffer always fits: at most 128 * 3 = 384 bytes. Lua copies the
            // bytes, so stack memory is enough.
            var buffer = stackalloc byte[s.Length * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, s.Length * 3));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s.ToArray());
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    // ---- fields (raw: no metamethod can raise) ----

    internal static void GetField(IntPtr L, int table, string name)
    {
        // A relative index would point at another slot once the key is pushed, so it is made
        // absolute first: with a top of 5, -2 becomes 5 - 2 + 1 = 4. Pseudo-indices such as the
        // registry lie at or below LUA_REGISTRYINDEX and are left as they are.
        var abs = table < 0 && table > LUA_REGISTRYINDEX ? lua_gettop(L) + table + 1 : table;
        PushString(L, name);
        lua_rawget(L, abs);
    }

    /// <summary>
    /// Expects the value on top of the stack and consumes it. The table index is counted with that
    /// value in place, so a table directly below it is -2.
    /// </summary>
    internal static void SetField(IntPtr L, int table, string name)
    {
        var abs = table < 0 && table > LUA_REGISTRYINDEX ? lua_gettop(L) + table + 1 : table;
        PushString(L, name);
        // lua_rawset wants the key below the value, so the freshly pushed key is moved under it.
        lua_insert(L, -2);
        lua_rawset(L, abs);
    }

    internal static object? RawGet(LuaState state, LuaTable table, string key)
    {
        var L = state.L;
        // The height is recorded before anything is pushed, so one call removes both the table and
        // the value, even when the conversion throws.
        var top = lua_gettop(L);
        table.Push(L);
        PushString(L, key);
        lua_rawget(L, -2);
        try { return ToAny(L, -1); }
        finally { lua_settop(L, top); }
    }

    internal static object? RawGet(LuaState state, LuaTable table, int index)
    {
        var L = state.L;
        var top = lua_gettop(L);
        table.Push(L);
        lua_rawgeti(L, -1, index);
        try { return ToAny(L, -1); }
        finally { lua_settop(L, top); }
    }

    internal static void RawSet(LuaState state, LuaTable table, string key, object? value)
    {
        var L = state.L;
        var top = lua_gettop(L);
        table.Push(L);
        PushString(L, key);
        PushAny(L, value);
        // Table, key and value now sit at -3, -2 and -1. A null value was pushed as nil, which
        // removes the field.
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    internal static void RawSet(LuaState state, LuaTable table, int index, object? value)
    {
        var L = state.L;
        var top = lua_gettop(L);
        table.Push(L);
        PushAny(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    internal static int RawLength(LuaState state, LuaTable table)
    {
        var L = state.L;
        table.Push(L);
        var n = (int)lua_objlen(L, -1);
        lua_settop(L, -2);
        return n;
    }

    internal static List<KeyValuePair<object, object?>> Pairs(LuaState state, LuaTable table)
    {
        var L = state.L;
        var top = lua_gettop(L);
        var result = new List<KeyValuePair<object, object?>>();
        table.Push(L);
        // A nil key starts the traversal. Each lua_next pops the previous key and pushes the next
        // key and value, or pushes nothing at the end.
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            // ToAny reads a numeric key without turning it into a string in its slot, which would
            // break the following lua_next. Numeric keys therefore arrive as double, and table or
            // function keys and values each come with their own reference.
            var key = ToAny(L, -2);
            // Keys that read as null, such as threads or light userdata, are skipped before their
            // value is converted, so no reference is taken for it.
            if (key is not null) result.Add(new(key, ToAny(L, -1)));
            // Pops only the value, because the key must stay on top for the next step.
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return result;
    }
}

/// <summary>
/// Short strings scripts pass again and again (keys, labels, names) decoded once: a small
/// direct-mapped cache by content hash, checked byte for byte, so a hit allocates nothing.
/// </summary>
internal static unsafe class StringCache
{
    /// <summary>
    /// In bytes and inclusive. Get does not enforce it; ToText tests the length before calling.
    /// </summary>
    public const int MaxLength = 48;
    private const int Size = 512;

    /// <summary>
    /// Each thread has its own table, so no locking is needed. It is created on first use in Get
    /// because an initializer on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Entry[]? t_entries;

    private struct Entry
    {
        public byte[]? Bytes;
        public string? Text;
    }

    public static string Get(byte* p, int length)
    {
        var bytes = new ReadOnlySpan<byte>(p, length);
        var entries = t_entries ??= new Entry[Size];
        // The cast to uint keeps the index in range for negative hashes: -1 becomes 4294967295,
        // and modulo 512 that is 511. The slot is taken by ref so that the writes below change the
        // array and not a copy of the struct.
        ref var entry = ref entries[(int)((uint)HashCode(bytes) % Size)];
        // The hash only selects the slot, so the bytes decide whether it is a hit. Bytes and Text
        // are filled together, which is why Text cannot be null here.
        if (entry.Bytes is { } cached && bytes.SequenceEqual(cached)) return entry.Text!;
        var text = Encoding.UTF8.GetString(bytes);
        // Overwrites whatever the slot held, so two strings that share a slot evict each other and
        // the cache never grows. The bytes are copied because the pointer belongs to Lua.
        entry.Bytes = bytes.ToArray();
        entry.Text = text;
        return text;
    }

    private static int HashCode(ReadOnlySpan<byte> bytes)
    {
        // The System prefix is required, since inside this class the plain name HashCode means
        // this method.
        var hash = new System.HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }
}
