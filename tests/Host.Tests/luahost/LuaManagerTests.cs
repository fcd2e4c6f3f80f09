/*
 * Runs the Lua host against a real Lua state: loading from the file list, calling functions, frame
 * entries, reloading and closing. A test puts scripts into the fixture's in-memory assets, then
 * calls Start, which begins loading and steps frames until the callback or the frame limit.
 * Scripts built by Recorder append their names to the Lua global LOADED, and Loaded reads that
 * table back, so the tests see both which scripts ran and in what order. Scripts have to be added
 * before the load that needs them.
 */
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.LuaHost;
using PoemHost.Lua;

namespace PoemHost.Host.Tests.luahost;

public class LuaManagerTests
{
    /// <summary>
    /// The doubled braces are an escaped empty Lua table. LOADED is created by the first script
    /// that runs and kept by the rest, so a script that runs twice appears twice.
    /// </summary>
    private static string Recorder(string name) => $"LOADED = LOADED or {{}}; LOADED[#LOADED + 1] = '{name}'";

    private static string[] Loaded(LuaFixture f)
    {
        // LOADED is nil until a recorder script has run, which reads as an empty list.
        if (f.Lua["LOADED"] is not LuaTable t) return [];
        // Lua sequences start at 1, hence the range. ToArray has to finish the lazy query before
        // the table is disposed.
        using (t) return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    /// <summary>
    /// Lines may end in CRLF, LF or a lone CR. Blank lines and lines starting with "--" are
    /// skipped, with or without a space after the dashes: "A\n\n--B\nC" gives A and C.
    /// </summary>
    [Theory]
    [InlineData("A\r\nB\r\n\r\n-- comment\r\nC\r\n", "A,B,C")]
    [InlineData("A\n\n--B\nC", "A,C")]
    [InlineData("\r\r-- only\rA\r", "A")]
    [InlineData("C\nA\nB", "C,A,B")]
    public void File_list_loads_the_named_scripts_in_order(string list, string expected)
    {
        using var f = new LuaFixture();
        f.AddScript("LuaFileList.lua", list);
        // A, B and C exist in each case, so a name absent from the result was left out by the list
        // and not by a failed load.
        foreach (var name in new[] { "A", "B", "C" }) f.AddScript(name, Recorder(name));
        Assert.True(f.Start());
        Assert.Equal(expected.Split(','), Loaded(f));
    }

    /// <summary>
    /// The first loading frame runs at most 19 scripts and later ones up to 20: 45 splits into 19 +
    /// 20 + 6, while a list of 20 spills one script into a second frame.
    /// </summary>
    [Theory]
    [InlineData(45, "19,20,6")]
    [InlineData(19, "19")]
    [InlineData(20, "19,1")]
    public void File_list_loads_twenty_pieces_per_frame(int count, string perFrame)
    {
        using var f = new LuaFixture();
        var names = Enumerable.Range(1, count).Select(i => "s" + i).ToArray();
        f.AddScript("LuaFileList.lua", string.Join("\n", names));
        foreach (var name in names) f.AddScript(name, Recorder(name));

        var called = false;
        var calledAt = -1;
        var counts = new List<int>();
        // InitStart is called directly instead of through Start, because the count has to be
        // sampled after each single frame.
        f.Manager.InitStart(f.Startup, () => called = true);
        for (var frame = 0; frame < 20 && !called; frame++)
        {
            f.Host.Step();
            counts.Add(Loaded(f).Length);
            if (called) calledAt = counts.Count - 1;
        }

        // Turns running totals into scripts per frame and drops frames that loaded nothing: totals
        // 0, 19, 39, 45 become 19, 20, 6.
        var increments = counts.Select((c, i) => c - (i == 0 ? 0 : counts[i - 1])).Where(d => d > 0).ToArray();
        Assert.Equal(perFrame.Split(',').Select(int.Parse), increments);
        Assert.True(called);
        Assert.Equal(count, counts[calledAt]);
        // The callback comes in the same frame as the last batch. The index also requires at least
        // one frame before that one.
        Assert.Equal(counts[calledAt], counts[calledAt - 1] + increments[^1]);
    }

    /// <summary>
    /// A name ending in .lua or .xml only gains .bytes, while others gain .lua.bytes. A dot in a
    /// folder name, as in a.b/c, does not count as an extension.
    /// </summary>
    [Theory]
    [InlineData("x.lua", "Assets/luabundle/x.lua.bytes")]
    [InlineData("Common/util", "Assets/luabundle/Common/util.lua.bytes")]
    [InlineData("LuaFileList.lua", "Assets/luabundle/LuaFileList.lua.bytes")]
    [InlineData("a.b/c", "Assets/luabundle/a.b/c.lua.bytes")]
    [InlineData("Cfg/poems.xml", "Assets/luabundle/Cfg/poems.xml.bytes")]
    public void Script_names_map_to_content_keys(string name, string key) => Assert.Equal(key, ScriptLoader.KeyOf(name));

    [Fact]
    public void Missing_file_list_is_reported_and_the_callback_never_comes()
    {
        // No LuaFileList.lua is added, so Start uses up its 20 frames and returns false.
        using var f = new LuaFixture();
        Assert.False(f.Start());
        Assert.Contains(LuaManager.FileListMissing, f.Errors);
    }

    [Fact]
    public void A_missing_script_ends_loading_before_the_later_ones()
    {
        using var f = new LuaFixture();
        f.AddScript("LuaFileList.lua", "A\nMissing\nC");
        f.AddScript("A", Recorder("A"));
        // C is present and loadable, so its absence from LOADED shows that loading stopped at
        // Missing.
        f.AddScript("C", Recorder("C"));
        Assert.False(f.Start());
        Assert.Equal(["A"], Loaded(f));
        Assert.Contains(f.Errors, e => e.Contains("cannot open Missing: No such file or directory"));
    }

    [Fact]
    public void A_script_under_another_key_is_reported_not_run()
    {
        using var f = new LuaFixture();
        f.AddScript("LuaFileList.lua", "Bad\nA");
        f.AddScript("A", Recorder("A"));
        // The bytes go straight into the asset dictionary because AddScript would encrypt them the
        // usual way. Bad is listed before A, so an empty LOADED shows that a failed decryption
        // also stops the scripts after it.
        f.Assets.Assets[ScriptLoader.KeyOf("Bad")] = new Host.Web.ContentCipher("another.key.of.thirty-two.bytes!", Host.Web.ContentCipher.DefaultIv).Encrypt("x = 1"u8);
        Assert.False(f.Start());
        Assert.Empty(Loaded(f));
        Assert.Contains(f.Errors, e => e.Contains("cannot decrypt Bad"));
    }

    /// <summary>
    /// The paths fail at different places: an unknown table, an unknown field, a step through the
    /// number 3, and a last part that is a number instead of a function.
    /// </summary>
    [Theory]
    [InlineData("Nope.Init")]
    [InlineData("Main.Nope")]
    [InlineData("Main.value.Init")]
    [InlineData("Main.value")]
    public void Calls_to_missing_functions_return_null_and_log(string path)
    {
        using var f = new LuaFixture();
        f.Lua.DoString("Main = { value = 3 }");
        Assert.Null(f.Manager.CallFunction(path));
        Assert.Null(LuaCall.CallFunc(path));
        Assert.Contains($"Lua function {path} not exists", f.Test.Messages(LogType.Warning));
    }

    [Fact]
    public void Errors_in_called_functions_surface_with_message_and_traceback()
    {
        using var f = new LuaFixture();
        f.AddScript("Main", "Main = {}\nlocal function fail() error('boom') end\nfunction Main.Init() fail() end");
        f.Manager.DoFile("Main");
        var e = Assert.Throws<LuaException>(() => f.Manager.CallFunction("Main.Init"));
        Assert.Contains("Main:2: boom", e.Message);
        Assert.Contains("Main:3:", e.LuaTraceback);
    }

    [Fact]
    public void Calls_pass_arguments_and_return_results()
    {
        using var f = new LuaFixture();
        f.Lua.DoString("Main = { Sum = function(a, b) return a + b, 'ok' end }");
        // Lua numbers come back as doubles, so the integers 2 and 3 give 5.0, and multiple results
        // keep their order in the array.
        Assert.Equal([5.0, "ok"], f.Manager.CallFunction("Main.Sum", 2, 3));
    }

    /// <summary>Calls the frame entries every frame, as the start-up driver does.</summary>
    private sealed class Forwarder : Component
    {
        protected override void Update() => LuaLooper.GetInstance(Host).UpdateEx();
        protected override void LateUpdate() => LuaLooper.GetInstance(Host).LateUpdateEx();
        protected override void FixedUpdate() => LuaLooper.GetInstance(Host).FixedUpdateEx();
    }

    [Fact]
    public void A_failing_frame_entry_is_reported_once_per_frame_and_the_next_frame_runs()
    {
        using var f = new LuaFixture();
        f.AddScript("LuaFileList.lua", "Game");
        // The counter rises before the error is thrown, so frames 2 and 3 fail once each and frame
        // 4 runs normally.
        f.AddScript("Game", """
            frames, late, fixed = 0, 0, 0
            UpdateBeat:Add(function()
              frames = frames + 1
              if frames == 2 or frames == 3 then error('bad frame ' .. frames) end
            end)
            LateUpdateBeat:Add(function() late = late + 1 end)
            FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
            """);
        Assert.True(f.Start());
        f.Startup.SceneObject.AddComponent<Forwarder>();
        for (var i = 0; i < 6; i++) f.Host.Step(0.02f);

        Assert.True((double)f.Lua["frames"]! >= 5);
        var errors = f.Test.Log.Where(e => e.Type == LogType.Exception && e.Message.Contains("bad frame")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("bad frame 2", errors[0].Message);
        Assert.Contains("stack traceback:", errors[0].Message);
        // Equal counts show that an error in UpdateBeat does not keep LateUpdateBeat from running
        // in the same frame.
        Assert.Equal((double)f.Lua["frames"]!, (double)f.Lua["late"]!);
        Assert.True((double)f.Lua["fixed"]! >= 4);
        // The error path must also leave the Lua stack empty, or each failing frame would make it
        // grow.
        Assert.Equal(0, LuaStack.Top(f.Lua.L));
    }

    [Fact]
    public void Frame_entries_do_nothing_before_loading_and_after_close()
    {
        using var f = new LuaFixture();
        var looper = LuaLooper.GetInstance(f.Host);
        looper.UpdateEx();
        looper.LateUpdateEx();
        looper.FixedUpdateEx();
        // After this the state is null, so f.Lua can no longer be used. The fixture closes the
        // manager again on disposal, so Close has to accept a second call.
        f.Manager.Close();
        Assert.Null(f.Manager.GetState());
        looper.Destroy();
        looper.UpdateEx();
    }

    [Fact]
    public void Reload_runs_each_named_script_again_and_skips_blanks_and_comments()
    {
        using var f = new LuaFixture();
        f.AddScript("A", "count = (count or 0) + 1");
        // The counter reaches 2 only if A's source is executed for both entries; a load remembered
        // from the first time would leave it at 1.
        f.Manager.ReloadLuaFiles(["A", "", "-- A", "A"]);
        Assert.Equal(2.0, f.Lua["count"]);
    }

    [Fact]
    public void Tables_and_references_leave_the_stack_as_found()
    {
        using var f = new LuaFixture();
        using var table = f.Manager.CreateLuaTable(4, 2);
        table[1] = "a";
        table["k"] = 2;
        // The table is still held here, so its handle must not occupy a stack slot.
        Assert.Equal(0, LuaStack.Top(f.Lua.L));
        // Only index 1 counts towards the length; the string key "k" does not.
        Assert.Equal(1, table.Length);
        f.Lua.DoString("function Main_Fn() end");
        using var fn = f.Manager.GetLuaFunc("Main_Fn");
        // fn is disposed at the end of the method, so the function is still held when the debug
        // text is read.
        Assert.Contains("Main_Fn", f.Manager.GetLuaFunDebugStr());
    }

    [Fact]
    public void Building_logs_each_timed_step()
    {
        using var test = new TestHost();
        // Set before GetInstance, because the timing lines are logged while the manager is being
        // built. LuaFixture would build it too early for this test.
        PoemHost.Host.Core.GameLogger.s_debugLogEnable = true;
        var manager = LuaManager.GetInstance(test.Engine);
        var lines = test.Messages(LogType.Log).ToList();
        // The rest of each line must be a plain decimal with a point: "0.12" passes, "12" and
        // "0,12" do not.
        foreach (var label in new[] { "LuaManager new LuaState passtime=", "LuaManager OpenLibs passtime=", "LuaManager LuaSetTop passtime=", "LuaManager Bind passtime=", "LuaManager OpenBindLib passtime=" })
            Assert.Contains(lines, l => l.StartsWith(label, StringComparison.Ordinal)
                                        && System.Text.RegularExpressions.Regex.IsMatch(l[label.Length..], @"^\d+\.\d+$"));
        manager.Close();
    }
}
