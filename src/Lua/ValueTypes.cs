/*
 * Gives Lua scripts vectors, quaternions and colours as small userdata that all share one cell
 * layout and differ by a tag in the header. CreateMetatable builds one metatable per tag, and
 * Register then publishes the constructor tables and links them to those metatables, so it has to
 * run second. Push creates each value, while TagOf guards reads by checking size and header. The
 * callbacks that Lua enters catch their exceptions and return through Fail, and the runtime
 * script's wrappers raise the error on the Lua side.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PoemHost.Engine.Logging;
using static PoemHost.Lua.Native.LuaApi;
using static PoemHost.Lua.Native.LuaConsts;

namespace PoemHost.Lua;

/// <summary>Kinds of native value userdata.</summary>
internal static class ValueTag
{
    /// <summary>
    /// No kind uses 0, because TagOf returns 0 for anything that is not a value. For the vectors
    /// the tag equals the number of components, and Read and V rely on those literal numbers. Count
    /// is one past the highest tag, and a tag has to fit in the header's low 8 bits.
    /// </summary>
    public const int Vector2 = 2, Vector3 = 3, Vector4 = 4, Quaternion = 5, Color = 6, Count = 7;

    /// <summary>
    /// The names are visible to scripts: they become the global constructor tables, the metatable's
    /// __name and the prefix of tostring output, so renaming one breaks scripts that use it.
    /// </summary>
    public static string Name(int tag) => tag switch
    {
        Vector2 => "Vector2",
        Vector3 => "Vector3",
        Vector4 => "Vector4",
        Quaternion => "Quaternion",
        Color => "Color",
        _ => "userdata",
    };

    /// <summary>Number of components (x, y, z, w / r, g, b, a).</summary>
    public static int Size(int tag) => tag switch { Vector2 => 2, Vector3 => 3, _ => 4 };
}

/// <summary>
/// One int and four floats, 20 bytes in declaration order. TagOf recognises a cell by this size, so
/// a new field changes what counts as a value.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ValueCell
{
    /// <summary>
    /// Marks a userdata as a value cell. A Vector3 has the header 0x7A1E03: shifting right by 8
    /// gives the marker back, and the low byte gives tag 3.
    /// </summary>
    public const int Magic = 0x7A1E;
    public int Header; // Magic << 8 | tag
    /// <summary>
    /// These must stay adjacent and in this order, because Index and NewIndex address them as an
    /// array that starts at X.
    /// </summary>
    public float X, Y, Z, W;
}

/// <summary>
/// Vectors, quaternions and colours as value userdata: fields x, y, z, w (r, g, b, a for colours),
/// arithmetic metamethods and constructor tables (<c>Vector3.New(x, y, z)</c>). Where a vector is
/// expected, a table with numeric fields is accepted too.
/// </summary>
internal static unsafe class ValueTypes
{
    /// <summary>
    /// Returns the kind of the value at the index, or 0 if it is something else. Callers must test
    /// for 0 before they use the cell pointer.
    /// </summary>
    public static int TagOf(IntPtr L, int i)
    {
        // The size is compared before the header is read, so a smaller userdata is never read past
        // its end.
        if (lua_type(L, i) != LUA_TUSERDATA || lua_objlen(L, i) != (nuint)sizeof(ValueCell)) return 0;
        var cell = (ValueCell*)lua_touserdata(L, i);
        return cell->Header >> 8 == ValueCell.Magic ? cell->Header & 0xFF : 0;
    }

    /// <summary>
    /// Leaves the new value on top of the stack. All four components are stored whatever the tag,
    /// and the length and equality code reads all four, so callers pass 0 for the ones a kind does
    /// not have.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, int tag, float x, float y, float z, float w)
    {
        var cell = (ValueCell*)lua_newuserdata(L, (nuint)sizeof(ValueCell));
        cell->Header = ValueCell.Magic << 8 | tag;
        cell->X = x; cell->Y = y; cell->Z = z; cell->W = w;
        // The metatable lies above the userdata, hence -2, and setting it pops it again. The
        // reference for this tag must already be in ValueMetaRefs.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.Of(L).ValueMetaRefs[tag]);
        lua_setmetatable(L, -2);
    }

    /// <summary>Reads a value userdata of any vector kind, or a table with x/y/z/w (r/g/b/a for colours) fields.</summary>
    public static Vector4 Read(IntPtr L, int i, string function, int expected)
    {
        var tag = TagOf(L, i);
        if (tag != 0)
        {
            // The value's own kind is not compared with the expected one, so a Vector2 made by
            // New(1, 2) reads as (1, 2, 0, 0) where a Vector3 is wanted.
            var cell = (ValueCell*)lua_touserdata(L, i);
            return new Vector4(cell->X, cell->Y, cell->Z, cell->W);
        }
        if (lua_type(L, i) == LUA_TTABLE)
        {
            var colour = expected == ValueTag.Color;
            // Missing fields become 0, except that w or a becomes 1 for quaternions and colours:
            // {x=1} reads as (1, 0, 0, 0) for a Vector3 and as (1, 0, 0, 1) for a Quaternion.
            return new Vector4(
                TableField(L, i, colour ? "r" : "x", 0),
                TableField(L, i, colour ? "g" : "y", 0),
                TableField(L, i, colour ? "b" : "z", 0),
                TableField(L, i, colour ? "a" : "w", colour || expected == ValueTag.Quaternion ? 1 : 0));
        }
        // The expected kind only chooses the name in the message. Callers that go through V pass
        // 4, so their errors ask for a Vector4.
        throw LuaStack.BadArgument(L, i, function, ValueTag.Name(expected is 2 or 3 or 4 ? expected switch { 2 => ValueTag.Vector2, 3 => ValueTag.Vector3, _ => ValueTag.Vector4 } : expected));
    }

    /// <summary>
    /// Reads without metamethods and leaves the stack as it found it. Anything but a true number
    /// gives the fallback, even a string such as "1".
    /// </summary>
    private static float TableField(IntPtr L, int table, string name, float fallback)
    {
        // The index is made absolute before the key is pushed, since the push would shift a
        // relative one. With 5 values on the stack, -1 becomes 5 + (-1) + 1 = 5.
        var abs = table < 0 ? lua_gettop(L) + table + 1 : table;
        LuaStack.PushString(L, name);
        lua_rawget(L, abs);
        var v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : fallback;
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Copies the cell into a boxed .NET struct, so later changes made in Lua do not reach it. Null
    /// means the value is not one of these kinds.
    /// </summary>
    public static object? ToBoxed(IntPtr L, int i)
    {
        var tag = TagOf(L, i);
        if (tag == 0) return null;
        var c = (ValueCell*)lua_touserdata(L, i);
        return tag switch
        {
            ValueTag.Vector2 => new Vector2(c->X, c->Y),
            ValueTag.Vector3 => new Vector3(c->X, c->Y, c->Z),
            ValueTag.Vector4 => new Vector4(c->X, c->Y, c->Z, c->W),
            ValueTag.Quaternion => new Quaternion(c->X, c->Y, c->Z, c->W),
            _ => new Engine.Color(c->X, c->Y, c->Z, c->W),
        };
    }

    /// <summary>
    /// Maps a one-letter key to an offset from X, or returns -1 when the key is no component of
    /// this kind.
    /// </summary>
    private static int ComponentIndex(int tag, IntPtr L, int keyIndex)
    {
        // Testing for a string first matters, because lua_tolstring would turn a number key into a
        // string in place.
        if (lua_type(L, keyIndex) != LUA_TSTRING) return -1;
        nuint length;
        var p = lua_tolstring(L, keyIndex, &length);
        if (length != 1) return -1;
        // The final comparison rejects letters beyond the kind's size: "z" maps to 2, which is not
        // below a Vector2's size of 2, so the result is -1. Colours answer only to r, g, b and a.
        return (tag == ValueTag.Color ? (char)p[0] switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 }
                                      : (char)p[0] switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 }) is var k && k < ValueTag.Size(tag) ? k : -1;
    }

    /// <summary>
    /// Builds the metatable on the stack, then stores it in the registry, which pops it. Push and
    /// Register find it again through the returned reference, kept per tag in ValueMetaRefs.
    /// </summary>
    public static int CreateMetatable(LuaState state, int tag)
    {
        var L = state.L;
        // Room for the nine metamethods, __name and the __methods entry that Register adds later.
        lua_createtable(L, 0, 12);
        // Metamethods that can fail are wrapped like bindings, so that their errors raise.
        state.SetWrapped("__index", &Index, 1);
        state.SetWrapped("__newindex", &NewIndex, 0);
        state.SetWrapped("__tostring", &ToStringMeta, 1);
        // Left unwrapped because EqualsMeta returns one plain boolean and never the error
        // sentinel.
        state.SetCFunction("__eq", &EqualsMeta);
        state.SetWrapped("__add", &Add, 1);
        state.SetWrapped("__sub", &Sub, 1);
        state.SetWrapped("__mul", &Mul, 1);
        state.SetWrapped("__div", &Div, 1);
        state.SetWrapped("__unm", &Unm, 1);
        LuaStack.PushString(L, ValueTag.Name(tag));
        LuaStack.SetField(L, -2, "__name");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The constructor tables: <c>Vector2</c>, <c>Vector3</c>, <c>Vector4</c>, <c>Quaternion</c>, <c>Color</c>.</summary>
    public static void Register(LuaState state)
    {
        var L = state.L;
        // Each pass starts and ends with the same stack height, and the absolute indices saved
        // below stay valid while the local functions push and pop above them.
        foreach (var tag in new[] { ValueTag.Vector2, ValueTag.Vector3, ValueTag.Vector4, ValueTag.Quaternion, ValueTag.Color })
        {
            lua_createtable(L, 0, 16);
            var table = lua_gettop(L);
            lua_createtable(L, 0, 8);
            var constants = lua_gettop(L);
            void Fn(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
            {
                state.PushWrapped(fn, 1);
                LuaStack.SetField(L, table, name);
            }
            // Stores plain numbers at 1 to 4, the positions from which the runtime's constants
            // helper reads the arguments for New.
            void Const(string name, float x, float y, float z, float w)
            {
                lua_createtable(L, 4, 0);
                lua_pushnumber(L, x); lua_rawseti(L, -2, 1);
                lua_pushnumber(L, y); lua_rawseti(L, -2, 2);
                lua_pushnumber(L, z); lua_rawseti(L, -2, 3);
                lua_pushnumber(L, w); lua_rawseti(L, -2, 4);
                LuaStack.SetField(L, constants, name);
            }
            Fn("New", tag switch
            {
                ValueTag.Vector2 => &NewVector2,
                ValueTag.Vector3 => &NewVector3,
                ValueTag.Color => &NewColor,
                ValueTag.Quaternion => &NewQuaternion,
                _ => &NewVector4,
            });
            // Fn names become both functions of the constructor table and methods of the values,
            // so v:Lerp(b, t) passes v as the first argument.
            Fn("Lerp", &Lerp);
            if (tag is ValueTag.Vector2 or ValueTag.Vector3 or ValueTag.Vector4)
            {
                Fn("Distance", &Distance);
                Fn("Dot", &Dot);
                Fn("Magnitude", &Magnitude);
                Fn("Normalize", &Normalize);
                Const("zero", 0, 0, 0, 0);
                Const("one", 1, 1, 1, 1);
                Const("up", 0, 1, 0, 0);
                Const("down", 0, -1, 0, 0);
                Const("right", 1, 0, 0, 0);
                Const("left", -1, 0, 0, 0);
            }
            if (tag == ValueTag.Vector3)
            {
                Fn("Cross", &Cross);
                Const("forward", 0, 0, 1, 0);
                Const("back", 0, 0, -1, 0);
            }
            if (tag == ValueTag.Quaternion)
            {
                Fn("Euler", &Euler);
                Const("identity", 0, 0, 0, 1);
            }
            if (tag == ValueTag.Color)
            {
                Const("white", 1, 1, 1, 1);
                Const("black", 0, 0, 0, 1);
                Const("clear", 0, 0, 0, 0);
                Const("red", 1, 0, 0, 1);
                Const("green", 0, 1, 0, 1);
                Const("blue", 0, 0, 1, 1);
                Const("gray", 0.5f, 0.5f, 0.5f, 1);
                Const("yellow", 1, 0.92156863f, 0.015686275f, 1);
            }
            // Methods are looked up through the value's __index in the constructor table.
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.ValueMetaRefs[tag]);
            lua_pushvalue(L, table);
            // This is the link Index follows when a key is neither a component nor a computed
            // property.
            LuaStack.SetField(L, -2, "__methods");
            // Drops the metatable, so that the constants table is on top again with the
            // constructor table just below it.
            lua_settop(L, constants);
            // Constants are fresh values on each read, so changing one never changes another.
            lua_pushvalue(L, table);
            // Turns (table, constants, table) into (table, table, constants). With New pushed
            // next, the upper three are the arguments of the constants helper, and the lowest copy
            // remains for the global assignment.
            lua_insert(L, constants);
            LuaStack.GetField(L, table, "New");
            state.CallRuntime("constants", 3, 0);
            LuaStack.SetField(L, LUA_GLOBALSINDEX, ValueTag.Name(tag));
        }
    }

    private static ValueCell* Cell(IntPtr L, int i, string function)
    {
        if (TagOf(L, i) == 0) throw LuaStack.BadArgument(L, i, function, "vector");
        return (ValueCell*)lua_touserdata(L, i);
    }

    /// <summary>
    /// Exceptions must not leave an UnmanagedCallersOnly method, as that would bring the process
    /// down, so callbacks catch them and return what this yields.
    /// </summary>
    private static int Fail(IntPtr L, Exception e) => LuaStack.Fail(L, e);

    /// <summary>
    /// Looks a key up in a fixed order: component, then computed property, then method of the
    /// constructor table. An unknown key ends as nil, not as an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        try
        {
            var tag = TagOf(L, 1);
            var k = ComponentIndex(tag, L, 2);
            if (k >= 0)
            {
                var cell = (ValueCell*)lua_touserdata(L, 1);
                // Indexes the floats from X on, so k = 2 reads Z.
                lua_pushnumber(L, (&cell->X)[k]);
                return 1;
            }
            if (lua_type(L, 2) == LUA_TSTRING && ValueTag.Size(tag) >= 2)
            {
                var name = LuaStack.ToText(L, 2);
                var c = (ValueCell*)lua_touserdata(L, 1);
                var v = new Vector4(c->X, c->Y, c->Z, c->W);
                switch (name)
                {
                    case "magnitude": lua_pushnumber(L, v.Length()); return 1;
                    case "sqrMagnitude": lua_pushnumber(L, v.LengthSquared()); return 1;
                    case "normalized":
                        // A zero vector stays zero here, since dividing by its length would give
                        // NaN components.
                        var n = v.LengthSquared() > 0 ? Vector4.Normalize(v) : Vector4.Zero;
                        Push(L, tag, n.X, n.Y, n.Z, n.W);
                        return 1;
                }
            }
            // Fall back to the methods of the constructor table.
            lua_getmetatable(L, 1);
            // The lookup that follows is raw and so skips the constructor table's own metatable,
            // which supplies the constants: Vector3.zero works, but v.zero is nil.
            LuaStack.GetField(L, -1, "__methods");
            lua_pushvalue(L, 2);
            lua_rawget(L, -2);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Writes into the userdata itself. Lua variables hold references to it, so after b = a,
    /// setting b.x changes a.x too.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(IntPtr L)
    {
        try
        {
            var tag = TagOf(L, 1);
            var k = ComponentIndex(tag, L, 2);
            // Methods and computed properties are read-only as well, since only component letters
            // get past this test.
            if (k < 0) throw new LuaArgumentException($"'{LuaStack.ToText(L, 2)}' of {ValueTag.Name(tag)} cannot be set");
            var cell = (ValueCell*)lua_touserdata(L, 1);
            (&cell->X)[k] = (float)LuaStack.CheckNumber(L, 3, "__newindex");
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(IntPtr L)
    {
        try
        {
            var tag = TagOf(L, 1);
            var c = (ValueCell*)lua_touserdata(L, 1);
            // Shows only the components the kind has, rounded to at most three decimals, and the
            // invariant culture keeps the decimal point: 1, 2.5 and 0 print as Vector3(1, 2.5, 0).
            var parts = new[] { c->X, c->Y, c->Z, c->W }.Take(ValueTag.Size(tag))
                .Select(f => f.ToString("0.###", CultureInfo.InvariantCulture));
            LuaStack.PushString(L, ValueTag.Name(tag) + "(" + string.Join(", ", parts) + ")");
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Values of different kinds are never equal, even with the same numbers. Components are
    /// compared exactly, with no tolerance, so rounding after arithmetic can make two values
    /// differ.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualsMeta(IntPtr L)
    {
        var a = TagOf(L, 1);
        var equal = a != 0 && a == TagOf(L, 2) && ((ValueCell*)lua_touserdata(L, 1))->AsVector() == ((ValueCell*)lua_touserdata(L, 2))->AsVector();
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    private static Vector4 AsVector(this ref ValueCell c) => new(c.X, c.Y, c.Z, c.W);

    /// <summary>
    /// Shared body of the four arithmetic metamethods. Two values combine component by component,
    /// and a value with a number on its right uses the scalar function. Only multiplication takes
    /// the number on the left, because order matters for the others: 2 * v works like v * 2, while
    /// 2 - v raises an error.
    /// </summary>
    private static int Binary(IntPtr L, Func<Vector4, Vector4, Vector4> vectors, Func<Vector4, float, Vector4> scalar, string op)
    {
        try
        {
            var ta = TagOf(L, 1);
            var tb = TagOf(L, 2);
            Vector4 r;
            int tag;
            // The left operand decides the kind of the result, so a Vector2 plus a Vector3 gives a
            // Vector2.
            if (ta != 0 && tb != 0) { r = vectors(((ValueCell*)lua_touserdata(L, 1))->AsVector(), ((ValueCell*)lua_touserdata(L, 2))->AsVector()); tag = ta; }
            else if (ta != 0) { r = scalar(((ValueCell*)lua_touserdata(L, 1))->AsVector(), (float)LuaStack.CheckNumber(L, 2, op)); tag = ta; }
            else if (tb != 0 && op == "__mul") { r = scalar(((ValueCell*)lua_touserdata(L, 2))->AsVector(), (float)LuaStack.CheckNumber(L, 1, op)); tag = tb; }
            else throw new LuaArgumentException($"attempt to perform arithmetic ({op}) on {LuaStack.TypeName(L, 1)} and {LuaStack.TypeName(L, 2)}");
            Push(L, tag, r.X, r.Y, r.Z, r.W);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L) => Binary(L, static (a, b) => a + b, static (a, s) => a + new Vector4(s), "__add");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sub(IntPtr L) => Binary(L, static (a, b) => a - b, static (a, s) => a - new Vector4(s), "__sub");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mul(IntPtr L) => Binary(L, static (a, b) => a * b, static (a, s) => a * s, "__mul");

    /// <summary>
    /// Floating-point rules apply, so dividing by zero gives infinite or NaN components and raises
    /// no error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Div(IntPtr L) => Binary(L, static (a, b) => a / b, static (a, s) => a / s, "__div");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unm(IntPtr L)
    {
        try
        {
            var tag = TagOf(L, 1);
            // Cell throws if the operand is not a value, so the tag read just before is never used
            // as 0.
            var v = -Cell(L, 1, "__unm")->AsVector();
            Push(L, tag, v.X, v.Y, v.Z, v.W);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// The type codes for a missing argument (-1) and for nil (0) both select the fallback. Other
    /// non-numbers are left to CheckNumber.
    /// </summary>
    private static float Arg(IntPtr L, int i, float fallback) =>
        lua_type(L, i) == LUA_TNUMBER ? (float)lua_tonumber(L, i) : lua_type(L, i) <= LUA_TNIL ? fallback : (float)LuaStack.CheckNumber(L, i, "New");

    /// <summary>
    /// Reads up to four arguments for every kind; only the default of the last differs.
    /// Color.New(1, 0, 0) therefore becomes (1, 0, 0, 1), and Vector3.New(1, 2) becomes (1, 2, 0,
    /// 0).
    /// </summary>
    private static int New(IntPtr L, int tag, float defaultW)
    {
        try
        {
            Push(L, tag, Arg(L, 1, 0), Arg(L, 2, 0), Arg(L, 3, 0), Arg(L, 4, defaultW));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Lua passes a callback nothing but its state, so each kind has its own entry point to fix the
    /// tag.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewVector2(IntPtr L) => New(L, ValueTag.Vector2, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewVector3(IntPtr L) => New(L, ValueTag.Vector3, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewVector4(IntPtr L) => New(L, ValueTag.Vector4, 0);

    /// <summary>
    /// With w defaulting to 1, Quaternion.New() is the identity rotation.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewQuaternion(IntPtr L) => New(L, ValueTag.Quaternion, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewColor(IntPtr L) => New(L, ValueTag.Color, 1);

    /// <summary>
    /// Lets the vector functions take any kind or a table, widened to four components so that one
    /// implementation serves all sizes.
    /// </summary>
    private static Vector4 V(IntPtr L, int i, string f) => Read(L, i, f, 4);

    /// <summary>
    /// Accepts tables and values alike: the distance from Vector2.New(1, 2) to {x=4, y=6} is 5.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Distance(IntPtr L)
    {
        try { lua_pushnumber(L, Vector4.Distance(V(L, 1, "Distance"), V(L, 2, "Distance"))); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dot(IntPtr L)
    {
        try { lua_pushnumber(L, Vector4.Dot(V(L, 1, "Dot"), V(L, 2, "Dot"))); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Magnitude(IntPtr L)
    {
        try { lua_pushnumber(L, V(L, 1, "Magnitude").Length()); return 1; }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Normalize(IntPtr L)
    {
        try
        {
            // A plain table carries no tag, so its normalized result is a Vector3.
            var tag = TagOf(L, 1) is var t && t != 0 ? t : ValueTag.Vector3;
            var v = V(L, 1, "Normalize");
            var n = v.LengthSquared() > 0 ? Vector4.Normalize(v) : Vector4.Zero;
            Push(L, tag, n.X, n.Y, n.Z, n.W);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Works on x, y and z alone and returns a Vector3 whatever the arguments were: (1, 0, 0) and
    /// (0, 1, 0) give (0, 0, 1).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cross(IntPtr L)
    {
        try
        {
            var a = V(L, 1, "Cross");
            var b = V(L, 2, "Cross");
            var c = Vector3.Cross(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z));
            Push(L, ValueTag.Vector3, c.X, c.Y, c.Z, 0);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lerp(IntPtr L)
    {
        try
        {
            var tag = TagOf(L, 1) is var t && t != 0 ? t : ValueTag.Vector3;
            // The factor is clamped to 0..1, so 1.5 returns the second value and nothing is
            // extrapolated. Between x = 0 and x = 10, a factor of 0.25 gives 2.5.
            var r = Vector4.Lerp(V(L, 1, "Lerp"), V(L, 2, "Lerp"), Math.Clamp((float)LuaStack.CheckNumber(L, 3, "Lerp"), 0, 1));
            Push(L, tag, r.X, r.Y, r.Z, r.W);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Euler(IntPtr L)
    {
        try
        {
            const float toRad = MathF.PI / 180f;
            // Scripts pass degrees in the order x, y, z, while this call wants radians as yaw (y),
            // pitch (x) and roll (z), hence argument 2 before 1. Euler(0, 90, 0) gives about (0,
            // 0.707, 0, 0.707).
            var q = Quaternion.CreateFromYawPitchRoll((float)LuaStack.CheckNumber(L, 2, "Euler") * toRad,
                (float)LuaStack.CheckNumber(L, 1, "Euler") * toRad, (float)LuaStack.CheckNumber(L, 3, "Euler") * toRad);
            Push(L, ValueTag.Quaternion, q.X, q.Y, q.Z, q.W);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }
}
