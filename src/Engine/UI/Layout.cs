/*
 * Computes positions and sizes for UI rectangles: layout groups arrange child rectangles, and a
 * fitter sizes its own rectangle to its content. While enabled, groups and fitters are registered
 * with UISystem; LayoutRebuilder instead collects those of one subtree and passes them to
 * UISystem.RunLayout. A group's SetLayout gathers the participating children, works out their
 * sizes, turns the leftover space into a start offset and writes the result back one axis at a
 * time. LayoutUtility links nested elements: asking for a preferred size can recurse through child
 * groups down to texts and images. Axis 0 is x and axis 1 is y throughout.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Insets in reference units.</summary>
[Serializable]
public sealed class RectOffset
{
    /// <summary>
    /// This is a reference type, so two groups given the same instance share their insets, and
    /// editing a field takes effect at the next layout pass.
    /// </summary>
    public int left, right, top, bottom;

    public RectOffset() { }
    /// <summary>
    /// The order is left, right, top, bottom, not clockwise.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int Horizontal => left + right;
    public int Vertical => top + bottom;
}

/// <summary>
/// Base of the layout groups: they place their active children (those with rect transforms)
/// every frame before input and drawing, or at once with <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// Children are anchored to the group's top left.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField] private RectOffset padding = new();
    [SerializeField] private TextAnchor childAlignment;

    /// <summary>
    /// Assigning null gives zero insets, because the layout arithmetic reads the padding without a
    /// null check. The getter hands out the live object, not a copy.
    /// </summary>
    public RectOffset Padding { get => padding; set => padding = value ?? new RectOffset(); }
    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }

    public RectTransform RectTransform => UIUtil.EnsureRect(this);

    protected internal override void Awake() => UIUtil.EnsureRect(this);
    protected internal override void OnEnable() => UISystem.Register(this);
    protected internal override void OnDisable() => UISystem.Unregister(this);

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    /// <summary>
    /// Reused between calls to avoid an allocation per pass. The list RectChildren returns is this
    /// one, so a second call on the same group refills the list an earlier caller still holds.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    /// <summary>The active children that take part, in sibling order.</summary>
    protected List<RectTransform> RectChildren()
    {
        _children.Clear();
        // Indexed: a foreach over the read-only view boxes its enumerator, every layout pass.
        var list = Transform.ChildList;
        // Skips plain transforms, children switched off by their own flag and objects already
        // waiting to be destroyed, so the remaining children close the gap without waiting for the
        // removal.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform rt && rt.GameObject.ActiveSelf && !rt.GameObject.IsPendingDestroy && !rt.IsDestroyed) _children.Add(rt);
        return _children;
    }

    /// <summary>Offset of the content block on an axis from the top-left padding corner, by the child alignment.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        // Example: width 200, padding 10 on both sides and content 100 leave a surplus of 80;
        // centred, the content starts at 10 + 40 = 50. The surplus is negative when the content is
        // too large, and then a centred block sticks out equally beyond both padded edges.
        var size = RectTransform.Rect.Size;
        float required = requiredWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? size.X : size.Y;
        float surplus = available - required;
        int a = (int)childAlignment;
        // Reads the alignment number as a cell in a 3 by 3 table: the remainder is the column, the
        // quotient the row. Value 5 gives column 2 (factor 1, all surplus before the content) and
        // row 1 (factor 0.5, centred). Reordering the enum would break this.
        float along = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + surplus * along;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the top-left (x right, y down) with <paramref name="size"/> on an axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // With both anchors on the parent's top-left corner, SizeDelta is the actual size and
        // AnchoredPosition is the pivot's offset from that corner. The anchors are set on both
        // axes, but size and position on one, so callers make one call per axis.
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        // The position is that of the pivot, hence the share of the size added. With pos 10, size
        // 40 and pivot 0.5, x becomes 30 and y becomes -30, since local y points up while pos
        // counts down.
        if (axis == 0) { sd.X = size; ap.X = pos + size * child.Pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - child.Pivot.Y); }
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    internal int Depth()
    {
        // Counts the ancestors: 0 for a root object, larger the deeper the group sits.
        int d = 0;
        for (var t = Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }
}

/// <summary>
/// The numeric order matters: SetLayout takes the value modulo 2 as right and divided by 2 as
/// lower, so LowerRight (3) gives 1 and 1.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places children in a grid of equal cells: filled along <see cref="StartAxis"/> from
/// <see cref="StartCorner"/>, as many per row as fit (or a fixed number of columns or rows),
/// the block aligned in the padded rectangle by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private GridCorner startCorner;
    [SerializeField] private GridAxis startAxis;
    [SerializeField] private Vector2 cellSize = new(100f, 100f);
    [SerializeField] private Vector2 spacing;
    [SerializeField] private GridConstraint constraint;
    [SerializeField] private int constraintCount = 2;

    public GridCorner StartCorner { get => startCorner; set => startCorner = value; }
    public GridAxis StartAxis { get => startAxis; set => startAxis = value; }
    public Vector2 CellSize { get => cellSize; set => cellSize = value; }
    public Vector2 Spacing { get => spacing; set => spacing = value; }
    public GridConstraint Constraint { get => constraint; set => constraint = value; }
    /// <summary>
    /// Kept at 1 or more because the row and column counts are found by dividing by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    /// <summary>
    /// N cells have N - 1 gaps, so one spacing is added to the width before dividing. With width
    /// 320, cells of 100 and spacing 10, 330 / 110 gives 3 columns; 0.001 absorbs rounding error. A
    /// cell that overflows still counts as one column, and a step of zero or less means no limit.
    /// </summary>
    private int FittingColumns(float width) =>
        cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
    private int FittingRows(float height) =>
        cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));

    public override float PreferredWidth
    {
        get
        {
            int n = RectChildren().Count;
            // A flexible grid asks for a roughly square block whatever its current width: 7
            // children give 3 columns. The 0.001 keeps an exact quotient such as 6 / 3 from
            // rounding up to 3 through float error.
            int cols = constraint switch
            {
                GridConstraint.FixedColumnCount => constraintCount,
                GridConstraint.FixedRowCount => (int)MathF.Ceiling(n / (float)constraintCount - 0.001f),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            cols = Math.Max(cols, n > 0 ? 1 : 0);
            // Every column brings a gap, so the one after the last is taken off again. Without
            // columns just the padding remains.
            return Padding.Horizontal + (cellSize.X + spacing.X) * cols - (cols > 0 ? spacing.X : 0);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int n = RectChildren().Count;
            // In the flexible case the rows follow from the current width, so the width has to be
            // settled before this is read.
            int rows = constraint switch
            {
                GridConstraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)constraintCount - 0.001f),
                GridConstraint.FixedRowCount => constraintCount,
                _ => (int)MathF.Ceiling(n / (float)FittingColumns(RectTransform.Rect.Width) - 0.001f),
            };
            // Also covers unlimited columns, where the quotient less 0.001 rounds up to 0 although
            // children exist.
            rows = Math.Max(rows, n > 0 ? 1 : 0);
            return Padding.Vertical + (cellSize.Y + spacing.Y) * rows - (rows > 0 ? spacing.Y : 0);
        }
    }

    public override void SetLayout()
    {
        var children = RectChildren();
        int n = children.Count;
        // Needed beyond saving work: with no children the clamps below would get a maximum of 0
        // under their minimum of 1, and Math.Clamp throws on that.
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int cellsX, cellsY;
        if (constraint == GridConstraint.FixedColumnCount) { cellsX = constraintCount; cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f); }
        else if (constraint == GridConstraint.FixedRowCount) { cellsY = constraintCount; cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f); }
        else { cellsX = FittingColumns(size.X); cellsY = FittingRows(size.Y); }

        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        // perMain is how many children fill one line before the next begins; actualX and actualY
        // are the size of the block used for alignment and corner mirroring. Four children with 3
        // fixed columns, filled vertically, get 2 rows, so perMain is 2 and the block is 2 by 2.
        int perMain, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            // No 0.001 is subtracted here, so even a tiny quotient from unlimited columns rounds
            // up to 1 and the clamp stays valid. In a flexible grid the block is capped at the
            // rows that fit; further children continue past it.
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 per line, child 5 lands in column 2 of row 1; starting from a right corner, a
            // block 3 wide mirrors that to column 0.
            if (startAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // The start offset already contains the left or top padding, so it is not added again.
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>
/// Places children in a row (or column, for the vertical group) with <see cref="Spacing"/>
/// between them, each keeping its own size unless the group controls it (then the child's
/// preferred size, or an equal share of the space with force-expand).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float spacing;
    [SerializeField] private bool childControlWidth;
    [SerializeField] private bool childControlHeight;
    [SerializeField] private bool childForceExpandWidth;
    [SerializeField] private bool childForceExpandHeight;

    public float Spacing { get => spacing; set => spacing = value; }
    public bool ChildControlWidth { get => childControlWidth; set => childControlWidth = value; }
    public bool ChildControlHeight { get => childControlHeight; set => childControlHeight = value; }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => childForceExpandHeight = value; }

    /// <summary>
    /// 0 lays children out along x, 1 along y; the other axis is the cross axis.
    /// </summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// May be longer than the child count and hold values from earlier passes, so only the first
    /// kids.Count entries mean anything.
    /// </summary>
    private float[] _sizes = Array.Empty<float>();

    /// <summary>
    /// An uncontrolled child reports its current size, which SetLayout then writes back unchanged,
    /// so repeated passes do not make it drift.
    /// </summary>
    private float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        if (!control) return axis == 0 ? c.Rect.Width : c.Rect.Height;
        return axis == 0 ? LayoutUtility.GetPreferredWidth(c) : LayoutUtility.GetPreferredHeight(c);
    }

    /// <summary>
    /// Sums along the main axis and takes the largest child across it. Children 50 and 80 wide with
    /// spacing 10 and padding 5 + 5 give 150 in a horizontal group and 90 in a vertical one.
    /// </summary>
    private float Preferred(int axis)
    {
        var kids = RectChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (kids.Count == 0) return pad;
        float total = 0;
        foreach (var c in kids)
        {
            float s = ChildSize(c, axis);
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == MainAxis) total += spacing * (kids.Count - 1);
        return pad + total;
    }

    public override float PreferredWidth => Preferred(0);
    public override float PreferredHeight => Preferred(1);

    public override void SetLayout()
    {
        var kids = RectChildren();
        if (kids.Count == 0) return;
        var size = RectTransform.Rect.Size;
        int main = MainAxis, cross = 1 - main;
        float availMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float availCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;

        // Laid out every frame: the sizes live in a buffer kept between passes.
        if (_sizes.Length < kids.Count) _sizes = new float[Math.Max(kids.Count, _sizes.Length * 2)];
        var sizes = _sizes;
        float used = 0;
        // Measures the children along the main axis before any is moved, as the totals decide
        // where the first one starts.
        for (int i = 0; i < kids.Count; i++) { sizes[i] = ChildSize(kids[i], main); used += sizes[i]; }
        used += spacing * (kids.Count - 1);
        float extra = availMain - used;
        // The leftover is split equally on top of the preferred sizes, so children do not become
        // equal: 50 and 80 with spacing 10 in 200 leave 60 and become 80 and 110. Setting used to
        // the available space leaves no surplus to align. Children that do not fit are not shrunk.
        if (expandMain && controlMain && extra > 0)
        {
            for (int i = 0; i < kids.Count; i++) sizes[i] += extra / kids.Count;
            used = availMain;
        }
        float pos = StartOffset(main, used);
        // Children the group may not resize get wider slots instead and sit in the middle of them,
        // hence the half step below. In the same example the step is 30, so the second child
        // starts 90 after the first.
        float step = expandMain && !controlMain && extra > 0 && kids.Count > 0 ? extra / kids.Count : 0f;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // Read before the main-axis call, which moves the anchors on both axes and could
            // change the current size of a stretched child.
            float crossSize = ChildSize(c, cross);
            // Expanding stretches a child to the padded space but does not cut down one that is
            // already larger.
            if (controlCross && expandCross) crossSize = MathF.Max(crossSize, availCross);
            float crossPos = StartOffset(cross, crossSize);
            SetChildAlongAxis(c, main, pos + step * 0.5f, sizes[i]);
            SetChildAlongAxis(c, cross, crossPos, crossSize);
            pos += sizes[i] + spacing + step;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 1; }

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to the preferred size of its layout group, text or image.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [SerializeField] private FitMode horizontalFit;
    [SerializeField] private FitMode verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set => horizontalFit = value; }
    public FitMode VerticalFit { get => verticalFit; set => verticalFit = value; }

    protected internal override void Awake() => UIUtil.EnsureRect(this);
    protected internal override void OnEnable() => UISystem.Register(this);
    protected internal override void OnDisable() => UISystem.Unregister(this);

    public void SetLayout()
    {
        // Width goes first because a preferred height can depend on it: a flexible grid counts its
        // rows from the current width. An unconstrained axis is left alone.
        var rt = UIUtil.EnsureRect(this);
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, LayoutUtility.GetPreferredWidth(rt));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, LayoutUtility.GetPreferredHeight(rt));
    }

    internal int Depth()
    {
        int d = 0;
        for (var t = Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }
}

/// <summary>Preferred sizes: a layout group's, else a text's, else an image's, else the current size.</summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rt)
    {
        var go = rt.GameObject;
        // The group comes first so that a panel with both a background image and a group follows
        // its children. Disabled components are passed over, as is an image without a live sprite,
        // whose preferred width would be 0; the current width then stands.
        if (go.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.PreferredWidth;
        if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } t) return t.PreferredWidth;
        if (go.GetComponent<Image>() is { IsActiveAndEnabled: true } i && i.Sprite.IsAlive()) return i.PreferredWidth;
        return rt.Rect.Width;
    }

    public static float GetPreferredHeight(RectTransform rt)
    {
        var go = rt.GameObject;
        // Same order as for the width, so both axes take their size from the same component.
        if (go.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.PreferredHeight;
        if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } t) return t.PreferredHeight;
        if (go.GetComponent<Image>() is { IsActiveAndEnabled: true } i && i.Sprite.IsAlive()) return i.PreferredHeight;
        return rt.Rect.Height;
    }
}

public static class LayoutRebuilder
{
    /// <summary>Runs the size fitters and layout groups of a subtree now (children's sizes first).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        // Fails before any layout has run. Groups above the root are not collected, so a parent
        // that depends on this subtree's size needs its own pass.
        ArgumentNullException.ThrowIfNull(root);
        var fitters = root.GameObject.GetComponentsInChildren<ContentSizeFitter>();
        var groups = root.GameObject.GetComponentsInChildren<LayoutGroup>();
        UISystem.RunLayout(fitters, groups);
    }
}
