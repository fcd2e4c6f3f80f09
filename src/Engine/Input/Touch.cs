using System.Numerics;

namespace PoemHost.Engine.Input;

/// <summary>Phase of a touch in the current frame (numbers as scripts see them, began = 1).</summary>
public enum TouchPhase
{
    Began = 1,
    Moved = 2,
    Stationary = 3,
    Ended = 4,
    Canceled = 5,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    public Vector2 RawPosition => Position;
}
