/*
 * Shows one entry of Options as a caption and builds the pick list anew each time it opens. A
 * click or submit reaches Show, which creates two objects under the root canvas: a transparent
 * full-size blocker and, sorted one step above it, a list with one button row per option. A row's
 * click goes through Value into Set, which stores the index, updates the caption and notifies,
 * then through Hide, which destroys both objects. _list doubles as the open flag. Code that edits
 * Options directly has to call RefreshShownValue itself.
 */
using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// A caption showing the chosen option; clicking opens a list of the options over every canvas,
/// choosing one sets <see cref="Value"/> (listeners hear the index) and closes it. A click
/// outside the list closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed record OptionData(string Text, Rendering.Sprite? Image = null);

    /// <summary>
    /// Set clamps this index, but direct edits to Options do not, so CaptionOf checks the range
    /// again.
    /// </summary>
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public List<OptionData> Options { get; } = new();
    public Text? CaptionText { get; set; }
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public Color ListColor { get; set; } = new(1, 1, 1, 0.97f);
    public Color ItemTextColor { get; set; } = new(0.15f, 0.15f, 0.15f);

    public bool IsExpanded => _list is not null;

    public int Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, sendCallback: false);

    private void Set(int value, bool sendCallback)
    {
        // Out-of-range values are clamped, not rejected: with three options, 7 becomes 2 and -1
        // becomes 0. The empty case is split off because Math.Clamp throws when the maximum (-1)
        // is below the minimum.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value && (CaptionText is null || CaptionText.text == CaptionOf(v))) { RefreshShownValue(); return; }
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Runs last, so a listener that reads Value or the caption sees the new choice. A request
        // that clamps to the current index stays silent.
        if (changed && sendCallback) OnValueChanged.Invoke(_value);
    }

    /// <summary>
    /// Leaves the index alone, so filling an empty dropdown whose index is 0 shows the first option
    /// without raising OnValueChanged.
    /// </summary>
    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Reset directly instead of through Set, so listeners are not told.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.text = CaptionOf(_value);
    }

    private string CaptionOf(int i) => i >= 0 && i < Options.Count ? Options[i].Text : "";

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        // The list and blocker hang under the root canvas, not under this object, so disabling the
        // control would leave them on screen unless they are removed here.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list under the caption, on top of every canvas.</summary>
    public void Show()
    {
        // Returning while a list is open keeps a second submit from overwriting _list and
        // _blocker, after which Hide could no longer reach the first pair.
        if (!IsActive() || !IsInteractable() || _list is not null || Options.Count == 0) return;
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;

        _blocker = SceneObject.CreateUI("Blocker", Host);
        _blocker.Transform.SetParent(root.Transform, worldPositionStays: false);
        var blockRt = (RectTransform)_blocker.Transform;
        // Anchors at the parent's opposite corners with no size offset stretch the blocker over
        // the whole root canvas.
        blockRt.AnchorMin = Vector2.Zero;
        blockRt.AnchorMax = Vector2.One;
        blockRt.SizeDelta = Vector2.Zero;
        OnTop(_blocker, BlockerSortingOrder);
        // Invisible, but it gives the raycaster a graphic to hit, so a click outside the list
        // presses the button added below.
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = SceneObject.CreateUI("Dropdown List", Host);
        _list.Transform.SetParent(root.Transform, worldPositionStays: false);
        var listRt = (RectTransform)_list.Transform;
        var own = SceneObject.EnsureRectTransform();
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var width = own.Rect.Width;
        // With its pivot at the top-left and its position at the caption's lower-left corner, the
        // list hangs downwards. Five options at the default 40 units make it 200 high.
        listRt.Pivot = new Vector2(0, 1);
        listRt.SizeDelta = new Vector2(width, ItemHeight * Options.Count);
        listRt.Position = corners[0]; // the caption's lower-left corner
        listRt.LocalScale = Vector3.One;
        OnTop(_list, BlockerSortingOrder + 1);
        _list.AddComponent<Image>().Color = ListColor;

        for (var i = 0; i < Options.Count; i++)
        {
            // The lambdas would all share the loop variable and see its final value,
            // Options.Count, so each row captures its own copy.
            var index = i;
            var item = SceneObject.CreateUI("Item " + i + ": " + Options[i].Text, Host);
            var itemRt = (RectTransform)item.Transform;
            itemRt.SetParent(listRt, worldPositionStays: false);
            itemRt.AnchorMin = new Vector2(0, 1);
            itemRt.AnchorMax = new Vector2(1, 1);
            itemRt.Pivot = new Vector2(0.5f, 1);
            itemRt.SizeDelta = new Vector2(0, ItemHeight);
            // Rows are pinned to the list's top edge and stacked down: with 40-unit rows, row 2
            // sits at -80.
            itemRt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.85f, 0.9f, 1f) : Color.Clear;
            // Value is set first, so listeners run while the list is still open. Picking the
            // current option raises nothing but still closes the list.
            item.AddComponent<Button>().OnClick.AddListener(() => { Value = index; Hide(); });

            var label = SceneObject.CreateUI("Item Label", Host);
            var labelRt = (RectTransform)label.Transform;
            labelRt.SetParent(itemRt, worldPositionStays: false);
            labelRt.AnchorMin = Vector2.Zero;
            labelRt.AnchorMax = Vector2.One;
            labelRt.SizeDelta = new Vector2(-20, 0);
            var text = label.AddComponent<Text>();
            text.text = Options[i].Text;
            text.Font = CaptionText?.Font;
            text.FontSize = CaptionText?.FontSize ?? 24;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Keeps the label from taking the hit, which should land on the row's own image and
            // button.
            text.RaycastTarget = false;
        }
    }

    /// <summary>The open list sorts above every ordinary canvas, its click-away blocker just below it.</summary>
    public const int BlockerSortingOrder = 29999;

    /// <summary>
    /// Gives the object a sorting order of its own and a raycaster to go with it, so it both draws
    /// over the other canvases and receives clicks.
    /// </summary>
    private static void OnTop(SceneObject obj, int order)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        obj.AddComponent<Events.GraphicRaycaster>();
    }

    /// <summary>
    /// Reached from the blocker, a chosen row, cancel and OnDisable; does nothing when no list is
    /// open. Clearing _list is what lets Show open again.
    /// </summary>
    public void Hide()
    {
        if (_list is not null) SceneObject.Destroy(_list);
        if (_blocker is not null) SceneObject.Destroy(_blocker);
        _list = _blocker = null;
    }
}
