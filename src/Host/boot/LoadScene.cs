/*
 * Runs the start-up update as a chain of routines and callbacks. Start launches Intro and
 * GetServerState side by side; OnServerState then either stops at the update dialog or leads to
 * ResourceCheck, directly or through HuaweiCheck. ResourceCheck goes to UpdateEnd when no catalog
 * changed, otherwise through LabelDownload first, and UpdateEnd starts Preload. Intro and Preload
 * both finish in SwitchMainScene, which counts completedCount down and loads the next scene at
 * zero. The label table in aaLablesDic is shared by download, preload and the stored poem labels,
 * and Awake must have set the channel and versions before Start runs.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.UI;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;
using PoemHost.Host.Web;
using PoemHost.Lua.Bindings;
using UIImage = PoemHost.Engine.UI.Image;

namespace PoemHost.Host.Boot;

/// <summary>
/// The controller of the update scene: server state (forced update per the server, or the Huawei
/// store's check), catalog update, label download with progress, preload, and the switch to
/// "Main" once both the 5-second intro and the preload are done. Network failures show the
/// error dialog, whose button asks for the server state again.
/// </summary>
[ScriptVisible]
public sealed class LoadScene : Component
{
    public const string MainSceneName = "Main";
    public const string PoemLabelsKey = "Shi_Download_Labels_Array";
    public const string NetworkErrorText = "网络连接异常，请检查网络后重试";
    private const string ServerStatePath = "/app/app-login/app-free/APP_VERSION";
    private const float IntroSeconds = 5f;

    public SceneObject? progressObj;
    public UIImage? progressFill;
    public Text? progressNum;
    public SceneObject? progressTip1;
    public SceneObject? progressTip2;
    public SceneObject? updateDialog;
    public Text? updateDialogTip;
    public SceneObject? errorDialog;
    public Text? errorDialogTip;
    public SkeletonGraphic? ske1;
    public SkeletonGraphic? ske2;
    public SkeletonGraphic? ske3;
    public SceneObject? debugConsole;
    /// <summary>
    /// Set by ShowErrorDialog before the dialog appears and run by OnClickErrorBtn, so the button
    /// does whatever the latest failure asked for.
    /// </summary>
    public Action? errorBtnCB;
    public string savePath = "";
    public bool isStartUp;
    public bool isStartUpOver;
    /// <summary>
    /// Number of finishes SwitchMainScene still waits for: one from Intro, one from Preload.
    /// Another parallel start-up step that ends in SwitchMainScene needs this raised by one, or the
    /// scene changes too early.
    /// </summary>
    public int completedCount = 2;
    /// <summary>
    /// Null until GetLoadLabels has read the table; a failed fetch leaves it null, so the next call
    /// fetches again.
    /// </summary>
    public Dictionary<string, List<string>>? aaLablesDic;

    private static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Set by the first store callback; later callbacks see it and start nothing.
    /// </summary>
    private bool _huaweiCheckStarted;
    private bool _initialised;

    private UpdateSceneSettings Settings => Host.Services.Require<UpdateSceneSettings>();
    private IUpdateContent Content => Host.Services.GetOrAdd<IUpdateContent>(() => new AssetUpdateContent(Host));
    private string AppVersion => VersionMgr.instance.appVersion;

    /// <summary>
    /// Hides the progress bar and dialogs, then sets the channel and loads the versions that the
    /// request and the label address are built from.
    /// </summary>
    protected override void Awake()
    {
        progressObj?.SetActive(false);
        if (progressFill is not null) progressFill.FillAmount = 0;
        updateDialog?.SetActive(false);
        errorDialog?.SetActive(false);

        Host.Application.TargetFrameRate = 60;
        Host.Application.RunInBackground = true;
        AppConst.channelId = BuildInfo.ChannelId(Host);
        VersionMgr.instance.Init();
        // The desktop engine collects no usage analytics, so there is nothing to switch off.

        debugConsole = null;
        GameLogger.Log("初始化设置 ： " + Host.Scenes.ActiveScene.Name);
        // Set last, so an exception in any step above leaves it false and Start does nothing.
        _initialised = true;
    }

    protected override void Start()
    {
        // Without its versions (a broken app build) the scene must not go on.
        if (!_initialised) return;
        // Neither call waits for the other: the server request runs while the intro plays, and
        // whichever chain ends last triggers the scene change.
        StartRoutine(Intro());
        GetServerState();
    }

    /// <summary>
    /// Plays animation "1" once, then loops "2" for as long as the update still takes, and reports
    /// the intro as finished.
    /// </summary>
    private IEnumerator Intro()
    {
        Play("1", loop: false);
        yield return new WaitForSeconds(IntroSeconds);
        Play("2", loop: true);
        SwitchMainScene();
    }

    private void Play(string animation, bool loop)
    {
        // A skeleton that is unset, has no animation state or lacks the named animation is
        // skipped, so the others still play.
        foreach (var ske in new[] { ske1, ske2, ske3 })
            if (ske?.AnimationState is { } state && ske.Skeleton?.Data.FindAnimation(animation) is not null)
                state.SetAnimation(0, animation, loop);
    }

    // ---- server state -----------------------------------------------------------------------

    public void GetServerState()
    {
        var url = Settings.WebApiHost + ServerStatePath;
        // NumberStyles.None accepts digits only: "9" gives 9, while a sign, a space or empty text
        // throws.
        var channel = int.Parse(AppConst.channelId, NumberStyles.None, CultureInfo.InvariantCulture);
        // The channel goes in as a bare number and the version as a quoted, escaped string:
        // channel 9 with version 1.2.0 gives {"channelId":9,"version":"1.2.0"}.
        var json = "{\"channelId\":" + channel + ",\"version\":" + JsonSerializer.Serialize(AppVersion, s_json) + "}";
        GameLogger.Log("req=" + json);
        HTTPRequestMgr.Instance.SendRequestURL(url, Encoding.UTF8.GetBytes(json), OnServerState,
            _ => ShowErrorDialog(NetworkErrorText, GetServerState), null, "Content-Type,application/json");
    }

    /// <summary>
    /// Unpacks two layers of JSON: the answer is an envelope whose dataString is itself JSON text
    /// holding the update record. The record then decides between the store check, the update
    /// dialog and the content check.
    /// </summary>
    private void OnServerState(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        GameLogger.Log("responsejson=" + text);
        ServerResponseData? envelope;
        UpdateInfoData? record;
        try
        {
            envelope = JsonSerializer.Deserialize<ServerResponseData>(text) ?? throw new JsonException("empty answer");
            record = envelope.dataString is null or "" or "null"
                ? new UpdateInfoData { keyName = "", version = AppVersion, updateFlag = false }
                : JsonSerializer.Deserialize<UpdateInfoData>(envelope.dataString) ?? throw new JsonException("empty update record");
        }
        catch (JsonException e)
        {
            // A malformed answer must not leave the child on a frozen screen: retry like a network failure.
            Log.Error("Failed to read the server state: " + e.Message);
            ShowErrorDialog(NetworkErrorText, GetServerState);
            return;
        }
        GameLogger.Log("serverData=" + JsonSerializer.Serialize(envelope, s_json) + ",UpdateInfoData=" + JsonSerializer.Serialize(record, s_json));

        // Channel "1" leaves the decision to the store check, so the server's version is not
        // compared here.
        if (AppConst.channelId == "1")
        {
            HuaweiCheck(record.updateFlag);
            return;
        }
        // Both conditions are needed: a set flag with version 1.2.0 does not block an app that is
        // already 1.2.0.
        if (record.updateFlag && record.version != AppVersion)
        {
            GameLogger.Log("版本需要强更包：updateFlag = " + record.updateFlag);
            ShowUpdateDialog(record.content ?? "");
            return;
        }
        StartRoutine(ResourceCheck());
    }

    private void HuaweiCheck(bool updateFlag)
    {
        GameLogger.Log("华为渠道检查更新是否强更包");
        // The callback is assigned before CheckHuaWeiUpdate is called, so an answer that comes at
        // once still finds it.
        AndroidCallBackManager.Instance.huaweiCheckUpdateCallBack = isexit =>
        {
            GameLogger.Log("HuaWeiCheckUpdateCallBack isexit =" + isexit + ",isUpdateCallBack=" + _huaweiCheckStarted);
            // A repeated callback must not start a second content check, since its preload would
            // count completedCount down again and could cut the intro short. After the scene is
            // destroyed there is nothing left to continue.
            if (_huaweiCheckStarted || IsDestroyed) return;
            _huaweiCheckStarted = true;
            StartRoutine(ResourceCheck());
        };
        UGUITool.CheckHuaWeiUpdate(updateFlag, isexit => GameLogger.Log("isexit =" + isexit));
    }

    // ---- content ----------------------------------------------------------------------------

    private IEnumerator ResourceCheck()
    {
        GameLogger.Log("开始检查资源更新：初始化资源系统");
        var init = Content.Initialize();
        yield return init;

        GameLogger.Log("检查 catalogs 更新");
        var check = Content.CheckForCatalogUpdates();
        yield return check;
        if (!check.Succeeded)
        {
            GameLogger.Log("检查更新失败" + check.Status);
            ShowErrorDialog(NetworkErrorText, GetServerState);
            check.Release();
            yield break;
        }
        // A null result is treated like an empty list, meaning that no catalog changed.
        var catalogs = check.Result ?? new List<string>();
        if (catalogs.Count == 0)
        {
            UpdateEnd();
        }
        else
        {
            GameLogger.Log("下载 catalogs 更新 catalogs=" + Util.ListToString(catalogs));
            var update = Content.UpdateCatalogs(catalogs);
            yield return update;
            if (update.Succeeded) GameLogger.Log("下载 catalogs 更新 over");
            update.Release();
            yield return LabelDownload();
        }
        // Released only here because catalogs can be the operation's own result list, which
        // UpdateCatalogs still needs.
        check.Release();
    }

    /// <summary>
    /// Collects the labels, asks for their total size and downloads only if something is missing.
    /// Each failure ends in the error dialog, and each success saves the poem labels before
    /// UpdateEnd.
    /// </summary>
    private IEnumerator LabelDownload()
    {
        Dictionary<string, List<string>>? table = null;
        yield return GetLoadLabels(t => table = t);
        // The callback was not called, so GetLoadLabels has already shown the error dialog and
        // this routine just ends.
        if (table is null) yield break;

        // Copied into a new list because the stored labels are added below, and aaLablesDic must
        // keep only what the server sent.
        var keys = new List<string>(Labels(table, "DownloadLabels"));
        var cached = CachedPoemLabels;
        GameLogger.Log("本地缓存的诗labels：" + cached);
        // Adds stored labels that the table lacks, without duplicates: table a, tangshi_1 and
        // stored "tangshi_1|tangshi_2" give a, tangshi_1, tangshi_2. The length check matters
        // because splitting an empty string would add one empty label.
        if (cached.Length > 0)
            foreach (var label in cached.Split('|'))
                if (!keys.Contains(label)) keys.Add(label);
        GameLogger.Log("获取所有labels的大小：" + keys.Count);

        var sizeOp = Content.GetDownloadSize(keys);
        yield return sizeOp;
        if (!sizeOp.Succeeded)
        {
            sizeOp.Release();
            FailLabelDownload(sizeOp.Status);
            yield break;
        }
        // Read before Release, while the operation still holds its result.
        var size = sizeOp.Result;
        GameLogger.Log("需要下载的大小：" + size);
        sizeOp.Release();

        if (size == 0)
        {
            SaveTangShiLabels();
            UpdateEnd();
            yield break;
        }

        var download = Content.DownloadDependencies(keys);
        // Polled once per frame rather than yielded as a whole, so the bar can move while the
        // download runs.
        while (!download.IsDone)
        {
            var fraction = download.PercentComplete;
            SetProgress(fraction, true);
            // The byte count is estimated from the fraction: 0.25 of 8000000 is logged as
            // 2000000/8000000.
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "当前下载{0}/{1}", (long)(fraction * size), size));
            yield return null;
        }
        if (download.Succeeded)
        {
            // The loop ends without drawing the last step, so the bar is set to full here.
            SetProgress(1, true);
            GameLogger.Log("下载完成！");
            SaveTangShiLabels();
            UpdateEnd();
        }
        else
        {
            FailLabelDownload(download.Status);
        }
        download.Release();
    }

    // The flow defines no recovery for a failed label download: the same retry as for the network.
    private void FailLabelDownload(string status)
    {
        GameLogger.LogError("Download failed for status: " + status);
        ShowErrorDialog(NetworkErrorText, GetServerState);
    }

    /// <summary>
    /// A key missing from the table gives an empty list, so callers need no null check.
    /// </summary>
    private static IReadOnlyList<string> Labels(Dictionary<string, List<string>> table, string key) =>
        table.TryGetValue(key, out var list) ? list : [];

    /// <summary>
    /// Labels kept between runs as one preference string joined with "|"; an empty string means
    /// none are stored.
    /// </summary>
    private string CachedPoemLabels
    {
        get => Host.Preferences.GetString(PoemLabelsKey, "");
        set => Host.Preferences.SetString(PoemLabelsKey, value);
    }

    /// <summary>The label table, fetched once; <paramref name="getCB"/> gets it (not called when it cannot be had).</summary>
    public IEnumerator GetLoadLabels(Action<Dictionary<string, List<string>>> getCB)
    {
        if (aaLablesDic is not null)
        {
            getCB(aaLablesDic);
            yield break;
        }
        var channel = AppConst.channelId;
        var platform = channel == "9" ? "iOS" : "Android";
        // For version 1.2.0 on channel 9 the path is /APP-RESOURCE/1.2.0/iOS/9/labels.json; other
        // channels use the Android folder.
        var url = Settings.ContentServer + "/APP-RESOURCE/" + AppVersion + "/" + platform + "/" + channel + "/labels.json";
        GameLogger.Log("下载Labels:" + url);
        string text = "";
        yield return HTTPRequestMgr.Instance.GetJsonOrTextByURL(url, t => text = t);
        // Checked again because another caller may have filled the table while this one waited;
        // the first table read is kept.
        if (aaLablesDic is null)
        {
            try
            {
                // Empty text counts as a failed fetch. The JSON text null also leaves the table
                // null and takes the same retry path.
                aaLablesDic = text.Length == 0 ? null : JsonSerializer.Deserialize<Dictionary<string, List<string>>>(text);
            }
            catch (JsonException e)
            {
                Log.Error("Failed to read the label table: " + e.Message);
            }
        }
        if (aaLablesDic is null)
        {
            // The flow defines no recovery for an unreachable label table: the same retry as for the network.
            Log.Error("Failed to fetch the label table: " + url);
            ShowErrorDialog(NetworkErrorText, GetServerState);
            yield break;
        }
        getCB(aaLablesDic);
    }

    /// <summary>
    /// Stores the table's download labels that contain "tangshi_". The new text replaces the stored
    /// one instead of being merged with it, and when no label matches the stored one stays.
    /// </summary>
    public void SaveTangShiLabels()
    {
        if (aaLablesDic is null) return;
        var poems = Labels(aaLablesDic, "DownloadLabels").Where(l => l.Contains("tangshi_", StringComparison.Ordinal)).ToList();
        if (poems.Count == 0) return;
        var text = string.Join("|", poems);
        GameLogger.Log("唐诗labels：" + text);
        CachedPoemLabels = text;
    }

    public void UpdateEnd()
    {
        GameLogger.Log("热更结束");
        if (CachedPoemLabels.Length == 0) SaveTangShiLabels();
        StartRoutine(Preload(SwitchMainScene));
    }

    /// <summary>
    /// Loads the preload labels if there are any, then warms the base script. Both branches hand
    /// completion to WarmBaseScript, so Main cannot load before that script is ready.
    /// </summary>
    private IEnumerator Preload(Action completion)
    {
        Dictionary<string, List<string>>? table = null;
        yield return GetLoadLabels(t => table = t);
        if (table is null) yield break;

        var keys = Labels(table, "ProloadLabels");
        if (keys.Count > 0)
        {
            var start = Host.Time.RealtimeSinceStartup;
            GameLogger.Log("预加载开始");
            yield return Content.Preload(keys.ToArray(), p => SetProgress(p, false), () =>
            {
                GameLogger.Log("预加载完成：" + (Host.Time.RealtimeSinceStartup - start).ToString(CultureInfo.InvariantCulture));
                Content.WarmBaseScript(completion);
            });
        }
        else
        {
            GameLogger.Log("跳过预加载！");
            Content.WarmBaseScript(completion);
        }
    }

    public void SwitchMainScene()
    {
        // Starting from 2, the first finisher brings it to 1 and returns; the second brings it to
        // 0 and loads the scene. The order of the two does not matter.
        if (--completedCount > 0) return;
        Host.Scenes.LoadScene(MainSceneName);
        GameLogger.Log("切换场景 Main 完成");
    }

    // ---- UI ---------------------------------------------------------------------------------

    public void SetProgress(float progress, bool isDownload)
    {
        if (progressObj is { ActiveSelf: false }) progressObj.SetActive(true);
        if (progressFill is not null) progressFill.FillAmount = progress;
        // The cast cuts off decimals, so 0.456 shows as 45% and 100% appears only at a full 1.
        if (progressNum is not null) progressNum.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(progress * 100));
        progressTip1?.SetActive(isDownload);
        progressTip2?.SetActive(!isDownload);
    }

    /// <summary>
    /// The flow stops here: no content check starts, so after the intro completedCount stays at 1
    /// and Main is not loaded.
    /// </summary>
    private void ShowUpdateDialog(string content)
    {
        if (updateDialogTip is not null) updateDialogTip.text = content;
        updateDialog?.SetActive(true);
    }

    private void ShowErrorDialog(string tip, Action retry)
    {
        // Requests and routines can answer after the scene is gone, when its dialog must no longer
        // be touched.
        if (IsDestroyed) return;
        if (errorDialogTip is not null) errorDialogTip.text = tip;
        errorBtnCB = retry;
        errorDialog?.SetActive(true);
    }

    public void OnClickShopUpdateBtn() => StoreLinks.Open(Host, AppConst.channelId);

    public void OnClickErrorBtn()
    {
        errorBtnCB?.Invoke();
        errorDialog?.SetActive(false);
    }
}
