/*
 * Checks how pointer input reaches the UI: hit testing, clicks, bubbling, scroll views, sliders
 * and toggles. A test builds a small canvas with the base class's helpers, runs a frame so that
 * layout settles, then feeds mouse input and reads back component state, listener counts or a
 * probe's event list. Pointer positions are screen pixels, while box sizes and anchored positions
 * are canvas units, two to the pixel here. Steps within a test build on each other, so counters
 * and scroll positions carry over from one step to the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class UIEventTests : UITestBase
{
    /// <summary>
    /// Middle of the 540 × 960 screen, in pixels. Boxes are centred on their parent unless a test
    /// moves them, so this point lies on them.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Theory]
    [InlineData("plain", "A2")]
    [InlineData("sibling order", "A1")]
    [InlineData("raycast target off", "A1")]
    [InlineData("inactive", "A1")]
    [InlineData("scaled to nothing", "A1")]
    [InlineData("image disabled", "A1")]
    [InlineData("group blocks no raycasts", "A1")]
    [InlineData("clipped by mask", "A1")]
    [InlineData("higher sorting canvas", "B1")]
    [InlineData("lower sorting canvas", "A2")]
    [InlineData("nested override sorting", "N1")]
    [InlineData("nested without override", "A2")]
    [InlineData("canvas disabled", null)]
    public void Hit_test_finds_the_topmost_raycast_target(string setup, string? expected)
    {
        // Only the two names containing "sorting canvas" get a second canvas; "nested override
        // sorting" does not match. Order 1 puts B1 over canvas A and -1 puts it under, so the
        // expected hit changes from B1 to A2.
        Canvas? b = setup.Contains("sorting canvas") ? MakeCanvas("B", setup.StartsWith("higher") ? 1 : -1) : null;
        if (b != null) Box("B1", b.Transform, new Vector2(300, 300));
        var a = MakeCanvas("A");
        var a1 = Box("A1", a.Transform, new Vector2(400, 400));
        Transform a2Parent = a.Transform;
        if (setup == "clipped by mask")
        {
            // The mask sits 300 units right and is 100 wide, so it shows only pixels 395 to 445
            // across, and the pointer at 270 is outside it. A2 is shifted back by -300 below,
            // which leaves its rectangle under the pointer; only the clipping can make the hit
            // fall through to A1.
            var m = Node("Mask", a.Transform, Mid, Mid, new Vector2(300, 0), new Vector2(100, 100));
            m.GameObject.AddComponent<RectMask2D>();
            a2Parent = m;
        }
        var a2 = Box("A2", a2Parent, new Vector2(400, 400), a2Parent == a.Transform ? Vector2.Zero : new Vector2(-300, 0));
        if (setup.StartsWith("nested"))
        {
            // N1 is a child of A1, which comes before A2 in the hierarchy. Its order of 3 counts
            // only with OverrideSorting on, and then N1 wins; otherwise hierarchy order decides
            // and A2 stays on top.
            var n = Box("N1", a1.Transform, new Vector2(100, 100));
            var nc = n.GameObject.AddComponent<Canvas>();
            nc.OverrideSorting = setup == "nested override sorting";
            nc.SortingOrder = 3;
        }
        // Each case takes A2 out of the running by one means, leaving A1 below it as the answer,
        // except the last, which disables the whole canvas and leaves nothing to hit. Setups
        // without a case were fully built above.
        switch (setup)
        {
            case "sibling order": a2.Transform.SetAsFirstSibling(); break;
            case "raycast target off": a2.RaycastTarget = false; break;
            case "inactive": a2.GameObject.SetActive(false); break;
            case "scaled to nothing":
                // large enough that a point mapped through no inverse at all would still land inside
                ((RectTransform)a2.Transform).SizeDelta = new Vector2(2000, 2000);
                a2.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                break;
            case "image disabled": a2.Enabled = false; break;
            case "group blocks no raycasts": a2.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "canvas disabled": a.Enabled = false; break;
        }
        Frame();
        var hit = EventSystem.Current.Raycast(Centre);
        Assert.Equal(expected, hit.GameObject?.Name);
        // Raycast is given its point directly, but IsPointerOverGameObject depends on the
        // pointer's own position, so a mouse position is queued and a frame run before it is
        // asked.
        Host.Enqueue(new Engine.Input.RawInput { MousePosition = Centre });
        Frame();
        Assert.Equal(expected != null, EventSystem.Current.IsPointerOverGameObject());
    }

    /// <summary>
    /// Counts layout passes through SetLayout. Its preferred sizes are zero, and it places no
    /// children.
    /// </summary>
    private sealed class CountingLayout : LayoutGroup
    {
        public int Runs;
        public override float PreferredWidth => 0;
        public override float PreferredHeight => 0;
        public override void SetLayout() => Runs++;
    }

    [Fact]
    public void The_ui_is_laid_out_once_a_frame_yet_a_press_finds_what_appeared_since_the_last_picture()
    {
        var canvas = MakeCanvas();
        var layout = Node("Layout", canvas.Transform, Mid, Mid, default, new Vector2(10, 10)).GameObject.AddComponent<CountingLayout>();
        var late = Box("Late", canvas.Transform, new Vector2(200, 100));
        int clicks = 0;
        late.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        late.GameObject.SetActive(false);
        Frame();

        // The baseline is taken after the first frame, so passes spent on building the scene do
        // not count. Five hovering frames must then add exactly five, which fails if moving the
        // pointer triggers a layout of its own.
        int runs = layout.Runs;
        Mouse(Centre, false, frames: 5); // hovering over the picture on screen
        Assert.Equal(runs + 5, layout.Runs);
        Assert.False(EventSystem.Current.IsPointerOverGameObject());

        late.GameObject.SetActive(true); // between frames: not in the picture yet
        // No separate Frame() runs between activation and the tap. A press tested only against the
        // last laid-out picture would miss the button and leave clicks at 0.
        Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_click_on_press_and_release_over_them_while_interactable()
    {
        var canvas = MakeCanvas();
        var img = Box("Btn", canvas.Transform, new Vector2(200, 100));
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0, others = 0;
        // A named function, so that the same listener can be passed to RemoveListener later. The
        // second listener is a lambda that stays attached and shows whether other listeners
        // survive the removal.
        void Count() => clicks++;
        button.OnClick.AddListener(Count);
        button.OnClick.AddListener(() => others++);
        Frame();

        Tap(Centre);
        Assert.Equal(1, clicks);

        Mouse(Centre, true);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.NotEqual(Color.White, img.TransitionTint);
        Mouse(new Vector2(10, 10), true);   // slides off (beyond the drag threshold) and lets go elsewhere
        Mouse(new Vector2(10, 10), false);
        Assert.Equal(1, clicks);

        // Interaction is switched off in two ways, on the button itself and then through a
        // CanvasGroup on its canvas. Each is tested alone, with the other switched back on, so
        // neither can hide a failure of the other.
        button.Interactable = false;
        Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        button.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(Centre);
        Assert.Equal(1, clicks);
        group.Interactable = true;

        button.OnClick.RemoveListener(Count);
        Tap(Centre);
        // The second listener ran for the first tap and for this one, giving 2; the slide-off and
        // both disabled taps added nothing. The removed listener stays at 1.
        Assert.Equal((1, 2), (clicks, others));
        button.OnClick.RemoveAllListeners();
        Tap(Centre);
        Assert.Equal(2, others);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_a_label_does_not_swallow_the_click()
    {
        var canvas = MakeCanvas();
        var panel = Box("Panel", canvas.Transform, new Vector2(400, 400));
        var probe = panel.GameObject.AddComponent<UiEventProbe>();
        // The label stretches over the whole panel and is its child, so it takes the hit, yet it
        // has no event handler. The events must climb to the probe on the panel.
        Node("Label", panel.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        Frame();
        Assert.Equal("Label", EventSystem.Current.Raycast(Centre).GameObject?.Name);
        Tap(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, probe.Events);
        Assert.Equal(PointerButton.Left, probe.Last!.Button);
        Assert.Equal(Centre, probe.Last.PressPosition);
    }

    /// <summary>
    /// Builds a horizontal scroll view 400 units wide over content 800 wide, so 400 units are
    /// hidden. Content is anchored and pivoted at its left edge: X = 0 shows the start and X = -400
    /// the end. The closing frame lays it out before a caller reads or drags it.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content, UiEventProbe Probe, Button Cell) ScrollView()
    {
        var canvas = MakeCanvas();
        var view = Box("View", canvas.Transform, new Vector2(400, 400));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var probe = view.GameObject.AddComponent<UiEventProbe>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = Node("Content", view.Transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(800, 0), new Vector2(0, 0.5f));
        var cell = Box("Cell", content, new Vector2(100, 100)).GameObject.AddComponent<Button>();
        cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        cell.RectTransform.AnchoredPosition = new Vector2(200, 0); // under the screen centre
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        Frame();
        return (scroll, content, probe, cell);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_reaches_other_drag_handlers()
    {
        var (scroll, content, probe, cell) = ScrollView();
        int clicks = 0;
        cell.OnClick.AddListener(() => clicks++);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);

        Drag(Centre, Centre + new Vector2(4, 0), 2); // under the 5-pixel threshold: a click, not a drag
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("begin", probe.Events);

        probe.Events.Clear();
        Drag(Centre, Centre - new Vector2(100, 0)); // 100 px = 200 units of the 400 hidden
        Assert.Equal(new[] { "begin", "drag", "end" }, probe.Events);
        // This press also began on the cell, but turning into a drag cancels the click, so the
        // count stays at the 1 left by the short drag.
        Assert.Equal(1, clicks);
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(Centre - new Vector2(100, 0), probe.Last!.Position);
        Assert.Equal(Centre, probe.Last.PressPosition);

        // Starts from X = -200, and 400 px would move it 800 units further. Clamping stops it at
        // -400, which is normalised position 1.
        Drag(Centre, Centre - new Vector2(400, 0)); // clamped at the end
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);

        // Setting the position works the other way round: 0.25 of the 400 hidden units puts the
        // content at X = -100.
        scroll.HorizontalNormalizedPosition = 0.25f;
        Assert.Equal(-100f, content.AnchoredPosition.X, 3);
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_scroll_springs_back_and_inertia_glides_on()
    {
        var (scroll, content, _, _) = ScrollView();
        scroll.MovementType = MovementType.Elastic;
        Mouse(Centre, true);
        for (int i = 1; i <= 5; i++) Mouse(Centre + new Vector2(20 * i, 0), true); // pulls past the left edge
        Assert.True(content.AnchoredPosition.X > 0);
        Assert.True(content.AnchoredPosition.X < 200); // rubber band: less than the 200 units dragged
        Mouse(Centre + new Vector2(100, 0), false);
        // Inertia is still off here, so the return to 0 comes from the elastic movement alone.
        Frame(60);
        Assert.Equal(0f, content.AnchoredPosition.X, 1);

        scroll.Inertia = true;
        Mouse(Centre, true);
        for (int i = 1; i <= 5; i++) Mouse(Centre - new Vector2(10 * i, 0), true);
        float released = content.AnchoredPosition.X;
        // Released where the last move ended, so the release adds no movement. Content that is
        // more than one unit further left after five frames got there by gliding.
        Mouse(Centre - new Vector2(50, 0), false);
        Frame(5);
        Assert.True(content.AnchoredPosition.X < released - 1f);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_and_shows_it()
    {
        var canvas = MakeCanvas();
        var track = Box("Slider", canvas.Transform, new Vector2(400, 40));
        var fillArea = Node("Fill Area", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Node("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frame();

        Tap(new Vector2(270 - 100 + 50, 480)); // a quarter along (the track spans 170..370 px)
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
        // One entry for the whole tap: the press changes the value and the release at the same
        // spot does not notify again.
        Assert.Equal(new[] { 0.25f }, values);

        // The drag ends at 500 px, beyond the track's right end at 370, so the value is held at
        // the maximum.
        Drag(new Vector2(200, 480), new Vector2(500, 480));
        Assert.Equal(1f, slider.Value);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        Tap(new Vector2(170 + 60, 480)); // 30 % → 3
        Assert.Equal(3f, slider.Value);
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        // The last value heard is still the 10 from the clamped assignment of 42, which shows that
        // this setter changed the value silently.
        slider.SetValueWithoutNotify(2);
        Assert.Equal(10f, values[^1]);

        // With a Filled image on the fill rectangle, the slider drives FillAmount, 5 of 10 giving
        // 0.5, and puts the anchors back to full size. Shrinking the anchors as well would apply
        // the value twice.
        var img = fill.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        slider.Value = 5;
        Assert.Equal(0.5f, img.FillAmount);
        Assert.Equal(Vector2.One, fill.AnchorMax);

        slider.Interactable = false;
        // 360 px is 95 % along the track and would change the value if the slider still listened.
        Tap(new Vector2(360, 480));
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        var canvas = MakeCanvas();
        var box = Box("Toggle", canvas.Transform, new Vector2(100, 100));
        var check = Box("Check", box.Transform, new Vector2(50, 50));
        check.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Starts as null so that the final assertion also proves the listener ran; a null would
        // fail it. The toggle starts on, so one tap turns it off.
        bool? last = null;
        toggle.OnValueChanged.AddListener(v => last = v);
        Frame();
        Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Assert.False(last);
    }
}
