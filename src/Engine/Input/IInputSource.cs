using System.Numerics;

namespace PoemHost.Engine.Input;

/// <summary>A finger as the device reports it: where it is, and whether it is still down.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled = false);

/// <summary>
/// What a device reports for one frame. Positions are screen pixels with the origin at the
/// bottom-left (y up), as the UI uses them.
/// </summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 ScrollDelta;
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly List<RawTouch> Touches = new();

    /// <summary>Characters typed since the previous frame (Unicode text, in order).</summary>
    public readonly System.Text.StringBuilder Typed = new();
}

/// <summary>A device polled once per frame: the Raylib window, a test script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared of per-frame deltas) with the current state.</summary>
    void Poll(InputFrame frame);
}
