/*
 * Checks how UI rectangles get their size and place from anchors, offsets, canvases and layout
 * groups. Tests build small trees, largely with the inherited Node helper, change something, and
 * compare the result with numbers worked out by hand. Rect is measured from the rectangle's own
 * pivot, LocalPosition from the parent's pivot, and y grows upward, so places below an upper-left
 * pivot are negative. Bare rectangles are read straight after a change; the layout group and
 * canvas tests first run ForceRebuildLayoutImmediate or a Frame. The canvas numbers rest on a
 * 540×960 screen and a 1080×1920 reference, hence a scale of 0.5.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class UILayoutTests : UITestBase
{
    private static Vector2 V(float x, float y) => new(x, y);

    // parent: 400×200, pivot centred → its rect is (-200, -100, 400, 200)
    [Theory]
    [InlineData("centre point", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, -50, -25, 100, 50, 10, 20)]
    [InlineData("lower left", 0, 0, 0, 0, 0, 0, 5, 5, 100, 50, 0, 0, 100, 50, -195, -95)]
    [InlineData("upper right", 1, 1, 1, 1, 1, 1, -10, -10, 50, 50, -50, -50, 50, 50, 190, 90)]
    [InlineData("full stretch", 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, -190, -80, 380, 160, 0, 0)]
    [InlineData("top bar", 0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 30, -200, -30, 400, 30, 0, 90)]
    [InlineData("top left pivot", 0, 1, 0, 1, 0, 1, 20, -20, 100, 100, 0, -100, 100, 100, -180, 80)]
    public void Anchors_pivot_and_stretch_give_the_rect_and_local_position(string name,
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        var parent = new GameObject("Parent").AddComponent<RectTransform>();
        parent.SizeDelta = V(400, 200);
        // Node takes position, size, pivot, while the data rows list pivot, position, size. Size
        // is the anchor span plus SizeDelta: "top bar" spans 400×0 and adds (0, 30), giving
        // 400×30.
        var child = Node(name, parent, V(aminX, aminY), V(amaxX, amaxY), V(posX, posY), V(sdX, sdY), V(px, py));
        // The rectangle starts at minus pivot times size: for "top bar", pivot (0.5, 1) of 400×30
        // gives (-200, -30).
        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
        // The position is the anchor point in the parent's rectangle plus the anchored position.
        // "Top bar" has its anchor point at (0, 100), and adding (0, -10) gives (0, 90).
        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The parent sits unscaled at the origin, so world corners are simply the local position
        // plus the rectangle. Index 0 is the lower left and index 2 the upper right.
        Assert.Equal(new Vector3(lx + rx, ly + ry, 0), corners[0]);
        Assert.Equal(new Vector3(lx + rx + rw, ly + ry + rh, 0), corners[2]);
    }

    /// <summary>
    /// Covers both directions: a new parent size moves the children, and writes to Position or
    /// OffsetMin are turned back into anchored values.
    /// </summary>
    [Fact]
    public void Resizing_a_parent_replaces_stretched_and_anchored_children_and_positions_write_back()
    {
        var parent = new GameObject("Parent").AddComponent<RectTransform>();
        parent.SizeDelta = V(400, 200);
        var bar = Node("Bar", parent, V(0, 1), V(1, 1), V(0, -10), V(0, 30), V(0.5f, 1));
        var corner = Node("Corner", bar, V(1, 1), V(1, 1), Vector2.Zero, V(20, 20), V(1, 1));
        // The children are placed before this change, so the checks below fail if they keep their
        // old layout. The parent's top edge moves from y 100 to 200, which puts the bar at 200 -
        // 10 = 190.
        parent.SizeDelta = V(600, 400);
        Assert.Equal(600, bar.Rect.Width);
        Assert.Equal(new Vector3(0, 190, 0), bar.LocalPosition);
        Assert.Equal(new Vector3(300, 0, 0), corner.LocalPosition); // bar's top right, in bar space
        var w = new Vector3[4];
        corner.GetWorldCorners(w);
        Assert.Equal(new Vector3(300, 190, 0), w[2]);

        corner.Position = new Vector3(250, 150, 0); // a world write moves the anchored position
        // World (250, 150) is (250, -40) in bar space, as the bar sits at (0, 190). Taking off the
        // anchor point (300, 0) leaves (-50, -40).
        Assert.Equal(V(-50, -40), corner.AnchoredPosition);
        // OffsetMin is the anchored position minus pivot times size: (-50 - 20, -40 - 20).
        Assert.Equal(V(-70, -60), corner.OffsetMin);
        corner.OffsetMin = V(-100, -90); // grows the rectangle down and left; the upper right stays
        Assert.Equal(V(-100, -90), corner.OffsetMin);
        Assert.Equal(V(-50, -40), corner.OffsetMax);
        // The size is now OffsetMax minus OffsetMin, (50, 50). With the pivot at the upper right,
        // the rectangle lies wholly at negative coordinates.
        Assert.Equal(new Rect(-50, -50, 50, 50), corner.Rect);
    }

    /// <summary>
    /// Each size is read before the next change on purpose: a leaf that remembered its rectangle
    /// without noticing changes higher up would return the earlier number.
    /// </summary>
    [Fact]
    public void A_rectangle_read_before_follows_every_change_above_it()
    {
        var top = new GameObject("Top").AddComponent<RectTransform>();
        top.SizeDelta = V(400, 200);
        var mid = Node("Mid", top, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var leaf = Node("Leaf", mid, Vector2.Zero, Vector2.One, Vector2.Zero, V(-10, -10));
        Assert.Equal(V(390, 190), leaf.Rect.Size);
        top.SizeDelta = V(600, 300); // two levels up
        Assert.Equal(V(590, 290), leaf.Rect.Size);
        // Pulling the upper right in by 100 makes mid 500×300, and the leaf's -10 on each axis
        // leaves 490×290.
        mid.OffsetMax = V(-100, 0);
        Assert.Equal(V(490, 290), leaf.Rect.Size);

        var other = new GameObject("Other").AddComponent<RectTransform>();
        other.SizeDelta = V(100, 50);
        // The leaf keeps its anchors and SizeDelta under the new parent, so its size follows: 100
        // - 10 by 50 - 10.
        leaf.SetParent(other, false);
        Assert.Equal(V(90, 40), leaf.Rect.Size);
        // The leaf has already been measured under another parent, so the clone must work out its
        // own size from top, 600×300, and not carry over 90×40.
        var copy = (RectTransform)EngineObject.Instantiate(leaf.GameObject, top).Transform;
        Assert.Equal(V(590, 290), copy.Rect.Size);

        var plain = new GameObject("Plain");
        var under = Node("Under", plain.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, V(-10, -10));
        Assert.Equal(V(-10, -10), under.Rect.Size); // a plain parent has no size...
        plain.AddComponent<RectTransform>();
        // The fresh rectangle counts as 100×100, and the stretched child takes 10 off each axis.
        Assert.Equal(V(90, 90), under.Rect.Size); // ...until it becomes a rectangle
    }

    /// <summary>
    /// A GameObject has a single transform, so adding a RectTransform must take over the old one's
    /// place: same parent, same sibling index, same children, same local position.
    /// </summary>
    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_and_clones_keep_it()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var b = new GameObject("B", root.Transform);
        var kid = new GameObject("Kid", b.Transform);
        b.Transform.LocalPosition = new Vector3(3, 4, 5);
        var rt = b.AddComponent<RectTransform>();
        Assert.Same(rt, b.Transform);
        Assert.Same(rt, b.GetComponent<Transform>());
        Assert.Equal(1, rt.GetSiblingIndex());
        Assert.Same(root.Transform, rt.Parent);
        Assert.Same(rt, kid.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition); // kept where it was
        // Asking again, even for the plain base type, hands back the existing rectangle and does
        // not swap it a second time.
        Assert.Same(rt, b.AddComponent<RectTransform>());
        Assert.Same(rt, b.AddComponent<Transform>());

        rt.SizeDelta = V(80, 40);
        rt.AnchoredPosition = V(7, 8);
        var clone = EngineObject.Instantiate(b, a.Transform);
        // IsType demands the exact type, so a clone that fell back to a plain Transform fails
        // here, before the copied values are compared.
        var crt = Assert.IsType<RectTransform>(clone.Transform);
        Assert.Equal(V(80, 40), crt.SizeDelta);
        Assert.Equal(V(7, 8), crt.AnchoredPosition);
        Assert.Equal("Kid", crt.GetChild(0).GameObject.Name);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(720, 1920, 0f, 0.6666667f)]
    [InlineData(720, 1920, 1f, 1f)]
    [InlineData(720, 1920, 0.5f, 0.8164966f)]
    public void Canvas_scaler_matches_width_height_or_between(int w, int h, float match, float expected)
    {
        // At the default 1080×1920 reference, a 720×1920 screen has a width ratio of 0.6667 and a
        // height ratio of 1. Match 0 takes the first and match 1 the second. Halfway gives their
        // geometric mean, √0.6667 ≈ 0.8165, not the plain average 0.8333.
        var scaler = new GameObject("S").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void A_root_canvas_covers_the_screen_in_reference_units()
    {
        var canvas = MakeCanvas();
        var corner = Node("Corner", canvas.Transform, V(1, 1), V(1, 1), Vector2.Zero, V(100, 100), V(1, 1));
        // The frame gives the canvas its scale and size; the values below are read after it.
        Frame();
        var root = canvas.RectTransform;
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new Rect(-540, -960, 1080, 1920), root.Rect);
        // The root's pivot is at the screen centre, in pixels, while its rectangle stays in
        // reference units.
        Assert.Equal(new Vector3(270, 480, 0), root.Position);
        var w = new Vector3[4];
        corner.GetWorldCorners(w);
        Assert.Equal(new Vector3(540, 960, 0), w[2]); // world space is screen pixels
        // The box is 100 units wide, which at scale 0.5 is 50 pixels, so the lower left is 50
        // below and left of (540, 960).
        Assert.Equal(new Vector3(490, 910, 0), w[0]);
    }

    [Fact]
    public void Screen_points_convert_to_rect_local_points_on_overlay_and_camera_canvases()
    {
        var canvas = MakeCanvas();
        var box = Node("Box", canvas.Transform, Mid, Mid, V(100, 0), V(200, 200));
        Frame();
        // box centre at screen (270 + 50, 480); 50 px right and 25 px up is (100, 50) units
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, V(370, 505), null, out var local));
        Assert.Equal(V(100, 50), local);
        // The box reaches 50 pixels each way from x 320, so x 370 lies exactly on its right edge,
        // and the edge counts as inside. The next point, x 200, is left of 270.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, V(370, 505)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, V(200, 480)));

        var camGo = new GameObject("UICamera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The camera stands at z -10, so a plane 10 in front of it puts the canvas at z 0 once the
        // next frame has run.
        canvas.PlaneDistance = 10;
        Frame();
        Assert.Equal(0f, canvas.RectTransform.Position.Z, 4);
        // The same box point must land on the same pixel as on the overlay canvas, although the
        // world is now scaled to the camera's view. The conversion back needs the camera where the
        // overlay call passed null. Tolerances absorb the float rounding of the extra transforms.
        var screen = RectTransformUtility.WorldToScreenPoint(cam, box.TransformPoint(new Vector3(100, 50, 0)));
        Assert.Equal(370f, screen.X, 2);
        Assert.Equal(505f, screen.Y, 2);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, V(370, 505), cam, out local));
        Assert.Equal(100f, local.X, 2);
        Assert.Equal(50f, local.Y, 2);
    }

    /// <summary>
    /// Builds the content rectangle the grid tests share, with 100×80 cells, gaps of 10 and 5, and
    /// padding of 5 left and 7 on top. The upper-left pivot makes cell positions read as distance
    /// right and, negated, distance down. Cells start at 1×1, so a later size of 100×80 can come
    /// only from the grid. No layout is run here; the caller sets its constraint first.
    /// </summary>
    private static GridLayoutGroup Grid(int children, float width, out List<RectTransform> kids)
    {
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.Pivot = V(0, 1);
        content.SizeDelta = V(width, 300);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(100, 80);
        grid.Spacing = V(10, 5);
        grid.Padding = new RectOffset(5, 0, 7, 0);
        kids = new List<RectTransform>();
        for (int i = 0; i < children; i++) kids.Add(Node($"Cell{i}", content, Mid, Mid, Vector2.Zero, V(1, 1)));
        return grid;
    }

    /// <summary>
    /// One grid is reused, so settings carry over from step to step, and each change is followed by
    /// a rebuild before positions are read.
    /// </summary>
    [Fact]
    public void Grid_layout_places_cells_by_constraint_corner_and_alignment()
    {
        var grid = Grid(5, 400, out var kids);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        // cell 4: column 1, row 1 → x 5 + 110, y 7 + 85, centre (165, −132)
        Assert.Equal(new Vector3(165, -132, 0), kids[4].LocalPosition);
        Assert.Equal(V(100, 80), kids[4].Rect.Size);
        Assert.Equal(new Vector3(55, -47, 0), kids[0].LocalPosition);

        grid.ChildAlignment = TextAnchor.UpperCenter; // 75 units spare across: 37.5 each side
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        // Three columns take 3 × 110 - 10 = 320 of the 395 inside the padding. The first centre is
        // 5 + 37.5 + 50.
        Assert.Equal(92.5f, kids[0].LocalPosition.X);

        grid.ChildAlignment = TextAnchor.UpperLeft;
        grid.StartCorner = GridCorner.UpperRight;
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        // Filling from the right puts cell 0 in the third column: 5 + 220 + 50 = 275. The
        // alignment was set back first so that no spare width shifts it.
        Assert.Equal(275f, kids[0].LocalPosition.X);

        grid.StartCorner = GridCorner.UpperLeft;
        grid.Constraint = GridConstraint.Flexible;
        // Two columns need 210 of the 245 available and three would need 320, so cell 2 opens the
        // second row. ConstraintCount is still 3 but has no effect when the constraint is
        // Flexible.
        grid.RectTransform.SizeDelta = V(250, 300); // two columns fit
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        Assert.Equal(new Vector3(55, -132, 0), kids[2].LocalPosition);

        kids[1].GameObject.SetActive(false); // inactive cells take no place
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        Assert.Equal(new Vector3(165, -47, 0), kids[2].LocalPosition);
    }

    [Fact]
    public void Horizontal_layout_lines_children_up_with_spacing_and_alignment()
    {
        var row = new GameObject("Row").AddComponent<RectTransform>();
        row.Pivot = V(0, 1);
        row.SizeDelta = V(400, 100);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        var kids = new[] { V(100, 50), V(50, 50), V(100, 50) }.Select((s, i) => Node($"K{i}", row, Mid, Mid, Vector2.Zero, s)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // Centres follow from the widths 100, 50, 100 and the gaps of 10: 50, then 110 + 25, then
        // 170 + 50.
        Assert.Equal(new[] { 50f, 135f, 220f }, kids.Select(k => k.LocalPosition.X));
        Assert.All(kids, k => Assert.Equal(-25f, k.LocalPosition.Y));
        // Widths of 250 plus two gaps; the preferred width does not depend on the row's own 400.
        Assert.Equal(270f, group.PreferredWidth);

        group.ChildAlignment = TextAnchor.MiddleCenter; // 130 spare across, 50 down
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // Half the spare room goes before the first child: 65 + 50 across, 25 + 25 down.
        Assert.Equal(new Vector3(115, -50, 0), kids[0].LocalPosition);
    }

    [Fact]
    public void Content_size_fitter_takes_the_grid_preferred_size_each_frame()
    {
        MakeCanvas();
        // The starting width of 10 is far too small, so the final size must come from the fitter.
        var grid = Grid(5, 10, out _);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 2;
        grid.StartAxis = GridAxis.Vertical;
        var fitter = grid.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Frame();
        // Five cells in two rows need three columns, giving 325×172. No rebuild is called here:
        // the frame alone must run the layout.
        Assert.Equal(V(5 + 110 * 3 - 10, 7 + 85 * 2 - 5), grid.RectTransform.Rect.Size);
    }

    [Fact]
    public void Template_rect_key_builds_rect_transforms_that_instances_keep()
    {
        // One good template and two bad ones: "position" beside "rect", and a misspelt key inside
        // "rect".
        using var content = new TempContent(("Resources/UI/Panel.json", """
            { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
              "components": { "UiRefHolder": { "Target": "@Btn" } },
              "children": [ { "name": "Btn",
                "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-10, -10], "sizeDelta": [100, 50] },
                "components": { "Image": { "raycastTarget": false, "color": "#FF0000" } } } ] }
            """),
            ("Resources/UI/Bad.json", """{ "name": "Bad", "position": [1, 2, 3], "rect": { } }"""),
            ("Resources/UI/BadKey.json", """{ "name": "Bad", "rect": { "anchor": [0, 0] } }"""));
        var canvas = MakeCanvas();
        Frame();
        var original = Resources.Load<GameObject>("UI/Panel")!;
        var panel = EngineObject.Instantiate(original, canvas.Transform);
        var prt = Assert.IsType<RectTransform>(panel.Transform);
        var btn = Assert.IsType<RectTransform>(prt.Find("Btn"));
        Assert.Same(btn, panel.GetComponent<UiRefHolder>()!.Target);
        Assert.Equal(new Rect(-530, -950, 1060, 1900), prt.Rect);
        // The panel is the 1080×1920 canvas less 20 each way, so its upper right is (530, 950);
        // the anchored position takes off 10 more.
        Assert.Equal(new Vector3(520, 940, 0), btn.LocalPosition);
        Assert.False(btn.GameObject.GetComponent<Image>()!.RaycastTarget);

        var e = Assert.Throws<ContentException>(() => Templates.Load("UI/Bad"));
        // The message has to name the key to use in place of "position".
        Assert.Contains("rect.anchoredPosition", e.Message);
        e = Assert.Throws<ContentException>(() => Templates.Load("UI/BadKey"));
        Assert.Contains("unknown key \"anchor\"", e.Message);
    }
}
