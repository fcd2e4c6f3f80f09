/*
 * Checks the lifetime of references crossing between .NET and Lua, in both directions. A collected
 * function reference is only queued until ReleaseFreedReferences runs, a disposed one is released
 * at once, and a .NET object held by Lua stays registered until Lua collects it.
 */
using System.Runtime.CompilerServices;

namespace PoemHost.Lua.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Must not be inlined: the references have to die with this frame, or the collector could
    /// still see one as live.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HoldAndDrop(int count)
    {
        for (var i = 0; i < count; i++) _ = _lua.GetFunction("f");
    }

    private static void CollectManaged()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection queues finalizers; this second one reclaims the objects they have
        // finished with.
        GC.Collect();
    }

    [Fact]
    public void Collected_references_are_released_at_the_next_frame()
    {
        _lua.DoString("function f() end");
        HoldAndDrop(50);
        CollectManaged();
        Assert.Equal(50, _lua.FreedReferences.Pending);
        Assert.StartsWith("0 live function references", _lua.DescribeFunctionReferences());
        _lua.ReleaseFreedReferences();
        Assert.Equal(0, _lua.FreedReferences.Pending);
    }

    [Fact]
    public void Disposed_references_are_released_at_once_and_refuse_use()
    {
        _lua.DoString("function f() return 1 end");
        var f = _lua.GetFunction("f")!;
        Assert.StartsWith("1 live", _lua.DescribeFunctionReferences());
        Assert.Equal([1.0], f.Call(Array.Empty<object?>()));
        f.Dispose();
        Assert.StartsWith("0 live", _lua.DescribeFunctionReferences());
        Assert.Throws<ObjectDisposedException>(() => f.Call(Array.Empty<object?>()));
    }

    [Fact]
    public void Objects_held_by_lua_are_freed_when_lua_collects_them()
    {
        var obj = new object();
        _lua["held"] = obj;
        _lua.DoString("local a, b = held, held; assert(rawequal(a, b))");
        Assert.Equal(1, _lua.Objects.Count);
        // The locals a and b ended with their chunk, so clearing the global drops the last Lua
        // reference.
        _lua.DoString("held = nil");
        _lua.Collect();
        Assert.Equal(0, _lua.Objects.Count);
    }
}
