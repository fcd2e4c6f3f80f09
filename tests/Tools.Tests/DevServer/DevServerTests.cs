/*
 * Checks over real HTTP how the content server delivers a file and how its fault switches change
 * the delivery. Each test gets its own server with a small built content and compares answers with
 * the bytes of catalog.json read from disk. Faults are set on the server before a request; most
 * take a path and a number of requests, after which the file is served normally again.
 */
using System.Net;
using System.Net.Http.Headers;
using PoemHost.Tests.Support;

namespace PoemHost.Tools.Tests.DevServer;

public class DevServerTests : IAsyncLifetime
{
    private ContentServer _server = null!;
    private readonly HttpClient _http = new();
    private byte[] _file = [];
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why the setup writes that name
    /// in full.
    /// </summary>
    private const string Path = "/DEV-APP-RESOURCE/catalog.json";

    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync(new TestContent().TextGroup("t", new Dictionary<string, string> { ["a.txt"] = new string('a', 5000) }, "t"));
        _file = File.ReadAllBytes(System.IO.Path.Combine(_server.Content.Output, "DEV-APP-RESOURCE", "catalog.json"));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private string Url => _server.Server.BaseAddress + Path;

    [Fact]
    public async Task Files_are_served_on_loopback_with_etags_and_ranges()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.Server.BaseAddress);
        var whole = await _http.GetAsync(Url);
        Assert.Equal(_file, await whole.Content.ReadAsByteArrayAsync());
        // The tag of the first answer serves as the If-Range condition below: while it matches,
        // the server may send just the rest of the file.
        var etag = whole.Headers.ETag!;

        using var ranged = new HttpRequestMessage(HttpMethod.Get, Url);
        ranged.Headers.Range = new RangeHeaderValue(10, null);
        ranged.Headers.IfRange = new RangeConditionHeaderValue(etag);
        var part = await _http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(_file[10..], await part.Content.ReadAsByteArrayAsync());

        // With a tag that doesn't match, the range must be ignored and the whole file sent, or a
        // client would join pieces of two different versions.
        using var stale = new HttpRequestMessage(HttpMethod.Get, Url);
        stale.Headers.Range = new RangeHeaderValue(10, null);
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        var full = await _http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(_file.Length, (await full.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData(503)]
    [InlineData(404)]
    public async Task Failing_a_path_answers_its_next_requests_with_the_status(int status)
    {
        // The count is 2, so two requests fail and the third gets the file.
        _server.Faults.FailNext(Path, 2, status);
        Assert.Equal(status, (int)(await _http.GetAsync(Url)).StatusCode);
        Assert.Equal(status, (int)(await _http.GetAsync(Url)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url)).StatusCode);
    }

    [Fact]
    public async Task A_corrupted_body_differs_in_exactly_one_byte()
    {
        _server.Faults.Corrupt(Path, 1, atByte: 20);
        var body = await _http.GetByteArrayAsync(Url);
        Assert.Equal(_file.Length, body.Length);
        // Collects the index of each differing byte; only index 20 may appear.
        Assert.Equal([20], Enumerable.Range(0, body.Length).Where(i => body[i] != _file[i]));
    }

    [Fact]
    public async Task A_cut_body_ends_early()
    {
        _server.Faults.CutShort(Path, 1, afterBytes: 100);
        await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync(Url));
        // The cut was set for one request, so the second one brings the whole file.
        Assert.Equal(_file, await _http.GetByteArrayAsync(Url));
    }

    [Fact]
    public async Task A_stalled_body_sends_nothing_for_a_while()
    {
        _server.Faults.Stall(Path, 1, TimeSpan.FromSeconds(10), afterBytes: 10);
        // The timeout of 300 ms is far below the stall of 10 s, so the client gives up while the
        // body is still held back.
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(Url));
    }

    [Fact]
    public async Task Refused_connections_get_no_answer_until_allowed_again()
    {
        _server.Faults.RefuseConnections = true;
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(Url));
        _server.Faults.RefuseConnections = false;
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url)).StatusCode);
    }
}
