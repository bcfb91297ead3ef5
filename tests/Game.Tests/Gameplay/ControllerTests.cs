/*
 * Plays whole throws against a PlayerController and checks the state it reaches at each stage:
 * arming, release, the wait in the hand, flight, and failure or bonus payout. A throw goes through
 * press, drag and release, and the inherited helpers Press, Drag, Release and ThrowInFrame drive
 * it while Frame and Seconds let time pass. Timed rules are checked just before and just after
 * their limit, so the order and length of those calls matter. Buffers and levels are set on the
 * shared DataModel instance, and bonus tests switch IsRewardScenes on before they act.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Gameplay;

public class ControllerTests : ControllerFixture
{
    /// <summary>
    /// The two delays differ, so a swapped lookup fails the test. 0.01 lies just past the boundary
    /// and already gives state 2 with the right delay 0.3, while 0 and -4 both give state 16 with
    /// the left delay 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 16, 0.7f)]   // straight ahead counts as the left-hand throw
    [InlineData(0.01f, 2, 0.3f)]
    [InlineData(-4f, 16, 0.7f)]
    public void The_throwing_hand_follows_the_side_of_the_middle_point(float middleX, int state, float delay)
    {
        Route.ShotTime.LeftActionTime = 0.7f;
        Route.ShotTime.RightActionTime = 0.3f;
        Drag(100);
        var p = Route.ControlPoint(1).Position;
        // Only x is replaced, and only after the drag, so the release has to judge the side from
        // this value and not from the one the drag left there.
        Route.ControlPoint(1).Position = new Vector3(middleX, p.Y, p.Z);

        Release();

        Assert.Equal(state, Pc.thorwAnimationId);
        Assert.Equal(state, State(PlayerAnim));
        Assert.Equal(delay, Pc.showTime);
    }

    [Fact]
    public void With_no_throw_delay_the_weapon_leaves_in_the_release_frame()
    {
        ThrowInFrame(100);

        Assert.True(Pc.isPlay);
        Assert.True(Pc.HasFinished);
        Assert.False(Pc.IsGameStart);
        // The path starts exactly at the hand and the weapon is still on that first point, so the
        // launch frame itself moves nothing.
        Assert.Equal(Hand.Position, Pc._moveWayPoints![0]);
        Assert.Equal(Hand.Position, W.Transform.Position);
        Assert.Equal(15f, W.Speed); // the route's base speed with no charge
    }

    [Fact]
    public void A_throw_delay_holds_the_weapon_in_the_hand_until_it_runs_out()
    {
        // Both delays are set, so the result does not depend on which hand the drag picks. The
        // checks come after 0.4 s and 0.6 s, either side of the 0.5 s delay.
        Route.ShotTime.LeftActionTime = Route.ShotTime.RightActionTime = 0.5f;
        W.PoY = 0.1f;
        ThrowInFrame(100);

        Seconds(0.4f);
        Assert.False(Pc.isPlay);
        // While it waits, the weapon sits at the hand raised by its own PoY, here 0.1.
        Assert.Equal(Hand.Position + new Vector3(0, 0.1f, 0), W.Transform.Position);
        Seconds(0.2f);
        Assert.True(Pc.isPlay);
    }

    [Fact]
    public void A_tap_without_a_move_does_not_throw_and_the_next_touch_arms_again()
    {
        Press();
        Release();
        Frame();
        Assert.False(Pc.isPlay);
        // The release flag must not stay set after an empty tap, or the next touch could be taken
        // for one already released.
        Assert.False(Pc._isMouseUp);

        ThrowInFrame(80);
        Assert.True(Pc.isPlay);
    }

    [Fact]
    public void After_the_release_of_an_ordinary_throw_every_touch_is_ignored()
    {
        ThrowInFrame(100);
        // This is a copy, so a later change to the controller's own list would show up in the
        // comparison at the end.
        var line = Pc._moveWayPoints!.ToList();

        // The second drag goes the other way and further, so it would give a different path if it
        // were accepted.
        Drag(-150);
        Release();
        Frame();

        Assert.False(Pc._isStart);
        Assert.Empty(Route.routeLinePos);
        Assert.Equal(line, Pc._moveWayPoints);
    }

    /// <summary>
    /// Each row raises one flag alone, which proves that any one of the three is enough to block
    /// arming.
    /// </summary>
    [Theory]
    [InlineData(nameof(PlayerController._isadmitShoot))]
    [InlineData(nameof(PlayerController.IsShowUpController))]
    [InlineData(nameof(PlayerController.HasFinished))]
    public void A_blocked_controller_does_not_arm(string flag)
    {
        switch (flag)
        {
            case nameof(PlayerController._isadmitShoot): Pc._isadmitShoot = true; break;
            case nameof(PlayerController.IsShowUpController): Pc.IsShowUpController = true; break;
            default: Pc.HasFinished = true; break;
        }
        Drag(100);
        Assert.False(Pc._isStart);
        Assert.False(Pc.IsGameStart);
        Assert.False(Pc.IsMoveBegan);
    }

    [Fact]
    public void A_throw_still_flying_after_the_game_over_time_fails_once()
    {
        ThrowInFrame(100); // it keeps going past the last point, so the stall test never fires

        // The checks fall at 2.9 s and 3.1 s, either side of a three-second limit on the flight.
        Seconds(2.9f);
        Assert.False(Pc.GoThroughFailure);
        Seconds(0.2f);
        Assert.True(Pc.GoThroughFailure);
        Assert.True(Pc.IsStopMove);
        Assert.False(PlayerAnim.applyRootMotion);
        Assert.Equal(12, State(PlayerAnim));
        Assert.Equal(13, State(BossAnim));
        Assert.True(Boss.GetComponent<SwitchAnimator>()!.Dead);
        Assert.Equal(1, Pc.PlayerTargetLevel);

        // PlayerTargetLevel is compared before and after this direct call, because a failure that
        // ran twice could count the level twice.
        Pc.FailureAnimation(); // a later report of the same throw changes nothing
        Assert.Equal(1, Pc.PlayerTargetLevel);
    }

    [Fact]
    public void A_won_throw_is_never_declared_failed()
    {
        ThrowInFrame(100);
        // Victory is set during the flight, and 3.2 s then carries the throw past the limit that
        // fails an undecided one.
        Pc.IsVictory = true;
        Seconds(3.2f);
        Assert.False(Pc.GoThroughFailure);
        Assert.NotEqual(12, State(PlayerAnim));
    }

    [Fact]
    public void A_weapon_that_stops_fails_the_throw_at_the_next_stall_check()
    {
        ThrowInFrame(100);
        // A few frames of normal flight come first, to show that a moving weapon is not taken for
        // a stalled one.
        Frame(6);
        Assert.False(Pc.IsStopMove);

        Pc.IsTerminated = true; // a collision handed it to physics, and it lies still
        Frame(14);

        Assert.True(Pc.IsStopMove);
        Assert.True(Pc.GoThroughFailure);
    }

    [Fact]
    public void In_a_bonus_level_a_failed_throw_rearms_and_the_third_ends_with_the_payout()
    {
        Pc.IsRewardScenes = true;
        // The bonus flag has to be set before ShowArms, so that the weapon set-up already runs as
        // a bonus level.
        Pc.ShowArms();
        for (int throwNo = 1; throwNo <= 3; throwNo++)
        {
            if (!Pc.Weapon.IsAlive()) W = GiveWeapon(); // no weapon table here: a fresh one by hand
            ThrowInFrame(100);
            Assert.True(Pc.isPlay);
            Assert.Equal(throwNo, Pc._playNum);
            // Ending the flight by hand leaves the weapon lying still, so the stall check ends
            // this throw and not the time limit.
            Pc.IsTerminated = true;
            Frame(14); // stalls
            Frame(20); // the next throw waits a while in the hand
            if (throwNo < 3)
            {
                // After the first and second throw the controller is armed again with neither
                // payout nor failure.
                Assert.False(Pc.isPlay);
                Assert.True(Pc._isStartBegan);
                Assert.False(Pc.IfAward);
                Assert.False(Pc.GoThroughFailure);
                // The flag was raised by the test, so the test lowers it again; otherwise the next
                // throw would begin as already ended.
                Pc.IsTerminated = false;
            }
        }
        Assert.True(Pc._isOverAward);
        Assert.True(Pc.IfAward);
        // The count reaches 3 during the last flight and is back at 0 once the payout has run.
        Assert.Equal(0, Pc._playNum);
        Assert.False(Pc.GoThroughFailure);
        Assert.Equal(DataModel._stauts.second, DataModel.Instance.losepop); // the victory flow ran

        Drag(100); // the bonus throws are used up
        Assert.False(Pc._isStart);
    }

    /// <summary>
    /// A slot holds the number of a BufferType, and -1 means empty. Golden 5 therefore gives
    /// WeaponFilm, and 0 in either common slot gives TimeSlow.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, -1, new BufferType[0])]
    [InlineData(5, -1, -1, new[] { BufferType.WeaponFilm })]
    [InlineData(-1, 0, -1, new[] { BufferType.TimeSlow })]
    [InlineData(-1, -1, 0, new[] { BufferType.TimeSlow })]
    [InlineData(1, 7, 4, new[] { BufferType.WeaponBite, BufferType.WeaponAdsorb, BufferType.NPCComn })]
    [InlineData(0, 1, 3, new BufferType[0])] // a golden id in a common slot and the reverse count for nothing
    public void IsBuffer_reads_the_golden_slot_for_golden_buffers_and_either_common_slot_for_the_rest(int golden, int com1, int com2, BufferType[] held)
    {
        var data = DataModel.Instance;
        data.WeaponBufferGolden = golden;
        data.WeaponBufferCom1 = com1;
        data.WeaponBufferCom2 = com2;
        // Every enum value is asked about, so a row also fails when a buffer it does not list is
        // reported as held.
        foreach (var b in Enum.GetValues<BufferType>())
            Assert.Equal(held.Contains(b), Pc.IsBuffer(b));
    }

    [Fact]
    public void Slow_time_runs_from_the_first_drawn_line_to_the_release_only()
    {
        DataModel.Instance.WeaponBufferCom2 = (int)BufferType.TimeSlow;
        var walker = new GameObject("Walker").AddComponent<SwitchAnimator>();
        // The walker is put in the list by hand so that the slowdown can be seen on a character as
        // well as on the global time scale.
        Pc.BossSwitchAnimator.Add(walker);

        Press();
        Assert.Equal(1f, Time.TimeScale);
        // The press alone leaves time at 1. The first move draws the line and drops both the time
        // scale and the walker to 0.25.
        Pc.OnTouchMove(Finger + new Vector2(50, 0));
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(0.25f, walker.TimeSpeed);
        Release();

        Assert.Equal(1f, Time.TimeScale);
        // The release also empties the list, so the walkers are not kept for a later slowdown, and
        // IsTimeBufferPlayer records that the buffer was used.
        Assert.Empty(Pc.BossSwitchAnimator);
        Assert.True(Pc.IsTimeBufferPlayer);
    }

    [Fact]
    public void Slow_time_does_nothing_in_a_bonus_level()
    {
        DataModel.Instance.WeaponBufferCom1 = (int)BufferType.TimeSlow;
        Pc.IsRewardScenes = true;
        // The same buffer is held as in an ordinary level, so the bonus flag alone has to keep the
        // time scale at 1.
        Pc.ShowArms();
        Drag(50, 60);
        Assert.Equal(1f, Time.TimeScale);
        Release();
        Assert.False(Pc.IsTimeBufferPlayer);
    }

    [Fact]
    public void Darkness_waits_for_the_release_and_the_first_contact_brings_the_light_back()
    {
        // The light is found by its tag, and its child is what gets switched off and on. The
        // renderer takes part because it is listed in CloseAllHight.
        var sun = new GameObject("Sun") { Tag = "DirectionalLight" };
        var lamp = new GameObject("Lamp", sun.Transform);
        var hightRoot = new GameObject("CloseHight").AddComponent<CloseHight>();
        var bossLook = new GameObject("BossLook").AddComponent<MeshRenderer>();
        bossLook.SharedMaterial = new Material();
        hightRoot.CloseAllHight.Add(bossLook);

        Pc.ItsDark();
        Assert.Equal(0f, RenderSettings.AmbientIntensity);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(Color.Black, bossLook.SharedMaterial!.Color);

        Pc.ItsDaybreak();
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(Color.White, bossLook.SharedMaterial!.Color);

        ThrowInFrame(100);
        // The throw has been launched by now, so the same call that darkened the scene above must
        // leave the ambient light at 1 and the lamp on.
        Pc.ItsDark();
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void Update_callbacks_run_every_frame_in_order_until_removed()
    {
        var seen = new List<string>();
        Action a = () => seen.Add("a"), b = () => seen.Add("b");
        Pc.AddUpdateFunc(a);
        Pc.AddUpdateFunc(b);
        Frame();
        Pc.DeleteUpdateFunc(a);
        Frame();
        // The first frame adds a and b in the order they were registered; with a removed, the
        // second adds only b.
        Assert.Equal(new[] { "a", "b", "b" }, seen);
    }

    [Fact]
    public void The_player_returns_to_idle_once_the_throw_animation_has_played_through()
    {
        // A real state machine is needed here because the return to idle depends on how far the
        // throw state has played. State 16 is entered from any state without blending, so its
        // second starts with the throw.
        var states = new Engine.Animation.AnimatorController();
        states.AddParameter("PlayerState", Engine.Animation.AnimatorParameterType.Int);
        states.DefaultState = states.AddState("Idle", null);
        states.AddAnyStateTransition(states.AddState("Throw", null), "PlayerState", 16, 0f); // one second long
        PlayerAnim.runtimeAnimatorController = states;

        ThrowInFrame(-100); // left-hand
        Assert.True(Pc.shotPlay);
        // The state is read at 0.9 s and 1.2 s, either side of the one-second animation.
        // PlayerState then goes to 1 and shotPlay is cleared.
        Seconds(0.9f);
        Assert.Equal(16, State(PlayerAnim));
        Seconds(0.3f);
        Assert.Equal(1, State(PlayerAnim));
        Assert.False(Pc.shotPlay);
    }

    [Fact]
    public void Leaving_a_bonus_level_without_keys_goes_on_to_the_next_ordinary_level()
    {
        var data = DataModel.Instance;
        data.CurrentLevel = 21;
        data.TrueRewardLevel = 2;
        Pc.IsRewardScenes = true;

        // Level 21 moves on to 22, and TrueRewardLevel goes from 2 to -1, so the finished bonus
        // level is no longer pending.
        Pc.SettingRewardScenes();

        Assert.False(Pc.IsRewardScenes);
        Assert.Equal(22, data.CurrentLevel);
        Assert.Equal(-1, data.TrueRewardLevel);
    }

    [Fact]
    public void Mouse_input_reaches_the_throw_except_when_it_starts_on_the_interface()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.CanvasScaler>();
        var button = new GameObject("Button", canvas.Transform);
        var rect = button.AddComponent<Engine.UI.RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Engine.UI.Image>();
        button.AddComponent<Engine.UI.Button>();
        var input = TavikFramework.Input.InputControlManager.Instance;
        // The order matters: the input manager has to be installed first, because the controller
        // subscribes to its touch service during its own Install.
        input.Install();
        Pc.Install(); // listens to the touch service installed above
        W = GiveWeapon();
        Pc.AddUpdateFunc(input.InputUpdateHandler); // the level's per-frame input step
        // Queues one raw mouse state and runs one frame, so each call is exactly one input step.
        // Down, moved while down, and up make a press, a drag and a release.
        void Mouse(Vector2 at, bool down)
        {
            Host.Enqueue(new Engine.Input.RawInput { MousePosition = at, LeftButton = down });
            Frame();
        }

        var onButton = new Vector2(270, 480);
        Mouse(onButton, true);
        // This is the same 100-unit drag as the one below, so only the point where the press began
        // can explain the different outcome.
        Mouse(onButton + new Vector2(100, 0), true);
        Mouse(onButton + new Vector2(100, 0), false);
        Assert.False(Pc.IsMoveBegan);
        Assert.False(Pc.isPlay);

        var free = new Vector2(270, 100);
        Mouse(free, true);
        Mouse(free + new Vector2(100, 0), true);
        Assert.True(Pc.IsGameStart);
        Mouse(free + new Vector2(100, 0), false);
        Assert.True(Pc.isPlay); // launched in the release frame
    }

    [Fact]
    public void A_bonus_throw_after_one_that_timed_out_is_not_taken_for_stopped_at_its_launch()
    {
        Pc.IsRewardScenes = true;
        Pc.ShowArms();
        W = GiveWeapon();
        ThrowInFrame(100);
        // The 3.05 s runs just past the three-second limit, so this throw ends by time and not by
        // a stall.
        Seconds(3.05f); // still flying when the game-over time runs out
        Assert.False(Pc.isPlay);

        W = GiveWeapon();
        Frame(20);
        ThrowInFrame(100);
        // Five frames into the second flight, stall data left over from the first throw would show
        // as IsStopMove or a cleared isPlay.
        Frame(5);
        Assert.True(Pc.isPlay);
        Assert.False(Pc.IsStopMove);
        Assert.Equal(2, Pc._playNum);
    }
}
