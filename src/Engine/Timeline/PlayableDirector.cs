/*
 * Plays a timeline by turning its clips into playables and telling their behaviours when the time
 * enters, stays in or leaves a clip. Play builds a new PlayableGraph, Update advances the time by
 * the frame delta times the graph's speed and applies the wrap mode, and Evaluate compares the
 * time with each clip and calls the hooks. Stop discards the graph, so a non-null playableGraph
 * means a playback exists, running or paused. Hooks may stop or restart the director, which is why
 * the code compares or clears that reference around them.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Timeline;

public enum DirectorWrapMode { Hold, Loop, None }
public enum PlayState { Paused, Playing }

/// <summary>The root of a playing graph; its speed scales the director's time.</summary>
public sealed class PlayableGraph
{
    private double _speed = 1;

    internal PlayableGraph(List<Playable> playables) => Playables = playables;

    internal List<Playable> Playables { get; }

    public RootPlayable GetRootPlayable(int index) =>
        index == 0 ? new RootPlayable(this) : throw new ArgumentOutOfRangeException(nameof(index), "A timeline graph has one root.");

    public bool IsValid() => Valid;
    internal bool Valid = true;

    internal double Speed { get => _speed; set => _speed = value; }
}

/// <summary>
/// Holds a reference to the graph, so a speed set through any copy of this struct affects the same
/// playback from the next Update.
/// </summary>
public readonly struct RootPlayable
{
    private readonly PlayableGraph _graph;
    internal RootPlayable(PlayableGraph graph) => _graph = graph;
    public void SetSpeed(double speed) => _graph.Speed = speed;
    public double GetSpeed() => _graph.Speed;
}

/// <summary>
/// Plays a timeline on its object: clip behaviours get graph start and stop, play and pause as
/// the time enters and leaves their clip, and a frame call with the track's binding.
/// </summary>
public sealed class PlayableDirector : Component
{
    /// <summary>
    /// Kept across playbacks and read at each frame call, so a changed binding takes effect without
    /// a restart.
    /// </summary>
    private readonly Dictionary<TrackAsset, object?> _bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Rebuilt by Play; leads Evaluate from a playable to its track and so to the binding.
    /// </summary>
    private readonly Dictionary<Playable, TrackAsset> _trackOf = new(ReferenceEqualityComparer.Instance);

    public TimelineAsset? playableAsset { get; set; }
    public DirectorWrapMode extrapolationMode { get; set; } = DirectorWrapMode.None;
    public double initialTime { get; set; }
    public double time { get; set; }
    public bool playOnAwake { get; set; }
    public PlayState state { get; private set; } = PlayState.Paused;
    public PlayableGraph? playableGraph { get; private set; }
    public double duration => playableAsset?.duration ?? 0;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public void SetGenericBinding(TrackAsset track, object? value) => _bindings[track] = value;
    public object? GetGenericBinding(TrackAsset track) => _bindings.GetValueOrDefault(track);

    protected internal override void Start()
    {
        if (playOnAwake && playableGraph is null) Play();
    }

    /// <summary>Builds a fresh graph (new behaviour instances) from the initial time and plays it.</summary>
    public void Play()
    {
        // Without an asset nothing happens, and a playback already running goes on.
        if (playableAsset is null) return;
        if (playableGraph is not null) Stop();
        var list = new List<Playable>();
        _trackOf.Clear();
        foreach (var track in playableAsset.tracks)
        {
            if (track.muted) continue;
            foreach (var clip in track.clips)
            {
                var p = new Playable(this, clip, clip.asset.CreateBehaviour(this));
                _trackOf[p] = track;
                list.Add(p);
            }
        }
        playableGraph = new PlayableGraph(list);
        time = initialTime;
        state = PlayState.Playing;
        // Graph start reaches all behaviours before Evaluate activates the first clip.
        foreach (var p in list) p.Behaviour.OnGraphStart(p);
        played?.Invoke(this);
        // A zero delta shows the first frame at once instead of waiting for the next Update.
        Evaluate(0);
    }

    public void Pause()
    {
        // Pausing stops the clock but keeps the graph and its active clips; behaviours get no
        // pause call. After Stop there is no graph left, so Resume does nothing.
        if (playableGraph is null || state == PlayState.Paused) return;
        state = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (playableGraph is null || state == PlayState.Playing) return;
        state = PlayState.Playing;
        played?.Invoke(this);
    }

    /// <summary>Ends the playback: active clips pause, every behaviour sees graph stop, "stopped" is raised.</summary>
    public void Stop()
    {
        var graph = playableGraph;
        if (graph is null) return;
        // Cleared before any hook runs, so a behaviour that calls Stop from its pause or graph
        // stop returns at once instead of repeating the calls.
        playableGraph = null;
        graph.Valid = false;
        state = PlayState.Paused;
        var info = new FrameData(0, graph.Speed);
        // Active clips are paused in a loop of their own, so all pauses come before the first
        // graph stop.
        foreach (var p in graph.Playables)
            if (p.Active) { p.Active = false; p.Behaviour.OnBehaviourPause(p, info); }
        foreach (var p in graph.Playables) p.Behaviour.OnGraphStop(p);
        time = initialTime;
        stopped?.Invoke(this);
    }

    /// <summary>Shows the timeline at its current time without advancing it.</summary>
    public void Evaluate() => Evaluate(0);

    protected internal override void Update()
    {
        if (playableGraph is null || state != PlayState.Playing) return;
        var dt = Host.Time.DeltaTime;
        time += dt * playableGraph.Speed;
        var length = duration;
        if (time >= length)
        {
            switch (extrapolationMode)
            {
                // Evaluating at exactly the length lets clips ending there pause with the real
                // frame delta before Stop, which also resets the time.
                case DirectorWrapMode.None: Evaluate(dt, length); Stop(); return;
                // The state stays Playing and the end is evaluated each frame; a clip ending
                // exactly there counts as left.
                case DirectorWrapMode.Hold: time = length; break;
                // The overshoot is carried over: with length 4, a time of 4.5 becomes 0.5. A zero
                // length is kept out of the remainder, which would give NaN.
                case DirectorWrapMode.Loop: time = length > 0 ? time % length : 0; break;
            }
        }
        Evaluate(dt);
    }

    private void Evaluate(float dt) => Evaluate(dt, time);

    private void Evaluate(float dt, double at)
    {
        var graph = playableGraph;
        if (graph is null) return;
        var info = new FrameData(dt, graph.Speed);
        foreach (var p in graph.Playables)
        {
            var clip = p.Clip;
            // The start is included and the end is not: a clip from 1 to 3 is inside at 1 but not
            // at 3, so back-to-back clips do not overlap.
            var inside = at >= clip.start && at < clip.end;
            if (!inside)
            {
                if (p.Active) { p.Active = false; p.Behaviour.OnBehaviourPause(p, info); }
                continue;
            }
            // Set before the play hook, so GetTime is already right when the hook asks.
            p.LocalTime = at - clip.start;
            if (!p.Active) { p.Active = true; p.Behaviour.OnBehaviourPlay(p, info); }
            p.Behaviour.ProcessFrame(p, info, GetGenericBinding(_trackOf[p]));
            if (!ReferenceEquals(playableGraph, graph)) return; // a behaviour stopped or restarted the director
        }
    }

    /// <summary>
    /// Destroying the object ends a playback like Stop does, so behaviours still get their pause
    /// and graph stop.
    /// </summary>
    protected internal override void OnDestroy() => Stop();
}
