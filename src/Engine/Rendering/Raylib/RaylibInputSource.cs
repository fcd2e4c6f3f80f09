using PoemHost.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PoemHost.Engine.Rendering.Raylib;

/// <summary>
/// Mouse, wheel, keys and typed text of the Raylib window (Raylib gathers them when a frame is
/// presented). Positions are turned to the UI's bottom-left origin. The mouse is not reported as
/// a touch, so desktop clicks reach the UI once.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();

    private readonly RaylibBackend _window;

    public RaylibInputSource(RaylibBackend window) => _window = window;

    public void Poll(InputFrame frame)
    {
        if (!_window.IsWindowOpen) return;
        var mouse = RL.GetMousePosition();
        frame.MousePosition = new System.Numerics.Vector2(mouse.X, _window.ScreenHeight - mouse.Y);
        frame.MousePresent = RL.IsCursorOnScreen();
        frame.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.ScrollDelta += RL.GetMouseWheelMoveV();

        frame.KeysDown.Clear();
        foreach (var (key, raylib) in s_keys)
            if (RL.IsKeyDown(raylib)) frame.KeysDown.Add(key);

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(c));
        // A held Backspace repeats as typed backspaces, which text fields treat as deletes.
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Typed.Append('\b');
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            // The Android back key is the UI's Escape (cancel); the keypad Enter is Return.
            (KeyCode.Escape, KeyboardKey.Back), (KeyCode.Return, KeyboardKey.KpEnter),
        };
        for (var i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
