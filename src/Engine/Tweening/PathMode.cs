namespace PoemHost.Engine.Tweening;

/// <summary>Which axes a path moves its target on; the other axis keeps the value it had at the start.</summary>
public enum PathMode
{
    /// <summary>Same as <see cref="Full3D"/>.</summary>
    Ignore = 0,
    Full3D = 1,

    /// <summary>Moves on X and Z; Y stays.</summary>
    TopDown2D = 2,

    /// <summary>Moves on X and Y; Z stays.</summary>
    Sidescroller2D = 3,
}
