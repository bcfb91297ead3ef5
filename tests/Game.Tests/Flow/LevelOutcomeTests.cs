/*
 * Checks what winning, losing and finishing a chapter do to the tallies, the windows and the
 * analytics events. The constructor puts up recording windows and a minimal main screen, then
 * stands at checkpoint level 20 with non-zero tallies. The judges share Model.losepop: the first
 * verdict moves it off its first state, which blocks any later verdict until a level entry resets
 * it. ChapterFun then chooses between the bonus level, the lucky boxes and the next level.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;
using TavikFramework.UI.Base;

namespace Game.Tests.Flow;

public class LevelOutcomeTests : FlowTestBase
{
    private readonly UIRootFixture _ui;
    private readonly PlayerController _player;
    private readonly UIMain _main;
    private readonly List<string> _events;

    public LevelOutcomeTests()
    {
        _ui = new UIRootFixture();
        foreach (var name in new[] { DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE, DataModel.UI.UI_LUCKY })
            _ui.Add(name, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingMiddle);
        _ui.Install();
        // Drops the window calls made during installation, so that Shown reports what the tests
        // cause.
        UIRootFixture.Take();

        // The main screen's pieces the judges touch.
        var mainGo = new GameObject("Canvas_Main");
        _main = mainGo.AddComponent<UIMain>();
        _main.text_Kill_Boss = new GameObject("Kill", mainGo.Transform).AddComponent<Text>();
        _main.speed = new GameObject("Speed", mainGo.Transform).AddComponent<Slider>();
        UIMain.Instance = _main;

        Table(("Office", 20), ("Other", 20));
        Bonus(("Office", "Props/Office/Desk"));
        Model.CurrentLevel = 20;
        Model.CurrentLevelInfo = Model.LevelConfigs![19];
        _player = PlayerController.Instance;
        // Non-zero on purpose, since a forfeited tally has to be told apart from one never set.
        _player.TempCollectNum = 30;
        _player.TempKeyNum = 2;
        _player.TempHitBossNum = 4;
        SettlementInfo.Instance.GlassNum = 3;
        GameManager.Instance.IsGoOn = false;
        Frame(); // the director's first run reports the level start
        // Recording begins after the frame above, which keeps the level start event out of the
        // exact lists compared below.
        _events = RecordEvents();
    }

    // A window's first show reaches it on the frame after it is asked for.
    private static List<string> Shown()
    {
        Frame();
        // Take empties the record, so a second call reports just the windows shown since the
        // first.
        return UIRootFixture.Take().Where(c => c.EndsWith(":OnShow", StringComparison.Ordinal)).ToList();
    }

    // A bystander registers itself when it first runs.
    private Passerby Walker()
    {
        var walker = new GameObject("Walker").AddComponent<Passerby>();
        Frame();
        Assert.Contains(walker, SourcesManager.Instance.PlayerPasserby);
        return walker;
    }

    private (int, int, int, int) Tallies() => (_player.TempCollectNum, _player.TempKeyNum, _player.TempHitBossNum, SettlementInfo.Instance.GlassNum);

    [Fact]
    public void Victory_opens_its_window_once_and_a_later_defeat_changes_nothing()
    {
        Model.SuccessLoseJudge();
        Assert.Equal(new[] { "UI/Canvas_Success:OnShow" }, Shown());
        Assert.Equal(DataModel._stauts.second, Model.losepop);
        Assert.False(_main.text_Kill_Boss!.GameObject.ActiveSelf);
        var after = Tallies();
        // Registered after the victory because a defeat clears the bystander list; finding the
        // walker still there proves the later LoseJudge did nothing.
        Walker();

        Model.LoseJudge();
        Model.SuccessLoseJudge();

        Assert.Empty(Shown());
        Assert.Equal(after, Tallies());
        Assert.True(_main.speed!.GameObject.ActiveSelf);
        Assert.Single(SourcesManager.Instance.PlayerPasserby);
    }

    [Fact]
    public void Defeat_forfeits_the_levels_tallies_before_its_window_and_blocks_the_victory()
    {
        var walker = Walker();
        SourcesManager.Instance.AllRigidbody.Add(walker.GameObject.AddComponent<Engine.Physics.Rigidbody>());
        // These are the banked totals. A defeat wipes the level's temporary counts but must leave
        // them alone.
        int gold = Model.TotalGold, keys = Model.KeyNum;

        Model.LoseJudge();

        Assert.Equal(new[] { "UI/Canvas_Lose:OnShow" }, Shown());
        Assert.Equal((0, 0, 0, 0), Tallies());
        Assert.False(_main.speed!.GameObject.ActiveSelf);
        Assert.Empty(SourcesManager.Instance.PlayerPasserby);
        Assert.Empty(SourcesManager.Instance.AllRigidbody);
        Assert.Equal((gold, keys), (Model.TotalGold, Model.KeyNum));

        Model.SuccessLoseJudge();
        Assert.Empty(Shown());
        // A victory hides this text, so its still being active shows that the second judge was
        // blocked.
        Assert.True(_main.text_Kill_Boss!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_next_level_entry_rearms_the_judges()
    {
        Model.LoseJudge();
        GameManager.Instance.EnterLevel(21);
        // Discards the defeat window's call, which would otherwise appear in the final list.
        Shown();

        Model.SuccessLoseJudge();

        Assert.Equal(new[] { "UI/Canvas_Success:OnShow" }, Shown());
    }

    [Fact]
    public void Winning_a_checkpoint_level_enters_the_bonus_chapter_once()
    {
        // The used rows and the counters below start non-zero so that their clearing on the way
        // into the bonus level can be seen.
        GameManager.Instance.AlreadyLevels.AddRange(new[] { 3, 4 });
        _player.AwardHitBossNum = 5;
        _player._playNum = 2;
        _player.CollectNum = 9;

        Model.ChapterFun();
        Frame(60);

        Assert.Equal(new[] { "level_enter_bonus" }, _events);
        Assert.True(_player.IsRewardScenes);
        Assert.Equal((0, 0, 0), (_player.AwardHitBossNum, _player._playNum, _player.CollectNum));
        Assert.Empty(GameManager.Instance.AlreadyLevels);
        // Office has a single bonus row here, so the index can only be 0.
        Assert.Equal(0, Model.TrueRewardLevel);
        Assert.StartsWith("Desk", LevelManager.Instance.PrefabScene!.Name);
        // The bonus level does not advance the level number; leaving it does.
        Assert.Equal(20, Model.CurrentLevel);
    }

    [Fact]
    public void Leaving_the_bonus_level_without_a_key_goes_on_to_the_next_level()
    {
        _player.IsRewardScenes = true;
        _player.AwardHitBossNum = 3;
        Model.TrueRewardLevel = 0;
        Model.KeyNum = 0;

        Model.ChapterFun();

        // The next level is entered before the bonus result is reported, so the second event
        // carries 21, followed by the 3 boss hits.
        Assert.Equal(new[] { "level_enter_21", "level_bonus_21_3" }, _events);
        Assert.False(_player.IsRewardScenes);
        Assert.Equal(21, Model.CurrentLevel);
        Assert.Equal(-1, Model.TrueRewardLevel);
        Assert.Empty(Shown());
    }

    [Fact]
    public void Leaving_the_bonus_level_with_a_key_opens_the_lucky_boxes_and_stays_in_bonus_mode()
    {
        _player.IsRewardScenes = true;
        _player.AwardHitBossNum = 1;
        Model.KeyNum = 2;

        Model.ChapterFun();

        // With a key in hand no level is entered yet, so the event still carries 20, and leaving
        // bonus mode is put off.
        Assert.Equal(new[] { "level_bonus_20_1" }, _events);
        Assert.Equal(new[] { "UI/Canvas_Lucky:OnShow" }, Shown());
        Assert.True(_player.IsRewardScenes);
        Assert.Equal(20, Model.CurrentLevel);
    }
}
