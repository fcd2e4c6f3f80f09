using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Rendering;

/// <summary>Something drawn in the world by <see cref="WorldRenderer"/>: it fills a mesh in its object's local space.</summary>
public abstract class WorldRenderable : Component
{
    /// <summary>Higher orders draw later (on top).</summary>
    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    public Material? Material { get; set; }

    /// <summary>Appends this renderer's batches: one call per texture, positions in local space (y up).</summary>
    internal abstract void Build(MeshBatches batches);

    protected internal override void OnEnable() => WorldRenderer.Of(Host).Add(this);
    protected internal override void OnDisable() => WorldRenderer.Of(Host).Remove(this);
}

/// <summary>Draws a <see cref="Rendering.Sprite"/> at its object, sized by the sprite's pixels per unit, around its pivot.</summary>
public sealed class SpriteRenderer : WorldRenderable
{
    public Sprite? Sprite { get; set; }

    /// <summary>Size in world units for sliced drawing; the sprite's own size when null.</summary>
    public Vector2? Size { get; set; }

    internal override void Build(MeshBatches batches)
    {
        if (Sprite is not { } sprite || sprite.Texture.IsDestroyed) return;
        var size = Size ?? sprite.WorldSize;
        var dest = new Rect(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        var (vertices, indices) = batches.For(sprite.Texture);
        if (Size is not null && sprite.HasBorder)
            SpriteMesh.AddSliced(vertices, indices, sprite, dest, Color.ToColor32(), 1f / sprite.PixelsPerUnit);
        else
            SpriteMesh.AddSimple(vertices, indices, sprite, dest, Color.ToColor32());
    }
}

/// <summary>Vertex and index lists per texture, reused frame to frame.</summary>
internal sealed class MeshBatches
{
    private readonly List<(Texture? Texture, List<UIVertex> Vertices, List<int> Indices)> _batches = new();
    private int _used;

    public int Count => _used;

    public (List<UIVertex> Vertices, List<int> Indices) For(Texture? texture)
    {
        for (var i = 0; i < _used; i++)
            if (_batches[i].Texture == texture) return (_batches[i].Vertices, _batches[i].Indices);
        if (_used == _batches.Count) _batches.Add((texture, new List<UIVertex>(), new List<int>()));
        else _batches[_used] = (texture, _batches[_used].Vertices, _batches[_used].Indices);
        return (_batches[_used].Vertices, _batches[_used++].Indices);
    }

    public (Texture? Texture, List<UIVertex> Vertices, List<int> Indices) this[int i] => _batches[i];

    public void Clear()
    {
        for (var i = 0; i < _used; i++)
        {
            _batches[i].Vertices.Clear();
            _batches[i].Indices.Clear();
        }
        _used = 0;
    }
}

/// <summary>
/// Camera renderer for world sprites and text: draws each enabled <see cref="WorldRenderable"/>
/// the camera's culling mask selects, in sorting order.
/// </summary>
public sealed class WorldRenderer : ICameraRenderer
{
    private readonly List<WorldRenderable> _renderables = new();
    private readonly List<WorldRenderable> _sorted = new();
    private readonly MeshBatches _batches = new();
    private UIVertex[] _world = new UIVertex[64];

    public int Order => 0;

    public static WorldRenderer Of(EngineHost host) => host.Services.GetOrAdd(() => new WorldRenderer());

    internal void Add(WorldRenderable r) { if (!_renderables.Contains(r)) _renderables.Add(r); }
    internal void Remove(WorldRenderable r) => _renderables.Remove(r);

    public void Render(Camera camera, IRenderBackend backend)
    {
        _sorted.Clear();
        foreach (var r in _renderables)
            if (r.IsActiveAndEnabled && camera.Renders(r.SceneObject)) _sorted.Add(r);
        _sorted.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));

        foreach (var r in _sorted)
        {
            _batches.Clear();
            r.Build(_batches);
            var toWorld = r.Transform.LocalToWorldMatrix;
            for (var b = 0; b < _batches.Count; b++)
            {
                var (texture, vertices, indices) = _batches[b];
                if (_world.Length < vertices.Count) _world = new UIVertex[Math.Max(vertices.Count, _world.Length * 2)];
                for (var i = 0; i < vertices.Count; i++)
                {
                    var v = vertices[i];
                    v.Position = Vector3.Transform(v.Position, toWorld);
                    _world[i] = v;
                }
                backend.DrawTriangles(_world.AsSpan(0, vertices.Count), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), texture, r.Material);
            }
        }
    }
}
