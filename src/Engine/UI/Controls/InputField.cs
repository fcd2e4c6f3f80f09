/*
 * Edits one string at a caret counted in text elements, while the string is indexed in UTF-16
 * units; Offset converts between the two wherever text is cut or inserted. ActivateInputField
 * takes focus and selection, after which OnUpdateSelected applies the frame's keys and characters,
 * raises OnValueChanged if the text differs, and redraws label and caret. Deactivate ends the edit
 * and raises OnEndEdit, whether Return, deselection, disabling or a direct call led to it.
 * Assignments from code go through SetText, which applies the limit and pulls the caret back into
 * range.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using PoemHost.Engine.Events;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// A single-line text entry: click to focus, type (any Unicode the window reports, Chinese
/// included), Backspace/Delete/arrows/Home/End edit at the caret, Return or leaving ends the
/// edit. A character limit counts characters as the user sees them (text elements).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    private string _text = "";
    /// <summary>
    /// Counted in text elements, not chars. Code that changes _text must keep this between 0 and
    /// ElementCount(_text).
    /// </summary>
    private int _caret;
    /// <summary>
    /// Created by the first UpdateCaret that finds a TextComponent, so it is null until then.
    /// </summary>
    private Image? _caretImage;
    /// <summary>
    /// Unscaled time at which focus was taken; UpdateCaret works out the blink phase from it.
    /// </summary>
    private double _blinkStart;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in text elements (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        // Clamping here lets the arrow keys step by one without checking for the ends of the text.
        set => _caret = Math.Clamp(value, 0, ElementCount(_text));
    }

    public string text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (CharacterLimit > 0 && ElementCount(value) > CharacterLimit) value = Left(value, CharacterLimit);
        // Compared after the cut: with a limit of 3, assigning "abcd" over "abc" changes nothing
        // and raises nothing.
        if (value == _text) return;
        _text = value;
        // The caret stays where it was unless the new text is too short for it.
        _caret = Math.Min(_caret, ElementCount(_text));
        UpdateLabel();
        if (sendCallback) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends a running edit first, so OnEndEdit is raised for a focused field that gets
        // disabled.
        Deactivate();
        base.OnDisable();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused) return;
        // Set before Select, so that whatever the selection change triggers already finds the
        // field focused and a nested call returns at once.
        IsFocused = true;
        _caret = ElementCount(_text);
        _blinkStart = Host.Time.UnscaledTime;
        Select();
        UpdateLabel();
    }

    public void DeactivateInputField() => Deactivate();

    private void Deactivate()
    {
        if (!IsFocused) return;
        // Dropped before OnEndEdit is raised, so a listener that deselects or disables the field
        // does not raise it a second time.
        IsFocused = false;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        Deactivate();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsFocused) ActivateInputField();
    }

    /// <summary>Reads this frame's keys and typed characters while focused; keeps navigation keys for editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = InputSystem.Of(Host);
        var before = _text;
        var ended = false;
        // A read-only field still moves its caret and ends on Return; the text changes alone are
        // skipped.
        if (!ReadOnly)
        {
            if (input.GetKeyDown(KeyCode.Backspace)) DeleteBefore();
            if (input.GetKeyDown(KeyCode.Delete)) DeleteAfter();
            // Runes rather than chars, so a character made of two surrogates is inserted whole.
            foreach (var ch in input.InputString.EnumerateRunes())
            {
                // A typed line break ends the edit, and the characters after it in this frame are
                // dropped.
                if (ch.Value is '\n' or '\r') { ended = true; break; }
                if (ch.Value == '\b') { DeleteBefore(); continue; }
                if (Rune.IsControl(ch)) continue;
                Insert(ch.ToString());
            }
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition--;
        if (input.GetKeyDown(KeyCode.RightArrow)) CaretPosition++;
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = ElementCount(_text);
        if (input.GetKeyDown(KeyCode.Return)) ended = true;
        // Compared with the text at the start of this call, so several typed characters raise one
        // event, and a letter typed and erased in the same frame raises none.
        if (_text != before) OnValueChanged.Invoke(_text);
        UpdateLabel();
        UpdateCaret();
        eventData.Use();
        // Left to the end so that OnValueChanged comes before OnEndEdit and the last characters
        // are part of the final text.
        if (ended) Deactivate();
    }

    private void Insert(string s)
    {
        // At the limit the new character is dropped and the existing text stays as it is.
        if (CharacterLimit > 0 && ElementCount(_text) >= CharacterLimit) return;
        var at = Offset(_text, _caret);
        _text = _text.Insert(at, s);
        _caret++;
    }

    private void DeleteBefore()
    {
        if (_caret == 0) return;
        // For a letter, a surrogate-pair emoji and another letter with the caret at 2, the offsets
        // are 1 and 3: both halves of the emoji go and the caret moves to 1.
        var from = Offset(_text, _caret - 1);
        _text = _text.Remove(from, Offset(_text, _caret) - from);
        _caret--;
    }

    private void DeleteAfter()
    {
        if (_caret >= ElementCount(_text)) return;
        // The caret stays put because the following text closes up to it. When the last character
        // is deleted, the end offset is the string's length.
        var from = Offset(_text, _caret);
        _text = _text.Remove(from, Offset(_text, _caret + 1) - from);
    }

    private void UpdateLabel()
    {
        if (TextComponent is not null)
        {
            // Typed tags are shown literally, so the text on screen matches the text being edited.
            TextComponent.SupportRichText = false;
            TextComponent.text = _text;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        if (_caretImage is not null) _caretImage.Enabled = IsFocused;
    }

    private void UpdateCaret()
    {
        if (TextComponent is null) return;
        if (_caretImage is null)
        {
            var obj = SceneObject.CreateUI("Caret", Host);
            // As a child of the text, the caret can use the generator's vertex positions directly
            // as local positions.
            obj.Transform.SetParent(TextComponent.Transform, worldPositionStays: false);
            _caretImage = obj.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        _caretImage.Color = CaretColor;
        var rt = _caretImage.RectTransform;
        var gen = TextComponent.CachedTextGenerator;
        var verts = gen.Verts;
        var rect = TextComponent.RectTransform.Rect;
        var size = TextComponent.FontSize;
        float x;
        float y;
        // Four vertices per character: a caret at 3 needs 12 and reads the quad at 8 to 11. At 0,
        // or with too few vertices, the caret goes to the rectangle's left edge, or its centre for
        // centred text.
        if (_caret > 0 && _caret * 4 <= verts.Count)
        {
            // After the quad of the character before the caret (its right edge).
            var q = (_caret - 1) * 4;
            x = MathF.Max(verts[q + 1].Position.X, verts[q].Position.X);
            y = (verts[q].Position.Y + verts[q + 2].Position.Y) / 2;
            // Coinciding opposite corners mean an empty quad with no height to centre on, so the
            // middle is estimated from the font size: 8 units up at size 20.
            if (verts[q].Position == verts[q + 2].Position) y = verts[q].Position.Y + size * 0.4f;
        }
        else
        {
            x = TextComponent.Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? rect.Center.X : rect.XMin;
            y = rect.Center.Y;
        }
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(2, size * 1.1f);
        rt.LocalPosition = new Vector3(x + 1, y, 0);
        // Blink: on for half a second, off for half a second, from the last edit or focus.
        var phase = (Host.Time.UnscaledTime - _blinkStart) % 1.0;
        // Blinks through the tint's alpha, which leaves CaretColor alone. At 1.2 s after focus the
        // phase is 0.2 and the caret shows; at 1.7 s it is hidden.
        _caretImage.TintColor = _caretImage.TintColor with { A = phase < 0.5 ? 1f : 0f };
    }

    private static int ElementCount(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Finds the char index where the given text element starts. Zero or less gives 0, and a count
    /// at or past the end gives the length, so callers can cut at either end without a check.
    /// </summary>
    private static int Offset(string s, int elements)
    {
        if (elements <= 0) return 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        var n = 0;
        while (e.MoveNext())
        {
            if (n == elements) return e.ElementIndex;
            n++;
        }
        return s.Length;
    }

    private static string Left(string s, int elements) => s[..Offset(s, elements)];
}
