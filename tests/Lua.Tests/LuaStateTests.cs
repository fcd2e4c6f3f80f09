/*
 * Checks the basic contract of LuaState: running chunks and converting their results, turning Lua
 * errors into LuaException, opening the native modules and redirecting print. Each test gets its
 * own state, and the module tests call NativeModules.OpenAll before any require.
 */
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Lua.Modules;

namespace PoemHost.Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineOptions { Clock = new VirtualClock() });
    private readonly LuaState _lua = new();

    /// <summary>
    /// Torn down in reverse order of creation, the Lua state before the engine host.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Lua numbers arrive as doubles, hence 3.0. SingleOrDefault gives null for a nil result as
    /// well as for no result, and throws on more than one.
    /// </summary>
    [Theory]
    [InlineData("return 1 + 2", 3.0)]
    [InlineData("return 'a' .. 'b'", "ab")]
    [InlineData("return true", true)]
    [InlineData("return nil", null)]
    public void Chunks_return_their_values(string code, object? expected) =>
        Assert.Equal(expected, _lua.DoString(code).SingleOrDefault());

    [Fact]
    public void Errors_carry_the_message_and_traceback()
    {
        // The chunk is named t and error is raised on its first line, though f is called on the
        // second, hence t:1.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local function f() error('boom') end\nf()", "t"));
        Assert.Contains("t:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void Syntax_errors_leave_the_stack_clean()
    {
        Assert.Throws<LuaException>(() => _lua.DoString("this is not lua"));
        // A failed load leaves its message on the Lua stack; a top of 0 proves it was popped.
        Assert.Equal(0, LuaStack.Top(_lua.L));
    }

    [Fact]
    public void Modules_open_under_their_names()
    {
        NativeModules.OpenAll(_lua);
        var results = _lua.DoString("""
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local lpeg = require 'lpeg'
            local bit32 = require 'bit32'
            local socket = require 'socket.core'
            return cjson.encode({a = 1}), safe.decode('{') == nil, lpeg.match(lpeg.P'ab', 'abc'), bit32.band(6, 3), type(socket.gettime())
            """);
        // lpeg.match returns the position after the match, so two matched characters give 3; 6 and
        // 3 share only bit 2. The safe decoder returns nil on bad JSON instead of raising.
        Assert.Equal(["{\"a\":1}", true, 3.0, 2.0, "number"], results);
    }

    [Theory]
    [InlineData("pb", "decode")]
    [InlineData("sproto.core", "newproto")]
    [InlineData("protobuf.c", "_env_new")]
    public void Missing_modules_raise_errors_naming_themselves(string module, string function)
    {
        NativeModules.OpenAll(_lua);
        var e = Assert.Throws<LuaException>(() => _lua.DoString($"require('{module}').{function}()"));
        Assert.Contains($"{module}.{function} is not available", e.Message);
    }

    [Fact]
    public void Print_goes_to_the_configured_sink()
    {
        var lines = new List<string>();
        _lua.Print = lines.Add;
        _lua.DoString("print('a', 1, nil, true)");
        // Values are joined by tabs, nil is spelled out, and the line reaches the sink without a
        // newline.
        Assert.Equal(["a\t1\tnil\ttrue"], lines);
    }
}
