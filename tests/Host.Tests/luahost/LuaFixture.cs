using System.Text;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Web;
using PoemHost.Lua;

namespace PoemHost.Host.Tests.luahost;

/// <summary>Text assets held in memory, as the asset loader would hand them over.</summary>
internal sealed class MemoryAssetReader : ILuaAssetReader
{
    public readonly Dictionary<string, byte[]> Assets = new(StringComparer.Ordinal);
    public readonly List<string> Reads = new();

    public byte[]? ReadTextAsset(string key)
    {
        Reads.Add(key);
        return Assets.GetValueOrDefault(key);
    }

    public void WarmUp(string key, Action done) => done();
}

/// <summary>
/// A host with a real Lua state whose scripts come from memory (encrypted like content), the
/// shipped base script, the test bindings, and a start-up component to run routines on.
/// </summary>
internal sealed class LuaFixture : IDisposable
{
    public TestHost Test { get; } = new();
    public MemoryAssetReader Assets { get; } = new();
    public LuaManager Manager { get; }
    public Component Startup { get; }

    public EngineHost Host => Test.Engine;
    public LuaState Lua => Manager.GetState()!;

    public LuaFixture(bool withBaseScript = true)
    {
        Host.Services.Add<ILuaAssetReader>(Assets);
        if (withBaseScript) AddScript(LuaConst.BaseScriptName, File.ReadAllText(RepoFile("content/demo/luabundle/Runtime/Base.lua")));
        Manager = LuaManager.GetInstance(Host);
        LuaBindings.RegisterAll(Lua.Binder);
        Lua.Binder.Finish();
        Startup = new SceneObject("StartUp", Host).AddComponent<LuaClient>();
    }

    public void AddScript(string name, string source) =>
        Assets.Assets[ScriptLoader.KeyOf(name)] = AESEncrypt.Encrypt(Encoding.UTF8.GetBytes(source));

    /// <summary>Starts the runtime and steps frames until the start-up callback ran (or the frames run out).</summary>
    public bool Start(int maxFrames = 20)
    {
        var done = false;
        Manager.InitStart(Startup, () => done = true);
        for (var i = 0; i < maxFrames && !done; i++) Host.Step();
        return done;
    }

    public IEnumerable<string> Errors => Test.Log.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PoemHost.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("Repository root not found.");
    }

    public void Dispose()
    {
        Manager.Close();
        Test.Dispose();
    }
}
