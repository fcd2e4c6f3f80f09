using PoemHost.Lua.Native;
using static PoemHost.Lua.Native.LuaApi;
using static PoemHost.Lua.Native.LuaConsts;

namespace PoemHost.Lua.Modules;

/// <summary>
/// Opens the C modules scripts require, by their C openers, into package.loaded. Modules this
/// machine has no library for are opened as stubs whose every function raises an error naming itself.
/// </summary>
public static unsafe class NativeModules
{
    private const string ModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    /// <summary>Module name, library file (null: stub) and C opener, in opening order.</summary>
    private static readonly (string Name, string? File, string Opener)[] s_modules =
    [
        ("pb", null, "luaopen_pb"),
        ("sproto.core", null, "luaopen_sproto_core"),
        ("protobuf.c", null, "luaopen_protobuf_c"),
        ("lpeg", "lpeg.so", "luaopen_lpeg"),
        ("bit32", "bit32.so", "luaopen_bit32"),
        ("socket.core", "socket/core.so", "luaopen_socket_core"),
    ];

    private static readonly Dictionary<string, IntPtr> s_libraries = new();

    /// <summary>Opens every module; the module tables are left on the stack (the caller resets the top).</summary>
    public static void OpenAll(LuaState state)
    {
        foreach (var (name, file, opener) in s_modules)
        {
            if (file is null) OpenStub(state, name);
            else Open(state, name, Opener(file, opener));
        }
        // cjson goes into the registry's _LOADED under both names.
        var cjson = Library("cjson.so");
        var L = state.L;
        LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        var loaded = lua_gettop(L);
        Call(state, (IntPtr)NativeLibraries.Symbol(cjson, "luaopen_cjson"), "cjson");
        lua_pushvalue(L, -1);
        LuaStack.SetField(L, loaded, "cjson");
        Call(state, (IntPtr)NativeLibraries.Symbol(cjson, "luaopen_cjson_safe"), "cjson.safe");
        lua_pushvalue(L, -1);
        LuaStack.SetField(L, loaded, "cjson.safe");
    }

    private static IntPtr Opener(string file, string opener) => NativeLibraries.Symbol(Library(file), opener);

    private static IntPtr Library(string file)
    {
        lock (s_libraries)
        {
            if (!s_libraries.TryGetValue(file, out var handle))
                s_libraries[file] = handle = NativeLibraries.OpenGlobal(ModuleFolder + file);
            return handle;
        }
    }

    private static void Open(LuaState state, string name, IntPtr opener)
    {
        var L = state.L;
        Call(state, opener, name);
        // Record it as loaded under its module name, so require finds this very table.
        LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushvalue(L, -2);
        LuaStack.SetField(L, -2, name);
        lua_settop(L, -2);
    }

    /// <summary>Runs a C opener in protected mode (an error inside it must not panic the state).</summary>
    private static void Call(LuaState state, IntPtr opener, string name)
    {
        var L = state.L;
        lua_pushcclosure(L, opener, 0);
        LuaStack.PushString(L, name);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            var message = LuaStack.ToText(L, -1);
            lua_settop(L, -2);
            throw new LuaException($"Failed to open Lua module '{name}': {message}");
        }
    }

    private static void OpenStub(LuaState state, string name)
    {
        var L = state.L;
        LuaStack.PushString(L, name);
        state.CallRuntime("stub", 1, 1);
        LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushvalue(L, -2);
        LuaStack.SetField(L, -2, name);
        lua_settop(L, -2);
    }
}
