using PoemHost.Engine.Routines;

namespace PoemHost.Engine.Scene;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle: Awake (once, when its object is first
/// active) → OnEnable → Start (before its first update) → FixedUpdate / Update / LateUpdate →
/// OnDisable → OnDestroy (at the end of the frame in which it was destroyed).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal LifecycleState State;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public EngineHost Host => SceneObject.Host;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Whether this component wants updates. Transforms ignore it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is { ActiveInHierarchy: true } && !IsDestroyed)
                Host.Lifecycle.SetEnabled(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && State.HasFlag(LifecycleState.Enabled);

    /// <summary>True once destroyed (or marked for destruction at the end of this frame).</summary>
    public bool IsDestroyed => State.HasFlag(LifecycleState.DestroyPending) || State.HasFlag(LifecycleState.Destroyed);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public Routine StartRoutine(System.Collections.IEnumerator routine) => Host.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Transforms and other structural components take no part in enable/update.</summary>
    internal virtual bool IsStructural => false;

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";
}

[Flags]
internal enum LifecycleState
{
    None = 0,
    Awake = 1,
    Enabled = 2,
    Started = 4,
    StartPending = 8,
    DestroyPending = 16,
    Destroyed = 32,
}
