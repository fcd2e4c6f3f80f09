/*
 * Answers the app's version check and serves the resource packs, with the outcome of each request
 * chosen by the mutable State. The version check records the request, waits if a delay is set,
 * then picks an answer by mode. The update list gives pack URLs that lead back to PackAsync, which
 * finds a zip by its MD5 and sends it in chunks, from an offset if the client resumes. State and
 * Packs are read while requests run, so a change affects later requests without a restart.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PoemHost.DevServer.WebApi;

/// <summary>
/// The app's web API as the update flows use it: the server state at
/// "/app/app-login/app-free/APP_VERSION" and the resource-pack update list with its packs under
/// "/packs/". Answers and slow or failing modes are switched through <see cref="State"/>.
/// </summary>
public sealed class WebApiModule : IDevServerModule
{
    public const string ServerStatePath = "/app/app-login/app-free/APP_VERSION";
    public const string PacksPath = "/packs";
    public const string UpdateListPath = PacksPath + "/update_list.json";

    private const int ChunkSize = 4096;

    public WebApiState State { get; } = new();
    public PackStore Packs { get; set; }

    public WebApiModule(PackStore? packs = null) => Packs = packs ?? PackStore.Demo("1.0.0");

    public void Map(WebApplication app, DevServer server)
    {
        app.MapPost(ServerStatePath, ServerStateAsync);
        // Pack URLs are built from the request's own scheme and host, so they stay right when the
        // server listens on a port picked at start.
        app.MapGet(UpdateListPath, (HttpContext c) => State.Packs == PackMode.ServerError
            ? Results.StatusCode(500)
            : Results.Text(Packs.UpdateListJson($"{c.Request.Scheme}://{c.Request.Host}{PacksPath}"), "application/json", Encoding.UTF8));
        // The literal update_list.json route is more specific than this parameter, so routing
        // prefers it and the list is not looked up as a pack.
        app.MapGet(PacksPath + "/{md5}", PackAsync);
    }

    private async Task ServerStateAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync(context.RequestAborted);
        // Recorded before the delay and the mode check, so requests that end in an error or a
        // timeout are still seen.
        State.Record(new ServerStateRequest(body, context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
        if (State.ServerStateDelay > TimeSpan.Zero) await Task.Delay(State.ServerStateDelay, context.RequestAborted);

        // Read after the delay, so a mode switched during the wait applies to the waiting request.
        var mode = State.ServerState;
        if (mode == ServerStateMode.ServerError)
        {
            context.Response.StatusCode = 500;
            await context.Response.WriteAsync("{\"resultCode\":500,\"resultMessage\":\"server error\"}");
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        if (mode == ServerStateMode.MalformedBody)
        {
            // The JSON stops after a property name under status 200, so the client's parser fails,
            // not its status check.
            await context.Response.WriteAsync("{\"resultCode\":0,\"dataString\":");
            return;
        }
        await context.Response.WriteAsync(Answer(mode, ChannelOf(body)));
    }

    private string Answer(ServerStateMode mode, int channel)
    {
        // The record is serialized on its own and then embedded as a string, so the client has to
        // parse twice. Without an update, dataString holds the text "null", not a JSON null.
        var record = mode == ServerStateMode.NoUpdate ? "null" : JsonSerializer.Serialize(new
        {
            id = 1,
            version = State.LatestAppVersion,
            name = "PoemHost " + State.LatestAppVersion,
            content = State.UpdateContent,
            apkUrl = "https://example.invalid/poemhost.apk",
            updateFlag = mode == ServerStateMode.ForcedUpdate,
            channelId = channel,
            createTime = "2024-01-01 00:00:00",
            keyName = "",
            keyNameContent = "",
        });
        return JsonSerializer.Serialize(new
        {
            resultCode = 0,
            resultMessage = "success",
            time_stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            version = State.LatestAppVersion,
            data = (object?)null,
            dataString = record,
        });
    }

    /// <summary>
    /// The body {"channelId":10} gives 10; an empty or malformed body, a missing channelId or a
    /// number outside the int range gives 0.
    /// </summary>
    private static int ChannelOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("channelId", out var c) && c.TryGetInt32(out var n) ? n : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    private async Task PackAsync(HttpContext context, string md5)
    {
        if (State.Packs == PackMode.ServerError)
        {
            context.Response.StatusCode = 500;
            return;
        }
        if (!Packs.TryGet(md5, out var zip))
        {
            context.Response.StatusCode = 404;
            return;
        }
        // For a 10000-byte zip, "bytes=4096-" gives status 206, the range 4096-9999/10000 and a
        // length of 5904, sent as chunks of 4096 and 1808 bytes. A start of 0 keeps status 200 and
        // sends the whole zip.
        var from = RangeStart(context.Request.Headers.Range.ToString(), zip.Length);
        if (from > 0)
        {
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{zip.Length - 1}/{zip.Length}";
        }
        context.Response.ContentType = "application/zip";
        context.Response.ContentLength = zip.Length - from;
        for (var at = from; at < zip.Length; at += ChunkSize)
        {
            await context.Response.Body.WriteAsync(zip.AsMemory(at, Math.Min(ChunkSize, zip.Length - at)), context.RequestAborted);
            if (State.PackChunkDelay > TimeSpan.Zero)
            {
                // Without the flush, chunks could gather in the server's buffer and the client
                // would not see a slow download.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(State.PackChunkDelay, context.RequestAborted);
            }
        }
    }

    /// <summary>The start of a "bytes=N-" range inside the body, or 0 for none.</summary>
    private static int RangeStart(string range, int length)
    {
        // The slice drops the 6-character prefix and the final dash: "bytes=100-" has 10
        // characters, leaving the 3 of "100". Closed ranges such as "bytes=0-99", and starts at or
        // past the end, give 0 and so the full body.
        if (!range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')) return 0;
        return int.TryParse(range.AsSpan(6, range.Length - 7), out var n) && n > 0 && n < length ? n : 0;
    }
}
