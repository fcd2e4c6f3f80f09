/*
 * Tests how C# classes appear to Lua scripts: the Probe class offers one member for each kind of
 * conversion, and short Lua chunks call them and return results to compare. LuaFixture supplies
 * the Lua state, and xUnit builds a new test object, and so a new fixture, for each case. Later
 * tests cover errors crossing in both directions, engine objects, the PoemHost namespace and
 * settings kept per host.
 */
using System.Numerics;
using PoemHost.Engine;
using PoemHost.Lua;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Tests.luahost;

/// <summary>A script-visible class that exercises the binding shapes.</summary>
[ScriptVisible("Test")]
public sealed class Probe
{
    public string Name { get; set; } = "probe";
    public int ReadOnly => 7;
    /// <summary>
    /// A struct field rather than a property, so reading and assigning fields from Lua is covered
    /// as well.
    /// </summary>
    public Color Tint = Color.Red;
    public string? Heard;

    public static Probe Create(string name) => new() { Name = name };
    public Probe Self() => this;
    public double Add(double a, double b) => a + b;
    /// <summary>
    /// Shares its name with the numeric version; the binding has to choose by the Lua types of the
    /// arguments, and a table fits neither.
    /// </summary>
    public string Add(string a, string b) => a + b;
    public int Optional(int a, int b = 10) => a + b;
    public int Count(params object?[] items) => items.Length;
    public Vector3 Scale(Vector3 v, float k) => v * k;
    public int[] Numbers() => [1, 2, 3];
    public void Listen(Action<string> callback) => callback("done");
    public int Ask(Func<int, int> twice) => twice(21);
    public void Fail() => throw new InvalidOperationException("probe failed");
    /// <summary>
    /// Bytes travel as a Lua string in both directions, and an embedded zero byte must not cut it
    /// short.
    /// </summary>
    public byte[] Echo(byte[] bytes) => bytes;
    public static void Empty() { }

    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>
    /// List.Remove finds a delegate by equality, so this works from Lua only if the same Lua
    /// function yields an equal delegate each time it crosses.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>
    /// Iterates over a copy, so a listener may add or remove listeners while it runs.
    /// </summary>
    public void Fire() { foreach (var l in _listeners.ToArray()) l(); }

    [ScriptHidden]
    public void Hidden() { }
}

public sealed class BindingTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    private object? Eval(string code) => _f.Lua.DoString("local p = Test.Probe.New()\n" + code).FirstOrDefault();

    /// <summary>
    /// Numbers come back as doubles whatever the C# return type, so Optional(1) is expected as
    /// 11.0. In the listener case f is removed before Fire, so only the function adding 10 runs and
    /// n is 10, not 11.
    /// </summary>
    [Theory]
    [InlineData("return p:Add(1, 2)", 3.0)]
    [InlineData("return p:Add('a', 'b')", "ab")]
    [InlineData("return p:Optional(1)", 11.0)]
    [InlineData("return p:Optional(1, 2)", 3.0)]
    [InlineData("return p:Count(1, 'x', true)", 3.0)]
    [InlineData("return p:Count()", 0.0)]
    [InlineData("return p.Name", "probe")]
    [InlineData("p.Name = 'renamed' return p.Name", "renamed")]
    [InlineData("return p.ReadOnly", 7.0)]
    [InlineData("return p.Tint.r + p.Tint.g", 1.0)]
    [InlineData("p.Tint = Color.New(0, 0, 1) return p.Tint.b", 1.0)]
    [InlineData("return p:Scale(Vector3.New(1, 2, 3), 2).z", 6.0)]
    [InlineData("return p:Scale({x = 1, y = 1, z = 1}, 3).y", 3.0)]
    [InlineData("return #p:Numbers()", 3.0)]
    [InlineData("p:Listen(function(s) p.Heard = s end) return p.Heard", "done")]
    [InlineData("return p:Ask(function(n) return n * 2 end)", 42.0)]
    [InlineData("return p:Echo('a\\0b')", "a\0b")]
    [InlineData("return Test.Probe.Create('made').Name", "made")]
    [InlineData("return Probe.Create('global').Name", "global")]
    [InlineData("return p:Self() == p and rawequal(p:Self(), p)", true)]
    [InlineData("return p.Hidden", null)]
    [InlineData("local n = 0 local f = function() n = n + 1 end p:AddListener(f) p:AddListener(function() n = n + 10 end) p:RemoveListener(f) p:Fire() return n", 10.0)]
    [InlineData("local f = function() end p:AddListener(f) p:AddListener(f) p:RemoveListener(f) return p.ListenerCount", 1.0)]
    [InlineData("return tostring(p)", "PoemHost.Host.Tests.luahost.Probe")]
    public void Members_cross_with_their_lua_types(string code, object? expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Argument numbers count the object before the colon as the first, so a missing first
    /// parameter of Optional is reported as argument 2. With a dot, p.Add(1, 2) passes 1 as the
    /// object, which is why the message asks for a colon.
    /// </summary>
    [Theory]
    [InlineData("p:Fail()", "InvalidOperationException: probe failed")]
    [InlineData("p:Add({}, 1)", "no overload of 'Test.Probe.Add'")]
    [InlineData("p.Add(1, 2)", "call methods with ':'")]
    [InlineData("p.ReadOnly = 1", "'ReadOnly' of Probe cannot be set")]
    [InlineData("p:Scale('x', 1)", "bad argument #2 to 'Test.Probe.Scale'")]
    [InlineData("p:Optional()", "bad argument #2 to 'Test.Probe.Optional' (number expected, got no value)")]
    public void Errors_in_bound_calls_become_lua_errors_that_pcall_catches(string call, string message)
    {
        var results = _f.Lua.DoString($"local p = Test.Probe.New()\nlocal ok, err = pcall(function() {call} end)\nreturn ok, err, p:Add(1, 1)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
        Assert.StartsWith("chunk:2:", (string)results[1]!);
        // A further call on the same object shows that the Lua state still works after the caught
        // error.
        Assert.Equal(2.0, results[2]);
    }

    [Fact]
    public void An_uncaught_binding_error_reaches_csharp_with_the_exception_inside()
    {
        var e = Assert.Throws<LuaException>(() => _f.Lua.DoString("Test.Probe.New():Fail()"));
        Assert.Contains("probe failed", e.Message);
        // The C# exception is kept as the inner one, not only as text in the message.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Engine_objects_are_reachable_by_name_parent_and_position()
    {
        // With false, SetParent keeps b's local position at zero, so b follows when a moves and
        // its y reads 2. Find is called after b was made inactive and must still return it.
        var results = _f.Lua.DoString("""
            local a = SceneObject.New('a')
            local b = SceneObject.New('b')
            b.Transform:SetParent(a.Transform, false)
            a.Transform.Position = Vector3.New(1, 2, 3)
            b:SetActive(false)
            return a.Transform.ChildCount, a.Transform:Find('b').SceneObject.Name, b.Transform.Parent.SceneObject == a,
                   b.Transform.Position.y, b.ActiveSelf, b:GetComponent('Transform') == b.Transform, SceneObject.Find('a').Name
            """);
        Assert.Equal([1.0, "b", true, 2.0, false, true, "a"], results);
    }

    [Fact]
    public void Framework_classes_live_in_the_PoemHost_namespace_and_as_globals()
    {
        // Reading a member that Probe lacks through the wrapper gives nil instead of raising an
        // error.
        var results = _f.Lua.DoString("""
            return PoemHost.AppConst.AppName, AppConst.LuaFileListName, PoemHost.WrapCSObj(Test.Probe.New()).Name,
                   PoemHost.WrapCSObj(Test.Probe.New()).missing
            """);
        Assert.Equal(["PoemHost", "LuaFileList.lua", "probe", null], results);
    }

    [Fact]
    public void Wrapping_nothing_is_an_argument_error()
    {
        var e = Assert.Throws<LuaException>(() => _f.Lua.DoString("PoemHost.WrapCSObj(nil)"));
        // WrapCSObj is called with a dot and has no object in front, so its only parameter is
        // number 1.
        Assert.Contains("bad argument #1 to 'WrapCSObj'", e.Message);
    }

    [Fact]
    public void Script_settings_are_writable_from_lua_per_host()
    {
        _f.Lua.DoString("AppConst.UserId = 'u1'");
        Assert.Equal("u1", Host.LuaHost.AppConst.UserId);
        // Building another host makes it the one AppConst reads from, so the value set by the
        // script is no longer seen.
        using var other = new TestHost();
        Assert.Equal("", Host.LuaHost.AppConst.UserId);
    }
}
