/*
 * Sets up what the boot sequence needs without real assets or a real script runtime. BootFixture
 * creates a host on a virtual clock, registers a ScriptedRuntime and a ScriptedBootContent with
 * it, then builds the scene. A test adds the StartUp component last, through AddStartUp, when the
 * registrations and scene objects are in place. Afterwards it reads the recorded logs, warmed and
 * released keys and runtime calls.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.Timing;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.Support;

/// <summary>Panel content made in code: a binder naming the parts, and a logo armature (intro 1 s, idle 0.5 s).</summary>
internal sealed class ScriptedBootContent : IBootContent
{
    /// <summary>
    /// The slot, its attachment and the skin entry must all say "mark" to link up, and the skeleton
    /// and armature are both named "logo", the names Instantiate builds with.
    /// </summary>
    public const string LogoJson = """
    { "name": "logo", "armatures": [ { "name": "logo", "bones": [ { "name": "root" } ],
        "slots": [ { "name": "mark", "attachment": "mark" } ],
        "skins": [ { "attachments": { "mark": { "mark": { "width": 100, "height": 100 } } } } ],
        "animations": [ { "name": "logo_donghua", "duration": 1 }, { "name": "logo_donghua_daiji", "duration": 0.5 } ] } ] }
    """;

    public readonly List<string> Warmed = new();
    public readonly List<string> Released = new();
    public SceneObject? Instance;
    /// <summary>When set, the content is missing: instantiation gives null.</summary>
    public bool Missing;

    public void WarmAudioClip(string key) => Warmed.Add(key);

    /// <summary>
    /// Calls back before returning, with null when the content is missing, so no frame passes in
    /// between.
    /// </summary>
    public void InstantiateThen(string key, Transform parent, Action<SceneObject?> done) => done(Instantiate(key, parent));

    /// <summary>
    /// Builds the same panel whatever the key, which only names the root. A second call replaces
    /// Instance, so just the latest panel can be released.
    /// </summary>
    public SceneObject? Instantiate(string key, Transform parent)
    {
        if (Missing) return null;
        var root = SceneObject.CreateUI(key + "(Clone)");
        root.Transform.SetParent(parent, false);
        SceneObject Part(string name, Transform under)
        {
            var o = SceneObject.CreateUI(name);
            o.Transform.SetParent(under, false);
            return o;
        }
        var logo = Part("logoAramature", root.Transform);
        // The data has to be added before the build, which finds it by name.
        ArmatureFactory.Factory.AddSkeletonData(SkeletonJson.Parse(LogoJson));
        ArmatureFactory.Factory.BuildArmatureComponent("logo", "logo", gameObject: logo);
        var progress = Part("progressImage", root.Transform);
        Part("vornidel", progress.Transform);
        var binder = root.AddComponent<PrefabBinder>();
        binder.Add("loadImage", Part("loadImage", root.Transform));
        binder.Add("loadingArmature", Part("loadingArmature", root.Transform));
        binder.Add("logoAramature", logo);
        binder.Add("progressImage", progress);
        // This is a separate object from the "vornidel" under progressImage: the binder gives this
        // one, a search below progressImage the other.
        binder.Add("vornidel", Part("vornidel", root.Transform));
        Instance = root;
        return root;
    }

    /// <summary>
    /// Records the key even if nothing was instantiated; the key does not select what is destroyed.
    /// </summary>
    public void ReleaseGameObject(string key)
    {
        Released.Add(key);
        if (Instance is not null) SceneObject.Destroy(Instance);
    }
}

/// <summary>A host with a "Main"-like scene, a scripted runtime and scripted panel content.</summary>
internal sealed class BootFixture : IDisposable
{
    public readonly EngineHost Host = new(new EngineOptions { Clock = new VirtualClock() });
    public readonly ScriptedRuntime Runtime;
    public readonly ScriptedBootContent Content = new();
    public readonly List<string> Logs = new();

    /// <summary>
    /// With holdBuild the runtime's Build blocks until ReleaseBuild is called, which lets a test
    /// look at the state before the build ends.
    /// </summary>
    public BootFixture(bool holdBuild = false)
    {
        Runtime = new ScriptedRuntime(holdBuild);
        // The lock is there because messages may come from the start-up worker's thread as well as
        // the test's.
        Host.Logs.AddListener(e => { lock (Logs) Logs.Add(e.Message); });
        // These switches are static, so they stay on after this fixture is disposed.
        PoemHost.Host.Core.GameLogger.s_debugLogEnable = true;
        PoemHost.Host.Core.GameLogger.s_errorLogEnable = true;
        ScriptRuntime.Register(Host, Runtime);
        BootContent.Register(Host, Content);
        BuildScene();
    }

    /// <summary>
    /// The layers must be parented before logobgImage is made, because it is placed by finding
    /// TopPanel under the canvas.
    /// </summary>
    public static void BuildScene()
    {
        new SceneObject("Main Camera").AddComponent<Engine.Rendering.Camera>();
        new SceneObject("UICamera").AddComponent<Engine.Rendering.Camera>();
        var canvas = SceneObject.CreateUI("Canvas");
        foreach (var layer in new[] { "BgPanel", "GamePanel", "WindowPanel", "TopPanel" })
            SceneObject.CreateUI(layer).Transform.SetParent(canvas.Transform, false);
        SceneObject.CreateUI("logobgImage").Transform.SetParent(canvas.Transform.Find("TopPanel")!, false);
        SceneObject.CreateUI("PortraitCanvas");
    }

    public StartUp AddStartUp() => new SceneObject("StartUp").AddComponent<StartUp>();

    /// <summary>Steps frames until the worker's flag is up (the worker runs on its own thread).</summary>
    public void StepUntilBuilt(StartUp startUp)
    {
        // Polls the flag for up to 10 s of real time while blocking the caller; no host frame runs
        // and the virtual clock stands still.
        Assert.True(SpinWait.SpinUntil(() => startUp.isThreadLoadOver, TimeSpan.FromSeconds(10)), "the worker never finished");
    }

    public void Dispose() => Host.Dispose();
}
