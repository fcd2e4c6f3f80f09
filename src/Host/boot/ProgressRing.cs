namespace PoemHost.Host.Boot;

/// <summary>The update panel's ring: each frame closes 15 % of the gap to the target and snaps to full above 0.99.</summary>
public static class ProgressRing
{
    public const float Factor = 0.15f;

    public static float Step(float fill, float target)
    {
        fill += (target - fill) * Factor;
        return fill > 0.99f ? 1f : fill;
    }

    /// <summary>Marker rotation (degrees about z) at the ring's leading edge.</summary>
    public static float MarkerAngle(float fill) => fill * -360f;
}
