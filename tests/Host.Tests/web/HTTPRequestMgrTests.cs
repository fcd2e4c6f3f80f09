/*
 * Tests HTTPRequestMgr against a loopback server whose answers each test decides in advance. The
 * nested Fixture ties together a fresh host, the manager, a queue of status codes and a list of
 * callback results. A test queues codes, sends a request, steps the host until the log, the server
 * or the list shows progress, then compares all three. Retry waits and time-outs are measured in
 * stepped engine time. Other tests cover the file cache, the device id, sound and image loading,
 * and the back key.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Engine;
using PoemHost.Engine.Audio;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Timing;
using PoemHost.Host.Core;
using PoemHost.Host.Web;
using PoemHost.Tests.Shared;

namespace PoemHost.Host.Tests.Web;

public class HTTPRequestMgrTests
{
    /// <summary>A manager on a fresh host, the log it writes, and a server answering from queues.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time
        /// HTTPRequestMgr.Instance is read there.
        /// </summary>
        public readonly TestHost Test = new();
        /// <summary>
        /// Each request under /api takes one code, and an empty queue means 200. The queue is
        /// concurrent because the server's handlers do not run on the test's thread.
        /// </summary>
        public readonly ConcurrentQueue<int> Statuses = new();
        public readonly LoopbackServer Server;
        public readonly HTTPRequestMgr Mgr;
        public readonly List<string> Calls = new();

        public Fixture()
        {
            // These switches are static and shared by the whole process, so they are set here
            // instead of relying on what earlier tests left.
            GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = true;
            Server = new LoopbackServer(app =>
            {
                app.MapMethods("/api/{**rest}", ["GET", "POST"], () =>
                {
                    var code = Statuses.TryDequeue(out var c) ? c : 200;
                    return Results.Text("answer " + code, statusCode: code);
                });
                app.MapGet("/files/{name}", (string name) => Results.Bytes(Encoding.UTF8.GetBytes("file " + name)));
                // Holds the request open until the client drops it, which cancels the endless
                // delay.
                app.MapGet("/stall", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
            });
            Mgr = HTTPRequestMgr.Instance;
        }

        public EngineHost Host => Test.Engine;

        /// <summary>
        /// One such line is logged per finished attempt, failed or not, so the count tells how many
        /// attempts are over.
        /// </summary>
        public int TimingLines => Test.Messages(LogType.Log).Count(m => m.Contains(",passtime="));
        public string[] Warnings => Test.Messages(LogType.Warning).ToArray();

        /// <summary>
        /// Both outcomes go to the same list with a prefix, so a test can check the kind, the text
        /// and the number of callbacks at once. A null method or headinfo leaves the manager's
        /// defaults in force.
        /// </summary>
        public void Send(string path, string? method = null, string? headinfo = null, byte[]? body = null) =>
            Mgr.SendRequestURLByParams(Server.Url(path), body, b => Calls.Add("ok " + Encoding.UTF8.GetString(b)), t => Calls.Add("fail " + t), method, headinfo);

        public void Dispose()
        {
            Test.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Anything but 200 counts as a failure, even 201 and 204. The last case uses up all three
    /// attempts and ends in the failure callback.
    /// </summary>
    [Theory]
    [InlineData("500,200", "ok answer 200", 2)]
    [InlineData("204,201,200", "ok answer 200", 3)]
    [InlineData("200", "ok answer 200", 1)]
    [InlineData("500,404,503", "fail 网络异常", 3)]
    public void Failed_attempts_are_retried_after_two_seconds_up_to_three_in_all(string statuses, string outcome, int attempts)
    {
        using var f = new Fixture();
        var codes = statuses.Split(',').Select(int.Parse).ToArray();
        foreach (var c in codes) f.Statuses.Enqueue(c);
        f.Send("/api/x");

        for (var i = 1; i <= attempts; i++)
        {
            f.Host.StepUntil(() => f.TimingLines == i, what: $"attempt {i}");
            // A success reports without waiting, so the checks below would not hold for it.
            if (i == attempts && codes[i - 1] == 200) break;
            f.Host.StepSeconds(1.9f);
            // This also runs after the third failure: the failure callback too is held back until
            // the two-second wait has passed.
            Assert.Empty(f.Calls);
            Assert.Equal(i, f.Server.Count("/api/"));
            // Brings the wait to 2.05 s, just past the two-second mark, so the next attempt can
            // start.
            f.Host.StepSeconds(0.15f);
        }
        f.Host.StepUntil(() => f.Calls.Count > 0);
        // Five more seconds would expose a further attempt or a second callback.
        f.Host.StepSeconds(5);

        Assert.Equal([outcome], f.Calls);
        Assert.Equal(attempts, f.Server.Count("/api/"));
        // Every failed attempt writes a warning, including the last one, which is not followed by
        // another try.
        Assert.Equal(codes.Count(c => c != 200), f.Warnings.Count(w => w.StartsWith("HTTP request failed. Retrying... i=")));
    }

    [Fact]
    public void Identity_headers_and_headinfo_pieces_build_the_envelope_for_one_request()
    {
        using var f = new Fixture();
        // The channel id comes from a static field, unlike the token, user id and device id, which
        // are set on the manager.
        PoemHost.Host.LuaHost.AppConst.channelId = "4";
        f.Mgr.SetHeaderInfo("stored-token", "u7");
        f.Mgr.deviceId = "dev-1";
        // Pieces are separated by bars and each must be a name and a value joined by one comma.
        // The three-part and one-part pieces are dropped, and the token piece replaces the stored
        // token.
        f.Send("/api/a", headinfo: "Content-Type,application/json|token,override|x,y,z|lonely", body: "{\"k\":1}"u8.ToArray());
        f.Host.StepUntil(() => f.Calls.Count == 1);
        // A second request without headinfo shows that the override did not stick: it carries the
        // stored token again.
        f.Send("/api/b");
        f.Host.StepUntil(() => f.Calls.Count == 2);

        var first = f.Server.Seen.First();
        Assert.Equal("POST", first.Method);
        Assert.Equal(("override", "dev-1", "u7", "4", "application/json"),
            (first.Headers["token"], first.Headers["sno"], first.Headers["userId"], first.Headers["channelId"], first.Headers["Content-Type"]));
        Assert.False(first.Headers.ContainsKey("x") || first.Headers.ContainsKey("lonely"));
        Assert.Equal("{\"k\":1}", Encoding.UTF8.GetString(first.Body));
        Assert.Equal("stored-token", f.Server.Seen.Last().Headers["token"]);
        // The logged length is that of the body, whose text {"k":1} takes 7 bytes.
        Assert.Contains(f.Test.Messages(LogType.Log), m => m == "开始请求：" + f.Server.Url("/api/a") + ",requestObject.dataInfo.Length=7");
    }

    [Theory]
    [InlineData(null, "POST")]
    [InlineData("GET", "GET")]
    [InlineData("PUT", "PUT")]
    public void Method_defaults_to_post(string? method, string sent)
    {
        using var f = new Fixture();
        f.Send("/api/m", method);
        f.Host.StepUntil(() => f.Server.Seen.Count == 1);
        Assert.Equal(sent, f.Server.Seen.Single().Method);
    }

    [Fact]
    public void A_failing_heartbeat_writes_timing_lines_but_no_start_lines_or_warnings()
    {
        using var f = new Fixture();
        // Three failures use up every attempt, so the final callback is reached.
        for (var i = 0; i < 3; i++) f.Statuses.Enqueue(500);
        // This path is still answered from the status queue, but the manager logs it more quietly
        // than other requests.
        f.Send("/api/app-login/app-login/heartbeat");
        f.Host.StepUntilSettled(() => f.Calls.Count == 1);

        Assert.Equal(["fail 网络异常"], f.Calls);
        Assert.Equal(3, f.TimingLines);
        Assert.Empty(f.Warnings);
        Assert.DoesNotContain(f.Test.Messages(LogType.Log), m => m.StartsWith("开始请求："));
    }

    [Fact]
    public void Cached_downloads_send_nothing_once_the_file_is_there()
    {
        using var f = new Fixture();
        var got = new List<string>();
        var url = f.Server.Url("/files/pic.png");
        // The first call goes to the server and also writes the file, named after the last part of
        // the URL.
        f.Mgr.DownLoadImageURL(url, b => got.Add(Encoding.UTF8.GetString(b)), got.Add);
        f.Host.StepUntil(() => got.Count == 1);
        Assert.Equal("GET", f.Server.Seen.Single().Method);
        Assert.Equal("file pic.png", File.ReadAllText(Path.Combine(f.Mgr.saveFilePath, "pic.png")));

        f.Mgr.DownLoadImageURL(url, b => got.Add(Encoding.UTF8.GetString(b)), got.Add);
        var noted = 0;
        f.Mgr.DownLoadFileNotExitURL(url, () => noted++, got.Add);

        // No frame was stepped since the second call, so with the file present both methods run
        // their callbacks before returning.
        Assert.Equal(["file pic.png", "file pic.png"], got);
        Assert.Equal(1, noted);
        Assert.Single(f.Server.Seen);
    }

    [Fact]
    public void A_failed_cached_download_leaves_no_file()
    {
        using var f = new Fixture();
        // The URL lies under /api so that the queued codes apply, one for each of the three
        // attempts.
        for (var i = 0; i < 3; i++) f.Statuses.Enqueue(404);
        var got = new List<string>();
        f.Mgr.DownLoadImageURL(f.Server.Url("/api/missing.png"), _ => got.Add("ok"), got.Add);
        f.Host.StepUntilSettled(() => got.Count == 1);

        Assert.Equal(["网络异常"], got);
        Assert.False(File.Exists(Path.Combine(f.Mgr.saveFilePath, "missing.png")));
    }

    /// <summary>
    /// The names are a parent step, nothing, encoded slashes, backslashes and a single dot. None
    /// may be used as a file name, so each is replaced by 64 hexadecimal digits.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/..")]
    [InlineData("http://h/a/")]
    [InlineData("http://h/a/..%2F..%2Fetc")]
    [InlineData(@"http://h/a/..\..\evil.txt")]
    [InlineData("http://h/a/.")]
    public void Unsafe_cache_names_fall_back_to_a_hash_inside_the_folder(string url)
    {
        using var f = new Fixture();
        var path = f.Mgr.CachePath(url);

        // Both sides are made absolute first, so a leftover parent step would be resolved and show
        // up as a different folder.
        Assert.Equal(Path.GetFullPath(f.Mgr.saveFilePath), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.Matches("^[0-9a-f]{64}$", Path.GetFileName(path));
        // Saving must pick the same path as CachePath, or later lookups would miss the file.
        f.Mgr.SaveFilePathByURL(url, "x");
        Assert.Equal("x", File.ReadAllText(path));
    }

    /// <summary>
    /// The query stays in the name, so pic.png?v=2 and pic.png?v=3 are cached separately.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/pic.png?v=2", "pic.png?v=2")]
    [InlineData("http://h/voice.wav", "voice.wav")]
    public void Cache_names_are_the_last_segment_with_its_query(string url, string name)
    {
        using var f = new Fixture();
        Assert.Equal(Path.Combine(f.Mgr.saveFilePath, name), f.Mgr.CachePath(url));
    }

    [Theory]
    [InlineData("machine-7", "machine-7")]
    [InlineData("", null)]
    public void Device_id_comes_from_the_platform_or_a_guid_and_is_kept_across_launches(string platformId, string? expected)
    {
        // Both hosts use this folder, so the second one stands for the next launch of the program.
        var data = Path.Combine(Path.GetTempPath(), "poemhost-devid-" + Guid.NewGuid().ToString("N"));
        string first;
        using (var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = data }))
        {
            // The platform's id must be in place before InitDeviceID, which reads it when nothing
            // is stored. An empty id leads to a generated GUID.
            PlatformServices.Of(host).Device = new ScriptedDevice { DeviceUniqueIdentifier = platformId };
            HTTPRequestMgr.Instance.InitDeviceID();
            first = HTTPRequestMgr.Instance.GetDeviceID();
        }
        // A null expectation stands for a generated id, which can be checked by its form alone.
        if (expected is null) Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        else Assert.Equal(expected, first);

        using (var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = data }))
        {
            PlatformServices.Of(host).Device = new ScriptedDevice { DeviceUniqueIdentifier = "another" };
            // The stored id is there before InitDeviceID is called, and calling it does not
            // replace it with the new platform id.
            Assert.Equal(first, HTTPRequestMgr.Instance.deviceId);
            HTTPRequestMgr.Instance.InitDeviceID();
            Assert.Equal(first, HTTPRequestMgr.Instance.GetDeviceID());
        }
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("ok", "answer 200")]
    [InlineData("404", "")]
    [InlineData("unreachable", "")]
    public void Text_fetch_reports_failure_as_the_empty_string(string mode, string expected)
    {
        using var f = new Fixture();
        // A single failure is enough because this fetch does not retry: a second attempt would
        // find the queue empty and return "answer 200".
        if (mode == "404") f.Statuses.Enqueue(404);
        var url = mode == "unreachable" ? LoopbackServer.UnreachableUrl("/labels.json") : f.Server.Url("/api/labels.json");
        var got = new List<string>();
        // The fetch is a routine, so it must be started on the manager and then advances as the
        // host is stepped.
        f.Mgr.StartRoutine(f.Mgr.GetJsonOrTextByURL(url, got.Add));
        f.Host.StepUntil(() => got.Count == 1);

        Assert.Equal([expected], got);
        // This route sends no identity headers, unlike requests made through
        // SendRequestURLByParams.
        Assert.DoesNotContain(f.Server.Seen, r => r.Headers.ContainsKey("sno"));
    }

    [Fact]
    public void A_stalled_text_fetch_gives_up_after_its_time_out()
    {
        using var f = new Fixture();
        var got = new List<string>();
        f.Mgr.StartRoutine(f.Mgr.GetJsonOrTextByURL(f.Server.Url("/stall"), got.Add));
        // Waiting for the request to arrive ensures that the time counted below covers a fetch
        // already under way.
        f.Host.StepUntil(() => f.Server.Count("/stall") == 1);
        // Nothing is reported after 29.5 s and the empty string is there by 30.5 s, which places
        // the limit between the two.
        f.Host.StepSeconds(29.5f, 0.5f);
        Assert.Empty(got);
        f.Host.StepSeconds(1f, 0.5f);
        Assert.Equal([""], got);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Local_wav_loads_call_back_with_the_clip_or_null(bool exists)
    {
        using var f = new Fixture();
        var path = Path.Combine(f.Mgr.saveFilePath, "rec.wav");
        if (exists) File.WriteAllBytes(path, Wav(4));
        var clips = new List<AudioClip?>();
        f.Mgr.PlayLocalSound("file://" + path, clips.Add);
        f.Host.StepUntil(() => clips.Count == 1);

        // The pattern fails on null, so this one line covers both a clip with four samples and the
        // null passed for a missing file.
        Assert.Equal(exists, clips[0] is { Samples: 4 });
        Assert.Contains(f.Test.Messages(LogType.Log), m => m.StartsWith("filePath=file://" + path + "，webRequest.isDone=True,webRequest.error"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Image_bytes_become_a_sprite_over_the_whole_picture_with_the_pivot(bool png)
    {
        using var f = new Fixture();
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        // A rendering pipeline has to be on the host before a sprite is made, and the headless
        // backend supplies one without a display.
        RenderPipeline.Install(f.Host, backend);
        // Three arbitrary bytes are no image, so the manager must answer with null.
        var bytes = png ? ImageCodec.EncodePng(new PixelImage(4, 2)) : [1, 2, 3];

        var sprite = f.Mgr.ByteArrayToSprite(bytes, 0f, 1f);

        Assert.Equal(png, sprite is not null);
        if (sprite is null) return;
        // The rectangle spans the full 4 × 2 picture, and the two numbers passed to the call come
        // back as the pivot.
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
    }

    [Fact]
    public void The_back_key_calls_the_handler_once_per_press()
    {
        using var f = new Fixture();
        var input = PoemHost.Engine.Input.InputSystem.Of(f.Host).UseScripted();
        var presses = 0;
        f.Mgr.SetAndroidEscapDownCallBack(() => presses++);

        input.SetKey(PoemHost.Engine.Input.KeyCode.Escape, true);
        // The key is held for two frames but counts once. It has to be seen released for a frame
        // before the next press counts.
        f.Host.Step();
        f.Host.Step();
        input.SetKey(PoemHost.Engine.Input.KeyCode.Escape, false);
        f.Host.Step();
        input.SetKey(PoemHost.Engine.Input.KeyCode.Escape, true);
        f.Host.Step();

        Assert.Equal(2, presses);
    }

    /// <summary>
    /// Builds a small PCM file in memory: mono, 16 bits, 16,000 samples a second. BinaryWriter
    /// writes little-endian, as the format needs, and the u8 literals go out without a length
    /// prefix.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size field covers everything after itself: 36 header bytes plus two per sample, so
        // 44 for four samples.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(16000);
        // The byte rate is 16,000 × 2 = 32,000, and a frame takes 2 bytes; these must agree with
        // the rate and sample width.
        w.Write(32000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)i);
        // Pushes out anything the writer still holds before the bytes are copied.
        w.Flush();
        return ms.ToArray();
    }
}
