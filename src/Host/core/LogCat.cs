using System.Drawing;
using System.Numerics;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Core;

/// <summary>
/// On-screen console for test devices: collects every engine log message (from any thread) and
/// shows it over the app; a new press while exactly four touches are down toggles it.
/// </summary>
[ScriptVisible]
public sealed class LogCat : Component
{
    public const string ObjectName = "LogCat";
    public const int LabelFontSize = 25;
    public const float ClearButtonHeight = 80f;

    public bool m_showLog;
    private volatile string _logStr = "";
    public RectangleF m_scrollViewRect;
    public Vector2 m_scrollViewPos;

    /// <summary>All collected text (replaced as a whole per message, so readers never see a torn value).</summary>
    public string m_logStr { get => _logStr; set => _logStr = value; }

    /// <summary>Screen size for the console's area, set by whoever owns the window before start.</summary>
    [ScriptHidden]
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public static LogCat Init()
    {
        var obj = new SceneObject(ObjectName);
        return obj.AddComponent<LogCat>();
    }

    protected override void Start()
    {
        Host.Logs.AddListener(OnEngineLog);
        m_scrollViewRect = new RectangleF(0, 0, ScreenSize.X, ScreenSize.Y * 0.9f);
    }

    protected override void OnDestroy() => Host.Logs.RemoveListener(OnEngineLog);

    /// <summary>The four-finger toggle, fed each frame by the input system.</summary>
    [ScriptHidden]
    public void OnTouches(int touchCount, bool pressBeganThisFrame)
    {
        if (pressBeganThisFrame && touchCount == 4) m_showLog = !m_showLog;
    }

    /// <summary>The "clear" button of the console.</summary>
    public void Clear() => m_logStr = "";

    public void logCallBack(string condition, string stackTrace, LogType type) => m_logStr = m_logStr + condition + "\n";

    private void OnEngineLog(LogEntry entry) => logCallBack(entry.Message, entry.StackTrace, entry.Type);
}
