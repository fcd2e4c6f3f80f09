using System.Collections.Concurrent;
using System.Reflection;
using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Scene;

/// <summary>
/// Drives component lifecycle calls and the per-frame update lists of one host. Only components
/// whose type overrides Update (LateUpdate, FixedUpdate) are kept in that list.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late, bool fixedUpdate)> s_overrides = new();

    private readonly EngineHost _host;
    private readonly UpdateList _updates = new(0);
    private readonly UpdateList _lateUpdates = new(1);
    private readonly UpdateList _fixedUpdates = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    private readonly List<SceneObject> _pendingDestroyObjects = new();

    public Lifecycle(EngineHost host) => _host = host;

    public int UpdateCount => _updates.Count;

    public void Attached(Component c)
    {
        if (c.IsStructural) return;
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    public void SetEnabled(Component c, bool enabled)
    {
        if (c.IsStructural) return;
        if (enabled) Activate(c);
        else Deactivate(c);
    }

    /// <summary>Applies a change of active-in-hierarchy to an object and its subtree.</summary>
    public void PropagateActive(SceneObject obj, bool active)
    {
        if (obj.ActiveInHierarchyField == active) return;
        obj.ActiveInHierarchyField = active;
        if (active)
        {
            foreach (var c in obj.Components.ToArray())
                if (!c.IsStructural && !c.IsDestroyed) Activate(c);
        }
        else
        {
            foreach (var c in obj.Components.ToArray())
                if (!c.IsStructural && !c.IsDestroyed) Deactivate(c);
            _host.Routines.StopAllOf(obj);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            PropagateActive(child.SceneObject, active && child.SceneObject.ActiveSelf);
    }

    private void Activate(Component c)
    {
        if (!c.State.HasFlag(LifecycleState.Awake))
        {
            c.State |= LifecycleState.Awake;
            Invoke(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.State.HasFlag(LifecycleState.Enabled)) return;
        c.State |= LifecycleState.Enabled;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (!c.State.HasFlag(LifecycleState.Started) && !c.State.HasFlag(LifecycleState.StartPending))
        {
            c.State |= LifecycleState.StartPending;
            _pendingStart.Add(c);
        }
        var o = Overrides(c.GetType());
        if (o.update) _updates.Add(c);
        if (o.late) _lateUpdates.Add(c);
        if (o.fixedUpdate) _fixedUpdates.Add(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.State.HasFlag(LifecycleState.Enabled)) return;
        c.State &= ~LifecycleState.Enabled;
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Calls Start on components enabled since the last pass (before their first update).</summary>
    public void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.State &= ~LifecycleState.StartPending;
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.State |= LifecycleState.Started;
            Invoke(c, static x => x.Start(), "Start");
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdates() => Run(_fixedUpdates, static c => c.FixedUpdate(), "FixedUpdate");
    public void RunUpdates() => Run(_updates, static c => c.Update(), "Update");
    public void RunLateUpdates() => Run(_lateUpdates, static c => c.LateUpdate(), "LateUpdate");

    private void Run(UpdateList list, Action<Component> call, string what)
    {
        // Components added during the pass wait for the next frame (they need their Start first).
        var count = list.Count;
        list.BeginPass();
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.State.HasFlag(LifecycleState.Started) || c.IsDestroyed) continue;
            Invoke(c, call, what);
        }
        list.EndPass();
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e)
        {
            Log.Write(LogType.Exception, $"{what} of {c} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
        }
    }

    public void DestroyDeferred(Component c)
    {
        if (c.IsDestroyed) return;
        c.State |= LifecycleState.DestroyPending;
        _pendingDestroyComponents.Add(c);
    }

    public void DestroyDeferred(SceneObject obj)
    {
        if (obj.DestroyPending || obj.IsDestroyed) return;
        MarkPending(obj);
        _pendingDestroyObjects.Add(obj);
    }

    private static void MarkPending(SceneObject obj)
    {
        obj.DestroyPending = true;
        foreach (var c in obj.Components) c.State |= LifecycleState.DestroyPending;
        foreach (var child in obj.Transform.Children) MarkPending(child.SceneObject);
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    public void FlushDestroys()
    {
        // Destroying may request more destroys (OnDestroy handlers); loop until none remain.
        while (_pendingDestroyComponents.Count > 0 || _pendingDestroyObjects.Count > 0)
        {
            var comps = _pendingDestroyComponents.ToArray();
            _pendingDestroyComponents.Clear();
            foreach (var c in comps)
                if (!c.State.HasFlag(LifecycleState.Destroyed)) DestroyComponent(c);

            var objs = _pendingDestroyObjects.ToArray();
            _pendingDestroyObjects.Clear();
            foreach (var o in objs)
                if (!o.IsDestroyed) DestroyNow(o);
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyPending = true;
        foreach (var child in obj.Transform.Children.ToArray())
            DestroyNow(child.SceneObject);
        foreach (var c in obj.Components.ToArray())
            if (!c.IsStructural) DestroyComponent(c);
        _host.Routines.StopAllOf(obj);
        obj.Transform.DetachFromParentForDestroy();
        obj.Transform.State |= LifecycleState.Destroyed;
        obj.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        var wasAwake = c.State.HasFlag(LifecycleState.Awake);
        Deactivate(c);
        c.State |= LifecycleState.Destroyed;
        c.State &= ~LifecycleState.DestroyPending;
        _host.Routines.StopAll(c);
        if (wasAwake) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.SceneObject.RemoveComponent(c);
    }

    private static (bool update, bool late, bool fixedUpdate) Overrides(Type t) => s_overrides.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Has(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Has("Update"), Has("LateUpdate"), Has("FixedUpdate"));
    });

    /// <summary>Slot list with O(1) removal; holes are compacted after each pass.</summary>
    private sealed class UpdateList(int kind)
    {
        private Component?[] _items = new Component?[64];
        private int _count;
        private int _holes;
        private bool _inPass;

        public int Count => _count;
        public Component? this[int i] => _items[i];

        public void Add(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            slot = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes++;
            if (!_inPass && _holes > 32 && _holes > _count / 4) Compact();
        }

        public void BeginPass() => _inPass = true;

        public void EndPass()
        {
            _inPass = false;
            if (_holes > 0) Compact();
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                Slot(c) = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }

        private ref int Slot(Component c)
        {
            switch (kind)
            {
                case 0: return ref c.UpdateSlot;
                case 1: return ref c.LateUpdateSlot;
                default: return ref c.FixedUpdateSlot;
            }
        }
    }
}
