/*
 * Builds drawable batches from the graphics under each canvas that sorts on its own, then submits
 * them to a backend. Build clears the previous result and calls Walk depth first on each canvas,
 * settling alpha and clip for each object. Emit rebuilds a graphic and hands its mesh to
 * EmitPiece, which appends to the open batch or has Flush close it first. All canvases share one
 * vertex array, one index array and one batch list, and a CanvasDrawList is only a range in that
 * list. Draw therefore needs a draw list from the latest Build.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>One draw of consecutive graphics that share texture, material and clip.</summary>
public readonly record struct UIBatch(Texture? Texture, Material Material, Rect? Clip, int VertexStart, int VertexCount, int IndexStart, int IndexCount);

/// <summary>The batches of one root canvas.</summary>
public readonly record struct CanvasDrawList(Canvas Canvas, int FirstBatch, int BatchCount);

/// <summary>
/// Walks canvases in draw order and turns their graphics into batches: vertices in screen
/// pixels (y up), colours multiplied by tint and canvas-group alpha, clipped by rect masks
/// (culled when outside, faded over the mask's softness).
/// </summary>
public sealed class CanvasBatcher
{
    /// <summary>
    /// Reused by each Build and only ever grown, so entries beyond the counts are leftovers.
    /// Growing swaps in a new array, and a span taken before that still shows the old one.
    /// </summary>
    private UIVertex[] _vertices = new UIVertex[4096];
    private int[] _indices = new int[8192];
    private readonly List<UIBatch> _batches = new();
    private readonly List<CanvasDrawList> _canvases = new();
    private int _vertexCount;
    private int _indexCount;
    /// <summary>
    /// Start of the open batch. What lies between these starts and the counts is not in the batch
    /// list until Flush runs.
    /// </summary>
    private int _batchVertexStart;
    private int _batchIndexStart;
    private Texture? _texture;
    private Material? _material;
    private Rect? _clip;

    public IReadOnlyList<UIBatch> List => _batches;
    public IReadOnlyList<CanvasDrawList> ByCanvas => _canvases;
    public int VertexCount => _vertexCount;
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    private readonly struct ClipState(Rect rect, Vector2 softness)
    {
        public readonly Rect Rect = rect;
        public readonly Vector2 Softness = softness;
    }

    /// <summary>
    /// Canvases are batched in the order given; nothing is sorted here. A nested canvas that
    /// overrides sorting must be in the list itself, because Walk skips it, while other nested
    /// canvases are drawn by their parent's walk.
    /// </summary>
    internal void Build(IReadOnlyList<Canvas> canvases)
    {
        _batches.Clear();
        _canvases.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        _batchVertexStart = 0;
        _batchIndexStart = 0;
        _material = null;
        foreach (var canvas in canvases)
        {
            if (!canvas.IsSortingRoot) continue;
            canvas.DrawOrder.Clear();
            var first = _batches.Count;
            Walk(canvas, canvas.Transform, InheritedAlpha(canvas), null);
            // Closes the last batch before counting, otherwise it would fall into the next canvas'
            // range or, after the last canvas, be lost.
            Flush();
            _material = null;
            if (_batches.Count > first) _canvases.Add(new CanvasDrawList(canvas, first, _batches.Count - first));
        }
    }

    /// <summary>Alpha of the canvas groups above a nested canvas (a root canvas has none above it).</summary>
    private static float InheritedAlpha(Canvas canvas)
    {
        // Starts at the parent because Walk applies the canvas' own group. Groups of 0.5 and 0.8
        // above it give 0.4.
        var alpha = 1f;
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components.Each())
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) return alpha;
            }
        }
        return alpha;
    }

    /// <summary>
    /// Alpha and clip are passed by value, so what an object's components change reaches its
    /// children but not its siblings. A parent is emitted before its children, which puts them on
    /// top.
    /// </summary>
    private void Walk(Canvas canvas, Transform t, float alpha, ClipState? clip)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        Graphic? graphic = null;
        var own = clip; // a mask clips what lies below it, not its own graphic
        foreach (var c in obj.Components.Each())
        {
            switch (c)
            {
                // A nested canvas that sorts on its own is drawn as its own list.
                case Canvas nested when nested != canvas && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    // Leaves before anything of this object is emitted and takes the whole subtree
                    // with it. The comparison with the walked canvas keeps a walk from stopping at
                    // its own root.
                    return;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D m when m.IsActiveAndEnabled:
                    var r = m.WorldClipRect;
                    // Nested masks clip to their shared area and keep the larger softness per
                    // axis: (10, 0) inside (4, 6) gives (10, 6).
                    clip = new ClipState(clip is { } outer ? outer.Rect.Intersect(r) : r, Vector2.Max(m.Softness, clip?.Softness ?? Vector2.Zero));
                    break;
                case Graphic gr when gr.IsActiveAndEnabled && graphic is null:
                    graphic = gr;
                    break;
            }
        }
        // Waits for the end of the loop so that a group listed after the graphic still fades it.
        if (graphic is not null) Emit(canvas, graphic, alpha, own);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(canvas, children[i], alpha, clip);
    }

    private void Emit(Canvas canvas, Graphic g, float alpha, ClipState? clip)
    {
        g.Rebuild();
        // Depth is the graphic's index in the draw order. It is recorded before the early returns,
        // so empty or fully transparent graphics also take a place.
        g.Depth = canvas.DrawOrder.Count;
        canvas.DrawOrder.Add(g);
        var mesh = g.Mesh;
        var indices = g.MeshIndices;
        if (mesh.Length == 0 || indices.Length == 0) return;
        var tint = g.TintColor;
        var a = alpha * tint.A;
        if (a <= 0f) return;

        var material = g.MaterialForRendering;
        var m = g.Transform.LocalToWorldMatrix;
        var runs = g.TextureRuns;
        if (runs.IsEmpty)
        {
            EmitPiece(mesh, indices, 0, g.MainTexture, material, clip, tint, a, m);
            return;
        }
        // Slicing moves the vertices to zero, but a run's indices still count from the start of
        // the whole mesh, hence the run's vertex start as base.
        foreach (var run in runs)
            EmitPiece(mesh.Slice(run.VertexStart, run.VertexCount), indices.Slice(run.IndexStart, run.IndexCount), run.VertexStart, run.Texture, material, clip, tint, a, m);
    }

    /// <summary>Appends part of a mesh (indices relative to <paramref name="vertexBase"/>) to the current or a new batch.</summary>
    private void EmitPiece(ReadOnlySpan<UIVertex> mesh, ReadOnlySpan<int> indices, int vertexBase, Texture? texture, Material material,
        ClipState? clip, Color tint, float a, Matrix4x4 m)
    {
        Rect? clipRect = clip?.Rect;
        // Must come before the three assignments, since Flush stores the old values. Only
        // neighbours merge, to keep the draw order: textures A, A, B, A give three batches.
        if (_vertexCount > _batchVertexStart && (!ReferenceEquals(texture, _texture) || !ReferenceEquals(material, _material) || clipRect != _clip))
            Flush();
        _texture = texture;
        _material = material;
        _clip = clipRect;

        EnsureCapacity(mesh.Length, indices.Length);
        var start = _vertexCount;
        var multiply = tint.R != 1f || tint.G != 1f || tint.B != 1f || a != 1f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < mesh.Length; i++)
        {
            var v = mesh[i];
            v.Position = Vector3.Transform(v.Position, m);
            if (multiply) v.Color = Multiply(v.Color, tint.R, tint.G, tint.B, a);
            if (v.Position.X < minX) minX = v.Position.X;
            if (v.Position.X > maxX) maxX = v.Position.X;
            if (v.Position.Y < minY) minY = v.Position.Y;
            if (v.Position.Y > maxY) maxY = v.Position.Y;
            // Written past the vertex count, which moves only after the mask test, so the next
            // piece overwrites a culled one.
            _vertices[start + i] = v;
        }
        if (clip is { } cs)
        {
            var bounds = Rect.MinMax(minX, minY, maxX, maxY);
            if (!cs.Rect.Overlaps(bounds)) return; // wholly outside the mask: culled
            if (cs.Softness != Vector2.Zero) Soften(start, mesh.Length, cs);
        }
        _vertexCount += mesh.Length;
        // Makes indices relative to the batch's first vertex, as Draw passes only that slice. With
        // the batch at 100, the piece at 140 and a base of 8, index 8 becomes 40.
        var baseIndex = start - _batchVertexStart - vertexBase;
        for (var i = 0; i < indices.Length; i++) _indices[_indexCount + i] = indices[i] + baseIndex;
        _indexCount += indices.Length;
    }

    /// <summary>
    /// Fades by distance to the nearest edge: with x from 0 to 100 and softness 20, a vertex at 5
    /// keeps 0.25 and one at 50 keeps all. An axis without softness is skipped, which also avoids
    /// dividing by zero.
    /// </summary>
    private void Soften(int start, int count, ClipState cs)
    {
        var r = cs.Rect;
        for (var i = start; i < start + count; i++)
        {
            var p = _vertices[i].Position;
            var f = 1f;
            if (cs.Softness.X > 0) f *= Math.Clamp(MathF.Min(p.X - r.XMin, r.XMax - p.X) / cs.Softness.X, 0f, 1f);
            if (cs.Softness.Y > 0) f *= Math.Clamp(MathF.Min(p.Y - r.YMin, r.YMax - p.Y) / cs.Softness.Y, 0f, 1f);
            if (f < 1f) _vertices[i].Color = Multiply(_vertices[i].Color, 1, 1, 1, f);
        }
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 255 at 0.5 becomes 128.
    /// </summary>
    private static Color32 Multiply(Color32 c, float r, float g, float b, float a) =>
        new((byte)(c.R * r + 0.5f), (byte)(c.G * g + 0.5f), (byte)(c.B * b + 0.5f), (byte)(c.A * a + 0.5f));

    private void Flush()
    {
        var vc = _vertexCount - _batchVertexStart;
        var ic = _indexCount - _batchIndexStart;
        if (vc > 0 && ic > 0)
            _batches.Add(new UIBatch(_texture, _material ?? Material.Default, _clip, _batchVertexStart, vc, _batchIndexStart, ic));
        // The starts move even when no batch was added, so vertices without indices stay out of
        // the next one.
        _batchVertexStart = _vertexCount;
        _batchIndexStart = _indexCount;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        // Doubles, or grows to the exact need if that is more: 4000 used of 4096 plus 10000 gives
        // 14000.
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    /// <summary>Submits one canvas' batches; <paramref name="view"/> maps its world space to target pixels.</summary>
    internal void Draw(IRenderBackend backend, CanvasDrawList list, Matrix4x4 view)
    {
        backend.SetView(view);
        for (var i = list.FirstBatch; i < list.FirstBatch + list.BatchCount; i++)
        {
            var b = _batches[i];
            backend.SetClip(b.Clip is { } c ? ToPixels(c, view) : null);
            backend.DrawTriangles(_vertices.AsSpan(b.VertexStart, b.VertexCount), _indices.AsSpan(b.IndexStart, b.IndexCount), b.Texture, b.Material);
        }
        // Lifts the last batch's clip so it does not carry over to later draws.
        backend.SetClip(null);
    }

    /// <summary>Screen pixels with y up (overlay world space) to target pixels with y down.</summary>
    internal static Matrix4x4 OverlayView(int targetHeight) => Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, targetHeight, 0);

    private static RectInt ToPixels(Rect r, Matrix4x4 view)
    {
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), view);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), view);
        // A view that flips y swaps the corners, hence the min and max. Rounding outwards keeps
        // partly covered pixels: at target height 100, y from 10.2 to 20.6 becomes rows 79 to 90.
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
