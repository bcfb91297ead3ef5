using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum RectAxis { Horizontal, Vertical }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// A transform placed inside its parent's rectangle. Anchors are fractions of the parent's
/// rectangle (a point when min = max, a stretch otherwise); the pivot is a fraction of this
/// rectangle; the anchored position is the pivot's offset from the anchor reference point; the
/// size delta is the size beyond what the anchors span. The anchored values are the truth: the
/// local x and y position follow from them (and writing the position writes them back), and a
/// change of a rectangle's size re-places its children. Units are the parent's local units:
/// canvas reference units under a canvas. Sibling order is draw order.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPosition;
    [SerializeField] private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; LayoutChanged(true); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; LayoutChanged(true); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; LayoutChanged(true); } }

    /// <summary>Where the pivot sits relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition == value) return; anchoredPosition = value; UpdateLocalPosition(); }
    }

    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; RefreshChildren(); } }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, LocalPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var rp = AnchorReferencePoint();
            SetLocalPositionRaw(new Vector3(rp + anchoredPosition, value.Z));
        }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - OffsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
            UpdateLocalPosition();
            RefreshChildren();
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - OffsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
            UpdateLocalPosition();
            RefreshChildren();
        }
    }

    /// <summary>The rectangle in local units: X, Y the lower left corner (relative to the pivot), y up.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    // Sizes are read far more often than they change (layouts and placement read every child's,
    // each through all its parents, every frame), so each is kept until any rectangle's size,
    // anchors or parent changes anywhere: one counter, bumped by every such change.
    private static long _sizeChanges;
    private long _sizeAt = -1;
    private Vector2 _size;

    private static void SizesChanged() => Interlocked.Increment(ref _sizeChanges);

    private Vector2 Size()
    {
        long now = Volatile.Read(ref _sizeChanges);
        if (_sizeAt != now)
        {
            _size = ParentSize() * (anchorMax - anchorMin) + sizeDelta;
            _sizeAt = now;
        }
        return _size;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = sizeDelta;
        int i = (int)axis;
        if (i == 0) d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool end = edge is RectEdge.Right or RectEdge.Top;
        float a = end ? 1f : 0f;
        var amin = anchorMin; var amax = anchorMax; var sd = sizeDelta; var ap = anchoredPosition;
        if (horizontal) { amin.X = amax.X = a; sd.X = size; ap.X = end ? -inset - size * (1f - pivot.X) : inset + size * pivot.X; }
        else { amin.Y = amax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y; }
        anchorMin = amin; anchorMax = amax; sizeDelta = sd; anchoredPosition = ap;
        LayoutChanged(true);
    }

    /// <summary>The rectangle's corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of 4", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The rectangle's corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Stretches over the whole parent: anchors 0..1, no offsets.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        LayoutChanged(true);
    }

    // ---- keeping the local position in step ----

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size() : Vector2.Zero;

    private Vector2 AnchorReferencePoint()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        return pr.Position + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private void UpdateLocalPosition()
    {
        var lp = LocalPosition;
        var xy = AnchorReferencePoint() + anchoredPosition;
        if (lp.X != xy.X || lp.Y != xy.Y) SetLocalPositionRaw(new Vector3(xy, lp.Z));
    }

    private void LayoutChanged(bool self)
    {
        if (self) UpdateLocalPosition();
        RefreshChildren();
    }

    /// <summary>Re-places child rectangles after this rectangle's size or pivot changed.</summary>
    private void RefreshChildren()
    {
        SizesChanged();
        LayoutVersion++;
        foreach (var c in Children)
        {
            if (c is not RectTransform rc) continue;
            rc.UpdateLocalPosition();
            if (rc.anchorMin != rc.anchorMax || rc.Children.Count > 0) rc.RefreshChildren();
        }
    }

    /// <summary>Changes whenever this rectangle's size, anchors or pivot change (layouts watch it).</summary>
    public int LayoutVersion { get; private set; }

    internal override void OnLocalPositionSet()
    {
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReferencePoint();
    }

    internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays) OnLocalPositionSet();
        else UpdateLocalPosition();
        RefreshChildren();
    }

    internal override void OnTookOver()
    {
        // keep the object where it was: the anchored position follows from the local one
        OnLocalPositionSet();
        RefreshChildren();
    }

    protected internal override void OnAfterDeserialize()
    {
        SizesChanged(); // the fields were written directly, this one's and maybe its parents'
        base.OnAfterDeserialize();
        UpdateLocalPosition();
    }
}
