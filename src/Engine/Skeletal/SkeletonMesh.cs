/*
 * Walks an armature's slots in order and appends one quad per visible attachment, descending into
 * child armatures as it meets them so that their quads keep the slot's depth. AddTo gathers the
 * quads in a per-thread list and passes them to the vertex helper; Build appends to the caller's
 * list without clearing it.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.Skeletal;

/// <summary>
/// Turns a posed armature into UI quads: four vertices per visible attachment (bottom-left,
/// top-left, top-right, bottom-right), in draw order, child armatures in their slot's place.
/// </summary>
public static class SkeletonMesh
{
    /// <summary>
    /// Reused to avoid an allocation per rebuild. AddTo passes a span over its storage, so the list
    /// must not grow while AddQuads runs.
    /// </summary>
    [ThreadStatic] private static List<UIVertex>? t_quads;

    /// <summary>Adds the posed armature's quads to a graphic's mesh (none without an armature).</summary>
    public static void AddTo(UI.VertexHelper vh, Armature? armature, Color tint)
    {
        var quads = t_quads ??= new List<UIVertex>();
        quads.Clear();
        if (armature is not null) Build(armature, quads, tint);
        vh.AddQuads(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads));
    }

    public static void Build(Armature armature, List<UIVertex> output, Color tint) =>
        Build(armature, output, Matrix3x2.Identity, tint);

    private static void Build(Armature armature, List<UIVertex> output, Matrix3x2 root, Color tint)
    {
        if (armature.IsDisposed) return;
        foreach (var slot in armature.Skeleton.Slots)
        {
            if (slot.ChildArmature is { } child)
            {
                // The child inherits the slot's transform and colour, and the slot's own
                // attachment is skipped.
                Build(child, output, slot.Bone.World * root, tint * slot.Color);
                continue;
            }
            if (slot.Attachment is not { } a) continue;
            var color = (tint * slot.Color * a.Color).ToColor32();
            if (color.A == 0) continue;
            var local = Matrix3x2.CreateRotation(a.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.Position);
            // Vectors are rows here, so the leftmost matrix applies first: attachment to bone,
            // bone to armature, armature to root.
            var m = local * slot.Bone.World * root;
            var hw = a.Size.X / 2;
            var hh = a.Size.Y / 2;
            // Bottom corners take the second v and top corners the first. A size of (4, 2) spans x
            // from -2 to 2 and y from -1 to 1.
            output.Add(Vertex(m, -hw, -hh, color, a.Uv.X, a.Uv.W));
            output.Add(Vertex(m, -hw, hh, color, a.Uv.X, a.Uv.Y));
            output.Add(Vertex(m, hw, hh, color, a.Uv.Z, a.Uv.Y));
            output.Add(Vertex(m, hw, -hh, color, a.Uv.Z, a.Uv.W));
        }
    }

    private static UIVertex Vertex(Matrix3x2 m, float x, float y, Color32 color, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new UIVertex(new Vector3(p, 0), color, new Vector2(u, v));
    }
}
