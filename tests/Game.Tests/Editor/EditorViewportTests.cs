/*
 * Drives the editor's viewport with made-up mouse input and checks what reaches the level
 * document. A test projects a world point to the screen with OnScreen, then sends positions and
 * button states through Mouse, which runs one viewport update per call. The results are read back
 * from the editor: selection, positions, undo steps and revision. Row 5 is opened and built anew
 * for each test, so step counts start from zero.
 */
using System.Numerics;
using App.Editor;
using App.Editor.Ui;
using Engine.Input;
using Engine.Rendering;

namespace Game.Tests.Editor;

/// <summary>The editor's viewport with the engine's mouse: picks by the physics ray, drags on the floor, turns by the knob.</summary>
public sealed class EditorViewportTests : ScratchContentTest
{
    private readonly LevelEditor _editor;
    private readonly EditorViewport _view;
    /// <summary>
    /// Starts at 0,0, so the points OnScreen returns are used as mouse positions with no offset
    /// added.
    /// </summary>
    private static readonly PixelRect Area = new(0, 0, 540, 960);

    public EditorViewportTests()
    {
        _editor = LevelEditor.Open(Root, 5);
        _view = new EditorViewport(_editor);
        // Enter and Sync come before any test projects a point, because OnScreen needs the
        // viewport's camera to exist.
        _view.Enter();
        _view.Sync();
    }

    public override void Dispose()
    {
        // The view works on the editor and the editor on the scratch content, so they are released
        // in that order.
        _view.Dispose();
        _editor.Dispose();
        base.Dispose();
    }

    private Vector2 OnScreen(Vector3 world)
    {
        var s = _view.Camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Feeds the input before the update that reads it. Tests send the button up at a spot before
    /// sending it down there, so the second call is a fresh press.
    /// </summary>
    private void Mouse(Vector2 at, bool down, bool overPanel = false)
    {
        Engine.Input.Input.Feed(new RawInput { MousePosition = at, LeftButton = down });
        _view.Update(Area, overPanel);
    }

    [Fact]
    public void A_drag_on_a_prop_selects_it_moves_it_on_the_floor_in_one_undo_step_and_undo_puts_it_back()
    {
        Assert.Null(_view.BuildError);
        var boss = _editor.Find("Boss")!;
        var grab = OnScreen(boss.Position + new Vector3(0, 1f, 0)); // the body, not the feet
        int steps = _editor.UndoSteps;

        Mouse(grab, down: false);
        Mouse(grab, down: true);
        Assert.Equal("Boss", _editor.Selected);
        Assert.Equal(0, _editor.Revision); // a press that has not moved changes nothing (the strip stays current)
        // Twelve moves of 8 pixels end at -96, the same point as the release below, so letting go
        // adds no further movement.
        for (int f = 1; f <= 12; f++) Mouse(grab + new Vector2(-8f * f, 0), down: true);
        Mouse(grab + new Vector2(-96f, 0), down: false);

        var moved = _editor.Find("Boss")!.Position;
        Assert.True(moved.X < boss.Position.X - 0.5f, $"the boss went from x {boss.Position.X} to {moved.X}");
        Assert.Equal(boss.Position.Y, moved.Y); // on the floor plane: its height stays
        Assert.Equal(steps + 1, _editor.UndoSteps);
        // the built object stands where the document says (the level was rebuilt after the drag)
        Assert.Equal(moved, _view.ObjectOf("Boss")!.Transform.LocalPosition);
        Assert.True(_editor.Undo());
        Assert.Equal(boss.Position, _editor.Find("Boss")!.Position);
    }

    [Fact]
    public void Under_a_panel_the_viewport_picks_nothing_and_a_click_on_the_bare_floor_clears_the_selection()
    {
        var boss = OnScreen(_editor.Find("Boss")!.Position + new Vector3(0, 1f, 0));
        Mouse(boss, down: false, overPanel: true);
        Mouse(boss, down: true, overPanel: true);
        Mouse(boss, down: false, overPanel: true);
        Assert.Null(_editor.Selected);
        Assert.Equal(0, _editor.UndoSteps);

        _editor.Select("Boss");
        var floor = OnScreen(new Vector3(-1.5f, 0f, 3f));
        Mouse(floor, down: false);
        Mouse(floor, down: true);
        Mouse(floor, down: false);
        Assert.Null(_editor.Selected);
        // Neither selecting nor clearing the selection counts as an undo step.
        Assert.Equal(0, _editor.UndoSteps);
    }

    [Fact]
    public void The_routes_end_marker_drags_at_its_own_height()
    {
        var end = _editor.Route(RoutePoint.End)!.Value;
        var at = OnScreen(end);
        Mouse(at, down: false);
        Mouse(at, down: true);
        // Each frame goes 6 pixels left and 4 up, ending at the release point (-48, 32). Up the
        // screen is farther down the lane, hence the larger z expected below.
        for (int f = 1; f <= 8; f++) Mouse(at + new Vector2(-6f * f, 4f * f), down: true);
        Mouse(at + new Vector2(-48f, 32f), down: false);
        var moved = _editor.Route(RoutePoint.End)!.Value;
        Assert.Equal(end.Y, moved.Y);
        Assert.True(moved.X < end.X - 0.2f && moved.Z > end.Z + 0.2f, $"the end went from {end} to {moved}");
        Assert.Equal(1, _editor.UndoSteps);
        Assert.Null(_editor.Selected); // the marker is not an object to select
    }

    [Fact]
    public void The_rings_knob_turns_the_selection_about_the_vertical_in_one_step()
    {
        _editor.Select("Boss");
        var o = _editor.Find("Boss")!;
        // Yaw is measured from +z towards +x: 180 gives the direction (0, 0, -1) and 90 gives (1,
        // 0, 0). The knob lies 1.1 along that direction.
        float yaw = o.Yaw * MathF.PI / 180f;
        var knob = OnScreen(o.Position + new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * 1.1f);
        // to the boss's right on the floor: a quarter turn from facing the thrower (yaw 180) to facing +x (yaw 90)
        var target = OnScreen(o.Position + new Vector3(1.1f, 0, 0));
        Mouse(knob, down: false);
        Mouse(knob, down: true);
        // The pointer crosses the screen in a straight line instead of following the ring, and at
        // f = 10 it is exactly on the target.
        for (int f = 1; f <= 10; f++) Mouse(Vector2.Lerp(knob, target, f / 10f), down: true);
        Mouse(target, down: false);
        // Half a degree of tolerance, as the angle comes from a floor point projected to the
        // screen and picked back.
        Assert.Equal(90f, _editor.Find("Boss")!.Yaw, 0.5f);
        Assert.Equal(o.Position, _editor.Find("Boss")!.Position);
        Assert.Equal(1, _editor.UndoSteps);
    }
}
