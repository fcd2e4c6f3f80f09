namespace PoemHost.Engine.UI;

/// <summary>How immediate-mode text is drawn: colour, size, wrapping and alignment.</summary>
public sealed class GUIStyle
{
    public Color TextColor { get; set; } = Color.White;
    public int FontSize { get; set; } = 16;
    public bool WordWrap { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Background fill; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        TextColor = other.TextColor;
        FontSize = other.FontSize;
        WordWrap = other.WordWrap;
        Alignment = other.Alignment;
        Background = other.Background;
    }
}

/// <summary>A component that draws in the immediate-mode GUI pass each frame while it is enabled.</summary>
public abstract class GuiComponent : Scene.Component
{
    protected internal override void OnEnable() => ImmediateGui.Of(Host).Add(this);
    protected internal override void OnDisable() => ImmediateGui.Of(Host).Remove(this);

    /// <summary>Draws with <see cref="GUI"/>; coordinates are screen pixels from the top-left.</summary>
    public abstract void OnGUI();
}
