/*
 * Scrolls content by rewriting its anchored position, whether the move comes from a drag, the
 * wheel, the per-frame glide or a normalized value. Limits are worked out in the viewport's local
 * space: ContentBounds measures the content, CalculateOffset turns the gap at an edge into a
 * correction, and ViewToContentParent converts input vectors into the units the content moves in.
 * OnDrag does nothing until OnBeginDrag has recorded the starting points. LateUpdate springs back
 * or glides when no drag is on, samples the velocity during one, and reports movement by comparing
 * the position with the one kept from the frame before.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (this
/// rectangle when unset). With elastic movement the content may be pulled past its edges and
/// springs back; with inertia it glides on after a release. The normalized position is 0 with
/// the content's left (bottom) edge at the viewport's and 1 with its right (top) edge there.
/// Other behaviours on the same object also get the begin/drag/end drag events.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal = true;
    [SerializeField] private bool vertical = true;
    [SerializeField] private MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the spring back in seconds, handed to SmoothDamp; a larger value returns
    /// more slowly.
    /// </summary>
    [SerializeField] private float elasticity = 0.1f;
    [SerializeField] private bool inertia = true;
    /// <summary>
    /// Fraction of the speed left after one second of gliding: at 0.135, a speed of 1000 falls to
    /// 135.
    /// </summary>
    [SerializeField] private float decelerationRate = 0.135f;
    [SerializeField] private float scrollSensitivity = 1f;

    private readonly UIEvent<Vector2> _onValueChanged = new();
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// The pointer start is in the viewport's local units, while both content positions are in the
    /// units of the content's parent.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition, _prevPosition;
    /// <summary>
    /// False until the first LateUpdate with live content has stored a position, so that no
    /// velocity or event is derived from an unset one.
    /// </summary>
    private bool _hasPrev;

    public UIEvent<Vector2> OnValueChanged => _onValueChanged;
    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }
    /// <summary>Content speed in its parent's units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public RectTransform RectTransform => UIUtil.EnsureRect(this);
    private RectTransform ViewRect => viewport.IsAlive() ? viewport! : RectTransform;

    protected internal override void Awake() => UIUtil.EnsureRect(this);

    protected internal override void OnDisable()
    {
        // Ends the gesture here, so further OnDrag calls are ignored until a new OnBeginDrag
        // succeeds.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds (in the viewport's local space) ----

    private Rect ViewBounds => ViewRect.Rect;

    /// <summary>
    /// Scratch space shared by all instances. ContentBounds overwrites it on each call, so its
    /// values must not be relied on between calls.
    /// </summary>
    private static readonly Vector3[] _corners = new Vector3[4];

    private Rect ContentBounds()
    {
        if (!content.IsAlive()) return default;
        content!.GetWorldCorners(_corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        // Taking the extremes of all four corners gives an axis-aligned box even when the content
        // is rotated against the viewport.
        foreach (var c in _corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // content smaller than the view is placed by its pivot, as the view's own edges would place it
        var view = ViewBounds;
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = content.Pivot;
        // Widens the box to the view's width, so the result is at least as large as the view on
        // both axes. With a view of 100, content spanning 0 to 40 and pivot 0, the centre moves
        // from 20 to 50 and the box becomes 0 to 100: the spare room lies on the right and the
        // content rests at the left edge.
        if (size.X < view.Width) { float ex = view.Width - size.X; center.X -= ex * (pivot.X - 0.5f); size.X = view.Width; }
        if (size.Y < view.Height) { float ey = view.Height - size.Y; center.Y -= ey * (pivot.Y - 0.5f); size.Y = view.Height; }
        return new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content must move (per axis) to sit inside its allowed range after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !content.IsAlive()) return Vector2.Zero;
        var view = ViewBounds;
        var cb = ContentBounds();
        float minX = cb.X + delta.X, maxX = cb.XMax + delta.X, minY = cb.Y + delta.Y, maxY = cb.YMax + delta.Y;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // Since the box is no smaller than the view, a gap can open on one side only. With a
            // view of 0 to 100 and content of 0 to 300, a delta of 20 puts the left edge at 20 and
            // gives an offset of -20.
            if (minX > view.X) offset.X = view.X - minX;
            else if (maxX < view.XMax) offset.X = view.XMax - maxX;
        }
        if (vertical)
        {
            if (maxY < view.YMax) offset.Y = view.YMax - maxY;
            else if (minY > view.Y) offset.Y = view.Y - minY;
        }
        return offset;
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis is applied and reported separately, so listeners may be called twice, the
        // first time with only x moved.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (!content.IsAlive()) return 0f;
        var view = ViewBounds;
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? cb.X : cb.Y, cSize = axis == 0 ? cb.Width : cb.Height;
        // Content that fits has no hidden length to divide by, so the answer is just one end or
        // the other.
        if (cSize <= vSize + 1e-4f) return vMin > cMin ? 1f : 0f;
        // Not clamped: content pulled past an edge gives a value below 0 or above 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!content.IsAlive() || float.IsNaN(value)) return;
        var view = ViewBounds;
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? cb.X : cb.Y, cSize = axis == 0 ? cb.Width : cb.Height;
        float hidden = cSize - vSize;
        // With a view starting at -50, 100 wide, and content 300 wide, 200 units are hidden; a
        // value of 0.25 puts the content's left edge at -100. If nothing is hidden, every finite
        // value leads to the same resting place.
        float wantMin = vMin - value * hidden;
        float shift = wantMin - cMin;
        // the shift is in view units; the content moves in its parent's units
        var ap = content!.AnchoredPosition;
        var shiftParent = ViewToContentParent(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
        var next = ap + shiftParent;
        // Moves of about 0.001 units or less are dropped, so a listener that writes the same value
        // back does not set off another event.
        if (Vector2.DistanceSquared(next, ap) > 1e-6f)
        {
            content.AnchoredPosition = next;
            // Brings the stored position up to date before the event, so LateUpdate neither
            // reports this jump again nor counts it as drag speed.
            _prevPosition = next;
            _onValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>A vector in viewport units expressed in the content parent's units (they differ only when scaled).</summary>
    private Vector2 ViewToContentParent(Vector2 v)
    {
        // Goes through world space: out by the viewport's scale, back by the parent's. Without
        // rotation, a view at scale 1 and a parent at scale 0.5 turn (10, 0) into (20, 0).
        var parent = content!.Parent;
        if (parent == null || parent == ViewRect) return v;
        var w = ViewRect.TransformDirection(new Vector3(v, 0)) * ViewRect.LossyScale;
        var l = parent.InverseTransformDirection(w) / Safe(parent.LossyScale);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>
    /// Replaces a scale component near zero by 1, so the division cannot yield infinity or NaN from
    /// a collapsed parent.
    /// </summary>
    private static Vector3 Safe(Vector3 s) => new(MathF.Abs(s.X) < 1e-8f ? 1 : s.X, MathF.Abs(s.Y) < 1e-8f ? 1 : s.Y, MathF.Abs(s.Z) < 1e-8f ? 1 : s.Z);

    // ---- dragging ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press halts a glide at once, before any drag begins. Elastic content that is out of
        // range still springs back, as that depends on the offset too.
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !content.IsAlive()) return;
        // from the press, so the content follows the finger exactly (the drag threshold is not lost)
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStartLocal)) return;
        // OnDrag computes each position from this start and not from the last position, so
        // clamping and rubber resistance do not add up over a drag.
        _contentStartPosition = content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !content.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var delta = ViewToContentParent(local - _pointerStartLocal);
        var pos = _contentStartPosition + delta;
        // The offset is asked for the move from the present position to the wanted one; adding it
        // gives the position held at the edge.
        var offset = CalculateOffset(pos - content!.AnchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            // Gives back part of the overshoot that was just removed. The offset points back
            // inside, so subtracting moves the content outwards again.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !content.IsAlive()) return;
        var d = eventData.ScrollDelta;
        d.Y = -d.Y; // wheel up shows what is above
        // A view that scrolls on one axis takes the stronger of the two wheel directions, so a
        // sideways wheel also works on a vertical list: (3, -1) becomes (0, 3).
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = content!.AnchoredPosition + ViewToContentParent(d * scrollSensitivity * 20f);
        // Only clamped movement is corrected here; elastic content may overshoot and is brought
        // back by LateUpdate.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.AnchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view size: 20 units past the
    /// edge of a 100 unit view show as about 9.9.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Keeps the present coordinate on a locked axis. It raises no event; LateUpdate notices the
    /// change.
    /// </summary>
    private void SetContentPosition(Vector2 pos)
    {
        var ap = content!.AnchoredPosition;
        if (!horizontal) pos.X = ap.X;
        if (!vertical) pos.Y = ap.Y;
        if (pos != ap) content.AnchoredPosition = pos;
    }

    protected internal override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var pos = content!.AnchoredPosition;
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // The spring takes precedence over the glide on an axis that is out of range, and
                // works with inertia off as well.
                if (movementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the power of dt makes the decay independent of the frame
                    // rate.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(pos - content.AnchoredPosition);
                pos += clampOffset;
            }
            SetContentPosition(pos);
        }
        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var now = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the newest sample, by 20% for a frame of 0.02 s, so one uneven frame
            // does not decide the speed of the glide after release.
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
        }
        var current = content.AnchoredPosition;
        if (_hasPrev && current != _prevPosition) _onValueChanged.Invoke(NormalizedPosition);
        _prevPosition = current;
        _hasPrev = true;
    }

    /// <summary>Critically damped approach of <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Polynomial approximation of e to the power of -x, the decay over this step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target; it then lands exactly there with zero
        // velocity. The division needs dt above zero, which LateUpdate checks before calling.
        if (target - current > 0f == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
