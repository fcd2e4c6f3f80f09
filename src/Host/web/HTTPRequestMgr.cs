/*
 * Runs web requests as routines on a scene component and reports results through callbacks.
 * SendRequestURLByParams builds the headers and a RequestObject, and SendRequest sends it until an
 * attempt succeeds or maxRetries is used up; the two cached downloads go the same way but look for
 * a file under saveFilePath first. Text fetches, WAV loads and the resumable download have
 * routines of their own outside that retry loop. Instance fills in the save path and the stored
 * device id, while the token and user id stay empty until SetHeaderInfo is called.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using PoemHost.Engine;
using PoemHost.Engine.Audio;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Web;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Web;

/// <summary>
/// The app's client for its web API and plain downloads: identity headers, three attempts with
/// 2-second pauses, cached downloads, text fetch, local WAV loads and the resumable download.
/// One per host, on the persistent scene object "HTTPRequest".
/// </summary>
[ScriptVisible]
public sealed class HTTPRequestMgr : Component
{
    /// <summary>
    /// A URL containing this path skips the start and failure logs in SendRequest; the timing line
    /// is still written.
    /// </summary>
    private const string HeartbeatPath = "/app-login/app-login/heartbeat";
    private const string FailText = "网络异常";
    private const int RequestTimeoutSeconds = 50;
    private const float RetryPauseSeconds = 2f;

    /// <summary>
    /// Bytes after which ResumableDownload aborts a pass and resumes with a new ranged request. It
    /// is compared only at each half-second poll, so a pass can run past it.
    /// </summary>
    public double loadedBytes = 100000000.0;
    /// <summary>
    /// Total attempts, the first included: 3 means at most three sends. With 0 or less, SendRequest
    /// sends nothing and goes straight to OnFail.
    /// </summary>
    public int maxRetries = 3;
    public List<RequestObject> requestList = new();
    public string saveToken = "";
    public string deviceId = "";
    public string deviceIdSaveCache = "deviceid";
    public string userId = "";
    public string saveFilePath = "";
    public Action? androidEscapDownCallBack;

    /// <summary>Seconds a text fetch may take before it reports failure (the empty string).</summary>
    public int textFetchTimeout = 30;

    /// <summary>Passes of a resumable download that may end in an error in a row before it gives up.</summary>
    public int maxFailedResumePasses = 5;

    /// <summary>The manager of the current host; created with its scene object on first use.</summary>
    public static HTTPRequestMgr Instance
    {
        get
        {
            var host = EngineHost.Current ?? throw new InvalidOperationException("HTTPRequestMgr is used on a host's main thread.");
            var mgr = host.Services.Get<HTTPRequestMgr>();
            // A destroyed manager is passed over, and a new one is built with its own scene object
            // and added to the services.
            if (mgr is { IsDestroyed: false }) return mgr;
            var obj = new SceneObject("HTTPRequest", host);
            mgr = obj.AddComponent<HTTPRequestMgr>();
            mgr.saveFilePath = host.Application.PersistentDataPath;
            // Empty when no id was stored yet; InitDeviceID then has to supply one before requests
            // carry a useful "sno" header.
            mgr.deviceId = host.Preferences.GetString(mgr.deviceIdSaveCache, "");
            SceneObject.DontDestroyOnLoad(obj);
            return host.Services.Add(mgr);
        }
    }

    /// <summary>
    /// Affects requests built afterwards; one that is already retrying keeps the headers it was
    /// built with.
    /// </summary>
    public void SetHeaderInfo(string token, string userid)
    {
        saveToken = token;
        userId = userid;
    }

    public void InitDeviceID()
    {
        // An id already held is kept. Otherwise the platform's id is taken, or a random GUID if
        // that is empty, and it is stored under the key Instance reads, so a later manager finds
        // the same id.
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = PlatformServices.Of(Host).Device.DeviceUniqueIdentifier;
            if (string.IsNullOrEmpty(deviceId)) deviceId = Guid.NewGuid().ToString("D");
            Host.Preferences.SetString(deviceIdSaveCache, deviceId);
        }
        Console.WriteLine("deviceid=" + deviceId);
    }

    public string GetDeviceID()
    {
        Console.WriteLine("deviceid=" + deviceId);
        return deviceId;
    }

    public void SendRequestURLByParams(string url, byte[]? data, Action<byte[]>? onSuccess, Action<string>? onFail, string? method, string? headinfo)
    {
        var headers = new Dictionary<string, string>
        {
            ["token"] = saveToken,
            ["sno"] = deviceId,
            ["userId"] = userId,
            ["channelId"] = AppConst.channelId,
        };
        // Extra headers come as name,value pairs separated by "|": "a,1|b,2" adds a=1 and b=2.
        if (headinfo is not null)
        {
            foreach (var piece in headinfo.Split('|'))
            {
                var fields = piece.Split(',');
                // A piece that does not split into exactly two fields is ignored, so "a,1,2" adds
                // nothing and a value cannot contain a comma. A name already present, such as
                // "token", replaces the default value.
                if (fields.Length == 2) headers[fields[0]] = fields[1];
            }
        }
        var request = new RequestObject
        {
            URL = url,
            Headers = headers,
            OnSuccess = onSuccess,
            OnFail = onFail,
            dataInfo = data,
            method = method ?? WebRequest.MethodPost,
        };
        StartRoutine(SendRequest(request));
    }

    public void SendRequestURL(string url, byte[]? data, Action<byte[]>? onSuccess, Action<string>? onFail, string? method, string? headinfo) =>
        SendRequestURLByParams(url, data, onSuccess, onFail, method, headinfo);

    public IEnumerator SendRequest(RequestObject requestObject)
    {
        var quiet = requestObject.URL.Contains(HeartbeatPath, StringComparison.Ordinal);
        for (var i = 0; i < maxRetries; i++)
        {
            // Each attempt needs its own request, because the previous one was disposed at the end
            // of its pass.
            var request = new WebRequest(requestObject.URL);
            var start = Host.Time.RealtimeSinceStartup;
            foreach (var (name, value) in requestObject.Headers) request.SetRequestHeader(name, value);
            request.Method = requestObject.method;
            // An empty body is treated like a null one: no upload data is set.
            if (requestObject.dataInfo is { Length: > 0 } body) request.UploadData = body;
            var buffer = new DownloadHandlerBuffer();
            request.DownloadHandler = buffer;
            request.Timeout = RequestTimeoutSeconds;
            if (!quiet)
                GameLogger.Log("开始请求：" + request.Url + ",requestObject.dataInfo.Length=" + (requestObject.dataInfo?.Length ?? 0));

            yield return request.Send();

            var passtime = Host.Time.RealtimeSinceStartup - start;
            GameLogger.Log("url=" + requestObject.URL + ",passtime=" + passtime.ToString(CultureInfo.InvariantCulture) + ",responseCode=" + request.ResponseCode);
            // Both tests must hold, so another 2xx status such as 204 is retried like a network
            // error.
            if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success)
            {
                request.Dispose();
                // The buffer is read after its request was disposed, so it must keep its data past
                // that point. A null body reaches the callback as an empty array.
                requestObject.OnSuccess?.Invoke(buffer.Data ?? []);
                yield break;
            }
            if (!quiet)
                GameLogger.LogWarning("HTTP request failed. Retrying... i=" + i + ",url=" + request.Url + ",responseCode=" + request.ResponseCode
                    + ",error=" + request.Error + ",request.downloadHandler.data=" + buffer.Text);
            request.Dispose();
            // The pause also follows the last failed attempt. With the defaults OnFail can come
            // after 3 × 50 s of timeouts plus 3 × 2 s of pauses, 156 s in all.
            yield return new WaitForSeconds(RetryPauseSeconds);
        }
        // The callback gets the same fixed text for any failure; the status code reaches only the
        // log.
        requestObject.OnFail?.Invoke(FailText);
    }

    /// <summary>Only records the request; nothing drains the list.</summary>
    public void AddRequest(RequestObject requestObject) => requestList.Add(requestObject);

    /// <summary>The cache file of a URL under <see cref="saveFilePath"/>.</summary>
    public string CachePath(string url) => Path.Combine(saveFilePath, CacheFileName.For(url));

    /// <summary>
    /// On a cache hit onSuccess runs before this method returns; after a download it runs later,
    /// from the routine. The file's existence is the only test, so a cached copy is used whatever
    /// its age.
    /// </summary>
    public void DownLoadImageURL(string url, Action<byte[]>? onSuccess, Action<string>? onFail)
    {
        var path = CachePath(url);
        if (File.Exists(path))
        {
            GameLogger.Log("重复文件:" + url + ",filepath=" + path);
            onSuccess?.Invoke(File.ReadAllBytes(path));
            return;
        }
        SendRequestURLByParams(url, null, bytes =>
        {
            SaveFilePathByURL(url, bytes);
            onSuccess?.Invoke(bytes);
        }, onFail, WebRequest.MethodGet, null);
    }

    public void DownLoadFileNotExitURL(string url, Action? onSuccess, Action<string>? onFail)
    {
        var path = CachePath(url);
        if (File.Exists(path))
        {
            GameLogger.Log("重复文件:" + url + ",filepath=" + path);
            onSuccess?.Invoke();
            return;
        }
        SendRequestURLByParams(url, null, bytes =>
        {
            // This callback receives no bytes, so the file has to be in place before it runs.
            SaveFilePathByURL(url, bytes);
            onSuccess?.Invoke();
        }, onFail, WebRequest.MethodGet, null);
    }

    public void SaveFilePathByURL(string url, byte[] data)
    {
        Directory.CreateDirectory(saveFilePath);
        AtomicWrite(CachePath(url), data);
    }

    public void SaveFilePathByURL(string url, string data) => SaveFilePathByURL(url, Encoding.UTF8.GetBytes(data));

    // A reader never sees half a cache file: an interrupted write leaves no file at all.
    private static void AtomicWrite(string path, byte[] data)
    {
        // The bytes go to a neighbouring ".part" file first. An interrupted write can leave that
        // one behind, but not a short file at the final path, which the existence checks would
        // take for a finished download.
        var temp = path + ".part";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Makes a single attempt without the identity headers. The callback runs on success and on
    /// failure, and since failure gives an empty string, a caller cannot tell it from an empty
    /// body.
    /// </summary>
    public IEnumerator GetJsonOrTextByURL(string url, Action<string>? successCB)
    {
        var request = WebRequest.Get(url);
        request.Timeout = textFetchTimeout;
        yield return request.Send();
        if (request.Result == WebRequestResult.Success)
        {
            // The cast relies on WebRequest.Get having installed a DownloadHandlerBuffer.
            var text = ((DownloadHandlerBuffer)request.DownloadHandler!).Text;
            Console.WriteLine("获取远程路径" + url + "的内容:" + text);
            successCB?.Invoke(text);
        }
        else
        {
            Console.Error.WriteLine("Error: " + request.Error);
            successCB?.Invoke("");
        }
        request.Dispose();
    }

    public IEnumerator LoadLocalWavSound(string filePath, Action<AudioClip?>? callBack)
    {
        var handler = new DownloadHandlerAudioClip(filePath);
        var request = new WebRequest(filePath) { DownloadHandler = handler };
        yield return request.Send();
        GameLogger.Log("filePath=" + filePath + "，webRequest.isDone=" + request.IsDone + ",webRequest.error" + request.Error
            + ",downloadaudioclip.isDone=" + request.IsDone + ",");
        // The request's result is not tested, so the callback also runs after a failed load and
        // must be ready for a null clip. It runs before the request is disposed.
        callBack?.Invoke(handler.AudioClip);
        request.Dispose();
    }

    public void PlayLocalSound(string urlPath, Action<AudioClip?>? callBack) => StartRoutine(LoadLocalWavSound(urlPath, callBack));

    public void StartDownLoadResume(string loadPath, string savePath, Action<float, ulong, ulong>? progressCallBack) =>
        StartRoutine(BreakPointResume(loadPath, savePath, progressCallBack));

    /// <summary>The resumable download; see <see cref="ResumableDownload"/>.</summary>
    public IEnumerator BreakPointResume(string loadPath, string savePath, Action<float, ulong, ulong>? progressCallBack) =>
        new ResumableDownload(this, loadPath, savePath, progressCallBack).Run();

    /// <summary>A sprite over the whole decoded picture with the pivot in normalised units; null when it cannot be decoded.</summary>
    public Sprite? ByteArrayToSprite(byte[] data, float pivotx, float pivoty)
    {
        var backend = Host.Services.Get<IRenderBackend>();
        // A host without a render backend also gives null, because the backend has to create the
        // texture.
        if (backend is null)
        {
            Log.Error("ByteArrayToSprite needs a renderer.");
            return null;
        }
        PixelImage image;
        try
        {
            // Only InvalidDataException counts as an undecodable picture; any other exception
            // reaches the caller.
            image = ImageCodec.Decode(data);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Failed to decode image bytes: " + e.Message);
            return null;
        }
        var texture = backend.CreateTexture(image, "downloaded");
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(pivotx, pivoty));
    }

    public byte[] GetEmptyByteArray() => [];

    // The back (escape) key goes to the script's handler.
    protected override void Update()
    {
        // The null test comes first, so the input system is not asked while no handler is set.
        if (androidEscapDownCallBack is not null && InputSystem.Of(Host).GetKeyDown(KeyCode.Escape)) androidEscapDownCallBack();
    }

    /// <summary>
    /// There is room for one handler: a new one replaces the last, and null turns the key handling
    /// off.
    /// </summary>
    public void SetAndroidEscapDownCallBack(Action? callBack) => androidEscapDownCallBack = callBack;
}
