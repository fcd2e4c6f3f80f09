/*
 * Streams a bundle into a partial file, hashing as it writes, and hands that file to BundleCache
 * only when length and SHA-256 agree with the catalog entry. DownloadAsync asks ResumableLength
 * how much is already on disk, sends the request, then appends or starts over depending on the
 * reply. A stall, cancellation or short body leaves the partial file behind for a later call,
 * while wrong content is deleted through Discard. Nothing here retries; failures reach the caller
 * as exceptions.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace PoemHost.Engine.Assets;

/// <summary>A downloaded bundle whose bytes do not match its catalog hash or size.</summary>
public sealed class BundleCorruptException(string bundle, string reason)
    : Exception($"Bundle '{bundle}' failed its check: {reason}.");

/// <summary>
/// Fetches one bundle into the cache: resumes a partial file with a range request guarded by its
/// ETag (If-Range), restarts when the server sends the whole file instead, checks size and hash
/// before the file enters the cache, and gives up when the server stalls.
/// </summary>
internal sealed class BundleDownloader(HttpClient http, BundleCache cache, TimeSpan stallTimeout)
{
    private const int BufferSize = 1 << 17;

    /// <summary>Downloads the bundle; <paramref name="onBytes"/> hears every chunk (resumed bytes included, once, first).</summary>
    public async Task DownloadAsync(BundleInfo bundle, Uri url, Action<long> onBytes, Action<long> onNetworkBytes, CancellationToken ct)
    {
        // Tests existence only, not the hash; neither callback runs on this path.
        if (cache.Contains(bundle)) return;
        var part = cache.PartPathOf(bundle);
        var etagPath = cache.EtagPathOf(bundle);
        long have = ResumableLength(part, etagPath, bundle.Size);

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            // With 1000 of 5000 bytes on disk this asks for "bytes=1000-", and only a 206 that
            // starts at 1000 is appended below.
            request.Headers.Range = new RangeHeaderValue(have, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(File.ReadAllText(etagPath)));
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(stallTimeout);
        HttpResponseMessage response;
        // Returns once the headers arrive, leaving the body to be streamed. The caller's own
        // cancellation passes through unchanged instead of becoming a timeout.
        try { response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw Stalled(bundle); }

        using (response)
        {
            var append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent
                         && response.Content.Headers.ContentRange?.From == have;
            // A 206 with an unexpected start also fails here, since only a 200 can restart from
            // zero.
            if (!append && response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"Failed to download bundle '{bundle.Name}': HTTP {(int)response.StatusCode} {response.ReasonPhrase}.",
                    null, response.StatusCode);
            if (!append) have = 0;

            // Stored before the body so that an interrupted transfer can resume; with no ETag, the
            // next call starts from zero.
            if (response.Headers.ETag is { } etag) File.WriteAllText(etagPath, etag.ToString());
            else File.Delete(etagPath);

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var file = new FileStream(part, append ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, true))
            {
                var buffer = new byte[BufferSize];
                if (append)
                {
                    // The hash must cover the whole file, so bytes on disk go in first; reading
                    // them also leaves the position where new data belongs.
                    int n;
                    while ((n = await file.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0) hash.AppendData(buffer, 0, n);
                    file.SetLength(have);
                    // Resumed bytes skip onNetworkBytes, which counts just this transfer.
                    onBytes(have);
                }
                await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                var total = have;
                while (true)
                {
                    // Rearmed before each read, so the limit applies to silence, not to total
                    // time.
                    stall.CancelAfter(stallTimeout);
                    int n;
                    try { n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw Stalled(bundle); }
                    if (n == 0) break;
                    total += n;
                    // Checked before the write; the file is closed first because Windows will not
                    // delete it while it is held with FileShare.None.
                    if (total > bundle.Size) { await file.DisposeAsync(); Discard(part, etagPath); throw new BundleCorruptException(bundle.Name, "longer than the catalog says"); }
                    await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    hash.AppendData(buffer, 0, n);
                    onBytes(n);
                    onNetworkBytes(n);
                }
                if (total < bundle.Size)
                    throw new IOException($"Failed to download bundle '{bundle.Name}': the body ended after {total} of {bundle.Size} bytes.");
            }
            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (actual != bundle.Hash)
            {
                Discard(part, etagPath);
                throw new BundleCorruptException(bundle.Name, "SHA-256 mismatch");
            }
            // The file is closed by now, so it can be renamed; Commit also marks the hash
            // verified, sparing Verify a second pass this run.
            cache.Commit(bundle, part);
        }
    }

    // A partial file is only worth resuming when we know which version of the file it belongs to.
    private static long ResumableLength(string part, string etagPath, long size)
    {
        if (!File.Exists(part)) return 0;
        var length = new FileInfo(part).Length;
        // A part already at full size is discarded too: at 5000 of 5000 bytes, no range would be
        // left to request.
        if (File.Exists(etagPath) && length > 0 && length < size) return length;
        Discard(part, etagPath);
        return 0;
    }

    private static void Discard(string part, string etagPath)
    {
        File.Delete(part);
        File.Delete(etagPath);
    }

    private TimeoutException Stalled(BundleInfo bundle) =>
        new($"Failed to download bundle '{bundle.Name}': no data for {stallTimeout.TotalSeconds:0.#} s.");
}
