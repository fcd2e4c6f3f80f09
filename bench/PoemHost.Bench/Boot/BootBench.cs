/*
 * Measures the boot by repeating it in fresh engine hosts and reporting the median, minimum and
 * maximum. RunAsync registers the host components once and calls RunOnce for each run, which wires
 * in-memory scripts, a panel read from the demo folder and a headless renderer into a new host
 * before loading the scene. It then steps frames until a certain message shows up in the collected
 * log. The log is thus both the finish signal and the source of the detail lines printed for the
 * median run, so rewording those messages affects this code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PoemHost.ContentBuild;
using PoemHost.Engine;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.Timing;
using PoemHost.Host;
using PoemHost.Host.Boot;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Web;

namespace PoemHost.Bench.Boot;

/// <summary>
/// The boot of the "Main" scene, timed whole: from loading the scene to "Main.Start" returning,
/// with 200 encrypted scripts in the file list, the clock unthrottled (virtual, one 1/60 s step
/// per frame, frames back to back) and the logo animation already over. Run: <c>boot [runs]</c>.
/// </summary>
public static class BootBench
{
    private const int Scripts = 200;

    /// <summary>
    /// Hands out script bytes from memory, which keeps disk reads out of the timing. An unknown key
    /// yields null, and WarmUp calls back before it returns.
    /// </summary>
    private sealed class MemoryReader(Dictionary<string, byte[]> assets) : ILuaAssetReader
    {
        public byte[]? ReadTextAsset(string key) => assets.GetValueOrDefault(key);
        public void WarmUp(string key, Action done) => done();
    }

    /// <summary>The demo's update panel and logo, instantiated from their files.</summary>
    private sealed class FileBootContent(string demo) : IBootContent
    {
        /// <summary>
        /// Parsed when the object is constructed, which RunOnce does before starting its stopwatch,
        /// so reading the file is not timed.
        /// </summary>
        private readonly Template _panel = Template.Parse(File.ReadAllText(Path.Combine(demo, "prefabs", "HotUpdatePanel.prefab")));
        public void WarmAudioClip(string key) { }
        public void InstantiateThen(string key, Transform parent, Action<SceneObject?> done) => done(Instantiate(key, parent));
        /// <summary>
        /// The key is ignored: whatever is asked for, the caller gets a new copy of the panel under
        /// the given parent.
        /// </summary>
        public SceneObject? Instantiate(string key, Transform parent) => _panel.Instantiate(parent.SceneObject.Host, parent);
        public void ReleaseGameObject(string key) { }
    }

    public static Task RunAsync(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var demo = DemoContent.FindSourceFolder() ?? throw new InvalidOperationException("content/demo not found");
        HostComponents.Register();
        var results = new List<(double ms, int frames, List<string> lines)>();
        // One extra pass makes up for the discarded one: 10 requested runs execute 11 times and
        // keep 10 results.
        for (var i = 0; i < runs + 1; i++)
        {
            var r = RunOnce(demo);
            if (i > 0) results.Add(r); // the first run warms the JIT
        }
        var sorted = results.OrderBy(r => r.ms).ToList();
        // For an even count this takes the upper of the two middle results: with 10 runs, index 5,
        // the sixth fastest. It stays a real run, so its frames and log lines can be printed with
        // it.
        var median = sorted[sorted.Count / 2];
        Console.WriteLine($"boot of Main with {Scripts} scripts, {runs} runs: median {median.ms:F1} ms, min {sorted[0].ms:F1} ms, max {sorted[^1].ms:F1} ms; frames (median run) {median.frames}");
        foreach (var line in median.lines) Console.WriteLine("  " + line);
        return Task.CompletedTask;
    }

    private static (double ms, int frames, List<string> lines) RunOnce(string demo)
    {
        var data = Directory.CreateTempSubdirectory("poemhost-boot-bench-").FullName;
        var log = new List<string>();
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = data });
        // The listener and the readers below take the same lock, so a message logged from another
        // thread cannot change the list while it is being searched.
        host.Logs.AddListener(e => { lock (log) log.Add(e.Message); });
        GameLogger.s_debugLogEnable = true;
        RenderPipeline.Install(host, Headless());
        host.Services.Add<ILuaAssetReader>(new MemoryReader(Assets(demo)));
        BootContent.Register(host, new FileBootContent(demo));
        ArmatureFactory.Of(host).AddSkeletonData(SkeletonJson.Load(Path.Combine(demo, "skeletal", "logo.json")));
        host.Scenes.Register(MainScene.SceneName, _ => MainScene.Build(host));
        // A static flag, like the debug switch above, so it outlives the host; it has to be set
        // before the scene loads.
        StartUp.isLogoPlayOver = true;

        // Encrypting the scripts, parsing the panel and loading the skeleton are done by now, so
        // the time covers scene loading and the frames after it.
        var watch = Stopwatch.StartNew();
        host.Scenes.LoadScene(MainScene.SceneName);
        var frames = 0;
        bool Done() { lock (log) return log.Any(l => l.StartsWith("StartUp Main.Start passtime=", StringComparison.Ordinal)); }
        while (!Done())
        {
            host.Step(1f / 60f);
            frames++;
            // Wall-clock limit, since the virtual clock says nothing about a boot that hangs. The
            // last ten log lines go into the exception to show how far it got.
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Main.Start was never reached:\n" + string.Join("\n", log.TakeLast(10)));
        }
        // Read before the Lua manager closes and the folder is deleted, so teardown is not
        // counted.
        var ms = watch.Elapsed.TotalMilliseconds;
        LuaManager.GetInstance(host).Close();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        // ToList runs the filter while the lock is held; a lazy query would read the list after
        // its release.
        lock (log) return (ms, frames, log.Where(l => l.Contains("passtime") || l.Contains("time=") || l.StartsWith("totalUserTime")).ToList());
    }

    private static HeadlessBackend Headless()
    {
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        return backend;
    }

    /// <summary>The runtime's base script, 200 lesson-sized scripts and an entry script, encrypted as the content is.</summary>
    private static Dictionary<string, byte[]> Assets(string demo)
    {
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Stores under ScriptLoader.KeyOf, the key form the loader uses, rather than under the
        // plain script name.
        void Add(string name, string text) => assets[ScriptLoader.KeyOf(name)] = AESEncrypt.Encrypt(Encoding.UTF8.GetBytes(text));
        Add(LuaConst.BaseScriptName, File.ReadAllText(Path.Combine(demo, "luabundle", LuaConst.BaseScriptName + ".lua")));
        // One script name per line after a comment line. The lessons come first and Main last, so
        // the entry script follows them in the list.
        var list = new StringBuilder("-- Scripts in load order.\n");
        for (var i = 0; i < Scripts; i++)
        {
            var name = "Lessons/lesson" + i;
            Add(name, Script("lesson" + i));
            list.Append(name).Append('\n');
        }
        // Init and Start are empty, so the entry script adds next to no work of its own to the
        // measured boot.
        Add("Main", "Main = {}\nfunction Main.Init() end\nfunction Main.Start() end\n");
        list.Append("Main\n");
        Add(AppConst.LuaFileListName, list.ToString());
        return assets;
    }

    /// <summary>About 2 KB of typical lesson code: a module table, a few functions, a data table.</summary>
    private static string Script(string module)
    {
        var sb = new StringBuilder();
        // The table is a global named after the module, so lesson0 to lesson199 do not overwrite
        // each other.
        sb.Append(module).Append(" = {}\nlocal M = ").Append(module).Append('\n').Append("M.poems = {\n");
        for (var i = 0; i < 12; i++) sb.Append("  { id = ").Append(i).Append(", title = \"静夜思").Append(i).Append("\", lines = { \"床前明月光\", \"疑是地上霜\" } },\n");
        sb.Append("}\n");
        for (var i = 0; i < 8; i++)
            sb.Append("function M.step").Append(i).Append("(self, dt)\n  local t = (self.t or 0) + dt * ").Append(i + 1).Append("\n  self.t = t % 1\n  return self.t\nend\n");
        return sb.ToString();
    }
}
