/*
 * Checks how a PlayableDirector runs a timeline: the calls a clip's behaviour receives, wrap
 * modes, pausing, speed and restarts. Build puts one clip on one track, binds the track to "npc"
 * and returns the director unstarted. Play has the RecorderAsset create a Recorder, stepping the
 * host moves the time on, and the tests read the recorded calls or the director's time and state.
 */
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timeline;
using PoemHost.Engine.Timing;

namespace PoemHost.Engine.Tests.Timeline;

public class PlayableDirectorTests
{
    private sealed class Recorder : PlayableBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnGraphStart(Playable p) => Calls.Add("graphStart");
        public override void OnGraphStop(Playable p) => Calls.Add("graphStop");
        public override void OnBehaviourPlay(Playable p, FrameData info) => Calls.Add("play");
        public override void OnBehaviourPause(Playable p, FrameData info) => Calls.Add("pause");
        /// <summary>
        /// Records the time within the clip, the clip's length and the object bound to the track.
        /// </summary>
        public override void ProcessFrame(Playable p, FrameData info, object? data) => Calls.Add($"frame {p.GetTime():0.00}/{p.GetDuration():0.0} {data}");
    }

    private sealed class RecorderAsset : IPlayableAsset
    {
        /// <summary>
        /// Kept in creation order, so index 0 belongs to the first playback.
        /// </summary>
        public readonly List<Recorder> Made = new();
        public PlayableBehaviour CreateBehaviour(PlayableDirector director)
        {
            var r = new Recorder();
            Made.Add(r);
            return r;
        }
    }

    private static (EngineHost, PlayableDirector, RecorderAsset) Build(double clipStart, double clipLength, DirectorWrapMode mode)
    {
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var asset = new RecorderAsset();
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<TrackAsset>("bubbles");
        track.CreateClip(asset, clipStart, clipLength);
        var director = new SceneObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        director.extrapolationMode = mode;
        // The binding is keyed by track and arrives as the data argument of ProcessFrame.
        director.SetGenericBinding(track, "npc");
        return (host, director, asset);
    }

    [Fact]
    public void Clip_gets_graph_start_play_frames_with_its_binding_then_pause_and_graph_stop()
    {
        var (host, director, asset) = Build(0.5, 0.5, DirectorWrapMode.None);
        using var _ = host;
        var stopped = 0;
        director.stopped += _ => stopped++;
        director.Play();
        // The clip covers 0.5 to 1 s, so steps of 0.25 s give frames at clip times 0.00 and 0.25.
        // The end is exclusive: at 1 s the clip is paused without a third frame, and the timeline,
        // which ends there too, stops the graph.
        host.StepSeconds(1.2f, 0.25f);
        Assert.Equal(["graphStart", "play", "frame 0.00/0.5 npc", "frame 0.25/0.5 npc", "pause", "graphStop"], asset.Made[0].Calls);
        Assert.Equal(1, stopped);
        Assert.Equal(PlayState.Paused, director.state);
    }

    /// <summary>
    /// The timeline lasts 1 s and runs for 1.5 s: Hold stays at the end and still counts as
    /// playing, Loop wraps to 0.5, and None goes back to 0 and pauses.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1.0, PlayState.Playing)]
    [InlineData(DirectorWrapMode.Loop, 0.5, PlayState.Playing)]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Paused)]
    public void Wrap_mode_decides_what_happens_at_the_end(DirectorWrapMode mode, double timeAfter, PlayState state)
    {
        var (host, director, _) = Build(0, 1, mode);
        using var __ = host;
        director.Play();
        host.StepSeconds(1.5f, 0.25f);
        Assert.Equal(timeAfter, director.time, 3);
        Assert.Equal(state, director.state);
    }

    [Fact]
    public void Pause_resume_speed_and_initial_time_drive_the_time()
    {
        var (host, director, _) = Build(0, 10, DirectorWrapMode.Hold);
        using var __ = host;
        director.initialTime = 2;
        director.Play();
        // Set after Play, once there is a graph to take the root from. At double speed, 1 s moves
        // the time from 2 to 4; after the pause, 0.25 s adds 0.5, so the speed outlasts Pause and
        // Resume.
        director.playableGraph!.GetRootPlayable(0).SetSpeed(2);
        host.StepSeconds(1f, 0.25f);
        Assert.Equal(4, director.time, 3);
        director.Pause();
        host.StepSeconds(1f, 0.25f);
        Assert.Equal(4, director.time, 3);
        director.Resume();
        host.Step(0.25f);
        Assert.Equal(4.5, director.time, 3);
        Assert.Equal(10, director.duration);
    }

    [Fact]
    public void Each_playback_makes_new_behaviours()
    {
        var (host, director, asset) = Build(0, 1, DirectorWrapMode.None);
        using var _ = host;
        director.Play();
        // Playing again without stopping ends the first graph, whose behaviour gets its stop call,
        // and builds a new behaviour instead of reusing the old one.
        director.Play();
        Assert.Equal(2, asset.Made.Count);
        Assert.Contains("graphStop", asset.Made[0].Calls);
    }
}
