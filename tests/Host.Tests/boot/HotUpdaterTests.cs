/*
 * Runs HotUpdater against a loopback web server that offers an update list and zip packs. The
 * Fixture wires each callback of the updater to a line in Events, so a test prepares packs and a
 * list, calls Run and compares the lines. Run calls Start once and then Update on each frame until
 * a final callback arrives. Packs are known by their MD5: it is the key in Packs, the last part of
 * the URL and the name of the downloaded file in the data folder. Versions stands for the
 * installed content and records each version the updater reports.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Engine.Web;
using PoemHost.Host.Boot;
using PoemHost.Tests.Shared;

namespace PoemHost.Host.Tests.Boot;

public class HotUpdaterTests
{
    private sealed class Versions(string app, string res) : IContentVersions
    {
        public string appVersion => app;
        public string resVersion { get; private set; } = res;
        public List<string> Recorded { get; } = new();

        /// <summary>
        /// Compares part by part as numbers, so 1.10.0 is newer than 1.9.0, which a text comparison
        /// would get wrong. The loop follows the parts of v1, so v2 must have at least as many; the
        /// tests use three parts throughout.
        /// </summary>
        public int CompareVersion(string v1, string v2)
        {
            if (v1 == v2) return 0;
            var a = v1.Split('.');
            var b = v2.Split('.');
            for (var i = 0; i < a.Length; i++)
            {
                var c = int.Parse(a[i]).CompareTo(int.Parse(b[i]));
                if (c != 0) return c;
            }
            return 0;
        }

        /// <summary>
        /// Moves the current version forward and keeps the order of the calls, which is how the
        /// tests see the order of installation.
        /// </summary>
        public void UpdateResVersion(string v)
        {
            resVersion = v;
            Recorded.Add(v);
        }
    }

    /// <summary>A served update list and its packs, with the switches the cases need.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Clock = new VirtualClock() });
        public readonly Dictionary<string, byte[]> Packs = new();
        /// <summary>
        /// Read when a request comes in, so a test can still change the list or its status after
        /// the server has started.
        /// </summary>
        public string ListJson = "[]";
        public int ListStatus = 200;
        /// <summary>
        /// When true, a Range request gets just the missing part (206); when false, the server
        /// ignores the header and sends the whole pack with 200.
        /// </summary>
        public bool HonourRange = true;
        public readonly LoopbackServer Server;
        public readonly Versions Versions;
        public readonly HotUpdater Updater;
        public readonly List<string> Events = new();

        public Fixture(string app = "1.0.0", string res = "1.0.1")
        {
            // Inside the lambda, app is the route builder and hides the constructor's version
            // string of the same name.
            Server = new LoopbackServer(app =>
            {
                app.MapGet("/update_list.json", () => Results.Text(ListJson, statusCode: ListStatus));
                // Never answers: the request hangs until the client gives up, which the timeout
                // test needs.
                app.MapGet("/stall/update_list.json", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
                app.MapGet("/packs/{name}", (string name) => Packs.TryGetValue(name, out var bytes)
                    ? HonourRange ? Results.File(bytes, "application/zip", enableRangeProcessing: true) : Results.Bytes(bytes, "application/zip")
                    : Results.NotFound());
            });
            Versions = new Versions(app, res);
            Updater = new HotUpdater(new HotUpdaterSettings(Server.Url("/update_list.json"), url => Events.Add("open " + url)), Versions, Host.Application.PersistentDataPath)
            {
                actionForceFullAppUpdate = () => Events.Add("force"),
                actionWeakFullAppUpdate = () => Events.Add("weak"),
                actionNothongUpdate = () => Events.Add("nothing"),
                actionAllDownloadDone = () => Events.Add("done"),
                actionShowErrorTips = kind => Events.Add("error " + kind),
            };
        }

        public string DataPath => Host.Application.PersistentDataPath;

        public PackInfo AddPack(string resVersion, Dictionary<string, string> files)
        {
            using var ms = new MemoryStream();
            // The archive has to be disposed before the bytes are taken, because its central
            // directory is written only then.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
                foreach (var (name, text) in files)
                {
                    // The writer is disposed at the end of each pass; a zip being created allows
                    // just one open entry at a time.
                    using var w = new StreamWriter(zip.CreateEntry(name).Open());
                    w.Write(text);
                }
            var bytes = ms.ToArray();
            // Lowercase hex of the finished zip. A test that wants a bad pack changes Packs or md5
            // afterwards, so that the two no longer agree.
            var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            Packs[md5] = bytes;
            return new PackInfo { resVersion = resVersion, md5 = md5, size = bytes.Length, url = Server.Url("/packs/" + md5) };
        }

        /// <summary>
        /// The property names of the anonymous type are the JSON keys the updater reads, so
        /// renaming one breaks the list format. The order of entries and packs is kept, which lets
        /// tests list them unsorted.
        /// </summary>
        public void SetList(params (string app, string url, PackInfo[] packs)[] entries) =>
            ListJson = JsonSerializer.Serialize(entries.Select(e => new { appVersion = e.app, appUrl = e.url, updateList = e.packs }));

        /// <summary>Starts the check and steps frames (clock standing still) until a final callback.</summary>
        public void Run()
        {
            Updater.Start();
            // Update runs inside the condition, so callbacks it raises are in Events before they
            // are looked at. An "open" line does not end the loop, as it comes from
            // DoFullAppUpdate and not from the check.
            Host.StepUntil(() =>
            {
                Updater.Update();
                return Events.Any(e => e is "force" or "weak" or "nothing" or "done" || e.StartsWith("error"));
            }, what: "the updater");
        }

        public int PackRequests => Server.Count("/packs/");

        public void Dispose()
        {
            // The updater goes first, while the server and the host it works with still exist.
            Updater.Dispose();
            Server.Dispose();
            Host.Dispose();
        }
    }

    [Theory]
    [InlineData("1.1.0,1.0.0", "weak", "u1.1.0")]
    [InlineData("1.1.0,1.2.0,0.9.0", "force", "u1.2.0")]
    [InlineData("1.0.0,0.9.0", "nothing", null)]
    public void Plan_chooses_app_update_kind_and_newest_app_url(string listed, string expected, string? url)
    {
        using var f = new Fixture();
        f.SetList(listed.Split(',').Select(v => (v, "u" + v, Array.Empty<PackInfo>())).ToArray());
        f.Run();

        Assert.Equal([expected], f.Events);
        Assert.Equal(url, f.Updater.m_fullAppUpdateUrl);
        // Also called when no URL was chosen, where it must simply not throw.
        f.Updater.DoFullAppUpdate();
        if (url is not null) Assert.Equal("open " + url, f.Events[^1]);
    }

    [Fact]
    public void Packs_newer_than_the_content_install_oldest_first_and_record_each_version()
    {
        using var f = new Fixture(res: "1.0.1");
        var p3 = f.AddPack("1.0.3", new() { ["lua/a.lua"] = "three", ["b.txt"] = "b3" });
        var p2 = f.AddPack("1.0.2", new() { ["lua/a.lua"] = "two", ["c/"] = "" });
        var old = f.AddPack("1.0.1", new() { ["old.txt"] = "old" });
        // The list is out of order on purpose. With content at 1.0.1, the pack 1.0.1 is skipped
        // and the others must install as 1.0.2, then 1.0.3. Both write lua/a.lua, so the text
        // "three" proves that the newer one came last.
        f.SetList(("1.0.0", "", [p3, old, p2]));
        f.Run();

        Assert.Equal(["done"], f.Events);
        Assert.Equal(["1.0.2", "1.0.3"], f.Versions.Recorded);
        Assert.Equal("three", File.ReadAllText(Path.Combine(f.Updater.UpdateFolder, "lua/a.lua")));
        Assert.Equal("b3", File.ReadAllText(Path.Combine(f.Updater.UpdateFolder, "b.txt")));
        Assert.False(File.Exists(Path.Combine(f.Updater.UpdateFolder, "old.txt")));
        // The downloaded zip is removed from the data folder once its pack is installed.
        Assert.False(File.Exists(Path.Combine(f.DataPath, p2.md5)));
        Assert.Equal(["/packs/" + p2.md5, "/packs/" + p3.md5], f.Server.Seen.Where(r => r.PathAndQuery.StartsWith("/packs/")).Select(r => r.PathAndQuery));
    }

    [Theory]
    [InlineData(true, "bytes=100-")]
    [InlineData(false, "bytes=100-")]
    public void A_partial_file_resumes_and_a_200_answer_to_the_range_restarts_it(bool honourRange, string range)
    {
        using var f = new Fixture();
        f.HonourRange = honourRange;
        var pack = f.AddPack("1.0.2", new() { ["big.txt"] = new string('x', 5000) + "end" });
        // Puts the first 100 bytes where the updater keeps its downloads. The zip must be longer
        // than that, or there would be nothing left to resume.
        File.WriteAllBytes(Path.Combine(f.DataPath, pack.md5), f.Packs[pack.md5][..100]);
        f.SetList(("1.0.0", "", [pack]));
        f.Run();

        Assert.Equal(["done"], f.Events);
        // The header is the same in both rows, since the updater can't know beforehand how the
        // server will answer. Only a 206 may be appended to the file; adding a full 200 body to
        // the 100 bytes would spoil the zip.
        Assert.Equal(range, f.Server.Seen.Single(r => r.PathAndQuery.StartsWith("/packs/")).Headers["Range"]);
        Assert.EndsWith("end", File.ReadAllText(Path.Combine(f.Updater.UpdateFolder, "big.txt")));
    }

    [Theory]
    [InlineData(0, 1, false)]    // complete file: no request
    [InlineData(25, 1, true)]    // longer than the pack: deleted, fetched whole
    public void Local_file_of_full_or_excess_length(int extra, int expectedPacksDone, bool expectRequest)
    {
        using var f = new Fixture();
        var pack = f.AddPack("1.0.2", new() { ["a.txt"] = "a" });
        // The file holds the right pack plus extra zero bytes, so its length is what differs from
        // the listed size. With 0 extra it is complete and can be installed from disk.
        File.WriteAllBytes(Path.Combine(f.DataPath, pack.md5), [.. f.Packs[pack.md5], .. new byte[extra]]);
        f.SetList(("1.0.0", "", [pack]));
        f.Run();

        Assert.Equal(["done"], f.Events);
        Assert.Equal(expectedPacksDone, f.Versions.Recorded.Count);
        Assert.Equal(expectRequest ? 1 : 0, f.PackRequests);
        // No Range header means the overlong file was dropped, not continued.
        if (expectRequest) Assert.False(f.Server.Seen.Single(r => r.PathAndQuery.StartsWith("/packs/")).Headers.ContainsKey("Range"));
    }

    [Fact]
    public void Md5_mismatch_downloads_again_then_gives_up_with_an_error_after_the_bound()
    {
        using var f = new Fixture();
        var pack = f.AddPack("1.0.2", new() { ["a.txt"] = "a" });
        // Reversing keeps the length, so the size still matches and only the hash can show the
        // damage.
        f.Packs[pack.md5] = [.. f.Packs[pack.md5].Reverse()];
        f.SetList(("1.0.0", "", [pack]));
        f.Run();

        Assert.Equal(["error DataProcessingError"], f.Events);
        // Three downloads in all, the first one included, and then a single error. The bad file
        // must not stay behind, or the next start would find it at full length.
        Assert.Equal(3, f.PackRequests);
        Assert.Empty(f.Versions.Recorded);
        Assert.False(File.Exists(Path.Combine(f.DataPath, pack.md5)));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("lua/../../evil.txt")]
    [InlineData("/tmp/poemhost-evil.txt")]
    public void A_zip_entry_that_escapes_the_update_folder_refuses_the_pack(string entry)
    {
        using var f = new Fixture();
        var pack = f.AddPack("1.0.2", new() { ["fine.txt"] = "ok", [entry] = "evil" });
        f.SetList(("1.0.0", "", [pack]));
        f.Run();

        Assert.Equal(["error DataProcessingError"], f.Events);
        Assert.Empty(f.Versions.Recorded);
        Assert.False(File.Exists(Path.Combine(f.DataPath, "evil.txt")));
        Assert.False(File.Exists("/tmp/poemhost-evil.txt"));
        // The harmless entry is missing as well: a pack is refused as a whole, not just the entry
        // that leaves the folder.
        Assert.False(File.Exists(Path.Combine(f.Updater.UpdateFolder, "fine.txt")));
    }

    [Theory]
    [InlineData("../../../../tmp/x")]
    [InlineData("abc")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_pack_named_by_anything_but_an_md5_is_refused_without_a_request(string md5)
    {
        using var f = new Fixture();
        var pack = f.AddPack("1.0.2", new() { ["a.txt"] = "a" });
        // Only the name changes; the URL still leads to a real pack. Zero requests therefore means
        // the name is checked before any download, which matters because it becomes a file name.
        pack.md5 = md5;
        f.SetList(("1.0.0", "", [pack]));
        f.Run();

        Assert.Equal(["error DataProcessingError"], f.Events);
        Assert.Equal(0, f.PackRequests);
    }

    [Theory]
    [InlineData("status", WebRequestResult.ProtocolError)]
    [InlineData("unreachable", WebRequestResult.ConnectionError)]
    [InlineData("malformed", WebRequestResult.DataProcessingError)]
    public void Update_list_failures_report_their_kind(string mode, WebRequestResult kind)
    {
        using var f = new Fixture();
        if (mode == "status") f.ListStatus = 500;
        if (mode == "malformed") f.ListJson = "{not json";
        // The unreachable case needs its own updater, since the address is fixed in the settings.
        // It shares the fixture's versions and data folder.
        var updater = mode == "unreachable"
            ? new HotUpdater(new HotUpdaterSettings(LoopbackServer.UnreachableUrl("/update_list.json"), _ => { }), f.Versions, f.DataPath)
            : f.Updater;
        updater.actionShowErrorTips = k => f.Events.Add("error " + k);
        updater.Start();
        f.Host.StepUntil(() => { updater.Update(); return f.Events.Count > 0; });

        Assert.Equal(["error " + kind], f.Events);
    }

    [Fact]
    public void A_stalled_update_list_times_out()
    {
        using var f = new Fixture();
        var updater = new HotUpdater(new HotUpdaterSettings(f.Server.Url("/stall/update_list.json"), _ => { }) { UpdateListTimeoutSeconds = 30 }, f.Versions, f.DataPath)
        {
            actionShowErrorTips = k => f.Events.Add("error " + k),
        };
        updater.Start();
        // Waits until the server holds the request, so that the timeout is measured on a request
        // that is really pending.
        f.Host.StepUntil(() => f.Server.Count("/stall") == 1);
        // 290 steps of 0.1 make 29 seconds, still under the limit of 30. The 12 steps further down
        // bring it to 30.2, just past it, with room for rounding.
        for (var i = 0; i < 29 * 10; i++) { f.Host.Step(0.1f); updater.Update(); }
        Assert.Empty(f.Events);
        for (var i = 0; i < 12; i++) { f.Host.Step(0.1f); updater.Update(); }
        Assert.Equal(["error ConnectionError"], f.Events);
    }

    [Theory]
    [InlineData(System.Net.Security.SslPolicyErrors.None, true)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void Certificate_rule(System.Net.Security.SslPolicyErrors errors, bool accepted) =>
        Assert.Equal(accepted, HotUpdater.AcceptCertificate(null, errors));
}
