/*
 * Checks how InputControlManager turns raw mouse, finger and key state into touch, UI, long-press
 * and escape callbacks. The constructor builds a canvas with one button, Listen writes callbacks
 * into a shared log, and Step feeds one frame of input and then calls the manager's handler. Touch
 * reports need Install first, while the back key works without it. Mouse and finger follow
 * different rules over the UI, so tests state which one they simulate.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using TavikFramework.Input;

namespace Game.Tests.Foundation;

public class InputControlTests : GameTestBase
{
    // The headless screen is 540×960; the button covers the 100×100 pixels around its centre.
    private static readonly Vector2 OnButton = new(270, 480);
    /// <summary>
    /// The button spans y 430 to 530, so y = 100 is well clear of it.
    /// </summary>
    private static readonly Vector2 OffButton = new(270, 100);

    /// <summary>
    /// Callback log in order of arrival. Tests clear it between phases so that each comparison
    /// covers only the latest steps.
    /// </summary>
    private readonly List<string> _seen = new();
    private readonly InputControlManager _input;

    public InputControlTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var button = new GameObject("Button", canvas.Transform);
        var rt = button.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(200, 200); // reference units: half as many pixels
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        // Only fetched here, not installed, because one test needs to see the behaviour before
        // Install.
        _input = InputControlManager.Instance;
    }

    /// <summary>
    /// Must be called before the steps whose callbacks a test wants to see. Stationary reports are
    /// logged without a position, the others with pixel coordinates.
    /// </summary>
    private void Listen()
    {
        _input.TouchBeganCallback += p => _seen.Add($"began {p.X},{p.Y}");
        _input.TouchMoveCallback += p => _seen.Add($"moved {p.X},{p.Y}");
        _input.TouchStationaryCallback += p => _seen.Add("still");
        _input.TouchEndCallback += p => _seen.Add($"ended {p.X},{p.Y}");
        _input.IsTouchedOnUICallBack += on => _seen.Add($"ui {on}");
        _input.IsTouchedContinuePressCallBack += on => _seen.Add($"long {on}");
        _input.EscapeCallBack += () => _seen.Add("escape");
    }

    /// <summary>One frame of input followed by the level's per-frame call.</summary>
    private void Step(Vector2 pos, bool down, bool finger = false, bool escape = false, float seconds = 1f / 60f)
    {
        // TouchScreen is set only while the finger is down, so a release looks the same whether or
        // not finger is passed.
        Host.Enqueue(new RawInput { MousePosition = pos, LeftButton = down, TouchScreen = finger && down, KeysHeld = escape ? new[] { KeyCode.Escape } : null });
        // The engine has to take in the queued input before the handler runs, otherwise the
        // handler would work on the previous frame's state.
        Runtime.Step(seconds);
        _input.InputUpdateHandler();
    }

    [Fact]
    public void Mouse_reports_within_a_frame_in_order_and_does_not_skip_the_ui()
    {
        _input.Install();
        Listen();

        // For the mouse, the first frame of a press already gives the UI notice, the start and a
        // move, and being over the button does not hold back the last two.
        Step(OnButton, true);
        Assert.Equal(new[] { "ui True", "began 270,480", "moved 270,480" }, _seen);
        Assert.True(_input.CurrentIsOnUI);
        _seen.Clear();

        // Sliding off the button adds only a move. The UI notice belongs to the start of a press,
        // so "ui False" first appears with the next press below.
        Step(OffButton, true);
        Step(OffButton, false);
        // the press had been timed on its first frame, so its end is reported before ours
        Assert.Equal(new[] { "moved 270,100", "long False", "ended 270,100" }, _seen);
        Assert.False(_input.CurrentIsOnUI);
        _seen.Clear();

        Step(OffButton, true);
        Assert.Equal(new[] { "ui False", "began 270,100", "moved 270,100" }, _seen);
        Assert.False(_input.CurrentIsOnUI);
    }

    [Fact]
    public void A_finger_that_lands_on_a_button_is_ignored_even_when_it_slides_off()
    {
        _input.Install();
        Listen();

        Step(OnButton, true, finger: true);
        Step(new Vector2(270, 300), true, finger: true);
        Step(OffButton, true, finger: true);
        Step(OffButton, false, finger: true);
        // only the UI notice of the frames the touch result carried the flag
        Assert.DoesNotContain(_seen, s => s.StartsWith("began") || s.StartsWith("moved") || s.StartsWith("ended") || s.StartsWith("still"));
        // The notice may repeat over several frames, so duplicates are collapsed before checking
        // that no other kind of entry was logged.
        Assert.Equal("ui True", Assert.Single(_seen.Distinct()));
        Assert.True(_input.CurrentIsOnUI);

        _seen.Clear();
        Step(OffButton, false); // no finger: the result clears
        Assert.False(_input.CurrentIsOnUI);
        Step(OffButton, true, finger: true);
        Step(new Vector2(300, 100), true, finger: true);
        Step(new Vector2(300, 100), false, finger: true);
        // No "long False" is expected here, unlike after a mouse press or a held finger: this
        // finger moved and never had a still frame.
        Assert.Equal(new[] { "began 270,100", "moved 300,100", "ended 300,100" }, _seen);
    }

    /// <summary>
    /// Columns are the clockwise offset in degrees, the swipe in x and y pixels, and the expected
    /// direction, where 0 means none. The shortest swipe, 0.6 by 0.6, is about 0.85 pixels long and
    /// so falls below the one-pixel minimum.
    /// </summary>
    public static TheoryData<float, float, float, TouchDirection> Swipes => new()
    {
        { 0f, 100f, 0f, TouchDirection.Right },
        { 0f, 0f, 100f, TouchDirection.Up },          // y grows upwards on screen
        { 0f, -100f, 1f, TouchDirection.Left },
        { 0f, 0f, -100f, TouchDirection.Down },
        { 0f, 100f, 100f, TouchDirection.Right },     // 45 degrees belongs to the right
        { 0f, -100f, -100f, TouchDirection.Left },    // -135 belongs to the left
        { 0f, 0.6f, 0.6f, 0 },                        // under one pixel: no direction
        { 0f, 1f, 0f, TouchDirection.Right },         // one pixel is enough
        { 90f, 100f, 0f, TouchDirection.Up },         // the clockwise offset is added to the angle
        { 0f, -100f, 0f, 0 },                         // straight left is 180 degrees, outside every sector
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_finger_swipe_adds_its_direction_when_it_ends(float clockwise, float dx, float dy, TouchDirection expected)
    {
        _input.Install();
        _input.SetRotateClockwise(clockwise);
        var from = new Vector2(200, 200);
        Step(from, true, finger: true);
        // The release is queued by hand and InputUpdateHandler is not called, because the
        // direction is fetched directly from GetTouchMoveDirection on the frame the finger lifts.
        Host.Enqueue(new RawInput { MousePosition = from + new Vector2(dx, dy), LeftButton = false });
        Runtime.Step(1f / 60f);

        var result = _input.GetTouchMoveDirection(TouchDirection.None);

        // Keeps only the four direction flags, so the value passed in cannot affect the
        // comparison.
        var directions = result & (TouchDirection.Left | TouchDirection.Right | TouchDirection.Up | TouchDirection.Down);
        Assert.Equal(expected, directions);
        Assert.True(result.HasFlag(TouchDirection.None));
    }

    [Fact]
    public void A_finger_held_still_raises_the_long_press_once_at_the_first_frame_past_half_a_second()
    {
        _input.Install();
        Listen();
        const float frame = 0.125f; // exact in binary, so 0.5 s is reached exactly on the fourth still frame

        Step(OffButton, true, finger: true, seconds: frame);
        var longAt = new List<int>();
        // Eight still frames last a full second, leaving room for a wrongly repeated long press to
        // show up.
        for (int still = 1; still <= 8; still++)
        {
            // Cleared on each pass so that a "long True" found below belongs to this very frame.
            _seen.Clear();
            Step(OffButton, true, finger: true, seconds: frame);
            Assert.Contains("still", _seen);
            if (_seen.Contains("long True")) longAt.Add(still);
        }
        Assert.Equal(new[] { 5 }, longAt); // 0.625 s held still; 0.5 s itself is not past the threshold

        _seen.Clear();
        Step(OffButton, false, finger: true, seconds: frame);
        Assert.Equal(new[] { "long False", "ended 270,100" }, _seen);
    }

    [Fact]
    public void The_switch_stops_reports_but_not_the_back_key()
    {
        // Setting the switch before Install is an error, whichever value is assigned.
        Assert.Equal("UIControlManager is not installed", Assert.Throws<InvalidOperationException>(() => _input.IsEnable = false).Message);
        Listen();

        // not installed yet: the back key already works, touches do not
        Step(OffButton, true, escape: true);
        Step(OffButton, false, escape: true); // still held: no second report
        Assert.Equal(new[] { "escape" }, _seen);

        _input.Install();
        _input.IsEnable = false;
        _seen.Clear();
        // Letting go of Escape for one frame makes the next step a new key press, which must be
        // reported although the switch is off.
        Step(OffButton, true, escape: false);
        Step(OffButton, false, escape: true);
        Step(OffButton, true, finger: true);
        Step(new Vector2(300, 100), true, finger: true);
        Step(new Vector2(300, 100), false, finger: true);
        Assert.Equal(new[] { "escape" }, _seen);

        // The last finger was lifted while reports were off, so the step below is a new press and
        // must report a start.
        _input.IsEnable = true;
        _seen.Clear();
        Step(OffButton, true);
        Assert.Contains("began 270,100", _seen);
    }

    [Fact]
    public void Uninstall_forgets_every_listener_and_removes_the_service()
    {
        _input.Install();
        Listen();
        _input.Uninstall();
        // After this frame the uninstalled service must no longer be alive, and Instance has to
        // supply a new one.
        Frame();

        Assert.False(_input.IsAlive());
        var fresh = InputControlManager.Instance;
        Assert.NotSame(_input, fresh);
        Assert.Throws<InvalidOperationException>(() => fresh.IsEnable = true);
        // Step still drives the old instance, and the next line drives the new one. Neither may
        // reach the listeners registered before Uninstall.
        Step(OffButton, true, escape: true);
        fresh.InputUpdateHandler();
        Assert.Empty(_seen);
    }
}
