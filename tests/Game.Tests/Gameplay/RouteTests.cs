/*
 * Checks how a horizontal drag bends the aim line and how the line tints the obstacles it passes.
 * A drag sets target positions for the middle and end control points, each report eases the points
 * toward them, and the curve is then sampled into balls. RouteTests covers that geometry and the
 * life of the balls up to launch. RouteTintTests covers the materials that obstacles and balls
 * take on, depending on the throw's power. The fixture's Press, Drag and Release play the finger,
 * and reports have to follow a press.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Gameplay;

public class RouteTests : ControllerFixture
{
    // Default tuning: a pixel moves the control points 0.05 units, the middle and end limits are
    // 10, and the end point turns back (shifted 5.4 further out) once the drag reaches 200 pixels.
    [Theory]
    [InlineData(new float[] { 100 }, 5f, 2.5f)]
    [InlineData(new float[] { -100 }, -5f, -2.5f)]
    [InlineData(new float[] { 199 }, 9.95f, 4.975f)]
    [InlineData(new float[] { 100, 200 }, 10f, 10.4f)]
    [InlineData(new float[] { 100, 200, 220 }, 10f, 9.9f)]
    [InlineData(new float[] { 100, 200, 260 }, 10f, 8.9f)]
    [InlineData(new float[] { -100, -200, -220 }, -10f, -9.9f)]
    [InlineData(new float[] { 100, 200, 150 }, 7.5f, 3.75f)]
    [InlineData(new float[] { 100, 200, 150, 250 }, 10f, 11.65f)] // mirrored about 250 this time
    [InlineData(new float[] { 200 }, 10f, 5f)] // past the limit at once: no shift armed yet
    public void A_horizontal_drag_sets_the_middle_and_end_targets(float[] dx, float middle, float end)
    {
        // The numbers are total distances from where the finger went down, not steps. For 100,
        // 200, 220 the middle is 220 × 0.05 = 11, capped at 10. The end was 200 × 0.025 + 5.4 =
        // 10.4 at the turn and loses 20 × 0.025 = 0.5 after it, leaving 9.9. Falling back to 150
        // drops the shift: 150 × 0.025 = 3.75.
        Drag(dx);

        Assert.Equal(middle, Pc.MiddleTargetX, 3);
        Assert.Equal(end, Pc.EndTargetX, 3);
    }

    // What scripted players aim with: the route's own figure, whatever its tuning, below the bend limit.
    [Theory]
    [InlineData(5f, 0.5f, 60f)]
    [InlineData(5f, 0.5f, -150f)]
    [InlineData(8f, 0.5f, 60f)]
    [InlineData(5f, 0.8f, -90f)]
    public void The_route_says_how_far_a_pixel_of_drag_moves_its_end(float ratio, float rangeEnd, float dx)
    {
        // The tuning must be in place before the drag that uses it. The expected end comes from
        // the route's own EndXPerPixel, so the test keeps holding when ratio or rangeEnd change.
        Route.ratio = ratio;
        Route.rangeEnd = rangeEnd;

        Drag(new[] { dx });

        Assert.Equal(dx * Route.EndXPerPixel, Pc.EndTargetX, 4);
    }

    [Fact]
    public void Only_the_horizontal_part_of_the_drag_bends_the_route()
    {
        Press();
        // The vertical 300 pixels must have no effect: the targets equal those of a purely
        // horizontal drag of 100, and height and depth of the points stay as the level set them.
        Pc.OnTouchMove(Finger + new Vector2(100, -300));

        Assert.Equal(5f, Pc.MiddleTargetX, 3);
        Assert.Equal(2.5f, Pc.EndTargetX, 3);
        Assert.Equal(LevelStart.Y, Route.ControlPoint(1).Position.Y);
        Assert.Equal(LevelEnd.Z, Route.ControlPoint(2).Position.Z);
    }

    [Fact]
    public void A_first_report_of_zero_length_draws_nothing_but_a_later_one_redraws()
    {
        Press();
        Pc.OnTouchMove(Finger);
        Assert.False(Pc.IsGameStart);
        Assert.Empty(Route.routeLinePos);
        Assert.Empty(Route.GetAllLineBall());

        Pc.OnTouchMove(Finger + new Vector2(100, 0));
        // Back at the starting position the target is 0, but the point only eases there: from
        // about 0.83 it keeps five sixths, roughly 0.69. The check therefore asks for less than
        // before, not for zero.
        var before = Route.ControlPoint(1).Position.X;
        Pc.OnTouchMove(Finger);
        Assert.True(Pc.IsGameStart);
        Assert.Equal(0f, Pc.MiddleTargetX);
        Assert.True(Route.ControlPoint(1).Position.X < before); // the redraw pulled it back toward 0
    }

    [Fact]
    public void The_control_points_ease_toward_their_targets_only_sideways()
    {
        Drag(100);
        // one report moves a point 10 × frame time (1/6) of the way
        Assert.Equal(5f / 6f, Route.ControlPoint(1).Position.X, 4);
        Assert.Equal(2.5f / 6f, Route.ControlPoint(2).Position.X, 4);
        Assert.Equal(10f, Route.ControlPoint(1).Position.Z, 4);
    }

    [Fact]
    public void Sampling_puts_one_ball_per_segment_and_the_last_on_the_end_point()
    {
        // Repeating the same report moves the control points further toward their targets, so the
        // sampled curve is clearly bent and a straight line would not pass.
        Drag(100, 100, 100);
        var p0 = Route.ControlPoint(0).Position;
        var p1 = Route.ControlPoint(1).Position;
        var p2 = Route.ControlPoint(2).Position;
        var balls = Route.GetAllLineBall();

        Assert.Equal(10, Route.routeLinePos.Count);
        Assert.Equal(10, balls.Count);
        Assert.Equal(p2, Route.routeLinePos[^1]);
        Assert.Equal(p2, balls[^1].Transform.Position);
        // The weights are (1 − t)², 2t(1 − t) and t² at t = 0.1. Sampling begins there, not at 0,
        // which is why the start point has a separate ball, NotMoveSphere, outside the list of
        // ten.
        var first = 0.81f * p0 + 0.18f * p1 + 0.01f * p2; // t = 0.1 on the quadratic curve
        Assert.True(Vector3.Distance(first, Route.routeLinePos[0]) < 1e-4f);
        Assert.True(Route.NotMoveSphere!.ActiveSelf);
        Assert.Equal(LevelStart, Route.NotMoveSphere.Transform.Position);
    }

    [Fact]
    public void Release_hides_the_line_and_launch_returns_the_balls_but_keeps_the_start_ball()
    {
        // The launch waits for the throwing action, here 0.5 s for either hand, so the 0.6 s below
        // is just long enough to reach it.
        Route.ShotTime.LeftActionTime = Route.ShotTime.RightActionTime = 0.5f;
        Drag(100);
        // Copied because the route empties its own list at launch, and the balls still have to be
        // examined afterwards.
        var balls = Route.GetAllLineBall().ToList();
        Release();
        Assert.All(balls, b => Assert.False(b.ActiveSelf));
        Assert.False(Route.NotMoveSphere!.ActiveSelf);

        Seconds(0.6f);
        Assert.True(Pc.isPlay);
        Assert.Empty(Route.GetAllLineBall());
        Assert.All(balls, b => Assert.Same(Pool.Transform, b.Transform.Parent));
        Assert.True(Route.NotMoveSphere.IsAlive());
        Assert.Equal(11, Pc._moveWayPoints!.Count); // the hand, then every route point
    }

    [Fact]
    public void The_middle_point_starts_at_its_ratio_between_start_and_end_whatever_is_passed()
    {
        Route.middlePointRatio = 0.25f;
        // The second argument is a decoy: the middle comes out as a quarter of the way to (8, 4,
        // 40), which is (2, 1, 10).
        Route.SetControlPointsPos(new Vector3(0, 0, 0), new Vector3(99, 99, 99), new Vector3(8, 4, 40));
        Assert.Equal(new Vector3(2, 1, 10), Route.ControlPoint(1).Position);
    }

    [Fact]
    public void A_route_without_its_control_points_makes_them()
    {
        var bare = new GameObject("Bare").AddComponent<Bezier>();
        bare.SetControlPointsPos(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 4));
        Assert.Equal(3, bare.controlPoints.Count);
        Assert.Equal(new Vector3(0, 0, 2), bare.ControlPoint(1).Position);
    }

    [Fact]
    public void HideBehindLine_from_index_minus_one_changes_no_ball()
    {
        Drag(100);
        var no = new Material { Name = "No" };
        // The start ball is not part of the line, so GetIndexLine gives −1 for it. Passing that on
        // must leave the balls alone instead of tinting the whole line.
        Route.HideBehindLine(-1, no);
        Assert.DoesNotContain(Route.GetAllLineBall(), b => Route.GetBallMeshRenderer(b)?.SharedMaterial == no);
        Assert.Equal(-1, Route.GetIndexLine(Route.NotMoveSphere));
    }
}

/// <summary>Obstacle tints along the aim line.</summary>
public class RouteTintTests : ControllerFixture
{
    private readonly Material _route = new() { Name = "Route" };
    private readonly Material _yes = new() { Name = "Yes" };
    private readonly Material _no = new() { Name = "No" };
    private readonly Material _own = new() { Name = "Own" };

    /// <summary>
    /// Runs before any drag, so the pool's ball template already has a renderer when balls are made
    /// from it. Without one there would be no material to tint or compare.
    /// </summary>
    public RouteTintTests()
    {
        Pc.SphereRoute = _route;
        Pool.entries[0].template!.AddComponent<MeshRenderer>();
    }

    private FlashingController Obstacle(float power, Vector3 at)
    {
        var go = new GameObject("Pane");
        go.Transform.Position = at;
        go.AddComponent<MeshRenderer>().SharedMaterial = _own;
        go.AddComponent<Obstacle>().power = power;
        var f = go.AddComponent<FlashingController>();
        f.MaterialYes = _yes;
        f.MaterialNo = _no;
        Frame(); // Start registers it
        return f;
    }

    [Theory]
    [InlineData(5f, HightLType.Yes)]
    [InlineData(10f, HightLType.None)] // equal to the extra power: no tint
    [InlineData(20f, HightLType.No)]
    public void A_ball_entering_tints_by_the_extra_power_alone(float power, HightLType tint)
    {
        Assets.Scripts.DataModel.Instance.ChargePower = 10f;
        // At x = 50 the obstacle is far from the line, so the distance test cannot tint it and the
        // result comes from BallEntered alone.
        var f = Obstacle(power, new Vector3(50, 0, 0));
        Drag(100);
        var balls = Route.GetAllLineBall();

        f.BallEntered(balls[4]);

        Assert.Equal(tint, f.IsHight);
        // The flag is set even when equal power gives no tint, and it stays until OnHide clears
        // it.
        Assert.True(f.DoNotCare);
        var mr = f.GetComponent<MeshRenderer>()!;
        Assert.Equal(tint == HightLType.None ? _own : tint == HightLType.Yes ? _yes : _no, mr.SharedMaterials[^1]);
        // When the obstacle is too strong, the entering ball and those after it, 4 to 9, take the
        // "No" material. Balls 0 to 3 before the obstacle keep the route's own.
        for (int i = 0; i < balls.Count; i++)
            Assert.Equal(tint == HightLType.No && i >= 4 ? _no : _route, Route.GetBallMeshRenderer(balls[i])!.SharedMaterial);

        f.OnHide();
        Assert.Equal(new Material?[] { _own }, mr.SharedMaterials);
        Assert.False(f.DoNotCare);
    }

    [Fact]
    public void The_distance_test_tints_obstacles_near_a_ball_by_the_full_power_and_clears_far_ones()
    {
        Assets.Scripts.DataModel.Instance.ChargePower = 0f; // full power 10
        // Against the full power of 10, a power of 5 can be passed and one of 50 cannot. The third
        // obstacle would be passable too, but 30 units to the side it must stay untinted.
        var weak = Obstacle(5f, new Vector3(0, 1, 10.5f));
        var strong = Obstacle(50f, new Vector3(0, 1, 14f));
        var far = Obstacle(1f, new Vector3(30, 1, 10));
        Drag(1, 1); // the line is straight down the middle; the second report tests against it

        Assert.Equal(HightLType.Yes, weak.IsHight);
        Assert.Equal(HightLType.No, strong.IsHight);
        Assert.Equal(HightLType.None, far.IsHight);

        // Moving the obstacle does not clear its tint by itself; the next drag report repeats the
        // distance test and removes it.
        weak.Transform.Position = new Vector3(40, 1, 10);
        Pc.OnTouchMove(Finger + new Vector2(2, 0));
        Assert.Equal(HightLType.None, weak.IsHight);

        Release();
        Assert.Equal(HightLType.None, strong.IsHight);
        Assert.Empty(Pc.allHightObstacle);
    }
}
