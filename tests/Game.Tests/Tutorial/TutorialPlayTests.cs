/*
 * Plays the first tutorial hints end to end: the harness runs the game, the tests queue raw mouse
 * input, step frames and then read the live screens, the player controller and the saved record.
 * Input is queued first and takes effect as frames are stepped, so each check follows a step. The
 * tests cover closing the boss hint by a tap or by the drag that throws, the record surviving a
 * restart, and the way from level 2 to the hint on level 3.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Play;

namespace Game.Tests.Tutorial;

/// <summary>The first tutorial stage in the running game, from a fresh store.</summary>
[Collection("engine")]
public sealed class TutorialPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own harness,
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    private static bool OverlayShowing => PlayHarness.IsShowing(DataModel.UI.UI_NewPlayer);

    private static GameObject Boss() => PlayHarness.InLevel("Boss") ?? throw new Xunit.Sdk.XunitException("level 1 has no boss");

    private void Touch()
    {
        // Up, down, up at one point: the first input brings the pointer there with the button
        // released, so the second counts as a new press, and the equal positions keep it from
        // being a drag.
        var p = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        _play.Host.Enqueue(new RawInput { MousePosition = p, LeftButton = false });
        _play.Host.Enqueue(new RawInput { MousePosition = p, LeftButton = true });
        _play.Host.Enqueue(new RawInput { MousePosition = p, LeftButton = false });
        _play.Step(3);
    }

    [Fact]
    public void Level_one_points_at_the_boss_a_touch_ends_the_hint_and_the_throw_then_wins()
    {
        _play.WaitForLevel();
        _play.StepUntil(() => OverlayShowing, "the boss hint to show", 120);
        _play.Step(2);
        var stage = Assert.IsType<No1Level_NewPlayer>(PlayerController.Instance.NewPlayer);

        // the pointer sits above the boss's feet on screen, within the boss's height
        var boss = Camera.Main!.WorldToScreenPoint(Boss().Transform.Position);
        // The boss's position is at its feet, so 1.8 units higher stands for the head. Screen Y
        // grows upwards, which makes the feet the lower bound; 40 pixels of slack are allowed
        // above the head.
        var head = Camera.Main.WorldToScreenPoint(Boss().Transform.Position + new Vector3(0f, 1.8f, 0f));
        var pointer = stage.TargetImg!.Transform.Position;
        Assert.InRange(pointer.X, boss.X - 5f, boss.X + 5f);
        Assert.InRange(pointer.Y, boss.Y, head.Y + 40f);
        Assert.Equal(_play.Model.GetLanguage("Guide_Boss"), UINewPlayer.Instance!.Txt_Content!.Value);

        Touch();
        Assert.False(OverlayShowing);
        Assert.Null(PlayerController.Instance.NewPlayer);
        Assert.Equal("1", _play.Model.OverNewPlayerStage);
        // a tap with no drag: the play screen's prompt, hidden under the hint, is back
        Assert.True(UIMain.Instance!._uiprompt!.ActiveInHierarchy);

        _play.ThrowTowards(Boss().Transform.Position.X);
        // Waiting for either outcome ends the wait on a loss too, so the next assertion reports
        // the loss instead of the wait running out.
        _play.StepUntil(() => PlayerController.Instance.IsVictory || PlayHarness.IsShowing(DataModel.UI.UI_LOSE), "level 1 to be decided", 900);
        Assert.True(PlayerController.Instance.IsVictory);
    }

    // The hands that may show over level 1: the hint's pointer and its drag hand, and the play screen's prompt hand.
    private static int HandsShowing()
    {
        // ActiveInHierarchy also takes the parents into account, so a hand that is switched on
        // under a hidden panel is not counted.
        var overlay = UINewPlayer.Instance!;
        var promptHand = UIMain.Instance!._uiprompt!.Transform.GetChild(0);
        return new[] { overlay.Img_Mouse!.GameObject, overlay.Img_No1Mouse!.GameObject, promptHand.GameObject }.Count(g => g.ActiveInHierarchy);
    }

    [Fact]
    public void The_press_that_closes_the_boss_hint_goes_on_as_the_aim_and_the_first_drag_throws()
    {
        _play.WaitForLevel();
        _play.StepUntil(() => OverlayShowing, "the boss hint to show", 120);
        _play.Step(2);
        Assert.Equal(1, HandsShowing());
        Assert.True(UINewPlayer.Instance!.Img_No1Mouse!.GameObject.ActiveInHierarchy, "the boss hint does not show the drag");

        // one press-drag-release, started on the hint's cover
        var pc = PlayerController.Instance;
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        // Dividing the boss's world X by EndXPerPixel gives the sideways drag in pixels that aims
        // at it. The drag also climbs from 0.25 to 0.40 of the screen height.
        var to = from + new Vector2((Boss().Transform.Position.X) / PlayHarness.EndXPerPixel, Screen.Height * 0.15f);
        _play.Host.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        // No release is queued here: the button has to stay down so that the press which closes
        // the hint is the same one that aims.
        _play.Host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        _play.Step(2);
        Assert.False(OverlayShowing);
        Assert.Equal("1", _play.Model.OverNewPlayerStage);
        for (int i = 1; i <= 20; i++) _play.Host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / 20f), LeftButton = true });
        // The pointer rests at the target but moves by half a pixel on alternate inputs. With the
        // 20 inputs of the drag this makes 60, which matches the 60 steps below.
        for (int i = 0; i < 40; i++) _play.Host.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        _play.Step(60);
        Assert.True(pc.IsGameStart, "the first drag did not aim");
        Assert.False(UIMain.Instance!._uiprompt!.ActiveSelf, "the drag did not take the prompt away");
        _play.Host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });
        _play.StepUntil(() => pc.IsVictory || PlayHarness.IsShowing(DataModel.UI.UI_LOSE), "level 1 to be decided", 900);
        Assert.True(pc.IsVictory);
    }

    [Fact]
    public void A_finished_hint_stays_away_after_the_app_restarts()
    {
        _play.WaitForLevel();
        _play.StepUntil(() => OverlayShowing, "the boss hint to show", 120);
        Touch();
        Assert.Equal("1", _play.Model.OverNewPlayerStage);

        _play.Relaunch();
        _play.WaitForLevel();
        Assert.Equal(1, _play.Model.CurrentLevel);
        // The level is still 1, where the hint would show on a fresh store, so these frames give
        // it time to appear wrongly. The saved record alone keeps it away.
        _play.Step(90);
        Assert.False(OverlayShowing);
        Assert.Null(PlayerController.Instance.NewPlayer);
        Assert.Equal("1", _play.Model.OverNewPlayerStage);
    }
    [Fact]
    public void Winning_level_2_enters_level_3_with_the_microwave_hint()
    {
        _play.WaitForLevel();
        // The values are stored while the game is up and take effect through the relaunch. Stage 1
        // is marked as finished so that its hint does not get in the way.
        Engine.Storage.PlayerPrefs.SetInt("CurrentLevel", 2);
        Engine.Storage.PlayerPrefs.SetString("OverNewPlayerStage", "1");
        _play.Relaunch();
        _play.WaitForLevel();
        Assert.Equal(2, _play.Model.CurrentLevel);

        _play.ThrowTowards(Boss().Transform.Position.X);
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        // The button is looked up anew through a delegate, which gives null while the success
        // screen is not alive, and the clicking goes on until the level has changed.
        _play.ClickUntil(() => UISuccess.Instance.IsAlive() ? UISuccess.Instance!.Transform.FindDeep("btnGet")?.GameObject.GetComponent<Button>() : null,
            () => _play.Model.CurrentLevel == 3, "level 3 to be entered");
        _play.WaitForLevel();

        // the level entry closes the (absent) buffer choice, which starts the prop hints in turn
        _play.StepUntil(() => OverlayShowing, "the microwave hint to show", 120);
        Assert.IsType<No3Level_NewPlayer>(PlayerController.Instance.NewPlayer);
    }
}
