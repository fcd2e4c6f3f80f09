using System.Numerics;

namespace PoemHost.Engine.Input;

/// <summary>
/// Input of one host: polls its source at the start of each frame and keeps this frame's and the
/// previous frame's state, so that "went down this frame" and touch phases can be answered.
/// </summary>
public sealed class InputSystem
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _prevButtons = new bool[3];
    private readonly HashSet<KeyCode> _prevKeys = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPositions = new();
    private readonly List<int> _gone = new();
    private Vector2 _prevMouse;
    private string _inputString = "";

    public IInputSource? Source { get; set; }

    public static InputSystem Of(EngineHost host) => host.Services.GetOrAdd(() =>
    {
        var input = new InputSystem();
        host.AddFrameHook(FramePhase.Input, input.Poll);
        return input;
    });

    /// <summary>The scripted source of this host, installing one if the host has another or none (tests).</summary>
    public ScriptedInput UseScripted()
    {
        if (Source is ScriptedInput s) return s;
        s = new ScriptedInput();
        Source = s;
        return s;
    }

    public Vector2 MousePosition => _frame.MousePosition;
    public Vector2 MouseDelta => _frame.MousePosition - _prevMouse;
    public bool MousePresent => _frame.MousePresent;
    public Vector2 MouseScrollDelta => _frame.ScrollDelta;
    public string InputString => _inputString;
    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetMouseButton(int button) => Valid(button) && _frame.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => Valid(button) && _frame.MouseButtons[button] && !_prevButtons[button];
    public bool GetMouseButtonUp(int button) => Valid(button) && !_frame.MouseButtons[button] && _prevButtons[button];

    public bool GetKey(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButton(key - KeyCode.Mouse0) : _frame.KeysDown.Contains(key);
    public bool GetKeyDown(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonDown(key - KeyCode.Mouse0) : _frame.KeysDown.Contains(key) && !_prevKeys.Contains(key);
    public bool GetKeyUp(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonUp(key - KeyCode.Mouse0) : !_frame.KeysDown.Contains(key) && _prevKeys.Contains(key);

    private static bool Valid(int button) => button is >= 0 and < 3;

    /// <summary>Reads the source for a new frame (called from the input step of the frame).</summary>
    public void Poll()
    {
        Array.Copy(_frame.MouseButtons, _prevButtons, 3);
        _prevKeys.Clear();
        _prevKeys.UnionWith(_frame.KeysDown);
        _prevMouse = _frame.MousePosition;
        _frame.ScrollDelta = Vector2.Zero;
        _frame.Typed.Clear();
        _frame.Touches.Clear();
        Source?.Poll(_frame);
        _inputString = _frame.Typed.ToString();
        UpdateTouches();
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        foreach (var raw in _frame.Touches)
        {
            if (!_lastTouchPositions.TryGetValue(raw.Id, out var last))
            {
                if (raw.Canceled) continue;
                _touches.Add(new Touch(raw.Id, raw.Position, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                var delta = raw.Position - last;
                var phase = raw.Canceled ? TouchPhase.Canceled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(new Touch(raw.Id, raw.Position, delta, phase));
            }
        }
        // Fingers that were down last frame and are gone now end this frame.
        _gone.Clear();
        foreach (var (id, pos) in _lastTouchPositions)
            if (!_frame.Touches.Exists(t => t.Id == id)) { _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended)); _gone.Add(id); }
        foreach (var id in _gone) _lastTouchPositions.Remove(id);
        foreach (var raw in _frame.Touches)
        {
            if (raw.Canceled) _lastTouchPositions.Remove(raw.Id);
            else _lastTouchPositions[raw.Id] = raw.Position;
        }
    }
}
