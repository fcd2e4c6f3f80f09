/*
 * Keeps the ordered list of root objects in step with each root's OwnerScene, the link that
 * SceneObject.Scene follows from any depth.
 */
namespace PoemHost.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal Scene(string name) => Name = name;

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnerScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj.OwnerScene = null;
    }

    internal int IndexOfRoot(Transform t) => _roots.IndexOf(t.SceneObject);

    internal void MoveRoot(Transform t, int index)
    {
        _roots.Remove(t.SceneObject);
        // The clamp sees the list already shortened by the removal: with three roots, int.MaxValue
        // becomes 2, the last place.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t.SceneObject);
    }

    public override string ToString() => Name;
}
