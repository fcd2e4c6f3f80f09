/*
 * Runs a single chunk from a file or from text and turns the outcome into an exit code. Run checks
 * the request, builds a host with a virtual clock, installs the cipher and script runtime, and
 * lets LuaManager build the Lua state. It then executes the chunk, prints the results and steps
 * the host once. The state is closed and a temporary data folder removed whichever way the run
 * ends.
 */
using System.Globalization;
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Host.Core;
using PoemHost.Host.Web;
using PoemHost.Lua;

namespace PoemHost.Host.LuaHost;

/// <summary>What to run: a script file (plain Lua; <c>require</c> looks beside it) or a chunk of code.</summary>
public sealed record LuaRunRequest
{
    public string? File { get; init; }
    public string? Code { get; init; }
    public string? DataPath { get; init; }
    public string? ContentKey { get; init; }
    public string? ContentIv { get; init; }
    public bool DevLog { get; init; }
}

/// <summary>
/// Runs one Lua chunk in a full, headless host with the whole script-visible API, for content
/// authors and tests: results are printed tab-separated, errors with their traceback.
/// </summary>
public static class LuaScriptRunner
{
    /// <summary>Runs the request; returns the exit code (0 ok, 1 Lua error, 2 bad request).</summary>
    public static int Run(LuaRunRequest request, TextWriter output, TextWriter errors)
    {
        // Equal answers mean both sources are missing or both are given; exactly one is accepted.
        if (string.IsNullOrEmpty(request.File) == string.IsNullOrEmpty(request.Code))
        {
            errors.WriteLine("Give either --lua FILE or --lua-eval CODE.");
            return 2;
        }
        string? folder = null;
        byte[] chunk;
        string chunkName;
        if (request.File is { Length: > 0 } file)
        {
            if (!File.Exists(file))
            {
                errors.WriteLine($"cannot open {file}: No such file or directory");
                return 2;
            }
            chunk = File.ReadAllBytes(file);
            chunkName = Path.GetFileName(file);
            folder = Path.GetDirectoryName(Path.GetFullPath(file));
        }
        else
        {
            chunk = System.Text.Encoding.UTF8.GetBytes(request.Code!);
            chunkName = "eval";
        }

        // A folder created here belongs to this run and is deleted at the end, while one named by
        // the caller is kept.
        var dataPath = request.DataPath ?? Directory.CreateTempSubdirectory("poemhost-lua-").FullName;
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = dataPath });
        ContentCipher.FromSettings(request.ContentKey, request.ContentIv).InstallOn(host);
        if (request.DevLog) GameLogger.EnableDevLog(host);
        ScriptRuntime.Register(host, new LuaScriptRuntime(host));
        var manager = LuaManager.GetInstance(host);
        var state = manager.GetState()!;
        state.Print = output.WriteLine;
        if (folder is not null)
        {
            // The earlier reader is kept as a fallback: files beside the script win, and names not
            // found there still come from the content. Code given as text has no folder and uses
            // the content reader alone.
            var content = state.ScriptReader;
            state.ScriptReader = name => ReadBeside(folder, name) ?? content?.Invoke(name);
        }
        try
        {
            var results = state.DoBuffer(chunk, chunkName);
            if (results.Length > 0) output.WriteLine(string.Join("\t", results.Select(Format)));
            // Stepping inside the try means a LuaException that escapes the step also ends in exit
            // code 1, after the results were printed.
            host.Step();
            return 0;
        }
        catch (LuaException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // This block runs before the using declaration disposes the host, so the Lua state
            // closes while its host still exists.
            manager.Close();
            if (request.DataPath is null) TryDelete(dataPath);
        }
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static byte[]? ReadBeside(string folder, string name)
    {
        // "util" becomes "util.lua", while "data.txt" keeps its extension. The full path is
        // resolved before the prefix test, so "../x" falls outside the folder and gives null.
        var path = Path.GetFullPath(Path.Combine(folder, name + (Path.HasExtension(name) ? "" : ".lua")));
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path)
            ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Whole doubles below 1e15 in size print without a fraction, so 3.0 gives "3" and 2.5 stays
    /// "2.5". The limit also keeps the cast to long in range; larger values, infinities and NaN
    /// take the "R" format.
    /// </summary>
    internal static string Format(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture),
        LuaTable => "table",
        LuaFunction => "function",
        _ => value.ToString() ?? "",
    };
}
