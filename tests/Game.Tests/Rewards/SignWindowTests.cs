/*
 * Drives the daily calendar window and its reward pop-up: what each day shows, how a claim pays in
 * gold or a weapon, how a video doubles it, and when a level entry offers the window. A test sets
 * the calendar's progress first, then calls Open, then claims through the buttons or OnClickGet
 * and lets frames or seconds pass. Gold is compared with the total read just before the claim, so
 * the starting balance does not matter. Tests that set no progress start on day one, whose reward
 * is 100 gold.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Core;
using Engine.Storage;
using TavikFramework.Mono;

namespace Game.Tests.Rewards;

public class SignWindowTests : RewardsTestBase
{
    /// <summary>
    /// Set SignProgress and its record before calling this, because the window is filled from them
    /// as it opens. The main screen comes up first so that the calendar lies over it.
    /// </summary>
    private UISign Open()
    {
        ShowMain(5);
        var w = ShowWindow<UISign>(DataModel.UI.UI_SIGN);
        Seconds(0.5f); // delayed texts and the weapon days' icons
        return w;
    }

    /// <summary>
    /// Counts only switched-on coin images directly under the coin root, so zero after a flight
    /// means that they have all been put away.
    /// </summary>
    private static int CoinsOut(UISign w) =>
        w._coinRoot!.Children.Count(c => c.GameObject.Name.StartsWith("Image", StringComparison.Ordinal) && c.GameObject.ActiveSelf);

    [Fact]
    public void Showing_blocks_throwing_marks_today_and_closing_remembers_the_day()
    {
        // SignProgress counts from zero: 1 means that day one is done and day two is today. The
        // record holds one digit for each of the nine days, with 1 for claimed, and the refresh
        // call applies it.
        Sign.SignProgress = 1;
        Sign.SignProgressRecord = "1-0-0-0-0-0-0-0-0";
        Sign.RefreshSignProgressRecord();
        var w = Open();

        Assert.Same(w, UISign.Instance);
        Assert.Equal((UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle),
            (w.CurrentUIType.uiNodeType, w.CurrentUIType.uiShowMode, w.CurrentUIType.uiTransparent));
        // Despite its name, true here means that throwing is blocked; it goes back to false once
        // the window has closed.
        Assert.True(Player._isadmitShoot);
        Assert.Equal(Lang("BonusDaily_Title"), w.Txt_Every!.Value);
        Assert.Equal(string.Format(Lang("BonusDaily_Text1"), 9), w.Txt_NineDay!.Value);
        Assert.Equal(Data.TotalGold.ToString(), w.txtGold!.Value);
        Assert.True(Active(w.getBtn));

        // The list counts from zero, so index 0 is day one, already claimed, and index 8 is the
        // ninth day with its box.
        var day1 = w.btnsList[0];
        var today = w.btnsList[1];
        Assert.True(Active(day1.doneImg) && Active(day1.maskImg) && !Active(day1.todayGM) && Active(day1.title));
        Assert.True(Active(today.todayGM) && Active(today.selectImg) && !Active(today.title) && !Active(today.doneImg));
        Assert.True(Active(w.btnsList[8].boxContainer) && !Active(w.btnsList[8].rewardsContainer));
        // Days three and six show their drawn weapons' icons instead of the gold look.
        Assert.True(Data.Day3 >= 0 && Data.Day6 >= 0);
        // Index 0 in both lists belongs to day three and index 1 to day six.
        Assert.True(Active(w.weapon[0]) && !Active(w.reward[0]) && Active(w.weapon[1]) && !Active(w.reward[1]));
        Assert.Equal(Sign.WeaponIcon(Data.Day3), w.weapon[0]!.Sprite);

        w.exitBtn!.OnClick.Invoke();
        Seconds(0.6f);
        Assert.True(Sign.TodayShowed);
        Assert.False(w.IsShowing);
        Assert.False(Player._isadmitShoot);
        // Leaving without a claim must not bring up the reward pop-up.
        Assert.False(PlayHarnessShowing(DataModel.UI.UI_REWARD7SIGN));
    }

    [Fact]
    public void Claiming_a_gold_day_pays_once_flies_coins_and_offers_the_double()
    {
        var w = Open();
        int gold = Data.TotalGold;

        w.getBtn!.OnClick.Invoke();
        Frame(3);
        // Day one is "0-100" in the calendar, so the claim adds the 100 after the dash.
        Assert.Equal(gold + 100, Data.TotalGold);
        Assert.False(Active(w.getBtn));
        Assert.True(Active(w.btnsList[0].doneImg));
        Assert.True(CoinsOut(w) >= 3);
        // A second call while the window is still up must pay nothing, although the button is
        // already hidden.
        w.OnClickGet();
        Assert.Equal(gold + 100, Data.TotalGold);

        // Long enough for the coins to land, the window to close by itself and the pop-up to
        // follow.
        Seconds(2.6f);
        Assert.False(w.IsShowing);
        Assert.Equal(0, CoinsOut(w));
        Assert.Equal((gold + 100).ToString(), w.txtGold!.Value);
        var popUp = (UI7SignReward)UIManager.Instance.GetUIByName(DataModel.UI.UI_REWARD7SIGN)!;
        Assert.True(popUp.IsShowing);
        Assert.Single(popUp._allSignRewards);
        Assert.Equal("100", popUp._allSignRewards[0].GetComponentInChildren<Engine.UI.Text>()!.Value);

        // The same day, reopened: the claim button grants nothing.
        popUp.OnClickExit();
        Seconds(0.5f);
        UIManager.Instance.Show(DataModel.UI.UI_SIGN);
        Frame(2);
        w.OnClickGet();
        w.btnsList[0].OnClickSignButton();
        Assert.Equal(gold + 100, Data.TotalGold);
    }

    [Fact]
    public void A_third_day_weapon_bought_meanwhile_pays_gold_with_the_coin_flight()
    {
        // Progress 2 makes day three today, with the first two days recorded as claimed.
        Sign.SignProgress = 2;
        Sign.SignProgressRecord = "1-1-0-0-0-0-0-0-0";
        Sign.RefreshSignProgressRecord();
        var w = Open();
        int day3 = Data.Day3;
        // The weapon becomes owned after the window opened with its icon, so the claim has to
        // check ownership at the moment of paying. Day three is "1-300", and the 300 is paid in
        // its place.
        Data.SetWeaponMatUnlock(day3);
        int gold = Data.TotalGold;

        w.OnClickGet();
        Frame(3);

        Assert.Equal(gold + 300, Data.TotalGold);
        Assert.True(CoinsOut(w) >= 3);
        Assert.Equal(300, w.flightGold);
    }

    [Fact]
    public void A_third_day_weapon_still_missing_is_granted_and_the_window_closes_quickly()
    {
        Sign.SignProgress = 2;
        Sign.SignProgressRecord = "1-1-0-0-0-0-0-0-0";
        Sign.RefreshSignProgressRecord();
        var w = Open();
        int gold = Data.TotalGold;

        w.OnClickGet();
        Frame(3);
        Assert.Contains(Data.Day3, Data.unlockedWeaponsList);
        // A granted weapon brings no gold as well, and therefore no coin flight.
        Assert.Equal(gold, Data.TotalGold);
        Assert.Equal(0, CoinsOut(w));
        // One second is enough here, against 2.6 for a gold claim, because there are no coins to
        // wait for.
        Seconds(1f);
        Assert.False(w.IsShowing);
        // The pop-up shows the weapon, with no video: a weapon is not owned twice.
        var popUp = (UI7SignReward)UIManager.Instance.GetUIByName(DataModel.UI.UI_REWARD7SIGN)!;
        Assert.True(popUp.IsShowing);
        Assert.Equal(Sign.WeaponIcon(Data.Day3), popUp._allSignRewards.Single().Transform.FindDeep("Icon")!.GameObject.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.False(Active(popUp.btnVideo));
    }

    [Fact]
    public void The_day_button_claims_only_today_unclaimed()
    {
        var w = Open();
        int gold = Data.TotalGold;
        // Index 3 is day four while today is day one, so the tap must pay nothing.
        w.btnsList[3].OnClickSignButton();
        Assert.Equal(gold, Data.TotalGold);

        // Two taps on today's button pay once: the total rises by 100, not 200.
        w.btnsList[0].OnClickSignButton();
        w.btnsList[0].OnClickSignButton();
        Assert.Equal(gold + 100, Data.TotalGold);
        Assert.True(Active(w.btnsList[0].doneImg) && !Active(w.btnsList[0].selectImg));
    }

    /// <summary>
    /// Both cases have been paid 100 by the claim itself. A finished video adds the same again, 200
    /// in all; a failed one leaves 100 and keeps the video button for another try.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Ok, 200)]
    [InlineData(AdMode.Fail, 100)]
    public void The_video_pays_the_days_reward_once_more(AdMode ads, int paid)
    {
        UseAds(ads);
        var w = Open();
        int gold = Data.TotalGold;
        w.OnClickGet();
        Seconds(2.6f);
        var popUp = (UI7SignReward)UIManager.Instance.GetUIByName(DataModel.UI.UI_REWARD7SIGN)!;
        Assert.True(popUp.IsShowing && Active(popUp.effect) && Active(popUp.btnVideo));

        popUp.btnVideo!.OnClick.Invoke();
        WatchVideo();
        Seconds(0.6f);

        Assert.Equal(gold + paid, Data.TotalGold);
        Assert.True(popUp.IsShowing);
        // One video per claim.
        Assert.Equal(ads != AdMode.Ok, Active(popUp.btnVideo));
        popUp.btnOK!.OnClick.Invoke();
        Seconds(0.6f);
        Assert.False(popUp.IsShowing);
        // The effect object is checked on its own flag, so it must be switched off itself and not
        // merely hidden with the window.
        Assert.False(popUp.effect!.ActiveSelf);
    }

    [Theory]
    // level, already closed today, today claimed → offered
    [InlineData(1, false, false, true)] // a launch or a return to the first level is a level entry too
    [InlineData(2, false, false, true)]
    [InlineData(21, false, false, false)] // a chapter's first level offers the buffers
    [InlineData(7, true, false, false)]
    [InlineData(7, false, true, false)]
    public void The_window_is_offered_at_a_level_entry_once_a_day_while_today_waits(int level, bool showed, bool claimed, bool offered)
    {
        ShowMain(level);
        Sign.TodayShowed = showed;
        // Index 0 is today on a fresh calendar, so this claims today's reward without opening the
        // window.
        if (claimed) Sign.ResolveSignProgressReward(0);

        // The returned answer and the window really showing two frames later must agree.
        Assert.Equal(offered, Sign.OfferAtLevelEntry(level));
        Frame(2);
        Assert.Equal(offered, PlayHarnessShowing(DataModel.UI.UI_SIGN));
    }

    private static bool PlayHarnessShowing(string name) => Play.PlayHarness.IsShowing(name);
}
