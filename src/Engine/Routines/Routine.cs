using System.Collections;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Routines;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : IOperation
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal Func<bool>? WaitCondition;
    internal bool WaitConditionValue;
    internal IOperation? WaitOperation;
    internal int ResumeFrame;
    private readonly RoutineScheduler _scheduler;

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }

    internal Routine(RoutineScheduler scheduler, Component? owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        Frames.Push(body);
    }

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _scheduler.Forget(this);
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    FixedUpdate,
    Operation,
}
