using System.Collections;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Routines;

/// <summary>
/// Runs routines across frames. A routine runs at once up to its first yield, then resumes in
/// the routine pass of later frames (or at end of frame, or after a fixed update).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private List<Routine> _active = new();
    private List<Routine> _next = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _afterFixed = new();
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    public int Count => _active.Count + _endOfFrame.Count + _afterFixed.Count;

    internal RoutineScheduler(EngineHost host) => _host = host;

    /// <summary>Starts a routine owned by a component (or by nothing, when null).</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            throw new InvalidOperationException($"Cannot start a routine on inactive or destroyed '{owner}'.");
        var routine = new Routine(this, owner, body);
        if (owner is not null)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Routine>(2);
            list.Add(routine);
        }
        Advance(routine);
        if (!routine.IsDone) Park(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var r in list) r.IsDone = true;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var c in obj.Components) StopAll(c);
    }

    internal void Forget(Routine r)
    {
        if (r.Owner is not null && _byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) _byOwner.Remove(r.Owner);
        }
    }

    /// <summary>The routine pass: resumes every routine whose wait is over.</summary>
    internal void RunFramePass()
    {
        (_active, _next) = (_next, _active);
        _next.Clear();
        var frame = _host.Time.FrameCount;
        foreach (var r in _active)
        {
            if (r.IsDone) continue;
            if (r.ResumeFrame > frame || !IsReady(r)) { _next.Add(r); continue; }
            Advance(r);
            if (!r.IsDone) Park(r);
        }
        _active.Clear();
    }

    internal void RunEndOfFrame() => RunList(_endOfFrame);
    internal void RunAfterFixedUpdate() => RunList(_afterFixed);

    private void RunList(List<Routine> list)
    {
        if (list.Count == 0) return;
        var batch = list.ToArray();
        list.Clear();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            Advance(r);
            if (!r.IsDone) Park(r);
        }
    }

    private bool IsReady(Routine r) => r.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.ScaledTime => _host.Time.Time >= r.WaitUntilTime,
        WaitKind.RealTime => _host.Time.RealtimeSinceStartup >= r.WaitUntilTime,
        WaitKind.Condition => r.WaitCondition!() == r.WaitConditionValue,
        WaitKind.Operation => r.WaitOperation!.IsDone,
        _ => true,
    };

    private void Park(Routine r)
    {
        switch (r.Wait)
        {
            case WaitKind.EndOfFrame: _endOfFrame.Add(r); break;
            case WaitKind.FixedUpdate: _afterFixed.Add(r); break;
            default: _next.Add(r); break;
        }
    }

    /// <summary>Steps the routine until it yields something that makes it wait, or ends.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var frame = r.Frames.Peek();
            bool moved;
            try { moved = frame.MoveNext(); }
            catch (Exception e)
            {
                Log.Write(LogType.Exception, $"Routine of {r.Owner?.ToString() ?? "host"} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Finish(r); return; }
                continue; // the outer routine resumes at once, as after a nested call
            }
            if (SetWait(r, frame.Current)) return;
        }
    }

    /// <summary>Sets what the routine waits for; false when it should continue at once.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        r.ResumeFrame = _host.Time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Wait = WaitKind.ScaledTime;
                r.WaitUntilTime = _host.Time.Time + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealTime;
                r.WaitUntilTime = _host.Time.RealtimeSinceStartup + w.Seconds;
                return true;
            case WaitUntil w:
                r.Wait = WaitKind.Condition;
                r.WaitCondition = w.Condition;
                r.WaitConditionValue = true;
                if (w.Condition()) return false;
                return true;
            case WaitWhile w:
                r.Wait = WaitKind.Condition;
                r.WaitCondition = w.Condition;
                r.WaitConditionValue = false;
                if (!w.Condition()) return false;
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedUpdate;
                return true;
            case IEnumerator nested:
                r.Frames.Push(nested);
                return false;
            case IOperation op:
                if (op.IsDone) return false;
                r.Wait = WaitKind.Operation;
                r.WaitOperation = op;
                return true;
            default:
                r.Wait = WaitKind.NextFrame; // unknown yields wait one frame
                return true;
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        Forget(r);
    }
}
