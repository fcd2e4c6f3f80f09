using System.Numerics;

namespace PoemHost.Engine.Rendering;

/// <summary>Whole-texture copies between textures and render targets.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (cleared to
    /// transparent first), through <paramref name="material"/> when given: the usual way to apply an
    /// effect to a picture. Leaves the screen as the current target.
    /// </summary>
    public static void Blit(IRenderBackend backend, Texture source, RenderTarget destination, Material? material = null)
    {
        backend.BeginTarget(destination);
        backend.SetView(Matrix4x4.Identity);
        backend.SetClip(null);
        backend.Clear(Color.Clear);
        float w = destination.Width, h = destination.Height;
        ReadOnlySpan<UIVertex> quad =
        [
            new(new Vector3(0, 0, 0), Color32.White, new Vector2(0, 0)),
            new(new Vector3(w, 0, 0), Color32.White, new Vector2(1, 0)),
            new(new Vector3(w, h, 0), Color32.White, new Vector2(1, 1)),
            new(new Vector3(0, h, 0), Color32.White, new Vector2(0, 1)),
        ];
        backend.DrawTriangles(quad, [0, 1, 2, 2, 3, 0], source, material);
        backend.EndTarget();
    }
}
