/*
 * Tests the components and timeline clips through which scene content calls Lua or plays speech
 * bubbles. The constructor registers a ScriptedRuntime and a log listener, so each test reads the
 * calls made and the messages written. Time moves only when a test steps the host, which lets it
 * look between frames. The clip tests share PlayClip, which puts a clip on a track and starts it.
 */
using PoemHost.Engine;
using PoemHost.Engine.Animation;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timeline;
using PoemHost.Engine.Timing;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Tests.Support;

namespace PoemHost.Host.Tests.luahost;

public class LuaComponentsTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineOptions { Clock = new VirtualClock() });
    private readonly ScriptedRuntime _runtime = new();
    private readonly List<string> _logs = new();

    public LuaComponentsTests()
    {
        // xUnit runs this constructor before each test, so the runtime is in place before any
        // component can call it and the recorded lists start empty.
        ScriptRuntime.Register(_host, _runtime);
        _host.Logs.AddListener(e => _logs.Add(e.Message));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Call_lua_by_behaviour_passes_one_list_of_the_argument_values()
    {
        var c = new SceneObject("btn").AddComponent<CallLuaByBehaviour>();
        c.luaModuleName = "Lesson";
        c.luaFunctionName = "OnTap";
        c.luaArgs.Add(new LuaArgument { type = LuaArgumentType.String, stringValue = "a" });
        c.luaArgs.Add(new LuaArgument { type = LuaArgumentType.Int, intValue = 3 });
        c.luaArgs.Add(new LuaArgument { type = LuaArgumentType.Bool, boolValue = true });
        c.CallLua();
        var (name, args) = Assert.Single(_runtime.Calls);
        Assert.Equal("Lesson.OnTap", name);
        // The function gets a single argument, a list holding the three values; the timeline clip
        // further down passes its values separately instead.
        var list = Assert.IsType<List<object?>>(Assert.Single(args));
        Assert.Equal(["a", 3, true], list);
        Assert.Contains("Calling Lua function 'OnTap' in module 'Lesson' with arguments:", _logs);
        Assert.Contains(" - Int: 3", _logs);
    }

    [Theory]
    [InlineData("", "F")]
    [InlineData("M", "")]
    public void Call_lua_by_behaviour_with_an_empty_name_does_nothing(string module, string function)
    {
        var c = new SceneObject("btn").AddComponent<CallLuaByBehaviour>();
        c.luaModuleName = module;
        c.luaFunctionName = function;
        c.CallLua();
        Assert.Empty(_runtime.Calls);
        // An empty name ends the call before the message that announces it, so the log stays empty
        // too.
        Assert.Empty(_logs);
    }

    /// <summary>
    /// The value 9 is no defined member of the enum and must give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(LuaArgumentType.String, "s")]
    [InlineData(LuaArgumentType.Int, 7)]
    [InlineData(LuaArgumentType.Float, 1.5f)]
    [InlineData(LuaArgumentType.Bool, true)]
    [InlineData((LuaArgumentType)9, null)]
    public void Argument_values_follow_their_type(LuaArgumentType type, object? expected)
    {
        // Fills all four value fields, so the result shows that the type alone decides which one
        // is returned.
        var a = new LuaArgument { type = type, stringValue = "s", intValue = 7, floatValue = 1.5f, boolValue = true };
        Assert.Equal(expected, a.GetValue());
    }

    /// <summary>
    /// The object comes first and the texts follow as one array, so two texts make two arguments,
    /// not three. An empty list adds no second argument.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "x", "y" }, 2)]
    public void Call_lua_behaviour_calls_on_its_first_frame_with_the_object_and_texts(string[] texts, int argCount)
    {
        var c = new SceneObject("go").AddComponent<CallLuaBehaviour>();
        c.luaFunName = "Game.Begin";
        c.pamamList = texts;
        // Adding the component calls nothing yet, which leaves room to set its fields before the
        // first frame.
        Assert.Empty(_runtime.Calls);
        _host.Step();
        var (name, args) = Assert.Single(_runtime.Calls);
        Assert.Equal(("Game.Begin", argCount), (name, args.Length));
        Assert.Same(c.SceneObject, args[0]);
    }

    [Theory]
    [InlineData("", "F")]
    [InlineData("M", "")]
    public void A_lua_call_clip_with_an_empty_name_never_calls_or_logs(string module, string function)
    {
        var director = PlayClip(new 调用Lua函数 { luaModuleName = module, luaFunctionName = function }, 0, 1);
        // Runs past the clip's end at 1 second, so neither its start, its body nor its end may
        // call or log.
        _host.StepSeconds(1.5f);
        Assert.Empty(_runtime.Calls);
        Assert.Empty(_logs);
        Assert.NotNull(director);
    }

    [Fact]
    public void A_lua_call_clip_calls_once_per_playback_with_separate_arguments()
    {
        var clip = new 调用Lua函数 { luaModuleName = "Story", luaFunctionName = "Next" };
        clip.luaArgs.Add(new LuaArgument { type = LuaArgumentType.Int, intValue = 2 });
        clip.luaArgs.Add(new LuaArgument { type = LuaArgumentType.String, stringValue = "b" });
        // The clip covers 0.5 to 1.5 seconds; one second of playing enters it and runs many frames
        // inside it, yet only one call is allowed.
        var director = PlayClip(clip, 0.5, 1);
        _host.StepSeconds(1f);
        var (name, args) = Assert.Single(_runtime.Calls);
        Assert.Equal("Story.Next", name);
        Assert.Equal([2, "b"], args);
        // Playing again must let the clip call once more, so the record of having called lasts for
        // one playback only.
        director.Play();
        _host.StepSeconds(1f);
        Assert.Equal(2, _runtime.Calls.Count);
    }

    [Fact]
    public void Bubble_clip_shows_one_bubble_at_a_time_and_hides_half_a_second_before_its_end()
    {
        var npc = new SceneObject("npc");
        for (var i = 0; i < 3; i++) new SceneObject("bubble" + i).Transform.SetParent(npc.Transform);
        var animator = npc.AddComponent<Animator>();
        // The clip plays these states by name, and the hide state lasts 0.5 seconds, the same as
        // the lead before the clip's end.
        animator.runtimeAnimatorController = new AnimatorController()
            .Add(new AnimatorState("show", 0.833f, false)).Add(new AnimatorState("hide", 0.5f, false));
        var played = new List<(string state, double at)>();
        animator.StatePlayed += s => played.Add((s, _host.Time.Time));
        // Made inactive beforehand so that the check after Play shows the clip itself switching
        // the object on.
        npc.SetActive(false);

        var clip = new 播放气泡();
        clip.args.Add(new QipaoArgs { time = 1.0f, index = 0 });
        clip.args.Add(new QipaoArgs { time = 2.5f, index = 2 });
        var director = PlayClip(clip, 0, 4, npc);
        Assert.True(npc.ActiveSelf);
        bool[] Shown() => npc.Transform.Children.Select(c => c.SceneObject.ActiveSelf).ToArray();

        _host.StepSeconds(0.9f, 0.1f);
        // At 0.9 seconds the first entry, due at 1.0, has not come, and the children keep the
        // active state they had.
        Assert.Equal([true, true, true], Shown());
        _host.StepSeconds(0.2f, 0.1f);
        // At 1.1 seconds entry 0 applies: its child stays on and the others go off. At 2.6 the
        // entry due at 2.5 swaps this for child 2.
        Assert.Equal([true, false, false], Shown());
        _host.StepSeconds(1.5f, 0.1f);
        Assert.Equal([false, false, true], Shown());
        _host.StepSeconds(1.0f, 0.1f);
        Assert.Equal(["show", "hide"], played.Select(p => p.state));
        // The clip ends at 4, so hiding is due at 3.5. With frames of 0.1 seconds it may come up
        // to one frame late, and the small margin below allows for rounding.
        Assert.InRange(played[1].at, 3.5 - 1e-3, 3.6);
        director.Stop();
        // Stopping the director before the clip has ended must also switch the bound object off.
        Assert.False(npc.ActiveSelf);
    }

    /// <summary>
    /// Returns a director that is already playing, so the clip's arguments and the binding must be
    /// complete before the call. Without a binding, a new object is bound.
    /// </summary>
    private PlayableDirector PlayClip(IPlayableAsset asset, double start, double duration, SceneObject? binding = null)
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<EventTrack>("events");
        track.CreateClip(asset, start, duration);
        var director = new SceneObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        director.SetGenericBinding(track, binding ?? new SceneObject("bound"));
        director.Play();
        return director;
    }
}
