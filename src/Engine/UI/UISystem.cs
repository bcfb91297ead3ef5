/*
 * Keeps the registered canvases, layout groups and size fitters, and turns them into one flat list
 * of graphics that drawing, hit testing and the cover check read. The first registration hooks in
 * the input tick, the pre-render tick and the overlay. A build walks each root canvas into
 * segments, sorts those and joins them into `_items`. `UpdateLayout` has to run before
 * `BuildDrawList`, because mask clips are measured from the rectangles as they stand at that
 * moment. State and scratch lists are static and reused, so none of these passes may be started
 * again from inside itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI's frame work. Before rendering: canvas placement and layout, and the draw list the
/// overlay draws. After the input poll the event system hit-tests that list, the picture on
/// screen; a frame with a press, a release or a scroll first lays out and builds it again, so
/// whatever changed since still takes the touch. The draw list is every graphic of every
/// visible canvas in drawing order (canvases by sort order, graphics by hierarchy), and hit
/// testing walks it backwards, so what is drawn on top is what a touch hits.
/// </summary>
internal static class UISystem
{
    public const int OverlayOrder = 1000;

    /// <summary>
    /// A graphic together with what its ancestors gave it at build time. The graphic can be
    /// disabled or destroyed after the build, so readers check that again before using it.
    /// </summary>
    internal struct Item
    {
        public Graphic Graphic;
        public Canvas Root;
        /// <summary>
        /// Null means no mask above; a rectangle without width or height means nothing of the
        /// graphic can show.
        /// </summary>
        public Rect? Clip; // drawing pixels
        public float Alpha;
        public bool Blocks;
        /// <summary>
        /// Set by a Mask that does not show its own graphic. Drawing and the cover search skip such
        /// an item, but `Hits` does not look at this flag, so it still takes touches.
        /// </summary>
        public bool Hidden;
    }

    /// <summary>
    /// A run of items that is sorted as one block: one for a root canvas and one for each nested
    /// canvas that overrides sorting.
    /// </summary>
    private sealed class Segment
    {
        public readonly List<Item> Items = new();
        public int Group, Order, Seq;
        public float Depth;
    }

    private static readonly List<Canvas> _canvases = new();
    private static readonly List<LayoutGroup> _groups = new();
    private static readonly List<ContentSizeFitter> _fitters = new();
    private static readonly List<Item> _items = new();
    private static readonly List<Segment> _segments = new();
    /// <summary>
    /// Emptied segments waiting for reuse. `NewSegment` does not clear what it takes from here, so
    /// a segment must be emptied before it goes in.
    /// </summary>
    private static readonly List<Segment> _segmentPool = new();
    private static readonly List<Canvas> _roots = new();
    /// <summary>
    /// Graphics whose drawing has thrown, compared by reference, so that each is logged once until
    /// the next reset rather than every frame.
    /// </summary>
    private static readonly HashSet<Graphic> _failed = new(ReferenceEqualityComparer.Instance);
    private static readonly Action<IDraw2D> _draw = Draw;
    private static readonly Func<int, int, bool> _covers = Covers;
    private static readonly Action _inputTick = InputTick, _preRenderTick = PreRenderTick;
    private static bool _installed;
    /// <summary>
    /// Screen height at the last build. Clips in the list were flipped with this height, so `Hits`
    /// has to flip the touch point with the same one.
    /// </summary>
    private static int _screenH = Screen.Height;
    // Frame and screen size of the last build before rendering (the frame count is −1 when none).
    private static int _builtFrame = -1, _builtW, _builtH;

    static UISystem() => Runtime.RegisterReset(Reset);

    public static IReadOnlyList<Item> Items => _items;

    private static void Reset()
    {
        // With this cleared, the next registration installs the ticks and the overlay again.
        _installed = false;
        _builtFrame = -1;
        _canvases.Clear(); _groups.Clear(); _fitters.Clear(); _items.Clear(); _listVersion++; _roots.Clear(); _failed.Clear();
        foreach (var s in _segments) s.Items.Clear();
        _segmentPool.AddRange(_segments);
        _segments.Clear();
    }

    public static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        Runtime.RegisterSystem(FramePhase.Input, _inputTick);
        Runtime.RegisterSystem(FramePhase.PreRender, _preRenderTick);
        RenderPipeline.AddOverlay(OverlayOrder, _draw, _covers);
    }

    /// <summary>
    /// The Contains check makes a second registration harmless; a canvas listed twice would be
    /// visited and drawn twice.
    /// </summary>
    public static void Register(Canvas c) { EnsureInstalled(); if (!_canvases.Contains(c)) _canvases.Add(c); }
    public static void Unregister(Canvas c) => _canvases.Remove(c);
    public static void Register(LayoutGroup g) { EnsureInstalled(); if (!_groups.Contains(g)) _groups.Add(g); }
    public static void Unregister(LayoutGroup g) => _groups.Remove(g);
    public static void Register(ContentSizeFitter f) { EnsureInstalled(); if (!_fitters.Contains(f)) _fitters.Add(f); }
    public static void Unregister(ContentSizeFitter f) => _fitters.Remove(f);

    private static void InputTick()
    {
        if (_canvases.Count == 0) return;
        var events = EventSystem.Current;
        // Hovering and dragging can go by the picture on screen; the UI is laid out once a frame.
        bool onScreen = _builtFrame == Time.FrameCount - 1 && _builtW == Screen.Width && _builtH == Screen.Height;
        // A list built in frame 41 serves the input of frame 42 if the screen size is unchanged. A
        // skipped build or a resize makes the positions stale, so both steps are redone before the
        // events are processed.
        if (!onScreen || events.ButtonOrScrollChanged())
        {
            UpdateLayout();
            BuildDrawList();
        }
        events.Process();
    }

    private static void PreRenderTick()
    {
        // With no canvas left the list must still be emptied, or the overlay would go on drawing
        // the last picture. −1 records that no build stands.
        if (_canvases.Count == 0) { _items.Clear(); _listVersion++; _builtFrame = -1; return; }
        UpdateLayout();
        BuildDrawList();
        _builtFrame = Time.FrameCount;
        _builtW = Screen.Width; _builtH = Screen.Height;
    }

    // ---- layout ----

    private static readonly List<Canvas> _canvasScratch = new();

    public static void UpdateLayout()
    {
        int w = Screen.Width, h = Screen.Height;
        // Iterates over a copy, since a canvas that registers or unregisters while roots are being
        // driven would otherwise break the enumeration.
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_canvases);
        foreach (var c in _canvasScratch)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRootCanvas) c.DriveRoot(w, h);
        RunLayout(_fitters, _groups);
    }

    private static readonly List<ContentSizeFitter> _fitScratch = new();
    private static readonly List<LayoutGroup> _groupScratch = new();

    /// <summary>Size fitters deepest first (children's sizes before their parents'), then groups outermost first.</summary>
    public static void RunLayout(List<ContentSizeFitter> fitters, List<LayoutGroup> groups)
    {
        // The live entries are copied first, so `SetLayout` may change the registrations. It must
        // not call `RunLayout` again, which would clear the scratch lists while they are being
        // enumerated.
        _fitScratch.Clear();
        foreach (var f in fitters) if (f.IsAlive() && f.IsActiveAndEnabled) _fitScratch.Add(f);
        _groupScratch.Clear();
        foreach (var g in groups) if (g.IsAlive() && g.IsActiveAndEnabled) _groupScratch.Add(g);
        // Comparing b with a sorts downwards: depths 1, 3, 2 run as 3, 2, 1. The groups below use
        // the opposite order, so that an outer group has placed its children before those arrange
        // their own.
        if (_fitScratch.Count > 1) _fitScratch.Sort(static (a, b) => b.Depth().CompareTo(a.Depth()));
        if (_groupScratch.Count > 1) _groupScratch.Sort(static (a, b) => a.Depth().CompareTo(b.Depth()));
        foreach (var f in _fitScratch) f.SetLayout();
        foreach (var g in _groupScratch) g.SetLayout();
    }

    // ---- the draw list ----

    public static void BuildDrawList()
    {
        _screenH = Screen.Height;
        _listVersion++;
        _items.Clear();
        foreach (var s in _segments) { s.Items.Clear(); _segmentPool.Add(s); }
        _segments.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
        // Roots are visited in hierarchy order because the visiting order becomes `Seq`, the last
        // tie-breaker of the sort below.
        if (_roots.Count > 1) _roots.Sort(HierarchyOrderComparison);
        foreach (var root in _roots) Visit(root.Transform, NewSegment(root, root), root, null, 1f, true, true);
        // stable: by group, camera depth, sorting order, then the order found
        _segments.Sort(static (a, b) =>
        {
            int c = a.Group.CompareTo(b.Group);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            // List.Sort does not keep the order of equal elements. `Seq` is unique within a build,
            // so no two segments compare equal and the picture cannot flicker between builds.
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        });
        foreach (var s in _segments) _items.AddRange(s.Items);
    }

    /// <summary>
    /// Group and depth come from the root's camera, the order from `sorter`. A nested canvas
    /// therefore moves only among segments with the same group and depth, though these can belong
    /// to other roots.
    /// </summary>
    private static Segment NewSegment(Canvas root, Canvas sorter)
    {
        Segment s;
        if (_segmentPool.Count > 0) { s = _segmentPool[^1]; _segmentPool.RemoveAt(_segmentPool.Count - 1); }
        else s = new Segment();
        var cam = root.EventCamera;
        // Canvases without an event camera get the higher group, so they are drawn after, and hit
        // before, those with one, whatever their sorting orders.
        s.Group = cam == null ? 1 : 0;
        s.Depth = cam?.Depth ?? 0f;
        s.Order = sorter.SortingOrder;
        // A nested segment is created after the one around it. With equal orders it is drawn over
        // that whole segment, even over siblings that come later in the hierarchy.
        s.Seq = _segments.Count;
        _segments.Add(s);
        return s;
    }

    /// <summary>
    /// Walks depth first and adds an object's graphics before its children's, so children lie on
    /// top. Clip, alpha and blocking are passed by value, so what one branch changes does not reach
    /// its siblings.
    /// </summary>
    private static void Visit(Transform t, Segment seg, Canvas root, Rect? clip, float alpha, bool blocks, bool segmentRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Canvas? canvas = null;
        bool mask = false, hide = false;
        var comps = go.ComponentsInternal;
        // This pass finishes before any graphic is added, so a CanvasGroup or Mask counts even
        // when it comes after the graphic in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv: canvas = cv; break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // A group of alpha 0.5 inside another of 0.5 gives 0.25, but 0.5 if it ignores
                    // its parents. Likewise, a parent that does not block touches switches off
                    // everything below it until a group ignores its parents.
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                    break;
                case Mask m when m.IsActiveAndEnabled: mask = true; hide = !m.ShowMaskGraphic; break;
                case RectMask2D r when r.IsActiveAndEnabled: mask = true; break;
            }
        }
        if (!segmentRoot && canvas != null)
        {
            // A disabled nested canvas takes its whole subtree out of the list, for drawing and
            // for touches.
            if (!canvas.Enabled) return;
            if (canvas.OverrideSorting)
            {
                // Visits the same object again as the start of its own segment. Passing true for
                // `segmentRoot` skips this branch the second time; without it the recursion would
                // not end.
                Visit(t, NewSegment(root, canvas), root, clip, alpha, blocks, true);
                return;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
                seg.Items.Add(new Item { Graphic = gr, Root = root, Clip = clip, Alpha = alpha, Blocks = blocks, Hidden = hide });
        // The clip is narrowed after this object's own graphics were added, so a mask limits its
        // children and not itself. Nested masks intersect: 0 to 100 with 50 to 150 leaves 50 to
        // 100. A rotated mask clips to its upright bounds.
        if (mask && t is RectTransform rt)
        {
            var r = ScreenBounds(rt, root, _screenH);
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], seg, root, clip, alpha, blocks, false);
    }

    private static readonly List<int> _pathA = new(), _pathB = new();

    // Cached: a method group passed as a delegate allocates on every call.
    private static readonly Comparison<Canvas> HierarchyOrderComparison = HierarchyOrder;

    /// <summary>
    /// Compares sibling indices from the top down. [0, 1, 5] comes before [0, 2], because 1 is less
    /// than 2 at the first difference; when one path is the start of the other, the ancestor comes
    /// first.
    /// </summary>
    private static int HierarchyOrder(Canvas a, Canvas b)
    {
        Path(a.Transform, _pathA); Path(b.Transform, _pathB);
        for (int i = 0; i < Math.Min(_pathA.Count, _pathB.Count); i++)
        {
            int c = _pathA[i].CompareTo(_pathB[i]);
            if (c != 0) return c;
        }
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    private static void Path(Transform t, List<int> into)
    {
        into.Clear();
        for (var x = t; x != null; x = x.Parent) into.Add(x.GetSiblingIndex());
        into.Reverse();
    }

    // ---- geometry ----

    private static Vector2 ToDraw(Canvas root, Vector3 world, int screenH)
    {
        var s = RectTransformUtility.WorldToScreenPoint(root.EventCamera, world);
        // Screen points count Y from the bottom, drawing pixels from the top: at height 1080, a
        // screen Y of 1000 becomes 80.
        return new Vector2(s.X, screenH - s.Y);
    }

    private static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The axis-aligned bounds of a rectangle in drawing pixels.</summary>
    internal static Rect ScreenBounds(RectTransform rt, Canvas root, int screenH)
    {
        rt.GetWorldCorners(_corners);
        // The bounds start inside out, so the first corner sets both ends. Taking the minimum and
        // maximum of all four corners keeps the size positive for turned or mirrored rectangles.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in _corners)
        {
            var p = ToDraw(root, c, screenH);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Projects the local origin and one unit along each axis. The lengths of the two steps are the
    /// pixels per local unit, and the direction of the X step is the rotation in degrees. At scale
    /// 2 without rotation the X step is (2, 0), giving scale 2 and angle 0. As Y points down, a
    /// quarter turn counter-clockwise reads −90.
    /// </summary>
    internal static UIPlacement Placement(RectTransform rt, Canvas root, int screenH)
    {
        var p = ToDraw(root, rt.TransformPoint(Vector3.Zero), screenH);
        var ex = ToDraw(root, rt.TransformPoint(Vector3.UnitX), screenH) - p;
        var ey = ToDraw(root, rt.TransformPoint(Vector3.UnitY), screenH) - p;
        float rot = MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        return new UIPlacement(p, new Vector2(ex.Length(), ey.Length()), rot);
    }

    private static Vector4 CanvasFrame(Canvas root, int screenH)
    {
        var pl = Placement(root.RectTransform, root, screenH);
        return new Vector4(pl.Pivot.X, pl.Pivot.Y, pl.Scale.Y, 0f);
    }

    // ---- drawing ----

    private static readonly List<Vector2> _offsets = new();

    public static void Draw(IDraw2D d)
    {
        int h = d.Height;
        bool clipping = false;
        Rect? current = null;
        // What lies under an opaque full-area graphic would be painted over: start there.
        int first = Math.Max(0, CoverIndex(d.Width, h));
        for (int i = first; i < _items.Count; i++)
            if (_items[i] is { Hidden: false, Graphic: Text t } && t.IsAlive() && t.IsActiveAndEnabled) t.EnsureGlyphs();
        for (int i = first; i < _items.Count; i++)
        {
            var it = _items[i];
            var g = it.Graphic;
            // Repeated here because the graphic may have changed since the list was built.
            if (it.Hidden || !g.IsAlive() || !g.IsActiveAndEnabled || g.Transform is not RectTransform rt) continue;
            // Neighbours with the same clip share one BeginClip. Clips in the list are already
            // intersected with their ancestors', so one open clip is enough, and the old one is
            // closed before the next opens.
            if (it.Clip != current)
            {
                if (clipping) { d.EndClip(); clipping = false; }
                current = it.Clip;
                if (current is { } c) { d.BeginClip(c); clipping = true; }
            }
            if (current is { } cc && (cc.Width <= 0 || cc.Height <= 0)) continue;
            try
            {
                var local = rt.Rect;
                // Skips a rectangle only when both sides are empty; one of 200 by 0 still reaches
                // the graphic's own Draw.
                if (local.Width <= 0 && local.Height <= 0) continue;
                var placement = Placement(rt, it.Root, h);
                var frame = CanvasFrame(it.Root, h);
                // Effects go first so that they lie beneath the graphic itself.
                DrawEffects(d, g, placement, it.Alpha, frame, local);
                g.Draw(new UIDrawContext(d, placement, it.Alpha, frame), local);
            }
            catch (Exception e)
            {
                // Add returns true only the first time. The loop then carries on, so one failing
                // graphic does not stop the rest, and it is tried again on the next draw.
                if (_failed.Add(g)) Log.Error($"UI: drawing {g.GetType().Name} on \"{g.Name}\" failed: {e}");
            }
        }
        if (clipping) d.EndClip();
    }

    /// <summary>True when the draw list paints every pixel of a <paramref name="w"/>×<paramref name="h"/> area opaquely.</summary>
    public static bool Covers(int w, int h) => CoverIndex(w, h) >= 0;

    /// <summary>
    /// The last item of the draw list that paints the whole area with opaque colour (an untextured,
    /// unrotated, fully opaque image over all of it, as a full-screen window's backdrop or a fade),
    /// or −1. Anything drawn before it cannot show.
    /// </summary>
    internal static int CoverIndex(int w, int h)
    {
        // asked by the renderer before the 3D and again by the UI pass: once per draw list
        if (_cover.List == _listVersion && _cover.W == w && _cover.H == h) return _cover.Index;
        int index = FindCover(w, h);
        // A result of −1 is kept as well, so a list without a cover is not searched again for the
        // same size.
        _cover = (_listVersion, w, h, index);
        return index;
    }

    /// <summary>
    /// Has to be raised whenever `_items` changes, or `CoverIndex` would answer with an index into
    /// an earlier list. It starts at 0 and the cache at −1, so the first question is never answered
    /// from the cache.
    /// </summary>
    private static long _listVersion;
    private static (long List, int W, int H, int Index) _cover = (-1, 0, 0, -1);

    /// <summary>
    /// Searches from the top down, so the first match hides the most. Doubtful cases are turned
    /// down: missing a cover only costs extra drawing, while accepting a wrong one would make
    /// visible graphics vanish.
    /// </summary>
    private static int FindCover(int w, int h)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Hidden || it.Alpha < 1f || it.Graphic is not Image img || !img.IsAlive() || !img.IsActiveAndEnabled) continue;
            // A sprite or a material may leave pixels see-through, so only a plain opaque colour
            // counts.
            if (img.HasSprite || img.Material.IsAlive() || img.DrawColor.A < 1f) continue;
            if (img.Type == ImageType.Filled && (img.FillAmount < 1f || img.FillMethod == FillMethod.Radial360)) continue;
            if (img.Transform is not RectTransform rt) continue;
            if (it.Clip is { } c && (c.X > 0 || c.Y > 0 || c.XMax < w || c.YMax < h)) continue;
            // A turned square has upright bounds larger than what it paints, so the bounds test
            // below would accept uncovered corners.
            if (Placement(rt, it.Root, h).Rotated) continue;
            var r = ScreenBounds(rt, it.Root, h);
            // For 1920 by 1080, a rectangle from −10 to 1930 across passes, while one from 0 to
            // 1919 leaves a column open and fails.
            if (r.X <= 0 && r.Y <= 0 && r.XMax >= w && r.YMax >= h) return i;
        }
        return -1;
    }

    private static void DrawEffects(IDraw2D d, Graphic g, UIPlacement placement, float alpha, Vector4 frame, Rect local)
    {
        foreach (var c in g.GameObject.ComponentsInternal)
        {
            if (c is not Shadow s || !s.IsActiveAndEnabled) continue;
            // The buffer is shared by all shadows, so offsets left from the previous one must go
            // first.
            _offsets.Clear();
            s.Offsets(_offsets);
            foreach (var o in _offsets)
            {
                // Offsets are in local units with Y up, while the pivot is in pixels with Y down.
                // At scale 2, an offset of (1, −1) moves the copy 2 pixels right and 2 down.
                var shifted = placement with { Pivot = placement.Pivot + new Vector2(o.X * placement.Scale.X, -o.Y * placement.Scale.Y) };
                g.Draw(new UIDrawContext(d, shifted, alpha, frame, s.EffectColor, s.UseGraphicAlpha), local);
            }
        }
    }

    // ---- hit testing ----

    public static RaycastResult Raycast(Vector2 screen)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (Hits(_items[i], screen)) return Result(_items[i], screen);
        return default;
    }

    /// <summary>
    /// Replaces the contents of the caller's list, with the topmost hit first.
    /// </summary>
    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = _items.Count - 1; i >= 0; i--)
            if (Hits(_items[i], screen)) results.Add(Result(_items[i], screen));
    }

    private static RaycastResult Result(in Item it, Vector2 screen) =>
        new() { GameObject = it.Graphic.GameObject, Graphic = it.Graphic, Canvas = it.Root, ScreenPosition = screen };

    /// <summary>
    /// Decides whether a touch lands on an item, cheap checks before geometry. Alpha plays no part,
    /// so a fully transparent graphic still catches touches unless a group or `RaycastTarget` turns
    /// that off.
    /// </summary>
    private static bool Hits(in Item it, Vector2 screen)
    {
        var g = it.Graphic;
        if (!it.Blocks || !g.IsAlive() || !g.RaycastTarget || !g.IsActiveAndEnabled || g.IsPendingDestroy) return false;
        if (g.Transform is not RectTransform rt) return false;
        if (it.Clip is { } c && !c.ContainsInclusive(new Vector2(screen.X, _screenH - screen.Y))) return false;
        // Brings the point into the rectangle's own space through the root's camera, so rotation
        // and scale are already undone when the graphic's `HitTest` has the last word.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, it.Root.EventCamera, out var local)) return false;
        return g.HitTest(local, rt.Rect);
    }
}
