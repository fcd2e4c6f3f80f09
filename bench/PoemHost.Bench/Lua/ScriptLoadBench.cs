/*
 * Measures running a batch of encrypted Lua scripts through the script manager. Setup generates
 * and encrypts the sources in memory and registers the reader before it asks for the manager; the
 * benchmark then runs each name in turn. Invocations share one manager, so later ones run the same
 * scripts again.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Web;

namespace PoemHost.Bench.Lua;

/// <summary>Reading, decrypting, compiling and running 200 encrypted scripts of about 2 KB (target ≤ 20 ms).</summary>
[MemoryDiagnoser]
public class ScriptLoadBench
{
    private const int Scripts = 200;

    private sealed class MemoryReader(Dictionary<string, byte[]> assets) : ILuaAssetReader
    {
        public byte[]? ReadTextAsset(string key) => assets.GetValueOrDefault(key);
        public void WarmUp(string key, Action done) => done();
    }

    private EngineHost _host = null!;
    private LuaManager _manager = null!;
    private string[] _names = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        _names = Enumerable.Range(0, Scripts).Select(i => "Lessons/lesson" + i).ToArray();
        // Encrypted once here, so the benchmark pays for decryption but not for encryption.
        foreach (var name in _names) assets[ScriptLoader.KeyOf(name)] = AESEncrypt.Encrypt(Encoding.UTF8.GetBytes(Script(name)));
        _host.Services.Add<ILuaAssetReader>(new MemoryReader(assets));
        _manager = LuaManager.GetInstance(_host);
    }

    /// <summary>About 2 KB of typical lesson code: a module table, a few functions, a data table.</summary>
    private static string Script(string name)
    {
        // A slash cannot stand in a Lua identifier, so Lessons/lesson3 defines the global table
        // Lessons_lesson3.
        var module = name.Replace('/', '_');
        var sb = new StringBuilder();
        sb.Append(module).Append(" = {}\nlocal M = ").Append(module).Append('\n');
        sb.Append("M.poems = {\n");
        for (var i = 0; i < 12; i++) sb.Append("  { id = ").Append(i).Append(", title = \"静夜思").Append(i).Append("\", lines = { \"床前明月光\", \"疑是地上霜\" } },\n");
        sb.Append("}\n");
        for (var i = 0; i < 8; i++)
            sb.Append("function M.step").Append(i).Append("(self, dt)\n  local t = self.t or 0\n  t = t + dt * ").Append(i + 1)
              .Append("\n  if t > 1 then t = t - 1 end\n  self.t = t\n  return t\nend\n");
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The manager belongs to the host, so it is closed while the host still exists.
        _manager.Close();
        _host.Dispose();
    }

    [Benchmark]
    public void Load200EncryptedScripts()
    {
        // The reported figure is for the whole batch: 20 ms would mean 100 µs per script.
        foreach (var name in _names) _manager.DoFile(name);
    }
}
