using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>
/// The mesh a graphic builds: vertices in the graphic's local space and triangles as index
/// triples. Mesh modifiers read and rewrite it before it is drawn.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>The vertices, for modifiers that move or recolour many at once.</summary>
    public List<UIVertex> Vertices => _vertices;
    public List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);
    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));
    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    public UIVertex GetVert(int i) => _vertices[i];
    public void SetVert(int i, UIVertex v) => _vertices[i] = v;

    /// <summary>Adds a quad of four vertices (in order around it) as two triangles 0-1-2, 2-3-0.</summary>
    public void AddQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        var start = _vertices.Count;
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad: lower-left → upper-left → upper-right → lower-right; uv rows top-down.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // uvMin is the texture's top-left of the region, uvMax its bottom-right (v grows down).
        AddQuad(
            new UIVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)),
            new UIVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)));
    }

    /// <summary>Quads of four consecutive vertices each (text glyphs), as the generator emits them.</summary>
    public void AddQuads(ReadOnlySpan<UIVertex> quads)
    {
        for (var i = 0; i + 3 < quads.Length; i += 4) AddQuad(quads[i], quads[i + 1], quads[i + 2], quads[i + 3]);
    }
}

/// <summary>Rewrites a graphic's mesh after it is built (vertical text, banded alpha, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
