/*
 * Drives two routines by hand, one reading the update list and one verifying and unpacking a
 * finished pack, with a Downloader polled between them. Start runs the first up to its first wait;
 * from then on nothing moves unless the owner calls Update. CalculateUpdatePackList turns the list
 * into flags and m_packList, from which Check picks the outcome. After each unpacked pack
 * StartDownloadResPack moves to the next index, until the list is used up and
 * actionAllDownloadDone runs. Results leave through the action fields, and an unset one is
 * skipped.
 */
using System.Collections;
using System.IO.Compression;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Web;
using PoemHost.Host.Core;

namespace PoemHost.Host.Boot;

/// <summary>
/// Updates content from zipped resource packs: fetches the update list, decides between an app
/// update (forced or postponable), packs for this app version, or nothing; downloads the packs
/// oldest first, checks their MD5, unpacks them into "update/" and records each new content
/// version. The owner calls <see cref="Update"/> every frame and answers the callbacks.
/// </summary>
public sealed class HotUpdater : IDisposable
{
    public Action? actionForceFullAppUpdate;
    public Action? actionWeakFullAppUpdate;
    public Action? actionNothongUpdate;
    public Action? actionAllDownloadDone;
    public Action<WebRequestResult>? actionShowErrorTips;
    public Action<string>? actionUpdateTipsText;
    public Action<float>? actionUpdateProgress;

    public DownloadingInfo m_downloadingInfo;
    public bool m_needFullAppUpdate;
    public bool m_hasNextUpdateBtn;
    public string? m_fullAppUpdateUrl;
    public bool m_sameAppVerResUpdate;
    public List<PackInfo> m_packList = new();
    public Downloader? m_downloader;
    private IEnumerator? m_onDownloadItr;
    public int m_curPackIndex;

    private readonly HotUpdaterSettings m_settings;
    private readonly IContentVersions m_versions;
    private readonly string m_dataPath;
    private IEnumerator? m_startItr;
    /// <summary>
    /// MD5 mismatches in a row for the current pack; reset by a match or on giving up.
    /// </summary>
    private int m_md5Failures;

    public HotUpdater(HotUpdaterSettings settings, IContentVersions versions, string persistentDataPath)
    {
        m_settings = settings;
        m_versions = versions;
        m_dataPath = persistentDataPath;
    }

    /// <summary>Folder the packs unpack into.</summary>
    public string UpdateFolder => Path.Combine(m_dataPath, "update");

    /// <summary>Installs the certificate rule for every HTTPS request of the process.</summary>
    public void Init() => WebTransport.CertificateCheck = AcceptCertificate;

    /// <summary>Accepts a chain without problems, or one whose only problem is an unknown revocation status.</summary>
    public static bool AcceptCertificate(X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // The comparison is exact, so a chain error combined with a name mismatch is refused
        // before the chain is examined.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || chain is null) return false;
        // One other status is enough to refuse: a chain with an unknown revocation status and an
        // untrusted root fails.
        return chain.ChainStatus.All(s => s.Status == X509ChainStatusFlags.RevocationStatusUnknown);
    }

    /// <summary>Runs the whole check; its steps continue in <see cref="Update"/>.</summary>
    public void Start()
    {
        m_needFullAppUpdate = false;
        m_hasNextUpdateBtn = true;
        m_fullAppUpdateUrl = null;
        m_sameAppVerResUpdate = false;
        m_packList = new List<PackInfo>();
        m_downloadingInfo = default;
        m_startItr = Check();
        // Takes the first step now, so the request is sent within this call and not on the next
        // Update.
        Advance(ref m_startItr);
    }

    private IEnumerator Check()
    {
        List<UpdateInfo>? list = null;
        var request = WebRequest.Get(m_settings.UpdateListUrl);
        request.Timeout = m_settings.UpdateListTimeoutSeconds;
        GameLogger.Log("ReqUpdateInfo uwr.uri=" + request.Uri + ",uwr.url=" + request.Url);
        request.Send();
        while (!request.IsDone) yield return null;
        GameLogger.Log("ReqUpdateInfo uwr.error=" + request.Error + ",uwr.result=" + request.Result);
        if (request.Result == WebRequestResult.Success)
        {
            var text = ((DownloadHandlerBuffer)request.DownloadHandler!).Text;
            GameLogger.Log(text);
            list = ParseList(text);
            if (list is null) actionShowErrorTips?.Invoke(WebRequestResult.DataProcessingError);
        }
        else
        {
            actionShowErrorTips?.Invoke(request.Result);
        }
        request.Dispose();
        // A failed request or an unreadable list ends the check here, after the error callback;
        // none of the outcome actions runs.
        if (list is null) yield break;

        GameLogger.Log("updateInfos=" + JsonSerializer.Serialize(list));
        list.Sort((a, b) => m_versions.CompareVersion(b.appVersion, a.appVersion));
        CalculateUpdatePackList(list);
        GameLogger.Log($"m_needFullAppUpdate={m_needFullAppUpdate},m_hasNextUpdateBtn={m_hasNextUpdateBtn},m_sameAppVerResUpdate={m_sameAppVerResUpdate}");

        // An app update goes before packs. Packs found for the present version stay in m_packList
        // until the owner calls DoNextTime.
        if (m_needFullAppUpdate)
        {
            if (m_hasNextUpdateBtn) actionWeakFullAppUpdate?.Invoke();
            else actionForceFullAppUpdate?.Invoke();
        }
        else if (m_sameAppVerResUpdate)
        {
            m_curPackIndex = 0;
            StartDownloadResPack(false);
        }
        else
        {
            actionNothongUpdate?.Invoke();
        }
    }

    private static List<UpdateInfo>? ParseList(string text)
    {
        try
        {
            var list = JsonSerializer.Deserialize<List<UpdateInfo>>(text);
            // Rejects null parts here, since the later steps use them unchecked; the exception
            // joins the path for malformed JSON. An empty list passes and leads to
            // actionNothongUpdate.
            if (list is null || list.Any(e => e is null || e.appVersion is null || e.updateList is null || e.updateList.Any(p => p is null)))
                throw new JsonException("missing entries");
            return list;
        }
        catch (JsonException e)
        {
            Log.Error("Failed to read the update list: " + e.Message);
            return null;
        }
    }

    public void CalculateUpdatePackList(List<UpdateInfo> list)
    {
        var app = m_versions.appVersion;
        var res = m_versions.resVersion;
        m_hasNextUpdateBtn = false;
        var best = "0.0.0.0";
        foreach (var info in list)
        {
            if (m_versions.CompareVersion(info.appVersion, app) > 0)
            {
                m_needFullAppUpdate = true;
                // Keeps the address of the highest version, whatever the order of the list.
                if (m_versions.CompareVersion(info.appVersion, best) > 0)
                {
                    best = info.appVersion;
                    m_fullAppUpdateUrl = info.appUrl;
                }
            }
            if (m_versions.CompareVersion(info.appVersion, app) == 0)
            {
                m_hasNextUpdateBtn = true;
                foreach (var pack in info.updateList)
                {
                    GameLogger.Log("pack.resVersion=" + pack.resVersion + ",VersionMgr.instance.resVersion=" + res);
                    if (m_versions.CompareVersion(pack.resVersion, res) > 0)
                    {
                        m_packList.Add(pack);
                        m_sameAppVerResUpdate = true;
                    }
                }
            }
        }
        GameLogger.Log("m_packList.Count: " + m_packList.Count);
    }

    /// <summary>Opens the newest app's install page in the browser.</summary>
    public void DoFullAppUpdate()
    {
        if (m_fullAppUpdateUrl is not null) m_settings.OpenUrl(m_fullAppUpdateUrl);
    }

    /// <summary>
    /// Goes on after a postponed app update, using the packs the last check found for this app
    /// version.
    /// </summary>
    public void DoNextTime()
    {
        if (m_sameAppVerResUpdate)
        {
            m_curPackIndex = 0;
            StartDownloadResPack(false);
        }
        else
        {
            actionNothongUpdate?.Invoke();
        }
    }

    private void StartDownloadResPack(bool next)
    {
        actionUpdateTipsText?.Invoke("正在下载更新包，请稍等...");
        if (next) m_curPackIndex++;
        // Index equal to the count means the last pack is done: with two packs, indexes 0 and 1
        // download and 2 ends the run.
        if (m_curPackIndex >= m_packList.Count)
        {
            GameLogger.Log("全部热更包下载完毕");
            actionAllDownloadDone?.Invoke();
            return;
        }
        // Oldest first, because unpacking overwrites files and the newest must win. It also makes
        // the recorded version rise step by step, so a later check skips the packs already
        // unpacked.
        m_packList.Sort((a, b) => m_versions.CompareVersion(a.resVersion, b.resVersion));
        var pack = m_packList[m_curPackIndex];
        GameLogger.Log("开始下载: " + pack);
        m_downloadingInfo.packIndex = m_curPackIndex;
        m_downloadingInfo.totalPackCount = m_packList.Count;
        m_downloadingInfo.targetDownloadSize = pack.size;
        StartDownloader(pack);
    }

    private void StartDownloader(PackInfo pack)
    {
        m_downloader = new Downloader(m_dataPath);
        m_downloader.Start(pack);
    }

    /// <summary>The per-frame step: downloader state, then one step of the end-of-download routine.</summary>
    public void Update()
    {
        Advance(ref m_startItr);
        if (m_downloader is { } downloader)
        {
            switch (downloader.state)
            {
                case DownloadState.Ing:
                    m_downloadingInfo.curDownloadSize = downloader.curDownloadSize;
                    // The cast comes before the division, so 50 of 200 bytes gives 0.25 and not 0.
                    actionUpdateProgress?.Invoke((float)downloader.curDownloadSize / m_downloadingInfo.targetDownloadSize);
                    break;
                case DownloadState.ConnectionError:
                    // Dropped before the callback, so the error is reported once and not on each
                    // following frame.
                    m_downloader = null;
                    actionShowErrorTips?.Invoke(WebRequestResult.ConnectionError);
                    break;
                case DownloadState.DataProcessingError:
                    m_downloader = null;
                    actionShowErrorTips?.Invoke(WebRequestResult.DataProcessingError);
                    break;
                case DownloadState.End:
                    // Dropping the downloader makes this case run once per pack. A file already at
                    // full size reaches it without any request, since Downloader.Start then sets
                    // End directly.
                    m_downloader = null;
                    m_onDownloadItr = OnDownloadEnd(downloader.savePath!);
                    break;
            }
        }
        // Comes after the switch, so the routine created there takes its first step in the same
        // frame.
        Advance(ref m_onDownloadItr);
    }

    /// <summary>
    /// Runs a routine to its next yield and clears the field when it has ended. Yielded values are
    /// ignored, so each yield means waiting for one more Update.
    /// </summary>
    private static void Advance(ref IEnumerator? routine)
    {
        if (routine is not null && !routine.MoveNext()) routine = null;
    }

    private IEnumerator OnDownloadEnd(string path)
    {
        var pack = m_packList[m_curPackIndex];
        GameLogger.Log("下载完毕: " + pack.url);
        actionUpdateTipsText?.Invoke("正在校验文件，请稍等...");
        // Gives a frame for the new tips text to show before the hashing below, which blocks.
        yield return null;

        var ok = CheckMd5(path, pack.md5);
        GameLogger.Log("MD5校验，ok: " + ok);
        if (!ok)
        {
            // The bad file must go before the retry: at full length the downloader would take it
            // as complete and the same check would fail again.
            DeleteFile(path);
            GameLogger.LogError("MD5校验不通过，重新下载");
            // Counts before comparing: with a limit of 3, two mismatches download again and the
            // third gives up.
            if (++m_md5Failures >= m_settings.MaxMd5Attempts)
            {
                Log.Error($"Pack {pack.resVersion} failed its MD5 check {m_md5Failures} times; giving up: {pack.url}");
                m_md5Failures = 0;
                actionShowErrorTips?.Invoke(WebRequestResult.DataProcessingError);
                yield break;
            }
            StartDownloader(pack);
            yield break;
        }
        m_md5Failures = 0;
        actionUpdateTipsText?.Invoke("正在解压文件，请稍等...");
        yield return null;

        GameLogger.Log("解压文件：" + path);
        // Opened apart from the unpacking because C# allows no yield return in a try block that
        // has a catch clause.
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error($"Failed to open pack '{path}': {e.Message}");
            actionShowErrorTips?.Invoke(WebRequestResult.DataProcessingError);
            yield break;
        }
        using (archive)
        {
            // The ending separator makes the prefix test match whole folder names: with root
            // "/data/update/", the entry "../update2/a" becomes "/data/update2/a" and is refused,
            // though it begins with "/data/update". The separator added to the target below lets
            // an entry for the root folder itself pass.
            var root = Path.GetFullPath(UpdateFolder) + Path.DirectorySeparatorChar;
            var targets = new string[archive.Entries.Count];
            for (var i = 0; i < targets.Length; i++)
            {
                var target = Path.GetFullPath(Path.Combine(root, archive.Entries[i].FullName));
                if (!(target + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal))
                {
                    Log.Error($"Refused pack '{path}': entry '{archive.Entries[i].FullName}' would land outside the update folder.");
                    actionShowErrorTips?.Invoke(WebRequestResult.DataProcessingError);
                    yield break;
                }
                targets[i] = target;
            }
            // Writing starts only when every entry has passed, so a refused pack leaves the update
            // folder as it was.
            Directory.CreateDirectory(root);
            for (var i = 0; i < targets.Length; i++)
            {
                var entry = archive.Entries[i];
                if (entry.FullName.EndsWith('/')) Directory.CreateDirectory(targets[i]);
                else
                {
                    // An archive need not list its folders as entries, so the file's folder is
                    // created here; an existing one does no harm.
                    Directory.CreateDirectory(Path.GetDirectoryName(targets[i])!);
                    entry.ExtractToFile(targets[i], overwrite: true);
                }
                actionUpdateProgress?.Invoke((float)(i + 1) / targets.Length);
                // Unpacks one entry per frame, so the progress just reported can be drawn.
                yield return null;
            }
        }
        // Deleted after the using block has closed the archive, as an open file cannot be deleted
        // on every platform.
        DeleteFile(path);
        // Recorded only after the last entry is written. If unpacking is cut short, the old
        // version stands and the next check selects this pack again.
        m_versions.UpdateResVersion(pack.resVersion);
        StartDownloadResPack(true);
    }

    public static bool CheckMd5(string filePath, string md5)
    {
        using var file = File.OpenRead(filePath);
        var actual = Convert.ToHexStringLower(MD5.HashData(file));
        // Both sides are lower case, so the list may give the digest in either case.
        return actual == md5.ToLowerInvariant();
    }

    public static void DeleteFile(string filePath)
    {
        if (!File.Exists(filePath)) return;
        GameLogger.Log("删除文件：" + filePath);
        File.Delete(filePath);
    }

    /// <summary>
    /// Stops a running download but does not delete its file, which a later Downloader can resume
    /// by its length.
    /// </summary>
    public void Dispose()
    {
        m_downloader?.Dispose();
        m_downloader = null;
    }
}
