/*
 * Runs WebRequest and its download handlers against real HTTP served on loopback, and against file
 * URLs. A typical test creates a host and a server, builds a request, and lets SendAndWait step
 * frames until the request is done before checking result, code and body. Tests that must act
 * while a request is in flight send it themselves and first step until the server has counted it
 * or half the body has arrived. The payload and the WAV and PNG builders supply bodies whose
 * expected decoding is known exactly.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Web;
using PoemHost.Tests.Shared;

namespace PoemHost.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// The byte cast wraps, so values run 0 to 255 and start over: index 256 holds 0 and the last,
    /// 999, holds 231. Lost, repeated or swapped halves therefore show up in a comparison.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Only /trickle uses the gate, so a test that requests that route must pass one; the other
    /// routes work without it.
    /// </summary>
    private static LoopbackServer Server(SemaphoreSlim? gate = null) => new(app =>
    {
        // HTTP allows no body on a 204, so that code is answered bare while the others carry a
        // text naming the code.
        app.MapGet("/status/{code:int}", (int code) => code == 204 ? Results.StatusCode(204) : Results.Text("body of " + code, statusCode: code));
        app.MapMethods("/echo", ["GET", "POST", "PUT", "HEAD"], async (HttpContext c) =>
        {
            // The method is echoed in a header because a HEAD response has no body to carry it.
            c.Response.Headers["X-Method"] = c.Request.Method;
            if (c.Request.Method != "HEAD") await c.Response.WriteAsync("echo");
        });
        app.MapGet("/bytes", () => Results.Bytes(Payload));
        // Never answers; the delay ends only when the client goes away, which lets the handler
        // finish instead of waiting forever.
        app.MapGet("/stall", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapGet("/trickle", async (HttpContext c) =>
        {
            // Announcing all 1000 bytes up front gives the client a total to measure progress
            // against while only 500 have been sent.
            c.Response.ContentLength = Payload.Length;
            await c.Response.Body.WriteAsync(Payload.AsMemory(0, 500));
            // Without the flush the first half could stay in the server's buffer while the handler
            // waits at the gate, and the client would have nothing to report.
            await c.Response.Body.FlushAsync();
            await gate!.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(Payload.AsMemory(500));
        });
        // The four values are interleaved, so they form two stereo frames: (0, 16384) and (-32768,
        // 32767).
        app.MapGet("/wav", () => Results.Bytes(Wav(channels: 2, rate: 8000, samples: [0, 16384, -32768, 32767])));
        app.MapGet("/png", () => Results.Bytes(Png(3, 2)));
        app.MapGet("/junk", () => Results.Bytes([1, 2, 3, 4]));
    });

    /// <summary>
    /// Completion is observed by stepping the host, so this drives frames rather than blocking; the
    /// URL only labels the wait.
    /// </summary>
    private static WebRequest SendAndWait(EngineHost host, WebRequest request)
    {
        request.Send();
        host.StepUntil(() => request.IsDone, what: request.Url);
        return request;
    }

    /// <summary>
    /// An HTTP error still counts as an answer: the code and body stay readable, and Error is null
    /// exactly when the result is Success. The body check leaves out 204, which has none.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success)]
    [InlineData(204, WebRequestResult.Success)]
    [InlineData(206, WebRequestResult.Success)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    [InlineData(500, WebRequestResult.ProtocolError)]
    public void Status_codes_map_to_result_kinds_and_keep_the_body(int code, WebRequestResult expected)
    {
        using var host = TestHost.Create();
        using var server = Server();
        var request = SendAndWait(host, WebRequest.Get(server.Url($"/status/{code}")));

        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(expected == WebRequestResult.Success, request.Error is null);
        if (code != 204) Assert.Equal("body of " + code, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
        if (expected == WebRequestResult.ProtocolError) Assert.Contains(code.ToString(), request.Error);
    }

    /// <summary>
    /// The token header is set twice in different case, and the server must see the later value,
    /// "t2", which shows that names match without regard to case and that setting replaces.
    /// </summary>
    [Theory]
    [InlineData("POST", true)]
    [InlineData("PUT", true)]
    [InlineData("GET", false)]
    [InlineData("HEAD", false)]
    public void Method_headers_and_raw_body_reach_the_server_as_set(string method, bool withBody)
    {
        using var host = TestHost.Create();
        using var server = Server();
        var request = new WebRequest(server.Url("/echo"), method) { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetRequestHeader("token", "t1");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("TOKEN", "t2");
        if (withBody) request.UploadData = Encoding.UTF8.GetBytes("{\"a\":1}");
        SendAndWait(host, request);

        // Single also proves that the request was sent once, with no repeat.
        var seen = Assert.Single(server.Seen);
        Assert.Equal(method, seen.Method);
        Assert.Equal("t2", seen.Headers["token"]);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal(withBody ? "{\"a\":1}" : "", Encoding.UTF8.GetString(seen.Body));
        Assert.Equal(method, request.GetResponseHeader("x-method"));
        Assert.Equal(method == "HEAD" ? "" : "echo", ((DownloadHandlerBuffer)request.DownloadHandler).Text);
    }

    /// <summary>
    /// No response ever arrives, so there is no HTTP code to report and ResponseCode stays 0.
    /// </summary>
    [Fact]
    public void Unreachable_host_is_a_connection_error_with_status_zero()
    {
        using var host = TestHost.Create();
        var request = SendAndWait(host, WebRequest.Get(LoopbackServer.UnreachableUrl()));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    /// <summary>
    /// Waiting for the request to arrive first ensures that a live exchange is timed out. A further
    /// 4.9 s must stay under the 5 s limit, and 0.2 s more makes 5.1 s and passes it, without those
    /// seconds having to elapse in real time.
    /// </summary>
    [Fact]
    public void Time_out_runs_on_the_host_clock()
    {
        using var host = TestHost.Create();
        using var server = Server();
        var request = WebRequest.Get(server.Url("/stall"));
        request.Timeout = 5;
        request.Send();
        host.StepUntil(() => server.Count("/stall") == 1, what: "the request to arrive");

        host.StepSeconds(4.9f);
        Assert.False(request.IsDone);
        host.StepSeconds(0.2f);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Abort_ends_a_stalled_request_at_once()
    {
        using var host = TestHost.Create();
        using var server = Server();
        var request = WebRequest.Get(server.Url("/stall")).Send();
        host.StepUntil(() => server.Count("/stall") == 1, what: "the request to arrive");

        // No frame is stepped between this call and the checks, so Abort itself has to complete
        // the request.
        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Progress_and_bytes_received_are_seen_mid_transfer_and_a_routine_waits_for_the_end()
    {
        using var host = TestHost.Create();
        using var gate = new SemaphoreSlim(0);
        using var server = Server(gate);
        var request = WebRequest.Get(server.Url("/trickle"));
        // Stays -1 until the routine resumes, then holds the frame in which it did.
        var resumedAt = -1;
        IEnumerator Wait()
        {
            yield return request.Send();
            resumedAt = host.Time.FrameCount;
        }
        new SceneObject("owner").AddComponent<Owner>().StartRoutine(Wait());

        // The server is held at the gate after 500 of 1000 bytes, so the state is stable here:
        // progress is exactly 0.5 and the routine must still be waiting.
        host.StepUntil(() => request.DownloadedBytes == 500, what: "the first half");
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.False(request.IsDone);
        Assert.Equal(-1, resumedAt);

        gate.Release();
        host.StepUntil(() => resumedAt > 0, what: "the routine");
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1000ul, request.DownloadedBytes);
        Assert.Equal(Payload, request.DownloadHandler!.Data);
    }

    /// <summary>
    /// The file already holds "abc". Appending must give those 3 bytes plus the payload, 1003 in
    /// all; replacing must leave just the 1000.
    /// </summary>
    [Theory]
    [InlineData(true, "abc")]
    [InlineData(false, "")]
    public void File_handler_appends_or_replaces(bool append, string kept)
    {
        using var host = TestHost.Create();
        using var server = Server();
        var path = Path.Combine(host.Application.PersistentDataPath, "sub", "f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "abc");

        var request = SendAndWait(host, new WebRequest(server.Url("/bytes")) { DownloadHandler = new DownloadHandlerFile(path, append) });

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([.. Encoding.ASCII.GetBytes(kept), .. Payload], File.ReadAllBytes(path));
    }

    [Fact]
    public void Audio_clip_handler_decodes_wav()
    {
        using var host = TestHost.Create();
        using var server = Server();
        var handler = new DownloadHandlerAudioClip("x/voice.wav");
        var request = SendAndWait(host, new WebRequest(server.Url("/wav")) { DownloadHandler = handler });

        Assert.Equal(WebRequestResult.Success, request.Result);
        var clip = handler.AudioClip!;
        // Samples counts per channel: four values over two channels give 2.
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.Frequency, clip.Samples));
        // Each 16-bit value is divided by 32768, so 16384 becomes 0.5 and -32768 becomes -1, while
        // 32767 stays just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.Data);
        // The clip name is the handler's path without its folder and extension.
        Assert.Equal("voice", clip.Name);
    }

    [Fact]
    public void Texture_handler_decodes_png()
    {
        using var host = TestHost.Create();
        using var server = Server();
        var handler = new DownloadHandlerTexture();
        SendAndWait(host, new WebRequest(server.Url("/png")) { DownloadHandler = handler });

        Assert.Equal((3, 2), (handler.Image!.Width, handler.Image.Height));
    }

    public static TheoryData<string> Decoders => new() { "audio", "texture" };

    /// <summary>
    /// The transfer itself succeeds, so the code stays 200; only turning the four bytes into a clip
    /// or an image fails, and that has its own result kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decoders))]
    public void Undecodable_body_is_a_data_processing_error(string kind)
    {
        using var host = TestHost.Create();
        using var server = Server();
        DownloadHandler handler = kind == "audio" ? new DownloadHandlerAudioClip("junk") : new DownloadHandlerTexture();
        var request = SendAndWait(host, new WebRequest(server.Url("/junk")) { DownloadHandler = handler });

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
    }

    /// <summary>
    /// A missing file is reported like an unreachable host, as a ConnectionError, and the handler's
    /// text is empty rather than null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void File_urls_read_local_files(bool exists)
    {
        using var host = TestHost.Create();
        var path = Path.Combine(host.Application.PersistentDataPath, "local.txt");
        if (exists) File.WriteAllText(path, "local");
        var request = SendAndWait(host, WebRequest.Get("file://" + path));

        Assert.Equal(exists ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(exists ? "local" : "", ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
    }

    private sealed class Owner : Component { }

    /// <summary>
    /// Builds a 16-bit PCM file: a 44-byte header, then two bytes per sample. The RIFF size omits
    /// its own first 8 bytes, hence 36 plus the data; four samples give a size of 44 and a file of
    /// 52 bytes. The samples must already be interleaved by channel.
    /// </summary>
    internal static byte[] Wav(int channels, int rate, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Bytes per second, bytes per frame and bits per sample must agree with each other: stereo
        // at 8000 Hz gives 32000, 4 and 16.
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The pixels are all zero at four bytes each, 24 bytes for 3 × 2, since only the dimensions
    /// are checked.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
