using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.Replay;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Play;

namespace Game.Tests.Replay;

/// <summary>The throw played again in the running game: from the victory window, and after a session that did other things first.</summary>
[Collection("engine")]
public sealed class ReplayPlayTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    private static Button? VictoryButton(string name) =>
        UISuccess.Instance.IsAlive() ? UISuccess.Instance!.Transform.FindDeep(name)?.GameObject.GetComponent<Button>() : null;

    private static string Analytics(string dataDir)
    {
        var f = Path.Combine(dataDir, "analytics.jsonl");
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }

    private void WinAndWait()
    {
        _play.WaitForLevel();
        _play.StepUntil(Assets.Scripts.Play.PlayDriver.Playable, "the hand to be ready");
        _play.ThrowAtTarget();
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        _play.Step(120); // the window's count and coins
    }

    // Level 1 as a new player meets it (the tutorial's hint), or a second-chapter level with three
    // buffers held (explode, and two common ones) and upgrades bought: the recording carries them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_victory_windows_replay_ends_as_the_throw_did_and_pays_nothing(bool equipped)
    {
        if (equipped)
        {
            _play.Model.CurrentLevel = 22;
            _play.Model.TrueCurrentLevel = -1;
            _play.Model.OverNewPlayerStage = "1-2-3-4-5-6";
            _play.Model.WeaponBufferGolden = 1;
            _play.Model.WeaponBufferCom1 = 4;
            _play.Model.WeaponBufferCom2 = 2;
            _play.Model.PlayerSpeedLevel = 3;
            _play.Model.PlayerPowerLevel = 2;
            _play.Relaunch();
        }
        WinAndWait();
        var record = ThrowRecorder.Last ?? throw new Xunit.Sdk.XunitException("the throw was not recorded");
        Assert.NotEqual(ThrowOutcome.Lost, record.Outcome);
        if (equipped) Assert.Contains(new StoredValue("WeaponBufferGolden", StoredKind.Int, 1, null), record.Store);
        Assert.True(ThrowRecorder.LastPath != null && File.Exists(ThrowRecorder.LastPath), "no replay file in the data folder");
        var store = PlayerPrefs.Snapshot();
        var pc = PlayerController.Instance;
        var takings = (pc.FriedGold, pc.TempCollectNum, pc.TempKeyNum);
        var analytics = Analytics(_play.DataDir);
        var reward = UISuccess.Instance!._totalMoney;

        var replay = VictoryButton("Btn_Replay");
        Assert.True(PlayDriverClickable(replay), "the victory window offers no Replay");
        _play.Click(replay!);
        Assert.True(ThrowReplay.IsActive, "Replay started nothing");
        Assert.False(UISuccess.Instance!.Transform.GetChild(0).GameObject.ActiveSelf, "the victory window stays in front of the replay");
        // the second camera takes over once the weapon flies, and rides beside it
        Engine.Rendering.Camera? second = null;
        _play.StepUntil(() => (second = EngineObject.FindObjectOfType<ReplayCamera>()?.GameObject.GetComponent<Engine.Rendering.Camera>()) is { Enabled: true },
            "the second camera to follow the weapon", 3000);
        _play.Step(10);
        var weapon = GameObject.FindWithTag("Weapon")!;
        Assert.InRange(Vector3.Distance(second!.Transform.Position, weapon.Transform.Position), 1f, 6f);
        _play.StepUntil(() => !ThrowReplay.IsActive, "the replay to end", 3000);

        Assert.Equal((record.Outcome, record.PoseHash), ThrowReplay.Result);
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS) && UISuccess.Instance!.Transform.GetChild(0).GameObject.ActiveSelf, "the victory window is not back");
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));
        Assert.False(second.IsAlive(), "the second camera outlived the replay");
        Assert.Equal(store, PlayerPrefs.Snapshot());
        Assert.Equal(takings, (pc.FriedGold, pc.TempCollectNum, pc.TempKeyNum));
        Assert.Equal(analytics, Analytics(_play.DataDir));
        Assert.Equal(record, ThrowRecorder.Last); // the replay recorded nothing of its own

        // the claim pays once, as it would have without the replay
        int gold = _play.Model.TotalGold, level = _play.Model.CurrentLevel;
        _play.ClickUntil(() => VictoryButton("btnGet"), () => _play.Model.CurrentLevel == level + 1, "the next level");
        _play.WaitForLevel();
        Assert.Equal(gold + reward, _play.Model.TotalGold);
        Assert.Equal(level + 1, PlayerPrefs.GetInt("CurrentLevel", -1));
    }

    [Fact]
    public void A_throw_after_other_levels_replays_the_same_from_a_fresh_start()
    {
        WinAndWait();
        _play.ClickUntil(() => VictoryButton("btnGet"), () => _play.Model.CurrentLevel == 2, "level 2");
        _play.FrameSeconds = 1f / 47f; // a slower window than the first level's
        WinAndWait();
        var record = ThrowRecorder.Last!;
        Assert.Equal(2, record.Level);

        // the replay's own start runs at another frame rate: only the recording's frames count
        _play.FrameSeconds = 1f / 60f;
        _play.Relaunch();
        ThrowReplay.Arm(record, dwell: false);
        _play.StepUntil(() => ThrowReplay.Result != null, "the replay to end", 3000);
        Assert.Equal((record.Outcome, record.PoseHash), ThrowReplay.Result);
    }

    // A new day's calendar opened over the level as it was entered: the player's clicks that closed
    // it are among the recorded frames, and must close it again rather than reach the level.
    [Fact]
    public void A_throw_whose_level_opened_with_the_daily_calendar_replays_the_same()
    {
        _play.Model.CurrentLevel = 7;
        _play.Model.TrueCurrentLevel = -1;
        _play.Model.OverNewPlayerStage = "1-2-3-4-5-6";
        _play.Relaunch();
        _play.WaitForLevel();
        var tomorrow = DateTime.Now.Date.AddDays(1).AddHours(12);
        GameManager.Clock = () => tomorrow;
        // a level entry on the new day: the throw from here on is recorded
        _play.LoseTheLevel();
        _play.ClickUntil(() => LoseButton("btnClickStart"), () => !PlayHarness.IsShowing(DataModel.UI.UI_LOSE), "giving up");
        _play.WaitForLevel();
        _play.WaitForWindow(DataModel.UI.UI_SIGN, 120);
        _play.Step(240); // read for a while: the hand is ready under it
        // claimed rather than closed: the claim button lies over the aim's start, low on the screen
        _play.ClickUntil(() => UISign.Instance!.getBtn, () => PlayHarness.IsShowing(DataModel.UI.UI_REWARD7SIGN), "the day's reward");
        _play.Step(30);
        _play.ClickUntil(() => UI7SignReward.Instance!.btnOK, () => !PlayHarness.IsShowing(DataModel.UI.UI_REWARD7SIGN), "the reward to close");
        _play.StepUntil(Assets.Scripts.Play.PlayDriver.Playable, "the hand to be ready");
        _play.ThrowAtTarget();
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        _play.Step(120);
        var record = ThrowRecorder.Last!;
        Assert.NotEqual(ThrowOutcome.Lost, record.Outcome);

        _play.Click(VictoryButton("Btn_Replay")!);
        _play.StepUntil(() => !ThrowReplay.IsActive, "the replay to end", 3000);
        Assert.Equal((record.Outcome, record.PoseHash), ThrowReplay.Result);

        _play.Relaunch();
        ThrowReplay.Arm(record, dwell: false);
        _play.StepUntil(() => ThrowReplay.Result != null, "the replay to end", 3000);
        Assert.Equal((record.Outcome, record.PoseHash), ThrowReplay.Result);
    }

    private static Button? LoseButton(string name)
    {
        var w = TavikFramework.Mono.UIManager.Instance.GetUIByName(DataModel.UI.UI_LOSE);
        return w.IsAlive() ? w!.Transform.FindDeep(name)?.GameObject.GetComponent<Button>() : null;
    }

    private static bool PlayDriverClickable(Button? b) => Assets.Scripts.Play.PlayDriver.Clickable(b);
}
