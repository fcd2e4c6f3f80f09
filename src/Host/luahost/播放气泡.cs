/*
 * Drives a character's speech bubbles from a timeline. The clip hands its cue list to a behaviour,
 * whose OnGraphStart records the start time. The first ProcessFrame that receives a SceneObject
 * sets up and shows the character; that frame and later ones fire due cues and finally the hide
 * animation. OnGraphStop deactivates the character and clears the flags for another run.
 */
using PoemHost.Engine;
using PoemHost.Engine.Animation;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timeline;

namespace PoemHost.Host.LuaHost;

/// <summary>When (seconds from the timeline's start) to show which bubble (child index) of a character.</summary>
public sealed class QipaoArgs
{
    public float time;
    public int index;
}

/// <summary>Timeline clip that shows a character's speech bubbles at given times, then hides the character.</summary>
public sealed class 播放气泡 : IPlayableAsset
{
    public List<QipaoArgs> args = new();

    public PlayableBehaviour CreateBehaviour(PlayableDirector director) => new 播放气泡Behaviour { args = args };
}

public sealed class 播放气泡Behaviour : PlayableBehaviour
{
    public static float chuxianTime = 0.833f;
    /// <summary>Seconds before the clip's end at which the character hides.</summary>
    public static float xiaoshiTime = 0.5f;

    public List<QipaoArgs> args = new();
    public bool started;
    public float graphStartTime;
    public float clipStartTime;
    public Animator? _animator;
    public Transform? _transform;
    public bool[] isPlayedArr = [];
    public bool isChuxianPlayed;
    public bool isXiaoshiPlayed;
    public float clipStartGraphTime;
    public float duration;

    private static float Now => (float)(EngineHost.Current?.Time.Time ?? 0);

    public override void OnGraphStart(Playable playable) => graphStartTime = Now;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not SceneObject obj) return;
        var local = (float)playable.GetTime();
        if (!started)
        {
            // Offset of the clip within the graph, so cue times count from graph start: with an
            // offset of 2, a cue at 3.5 fires once local reaches 1.5.
            clipStartTime = Now - graphStartTime;
            duration = (float)playable.GetDuration();
            started = true;
            _animator = obj.GetComponent<Animator>();
            _transform = obj.Transform;
            // One flag per cue, sized only here; a list that grows afterwards would index past its
            // end.
            isPlayedArr = new bool[args.Count];
            obj.SetActive(true);
            _animator?.Play("show");
            isChuxianPlayed = true;
        }
        for (var i = 0; i < args.Count; i++)
        {
            if (isPlayedArr[i] || local + clipStartTime < args[i].time) continue;
            isPlayedArr[i] = true;
            var children = _transform!.Children;
            // Leaves only the indexed child active; an index out of range hides them all. If
            // several cues fall due in one frame, the last in the list wins.
            for (var c = 0; c < children.Count; c++) children[c].SceneObject.SetActive(c == args[i].index);
        }
        // With a duration of 4 and xiaoshiTime 0.5, hiding starts at local 3.5.
        if (!isXiaoshiPlayed && local >= duration - xiaoshiTime)
        {
            _animator?.Play("hide");
            isXiaoshiPlayed = true;
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        // Still null if no frame was processed, so there is no character to hide.
        if (_transform is null) return;
        _transform.SceneObject.SetActive(false);
        graphStartTime = 0;
        clipStartTime = 0;
        started = false;
        isChuxianPlayed = false;
        isXiaoshiPlayed = false;
    }
}
