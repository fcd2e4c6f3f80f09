using System.Numerics;
using PoemHost.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PoemHost.Engine.Rendering.Raylib;

/// <summary>
/// Reads the window's mouse, wheel, keys and typed characters (Unicode code points) for the
/// input system. Raylib polls the devices when a frame is presented, so this reads the state
/// as of the end of the previous frame. The Android back key arrives as Escape. Desktop touch
/// points are raylib's copy of the mouse, so they are not reported as touches.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey key, KeyCode code)[] s_keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Back, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
        };
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return keys.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        if (!RL.IsWindowReady()) return;
        var height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        frame.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        frame.MousePresent = true;
        frame.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.ScrollDelta = RL.GetMouseWheelMoveV();
        frame.KeysDown.Clear();
        foreach (var (key, code) in s_keys)
            if (RL.IsKeyDown(key)) frame.KeysDown.Add(code);
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(cp));
        // A held key repeats as typing for editing keys.
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Typed.Append('\b');
    }
}
