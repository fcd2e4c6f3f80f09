namespace PoemHost.Engine.Skeletal;

/// <summary>What happened to a track entry during an update, in order.</summary>
public enum AnimationEventKind { Start, Complete, KeyFrame, End }

/// <summary>
/// Plays animations on tracks of a skeleton: one current entry per track plus a queue. Events of
/// an update are collected and dispatched after the update, so handlers may start new
/// animations safely.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(AnimationEventKind kind, TrackEntry entry, EventData? ev)> _queue = new();
    private bool _dispatching;

    public Skeleton Skeleton { get; }
    public float TimeScale { get; set; } = 1;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, EventData>? Event;

    public AnimationState(Skeleton skeleton) => Skeleton = skeleton;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track] : null;

    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, name, loop ? 0 : 1);

    /// <summary>Replaces whatever plays on the track; <paramref name="playTimes"/> 0 loops for ever.</summary>
    public TrackEntry SetAnimation(int track, string name, int playTimes)
    {
        var entry = new TrackEntry(Find(name), track, Math.Max(0, playTimes));
        while (_tracks.Count <= track) _tracks.Add(null);
        var old = _tracks[track];
        if (old is not null) Enqueue(AnimationEventKind.End, old);
        _tracks[track] = entry;
        Enqueue(AnimationEventKind.Start, entry);
        CollectEvents(entry, -1, 0);
        Dispatch();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one of the track. A positive delay starts it that many
    /// seconds after the previous entry started; zero or less, that long before the previous
    /// entry ends (its first loop, when it loops).
    /// </summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay)
    {
        var last = GetCurrent(track);
        if (last is null) return SetAnimation(track, name, loop);
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(Find(name), track, loop ? 0 : 1);
        var end = last.Animation.Duration * Math.Max(1, last.PlayTimes);
        entry.StartAfter = delay > 0 ? delay : Math.Max(0, end + delay);
        last.Next = entry;
        return entry;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    public void ClearTrack(int track)
    {
        var entry = GetCurrent(track);
        if (entry is null) return;
        _tracks[track] = null;
        Enqueue(AnimationEventKind.End, entry);
        Dispatch();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and dispatches what happened.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            var step = delta * entry.TimeScale;
            var before = entry.TrackTime;
            Advance(entry, before, before + step);
            var next = entry.Next;
            if (next is not null && entry.TrackTime >= next.StartAfter)
            {
                var overshoot = before + step - next.StartAfter;
                entry.Next = null;
                Enqueue(AnimationEventKind.End, entry);
                _tracks[i] = next;
                Enqueue(AnimationEventKind.Start, next);
                CollectEvents(next, -1, 0);
                Advance(next, 0, Math.Max(0, overshoot));
            }
        }
        Dispatch();
    }

    /// <summary>Poses the skeleton: bones from the setup pose, then every track in order.</summary>
    public void Apply()
    {
        Skeleton.SetBonesToSetupPose();
        foreach (var entry in _tracks)
            if (entry is not null) KeyFrames.Apply(entry.Animation, Skeleton, entry.AnimationTime);
        Skeleton.UpdateWorldTransform();
    }

    private void Advance(TrackEntry entry, float from, float to)
    {
        if (entry.IsComplete) { entry.TrackTime = to; return; }
        var d = entry.Animation.Duration;
        var limit = entry.PlayTimes == 0 ? float.PositiveInfinity : d * entry.PlayTimes;
        var end = Math.Min(to, limit);
        var loopFrom = (int)Math.Floor(from / d);
        var loopTo = (int)Math.Floor(end / d);
        // Walk loop by loop so that events and loop ends come out in time order.
        for (var loop = loopFrom; loop <= loopTo; loop++)
        {
            var a = Math.Max(from, loop * d) - loop * d;
            var b = Math.Min(end, (loop + 1) * d) - loop * d;
            CollectEvents(entry, loop == loopFrom ? a : -1, b);
            if (end >= (loop + 1) * d && from < (loop + 1) * d)
            {
                entry.CompletedLoops++;
                Enqueue(AnimationEventKind.Complete, entry);
                if (entry.IsComplete) break;
            }
        }
        entry.TrackTime = to;
    }

    /// <summary>Key-frame events in (after, upTo]; after -1 includes events at time 0.</summary>
    private void CollectEvents(TrackEntry entry, float after, float upTo)
    {
        foreach (var ev in entry.Animation.Events)
        {
            if (ev.Time > upTo) break;
            if (ev.Time > after || (after < 0 && ev.Time == 0)) Enqueue(AnimationEventKind.KeyFrame, entry, ev);
        }
    }

    private void Enqueue(AnimationEventKind kind, TrackEntry entry, EventData? ev = null) => _queue.Add((kind, entry, ev));

    private void Dispatch()
    {
        if (_dispatching) return; // handlers' own changes are dispatched by the outer loop
        _dispatching = true;
        try
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, ev) = _queue[i];
                switch (kind)
                {
                    case AnimationEventKind.Start: entry.RaiseStart(); Start?.Invoke(entry); break;
                    case AnimationEventKind.Complete: entry.RaiseComplete(); Complete?.Invoke(entry); break;
                    case AnimationEventKind.KeyFrame: entry.RaiseEvent(ev!); Event?.Invoke(entry, ev!); break;
                    case AnimationEventKind.End: entry.RaiseEnd(); End?.Invoke(entry); break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _dispatching = false;
        }
    }

    private AnimationData Find(string name) =>
        Skeleton.Data.FindAnimation(name) ?? throw new ArgumentException($"Armature '{Skeleton.Data.Name}' has no animation '{name}'.", nameof(name));
}
