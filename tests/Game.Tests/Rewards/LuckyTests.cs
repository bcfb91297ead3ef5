/*
 * Checks the lucky box board at window level: how it is dealt, what opening a box costs and pays,
 * and how the board is left or restored. Tests usually prepare the owned items or the last prize
 * first, then call Open, then press the window's buttons and compare Lucky's state with Data and
 * the widgets. The deal is shuffled, so boxes are addressed through PrizeBox and GoldBox rather
 * than by fixed index.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Core;
using Engine.Storage;
using TavikFramework.Mono;

namespace Game.Tests.Rewards;

public class LuckyTests : RewardsTestBase
{
    /// <summary>
    /// Sets the bonus flag and the keys before the window is shown, then lets 0.2 seconds pass so
    /// that the board is up when the caller looks at it. Anything that shapes the deal, such as
    /// owned items or the last prize, must be set before this call.
    /// </summary>
    private UILucky Open(int keys = 3)
    {
        ShowMain(20);
        Player.IsRewardScenes = true;
        Data.KeyNum = keys;
        var w = ShowWindow<UILucky>(DataModel.UI.UI_LUCKY);
        Seconds(0.2f);
        return w;
    }

    /// <summary>
    /// Unlocks every weapon (kind 1) and skin (kind 3) but the ids given. Leaving a single id makes
    /// the prize predictable despite the draw; leaving none gives a board without a prize.
    /// </summary>
    private static void OwnAdvancedExcept(params int[] left)
    {
        foreach (var id in Ids(1).Except(left)) Data.SetHighweaponsUnlock(id);
        foreach (var id in Ids(3).Except(left)) Data.SetHighSkinsUnlock(id);
    }

    /// <summary>
    /// Index of the prize box, 0 to 8, or -1 when the board is all gold.
    /// </summary>
    private static int PrizeBox() => Lucky.WeaponID;

    /// <summary>
    /// The nth box that is not the prize, counted from 0: with the prize in box 2, GoldBox(1) is
    /// box 1 and GoldBox(2) is box 3.
    /// </summary>
    private static int GoldBox(int nth) =>
        Enumerable.Range(0, 9).Where(i => i != Lucky.WeaponID).ElementAt(nth);

    [Fact]
    public void The_board_is_the_configured_gold_shuffled_with_one_prize_box()
    {
        var w = Open();
        var board = Lucky.RewardList;
        Assert.Equal(9, board.Count);
        Assert.InRange(PrizeBox(), 0, 8);
        var prize = board[PrizeBox()];
        Assert.Contains(prize.rewardType, new[] { 1, 3 });
        // Dealing the board already stores its prize as the last one, before any box is opened.
        Assert.Equal(prize.rewardNum, Data.LaskLuckyId);
        Assert.Equal(8, board.Count(b => b.rewardType == 0));
        // Compared as sets, so this proves that each amount comes from the configuration, not how
        // often it appears.
        Assert.Subset(new HashSet<int>(Assets.Scripts.Configs.LuckyConfig.Instance.luckyRewardsList), board.Where(b => b.rewardType == 0).Select(b => b.rewardNum).ToHashSet());
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString()), w.rewardsList.Select(b => b.GameObject.Name));
        Assert.NotSame(w.goldSp, w.bigPrizeImg!.Sprite);
        Assert.Equal(1, PlayerPrefs.GetInt("box", -1));
        Assert.True(Player._isadmitShoot);
        Assert.Equal(Lang("Gacha_BestGift"), w.Txt_RareItemDesc!.Value);
    }

    [Fact]
    public void The_board_says_one_key_opens_one_box_until_the_keys_or_the_boxes_run_out()
    {
        var w = Open(1);
        Assert.True(Active(w.Txt_Hint));
        Assert.Equal(Lang("Gacha_Hint"), w.Txt_Hint!.Value);
        w.openboxBtn[GoldBox(0)].OnClick.Invoke();
        Assert.Equal(Lang("Gacha_HintNoKey"), w.Txt_Hint.Value);

        // the video offer and the way on, shown together, stand apart
        Assert.True(Active(w.ADbtn) && Active(w.nextBtn));
        var (ad, next) = (Corners((Engine.UI.RectTransform)w.ADbtn!.Transform), Corners((Engine.UI.RectTransform)w.nextBtn!.Transform));
        // Corner 0 is a bottom corner and corner 1 the top one above it. If the offer spans 100 to
        // 150 and the next button's top is at 85, the gap is 15 and passes the limit of 10.
        float gap = ad[0].Y - next[1].Y, height = ad[1].Y - ad[0].Y;
        Assert.True(gap > 0.2f * height, $"the buttons touch: a gap of {gap} between buttons {height} tall");

        // Eight keys for the eight boxes still shut, while the loop clicks all nine. If the open
        // box took a key, one box would stay shut and AllOpen would fail.
        Data.KeyNum = 8;
        for (int i = 0; i < 9; i++) w.openboxBtn[i].OnClick.Invoke();
        Assert.True(Lucky.AllOpen);
        Assert.False(Active(w.Txt_Hint));
    }

    private static System.Numerics.Vector3[] Corners(Engine.UI.RectTransform rt)
    {
        var c = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Fact]
    public void Three_keys_open_three_boxes_then_the_video_offer_and_next_appear()
    {
        var w = Open(3);
        Assert.False(Active(w.ADbtn) || Active(w.nextBtn));
        int gold = Data.TotalGold;
        int expected = gold;
        for (int n = 0; n < 3; n++)
        {
            int i = GoldBox(n);
            // Read from the board before the click, so the payout is checked against what the box
            // was dealt.
            expected += Lucky.RewardList[i].rewardNum;
            w.openboxBtn[i].OnClick.Invoke();
            Assert.True(Active(w.rewardsList[i].rewardObj) && !Active(w.rewardsList[i].lockImg) && Active(w.rewardsList[i].selectImg));
            Assert.Equal(Lucky.RewardList[i].rewardNum.ToString(), w.rewardsList[i].rewardNum!.Value);
        }
        Assert.Equal(expected, Data.TotalGold);
        Assert.Equal("0", w._txtKeynum!.Value);
        Assert.True(Active(w.ADbtn) && Active(w.nextBtn));

        // No key left: the fourth box stays shut, and so does an open one.
        int fourth = GoldBox(3);
        w.openboxBtn[fourth].OnClick.Invoke();
        // A key is given back so that the refusal below is due to the box being open already, not
        // to a lack of keys.
        Data.KeyNum = 1;
        Assert.False(Lucky.OpenBox(GoldBox(0)));
        Assert.True(Active(w.rewardsList[fourth].lockImg));
        Assert.Equal(3, Lucky.OpenedBoxList.Count);
        Assert.Equal(expected, Data.TotalGold);
    }

    /// <summary>
    /// Starting from one key, success must give 3 and not 4: the video sets the count, it does not
    /// add to it. The event is expected after a failed video too.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Ok, 3)]
    [InlineData(AdMode.Fail, 1)]
    public void The_key_video_sets_the_keys_to_three_on_success_only(AdMode ads, int keys)
    {
        UseAds(ads);
        var w = Open(1);
        w.openBtn!.OnClick.Invoke();
        WatchVideo();
        Assert.Equal(keys, Data.KeyNum);
        Assert.Equal(keys.ToString(), w._txtKeynum!.Value);
        Assert.Contains("ad_morekey_3", Events);
    }

    [Fact]
    public void The_last_prize_returns_only_when_nothing_else_is_left()
    {
        // Skin 21 is the only item not owned and also the last prize, so the board has nothing
        // else to offer.
        OwnAdvancedExcept(21);
        Data.LaskLuckyId = 21;
        Open();
        Assert.Equal((3, 21), (Lucky.RewardList[PrizeBox()].rewardType, Lucky.RewardList[PrizeBox()].rewardNum));

        // With another item left, the last prize stays out.
        Data.LaskLuckyId = 21;
        // Weapon 4 becomes a candidate again, and its presence alone must push 21 out of the list.
        Data.unlockedHighweaponsList.Remove(4);
        Assert.Equal(new[] { 4 }, Lucky.PrizeCandidates().Select(w => w.ID));
    }

    /// <summary>
    /// The second row has a last prize that is already owned; it must not come back as a fallback.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(21)]
    public void With_every_advanced_item_owned_the_board_is_all_gold(int last)
    {
        OwnAdvancedExcept();
        Data.LaskLuckyId = last;
        // a model left from an earlier board in the first scene's showcase
        var leftover = new GameObject("ShowModel_4", GameObject.Find("Market_ShowModel")!.Transform);
        var w = Open(9);
        Assert.Equal(-1, Lucky.WeaponID);
        Assert.False(leftover.ActiveSelf);
        Assert.All(Lucky.RewardList, b => Assert.Equal(0, b.rewardType));
        // Without a prize no configured amount is dropped, so the nine boxes add up to the whole
        // list.
        Assert.Equal(Assets.Scripts.Configs.LuckyConfig.Instance.luckyRewardsList.Sum(), Lucky.RewardList.Sum(b => b.rewardNum));
        Assert.Same(w.goldSp, w.bigPrizeImg!.Sprite);

        // Nine keys open all nine boxes. The video offer stays hidden then, since more keys would
        // have nothing to open.
        for (int i = 0; i < 9; i++) w.OnClickOpenBoxByIndex(i);
        Assert.True(Active(w.nextBtn) && !Active(w.ADbtn));
    }

    /// <summary>
    /// The new item is appended after a comma to a list that has entries ("20" becomes "20,21") and
    /// stands alone in an empty one, with no leading comma.
    /// </summary>
    [Theory]
    [InlineData(3, "20", "20,21")]
    [InlineData(3, "", "21")]
    [InlineData(1, "", "4")]
    public void Opening_the_prize_box_grants_it_and_lists_it_as_new(int kind, string before, string after)
    {
        OwnAdvancedExcept(kind == 3 ? 21 : 4);
        if (kind == 3) Data.NewUnlockSkin = before; else Data.NewUnlockWeapon = before;
        var w = Open(1);

        w.OnClickOpenBoxByIndex(PrizeBox());

        Assert.Equal(after, kind == 3 ? Data.NewUnlockSkin : Data.NewUnlockWeapon);
        Assert.Contains(kind == 3 ? 21 : 4, kind == 3 ? Data.unlockedHighSkinList : Data.unlockedHighweaponsList);
        Assert.Contains(kind == 3 ? "21" : "4", kind == 3 ? Data.HighSkinsGot : Data.HighWeaponsGot);
        Assert.Same(w.prizeSprite, w.rewardsList[PrizeBox()].rewardImg!.Sprite);
        Assert.Equal("", w.rewardsList[PrizeBox()].rewardNum!.Value);
        // The number's parent object must be hidden as well, not just its text emptied.
        Assert.False(w.rewardsList[PrizeBox()].rewardNum!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_board_enters_the_next_level_out_of_bonus_mode_and_forgets_the_board()
    {
        Data.TrueRewardLevel = 1;
        var w = Open(0);
        Assert.Equal(1, PlayerPrefs.GetInt("box", -1));
        Data.CurrentLevel = 20;

        w.nextBtn!.OnClick.Invoke();
        // The button is locked from the click until the board has closed, so a second click can't
        // skip another level; it must be usable again for the next board.
        Assert.False(w.nextBtn.Interactable);
        Seconds(1.2f);

        Assert.Equal(21, Data.CurrentLevel);
        Assert.Equal(-1, Data.TrueRewardLevel);
        Assert.False(PlayerPrefs.HasKey("box"));
        Assert.False(Player.IsRewardScenes || Player._isadmitShoot);
        Assert.False(w.IsShowing);
        Assert.True(w.nextBtn.Interactable);
    }

    [Fact]
    public void The_board_comes_back_unchanged_when_a_window_over_it_closes()
    {
        var w = Open(3);
        int prizeBox = PrizeBox(), prize = Lucky.randomID;
        w.OnClickOpenBoxByIndex(GoldBox(0));
        // ToList takes the values now. A lazy query would read the board again later and compare
        // it with itself.
        var before = Lucky.RewardList.Select(b => (b.rewardType, b.rewardNum)).ToList();

        // another stacked window over the board freezes it; closing that one shows the board again
        ShowWindow<UISign>(DataModel.UI.UI_SIGN);
        Frame(2);
        UIManager.Instance.Close(DataModel.UI.UI_SIGN);
        Frame(2);

        Assert.True(w.IsShowing);
        Assert.Equal((prizeBox, prize), (PrizeBox(), Lucky.randomID));
        Assert.Equal(before, Lucky.RewardList.Select(b => (b.rewardType, b.rewardNum)));
        Assert.Equal(new[] { GoldBox(0) }, Lucky.OpenedBoxList);
        Assert.True(w.rewardsList[GoldBox(0)].rewardObj!.ActiveSelf);
        // Three keys less the one spent: coming back neither refunds nor charges.
        Assert.Equal(2, Data.KeyNum);
    }
}
