using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>
/// Sets its canvas' scale factor each frame: constant, or from the screen size against a
/// reference resolution, matching width (0), height (1) or a blend on a log scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The app's design size.</summary>
    public static readonly Vector2 DesignResolution = new(2398, 1080);

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DesignResolution;
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return ScaleFactor;
        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    internal void Apply(Canvas canvas, Vector2 screen)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace) return;
        canvas.ScaleFactor = ComputeScaleFactor(screen);
    }
}
