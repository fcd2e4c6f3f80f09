/*
 * Keeps one number within a range and shows it by writing the anchors of the fill and handle
 * rectangles. Presses and drags become a position from 0 to 1 in UpdateDrag, direction keys become
 * a step in OnMove, and both go through the Value setter into Set. Set clamps, rounds, stores and
 * redraws before it tells the listeners, so they find the new value already in place. Changing a
 * bound or the whole-number switch runs the stored value through Set again.
 */
using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum chosen by dragging a handle along a track; the fill
/// rectangle stretches to the value. Listeners hear every change of value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds give 0, as there is no span to divide by. A range that runs downwards works
        // too: from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, which can happen while the
        // bounds are set one after the other, so they are put in order first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value still redraws, because a new bound moves the handle even when the
        // number stays the same.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans anchors 0.75 to 1 when reversed and 0 to 0.25 otherwise; the
            // other axis keeps its full span.
            if (Axis == 0) { if (Reversed) min.X = 1 - n; else max.X = n; }
            else { if (Reversed) min.Y = 1 - n; else max.Y = n; }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var a = Reversed ? 1 - n : n;
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Axis == 0) { min.X = max.X = a; }
            else { min.Y = max.Y = a; }
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var track = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? SceneObject.EnsureRectTransform();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With a track from -100 to 100, a local position of -20 gives 80 / 200 = 0.4, or 0.6 once
        // reversed. Points beyond the ends clamp to them.
        var t = Math.Clamp(((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        var step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        var forward = Axis == 0 ? eventData.MoveDir == MoveDirection.Right : eventData.MoveDir == MoveDirection.Up;
        var backward = Axis == 0 ? eventData.MoveDir == MoveDirection.Left : eventData.MoveDir == MoveDirection.Down;
        if (!forward && !backward) { base.OnMove(eventData); return; }
        // A reversed slider draws its handle at 1 - n, so the directions swap to keep the handle
        // moving the way the key points.
        if (Reversed) (forward, backward) = (backward, forward);
        Value += forward ? step : -step;
        eventData.Use();
    }
}
