namespace PoemHost.Engine.Scene;

/// <summary>A node of the scene: a name, an active flag, a transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public EngineHost Host { get; }
    public Transform Transform { get; private set; }

    /// <summary>Render layer number (0 default, 5 UI); cameras select layers by mask.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene this object belongs to (the root's scene for children).</summary>
    public Scene Scene => Transform.Root.SceneObject.OwnerScene ?? Host.Scenes.ActiveScene;

    internal Scene? OwnerScene;
    internal bool DestroyPending;
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a root object in the host's active scene with a plain transform.</summary>
    public SceneObject(string name = "New Object", EngineHost? host = null) : this(name, host, rect: false) { }

    private SceneObject(string name, EngineHost? host, bool rect)
    {
        Host = host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        _components.Add(Transform);
        Host.Scenes.ActiveScene.AddRoot(this);
        _activeInHierarchy = true;
    }

    /// <summary>Creates a root object whose transform is a <see cref="RectTransform"/> (UI elements).</summary>
    public static SceneObject CreateUI(string name, EngineHost? host = null) => new(name, host, rect: true);

    /// <summary>Makes this object keep its transform as a rectangle transform (once, before children rely on it).</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt) return rt;
        var old = Transform;
        rt = new RectTransform { SceneObject = this };
        rt.CopyPlacementFrom(old);
        old.ReplaceWith(rt);
        _components[0] = rt;
        Transform = rt;
        rt.AdoptLocalPlacement();
        return rt;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        var parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        Host.Lifecycle.PropagateActive(this, parentActive && value);
    }

    internal bool ActiveInHierarchyField
    {
        get => _activeInHierarchy;
        set => _activeInHierarchy = value;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform) || type == typeof(RectTransform))
            return type == typeof(RectTransform) ? EnsureRectTransform() : Transform;
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.SceneObject = this;
        _components.Add(component);
        Host.Lifecycle.Attached(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys this object at the end of the frame (with its children and components).</summary>
    public static void Destroy(SceneObject? obj) { if (obj is not null) obj.Host.Lifecycle.DestroyDeferred(obj); }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null) return;
        if (component is Transform) Destroy(component.SceneObject);
        else component.Host.Lifecycle.DestroyDeferred(component);
    }

    /// <summary>Destroys at once; for tools and tests, not for game code in the middle of a frame.</summary>
    public static void DestroyImmediate(SceneObject? obj) { if (obj is not null) obj.Host.Lifecycle.DestroyNow(obj); }

    /// <summary>Finds an active object by name, or by a "/" path from a root, in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath, EngineHost? host = null)
    {
        host ??= EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");
        return host.Scenes.Find(nameOrPath);
    }

    /// <summary>Keeps the root of this object alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Host.Scenes.MoveToPersistent(obj.Transform.Root.SceneObject);

    public override string ToString() => Name;
}
