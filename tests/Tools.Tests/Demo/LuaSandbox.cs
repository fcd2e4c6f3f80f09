using System.Runtime.InteropServices;
using System.Text;

namespace PoemHost.Tools.Tests.Demo;

/// <summary>
/// A bare LuaJIT state with the standard libraries, for running content scripts against a
/// scripted stand-in of the host's API. Errors come back as exceptions with the traceback.
/// </summary>
internal sealed partial class LuaSandbox : IDisposable
{
    private const string Lib = "libluajit-5.1.so.2";
    private const int LuaGlobalsIndex = -10002;
    private IntPtr _state;

    [LibraryImport(Lib)] private static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] private static partial void luaL_openlibs(IntPtr l);
    [LibraryImport(Lib)] private static partial void lua_close(IntPtr l);
    [LibraryImport(Lib)] private static partial int luaL_loadbuffer(IntPtr l, byte[] buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [LibraryImport(Lib)] private static partial int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] private static partial IntPtr lua_tolstring(IntPtr l, int index, out nuint length);
    [LibraryImport(Lib)] private static partial void lua_settop(IntPtr l, int index);
    [LibraryImport(Lib)] private static partial int lua_gettop(IntPtr l);
    [LibraryImport(Lib)] private static partial void lua_getfield(IntPtr l, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [LibraryImport(Lib)] private static partial void lua_insert(IntPtr l, int index);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr dlopen(string file, int mode);

    // Lua's C modules (cjson.so) find the Lua API among the process's global symbols.
    static LuaSandbox()
    {
        const int RtldNow = 2, RtldGlobal = 0x100;
        if (dlopen(Lib, RtldNow | RtldGlobal) == IntPtr.Zero) throw new DllNotFoundException(Lib);
    }

    public LuaSandbox()
    {
        _state = luaL_newstate();
        luaL_openlibs(_state);
    }

    /// <summary>Runs a chunk and returns its first result as text (null for none or nil).</summary>
    public string? Run(string code, string chunkName)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        var top = lua_gettop(_state);
        try
        {
            if (luaL_loadbuffer(_state, bytes, (nuint)bytes.Length, "@" + chunkName) != 0)
                throw new LuaScriptException(PopText());
            // debug.traceback as the message handler, below the chunk.
            lua_getfield(_state, LuaGlobalsIndex, "debug");
            lua_getfield(_state, -1, "traceback");
            lua_insert(_state, top + 1);
            lua_settop(_state, -2);
            if (lua_pcall(_state, 0, 1, top + 1) != 0) throw new LuaScriptException(PopText());
            return TextAt(-1);
        }
        finally
        {
            lua_settop(_state, top);
        }
    }

    private string PopText()
    {
        var text = TextAt(-1) ?? "(error without a message)";
        lua_settop(_state, -2);
        return text;
    }

    private string? TextAt(int index)
    {
        var p = lua_tolstring(_state, index, out var length);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p, (int)length);
    }

    public void Dispose()
    {
        if (_state == IntPtr.Zero) return;
        lua_close(_state);
        _state = IntPtr.Zero;
    }
}

internal sealed class LuaScriptException(string message) : Exception(message);
