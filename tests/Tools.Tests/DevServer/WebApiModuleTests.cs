/*
 * Checks the web API module that answers server-state and update-list requests, in its normal and
 * its failing modes. Each test calls Start for a server and module of its own, sets a mode on the
 * module's State where it needs one, and then sends real requests. The mode is changed while the
 * server runs, so it has to take effect on the next request.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PoemHost.DevServer.WebApi;
using Server = PoemHost.DevServer.DevServer;

namespace PoemHost.Tools.Tests.DevServer;

public class WebApiModuleTests
{
    /// <summary>
    /// One client serves all tests here; it holds no base address, so each request gives the full
    /// address of its own server.
    /// </summary>
    private static readonly HttpClient Client = new();

    /// <summary>
    /// The caller owns the server and must dispose it. The module is returned as well because its
    /// State both sets the modes and records the requests seen.
    /// </summary>
    private static async Task<(Server server, WebApiModule api)> Start()
    {
        var api = new WebApiModule();
        var server = await Server.StartAsync(new() { Modules = [api] });
        return (server, api);
    }

    private static Task<HttpResponseMessage> PostState(Server server) =>
        Client.PostAsync(server.BaseAddress + WebApiModule.ServerStatePath,
            new StringContent("{\"channelId\":10,\"version\":\"1.0.0\"}", Encoding.UTF8, "application/json"));

    /// <summary>
    /// For NoUpdate the forced value isn't compared, hence the null.
    /// </summary>
    [Theory]
    [InlineData(ServerStateMode.NoUpdate, "null", null)]
    [InlineData(ServerStateMode.ForcedUpdate, "record", true)]
    [InlineData(ServerStateMode.NonForcedUpdate, "record", false)]
    public async Task Server_state_answers_carry_the_update_record_as_text(ServerStateMode mode, string kind, bool? forced)
    {
        var (server, api) = await Start();
        await using var _ = server;
        api.State.ServerState = mode;

        using var response = await PostState(server);
        var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // The record is JSON inside a JSON string, so it needs a second parse. Without an update
        // the string holds the four letters null, not a JSON null.
        var dataString = envelope.GetProperty("dataString").GetString()!;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, envelope.GetProperty("resultCode").GetInt32());
        if (kind == "null") Assert.Equal("null", dataString);
        else
        {
            var record = JsonDocument.Parse(dataString).RootElement;
            Assert.Equal(forced, record.GetProperty("updateFlag").GetBoolean());
            Assert.Equal("9.9.9", record.GetProperty("version").GetString());
            Assert.Equal(10, record.GetProperty("channelId").GetInt32());
        }
        // Expects exactly one recorded request, with its body kept character for character as
        // PostState sent it.
        Assert.Equal("{\"channelId\":10,\"version\":\"1.0.0\"}", Assert.Single(api.State.Seen).Body);
    }

    [Fact]
    public async Task Server_error_and_malformed_modes()
    {
        var (server, api) = await Start();
        await using var _ = server;

        api.State.ServerState = ServerStateMode.ServerError;
        using (var r = await PostState(server)) Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);

        api.State.ServerState = ServerStateMode.MalformedBody;
        using (var r = await PostState(server))
        {
            // The status is still 200 here, so a client can notice the fault only by parsing the
            // body.
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            var text = await r.Content.ReadAsStringAsync();
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }
    }

    [Fact]
    public async Task Update_list_points_at_packs_whose_md5_and_size_match_and_ranges_resume()
    {
        var (server, _) = await Start();
        await using var __ = server;

        var list = JsonDocument.Parse(await Client.GetStringAsync(server.BaseAddress + WebApiModule.UpdateListPath)).RootElement;
        var pack = list[0].GetProperty("updateList")[0];
        // The pack's url is used as it stands, so the list must give an absolute address.
        var zip = await Client.GetByteArrayAsync(pack.GetProperty("url").GetString());

        Assert.Equal("1.0.0", list[0].GetProperty("appVersion").GetString());
        // The comparison is exact, so the list must give the MD5 as lower-case hex.
        Assert.Equal(pack.GetProperty("md5").GetString(), Convert.ToHexStringLower(MD5.HashData(zip)));
        Assert.Equal(pack.GetProperty("size").GetInt32(), zip.Length);
        using (var archive = new ZipArchive(new MemoryStream(zip))) Assert.NotEmpty(archive.Entries);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, pack.GetProperty("url").GetString());
        // Asks for everything from byte 10 on, as a resumed download would; the answer must equal
        // the pack without its first 10 bytes.
        ranged.Headers.Range = new RangeHeaderValue(10, null);
        using var partial = await Client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(zip[10..], await partial.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Failing_pack_mode_answers_500()
    {
        var (server, api) = await Start();
        await using var _ = server;
        // Although the mode is set on Packs, it's the request for the update list that must fail.
        api.State.Packs = PackMode.ServerError;

        using var r = await Client.GetAsync(server.BaseAddress + WebApiModule.UpdateListPath);
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
    }
}
