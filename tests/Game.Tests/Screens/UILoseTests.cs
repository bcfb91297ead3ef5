/*
 * Checks the window shown after a lost level: its texts, its nine-second countdown, the give-up
 * button, the continue video and the row of keys. Show opens the main screen first, because giving
 * up writes to that screen's counters as well as to the current level. The tests then press
 * buttons or let frames pass, and read the outcome from the window, Data, GameManager and the
 * recorded Events. Giving up changes state at once but closes the window later, so the closing
 * checks first run time forward.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Core;
using TavikFramework.Mono;

namespace Game.Tests.Screens;

public class UILoseTests : ScreenTestBase
{
    /// <summary>
    /// Seeds check, point and point2 with 5, 3 and 4, so a test can tell a reset (5, 0, 1) from
    /// untouched values. The bonus flag has to be set before the window opens and the buttons are
    /// used.
    /// </summary>
    private UILose Show(int level, bool bonus = false)
    {
        var main = ShowMain(level);
        main.resetCheck(5, 3, 4);
        Player.IsRewardScenes = bonus;
        return ShowWindow<UILose>(DataModel.UI.UI_LOSE);
    }

    [Fact]
    public void It_is_a_stacked_pop_up_naming_the_chapter_start_it_falls_back_to()
    {
        var w = Show(27);
        Assert.Equal((UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle),
            (w.CurrentUIType.uiNodeType, w.CurrentUIType.uiShowMode, w.CurrentUIType.uiTransparent));
        // Level 27 is in the second chapter of twenty levels, which starts at level 21, hence
        // "2-1" and not "2-7".
        Assert.Equal(string.Format(Lang("Lose_SubQuit"), "2-1"), w.Txt_LoseDesc!.Value);
        Assert.Equal((Lang("Lose_Retry"), Lang("Lose_Giveup")), (w.Txt_Continue1!.Value, w.Txt_ReStart1!.Value));
        Assert.Contains("level_fail_27", Events);
        Assert.Equal("9", w.txttime!.Value);
    }

    [Fact]
    public void Left_alone_it_counts_nine_to_one_then_gives_up_and_is_ready_for_the_next_time()
    {
        var w = Show(27);
        var seen = new List<string> { w.txttime!.Value };
        float gaveUpAt = -1f, t = 0f;
        // Eleven seconds outlast the nine-second countdown and leave time for the closing fade.
        while (t < 11f)
        {
            Frame();
            t += 1f / 60f;
            if (seen[^1] != w.txttime.Value) seen.Add(w.txttime.Value);
            // Keeps just the first moment the level moves away from 27. Starting on a chapter's
            // first level would hide the change, since giving up would land on the same number.
            if (gaveUpAt < 0f && Data.CurrentLevel != 27) gaveUpAt = t;
        }
        Assert.Equal(new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, seen);
        Assert.InRange(gaveUpAt, 8.9f, 9.2f);
        Assert.Equal(21, Data.CurrentLevel);
        Assert.False(w.IsShowing || w.GameObject.ActiveSelf);
        Assert.Equal(9, w.TotalTime);
    }

    /// <summary>
    /// The expected values follow (lost - 1) / 20 * 20 + 1 in whole numbers: 40 gives 39 / 20 = 1
    /// and so 21, while 41 gives 2 and so 41. The rows sit on both sides of that border.
    /// </summary>
    [Theory]
    [InlineData(27, 21)]
    [InlineData(21, 21)]
    [InlineData(40, 21)]
    [InlineData(41, 41)]
    [InlineData(60, 41)]
    [InlineData(7, 1)]
    [InlineData(20, 1)]
    public void Giving_up_goes_back_to_the_first_level_of_the_chapter(int lost, int entered)
    {
        Assert.Equal(entered, UILose.GiveUpLevel(lost, 20));
    }

    [Fact]
    public void Giving_up_resets_the_played_rows_and_the_markers_and_closes_after_the_fade()
    {
        var w = Show(27);
        GameManager.Instance.AlreadyLevels.AddRange(new[] { 3, 8, 11 });
        var main = UIMain.Instance!;
        w.btnClickStart!.OnClick.Invoke();
        Assert.Equal(21, Data.CurrentLevel);
        Assert.Empty(GameManager.Instance.AlreadyLevels);
        Assert.Equal((5, 0, 1), (main.check, main.point, main.point2));
        // The level and the markers are already reset here, yet the window is still up; it goes
        // during the 0.45 seconds that follow.
        Assert.True(w.IsShowing);

        Seconds(0.45f);
        Assert.False(w.IsShowing);
        Assert.False(main.colorchange);
        Assert.True(main._uiprompt!.ActiveSelf);
    }

    [Fact]
    public void Giving_up_a_bonus_level_replays_it_and_keeps_the_chapter_state()
    {
        var w = Show(27, bonus: true);
        GameManager.Instance.AlreadyLevels.Add(5);
        w.btnClickStart!.OnClick.Invoke();
        Assert.Single(GameManager.Instance.AlreadyLevels);
        var main = UIMain.Instance!;
        // These are the values Show seeded, so a bonus level leaves the chapter's progress alone.
        Assert.Equal((5, 3, 4), (main.check, main.point, main.point2));
        Seconds(0.45f);
        Assert.False(w.IsShowing);
    }

    [Fact]
    public void A_failed_continue_video_changes_nothing_and_the_countdown_goes_on()
    {
        var w = Show(21);
        UseAds(AdMode.Fail);
        w.btnContinue!.OnClick.Invoke();
        Assert.Contains("ad_reborn_21", Events);
        WatchVideo();
        Assert.False(GameManager.Instance.IsGoOn); // no paid retry: the chapter's buffer choice stays due
        Assert.True(w.IsShowing);
        Assert.Equal(21, Data.CurrentLevel);
        // More than one second has to pass for the figure to leave "9".
        Seconds(1.5f);
        Assert.NotEqual("9", w.txttime!.Value);
    }

    [Fact]
    public void A_watched_continue_video_replays_the_level_and_closes_the_window()
    {
        var w = Show(21);
        GameManager.Instance.RunLevel = 4;
        w.btnContinue!.OnClick.Invoke();
        WatchVideo();
        Seconds(0.4f);
        Assert.True(GameManager.Instance.IsGoOn);
        Assert.Equal(21, Data.CurrentLevel);
        Assert.False(w.IsShowing);
        Seconds(0.5f);
        // The countdown is back at nine, so the next defeat starts with a full one.
        Assert.Equal(9, w.TotalTime);
    }

    [Theory]
    [InlineData(1, "YNN")]
    [InlineData(2, "YYN")]
    [InlineData(3, "YYY")]
    [InlineData(0, "NNN")]
    public void The_key_row_shows_one_two_or_three_keys(int hearts, string expected)
    {
        var w = Show(21);
        w.UPdateStart(hearts);
        Assert.Equal(expected, string.Concat(w.imgKey.Select(k => k.GameObject.ActiveSelf ? 'Y' : 'N')));
    }
}
