/*
 * Runs HTTPRequestMgr's resumable download against a loopback server that can send short, stall,
 * fail or ignore ranges, then checks the file, the log lines and the progress callbacks. Each test
 * builds a Fixture, sets its switches before Start, and steps engine frames until a condition
 * holds. The Range headers queued by the server show where each pass began. StepUntil with its
 * default step leaves the virtual clock still while bytes arrive, and StepSeconds then moves it.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Web;
using PoemHost.Host.Web;
using PoemHost.Tests.Shared;

namespace PoemHost.Host.Tests.Web;

public class ResumableDownloadTests
{
    /// <summary>
    /// Byte i is i * 7 modulo 256, a pattern that repeats only after 256 bytes, so a pass resumed
    /// at a slightly wrong offset shows up when the files are compared.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 2500).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Serves <see cref="Content"/>: HEAD with its length; GET honouring the range (or answering
    /// 200 with the whole body), sending at most <see cref="ChunkPerRequest"/> bytes and then
    /// stalling, or failing the first <see cref="FailGets"/> GETs with 500.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestHost Test = new();
        public readonly LoopbackServer Server;
        public readonly HTTPRequestMgr Mgr;
        public readonly ConcurrentQueue<string> Ranges = new();
        public readonly List<(float progress, ulong done, ulong total)> Progress = new();
        public int ChunkPerRequest = int.MaxValue;
        public bool HonourRange = true;
        public int FailGets;

        public Fixture()
        {
            PoemHost.Host.Core.GameLogger.s_debugLogEnable = true;
            Server = new LoopbackServer(app => app.MapMethods("/big.bin", ["GET", "HEAD"], async (HttpContext c) =>
            {
                if (c.Request.Method == "HEAD")
                {
                    c.Response.ContentLength = Content.Length;
                    return;
                }
                // Queued before the failure branch, so failed GETs count too; HEADs have returned
                // already. A GET without a Range header is recorded as an empty string.
                Ranges.Enqueue(c.Request.Headers.Range.ToString());
                // With FailGets at 1, the first GET lowers it to 0 and gets a 500; the next sees 0
                // and is served.
                if (FailGets > 0 && Interlocked.Decrement(ref FailGets) >= 0)
                {
                    c.Response.StatusCode = 500;
                    return;
                }
                var from = 0;
                // Expects a range with a start. For bytes=1000- the answer is 206, Content-Range
                // bytes 1000-2499/2500 and a length of 1500.
                if (HonourRange && RangeHeaderValue.TryParse(c.Request.Headers.Range, out var range))
                {
                    from = (int)range.Ranges.First().From!.Value;
                    c.Response.StatusCode = 206;
                    c.Response.Headers.ContentRange = $"bytes {from}-{Content.Length - 1}/{Content.Length}";
                }
                c.Response.ContentLength = Content.Length - from;
                // The declared length covers the whole remainder even when fewer bytes follow, so
                // the client knows that the body is incomplete.
                var n = Math.Min(ChunkPerRequest, Content.Length - from);
                await c.Response.Body.WriteAsync(Content.AsMemory(from, n));
                await c.Response.Body.FlushAsync();
                // Keeps a short response open so that the client sees a stall rather than an ended
                // transfer; the wait ends when the request is aborted.
                if (from + n < Content.Length) await Task.Delay(Timeout.Infinite, c.RequestAborted);
            }));
            Mgr = HTTPRequestMgr.Instance;
        }

        public string SavePath => Path.Combine(Mgr.saveFilePath, "dl", "big.bin");
        /// <summary>
        /// A file that does not exist yet counts as 0 bytes, so tests can poll this before the
        /// first write.
        /// </summary>
        public long OnDisk => File.Exists(SavePath) ? new FileInfo(SavePath).Length : 0;
        /// <summary>Completion lines: after a last pass, or when a new pass finds the file whole.</summary>
        public int Completions => Test.Messages(LogType.Log).Count(m => m is "下载完成！" or "已经下载过了，不需要下载！");
        public bool Completed => Completions > 0;

        public void Start() => Mgr.StartDownLoadResume(Server.Url("/big.bin"), SavePath, (p, d, t) => Progress.Add((p, d, t)));

        /// <summary>
        /// The host goes first, while the server it may still be talking to is running.
        /// </summary>
        public void Dispose()
        {
            Test.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void A_file_at_full_length_reports_completion_once_without_a_get()
    {
        using var f = new Fixture();
        Directory.CreateDirectory(Path.GetDirectoryName(f.SavePath)!);
        File.WriteAllBytes(f.SavePath, Content);
        f.Start();
        f.Test.Engine.StepUntil(() => f.Progress.Count > 0);
        // Two more seconds of clock time would expose a repeated callback or a late GET.
        f.Test.Engine.StepSeconds(2);

        Assert.Equal([(1f, 2500ul, 2500ul)], f.Progress);
        Assert.Empty(f.Ranges);
    }

    /// <summary>
    /// The budget of 1000 bytes equals what the server sends per GET, so 2500 bytes take three
    /// passes starting at 0, 1000 and 2000.
    /// </summary>
    [Fact]
    public void Passes_restart_at_the_byte_budget_and_resume_from_the_file()
    {
        using var f = new Fixture { ChunkPerRequest = 1000 };
        f.Mgr.loadedBytes = 1000;
        f.Start();
        foreach (var expected in new[] { 1000, 2000 })
        {
            f.Test.Engine.StepUntil(() => f.OnDisk == expected, what: $"{expected} bytes on disk");
            // Arrival was awaited with the clock still; this half second lets the timed check
            // notice the spent budget and start the next pass.
            f.Test.Engine.StepSeconds(0.5f);
        }
        // Full length alone is not enough: the request must also have left the pump before
        // completion is judged.
        f.Test.Engine.StepUntil(() => f.OnDisk == 2500 && WebRequestPump.Of(f.Test.Engine).InFlight == 0, what: "the last pass");
        f.Test.Engine.StepSeconds(2);

        Assert.Equal(["bytes=0-", "bytes=1000-", "bytes=2000-"], f.Ranges);
        Assert.Equal(Content, File.ReadAllBytes(f.SavePath));
        Assert.Single(f.Test.Messages(LogType.Log), m => m == "下载完成！");
        Assert.Equal((1f, 2500ul, 2500ul), f.Progress[^1]);
        Assert.All(f.Progress, p => Assert.True(p.done <= 2500));
    }

    [Fact]
    public void A_stalled_pass_restarts_from_what_arrived()
    {
        using var f = new Fixture { ChunkPerRequest = 700 };
        f.Start();
        f.Test.Engine.StepUntil(() => f.OnDisk == 700);
        f.Test.Engine.StepSeconds(0.5f); // sees 700
        f.Test.Engine.StepSeconds(0.5f); // still 700: stalled
        // The restarted GET is recorded on a server thread, so its arrival has to be waited for.
        f.Test.Engine.StepUntil(() => f.Ranges.Count == 2);

        Assert.Equal(["bytes=0-", "bytes=700-"], f.Ranges);
    }

    /// <summary>
    /// The client asks from byte 1000 but gets all 2500 bytes with a 200. Appending them would give
    /// 3500 bytes, which the content and progress checks would catch.
    /// </summary>
    [Fact]
    public void A_200_answer_to_the_range_restarts_the_file_instead_of_appending()
    {
        using var f = new Fixture { HonourRange = false };
        Directory.CreateDirectory(Path.GetDirectoryName(f.SavePath)!);
        File.WriteAllBytes(f.SavePath, Content[..1000]);
        f.Start();
        f.Test.Engine.StepUntil(() => f.Completed, dt: 0.1f);

        Assert.Equal(["bytes=1000-"], f.Ranges);
        Assert.Equal(Content, File.ReadAllBytes(f.SavePath));
        Assert.All(f.Progress, p => Assert.True(p.done <= 2500));
    }

    /// <summary>
    /// One failure costs one extra GET and then completes. Nine failures exceed the limit of three
    /// passes, so the third GET is the last and one error is logged.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(9, false, 3)]
    public void A_pass_ending_in_an_error_is_not_completion_and_failures_in_a_row_are_bounded(int failures, bool completes, int gets)
    {
        using var f = new Fixture { FailGets = failures };
        f.Mgr.maxFailedResumePasses = 3;
        f.Start();
        f.Test.Engine.StepUntil(() => completes ? f.Completed : f.Test.Messages(LogType.Error).Any(), dt: 0.1f);
        // Keeps the clock running past the outcome so that a further pass or a second completion
        // line would upset the counts.
        f.Test.Engine.StepSeconds(3, 0.1f);

        Assert.Equal(gets, f.Ranges.Count);
        Assert.Equal(completes ? 1 : 0, f.Completions);
        Assert.Equal(completes, File.Exists(f.SavePath) && File.ReadAllBytes(f.SavePath).SequenceEqual(Content));
        Assert.Equal(completes ? 0 : 1, f.Test.Messages(LogType.Error).Count(m => m.StartsWith("Resumable download of")));
    }
}
