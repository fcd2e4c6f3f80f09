/*
 * Drives child tweens and callbacks from a single position. The Append methods place entries at
 * the current Duration and lengthen it, which must happen before playback. After that the
 * inherited Goto calls Apply with a loop fraction, and Seek turns the step from the last position
 * to the new one into child Goto calls and callback runs. _local and _loop carry that last
 * position between calls.
 */
namespace PoemHost.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks one after another on one timeline. Appended tweens belong to
/// the sequence: it plays, loops and kills them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _local = -1; // last position shown in the current loop; -1 before its start
    private int _loop;

    /// <summary>
    /// Either Tween or Callback is set, not both. Intervals add no entry; they only push later
    /// starts back.
    /// </summary>
    private readonly record struct Entry(double Start, double Length, Tween? Tween, Action? Callback);

    public Sequence() => Ease = Ease.Linear;

    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureNotStarted();
        if (tween.IsNested || tween == this) throw new InvalidOperationException("That tween already belongs to a sequence.");
        // An endless child has infinite length, which would leave no start time for whatever
        // follows.
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops forever cannot be part of a sequence.", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("A killed tween cannot be part of a sequence.", nameof(tween));
        // The manager has to let go first, or it would keep advancing a tween that the sequence
        // now positions.
        tween.Manager?.Forget(tween);
        tween.IsNested = true;
        // Delay and loops count: a delay of 0.5 s and two loops of 1 s take 2.5 s. The length is
        // read once, so changing the child afterwards does not move later entries.
        var length = tween.FullDuration;
        _entries.Add(new Entry(Duration, length, tween, null));
        Duration += (float)length;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureNotStarted();
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval cannot be negative.");
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureNotStarted();
        _entries.Add(new Entry(Duration, 0, null, callback));
        return this;
    }

    private void EnsureNotStarted()
    {
        // Elapsed includes the delay, so the sequence locks at its first time step, even if
        // nothing is shown yet.
        if (Elapsed > 0) throw new InvalidOperationException("A sequence cannot change once it has started playing.");
    }

    protected override void Apply(float fraction, int loop)
    {
        if (loop != _loop)
        {
            // Finish the loop that just ended so its last callbacks run, then start the next one.
            var previousBackwards = LoopType == LoopType.Yoyo && (_loop & 1) == 1;
            Seek(previousBackwards ? 0 : Duration);
            // Restart needs children rewound and _local back at -1, so that callbacks at 0 run
            // again. Yoyo keeps its position, because the next loop turns round from there.
            if (LoopType == LoopType.Restart) ResetEntries();
            _loop = loop;
        }
        Seek((double)fraction * Duration);
    }

    private void Seek(double target)
    {
        var from = _local;
        _local = target;
        if (target >= from)
        {
            for (var i = 0; i < _entries.Count && IsActive; i++)
            {
                var e = _entries[i];
                if (e.Callback is not null)
                {
                    // Arriving on a start counts and leaving it does not, so stepping from -1 to
                    // 0.5 to 1 runs a callback at 0.5 once. A callback may kill the sequence,
                    // hence the IsActive test in the loop.
                    if (e.Start > from && e.Start <= target) e.Callback();
                }
                else if (target >= e.Start && from < e.Start + e.Length) e.Tween!.Goto(target - e.Start);
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var e = _entries[i];
                if (e.Callback is not null)
                {
                    // Mirror of the forward test: leaving a start backwards counts, arriving does
                    // not.
                    if (e.Start <= from && e.Start > target) e.Callback();
                }
                else if (target < e.Start + e.Length && from > e.Start) e.Tween!.Goto(Math.Max(0, target - e.Start));
            }
        }
    }

    private void ResetEntries()
    {
        // Goes last to first, so when several children move one target, the earliest one's start
        // value is written last and stands.
        for (var i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween?.Rewind();
        _local = -1;
    }

    protected override void OnRewind()
    {
        ResetEntries();
        _loop = 0;
    }

    protected override void OnKilled()
    {
        // The children left their manager when appended, so the sequence has to end them itself.
        foreach (var e in _entries) e.Tween?.Kill();
    }

    internal override bool IsTargetDestroyed
    {
        get
        {
            if (base.IsTargetDestroyed) return true;
            // A single destroyed child target condemns the whole sequence.
            foreach (var e in _entries)
                if (e.Tween is { IsTargetDestroyed: true }) return true;
            return false;
        }
    }
}
