namespace PoemHost.Engine.Tweening;

/// <summary>How a tween with several loops plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart = 0,

    /// <summary>Odd loops play backwards, so the motion goes back and forth.</summary>
    Yoyo = 1,
}
