/*
 * Plays the way from a won bonus level to the lucky boxes in the running game, including stops and
 * restarts. Progress is put into the model or PlayerPrefs first, and Relaunch then starts the game
 * from it. After a relaunch the tests fetch the player, window and board instances again before
 * reading them. The stored board, the keys and the prize are compared across launches, so that a
 * restart neither redeals nor pays twice.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Play;

namespace Game.Tests.Rewards;

/// <summary>The lucky boxes after a bonus level, played from the first scene.</summary>
[Collection("engine")]
public sealed class RewardsPlayTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Waits for the victory window, then clicks its claim button until the given condition holds.
    /// The button is looked up afresh on each try and is null once the window is gone, so a closing
    /// window does not break the loop.
    /// </summary>
    private void Claim(Func<bool> done, string what)
    {
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS, 3000);
        _play.ClickUntil(() => UISuccess.Instance.IsAlive() ? UISuccess.Instance!.Transform.FindDeep("btnGet")?.GameObject.GetComponent<Button>() : null,
            done, what);
    }

    [Fact]
    public void A_bonus_level_won_with_keys_opens_the_boxes_and_the_grand_prize_is_kept()
    {
        // The model is set before the relaunch because the new start is what enters level 20 with
        // three keys.
        _play.Model.CurrentLevel = 20;
        _play.Model.TrueCurrentLevel = -1;
        _play.Model.KeyNum = 3;
        _play.Relaunch();
        _play.WaitForLevel();
        _play.ThrowAtTarget();
        var player = PlayerController.Instance;
        Claim(() => player.IsRewardScenes && _play.Model.TrueRewardLevel >= 0, "the bonus level to be entered");
        _play.WaitForLevel();
        // the bonus level names itself and counts its throws down as they go
        var label = UIMain.Instance!.Txt_Bonus!;
        // Built from the game's own language texts, so the expected label follows the current
        // language.
        string Label(int left) => $"{_play.Model.GetLanguage("BonusLevel_Title")} · {string.Format(_play.Model.GetLanguage("BonusLevel_Throws"), left)}";
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal(Label(3), label.Value);
        for (int throwNo = 1; throwNo <= 3; throwNo++)
        {
            _play.ThrowAtTarget();
            int expected = throwNo;
            // The counter wraps at three: throws 1, 2 and 3 leave it at 1, 2 and 0.
            _play.StepUntil(() => player._playNum == expected % 3, $"bonus throw {throwNo} to be counted", 3000);
            _play.Step(2);
            // Counts down 2, 1, 0 after the three throws, from the 3 checked above.
            Assert.Equal(Label(3 - throwNo), label.Value);
            // After the last throw there is no weapon to wait for; the victory window comes next.
            if (throwNo < 3) _play.StepUntil(() => !player._isMouseUp, $"the weapon back in hand after bonus throw {throwNo}", 3000);
        }
        Claim(() => PlayHarness.IsShowing(DataModel.UI.UI_LUCKY), "the lucky boxes to open");
        var board = UILucky.Instance!;
        _play.Step(60);
        Assert.Equal(_play.Model.GetLanguage("Gacha_Hint"), board.Txt_Hint!.Value);
        Assert.False(label.GameObject.ActiveSelf); // the throws are over: the board has the screen
        Assert.Equal(1, PlayerPrefs.GetInt("box", -1));
        int keys = _play.Model.KeyNum;
        // Only a lower bound; the exact number is kept in keys, and later checks are relative to
        // it.
        Assert.True(keys >= 3);

        var lucky = LuckyModel.Instance;
        int prizeBox = lucky.WeaponID;
        Assert.InRange(prizeBox, 0, 8);
        var prize = lucky.RewardList[prizeBox];
        _play.Click(board.openboxBtn[prizeBox]);

        Assert.Equal(keys - 1, _play.Model.KeyNum);
        // A prize is either a skin or a weapon, and the draw decides which, so the list to check
        // follows its type.
        var owned = prize.rewardType == LuckyModel.HIGH_SKIN ? _play.Model.unlockedHighSkinList : _play.Model.unlockedHighweaponsList;
        Assert.Contains(prize.rewardNum, owned);
        var unseen = prize.rewardType == LuckyModel.HIGH_SKIN ? _play.Model.NewUnlockSkin : _play.Model.NewUnlockWeapon;
        Assert.Equal(prize.rewardNum.ToString(), unseen);
        Assert.True(board.rewardsList[prizeBox].rewardObj!.ActiveSelf);

        // Stopped with the board open: the next start returns to the bonus level with the same board,
        // its prize box still open (not paid again), and the stored keys.
        keys = _play.Model.KeyNum;
        _play.Relaunch();
        _play.WaitForWindow(DataModel.UI.UI_LUCKY);
        _play.Step(60);
        // Fetched again because the relaunch replaced the running game these references came from.
        player = PlayerController.Instance;
        board = UILucky.Instance!;
        Assert.True(player.IsRewardScenes);
        Assert.Equal(keys, _play.Model.KeyNum);
        Assert.Equal(new[] { prizeBox }, LuckyModel.Instance.OpenedBoxList);
        Assert.Equal((prizeBox, prize.rewardNum), (LuckyModel.Instance.WeaponID, _play.Model.LaskLuckyId));
        Assert.True(board.rewardsList[prizeBox].rewardObj!.ActiveSelf);
        // All boxes but the prize box must still be shut after the restart.
        Assert.Equal(8, board.rewardsList.Count(b => !b.rewardObj!.ActiveSelf));
        // Clicking the box that was restored open must cost no key and must not list the prize a
        // second time.
        _play.Click(board.openboxBtn[prizeBox]);
        Assert.Equal(keys, _play.Model.KeyNum);
        Assert.Equal(prize.rewardNum.ToString(), prize.rewardType == LuckyModel.HIGH_SKIN ? _play.Model.NewUnlockSkin : _play.Model.NewUnlockWeapon);

        // Spend the other keys, then leave for the next ordinary level.
        for (int i = 0; _play.Model.KeyNum > 0 && i < 9; i++)
            _play.Click(board.openboxBtn[i]);
        _play.ClickUntil(() => board.nextBtn, () => !PlayHarness.IsShowing(DataModel.UI.UI_LUCKY), "the board to be left");
        _play.WaitForLevel();
        Assert.Equal(21, _play.Model.CurrentLevel);
        Assert.False(UIMain.Instance!.Txt_Bonus!.GameObject.ActiveSelf);
        Assert.Equal(-1, _play.Model.TrueRewardLevel);
        Assert.False(PlayerPrefs.HasKey("box"));
        // The stored board has to go with the "box" flag, or a later bonus level could meet the
        // old deal.
        Assert.False(PlayerPrefs.HasKey(LuckyModel.BOARD_KEY));
        Assert.False(player.IsRewardScenes);

        // The prize survives a relaunch.
        _play.Relaunch();
        _play.WaitForLevel();
        Assert.Contains(prize.rewardNum, prize.rewardType == LuckyModel.HIGH_SKIN ? _play.Model.unlockedHighSkinList : _play.Model.unlockedHighweaponsList);
    }

    [Fact]
    public void A_board_owed_at_start_up_shows_the_same_prize_in_the_same_box_at_every_launch()
    {
        // the app stopped while a board was owed after the first chapter's bonus level
        _play.Model.CurrentLevel = 20;
        // A reward level of 0 together with the "box" flag of 1 makes the start-up open the board
        // instead of an ordinary level.
        _play.Model.TrueRewardLevel = 0;
        _play.Model.KeyNum = 2;
        PlayerPrefs.SetInt("box", 1);
        _play.Relaunch();
        _play.WaitForWindow(DataModel.UI.UI_LUCKY);
        _play.Step(30);
        var lucky = LuckyModel.Instance;
        // The sprite name is included so that the picture shown is checked along with the stored
        // ids.
        var first = (lucky.WeaponID, lucky.randomID, Sprite: UILucky.Instance!.bigPrizeImg!.Sprite?.Name);
        var boxes = lucky.RewardList.ToList();
        // Makes sure there is a prize at all; otherwise the launches below would only agree on -1.
        Assert.True(first.WeaponID >= 0);

        // Each of the three further launches is compared with the first, so a slow drift would
        // show as well as a single redeal.
        for (int launch = 0; launch < 3; launch++)
        {
            _play.Relaunch();
            _play.WaitForWindow(DataModel.UI.UI_LUCKY);
            _play.Step(30);
            lucky = LuckyModel.Instance;
            Assert.Equal(first, (lucky.WeaponID, lucky.randomID, UILucky.Instance!.bigPrizeImg!.Sprite?.Name));
            Assert.Equal(boxes.Select(b => (b.rewardType, b.rewardNum)), lucky.RewardList.Select(b => (b.rewardType, b.rewardNum)));
            Assert.Equal(first.randomID, _play.Model.LaskLuckyId);
        }
    }

    /// <summary>
    /// Each box is stored as type:number with commas between. The first text has no such form, the
    /// second has only two boxes, and the third has a full nine but names item 999 of type 1.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("0:10,0:20|")] // fewer boxes than the configuration has
    [InlineData("0:10,0:20,0:30,0:40,0:50,0:60,0:70,0:80,1:999|")] // a prize the table does not have
    public void A_stored_board_that_does_not_fit_gives_way_to_a_new_board(string stored)
    {
        _play.Model.CurrentLevel = 20;
        _play.Model.TrueRewardLevel = 0;
        _play.Model.KeyNum = 2;
        PlayerPrefs.SetInt("box", 1);
        PlayerPrefs.SetString(LuckyModel.BOARD_KEY, stored);
        _play.Relaunch();
        _play.WaitForWindow(DataModel.UI.UI_LUCKY);
        _play.Step(30);

        var lucky = LuckyModel.Instance;
        Assert.Equal(Assets.Scripts.Configs.LuckyConfig.Instance.luckyRewardsList.Count, lucky.RewardList.Count);
        Assert.Empty(lucky.OpenedBoxList);
        // Replacing the board must leave the player's keys as they were.
        Assert.Equal(2, _play.Model.KeyNum);
        // The stored text is also the default, so this fails both if the old board is still there
        // and if no new one was saved.
        Assert.NotEqual(stored, PlayerPrefs.GetString(LuckyModel.BOARD_KEY, stored));
    }
}
