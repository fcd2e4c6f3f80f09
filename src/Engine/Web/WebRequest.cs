using PoemHost.Engine.Routines;

namespace PoemHost.Engine.Web;

/// <summary>
/// One HTTP (or file://) request. The transfer runs in the background; what a caller reads
/// (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="DownloadedBytes"/>, …) changes only on
/// the main thread, in the completions step of a frame, so a routine can yield the request and
/// poll it without locks.
/// </summary>
public sealed class WebRequest : IOperation, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";
    public const string MethodPut = "PUT";

    private const int ChunkSize = 64 * 1024;
    private static readonly TimeSpan AbortWait = TimeSpan.FromSeconds(5);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private Transfer? _transfer;
    private double _startTime;
    private Dictionary<string, string>? _responseHeaders;

    public string Url { get; }
    public Uri Uri { get; }
    public string Method { get; set; }

    /// <summary>Raw request body, sent as it is (no content type is added).</summary>
    public byte[]? UploadData { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Seconds the whole request may take; 0 for no limit.</summary>
    public int Timeout { get; set; }

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status, known from the frame after the headers arrived; 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; null on success and while in progress.</summary>
    public string? Error { get; private set; }

    public ulong DownloadedBytes { get; private set; }

    /// <summary>Fraction of the body received (0 while the size is unknown, 1 when done).</summary>
    public float DownloadProgress { get; private set; }

    public bool IsSent => _transfer is not null;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    public WebRequest(string url, string method = MethodGet)
    {
        Url = url;
        Method = method;
        Uri = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : new Uri("invalid:" + Uri.EscapeDataString(url));
    }

    public static WebRequest Get(string url) => new(url) { DownloadHandler = new DownloadHandlerBuffer() };
    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>Sets a header, replacing an earlier value of the same name (names are case-insensitive).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        var i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(name, value);
        else _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer; yield the returned request in a routine to wait for it.</summary>
    public WebRequest Send()
    {
        ThrowIfSent();
        var host = EngineHost.Current ?? throw new InvalidOperationException("A web request is sent from a host's main thread.");
        _startTime = host.Time.RealtimeSinceStartup;
        _transfer = new Transfer(this);
        WebRequestPump.Of(host).Add(this);
        _transfer.Start();
        return this;
    }

    /// <summary>Ends the transfer now as a connection error "Request aborted"; nothing when done.</summary>
    public void Abort() => Stop("Request aborted");

    private void Stop(string error)
    {
        if (IsDone || _transfer is null) return;
        _transfer.Cancel(AbortWait);
        Publish(WebRequestResult.ConnectionError, error);
    }

    /// <summary>Main-thread step; true when the request is done.</summary>
    internal bool Poll(double now)
    {
        if (IsDone) return true;
        var t = _transfer!;
        DownloadedBytes = (ulong)Interlocked.Read(ref t.BytesReceived);
        ResponseCode = Volatile.Read(ref t.StatusCode);
        var length = Volatile.Read(ref t.ContentLength);
        if (length > 0) DownloadProgress = Math.Min(1f, (float)DownloadedBytes / length);
        if (Volatile.Read(ref t.Finished))
        {
            Publish(t.FinalResult, t.FinalError);
            return true;
        }
        if (Timeout > 0 && now - _startTime >= Timeout) Stop("Request timeout");
        return IsDone;
    }

    private void Publish(WebRequestResult result, string? error)
    {
        var t = _transfer!;
        ResponseCode = Volatile.Read(ref t.StatusCode);
        _responseHeaders = Volatile.Read(ref t.ResponseHeaders);
        DownloadedBytes = (ulong)Interlocked.Read(ref t.BytesReceived);
        if (result == WebRequestResult.Success) DownloadProgress = 1f;
        Result = result;
        Error = result == WebRequestResult.Success ? null : error;
        IsDone = true;
    }

    private void ThrowIfSent()
    {
        if (_transfer is not null) throw new InvalidOperationException("The request was already sent.");
    }

    public void Dispose()
    {
        Abort();
        DownloadHandler?.Dispose();
    }

    /// <summary>The background half: owns the HTTP exchange and the handler while it runs.</summary>
    private sealed class Transfer
    {
        private readonly CancellationTokenSource _cancel = new();
        private readonly string _method;
        private readonly Uri _uri;
        private readonly KeyValuePair<string, string>[] _headers;
        private readonly byte[]? _body;
        private readonly DownloadHandler? _handler;
        private Task? _task;

        public long BytesReceived;
        public long ContentLength;
        public long StatusCode;
        public Dictionary<string, string>? ResponseHeaders;
        public bool Finished;
        public WebRequestResult FinalResult;
        public string? FinalError;

        public Transfer(WebRequest request)
        {
            _method = request.Method;
            _uri = request.Uri;
            _headers = request._headers.ToArray();
            _body = request.UploadData;
            _handler = request.DownloadHandler;
        }

        // HTTP starts on the caller's thread up to its first wait (no thread hop per request);
        // a file read is synchronous, so it goes to the pool.
        public void Start() => _task = _uri.IsFile ? Task.Run(RunAsync) : RunAsync();

        public void Cancel(TimeSpan wait)
        {
            _cancel.Cancel();
            // The handler may hold a file the caller reuses at once (a resumed download).
            try { _task?.Wait(wait); }
            catch (AggregateException) { }
        }

        private async Task RunAsync()
        {
            var (result, error) = (WebRequestResult.ConnectionError, (string?)null);
            try
            {
                (result, error) = _uri.IsFile ? ReadFile() : await ExchangeAsync(_cancel.Token);
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                error = "Request aborted";
            }
            catch (HandlerException e)
            {
                (result, error) = (WebRequestResult.DataProcessingError, e.InnerException!.Message);
            }
            catch (HttpRequestException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or UriFormatException)
            {
                error = e.Message;
            }
            finally
            {
                if (result != WebRequestResult.Success && result != WebRequestResult.ProtocolError)
                {
                    try { _handler?.Fail(); }
                    catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                }
                FinalResult = result;
                FinalError = error;
                Volatile.Write(ref Finished, true);
            }
        }

        private async Task<(WebRequestResult, string?)> ExchangeAsync(CancellationToken ct)
        {
            if (_uri.Scheme is not ("http" or "https")) return (WebRequestResult.ConnectionError, "Unsupported protocol");
            using var message = new HttpRequestMessage(new HttpMethod(_method), _uri);
            HttpContent? content = _body is { Length: > 0 } ? new ByteArrayContent(_body) : null;
            foreach (var (name, value) in _headers)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                content ??= new ByteArrayContent([]);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            message.Content = content;

            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct);
            var status = (long)response.StatusCode;
            Volatile.Write(ref ResponseHeaders, CopyHeaders(response));
            var length = response.Content.Headers.ContentLength;
            Volatile.Write(ref ContentLength, length ?? 0);
            Volatile.Write(ref StatusCode, status);
            Guard(() => _handler?.Begin(status, length));

            if (_method != MethodHead)
            {
                await using var stream = await response.Content.ReadAsStreamAsync(ct);
                var buffer = new byte[ChunkSize];
                int n;
                while ((n = await stream.ReadAsync(buffer, ct)) > 0)
                {
                    if (_handler is not null) Guard(() => _handler.Receive(buffer.AsSpan(0, n)));
                    Interlocked.Add(ref BytesReceived, n);
                }
            }

            if (status >= 400)
            {
                Guard(() => _handler?.Fail());
                return (WebRequestResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            }
            Guard(() => _handler?.Complete());
            return (WebRequestResult.Success, null);
        }

        private (WebRequestResult, string?) ReadFile()
        {
            var path = _uri.LocalPath;
            if (!File.Exists(path)) return (WebRequestResult.ConnectionError, "Cannot read file: " + path);
            var bytes = File.ReadAllBytes(path);
            Volatile.Write(ref ContentLength, bytes.Length);
            Volatile.Write(ref StatusCode, 200);
            Guard(() =>
            {
                _handler?.Begin(200, bytes.Length);
                _handler?.Receive(bytes);
            });
            Interlocked.Add(ref BytesReceived, bytes.Length);
            Guard(() => _handler?.Complete());
            return (WebRequestResult.Success, null);
        }

        private static Dictionary<string, string> CopyHeaders(HttpResponseMessage response)
        {
            var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) map[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) map[name] = string.Join(", ", values);
            return map;
        }

        private static void Guard(Action handlerCall)
        {
            try { handlerCall(); }
            catch (Exception e) { throw new HandlerException(e); }
        }
    }

    /// <summary>A download handler failed: the answer arrived but could not be taken in.</summary>
    private sealed class HandlerException(Exception inner) : Exception(inner.Message, inner);
}
