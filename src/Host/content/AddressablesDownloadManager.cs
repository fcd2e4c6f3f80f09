/*
 * Runs a queue of download groups and a separate queue of size questions. The public add methods
 * and the catalog check all end in Insert, which places a group and starts the chain if it is
 * idle. StartNextDownload then runs DownloadAttempt on the head of the queue; success removes the
 * head and moves on, while Failed schedules another attempt at the same group. The head therefore
 * has to stay in place until its group is done. Size questions are taken in Update and do not wait
 * for downloads.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>
/// Downloads content in named groups of keys or labels, one group at a time, from a queue the
/// scripts can shape; sizes each group, reports progress every 0.1 s, retries on a fixed
/// schedule (four attempts 2 s apart, then the update panel or a new series after 5 s), and
/// answers size questions one at a time. A size question that fails while a group is being
/// downloaded counts as a failed attempt of that group (not as "nothing to download").
/// </summary>
[ScriptVisible]
public sealed class AddressablesDownloadManager : Component
{
    public sealed class DownloadInfo
    {
        /// <summary>
        /// Decides the handling of the last failure: a group named like needLoadGroupName can ask
        /// the user through the panel.
        /// </summary>
        public string groupName = "";
        public List<string> keys = new();
        /// <summary>
        /// Receives the fraction from 0 to 1, the bytes done and the total bytes. The total is 0
        /// when nothing had to be downloaded, so a callback must not divide by it unchecked.
        /// </summary>
        public Action<float, ulong, ulong>? progressCallback;
    }

    public sealed class DownLoadSizeInfo
    {
        public string labelsString = "";
        public Action<long>? callBack;
    }

    /// <summary>
    /// The head is the group being worked on, through its retries and waits too. Inserting before
    /// it would make RemoveFirst drop the wrong group.
    /// </summary>
    public LinkedList<DownloadInfo> downloadQueue { get; } = new();
    public Queue<DownLoadSizeInfo> getDownLoadSizeByLablesQueue { get; } = new();
    /// <summary>
    /// Stays true across groups, retry waits and a pending question to the user, and goes false
    /// only when StartNextDownload finds the queue empty. It keeps Insert from starting a second
    /// chain.
    /// </summary>
    public bool isDownloading { get; private set; }
    /// <summary>
    /// Set once the transfer of a group begins; null while a group is being sized.
    /// </summary>
    public AsyncOperationHandle? currentOperation { get; private set; }
    /// <summary>
    /// Counts retries after the first attempt: with 3, attempts run with retryCount 0, 1, 2 and 3,
    /// and the failure at 3 ends the series. The catalog check uses the same limit.
    /// </summary>
    public int maxRetryCount = 3;
    public string needLoadGroupName = "needLoadGroupName";
    public string downloaderrorTips = "检查更新失败，请检查网络状态后重试";
    /// <summary>
    /// The node behind which AddToDownloadQueueAfterLastAdd puts its next group. It is cleared by a
    /// plain add and when its node leaves the queue.
    /// </summary>
    public LinkedListNode<DownloadInfo>? lastLinkedListNodeDownLoadInfo { get; private set; }
    public bool isDownLoadSize { get; private set; }

    /// <summary>The queue of the current host: the stored one, one found in the scene, or a new scene object.</summary>
    public static AddressablesDownloadManager Instance
    {
        get
        {
            // The stored instance is reused only while it is not destroyed; otherwise the active
            // scene is searched, inactive objects included, before a new object is made, and the
            // result is stored for the next call.
            var slot = HostLocal<AddressablesDownloadManager>.Current;
            if (slot.Value is { IsDestroyed: false } live) return live;
            var host = HostLocal<AddressablesDownloadManager>.CurrentHost;
            var found = host.Scenes.ActiveScene.RootObjects
                .Select(r => r.GetComponentInChildren<AddressablesDownloadManager>(includeInactive: true))
                .FirstOrDefault(c => c is { IsDestroyed: false });
            return slot.Value = found ?? new SceneObject(nameof(AddressablesDownloadManager), host).AddComponent<AddressablesDownloadManager>();
        }
    }

    public static AddressablesDownloadManager instance => Instance;

    private AssetSystem Assets => AssetSystem.Of(Host);
    /// <summary>
    /// Looked up at each use and possibly null, so callers need a path that works without a panel.
    /// </summary>
    private IUpdatePanel? Panel => ContentLinks.Of(Host).UpdatePanel;

    // ---- queue ----------------------------------------------------------------------------

    public void AddToDownloadQueue(string groupName, string labels, Action<float, ulong, ulong>? progressCallback, bool isFirst = false)
    {
        lastLinkedListNodeDownLoadInfo = null;
        Insert(NewInfo(groupName, Split(labels), progressCallback), last: null, isFirst);
    }

    /// <summary>
    /// Keeps a run of adds in call order just behind the group in progress. With A downloading and
    /// B waiting, adding C gives A, C, B, as no anchor is set yet and the head stands in; adding D
    /// then gives A, C, D, B.
    /// </summary>
    public void AddToDownloadQueueAfterLastAdd(string groupName, string labels, Action<float, ulong, ulong>? progressCallback) =>
        Insert(NewInfo(groupName, Split(labels), progressCallback), lastLinkedListNodeDownLoadInfo ?? downloadQueue.First, isFirst: false);

    public void StartGetDownLoadSizeByLabelsList(string labels, Action<long>? callBack) =>
        getDownLoadSizeByLablesQueue.Enqueue(new DownLoadSizeInfo { labelsString = labels, callBack = callBack });

    private static DownloadInfo NewInfo(string groupName, List<string> keys, Action<float, ulong, ulong>? progressCallback) =>
        new() { groupName = groupName, keys = keys, progressCallback = progressCallback };

    /// <summary>Every piece between "|" separators is a key, empty pieces included.</summary>
    internal static List<string> Split(string labels) => labels.Split('|').ToList();

    private static string KeysText(IEnumerable<string> keys) => string.Concat(keys.Select(k => k + ","));

    private void Insert(DownloadInfo info, LinkedListNode<DownloadInfo>? last, bool isFirst)
    {
        GameLogger.Log("downloadInfo.groupName=" + info.groupName + ",First?.groupName=" + (downloadQueue.First?.Value.groupName ?? "")
                       + ",m_lastdownloadInfo.groupname=" + (last?.Value.groupName ?? ""));
        if (last is not null)
        {
            // A node that has left the queue no longer has it as its List, and AddAfter would
            // throw on it, so the group goes to the end instead.
            lastLinkedListNodeDownLoadInfo = last.List == downloadQueue ? downloadQueue.AddAfter(last, info) : downloadQueue.AddLast(info);
        }
        else if (downloadQueue.First is { } first)
        {
            GameLogger.Log("add downloadQueue.First=" + KeysText(first.Value.keys) + ",addkey=" + KeysText(info.keys));
            // First means next in line: the head may already be downloading, so the new group goes
            // right behind it.
            if (isFirst) downloadQueue.AddAfter(first, info);
            else downloadQueue.AddLast(info);
        }
        else
        {
            GameLogger.Log("add downloadQueue.First=null,addkey=" + KeysText(info.keys));
            downloadQueue.AddFirst(info);
        }
        // While a chain is running nothing needs starting, because it reaches the new group by
        // itself.
        if (!isDownloading) StartNextDownload();
    }

    // ---- downloads ------------------------------------------------------------------------

    private void StartNextDownload()
    {
        isDownloading = true;
        if (currentOperation is { } op && op.IsValid())
        {
            op.Release();
            GameLogger.Log("Release currentOperation");
        }
        currentOperation = null;
        if (downloadQueue.First is not { } first)
        {
            isDownloading = false;
            return;
        }
        GameLogger.Log("current downloadQueue.First=" + KeysText(first.Value.keys));
        StartRoutine(DownloadAttempt(first.Value, totalSize: null, downloadedSize: 0, retryCount: 0));
    }

    /// <summary>One attempt at the first group; <paramref name="totalSize"/> null means it still has to be sized.</summary>
    private IEnumerator DownloadAttempt(DownloadInfo group, long? totalSize, ulong downloadedSize, int retryCount)
    {
        var keys = KeysText(group.keys);
        if (totalSize is null)
        {
            var size = Assets.GetDownloadSizeAsync(group.keys);
            yield return size;
            // Status and result are copied out before the release, after which the handle can no
            // longer be read.
            var status = size.Status;
            var bytes = size.Result;
            size.Release();
            if (status != AsyncOperationStatus.Succeeded)
            {
                // The null size makes the next attempt ask for the size again.
                yield return Failed(group, null, downloadedSize, retryCount, status);
                yield break;
            }
            GameLogger.Log("RetryDownload keys=" + keys + ",totalDownloadSize=" + bytes);
            totalSize = bytes;
        }
        var total = (ulong)totalSize.Value;

        // Nothing to fetch counts as finished: the callback gets fraction 1 with a total of 0, and
        // the queue moves on.
        if (total == 0)
        {
            yield return null;
            GameLogger.Log("keys=" + keys + "no need update");
            var watch = Stopwatch.StartNew();
            group.progressCallback?.Invoke(1f, downloadedSize, total);
            GameLogger.Log("no need update passtime=" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
            RemoveFirst();
            StartNextDownload();
            yield break;
        }

        // The handle is not released automatically because its status and exception are read after
        // it finishes; the paths below release it themselves.
        var operation = Assets.DownloadDependenciesAsync(group.keys, MergeMode.None, autoReleaseHandle: false);
        currentOperation = operation;
        while (!operation.IsDone)
        {
            var fraction = operation.PercentComplete;
            // Bytes done are estimated from the fraction, not counted: 0.25 of 4,000,000 reports
            // 1,000,000.
            group.progressCallback?.Invoke(fraction, (ulong)(fraction * (float)total), total);
            yield return new WaitForSeconds(0.1f);
        }
        GameLogger.Log("while currentOperation.IsValid()=" + (operation.IsValid() ? "True" : "False"));
        // An invalid handle has been released elsewhere and has no status to read. The group is
        // still the head, so after a second StartNextDownload begins it anew, with fresh sizing
        // and a retry count of 0.
        if (!operation.IsValid())
        {
            yield return new WaitForSeconds(1f);
            StartNextDownload();
            yield break;
        }
        if (operation.Status == AsyncOperationStatus.Succeeded)
        {
            operation.Release();
            // The last poll may have reported less than 1, so completion is reported explicitly
            // with the exact total.
            group.progressCallback?.Invoke(1f, total, total);
            GameLogger.Log("remove downloadQueue.First=" + keys);
            // Has to come before StartNextDownload, which would otherwise pick the same group
            // again.
            RemoveFirst();
            StartNextDownload();
            yield break;
        }
        if (operation.OperationException is { } reason) GameLogger.LogWarning("Download of group '" + group.groupName + "' failed: " + reason.Message);
        var failedStatus = operation.Status;
        operation.Release();
        currentOperation = null;
        // The known size is passed on, so the next attempt skips sizing and goes straight to the
        // download.
        yield return Failed(group, totalSize, downloadedSize, retryCount, failedStatus);
    }

    private IEnumerator Failed(DownloadInfo group, long? totalSize, ulong downloadedSize, int retryCount, AsyncOperationStatus status)
    {
        Log.Error("Download failed for status: " + status + ",retryCount=" + retryCount);
        if (retryCount < maxRetryCount)
        {
            yield return new WaitForSeconds(2f);
            // Started as a routine of its own, not yielded, so the failed attempt can end instead
            // of staying suspended beneath each later one.
            StartRoutine(DownloadAttempt(group, totalSize, downloadedSize, retryCount + 1));
            yield break;
        }
        Log.Error("Max retry count reached. Download failed for status: " + status);
        // The update group waits for the user's retry; without a panel to ask, it starts a new series like any group.
        if (group.groupName == needLoadGroupName && Panel is { } panel)
        {
            // Until the user retries, isDownloading stays true, so groups added meanwhile wait
            // behind this one.
            panel.ShowErrorTips(downloaderrorTips, () => StartRoutine(DownloadAttempt(group, totalSize, downloadedSize, 0)));
            yield break;
        }
        yield return new WaitForSeconds(5f);
        // The count restarts at 0 and the group keeps its place: a failing group is not dropped,
        // and the ones behind it wait until it succeeds.
        StartRoutine(DownloadAttempt(group, totalSize, downloadedSize, 0));
    }

    private void RemoveFirst()
    {
        if (downloadQueue.First is { } first)
        {
            // The anchor goes with its node, so a later add does not try to follow a group that
            // has left the queue.
            if (lastLinkedListNodeDownLoadInfo == first) lastLinkedListNodeDownLoadInfo = null;
            downloadQueue.RemoveFirst();
        }
    }

    // ---- size questions -------------------------------------------------------------------

    protected override void Update()
    {
        if (getDownLoadSizeByLablesQueue.Count == 0 || isDownLoadSize) return;
        var question = getDownLoadSizeByLablesQueue.Dequeue();
        // Set before the handler is attached, so that a handler running at once clears it last;
        // the reverse order would leave it true and block the queue.
        isDownLoadSize = true;
        var handle = Assets.GetDownloadSizeAsync(Split(question.labelsString));
        handle.Completed += h =>
        {
            if (h.Status != AsyncOperationStatus.Succeeded)
                GameLogger.LogError("GetDownloadSize failed for status: " + h.Status + ", labels=" + question.labelsString);
            var size = h.Result;
            GameLogger.Log("StartGetDownLoadSizeByLabelsListCoroutine keys=" + question.labelsString + ",totalDownloadSize=" + size
                           + ",operationhandle.Result=" + size);
            // Runs after a failure too, with the handle's Result, so being called does not tell
            // the caller that sizing succeeded.
            question.callBack?.Invoke(size);
            isDownLoadSize = false;
            h.Release();
        };
    }

    // ---- catalog check --------------------------------------------------------------------

    /// <summary>After initialisation, checks and updates the catalogs, then queues the keys as the update group.</summary>
    public void BeginCheckUpdate(AsyncOperationHandle initasyoperationhandle, string[] needdownloadkeyarray, Action<float, ulong, ulong>? progressCallback) =>
        StartRoutine(CheckUpdateRoutine(initasyoperationhandle, needdownloadkeyarray, progressCallback));

    private IEnumerator CheckUpdateRoutine(AsyncOperationHandle init, string[] keys, Action<float, ulong, ulong>? progressCallback)
    {
        Log.Info("正在初始化 Addressables");
        yield return init;
        Panel?.ProgressLoad(0.1f, 1, 1);
        var checkedOk = false;
        CheckCatalogs(0, () => checkedOk = true);
        // Waits through all retries and user prompts of the catalog check, since only its success
        // callback sets the flag.
        yield return new WaitUntil(() => checkedOk);
        // Without keys the queue is left alone, and the callback hears of completion directly.
        if (keys.Length == 0)
        {
            progressCallback?.Invoke(1f, 1, 1);
            yield break;
        }
        yield return null;
        Panel?.SetLoadImageGbState(false);
        lastLinkedListNodeDownLoadInfo = null;
        // Queued under needLoadGroupName, so that a failure at the end of a series is put to the
        // user through the panel.
        Insert(NewInfo(needLoadGroupName, keys.ToList(), progressCallback), last: null, isFirst: false);
    }

    /// <summary>
    /// Calls succeeded once the catalogs are current, either because none had changed or after
    /// UpdateCatalogs has finished; failures lead to another check instead.
    /// </summary>
    private void CheckCatalogs(int retryCount, Action succeeded)
    {
        Log.Info("检查 catalogs 更新");
        var check = Assets.CheckForCatalogUpdates();
        Panel?.ProgressLoad(0.2f, 1, 1);
        check.Completed += h =>
        {
            if (h.Status == AsyncOperationStatus.Succeeded)
            {
                var catalogs = h.Result ?? [];
                if (catalogs.Count > 0)
                {
                    Log.Info("下载 catalogs 更新 catalogs=" + string.Join(",", catalogs));
                    UpdateCatalogs(catalogs, succeeded);
                }
                else
                {
                    Log.Info("本地catalogs无需更新,检查资源是否有更新");
                    succeeded();
                }
            }
            else
            {
                Log.Info("检查更新失败" + h.Status);
                // Retries follow at once, without a pause: checks 0 to 3 run in turn, and only the
                // fourth failure goes to the user or the timed wait.
                if (retryCount < maxRetryCount) CheckCatalogs(retryCount + 1, succeeded);
                else AskUserOrWait(() => CheckCatalogs(0, succeeded));
            }
            h.Release();
        };
    }

    private void UpdateCatalogs(List<string> catalogs, Action succeeded)
    {
        var update = Assets.UpdateCatalogs(catalogs);
        update.Completed += h =>
        {
            Panel?.ProgressLoad(0.3f, 1, 1);
            if (h.Status == AsyncOperationStatus.Succeeded)
            {
                GameLogger.Log("下载 catalogs 更新 over");
                succeeded();
            }
            else
            {
                Log.Info("检查更新失败，检查联网状态 updateHandle.Statud=" + h.Status);
                // A failed update goes back to a new check with the count at 0, so the list of
                // changed catalogs is fetched again, not reused.
                if (Panel is { } panel) panel.ShowErrorTips(downloaderrorTips, () => CheckCatalogs(0, succeeded));
                else CheckCatalogs(0, succeeded);
            }
            h.Release();
        };
    }

    // With no panel to hand the retry to, the check starts again after 5 s instead of stopping for good.
    private void AskUserOrWait(Action retry)
    {
        if (Panel is { } panel) panel.ShowErrorTips(downloaderrorTips, retry);
        else StartRoutine(AfterSeconds(5f, retry));
    }

    private static IEnumerator AfterSeconds(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
