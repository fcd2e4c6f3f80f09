using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// Conversions between screen points and rectangles. With no camera, screen pixels are the UI's
/// world units (overlay canvases); with a camera the screen point becomes a ray that is met with
/// the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        var (origin, dir) = camera is null ? (new Vector3(screenPoint, -1000f), Vector3.UnitZ) : ScreenPointToRay(camera, screenPoint);
        var m = rect.LocalToWorldMatrix;
        var planePoint = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            world = Vector3.Zero;
            return false;
        }
        var t = Vector3.Dot(planePoint - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            local = Vector2.Zero;
            return false;
        }
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.ContainsInclusive(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : ToVector2(camera.WorldToScreenPoint(world));

    /// <summary>The ray of an orthographic camera through a screen point: from its plane along its forward axis.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera camera, Vector2 screenPoint)
    {
        var origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation));
        return (origin, forward);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
