/*
 * Checks the DragonBonesUtil helpers and the DelayPlayDragonAnimation component on a small
 * armature built from JSON. The test framework creates the class anew for each test, so the
 * constructor gives each one its own host, object and log list. Tests start an animation, step the
 * virtual clock in small fixed frames and compare callbacks and armature state with the known
 * durations.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.Timing;
using PoemHost.Host.Anim;

namespace PoemHost.Host.Tests.anim;

public class DragonBonesUtilTests : IDisposable
{
    /// <summary>
    /// One skeleton with two armatures. In "logo", intro turns the root bone from 0 to 90 degrees
    /// in 1 s and idle from 0 to 10 in 0.5 s; the timings in the tests follow from these. "other"
    /// exists to be switched to.
    /// </summary>
    private const string Json = """
    { "name": "logo", "armatures": [
      { "name": "logo", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "attachment": "a" } ],
        "skins": [ { "attachments": { "s": { "a": { "width": 10, "height": 10 } } } } ],
        "animations": [
          { "name": "intro", "duration": 1, "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
          { "name": "idle", "duration": 0.5, "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 10 } ] } } } ] },
      { "name": "other", "bones": [ { "name": "root" } ], "animations": [ { "name": "x", "duration": 1 } ] } ] }
    """;

    private readonly EngineHost _host = new(new EngineOptions { Clock = new VirtualClock() });
    private readonly List<string> _logs = new();
    private readonly SceneObject _obj;

    public DragonBonesUtilTests()
    {
        _host.Logs.AddListener(e => _logs.Add(e.Message));
        ArmatureFactory.Factory.AddSkeletonData(SkeletonJson.Parse(Json));
        _obj = new SceneObject("logoAramature");
        ArmatureFactory.Factory.BuildArmatureComponent("logo", "logo", gameObject: _obj);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fetched anew on each use; the component's inner armature can be replaced during a test, so a
    /// saved reference to that may be stale.
    /// </summary>
    private ArmatureComponent Armature => _obj.GetComponent<ArmatureComponent>()!;

    /// <summary>
    /// PlayAnimation refuses an object that is not active in the hierarchy and logs it, while
    /// PlayAnimationCallBack starts the animation regardless and accepts a null callback.
    /// </summary>
    [Fact]
    public void Play_on_an_inactive_object_logs_and_plays_nothing_while_callback_helpers_play()
    {
        _obj.SetActive(false);
        DragonBonesUtil.PlayAnimation(_obj, "intro", 1);
        Assert.Contains("传入物体为null或物体：logoAramature,activeInHierarchy=False,animationname=intro", _logs);
        Assert.False(Armature.animation!.IsPlaying);
        DragonBonesUtil.PlayAnimationCallBack(_obj, "intro", null);
        Assert.True(Armature.animation.IsPlaying);
    }

    /// <summary>
    /// The second call takes the place of the first callback; 1.2 s is enough for the 1 s intro to
    /// finish.
    /// </summary>
    [Fact]
    public void Only_the_second_of_two_callback_helpers_fires()
    {
        var fired = new List<string>();
        DragonBonesUtil.PlayAnimationCallBack(_obj, "intro", () => fired.Add("first"));
        DragonBonesUtil.PlayAnimationCallBack(_obj, "intro", () => fired.Add("second"));
        _host.StepSeconds(1.2f, 0.05f);
        Assert.Equal(["second"], fired);
    }

    /// <summary>
    /// The callback is due after intro and one idle loop, 1 + 0.5 = 1.5 s, so nothing may have
    /// fired at 1.4 s. Running on to 3.4 s spans several more idle loops and shows that it fires
    /// just once and leaves no listener behind.
    /// </summary>
    [Fact]
    public void Comp_callback_once_fires_at_the_end_of_the_first_end_loop_and_the_end_keeps_looping()
    {
        var fired = new List<double>();
        DragonBonesUtil.PlayAnimationCompCallBackOnce(_obj, "intro", "idle", () => fired.Add(_host.Time.Time));
        _host.StepSeconds(1.4f, 0.05f);
        Assert.Empty(fired);
        _host.StepSeconds(2f, 0.05f);
        Assert.Single(fired);
        // The upper bound leaves room for one 0.05 s frame of lateness.
        Assert.InRange(fired[0], 1.5, 1.56);
        Assert.Equal("idle", Armature.animation!.LastAnimationName);
        Assert.True(Armature.animation.IsPlaying);
        Assert.Equal(0, Armature.ListenerCount);
    }

    [Fact]
    public void Comp_switches_to_the_end_animation_at_the_first_loop_end()
    {
        DragonBonesUtil.PlayAnimationComp(_obj, "intro", "idle");
        // One frame past the 1 s intro, so the switch must come at its first end.
        _host.StepSeconds(1.05f, 0.05f);
        Assert.Equal("idle", Armature.armature!.State.GetCurrent(0)!.Animation.Name);
        Assert.True(Armature.armature.State.GetCurrent(0)!.Loop);
    }

    /// <summary>
    /// Three idle loops take 1.5 s. Stepping 3 s would leave time for about six, so the count also
    /// shows that play stops after the requested times.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Times_callback_fires_on_every_loop(int times, int expected)
    {
        var fired = 0;
        DragonBonesUtil.PlayAnimationTimesCallBack(_obj, "idle", times, () => fired++);
        _host.StepSeconds(3f, 0.05f);
        Assert.Equal(expected, fired);
    }

    /// <summary>
    /// The null object is logged and its callback dropped, so only the first call adds to the
    /// count.
    /// </summary>
    [Fact]
    public void Callback_once_fires_on_complete_and_a_missing_object_is_logged()
    {
        var fired = 0;
        DragonBonesUtil.PlayAnimationCallBackOnce(_obj, "intro", () => fired++);
        DragonBonesUtil.PlayAnimationCallBackOnce(null, "intro", () => fired++);
        _host.StepSeconds(2f, 0.05f);
        Assert.Equal(1, fired);
        Assert.Contains("传入物体为null", _logs);
    }

    /// <summary>
    /// Asking for the armature already shown logs a message and keeps the same instance; asking for
    /// "other" from the same skeleton builds a new one and disposes the old.
    /// </summary>
    [Fact]
    public void Change_armature_data_keeps_the_current_armature_when_the_names_match()
    {
        var before = Armature.armature;
        DragonBonesUtil.ChangeArmatureData(_obj, "logo", "logo");
        Assert.Same(before, Armature.armature);
        Assert.Contains("不需要修改", _logs);
        DragonBonesUtil.ChangeArmatureData(_obj, "other", "logo");
        Assert.Equal("other", Armature.armature!.Name);
        Assert.True(before!.IsDisposed);
    }

    [Fact]
    public void Stop_and_reset_reach_the_armature()
    {
        DragonBonesUtil.PlayAnimation(_obj, "intro", 0);
        // Halfway through intro the bone is turned, so the zero rotation after Reset is a real
        // change and not the starting state.
        _host.StepSeconds(0.5f, 0.05f);
        DragonBonesUtil.Stop(_obj);
        Assert.False(Armature.animation!.IsPlaying);
        DragonBonesUtil.Reset(_obj);
        Assert.Equal(0f, Armature.armature!.Skeleton.Bones[0].Rotation);
    }

    /// <summary>
    /// The object is hidden by the first frame. After 0.1 + 4.8 = 4.9 s the 5 s delay has not run
    /// out; 0.2 s more takes it to 5.1 s, and the object appears with its animation started.
    /// </summary>
    [Fact]
    public void Delay_play_shows_its_object_after_the_set_delay()
    {
        var holder = new SceneObject("holder");
        var delay = holder.AddComponent<DelayPlayDragonAnimation>();
        delay.isRandom = false;
        delay.setDelayTime = 5;
        delay.armatureObject = _obj;
        delay.animationName = "idle";
        _host.Step(0.1f);
        Assert.False(_obj.ActiveSelf);
        _host.StepSeconds(4.8f, 0.1f);
        Assert.False(_obj.ActiveSelf);
        _host.StepSeconds(0.2f, 0.1f);
        Assert.True(_obj.ActiveSelf);
        Assert.Equal("idle", Armature.animation!.LastAnimationName);
    }

    /// <summary>
    /// No armatureObject is set and the component sits on the object it has to show, so the delay
    /// must complete without help from another object.
    /// </summary>
    [Fact]
    public void Delay_play_on_its_own_object_still_shows_it()
    {
        var delay = _obj.AddComponent<DelayPlayDragonAnimation>();
        delay.isRandom = false;
        delay.setDelayTime = 1;
        delay.animationName = "idle";
        _host.StepSeconds(1.2f, 0.1f);
        Assert.True(_obj.ActiveSelf);
    }
}
