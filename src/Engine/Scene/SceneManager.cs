using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Scene;

/// <summary>
/// Loaded scenes of one host: the active scene, and a persistent one for objects that survive
/// scene loads. Scenes are built by registered sources, looked up by name.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<Scene>> _sources = new(StringComparer.Ordinal);
    private string? _pendingLoad;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene(PersistentSceneName);
    }

    /// <summary>Registers how a scene of this name is built (replacing an earlier source).</summary>
    public void Register(string name, Action<Scene> build) => _sources[name] = build;

    public bool IsRegistered(string name) => _sources.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _sources.Keys;

    /// <summary>
    /// Loads a scene by name, replacing the active one. Inside a frame the switch happens at the
    /// end of that frame, so the caller's frame finishes on the old scene.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_sources.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        if (_host.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    internal void LoadPending()
    {
        if (_pendingLoad is null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    private void LoadNow(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray())
            _host.Lifecycle.DestroyNow(root);
        old.IsLoaded = false;

        var scene = new Scene(name);
        ActiveScene = scene;
        try
        {
            _sources[name](scene);
        }
        catch (Exception e)
        {
            Log.Error($"Failed to load scene '{name}': {e.Message}");
            Log.Exception(e);
        }
        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Transform.Parent is not null || root.OwnerScene == PersistentScene) return;
        root.OwnerScene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Active object by name (any depth) or by "/" path from a root; active scene first.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        return FindIn(ActiveScene, nameOrPath) ?? FindIn(PersistentScene, nameOrPath);
    }

    private static SceneObject? FindIn(Scene scene, string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != rootName) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in scene.RootObjects)
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
