namespace PoemHost.Host.Core;

/// <summary>The app's named events: handlers registered under a name, each called once per dispatch.</summary>
public sealed class EventDispatcher
{
    private readonly Dictionary<string, List<Action<object[]>>> _handlers = new(StringComparer.Ordinal);

    private EventDispatcher() { }

    public static EventDispatcher Instance => HostLocal<EventDispatcher>.Get(() => new EventDispatcher());

    /// <summary>Registers a handler; the same handler twice under one name is kept once.</summary>
    public static void Regist(string evt, Action<object[]> handler) => Instance.Add(evt, handler);

    public static void UnRegist(string evt, Action<object[]> handler) => Instance.Remove(evt, handler);

    public static void DispatchEvent(string evt, params object[] objs) => Instance.Dispatch(evt, objs);

    /// <summary>Drops every handler of the event name.</summary>
    public static void ClearEvents(string key) => Instance._handlers.Remove(key);

    private void Add(string evt, Action<object[]> handler)
    {
        if (!_handlers.TryGetValue(evt, out var list)) _handlers[evt] = list = new List<Action<object[]>>();
        if (!list.Contains(handler)) list.Add(handler);
    }

    private void Remove(string evt, Action<object[]> handler)
    {
        if (_handlers.TryGetValue(evt, out var list)) list.Remove(handler);
    }

    private void Dispatch(string evt, object[] objs)
    {
        if (!_handlers.TryGetValue(evt, out var list)) return;
        // A handler may register or unregister others while we dispatch.
        foreach (var h in list.ToArray()) h(objs);
    }
}
