using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tweening;

/// <summary>
/// Something that plays over time: a delay, then one or more loops of <see cref="Duration"/>
/// seconds. Playback is a single position on that timeline (<see cref="Goto"/>), so frame
/// updates, completing early and a sequence driving its children all take the same path.
/// </summary>
public abstract class Tween
{
    // Absorbs float drift in summed frame times: a 1 s tween stepped 60 × 1/60 s completes.
    private const double Tolerance = 1e-5;

    private double _time;
    private int _completedLoops;
    private bool _started;

    internal TweenManager? Manager;
    internal int ManagerSlot = -1;

    /// <summary>What the tween animates (a transform, a canvas group …); used to kill tweens by target and to stop when it is destroyed.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    protected static void CheckDuration(float duration)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
    }

    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Runs on unscaled real time instead of scaled game time.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Removed from its manager when complete (else it stays until killed and can be replayed).</summary>
    public bool AutoKill { get; internal set; } = true;

    internal Action? OnCompleteAction;
    internal Action? OnStepCompleteAction;
    internal Action? OnUpdateAction;
    internal Action? OnKillAction;

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>True while owned by a sequence, which drives it instead of the manager.</summary>
    public bool IsNested { get; internal set; }

    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds played so far, delay included.</summary>
    public double Elapsed => _time;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        IsActive = false;
        IsPlaying = false;
        Manager?.Forget(this);
        OnKilled();
        OnKillAction?.Invoke();
    }

    /// <summary>Jumps to the end and runs the completion callbacks; endless loops have no end, so nothing happens.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Loops < 0) return;
        Goto(FullDuration);
    }

    /// <summary>Goes back to the start and plays again (for tweens kept after completion).</summary>
    public void Restart()
    {
        if (!IsActive) return;
        Rewind();
        IsPlaying = true;
    }

    internal void Advance(float dt) => Goto(_time + dt);

    /// <summary>Moves the playback position to <paramref name="time"/> seconds (delay included), firing callbacks passed on the way forward.</summary>
    public void Goto(double time)
    {
        if (!IsActive) return;
        if (time < 0) time = 0;
        _time = time;
        if (time < Delay) return;
        if (!_started)
        {
            _started = true;
            Ease = Ease == Ease.Unset ? Manager?.DefaultEase ?? TweenManager.StandardEase : Ease;
            OnStart();
        }

        var active = time - Delay;
        int loopsDone, loop;
        float position;
        bool finished;
        if (Duration <= 0f)
        {
            // A zero-length tween is over at once, however many loops it asks for.
            loopsDone = Math.Max(Loops, 1);
            loop = loopsDone - 1;
            position = 0f;
            finished = true;
        }
        else
        {
            var total = Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
            finished = active >= total - Tolerance;
            if (finished)
            {
                loopsDone = Loops;
                loop = Loops - 1;
                position = Duration;
            }
            else
            {
                loop = (int)((active + Tolerance) / Duration);
                position = (float)Math.Max(0, active - (double)loop * Duration);
                loopsDone = loop;
            }
        }

        var justCompleted = finished && !IsComplete;
        Render(Duration <= 0f ? 1f : position / Duration, loop);

        var crossed = loopsDone - _completedLoops;
        _completedLoops = loopsDone;
        if (!finished) IsComplete = false;
        OnUpdateAction?.Invoke();
        for (var i = 0; i < crossed && IsActive; i++) OnStepCompleteAction?.Invoke();
        if (!justCompleted || !IsActive) return;
        IsComplete = true;
        OnCompleteAction?.Invoke();
        if (AutoKill && !IsNested) Kill();
    }

    /// <summary>Back to before the start: the target returns to its start value and callbacks can fire again.</summary>
    internal void Rewind()
    {
        if (_started) OnRewind();
        _time = 0;
        _completedLoops = 0;
        IsComplete = false;
    }

    private void Render(float fraction, int loop)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var t = backwards ? 1f - fraction : fraction;
        Apply(t, loop);
    }

    /// <summary>Called once when the tween is killed.</summary>
    protected virtual void OnKilled() { }

    /// <summary>Puts the target back to its start state.</summary>
    protected virtual void OnRewind() => Render(0f, 0);

    /// <summary>Reads start values; called once, when the delay is over.</summary>
    protected virtual void OnStart() { }

    /// <summary>Shows the state at <paramref name="fraction"/> of a loop (0 start, 1 end; already mirrored for yoyo loops).</summary>
    protected abstract void Apply(float fraction, int loop);

    /// <summary>True when the target is gone, so the tween must die without completing.</summary>
    internal virtual bool IsTargetDestroyed => Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>The eased progress for a loop fraction.</summary>
    protected float Eased(float fraction) => EaseCurves.Evaluate(Ease, fraction);
}
