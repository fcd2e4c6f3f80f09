/*
 * Tracks whether a control is hovered, pressed or selected and turns this into one SelectionState,
 * whose colour tints TargetGraphic. Event handlers change a flag and call UpdateState, which
 * applies the colour at once or starts a fade that Update advances. Enabled controls stand in a
 * list shared by the whole host, which FindSelectable searches when OnMove passes selection on.
 * Select only asks the EventSystem for selection; HasSelection follows in OnSelect and OnDeselect.
 * Overrides of OnEnable and OnDisable must call the base to keep the list and flags right.
 */
using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>Colours of a control's states, multiplied into its target graphic.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control the user can operate: it can be made non-interactable (also by canvas groups above
/// it), tints its target graphic by state (normal, highlighted, pressed, selected, disabled),
/// takes part in selection and moves selection to its neighbour on arrow keys.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    /// <summary>
    /// The tint on screen when the current fade began; _tintTo is the colour it ends on.
    /// </summary>
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    /// <summary>
    /// Seconds into the running fade; float.MaxValue means that none is running.
    /// </summary>
    private float _tintElapsed = float.MaxValue;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; UpdateState(instant: false); } }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether state colours are applied (false: the graphic keeps its own colour).</summary>
    public bool ColorTransition { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>
    /// The first match wins: a disabled control stays Disabled while held down, and a selected one
    /// under the pointer counts as Selected, not Highlighted.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && SceneObject is not null && CanvasGroup.AllowsInteraction(Transform);

    public bool IsActive() => IsActiveAndEnabled;

    protected internal override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise the control tints the one on its own
        // object.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        SelectablesOf(Host).Add(this);
        // Applied at once, so the control does not fade in from a tint left over from before.
        UpdateState(instant: true);
    }

    protected internal override void OnDisable()
    {
        SelectablesOf(Host).Remove(this);
        // The matching up, exit or deselect event may not reach a disabled control, so the flags
        // are cleared here; otherwise it could come back looking pressed or selected.
        IsPointerDown = IsPointerInside = HasSelection = false;
        UpdateState(instant: true);
    }

    protected internal override void Update()
    {
        if (_tintElapsed >= Colors.FadeDuration || TargetGraphic is null) return;
        // Unscaled, so the fade keeps its pace when game time is slowed or stopped.
        _tintElapsed += Host.Time.UnscaledDeltaTime;
        // With a 0.1 s fade and a 0.02 s frame, the first step has t = 0.2, which takes white
        // towards a pressed 0.78 as far as 0.956.
        var t = Colors.FadeDuration <= 0 ? 1f : _tintElapsed / Colors.FadeDuration;
        TargetGraphic.TintColor = Color.Lerp(_tintFrom, _tintTo, t);
    }

    /// <summary>Re-applies the state colour (also after a canvas group changed).</summary>
    protected void UpdateState(bool instant)
    {
        if (!ColorTransition || TargetGraphic is null) return;
        var c = CurrentSelectionState switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        // The multiplier scales alpha as well as the colour channels.
        var target = new Color(c.R * Colors.ColorMultiplier, c.G * Colors.ColorMultiplier, c.B * Colors.ColorMultiplier, c.A * Colors.ColorMultiplier);
        // Skips the work when this colour is already in place and no fade is running, as after an
        // event that leaves the state unchanged.
        if (target == _tintTo && _tintElapsed >= Colors.FadeDuration) return;
        // Starting from the tint now shown lets a new state interrupt a fade halfway without a
        // jump.
        _tintFrom = TargetGraphic.TintColor;
        _tintTo = target;
        _tintElapsed = instant ? float.MaxValue : 0f;
        if (instant) TargetGraphic.TintColor = target;
    }

    public void Select()
    {
        // Without an event system this does nothing.
        if (EventSystem.Of(Host) is { } es) es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // A control that is not interactable still records the press but does not take selection,
        // and its state remains Disabled.
        if (IsInteractable()) Select();
        IsPointerDown = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
        UpdateState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; UpdateState(instant: false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; UpdateState(instant: false); }
    public virtual void OnSelect(BaseEventData eventData) { HasSelection = true; UpdateState(instant: false); }
    public virtual void OnDeselect(BaseEventData eventData) { HasSelection = false; UpdateState(instant: false); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var dir = eventData.MoveDir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        // With no neighbour in that direction, selection stays where it is.
        if (dir != Vector2.Zero && FindSelectable(dir) is { } next) next.Select();
    }

    /// <summary>The nearest interactable control in a direction, favouring ones straight ahead.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        // World positions are compared, so controls under different parents can be neighbours.
        var here = new Vector2(Transform.Position.X, Transform.Position.Y);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in SelectablesOf(Host))
        {
            if (s == this || !s.IsInteractable() || !s.IsActiveAndEnabled) continue;
            var v = new Vector2(s.Transform.Position.X, s.Transform.Position.Y) - here;
            var along = Vector2.Dot(direction, v);
            // Drops controls beside or behind this one, and also one at the same position, for
            // which the division below would be 0 by 0.
            if (along <= 0) continue;
            // Equals the cosine of the angle divided by the distance, so nearness and alignment
            // both count. Heading right, a control at (100, 0) scores 0.01 and beats a nearer one
            // at (60, 60), which scores about 0.0083.
            var score = along / v.LengthSquared();
            // The strict comparison means that, on a tie, the control that was enabled first wins.
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The list belongs to the host and is created on first use, so controls of separate hosts do
    /// not find each other.
    /// </summary>
    private static List<Selectable> SelectablesOf(EngineHost host) => host.Services.GetOrAdd(() => new SelectableList()).Items;

    /// <summary>
    /// Gives the list a type of its own among the host's services.
    /// </summary>
    private sealed class SelectableList
    {
        public readonly List<Selectable> Items = new();
    }
}
