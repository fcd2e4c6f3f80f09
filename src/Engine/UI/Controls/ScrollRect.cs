/*
 * Moves Content by writing its AnchoredPosition, checking edges on bounds converted into the
 * viewport's local space. Drag events place it relative to where the drag began, and the wheel
 * steps it. LateUpdate springs or coasts it while no drag is on, and during a drag measures the
 * velocity from which the coast will start. These paths share Offset, which returns the correction
 * that brings the content back to the view. OnDrag does nothing until OnBeginDrag has recorded its
 * starting points.
 */
using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel, horizontally and/or
/// vertically; elastic (springs back), clamped or unrestricted at the edges, with inertia after
/// a drag. Drag entry points are public so that items inside can forward their drags.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Pointer position in view space when the drag began; together with _contentStart it stays
    /// fixed for the whole drag.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, the base for measuring drag speed.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that no position has been recorded yet. NaN equals nothing, so the first
    /// comparison in NotifyIfMoved finds a difference.
    /// </summary>
    private Vector2 _lastNotified = new(float.NaN, float.NaN);
    /// <summary>
    /// In units per second.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Raised with the normalized position when the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Without a Viewport, this object's own rectangle is the view.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? SceneObject.EnsureRectTransform();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are applied one after the other, so a change in both can raise OnValueChanged
        // twice.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>0 = left edge of the content shown, 1 = right edge.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    /// <summary>0 = bottom of the content shown, 1 = top.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (Content is null) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var view = ViewRect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            // Takes the extremes of the four corners, since rotated content does not keep its
            // lowest and highest points at fixed corners.
            var p = view.InverseTransformPoint(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private float GetNormalized(int axis)
    {
        var c = ContentBounds();
        var v = ViewRect.Rect;
        var cSize = axis == 0 ? c.Width : c.Height;
        var vSize = axis == 0 ? v.Width : v.Height;
        var cMin = axis == 0 ? c.XMin : c.YMin;
        var vMin = axis == 0 ? v.XMin : v.YMin;
        // Content that fits leaves no range to divide by, so the answer is one of the two ends.
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        // With a view from 0 to 100 and content from -50 to 250, 50 of the 200 hidden units lie
        // before the view, giving 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        var c = ContentBounds();
        var v = ViewRect.Rect;
        var hidden = (axis == 0 ? c.Width - v.Width : c.Height - v.Height);
        // The inverse of GetNormalized: 0.25 with 200 hidden units puts the content's low edge 50
        // below the view's. The value is not clamped, so numbers outside 0 to 1 place larger
        // content past an edge.
        var targetMin = (axis == 0 ? v.XMin : v.YMin) - value * hidden;
        var delta = targetMin - (axis == 0 ? c.XMin : c.YMin);
        if (MathF.Abs(delta) < 0.001f) return;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
        // Leftover speed would otherwise carry the content away from the place just set.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        NotifyIfMoved();
    }

    /// <summary>How far the content must move (in view space) to be back within the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted || Content is null) return offset;
        var c = ContentBounds();
        var v = ViewRect.Rect;
        // Tests where the content would be after moving by delta, without moving it; a zero delta
        // tests where it is now.
        var min = c.Min() + delta;
        var max = c.Max() + delta;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, v.XMin, v.XMax);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, v.YMin, v.YMax);
        return offset;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
    {
        // Content smaller than the view aligns to the top/left; larger content must cover the view.
        if (cMax - cMin < vMax - vMin) return vMax - cMax;
        // For a view from 0 to 100, content at 20 to 320 leaves a gap at the low edge and gives
        // -20, while content at -250 to 50 leaves one at the high edge and gives 50.
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>
    /// Turns the distance past an edge into a smaller one that grows ever more slowly and stays
    /// below the view's size: 100 units over in a 100-unit view become about 35.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press stops coasting content at once, before the pointer has moved far enough to count
        // as a drag.
        if (eventData.Button == InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        // If the pointer cannot be mapped onto the view's plane, this returns before _dragging is
        // set, so no drag starts.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Measured from the start of the drag and not from the previous event, so edge corrections
        // and rounding do not add up.
        var position = _contentStart + (local - _pointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        // Puts the content back at the edge; elastic movement then adds a damped overshoot. Offset
        // points back towards the view, so subtracting its rubber delta moves outwards again.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var v = ViewRect.Rect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, v.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, v.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // _velocity is kept, so LateUpdate carries on at the speed of the drag.
        if (eventData.Button == InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var delta = data.ScrollDelta;
        // A one-axis view takes the wheel on whichever axis it turns.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta = new Vector2(0, delta.X);
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta = new Vector2(delta.Y, 0);
        // Wheel up shows what is above: the content moves down.
        var position = Content.AnchoredPosition - delta * ScrollSensitivity;
        // Elastic content may pass the edge here, and LateUpdate springs it back.
        if (Movement == MovementType.Clamped) position += Offset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        // A locked axis keeps its current value, so callers can compute both axes without
        // checking.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        // Unscaled, so scrolling keeps its pace when game time is slowed or stopped.
        var dt = Host.Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        // During a drag the pointer alone decides the position. The check on dt also protects
        // SmoothDamp, which divides by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                // Past an edge the spring replaces coasting on that axis, with Elasticity as its
                // smoothing time.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // DecelerationRate is the share of speed left after one second, and raising it
                    // to dt makes the slowdown independent of the frame rate. At 0.135, half a
                    // second leaves about 0.37 of the speed.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    // The decay alone would only creep towards zero, so speeds below 1 unit per
                    // second are cut to let the content rest.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (Movement == MovementType.Clamped)
            {
                // Coasting into an edge stops there.
                var clamp = Offset(position - Content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0) _velocity.X = 0;
                if (clamp.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Blended into the earlier estimate, so one uneven frame has less effect on the coast:
            // at 0.02 s per frame the new speed weighs 0.2.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Stored after the speed is measured, and outside drags too, so that a new drag does not
        // count earlier movement.
        _prevPosition = Content.AnchoredPosition;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastNotified) return;
        // The first call records a starting position without raising the event, as there is
        // nothing to compare it with.
        var first = float.IsNaN(_lastNotified.X);
        _lastNotified = n;
        if (!first) OnValueChanged.Invoke(n);
    }

    /// <summary>Critically damped spring towards a target (the same smoothing as the engine's SmoothDamp).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when the smoothing time is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates exp(-x): a smoothing time of 0.1 with dt 0.02 gives x = 0.4 and about
        // 0.6703. Starting at rest from 0 towards 10, that step returns about 0.62.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target. It then lands on the target with zero
        // velocity, so the spring does not swing to the other side.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
