using System.Numerics;

namespace PoemHost.Engine.Input;

/// <summary>
/// Script-facing input of the current host (the host of the calling thread). The state lives in
/// that host's <see cref="InputSystem"/>.
/// </summary>
public static class Input
{
    private static InputSystem Current =>
        InputSystem.Of(EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread."));

    public static int TouchCount => Current.TouchCount;
    public static Touch GetTouch(int index) => Current.GetTouch(index);
    public static Touch[] Touches => Current.Touches.ToArray();
    public static Vector3 MousePosition => new(Current.MousePosition, 0);
    public static bool MousePresent => Current.MousePresent;
    public static Vector2 MouseScrollDelta => Current.MouseScrollDelta;
    public static string InputString => Current.InputString;
    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => Current.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Current.GetKeyUp(key);

    /// <summary>The scroll wheel as an axis ("Mouse ScrollWheel"); other names read 0.</summary>
    public static float GetAxis(string name) => name == "Mouse ScrollWheel" ? Current.MouseScrollDelta.Y : 0f;
}
