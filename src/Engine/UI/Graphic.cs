using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// A visible UI element: it fills a mesh in its rectangle's local space (<see cref="OnPopulateMesh"/>),
/// lets the mesh modifiers on its object rewrite it, and is drawn by its canvas in hierarchy
/// order. The mesh is rebuilt only when marked dirty.
/// </summary>
public abstract class Graphic : Component, IRectTransformListener
{
    [ThreadStatic] private static VertexHelper? t_scratch;
    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;
    private UIVertex[] _mesh = Array.Empty<UIVertex>();
    private int[] _indices = Array.Empty<int>();
    private int _meshCount;
    private int _indexCount;
    private readonly List<TextureRun> _runs = new();

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra margins (left, bottom, right, top) that shrink (positive) the raycast area.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>Colour multiplied in at draw time (control transitions); no mesh rebuild.</summary>
    public Color TintColor { get; set; } = Color.White;

    public virtual Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public Material MaterialForRendering => _material ?? Material.Default;

    public virtual Texture? MainTexture => null;

    public RectTransform RectTransform => SceneObject.EnsureRectTransform();

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Draw order of this graphic within its canvas in the last drawn frame (-1 when not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>The built mesh in local space (triangles as index triples).</summary>
    public ReadOnlySpan<UIVertex> Mesh => _mesh.AsSpan(0, _meshCount);
    public ReadOnlySpan<int> MeshIndices => _indices.AsSpan(0, _indexCount);

    /// <summary>Parts of the mesh with their own textures; empty when the whole mesh uses <see cref="MainTexture"/>.</summary>
    public ReadOnlySpan<TextureRun> TextureRuns => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runs);

    public virtual void SetVerticesDirty() => _verticesDirty = true;
    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void Awake() => SceneObject.EnsureRectTransform();

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>Rebuilds the mesh now if it is dirty.</summary>
    public void Rebuild()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        // A modifier may make another graphic build its mesh meanwhile: it gets its own helper.
        var vh = t_scratch ?? new VertexHelper();
        t_scratch = null;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            foreach (var c in SceneObject.Components.Each())
                if (c is IMeshModifier m && !c.IsDestroyed) m.ModifyMesh(vh);
        }
        catch (Exception e)
        {
            // One faulty graphic or effect draws nothing; the rest of the UI still draws.
            Logging.Log.Write(Logging.LogType.Exception, $"Failed to build the mesh of {this}: {e.GetType().Name}: {e.Message}", e.StackTrace);
            vh.Clear();
        }
        // Buffers only grow, so texts that change length do not reallocate every time.
        _meshCount = vh.CurrentVertCount;
        _indexCount = vh.CurrentIndexCount;
        if (_mesh.Length < _meshCount) _mesh = new UIVertex[_meshCount];
        if (_indices.Length < _indexCount) _indices = new int[_indexCount];
        vh.Vertices.CopyTo(_mesh);
        vh.Indices.CopyTo(_indices);
        _runs.Clear();
        CollectTextureRuns(_runs, _meshCount, _indexCount);
        t_scratch = vh;
    }

    /// <summary>Splits the built mesh into parts by texture; the default draws it all with <see cref="MainTexture"/>.</summary>
    protected virtual void CollectTextureRuns(List<TextureRun> runs, int vertexCount, int indexCount) { }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddRect(r.Min(), r.Max(), _color.ToColor32(), Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle (less padding) and accepted by
    /// every raycast filter on it and its ancestors (canvas groups, masks, custom filters).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var t = (Transform?)Transform;
        var ignoreGroups = false;
        while (t is not null)
        {
            foreach (var c in t.SceneObject.Components.Each())
            {
                if (c is not ICanvasRaycastFilter filter || !c.IsActiveAndEnabled) continue;
                if (filter is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas) break;
            t = t.Parent;
        }
        return true;
    }

    /// <summary>Whether the point (screen) is inside the rectangle less the raycast padding.</summary>
    internal bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = RectTransform.Rect;
        var p = RaycastPadding;
        return Rect.MinMax(r.XMin + p.X, r.YMin + p.Y, r.XMax - p.Z, r.YMax - p.W).ContainsInclusive(local);
    }

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";
}

/// <summary>A part of a graphic's mesh drawn with its own texture (text whose glyphs sit on several atlas pages).</summary>
public readonly record struct TextureRun(Texture? Texture, int IndexStart, int IndexCount, int VertexStart, int VertexCount);

/// <summary>Components that decide whether a raycast at a screen point may hit their object (and its children).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
