using System.Globalization;
using Assets.Scripts.UI;
using Engine.Core;
using TavikFramework.Mono;

namespace Assets.Scripts;

// How a level ends: the victory and defeat judges (only the first of them acts), and the hand-over
// into and out of the bonus chapter after a checkpoint level.
public partial class DataModel
{
    /// <summary>The victory judge: opens the victory window once per level.</summary>
    public void SuccessLoseJudge()
    {
        // A replayed throw has been judged and paid already.
        if (losepop != _stauts.first || Replay.ThrowReplay.IsActive) return;
        LDebug.Log("==当前关卡胜利==>" + CurrentLevel.ToString(CultureInfo.InvariantCulture), LogColor.green);
        var player = PlayerController.Instance;
        player.PassSuccessBossSetting();
        player.PassSuccessCollectSetting();
        player.SuccessAnimation();
        var main = UIMain.Instance.IsAlive() ? UIMain.Instance : null;
        if (main?.text_Kill_Boss.IsAlive() == true) main.text_Kill_Boss!.GameObject.SetActive(false);
        ClearLosses();
        HintPaidHere = false;
        ShowOutcomeWindow(UI.UI_SUCCESS);
        losepop = _stauts.second;
        if (player.IsRewardScenes || main == null) return;
        main.UpdateCheck();
        main.UpdateCheckpoint();
        main.UpdateLevel();
        main.StartLevel();
    }

    /// <summary>The defeat judge: what the lost level collected is forfeited, then the defeat window opens once per level.</summary>
    public void LoseJudge()
    {
        if (losepop != _stauts.first || Replay.ThrowReplay.IsActive) return;
        RunAway();
        SettlementInfo.Instance.Initialization();
        var player = PlayerController.Instance;
        player.TempCollectNum = 0;
        player.TempHitBossNum = 0;
        player.TempKeyNum = 0;
        var main = UIMain.Instance.IsAlive() ? UIMain.Instance : null;
        if (main?.speed.IsAlive() == true) main.speed!.GameObject.SetActive(false);
        // the defeat window reads the count: it offers the hint from the third loss in a row
        if (!player.IsRewardScenes) CountLoss();
        HintPaidHere = false;
        ShowOutcomeWindow(UI.UI_LOSE);
        losepop = _stauts.second;
        SourcesManager.Instance.ClearAll();
    }

    /// <summary>Every registered bystander runs away; the list is emptied.</summary>
    public void RunAway()
    {
        var list = SourcesManager.Instance.PlayerPasserby;
        // A bystander may leave the list while running off; walk a copy.
        foreach (var passerby in list.ToArray())
            if (passerby.IsAlive()) passerby.RunAway();
        list.Clear();
    }

    /// <summary>Enters the bonus chapter after a checkpoint victory, or settles it when leaving its won level.</summary>
    public void ChapterFun()
    {
        LDebug.Log("结算并，进入奖励章节", LogColor.green);
        var director = GameManager.Instance;
        director.AlreadyLevels.Clear();
        var player = PlayerController.Instance;
        if (!player.IsRewardScenes)
        {
            StatisticManager.Instance.DOT("level_enter_bonus");
            player.SettingCollectNum();
            player.IsRewardScenes = true;
            player.AwardHitBossNum = 0;
            player._playNum = 0;
            director.EnterRewardLevel(-1);
            return;
        }
        player.SettingRewardScenes();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "level_bonus_{0}_{1}", CurrentLevel, player.AwardHitBossNum));
    }

    // A window that cannot open is logged; the guard is still set so the judge does not retry every frame.
    private static void ShowOutcomeWindow(string name) => UIManager.Instance.TryShow(name);
}
