/*
 * Checks the victory window: the reward sum, the coin spray, the smashed percentage, the claim and
 * the bonus-level version with its triple payout. Show opens the main screen and then the window;
 * a test next hands over the level's figures through SpecialKill, or ShowBonus for a bonus level,
 * and plays frames or presses a button. The figures only set what the window shows and will pay:
 * Data.TotalGold changes when a reward is claimed. StartPercentage is a separate step that must
 * follow SpecialKill, since it counts up to the figure set there.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Core;
using Engine.UI;
using TavikFramework.Mono;
using Figures = Assets.Scripts.UI.UISuccess.LevelFigures;

namespace Game.Tests.Screens;

public class UISuccessTests : ScreenTestBase
{
    /// <summary>
    /// The bonus flag is set before the window opens, because the window picks its ordinary or
    /// bonus layout on opening.
    /// </summary>
    private UISuccess Show(int level = 23, bool bonus = false)
    {
        ShowMain(level);
        Player.IsRewardScenes = bonus;
        return ShowWindow<UISuccess>(DataModel.UI.UI_SUCCESS);
    }

    private static bool Shown(Component? c) => c.IsAlive() && c!.GameObject.ActiveSelf;

    private static bool Shown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;

    /// <summary>
    /// Looks at the label's parent, because the window switches the whole panel around a label
    /// while the label's own flag can stay on.
    /// </summary>
    private static bool ParentShown(Component c) => c.Transform.Parent!.GameObject.ActiveSelf;

    [Fact]
    public void It_is_a_stacked_pop_up_over_the_main_screen_titled_with_chapter_and_stage()
    {
        var w = Show(23);
        Assert.Same(w, UISuccess.Instance);
        Assert.Equal((UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle),
            (w.CurrentUIType.uiNodeType, w.CurrentUIType.uiShowMode, w.CurrentUIType.uiTransparent));
        Assert.True(UIMain.Instance!.IsShowing);
        Assert.Equal(string.Format(Lang("Win_Title1"), "2-3"), w.Txt_DGSL!.Value);
        Assert.Equal(Lang("Win_SubText5"), w.KillType[1]);
        Assert.Equal(Lang("Win_Next"), w.Txt_Next!.Value);
        Assert.True(Shown(w.commonLevel) && !Shown(w.rewardLevel) && !Shown(w.Btn_3B));
        // Without the triple button the claim button stands in the centre; the bonus layout moves
        // it to 125 to make room.
        Assert.Equal(0f, ((RectTransform)w.btnGet!.Transform).AnchoredPosition.X);
        Assert.True(w.textLevel1!.Enabled);
        Assert.Contains("level_succ_23", Events);
    }

    /// <summary>
    /// The sum is (base + special kill + coins) plus a tenth of it for each power level above the
    /// first. With 50 + 120 at level 11 that adds 170, giving 340. Just one special kill pays:
    /// trash comes before plug, and plug before microwave, so 30 and 20 together add only 30.
    /// </summary>
    [Theory]
    // base, coins T, trash, plug, microwave, power → reward text, gold credited, flavour index (0 none)
    [InlineData(50, 120, 0, 0, 0, 1, "50+120", 170, 0)]
    [InlineData(50, 120, 0, 0, 0, 11, "50+290", 340, 0)]
    [InlineData(50, 0, 0, 0, 0, 1, "50", 50, 0)]
    [InlineData(50, 0, 30, 20, 0, 1, "50+30", 80, 1)]
    [InlineData(50, 0, 0, 20, 40, 1, "50+20", 70, 3)]
    [InlineData(50, 10, 0, 0, 40, 2, "50+60", 110, 2)]
    public void The_reward_is_the_base_plus_special_kill_coins_and_a_tenth_per_power_level(
        int baseReward, int coins, int trash, int plug, int micro, int power, string text, int credited, int flavour)
    {
        Data.PlayerPowerLevel = power;
        var w = Show();
        // The order differs from the test data: base, trash, plug, microwave, smashed percentage,
        // coins. A swapped pair would still compile, as these are all plain numbers.
        w.SpecialKill(new Figures(baseReward, trash, plug, micro, 40, coins));
        Assert.Equal(text, w.txtkilltypeReward!.Value);
        // The text keeps the base apart and joins the rest. For the last row 10 + 40 plus a tenth
        // of 100 makes 60, so it reads "50+60" and credits 110.
        Assert.Equal(text, w.Txt_TeShuGold!.Value);
        Assert.Equal(credited, w._totalMoney);
        bool special = flavour != 0;
        Assert.Equal(special, Shown(w.Txt_TSCJ) && ParentShown(w.Txt_TSCJ!));
        // The special-kill panel and the plain reward panel take turns; exactly one of them is
        // shown.
        Assert.Equal(!special, ParentShown(w.Txt_TeShuGold));
        Assert.Equal(special ? w.KillType[flavour] : "", w.txtKillType!.Value);
        Assert.Equal(special, Events.Contains("level_speckill_23"));

        int before = Data.TotalGold;
        w.btnGet!.OnClick.Invoke();
        // The gold is compared before and after the press, so showing the reward is not mistaken
        // for paying it.
        Assert.Equal(before + credited, Data.TotalGold);
    }

    [Fact]
    public void The_coin_spray_counts_the_window_gold_up_in_tenths_and_leaves_the_store_alone()
    {
        // The window's figure runs from this purse to 40 + 175 = 215, while the stored gold stays
        // at 40 because nothing is claimed.
        Data.TotalGold = 40;
        var w = Show();
        w.SpecialKill(new Figures(50, 0, 0, 0, 40, 125)); // 175: 17 a coin and 5 at the end
        var seen = new List<string> { w.textGold!.Value };
        // Four seconds of frames, enough for all ten coins to arrive and be put away.
        for (int i = 0; i < 240; i++)
        {
            Frame();
            if (seen[^1] != w.textGold.Value) seen.Add(w.textGold.Value);
        }
        // The odd gold lands one frame after the last coin is launched, before any coin arrives.
        var expected = new[] { 40, 45 }.Concat(Enumerable.Range(1, 10).Select(k => 45 + 17 * k)).Select(v => v.ToString());
        Assert.Equal(expected, seen);
        Assert.Equal(40, Data.TotalGold);
        // Every coin went back to the pool.
        Assert.DoesNotContain(w.Transform.Children, c => c.GameObject.Name.StartsWith("Image", StringComparison.Ordinal));
    }

    [Fact]
    public void The_coin_burst_leaves_the_reward_figure_readable()
    {
        var w = Show();
        w.SpecialKill(new Figures(50, 0, 0, 0, 40, 125));
        // The reward is written on two labels, of which one is visible; the check takes the one
        // whose parents are active too.
        var figure = (RectTransform)(w.Txt_TeShuGold.IsAlive() && w.Txt_TeShuGold!.GameObject.ActiveInHierarchy ? w.Txt_TeShuGold : w.txtkilltypeReward)!.Transform;
        var corners = new Vector3[4];
        int burstFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            Frame();
            // Measured again in each frame, since the label may itself be moving or growing.
            figure.GetWorldCorners(corners);
            // Corners 0 and 1 span the height, and corner 2 adds the width. Taking the smaller and
            // larger value keeps the test right whichever way an axis points.
            float bottom = MathF.Min(corners[0].Y, corners[1].Y), top = MathF.Max(corners[0].Y, corners[1].Y);
            float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
            foreach (var coin in w.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Image", StringComparison.Ordinal) && c.GameObject.ActiveSelf))
            {
                if (coin is not RectTransform rt) continue;
                var c = new Vector3[4];
                rt.GetWorldCorners(c);
                float cb = MathF.Min(c[0].Y, c[1].Y), ct = MathF.Max(c[0].Y, c[1].Y), cl = MathF.Min(c[0].X, c[2].X), cr = MathF.Max(c[0].X, c[2].X);
                // Strict comparisons let a coin touch the edge of the figure without counting as
                // covering it.
                bool overlaps = cl < right && cr > left && cb < top && ct > bottom;
                Assert.False(overlaps, $"frame {i}: a coin ({cl:0.0}..{cr:0.0}, {cb:0.0}..{ct:0.0}) covers the reward figure ({left:0.0}..{right:0.0}, {bottom:0.0}..{top:0.0})");
                // Counts coin sightings, not frames: three coins in one frame add three.
                burstFrames++;
            }
            if (burstFrames > 0 && i > 90) break;
        }
        // With no coins in view the overlap check would never run, and the test would pass without
        // proving anything.
        Assert.True(burstFrames > 0, "no coin burst was seen");
    }

    /// <summary>
    /// The explode buffer adds fifty only below half: 30 becomes 80, but 60 stays 60. The row at a
    /// quarter of normal speed must also finish within thirty frames, so the count may not depend
    /// on the game's time scale.
    /// </summary>
    [Theory]
    [InlineData(30, true, 80, 1f)]
    [InlineData(60, true, 60, 1f)]
    [InlineData(30, false, 30, 1f)]
    [InlineData(8, false, 8, 1f)]
    [InlineData(100, false, 100, 0.25f)] // slow motion still running after the kill
    [InlineData(0, false, 0, 1f)]
    public void The_percentage_counts_up_to_its_figure_within_half_a_second_with_the_explode_buffer_adding_fifty_below_half(
        int percentage, bool explode, int shown, float timeScale)
    {
        // The buffer is chosen before the window gets its figures, as SpecialKill already sets the
        // raised target in w.max.
        Data.WeaponBufferGolden = explode ? (int)BufferType.WeaponEx : -1;
        var w = Show();
        w.SpecialKill(new Figures(50, 0, 0, 0, percentage, 0));
        Assert.Equal(shown.ToString(), w.max);
        Time.TimeScale = timeScale;
        w.StartPercentage();
        var seen = new List<int>();
        for (int i = 0; i < 30; i++) // half a second of frames
        {
            Frame();
            seen.Add(int.Parse(w.txtPercentage!.Value));
        }
        // Restored before the assertions, so that one failing does not leave this shared value
        // slowed down.
        Time.TimeScale = 1f;
        Assert.Equal(shown, seen[^1]);
        // Comparing the list with its sorted copy shows that the figure never runs backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
        if (shown > 8) Assert.True(seen.Distinct().Count() > 5, "the figure runs up, it does not jump");

        // nothing broken: the panel says the throw went straight to the boss instead of "0 %"
        bool clean = shown == 0;
        Assert.Equal(Lang(clean ? "Win_CleanTitle" : "Win_SubTitle1"), w.Txt_GSPHCD!.Value);
        Assert.Equal(Lang(clean ? "Win_CleanText" : "Win_SubText1"), w.Txt_PHDesc!.Value);
        Assert.Equal(!clean, w.txtPercentage!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_clean_hit_after_a_smashing_win_gives_the_percentage_back_its_place()
    {
        var w = Show();
        w.SpecialKill(new Figures(50, 0, 0, 0, 20, 0));
        w.StartPercentage();
        Frame(40);
        var desc = (RectTransform)w.Txt_PHDesc!.Transform;
        // Remembered once the ordinary layout has settled. The same window is then used for a
        // clean hit, which moves this text, and for another ordinary win, which must put it back
        // exactly.
        var place = desc.AnchoredPosition;
        w.SpecialKill(new Figures(50, 0, 0, 0, 0, 0));
        w.StartPercentage();
        Frame(3);
        Assert.NotEqual(place, desc.AnchoredPosition);
        w.SpecialKill(new Figures(50, 0, 0, 0, 40, 0));
        w.StartPercentage();
        Frame(40);
        Assert.Equal(place, desc.AnchoredPosition);
        Assert.True(w.txtPercentage!.GameObject.ActiveInHierarchy);
        Assert.Equal("40", w.txtPercentage.Value);
    }

    [Fact]
    public void Claiming_credits_gold_and_keys_re_dates_the_ad_records_and_enters_the_next_level()
    {
        Data.TotalGold = 10;
        Data.KeyNum = 1;
        // An ad record from level 19 with its offer at upgrade level 10; claiming on level 23 must
        // renew the level and keep the 10.
        Data.PlayerSpeedLevelAdvInfo = "19,10";
        var w = Show(23);
        w.SpecialKill(new Figures(50, 0, 0, 0, 40, 120));
        Player.TempKeyNum = 2;
        Player.FriedGold = 70;
        Player.TempCollectNum = 5;
        int victories = Data.SuccTimes;

        w.btnGet!.OnClick.Invoke();
        // The button locks on the first press, so a second press during the fade cannot pay again.
        // It is released once the window has closed.
        Assert.False(w.btnGet.Interactable);
        // Gold is 10 + 50 + 120 = 180 and keys are 1 + 2 = 3. The separate FriedGold of 70 is
        // cleared and not added on top.
        Assert.Equal((180, 3), (Data.TotalGold, Data.KeyNum));
        Assert.Equal((0, 0, 0), (Player.TempKeyNum, Player.FriedGold, Player.TempCollectNum));
        Assert.Equal(victories + 1, Data.SuccTimes);
        Assert.Equal("23,10", Data.PlayerSpeedLevelAdvInfo);
        // A record of "-1" means no offer was made, and claiming leaves it that way.
        Assert.Equal("-1", Data.PlayerPowerLevelAdvInfo);
        Assert.True(GameManager.Instance.IsRangeLevel);

        Seconds(0.5f);
        Assert.False(w.IsShowing || w.GameObject.ActiveSelf);
        Assert.True(w.btnGet.Interactable);
        Assert.True(UIMain.Instance!._uiprompt!.ActiveSelf);
    }

    /// <summary>
    /// Within a chapter the result is the level after the one won. A multiple of twenty gives null
    /// instead, which leaves the move to the bonus step.
    /// </summary>
    [Theory]
    [InlineData(19, 20)]
    [InlineData(21, 22)]
    [InlineData(20, null)]
    [InlineData(40, null)]
    public void After_the_last_level_of_a_chapter_the_bonus_chapter_step_runs_instead_of_the_next_level(int won, int? next)
    {
        Assert.Equal(next, UISuccess.NextLevel(won, 20));
    }

    [Fact]
    public void A_bonus_level_pays_ten_per_speed_level_for_each_boss_hit_and_offers_three_times()
    {
        Data.PlayerSpeedLevel = 3;
        Data.PlayerPowerLevel = 2;
        var w = Show(23, bonus: true);
        Assert.True(Shown(w.rewardLevel) && !Shown(w.commonLevel) && Shown(w.Btn_3B));
        Assert.Equal(125f, ((RectTransform)w.btnGet!.Transform).AnchoredPosition.X);
        Assert.False(w.textLevel1!.Enabled);

        // The base of 50 plus four hits at ten gold for each of three speed levels gives 50 + 4 *
        // 30 = 170. The power level is not yet included in this figure.
        w.ShowBonus(50, 4);
        Assert.Equal(170, w._totalMoney);
        Assert.Equal(("170", "170"), (w.txtGetglodnum1!.Value, w.txtrewardgold!.Value));
        Assert.Equal(string.Format(Lang("BonusLevel_Text"), 170), w.Txt_GXGetMoney!.Value);

        // A failed video pays nothing and leaves the plain claim on offer.
        UseAds(AdMode.Fail);
        w.Btn_3B!.OnClick.Invoke();
        WatchVideo();
        Assert.Equal(0, Data.TotalGold);
        Assert.True(w.btnGet.Interactable && w.IsShowing);
        Assert.Contains("ad_success_23", Events);

        UseAds(AdMode.Ok);
        // Switches the button on again before the second try with a video that succeeds.
        w.Btn_3B.GameObject.SetActive(true);
        w.Btn_3B.OnClick.Invoke();
        WatchVideo();
        // The power bonus comes in on payment: at power level 2 a tenth of 170 is 17, and three
        // times 187 is 561. The earlier failed try left the gold at zero, so this is the whole
        // payout.
        Assert.Equal(3 * (170 + 17), Data.TotalGold);
        Assert.Equal(3, w.BNum);
    }

    [Fact]
    public void A_bonus_claim_by_the_plain_button_pays_the_total_once()
    {
        Data.PlayerSpeedLevel = 3;
        var w = Show(23, bonus: true);
        w.ShowBonus(50, 4);
        w.btnGet!.OnClick.Invoke();
        // The power level is left at its start, so no tenth is added and the claim pays just the
        // 170 shown.
        Assert.Equal(170, Data.TotalGold);
        Assert.Equal(1, w.BNum);
        // The triple offer goes away with the plain claim, so the same reward cannot be taken both
        // ways.
        Assert.False(Shown(w.Btn_3B));
    }
}
