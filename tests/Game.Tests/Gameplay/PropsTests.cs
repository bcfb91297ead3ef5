/*
 * Exercises four small scene components: a spinner, an orbiter, a turntable and a settings panel.
 * The tests build the objects by hand, advance the engine with Runtime.Step or the inherited Frame
 * helper, and then read yaw angles, positions, tween states or the controller's callback list. A
 * new controller exists before each test body runs, because xUnit constructs the class once per
 * test.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tests.Gameplay;

public sealed class PropsTests : GameTestBase
{
    private readonly PlayerController _pc;

    public PropsTests() => _pc = new GameObject("Controller").AddComponent<PlayerController>();

    /// <summary>
    /// Adding 360 before the remainder folds negative angles into 0 to 360, so -90 reads as 270.
    /// </summary>
    private static float Yaw(Transform t) => (MathUtil.ToEulerDegrees(t.Rotation).Y + 360f) % 360f;

    // The spinner and the orbiter step per frame whatever the frame's length; the turntable follows game time.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void Spinners_and_orbiters_turn_a_fixed_step_per_frame_and_the_turntable_by_game_time(float frame)
    {
        var spinner = new GameObject("Spinner");
        // Kept inactive until Speed is set, so activation already finds 3.
        spinner.SetActive(false);
        spinner.AddComponent<Spining>().Speed = 3f;
        spinner.SetActive(true);

        var orbiter = new GameObject("Orbiter");
        orbiter.Transform.Position = new Vector3(5, 1, 0);
        var orbit = orbiter.AddComponent<Canmerrotate>();
        // The circle's centre: from (5, 1, 0) the orbiter is 3 units away in the ground plane.
        orbit.Weapon = new Vector3(2, 0, 0);

        var table = new GameObject("Turntable");
        table.AddComponent<Rotate>();

        Runtime.Step(frame); // starts everyone
        // Baselines are read after the starting step, so only the nine later steps are measured.
        float spun = Yaw(spinner.Transform), turned = Yaw(table.Transform);
        orbit.IsRotate = true;
        float start = Time.GameTime;
        for (int i = 0; i < 9; i++) Runtime.Step(frame);

        Assert.Equal(spun + 27f, Yaw(spinner.Transform), 2);
        var p = orbiter.Transform.Position;
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(3f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(2, 0)), 3); // stays on its circle
        Assert.Equal(90f, MathF.Abs(MathF.Atan2(p.Z, p.X - 2f)) * 180f / MathF.PI, 2); // 9 × 10 degrees
        // Elapsed game time sets the expectation: 0.15 s would give 15 degrees, 0.45 s gives 45.
        Assert.Equal((turned + 100f * (Time.GameTime - start)) % 360f, Yaw(table.Transform), 1);
    }

    [Fact]
    public void A_spinner_stops_when_destroyed_while_the_controller_keeps_running_its_other_callbacks()
    {
        var spinner = new GameObject("Spinner").AddComponent<Spining>();
        int others = 0;
        // Shares the callback list with the spinner; 3 + 3 calls show that the removal cost it no
        // frame.
        _pc.AddUpdateFunc(() => others++);
        Frame(3);
        EngineObject.Destroy(spinner.GameObject);
        Frame(3);

        Assert.Equal(6, others);
        Assert.DoesNotContain(_pc.UpdateFuncs, f => f.Target == spinner);
    }

    [Fact]
    public void The_settings_panel_plays_its_opening_tweens_and_the_exit_button_its_closing_ones()
    {
        var panel = new GameObject("CatSetting");
        panel.SetActive(false);
        var content = new GameObject("Content", panel.Transform);
        TweenAnimation Anim(string id)
        {
            var a = new GameObject("Anim" + id, content.Transform).AddComponent<TweenAnimation>();
            a.id = id;
            a.endValueV3 = new Vector3(0, 100, 0);
            return a;
        }
        var opening = Anim("1");
        var closing = Anim("2");
        var exit = new GameObject("Exit", panel.Transform).AddComponent<Button>();
        var setting = panel.AddComponent<CatSetting>();
        setting.btnExit = exit;
        panel.SetActive(true);
        // Runs the panel's start-up, after which both tweens exist but only id "1" plays.
        Frame();

        Assert.Equal(2, setting.Anims.Count);
        Assert.True(opening.Tween!.IsPlaying);
        Assert.False(closing.Tween!.IsPlaying);
        exit.OnClick.Invoke();
        Assert.True(closing.Tween!.IsPlaying);
    }
}
