using System.Numerics;

namespace PoemHost.Engine.Input;

/// <summary>
/// An input source driven by tests and demos: set the state directly, or queue steps that are
/// applied one per frame (pointer paths, taps, drags).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<ScriptedInput>> _steps = new();
    private readonly Dictionary<int, RawTouch> _touches = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly HashSet<int> _cancelNext = new();
    private Vector2 _scroll;

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;

    /// <summary>Steps still queued (one runs per frame).</summary>
    public int PendingSteps => _steps.Count;

    public void MoveMouse(Vector2 position) => MousePosition = position;
    public void SetButton(int button, bool down) => _buttons[button] = down;
    public void Scroll(Vector2 delta) => _scroll += delta;
    public void SetKey(KeyCode key, bool down) { if (down) _keys.Add(key); else _keys.Remove(key); }
    public void Type(string text) => _typed.Append(text);

    public void TouchDown(int id, Vector2 position) => _touches[id] = new RawTouch(id, position);
    public void TouchMove(int id, Vector2 position) { if (_touches.ContainsKey(id)) _touches[id] = new RawTouch(id, position); }
    public void TouchUp(int id) => _touches.Remove(id);

    /// <summary>Reports the touch as cancelled in the next frame, then forgets it.</summary>
    public void TouchCancel(int id) => _cancelNext.Add(id);

    /// <summary>Queues work for a later frame; each queued step runs at the start of one frame.</summary>
    public ScriptedInput Then(Action<ScriptedInput> step)
    {
        _steps.Enqueue(step);
        return this;
    }

    /// <summary>Queues a mouse drag: press at the first point, move through the rest one per frame, release.</summary>
    public ScriptedInput QueueMouseDrag(params Vector2[] path)
    {
        if (path.Length == 0) return this;
        Then(s => { s.MousePosition = path[0]; s._buttons[0] = true; });
        for (var i = 1; i < path.Length; i++)
        {
            var p = path[i];
            Then(s => s.MousePosition = p);
        }
        return Then(s => s._buttons[0] = false);
    }

    /// <summary>Queues a mouse click: press and release at one point on two frames.</summary>
    public ScriptedInput QueueClick(Vector2 position) => QueueMouseDrag(position);

    /// <summary>Queues a finger path: down at the first point, move through the rest, lift.</summary>
    public ScriptedInput QueueTouchPath(int id, params Vector2[] path)
    {
        if (path.Length == 0) return this;
        Then(s => s.TouchDown(id, path[0]));
        for (var i = 1; i < path.Length; i++)
        {
            var p = path[i];
            Then(s => s.TouchMove(id, p));
        }
        return Then(s => s.TouchUp(id));
    }

    /// <summary>Points from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> equal moves.</summary>
    public static Vector2[] Line(Vector2 from, Vector2 to, int steps)
    {
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++) points[i] = Vector2.Lerp(from, to, i / (float)steps);
        return points;
    }

    void IInputSource.Poll(InputFrame frame)
    {
        if (_steps.Count > 0) _steps.Dequeue()(this);
        frame.MousePosition = MousePosition;
        frame.MousePresent = MousePresent;
        Array.Copy(_buttons, frame.MouseButtons, 3);
        frame.ScrollDelta = _scroll;
        _scroll = Vector2.Zero;
        frame.KeysDown.Clear();
        frame.KeysDown.UnionWith(_keys);
        frame.Typed.Append(_typed);
        _typed.Clear();
        foreach (var t in _touches.Values)
            frame.Touches.Add(_cancelNext.Contains(t.Id) ? t with { Canceled = true } : t);
        foreach (var id in _cancelNext) _touches.Remove(id);
        _cancelNext.Clear();
    }
}
