/*
 * Plays levels through the running game: each test lets a PlayHarness step frames until a level or
 * window is up, makes a throw, then reads the outcome from the model, the controllers and the
 * saved preferences. xUnit builds a new instance of the class per test, so each test gets its own
 * harness and disposes it afterwards. The game's managers are reached through static instances, so
 * the shared "engine" collection matters: it keeps these tests from running in parallel with
 * others in it. A wait must come before each read, because levels and windows appear only as
 * frames pass.
 */
using Assets.Scripts;
using Assets.Scripts.Managers;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Play;

/// <summary>Whole levels played from the first scene with scripted mouse input.</summary>
[Collection("engine")]
public sealed class PlayTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>Throws well wide of the boss, on whichever side has more room.</summary>
    private void ThrowWide()
    {
        // The aim lands 6 units from the boss, across the middle: a boss at 2 gives -4, one at -2
        // gives 4, and one at exactly 0 gives 6.
        float bossX = PlayHarness.Target().Transform.Position.X;
        _play.ThrowTowards(bossX > 0 ? bossX - 6f : bossX + 6f);
    }

    // The claim button is the node "btnGet" of the victory window; claiming closes it.
    private void Claim(Func<bool> done, string what)
    {
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        // The button is looked up inside the lambda, not once beforehand, because claiming closes
        // the window; once the window is dead the lookup yields null instead of touching it.
        _play.ClickUntil(() => UISuccess.Instance.IsAlive() ? UISuccess.Instance!.Transform.FindDeep("btnGet")?.GameObject.GetComponent<Engine.UI.Button>() : null,
            done, what);
    }

    [Fact]
    public void A_fresh_store_enters_level_1_with_the_camera_on_the_level()
    {
        _play.WaitForLevel();

        Assert.Equal(1, _play.Model.CurrentLevel);
        var row = _play.Model.CurrentLevelInfo!;
        // CurrentLevel is the number the player has reached, while TrueCurrentLevel holds the ID
        // of the table row being played; later levels need not have the two equal.
        Assert.Equal(row.ID, _play.Model.TrueCurrentLevel);
        // the chapter scene's route says its first levels play in table order: level 1 is row 1
        Assert.Equal(1, row.ID);
        Assert.Equal(row.SceneID, GameManager.Instance.scenesName);
        Assert.Equal("Node_Cam", Camera.Main!.Transform.Parent!.GameObject.Name);
        Assert.NotEqual(LevelManager.Instance.controlPoint[0], LevelManager.Instance.controlPoint[2]);
        // -1 means no bonus level is chosen; a bonus level has an index of 0 or more.
        Assert.Equal(-1, _play.Model.TrueRewardLevel);
    }

    [Fact]
    public void A_straight_throw_wins_level_1_and_claiming_pays_and_enters_level_2()
    {
        _play.WaitForLevel();
        int gold = _play.Model.TotalGold, keys = _play.Model.KeyNum;

        _play.ThrowAtTarget();
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        // Read before the claim, because the keys won sit in this temporary counter until claiming
        // adds them to KeyNum.
        int keysWon = PlayerController.Instance.TempKeyNum;
        // the weapon comes to rest long after the boss went down: the level is already won
        _play.Step(300);
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));
        Assert.Equal(DataModel._stauts.second, _play.Model.losepop);

        Claim(() => _play.Model.CurrentLevel == 2, "level 2 to be entered");
        _play.WaitForLevel();

        Assert.True(_play.Model.TotalGold >= gold + 50, $"gold went from {gold} to {_play.Model.TotalGold}");
        // The default of -1 makes a key that was never saved fail the comparison.
        Assert.Equal(_play.Model.TotalGold, Engine.Storage.PlayerPrefs.GetInt("TotalGold", -1));
        Assert.Equal(keys + keysWon, _play.Model.KeyNum);
        Assert.Equal(2, Engine.Storage.PlayerPrefs.GetInt("CurrentLevel", -1));
        // Entering level 2 puts losepop back to first; the win had left it at second.
        Assert.Equal(DataModel._stauts.first, _play.Model.losepop);
    }

    [Fact]
    public void A_wide_throw_loses_after_the_failure_pause_and_forfeits_what_it_collected()
    {
        _play.WaitForLevel();
        // These totals are the baseline: a loss must leave both unchanged and set the temporary
        // counters to zero.
        int gold = _play.Model.TotalGold, keys = _play.Model.KeyNum;

        ThrowWide();
        _play.WaitForWindow(DataModel.UI.UI_LOSE, 3000);

        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS));
        var player = PlayerController.Instance;
        Assert.Equal((0, 0, 0), (player.TempCollectNum, player.TempKeyNum, player.TempHitBossNum));
        Assert.Equal((gold, keys), (_play.Model.TotalGold, _play.Model.KeyNum));
        Assert.Equal(1, _play.Model.CurrentLevel);

        // the level is decided: a late victory changes nothing
        _play.Model.SuccessLoseJudge();
        _play.Step(2);
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS));
    }

    [Fact]
    public void The_defeat_window_waits_for_the_failure_animation()
    {
        _play.WaitForLevel();
        ThrowWide();
        // -1 stands for "not seen yet". The wait's condition doubles as a probe that stores the
        // frame number once, at the first sight of the failure state, so later frames in that
        // state don't move it.
        int failureAt = -1;
        _play.StepUntil(() =>
        {
            if (failureAt < 0 && PlayerController.Instance.playerAnima.IsAlive()
                && PlayerController.Instance.playerAnima!.GetInteger("PlayerState") == PlayerController.STATE_FAILURE)
                failureAt = _play.Frames;
            return PlayHarness.IsShowing(DataModel.UI.UI_LOSE);
        }, "the defeat window", 3000);

        Assert.True(failureAt >= 0, "the failure animation never started");
        // 0.8 s at 60 frames a second, and the window's own first frame
        Assert.InRange(_play.Frames - failureAt, 48, 52);
    }

    [Fact]
    public void A_relaunch_reopens_the_same_level_row_without_a_new_choice()
    {
        _play.Model.CurrentLevel = 7;
        // Clearing the row to -1 makes the first relaunch choose one for level 7. The second
        // relaunch happens without clearing it, so the same row and layout must come back.
        _play.Model.TrueCurrentLevel = -1;
        _play.Relaunch();
        _play.WaitForLevel();
        int row = _play.Model.TrueCurrentLevel;
        var layout = LevelManager.Instance.PrefabScene!.Name;

        _play.Relaunch();
        _play.WaitForLevel();

        Assert.Equal(7, _play.Model.CurrentLevel);
        Assert.Equal(row, _play.Model.TrueCurrentLevel);
        Assert.Equal(layout, LevelManager.Instance.PrefabScene!.Name);
        Assert.Empty(GameManager.Instance.AlreadyLevels);
    }

    [Fact]
    public void Winning_level_20_enters_a_bonus_level_with_three_throws()
    {
        _play.Model.CurrentLevel = 20;
        _play.Model.TrueCurrentLevel = -1;
        _play.Relaunch();
        _play.WaitForLevel();
        var events = new List<string>();
        // Subscribed once level 20 is already up, so only events from its win onwards are
        // collected.
        StatisticManager.Instance.DOTEventHandler += (key, _, _) => events.Add(key);

        _play.ThrowAtTarget();
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        var player = PlayerController.Instance;
        Claim(() => player.IsRewardScenes && _play.Model.TrueRewardLevel >= 0, "the bonus level to be entered");
        _play.WaitForLevel();
        Assert.Single(events, e => e == "level_enter_bonus");
        // A bonus level does not advance the level number: it is still 20 while the bonus scene is
        // played.
        Assert.Equal(20, _play.Model.CurrentLevel);
        Assert.Equal(_play.Model.CurrentLevelInfo!.SceneID, GameManager.Instance.scenesName);

        for (int throwNo = 1; throwNo <= 3; throwNo++)
        {
            _play.ThrowAtTarget();
            int expected = throwNo;
            // The counter wraps at three, so the awaited values are 1, 2 and then 0. The defeat
            // window must also be absent, since a bonus throw is not a lost level.
            _play.StepUntil(() => player._playNum == expected % 3 && !PlayHarness.IsShowing(DataModel.UI.UI_LOSE), $"bonus throw {throwNo} to be counted", 3000);
            // the release holds the finger up until the next weapon is in hand
            if (throwNo < 3) _play.StepUntil(() => !player._isMouseUp, $"the weapon back in hand after bonus throw {throwNo}", 3000);
        }
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS, 3000);
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));
    }
}
