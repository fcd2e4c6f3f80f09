using System.Collections;
using System.Globalization;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Web;
using PoemHost.Host.Core;

namespace PoemHost.Host.Web;

/// <summary>
/// One large file fetched in passes: a HEAD for the size, then a ranged GET appended to the
/// partial file. A pass restarts when it has fetched the manager's byte budget or when nothing
/// arrived for half a second. A server that ignores the range (200) restarts the file. A pass
/// that ends in an error never reports completion: the next pass resumes from the file, and
/// after <see cref="HTTPRequestMgr.maxFailedResumePasses"/> failures in a row the download stops.
/// </summary>
internal sealed class ResumableDownload(HTTPRequestMgr mgr, string loadPath, string savePath, Action<float, ulong, ulong>? progressCallBack)
{
    private const float PollSeconds = 0.5f;

    public IEnumerator Run()
    {
        var failedPasses = 0;
        while (true)
        {
            var head = WebRequest.Head(loadPath);
            yield return head.Send();
            var length = head.GetResponseHeader("Content-Length");
            head.Dispose();
            if (head.Result != WebRequestResult.Success)
            {
                Console.Error.WriteLine("headRequest error:" + head.Error);
                yield break;
            }
            if (!ulong.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var total))
            {
                Console.Error.WriteLine("headRequest error:" + "no Content-Length");
                yield break;
            }
            Console.WriteLine("文件总大小：" + total);

            var have = File.Exists(savePath) ? (ulong)new FileInfo(savePath).Length : 0;
            Console.WriteLine("当前文件大小：" + have);
            if (have >= total)
            {
                if (progressCallBack is not null)
                {
                    GameLogger.Log("已经下载过了，不需要下载！");
                    progressCallBack(1f, total, total);
                }
                yield break;
            }

            var file = new DownloadHandlerResumeFile(savePath);
            var get = new WebRequest(loadPath) { DownloadHandler = file };
            get.SetRequestHeader("Range", "bytes=" + have + "-");
            GameLogger.Log("开始下载fileLength=" + have + ",totalLength=" + total);
            get.Send();

            ulong last = 0;
            var restarted = false;
            while (!get.IsDone)
            {
                var got = get.DownloadedBytes;
                var done = got + (file.Restarted ? 0 : have);
                var progress = (float)done / total;
                progressCallBack?.Invoke(progress, done, total);
                Console.WriteLine("下载进度：" + progress.ToString(CultureInfo.InvariantCulture) + ",downloadedBytes:" + got + ",error:" + get.Error
                    + ",isNetworkError:" + (get.Result == WebRequestResult.ConnectionError) + ",responseCode:" + get.ResponseCode);
                if (got >= mgr.loadedBytes || (got == last && last != 0))
                {
                    get.Abort();
                    if (get.Error is not null) Console.Error.WriteLine("下载失败：" + get.Error);
                    restarted = true;
                    break;
                }
                last = got;
                yield return new WaitForSeconds(PollSeconds);
            }
            get.Dispose();
            if (restarted)
            {
                failedPasses = 0;
                continue;
            }

            var onDisk = File.Exists(savePath) ? (ulong)new FileInfo(savePath).Length : 0;
            if (get.Result == WebRequestResult.Success && onDisk >= total)
            {
                if (progressCallBack is not null)
                {
                    GameLogger.Log("下载完成！");
                    progressCallBack(1f, total, total);
                }
                yield break;
            }
            Console.Error.WriteLine("下载失败：" + (get.Error ?? $"{onDisk} of {total} bytes"));
            if (++failedPasses >= mgr.maxFailedResumePasses)
            {
                Log.Error($"Resumable download of '{loadPath}' stopped after {failedPasses} failed passes: {get.Error ?? "incomplete body"}");
                yield break;
            }
        }
    }
}
