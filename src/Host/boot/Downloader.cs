using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Web;
using PoemHost.Host.Core;

namespace PoemHost.Host.Boot;

/// <summary>
/// Downloads one pack to the data folder under its MD5 name, resuming a partial file with a
/// range request. The transfer thread writes the file; the owner reads <see cref="state"/> and
/// <see cref="curDownloadSize"/> once per frame.
/// </summary>
public sealed class Downloader : IDisposable
{
    /// <summary>Seconds to wait for the server's answer before the pass counts as a connection error.</summary>
    public const int ResponseTimeoutSeconds = 5;

    private readonly string m_folder;
    private DownloadHandlerResumeFile? m_fs;
    private WebRequest? m_request;
    private PackInfo? m_packInfo;
    private double m_startTime;
    private DownloadState m_state;

    public DownloadState state => Refresh();

    /// <summary>Bytes in the local file.</summary>
    public long curDownloadSize => m_fs?.Length ?? m_doneSize;
    private long m_doneSize;

    public string? savePath { get; private set; }

    public Downloader(string folder) => m_folder = folder;

    /// <summary>True for the 32 hexadecimal digits a pack's file is named by.</summary>
    public static bool IsMd5Name(string? md5) => md5 is { Length: 32 } && md5.All(char.IsAsciiHexDigit);

    public void Start(PackInfo packInfo)
    {
        m_packInfo = packInfo;
        m_state = DownloadState.Ready;
        if (!IsMd5Name(packInfo.md5))
        {
            // The name becomes a path in the data folder: nothing but a digest may pass.
            Log.Error("Refused pack with an invalid md5 name: " + packInfo);
            m_state = DownloadState.DataProcessingError;
            return;
        }
        savePath = Path.Combine(m_folder, packInfo.md5);
        GameLogger.Log("Downloader Start, savePath: " + savePath);

        var length = File.Exists(savePath) ? new FileInfo(savePath).Length : 0;
        if (length == packInfo.size)
        {
            m_doneSize = length;
            m_state = DownloadState.End;
            return;
        }
        if (length > packInfo.size)
        {
            File.Delete(savePath);
            length = 0;
        }

        m_fs = new DownloadHandlerResumeFile(savePath);
        m_request = new WebRequest(packInfo.url) { DownloadHandler = m_fs };
        if (length > 0)
        {
            GameLogger.Log("检测到上次文件下载未结束，断点续传，上次已下载大小: " + length);
            m_request.SetRequestHeader("Range", $"bytes={length}-");
        }
        m_startTime = EngineHost.Current!.Time.RealtimeSinceStartup;
        m_request.Send();
    }

    private DownloadState Refresh()
    {
        if (m_request is null || m_state is not (DownloadState.Ready or DownloadState.Ing)) return m_state;
        if (m_state == DownloadState.Ready && m_request.ResponseCode != 0) GameLogger.Log("response.StatusCode: " + (System.Net.HttpStatusCode)m_request.ResponseCode);
        if (m_request.IsDone)
        {
            m_state = m_request.Result switch
            {
                WebRequestResult.Success => DownloadState.End,
                WebRequestResult.DataProcessingError => DownloadState.DataProcessingError,
                _ => DownloadState.ConnectionError,
            };
            if (m_state == DownloadState.ConnectionError) GameLogger.LogError($"Pack download failed: {m_request.Error} ({m_packInfo!.url})");
            Release();
        }
        else if (m_request.ResponseCode != 0)
        {
            m_state = DownloadState.Ing;
        }
        else if (EngineHost.Current!.Time.RealtimeSinceStartup - m_startTime >= ResponseTimeoutSeconds)
        {
            m_request.Abort();
            GameLogger.LogError($"Pack download failed: no answer within {ResponseTimeoutSeconds} s ({m_packInfo!.url})");
            m_state = DownloadState.ConnectionError;
            Release();
        }
        return m_state;
    }

    private void Release()
    {
        m_doneSize = m_fs?.Length ?? m_doneSize;
        m_request?.Dispose();
        m_request = null;
        m_fs = null;
    }

    public void Dispose()
    {
        m_request?.Abort();
        Release();
    }
}
