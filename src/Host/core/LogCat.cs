using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Core;

/// <summary>
/// On-screen console for test devices: collects every engine log message (from any thread) and
/// shows it over the app; a new press while exactly four touches are down toggles it.
/// </summary>
[ScriptVisible]
public sealed class LogCat : GuiComponent
{
    public const string ObjectName = "LogCat";
    public const int LabelFontSize = 25;
    public const float ClearButtonHeight = 80f;

    public bool m_showLog;
    private volatile string _logStr = "";
    public Rect m_scrollViewRect;
    public GUIStyle m_lblStyle = new();
    public Vector2 m_scrollViewPos;

    /// <summary>All collected text (replaced as a whole per message, so readers never see a torn value).</summary>
    public string m_logStr { get => _logStr; set => _logStr = value; }

    public static LogCat Init()
    {
        var obj = new SceneObject(ObjectName);
        return obj.AddComponent<LogCat>();
    }

    protected override void Start()
    {
        Host.Logs.AddListener(OnEngineLog);
        var screen = UISystem.Of(Host).ScreenSize;
        m_scrollViewRect = new Rect(0, 0, screen.X, screen.Y * 0.9f);
        m_lblStyle = new GUIStyle { TextColor = Color.White, WordWrap = true, FontSize = LabelFontSize };
    }

    protected override void OnDestroy() => Host.Logs.RemoveListener(OnEngineLog);

    protected override void Update() => OnTouches(Input.TouchCount, Input.GetMouseButtonDown(0));

    /// <summary>The four-finger toggle.</summary>
    [ScriptHidden]
    public void OnTouches(int touchCount, bool pressBeganThisFrame)
    {
        if (pressBeganThisFrame && touchCount == 4) m_showLog = !m_showLog;
    }

    public override void OnGUI()
    {
        if (!m_showLog) return;
        var area = m_scrollViewRect;
        GUI.Box(area);
        var view = new Rect(0, 0, area.Width, Math.Max(area.Height, EstimatedHeight(area.Width)));
        m_scrollViewPos = GUI.BeginScrollView(area, m_scrollViewPos, view);
        GUI.Label(view, m_logStr, m_lblStyle);
        GUI.EndScrollView();
        if (GUI.Button(new Rect(area.X, area.Y + area.Height, area.Width, ClearButtonHeight), "clear")) Clear();
    }

    // Rough height of the wrapped text, so the scroll view can reach its end.
    private float EstimatedHeight(float width)
    {
        var perLine = Math.Max(1, (int)(width / (LabelFontSize * 0.6f)));
        var lines = 0;
        foreach (var line in m_logStr.Split('\n')) lines += 1 + line.Length / perLine;
        return lines * LabelFontSize * 1.3f;
    }

    /// <summary>What the "clear" button does.</summary>
    public void Clear() => m_logStr = "";

    public void logCallBack(string condition, string stackTrace, LogType type) => m_logStr = m_logStr + condition + "\n";

    private void OnEngineLog(LogEntry entry) => logCallBack(entry.Message, entry.StackTrace, entry.Type);
}
