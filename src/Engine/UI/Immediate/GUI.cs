/*
 * Passes each static call on to the ImmediateGui of the host current on this thread, so drawing
 * code needs no reference to it. The host is looked up afresh on every call, and the call throws
 * when there is no host or its pass is not running. Labels and buttons given no style share one
 * default.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>
/// Immediate-mode drawing for <see cref="GuiComponent.OnGUI"/> of the current host: rectangles
/// in screen pixels from the top-left, y down.
/// </summary>
public static class GUI
{
    private static readonly GUIStyle s_label = new();
    private static readonly GUIStyle s_box = new() { Alignment = TextAnchor.UpperCenter };

    private static ImmediateGui Current
    {
        get
        {
            var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");
            var gui = ImmediateGui.Of(host);
            return gui.InPass ? gui : throw new InvalidOperationException("GUI calls are only valid inside OnGUI.");
        }
    }

    /// <summary>Tint of what follows.</summary>
    public static Color Color
    {
        get => Current.Color;
        set => Current.Color = value;
    }

    public static void Box(Rect position, string text = "")
    {
        var gui = Current;
        // Black at 0.6 opacity, which DrawRect multiplies by the current tint; the text is drawn
        // afterwards so that it lies on top.
        gui.DrawRect(position, new Color(0, 0, 0, 0.6f));
        if (text.Length > 0) gui.Label(position, text, s_box);
    }

    public static void Label(Rect position, string text, GUIStyle? style = null) => Current.Label(position, text, style ?? s_label);

    public static bool Button(Rect position, string text, GUIStyle? style = null) => Current.Button(position, text, style ?? s_label);

    public static void DrawTexture(Rect position, Texture? texture) => Current.DrawTexture(position, texture);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) => Current.BeginScrollView(position, scrollPosition, viewRect);

    public static void EndScrollView() => Current.EndScrollView();
}
