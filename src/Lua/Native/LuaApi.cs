// Function pointers into LuaJIT, bound once per process.
namespace PoemHost.Lua.Native;

#pragma warning disable IDE1006 // C API names

/// <summary>
/// The subset of the Lua 5.1 C API the host uses, as unmanaged function pointers. The short
/// stack and table operations skip the GC transition: they never run Lua code or call back into
/// C# (no metamethods are reached through them, and the only finalizer, the object <c>__gc</c>,
/// is Lua code). Calls that run Lua (pcall, load, gc, close) keep the transition.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// A versioned shared-object name handed to dlopen, so the system loader's own search rules
    /// decide which directory it is found in.
    /// </summary>
    public const string LibraryName = "libluajit-5.1.so.2";

    /// <summary>
    /// The dlopen handle that every function pointer below is looked up from. This class never
    /// closes it, since unloading the library would leave those pointers dangling.
    /// </summary>
    public static IntPtr Library { get; }

    /// <summary>
    /// Returns a zero pointer when the state cannot be allocated, so the result needs a check
    /// before any other call uses it.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr> luaL_newstate;
    /// <summary>
    /// Runs the remaining finalizers and frees all the state's memory. Every pointer obtained from
    /// the state, such as a string or a userdata block, is dead afterwards.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
    /// <summary>
    /// Has to run before the runtime script, which uses the table, string, package and debug
    /// libraries and requires ffi.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> luaL_openlibs;
    /// <summary>
    /// The count of stack slots is also the absolute index of the top one. Callers save it because
    /// a negative index shifts as soon as something is pushed.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    /// <summary>
    /// Also serves as pop: a negative index names the slot that becomes the new top, so -2 drops
    /// one value and -3 drops two.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_remove;
    /// <summary>
    /// Moves the top value down to the given index and shifts the values above it up by one, so the
    /// stack height is unchanged.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_replace;
    /// <summary>
    /// Returns 0 when the stack cannot grow by the requested number of slots. Pushing does not
    /// check for room itself, so code that pushes many values has to ask first.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_checkstack;
    /// <summary>
    /// Gives LUA_TNONE for an index above the top, which lets a callback tell a missing argument
    /// from an explicit nil.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_typename;
    /// <summary>
    /// Also true for a string that converts to a number. Code that must accept numbers only
    /// compares lua_type with LUA_TNUMBER instead.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_isnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_isstring;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    /// <summary>
    /// Yields 0 for a value that does not convert, so a real zero and a failure look alike unless
    /// the type is tested first.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    /// <summary>
    /// The C type is pointer-sized, so the long used here matches it in a 64-bit process.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long> lua_tointeger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    /// <summary>
    /// Converts a number in place to a string, which would confuse lua_next if done to a key during
    /// a traversal. The returned bytes belong to Lua and stay valid only while the string is
    /// reachable, so copy them before popping it.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring;
    /// <summary>
    /// For userdata this is the block size in bytes, which ValueTypes.TagOf compares with the size
    /// of its cell before reading it.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> lua_touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> lua_pushinteger;
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer may be reused after the call. The
    /// explicit length allows embedded zeros.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, byte*, nuint, void> lua_pushlstring;
    /// <summary>
    /// Pops as many upvalues as the last argument says and binds them to the closure, which reads
    /// them back through LuaConsts.UpvalueIndex.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata;
    /// <summary>
    /// Replaces the key on top with the value found. A relative table index is resolved while the
    /// key is still on the stack, so a table directly below the key is -2.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    /// <summary>
    /// The two numbers are size hints for the array part and the hash part. They save rehashing and
    /// do not limit the table.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_createtable;
    /// <summary>
    /// Pushes the new block and returns its address. The memory is not cleared, so each field must
    /// be written before it is read, and Lua frees it once the userdata is collected.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so the stack height depends on
    /// the result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_getmetatable;
    /// <summary>
    /// Pops both key and value, while lua_rawseti takes the key as an argument and pops only the
    /// value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawset;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawseti;
    /// <summary>
    /// Takes the metatable from the top of the stack and pops it, so the target is usually at -2.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_setmetatable;
    /// <summary>
    /// The integers are the argument count, the result count (or LUA_MULTRET) and the stack index
    /// of a message handler, 0 for none. The function and its arguments are popped in every case. A
    /// nonzero return means one error value was pushed in place of the results.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_gc;
    /// <summary>
    /// Pops a key and pushes the next key with its value, or pushes nothing and returns 0 at the
    /// end. The loop body must pop the value and leave the key for the next step.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_next;
    /// <summary>
    /// Pops the top value and returns the integer under which the table keeps it. A nil is not
    /// stored and gives LUA_REFNIL.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> luaL_ref;
    /// <summary>
    /// Makes the integer available to a later luaL_ref, so a reference released twice or used after
    /// release can reach an unrelated value. Negative references are ignored.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> luaL_unref;
    /// <summary>
    /// Only compiles: on 0 the chunk is left on the stack as a function, otherwise an error message
    /// is. Running it takes a separate lua_pcall.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_tothread;

    /// <summary>
    /// Runs before the first access to any static field here. If the library or one symbol is
    /// missing, the exception surfaces as a TypeInitializationException, and later accesses fail
    /// the same way without a retry.
    /// </summary>
    static LuaApi()
    {
        Library = NativeLibraries.OpenGlobal(LibraryName);
        // These casts are unchecked. Each signature must agree with the C declaration as well as
        // with its field, because a wrong parameter type or count corrupts the call instead of
        // failing to compile.
        luaL_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibraries.Symbol(Library, "luaL_newstate");
        lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibraries.Symbol(Library, "lua_close");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibraries.Symbol(Library, "luaL_openlibs");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibraries.Symbol(Library, "lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_checkstack");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_type");
        lua_typename = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)NativeLibraries.Symbol(Library, "lua_typename");
        lua_isnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_isnumber");
        lua_isstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_isstring");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)NativeLibraries.Symbol(Library, "lua_rawequal");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)NativeLibraries.Symbol(Library, "lua_tonumber");
        lua_tointeger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long>)NativeLibraries.Symbol(Library, "lua_tointeger");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)NativeLibraries.Symbol(Library, "lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)NativeLibraries.Symbol(Library, "lua_objlen");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)NativeLibraries.Symbol(Library, "lua_touserdata");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)NativeLibraries.Symbol(Library, "lua_topointer");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)NativeLibraries.Symbol(Library, "lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)NativeLibraries.Symbol(Library, "lua_pushnumber");
        lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)NativeLibraries.Symbol(Library, "lua_pushinteger");
        lua_pushlstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, byte*, nuint, void>)NativeLibraries.Symbol(Library, "lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_pushcclosure");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)NativeLibraries.Symbol(Library, "lua_pushlightuserdata");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibraries.Symbol(Library, "lua_rawgeti");
        lua_createtable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibraries.Symbol(Library, "lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, void*>)NativeLibraries.Symbol(Library, "lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_getmetatable");
        lua_rawset = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibraries.Symbol(Library, "lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibraries.Symbol(Library, "lua_rawseti");
        lua_setmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_setmetatable");
        lua_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)NativeLibraries.Symbol(Library, "lua_pcall");
        lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)NativeLibraries.Symbol(Library, "lua_gc");
        lua_next = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "lua_next");
        luaL_ref = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibraries.Symbol(Library, "luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibraries.Symbol(Library, "luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int>)NativeLibraries.Symbol(Library, "luaL_loadbuffer");
        lua_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)NativeLibraries.Symbol(Library, "lua_tothread");
    }
}
