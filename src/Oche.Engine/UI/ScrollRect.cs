/*
 * Scrolls by writing the content's anchoredPosition. Bounds brings content and view into one
 * space, and CalculateOffset turns them into the correction that closes a gap at an edge. Pointer
 * handlers move the content directly, while LateUpdate handles coasting and pull back, samples the
 * drag speed and reports changes. They share _velocity and _dragging; OnBeginDrag has to run
 * before OnDrag, because it records the start points that the drag is measured from.
 */
using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (this object when not set)
/// by dragging and by the mouse wheel, kept inside (Clamped), pulled back (Elastic) or free
/// (Unrestricted), with inertia after a drag. Normalized positions run 0…1 per axis: 0 = left/bottom
/// edge of the content shown, 1 = right/top edge shown.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second of coasting: 0.135 keeps 13.5 %.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 20f;
    public UiEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>
    /// In content units per second. Sampled while dragging, then used up by LateUpdate after
    /// release.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// NaN marks that no position has been recorded yet, so the first LateUpdate stores one without
    /// raising the event.
    /// </summary>
    private Vector2 _prevPosition = new(float.NaN);
    private Vector2 _lastContentPos;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    protected RectTransform ViewRect => viewport ?? GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Ends coasting only; an Elastic content outside its edges is still pulled back.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Content and view rectangles in the viewport's local space (content padded to the view where smaller).</summary>
    private bool Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 contentMin, out Vector2 contentMax)
    {
        viewMin = viewMax = contentMin = contentMax = default;
        if (content == null) return false;
        var view = ViewRect;
        UiLayout.Compute(view.transform, out var vr, out var vm);
        UiLayout.Compute(content.transform, out var cr, out var cm);
        if (!Matrix3x2.Invert(vm, out var inv)) return false;
        var toView = cm * inv;
        var a = Vector2.Transform(new Vector2(cr.xMin, cr.yMin), toView);
        var b = Vector2.Transform(new Vector2(cr.xMax, cr.yMax), toView);
        // Taking the minimum and maximum again keeps the corners ordered when a negative scale or
        // a rotation swaps them.
        contentMin = Vector2.Min(a, b); contentMax = Vector2.Max(a, b);
        viewMin = new Vector2(vr.xMin, vr.yMin); viewMax = new Vector2(vr.xMax, vr.yMax);
        // Content smaller than the view is padded to the same size, split by its pivot. With a
        // view of 100, content of 60 and pivot 0.5, each side gets 20; with pivot 1 all 40 goes on
        // the low side, so the content rests against the high edge.
        var excess = (viewMax - viewMin) - (contentMax - contentMin);
        var piv = content.pivot;
        if (excess.X > 0) { contentMin.X -= excess.X * piv.X; contentMax.X += excess.X * (1 - piv.X); }
        if (excess.Y > 0) { contentMin.Y -= excess.Y * piv.Y; contentMax.Y += excess.Y * (1 - piv.Y); }
        return true;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var vMin, out var vMax, out var cMin, out var cMax)) return 0;
        float contentSize = Axis(cMax - cMin, axis), viewSize = Axis(vMax - vMin, axis);
        // Nothing is hidden here and the division below would be by about zero, so the answer is
        // just 1 or 0, depending on whether the content's low edge lies below the view's.
        if (contentSize <= viewSize + 1e-4f) return Axis(vMin, axis) > Axis(cMin, axis) + 1e-4f ? 1 : 0;
        // With content of 300, a view of 100 and the content's low edge 50 below the view's, this
        // is 50 / 200 = 0.25.
        return (Axis(vMin, axis) - Axis(cMin, axis)) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var vMin, out var vMax, out var cMin, out var cMax)) return;
        float contentSize = Axis(cMax - cMin, axis), viewSize = Axis(vMax - vMin, axis);
        float hidden = contentSize - viewSize;
        // Inverse of GetNormalized: 0.25 with 200 hidden puts the content's low edge 50 below the
        // view's. The value is not clamped, so one outside 0…1 moves past the edge. The event
        // follows from LateUpdate, not from here.
        float newMin = Axis(vMin, axis) - value * hidden;
        float delta = newMin - Axis(cMin, axis);
        if (MathF.Abs(delta) < 1e-5f) return;
        var pos = content!.anchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        content.anchoredPosition = pos;
    }

    /// <summary>How far the content must move to sit inside the view (zero when it does).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var vMin, out var vMax, out var cMin, out var cMax)) return Vector2.Zero;
        cMin += delta; cMax += delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (cMin.X > vMin.X) offset.X = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) offset.X = vMax.X - cMax.X;
        }
        if (vertical)
        {
            if (cMax.Y < vMax.Y) offset.Y = vMax.Y - cMax.Y;
            else if (cMin.Y > vMin.Y) offset.Y = vMin.Y - cMin.Y;
        }
        return offset;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        // An axis that is switched off keeps its present position, whatever the caller worked out.
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        content.anchoredPosition = position;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        // From the press point, so the content stays under the finger despite the drag threshold.
        ViewRect.ScreenPointToLocal(eventData.pressPosition, out _pointerStartLocal);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null) return;
        if (!ViewRect.ScreenPointToLocal(eventData.position, out var local)) return;
        // Measured from the start of the drag rather than added up per event, so rounding and edge
        // corrections do not build up.
        var pos = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic && Bounds(out var vMin, out var vMax, out _, out _))
        {
            var viewSize = vMax - vMin;
            // The offset has already put the content at the edge; subtracting the damped part lets
            // it stick out again by less than the pointer moved.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Overshoot grows ever more slowly and stays below the view size: dragging 100 past the edge
    /// of a 200 view shows about 43. The result has the sign of the offset, which points back
    /// inside.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        var d = eventData.scrollDelta;
        d.X = -d.X;
        // A wheel over a view that scrolls only one way moves that way.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        // Wheel up shows what is above: content moves down.
        var pos = content.anchoredPosition + new Vector2(d.X, -d.Y) * scrollSensitivity;
        // Clamped stops at the edge at once. Elastic may overshoot here and is pulled back in
        // LateUpdate.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentPosition(pos);
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// The order matters: move the content, sample the drag speed against last frame's position,
    /// store the new position, then report. Unscaled time keeps scrolling independent of the game's
    /// time scale.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Critically damped pull back inside.
                    float target = p + off;
                    // A smaller elasticity gives a stiffer spring. At 0.1 omega is 20, and from
                    // rest about 41 % of the overshoot is left after 0.1 s.
                    float omega = 2f / MathF.Max(elasticity, 1e-3f);
                    float x = p - target;
                    float temp = (vel + omega * x) * dt;
                    vel = (vel - omega * temp) * MathF.Exp(-omega * dt);
                    p = target + (x + temp) * MathF.Exp(-omega * dt);
                    // The exponential only approaches its target, so the last hundredth is snapped
                    // to let the movement end.
                    if (MathF.Abs(p - target) < 0.01f) { p = target; vel = 0; }
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    // Speeds under one unit per second are dropped, since the decay alone would
                    // not reach zero.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; _velocity.X = vel; } else { pos.Y = p; _velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o = CalculateOffset(pos - content.anchoredPosition);
                pos += o;
                // An axis that hit the edge loses its speed, while the other coasts on.
                if (o.X != 0) _velocity.X = 0;
                if (o.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(pos);
        }
        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - _lastContentPos) / dt;
            // Blends towards the latest speed to smooth out uneven pointer steps; at 60 frames per
            // second a sixth of the difference is taken per frame.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(dt * 10, 1));
        }
        // Stored outside drags too, so the first sample of a new drag covers one frame's movement
        // only.
        _lastContentPos = content.anchoredPosition;

        // Compares results rather than moves, so a change in content or view size that shifts the
        // normalized position is reported as well.
        var np = normalizedPosition;
        if (np != _prevPosition)
        {
            bool first = float.IsNaN(_prevPosition.X);
            _prevPosition = np;
            if (!first) onValueChanged.Invoke(np);
        }
    }
}
