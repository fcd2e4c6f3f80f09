using System.Numerics;

namespace PoemHost.Engine.Rendering;

/// <summary>
/// Builds sprite quads into vertex and index lists. Positions are in a y-up space (a canvas or
/// the world); <paramref name="dest"/> rectangles have their minimum at the bottom-left.
/// </summary>
public static class SpriteMesh
{
    /// <summary>One quad showing the whole sprite stretched over <paramref name="dest"/>.</summary>
    public static void AddSimple(List<UIVertex> vertices, List<int> indices, Sprite sprite, Rect dest, Color32 color)
    {
        var uv = sprite.UvRect;
        AddQuad(vertices, indices, dest.XMin, dest.YMin, dest.XMax, dest.YMax, uv.XMin, uv.YMax, uv.XMax, uv.YMin, color);
    }

    /// <summary>
    /// Nine quads: corners keep their size (border pixels × <paramref name="unitsPerPixel"/>),
    /// edges stretch one way, the centre both ways. Borders shrink evenly when dest is too small.
    /// </summary>
    public static void AddSliced(List<UIVertex> vertices, List<int> indices, Sprite sprite, Rect dest, Color32 color, float unitsPerPixel = 1f)
    {
        if (!sprite.HasBorder)
        {
            AddSimple(vertices, indices, sprite, dest, color);
            return;
        }
        var b = sprite.Border * unitsPerPixel;
        var sx = b.X + b.Z > dest.Width && b.X + b.Z > 0 ? dest.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > dest.Height && b.Y + b.W > 0 ? dest.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [dest.XMin, dest.XMin + b.X * sx, dest.XMax - b.Z * sx, dest.XMax];
        Span<float> ys = [dest.YMin, dest.YMin + b.Y * sy, dest.YMax - b.W * sy, dest.YMax];

        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        var r = sprite.Rect;
        var s = sprite.Border;
        Span<float> us = [r.XMin / tw, (r.XMin + s.X) / tw, (r.XMax - s.Z) / tw, r.XMax / tw];
        // v grows downwards in the texture while y grows upwards on screen.
        Span<float> vs = [r.YMax / th, (r.YMax - s.Y) / th, (r.YMin + s.W) / th, r.YMin / th];

        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            AddQuad(vertices, indices, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], color);
        }
    }

    /// <summary>A quad from (x0, y0) to (x1, y1) with texture coordinates (u0, v0) at the first corner and (u1, v1) at the second.</summary>
    public static void AddQuad(List<UIVertex> vertices, List<int> indices, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color32 color)
    {
        var i = vertices.Count;
        vertices.Add(new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)));
        vertices.Add(new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)));
        vertices.Add(new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)));
        vertices.Add(new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)));
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
        indices.Add(i + 2);
        indices.Add(i + 3);
        indices.Add(i);
    }
}
