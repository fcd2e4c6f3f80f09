/*
 * Drives the static EventDispatcher with one event name and two handlers, and judges registering,
 * removal and clearing by a single ordered list of what the handlers received.
 */
using PoemHost.Host.Boot;
using PoemHost.Host.Core;
using PoemHost.Engine;
using PoemHost.Engine.Timing;

namespace PoemHost.Host.Tests.core;

public class EventDispatcherTests
{
    [Fact]
    public void Dispatch_calls_each_registered_handler_once_with_the_arguments()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var got = new List<string>();
        Action<object[]> a = o => got.Add("a" + o[0]);
        Action<object[]> b = o => got.Add("b" + o[0]);
        EventDispatcher.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, a);
        // The repeated registration must not add a second call, so dispatch 1 leaves one "a1", not
        // two.
        EventDispatcher.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, a);
        EventDispatcher.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, b);
        EventDispatcher.DispatchEvent(EventNameDef.LANGUAGE_TYPE_CHANGED, 1);
        EventDispatcher.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, a);
        EventDispatcher.DispatchEvent(EventNameDef.LANGUAGE_TYPE_CHANGED, 2);
        EventDispatcher.ClearEvents(EventNameDef.LANGUAGE_TYPE_CHANGED);
        // Clearing dropped b as well, so the list ends with the "b2" of dispatch 2.
        EventDispatcher.DispatchEvent(EventNameDef.LANGUAGE_TYPE_CHANGED, 3);
        Assert.Equal(["a1", "b1", "b2"], got);
    }
}
