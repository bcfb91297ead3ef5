/*
 * Checks the main screen: level and gold labels, progress markers, upgrade buttons with their ad
 * offers, settings, the charge bar, the bonus label and the speech bubble. Most tests prepare
 * Data, open the screen with ShowMain, act on it, and read the widgets and the stored values back.
 * Some widgets follow a change in Data at once, while others need a call such as ThisUpdate,
 * ShowLevel or OnShowUpLevelBtnColor first. Upgrade and store tests mostly start at level 21,
 * because those buttons are hidden during the first chapter of twenty levels.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using TavikFramework;
using Engine.Core;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests.Screens;

public class UIMainTests : ScreenTestBase
{
    // The markers in screen order: "D" done, "R" reached only, "-" neither.
    private static string Markers(UIMain main)
    {
        var grid = main.gridCheckpoint!;
        var chars = new List<char>();
        // The first and last children of the grid are not markers: with five markers it holds
        // seven children, and the loop reads indexes 1 to 5.
        for (int i = 1; i < grid.ChildCount - 1; i++)
        {
            var m = grid.GetChild(i);
            bool reached = m.GetChild(1).GameObject.ActiveSelf, done = m.GetChild(2).GameObject.ActiveSelf;
            // Done is tested first, so a marker with both children switched on counts as "D".
            chars.Add(done ? 'D' : reached ? 'R' : '-');
        }
        return new string(chars.ToArray());
    }

    [Fact]
    public void It_is_a_parallel_pop_up_that_leaves_the_mask_off_and_shows_the_level_and_gold()
    {
        Data.TotalGold = 340;
        var main = ShowMain(21);
        Assert.Same(UIManager.Instance.TransPopUp, main.Transform.Parent);
        Assert.Equal((UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingTotal),
            (main.CurrentUIType.uiNodeType, main.CurrentUIType.uiShowMode, main.CurrentUIType.uiTransparent));
        Assert.Same(main, UIMain.Instance);
        Assert.False(UIManager.Instance.MaskImage!.Enabled);
        Assert.Equal("340", main.txtGold!.Value);
        Assert.Equal(("21", "22"), (main.txt1!.Value, main.txt2!.Value));
        Assert.Equal(Lang("AP_TopHUD") + " 2-1", main.Txt_Level!.Value);
        Assert.Equal(Lang("AP_Speed"), main.Txt_SpeedTxt!.Value);
        Assert.Equal(Lang("AP_Gold"), main.Txt_Adv_Power_Title!.Value);
        Assert.False(Active(main.speed) || Active(main.power) || Active(main.redImg) || Active(main.text_Kill_Boss));
        Assert.False(Active(main.btnVib) || Active(main.btnSound));

        // No boss in the scene: the bubble stays off.
        Assert.False(Active(main.BossWordsBgm));

        Data.TotalGold += 15;
        // No frame runs between the change and this check, so the label has to follow the store
        // directly.
        Assert.Equal("355", main.txtGold.Value);
        main.Popgold();
        // Popgold adds ten: 355 becomes 365.
        Assert.Equal(365, Data.TotalGold);
    }

    /// <summary>
    /// The number of done markers is (level - 1) % 5, followed by one reached marker. Level 10
    /// gives 9 % 5 = 4 and so "DDDDR"; level 6 gives 0 and so "R----".
    /// </summary>
    [Theory]
    [InlineData(5, "DDDDR")]
    [InlineData(6, "R----")]
    [InlineData(7, "DR---")]
    [InlineData(10, "DDDDR")]
    public void The_markers_show_the_level_in_its_group_of_five(int level, string expected)
    {
        var main = ShowMain(level);
        Assert.Equal(5, main._allListPrefab.Count);
        Assert.Equal(expected, Markers(main));
    }

    [Fact]
    public void A_victory_on_the_fifth_level_fills_the_group_and_the_reset_starts_a_new_one()
    {
        var main = ShowMain(5);
        // UpdateCheck moves the counters and UpdateCheckpoint then draws them, so the fifth marker
        // turns from "R" to "D" only after both.
        main.UpdateCheck();
        main.UpdateCheckpoint();
        Assert.Equal("DDDDD", Markers(main));
        main.IsReset();
        // No UpdateCheckpoint comes before this check, so IsReset has to redraw the row itself
        // when it starts a new group.
        Assert.Equal("R----", Markers(main));

        // Only a full group resets.
        main.resetCheck(5, 2, 3);
        main.IsReset();
        main.UpdateCheckpoint();
        // Point 2 gives two done markers and point2 3 marks the third as reached. IsReset leaves
        // them as they are because the group is not full.
        Assert.Equal("DDR--", Markers(main));
    }

    [Fact]
    public void Showing_again_reuses_the_five_markers()
    {
        var main = ShowMain(3);
        UIManager.Instance.Show(DataModel.UI.UI_MAIN);
        Frame();
        // Five markers plus the two other children. A second set of markers on reopening would
        // make this twelve.
        Assert.Equal(7, main.gridCheckpoint!.ChildCount);
        Assert.Equal("DDR--", Markers(main));
    }

    /// <summary>
    /// Chapter is (level - 1) / 20 + 1 and stage is (level - 1) % 20 + 1. Level 40 gives chapter 2,
    /// stage 20, and level 41 gives chapter 3, stage 1, so the rows cover both sides of a chapter
    /// border.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 7)]
    [InlineData(20, 1, 20)]
    [InlineData(21, 2, 1)]
    [InlineData(40, 2, 20)]
    [InlineData(41, 3, 1)]
    public void Chapter_and_stage_with_twenty_levels_a_chapter(int level, int chapter, int stage)
    {
        var main = ShowMain(level);
        Assert.Equal(new[] { chapter, stage }, main.GetLevel());
        Assert.Equal($"{Lang("AP_TopHUD")} {chapter}-{stage}", main.Txt_Level!.Value);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void Store_and_upgrades_appear_only_after_the_first_chapter(int level, bool shown)
    {
        var main = ShowMain(level);
        Assert.Equal(shown, Active(main.btnStore));
        Assert.Equal(shown, Active(main.upLevel));
        // Only the second chapter's first level opens the buffer choice; the first chapter keeps it shut.
        Assert.Equal(shown, Active(main.Buffers));

        // Entering the next chapter brings them in.
        Data.CurrentLevel = 21;
        // Setting the level is followed by UIMoveBack, the step after which the buttons must match
        // the new chapter. In the level 21 row they were visible already and must stay so.
        main.UIMoveBack();
        Assert.True(Active(main.btnStore) && Active(main.upLevel));
    }

    /// <summary>
    /// Reads the component's own active flag, not that of its parents; a missing or destroyed
    /// component counts as not shown.
    /// </summary>
    private static bool Shown(Component? c) => c.IsAlive() && c!.GameObject.ActiveSelf;

    [Fact]
    public void An_ad_offer_at_every_fifth_level_raises_the_level_for_free_and_dates_the_next_offer()
    {
        Data.CurrentLevel = 23;
        // Five is a multiple of five, so this upgrade level carries an offer. The screen must be
        // opened after it is set, as opening is what records the offer.
        Data.PlayerSpeedLevel = 5;
        var main = ShowMain(23);
        Assert.True(Shown(main.Btn_Adv_UpSpeed));
        Assert.False(Shown(main.btnUpLevelSpeed));
        Assert.Equal("LV.5", main.Txt_Adv_Speed_Level!.Value);
        // The record holds the current level, then the upgrade level of the offer: level 23, offer
        // at 5.
        Assert.Equal("23,5", Data.PlayerSpeedLevelAdvInfo);
        Assert.True(Shown(main.btnUpLevelPower)); // power level 1 has no offer
        Assert.Equal("-1", Data.PlayerPowerLevelAdvInfo);

        // A failed video must cost the player nothing: upgrade level, record and offer button all
        // stay, so the same button can be pressed again below.
        UseAds(AdMode.Fail);
        main.Btn_Adv_UpSpeed!.OnClick.Invoke();
        WatchVideo();
        Assert.Equal(5, Data.PlayerSpeedLevel);
        Assert.Equal("23,5", Data.PlayerSpeedLevelAdvInfo);
        Assert.True(Shown(main.Btn_Adv_UpSpeed));

        UseAds(AdMode.Ok);
        main.Btn_Adv_UpSpeed.OnClick.Invoke();
        WatchVideo();
        Assert.Equal(6, Data.PlayerSpeedLevel);
        // Taking the offer at 5 sets the next one at 10. The upgrade level is now 6, so the
        // ordinary button returns.
        Assert.Equal("23,10", Data.PlayerSpeedLevelAdvInfo);
        Assert.Equal("LV.6", main.txt_Level_Speed!.Value);
        Assert.True(Shown(main.btnUpLevelSpeed));
        Assert.False(Shown(main.Btn_Adv_UpSpeed));
    }

    [Fact]
    public void An_offer_from_an_earlier_level_lapses_and_comes_back_two_levels_later()
    {
        Data.PlayerPowerLevel = 5;
        // An offer for upgrade level 5, made while the player was on level 7. Opening level 8
        // finds it out of date.
        Data.PlayerPowerLevelAdvInfo = "7,5";
        var main = ShowMain(8);
        // The level part becomes 8 and the offer moves from 5 to 5 + 2 = 7, so power level 5 shows
        // the ordinary button for now.
        Assert.Equal("8,7", Data.PlayerPowerLevelAdvInfo);
        Assert.True(Shown(main.btnUpLevelPower));
        Assert.False(Shown(main.Btn_Adv_UpPower));

        Data.PlayerPowerLevel = 7; // the store event refreshes the buttons
        Assert.True(Shown(main.Btn_Adv_UpPower));
        Assert.Equal("LV.7", main.Txt_Adv_Power_Level!.Value);
        // Reaching the recorded upgrade level shows the offer without changing its date.
        Assert.Equal("8,7", Data.PlayerPowerLevelAdvInfo);
    }

    [Fact]
    public void Buying_takes_the_price_and_an_unaffordable_button_is_grey_and_does_nothing()
    {
        // One short of the price of 100, so the refusal is tested right at the border.
        Data.TotalGold = 99;
        var main = ShowMain(21);
        var face = main.img_UpLevel_Speed_Color!;
        Assert.Equal("100", main.txt_Level_Speed_Money!.Value);
        Assert.Same(main.UIGray, face.Material);
        Assert.NotNull(main.UIGray);

        main.btnUpLevelSpeed!.OnClick.Invoke();
        Assert.Equal((99, 1), (Data.TotalGold, Data.PlayerSpeedLevel));

        Data.TotalGold = 100;
        // The gold now equals the price exactly, which is enough. The colour is refreshed by this
        // call before it is read.
        main.OnShowUpLevelBtnColor();
        Assert.Null(face.Material);
        Assert.Equal(Engine.Rendering.Color.White, face.Color);

        main.btnUpLevelSpeed.OnClick.Invoke();
        Assert.Equal((0, 2), (Data.TotalGold, Data.PlayerSpeedLevel));
        Assert.Equal("150", main.txt_Level_Speed_Money.Value);
        Assert.Equal("LV.2", main.txt_Level_Speed!.Value);
        Assert.Equal("0", main.txtGold!.Value);
        // The next price is 150 and the purse is empty, so the purchase itself must turn the
        // button grey again.
        Assert.Same(main.UIGray, face.Material);
        Assert.Contains("buff_upgrade_speed_2", Events);

        Data.TotalGold = 100;
        main.btnUpLevelPower!.OnClick.Invoke();
        // The first power upgrade costs 100 as well and takes the purse to exactly zero.
        Assert.Equal((0, 2), (Data.TotalGold, Data.PlayerPowerLevel));
        Assert.Contains("buff_upgrade_money_2", Events);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_upgrade_bought_pops_its_new_level(bool speed, bool byAd)
    {
        Data.TotalGold = 1000;
        var main = ShowMain(21);
        // At upgrade level 1 there is no offer, so the ad button is switched on by hand before it
        // is pressed.
        if (byAd)
        {
            (speed ? main.Btn_Adv_UpSpeed : main.Btn_Adv_UpPower)!.GameObject.SetActive(true);
            (speed ? main.Btn_Adv_UpSpeed : main.Btn_Adv_UpPower)!.OnClick.Invoke();
            WatchVideo();
        }
        else (speed ? main.btnUpLevelSpeed : main.btnUpLevelPower)!.OnClick.Invoke();
        var text = (speed ? main.txt_Level_Speed : main.txt_Level_Power)!;
        Assert.Equal("LV.2", text.Value);
        // The size is sampled only for purchases with gold, where the frames can be counted
        // straight from the click. Twelve frames are a fifth of a second at sixty frames a second.
        if (!byAd)
        {
            float biggest = 0f;
            for (int i = 0; i < 12; i++)
            {
                Frame();
                biggest = MathF.Max(biggest, text.Transform.LocalScale.X);
            }
            Assert.True(biggest > 1.25f, $"the level only grew to {biggest}");
        }
        Seconds(UIMain.LEVEL_POP_SECONDS + 0.1f);
        // The label must end at exactly its normal size; a remainder would otherwise be left on
        // the screen after the pop.
        Assert.Equal(System.Numerics.Vector3.One, text.Transform.LocalScale);
    }

    [Fact]
    public void A_bonus_level_names_itself_and_counts_its_throws_down()
    {
        var main = ShowMain(21);
        Assert.False(Active(main.Txt_Bonus));
        Player.IsRewardScenes = true;
        // The flag alone does not change the labels here; ShowLevel is called after it is
        // switched, both on and off.
        main.ShowLevel();
        // The count shown is three minus Player._playNum, so one throw leaves 2 and three throws
        // leave 0.
        string Label(int left) => $"{Lang("BonusLevel_Title")} · {string.Format(Lang("BonusLevel_Throws"), left)}";
        Assert.True(Active(main.Txt_Bonus));
        Assert.Equal(Label(3), main.Txt_Bonus!.Value);

        main.OnClickScreen(); // a throw begins: the label stays
        Player._playNum = 1;
        main.ThisUpdate();
        Assert.True(Active(main.Txt_Bonus));
        Assert.Equal(Label(2), main.Txt_Bonus.Value);
        Player._playNum = 3;
        // The label is brought up to date from the throw counter during ThisUpdate, not when the
        // counter is set.
        main.ThisUpdate();
        Assert.Equal(Label(0), main.Txt_Bonus.Value);

        Player.IsRewardScenes = false;
        main.ShowLevel();
        Assert.False(Active(main.Txt_Bonus));
        Assert.True(Active(main.Txt_Level));
    }

    [Fact]
    public void Settings_open_and_close_and_the_switches_flip_sound_and_vibration()
    {
        var main = ShowMain(21);
        main.btnSetting!.OnClick.Invoke();
        Assert.True(main.open && Active(main.btnVib) && Active(main.btnSound));
        main.btnSetting.OnClick.Invoke();
        Assert.False(main.open || Active(main.btnVib) || Active(main.btnSound));
        // Opens the settings a third time, because the two switches tested next are hidden while
        // the panel is closed.
        main.btnSetting.OnClick.Invoke();

        float before = AudioManager.Instance.VolumeSE;
        main.btnSound!.OnClick.Invoke();
        // Sound flips between silent and full: a volume of 0 becomes 1, and one above 0 becomes 0.
        // The starting value is read first, so the test holds whichever state it begins in.
        Assert.Equal(before == 0f ? 1f : 0f, AudioManager.Instance.VolumeSE);
        bool on = AudioManager.Instance.VolumeSE > 0f;
        // Child 0 is the picture for on and child 1 the one for off, and exactly one of them may
        // be active.
        Assert.Equal((on, !on), (main.btnSound.Transform.GetChild(0).GameObject.ActiveSelf, main.btnSound.Transform.GetChild(1).GameObject.ActiveSelf));
        Assert.Contains(on ? "ui_setting_opensound" : "ui_setting_closesound", Events);

        Assert.True(Data.GetUseVibrate());
        main.btnVib!.OnClick.Invoke();
        Assert.False(Data.GetUseVibrate());
        Assert.False(main.btnVib.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(main.btnVib.Transform.GetChild(1).GameObject.ActiveSelf);
        // The filter leaves nothing but click events, so this really checks their number: one for
        // each of the three presses above, and none from the sound or vibration switches.
        Assert.Equal(new[] { "ui_setting_click", "ui_setting_click", "ui_setting_click" }, Events.Where(e => e == "ui_setting_click"));
        Assert.Contains("ui_setting_closeVib", Events);

        // Closed windows take no clicks: the listeners go with the object.
        main.GameObject.SetActive(false);
        Assert.Equal(0, main.btnSetting.OnClick.ListenerCount);
    }

    [Fact]
    public void The_store_badge_follows_the_new_unlocks()
    {
        var main = ShowMain(21);
        Assert.False(Active(main.Img_IsNew));
        Data.NewUnlockWeapon = "3";
        // The badge is compared with the stored unlocks in ThisUpdate, so the step is needed after
        // setting the text and again after emptying it.
        main.ThisUpdate();
        Assert.True(Active(main.Img_IsNew));
        Data.NewUnlockWeapon = "";
        main.ThisUpdate();
        Assert.False(Active(main.Img_IsNew));
    }

    /// <summary>
    /// Steps the screen until the bar is full and returns the number of steps. The caller must
    /// first switch the bar on and set ismousdowm, or it does not charge. The limit ends the loop
    /// if the bar stops short, leaving the caller's own assertions to fail instead of the run
    /// hanging.
    /// </summary>
    private static int ChargeUntilFull(UIMain main, int maxFrames = 500)
    {
        int n = 0;
        while (main.speed!.Value < 1f && n < maxFrames) { main.ThisUpdate(); n++; }
        return n;
    }

    [Fact]
    public void Charging_at_speed_level_one_fills_to_full_keeps_LV1_and_flashes()
    {
        var main = ShowMain(21);
        main.speed!.GameObject.SetActive(true);
        main.ShowProgressBar(true);
        main.ismousdowm = true;
        ChargeUntilFull(main);
        Assert.Equal(1f, main.speed.Value);
        Assert.Equal("LV.1", main.speedTxt!.Value);
        // The charge speed is the bar's value times the speed for the player's level, so a full
        // bar gives the whole of it.
        Assert.Equal(1f * Data.GetSpeedByPlayerLevel(), Data.ChargeSpeed);
        Assert.True(main.colorchange && Active(main.redImg) && Active(main.speedMaxTxt));
        Assert.False(Active(main.speedBgImg));

        // Held on: it stays full and keeps flashing.
        for (int i = 0; i < 20; i++) { Frame(); main.ThisUpdate(); }
        Assert.Equal(1f, main.speed.Value);
        Assert.True(main.colorchange && Active(main.redImg));
    }

    [Fact]
    public void The_label_counts_the_upgrade_levels_up_while_charging_and_down_while_draining_in_under_a_second()
    {
        // Speed level 3 and power level 2 make five steps on the label, so a full bar reads
        // "LV.5".
        Data.PlayerSpeedLevel = 3;
        Data.PlayerPowerLevel = 2;
        var main = ShowMain(21);
        main.speed!.GameObject.SetActive(true);
        main.ShowProgressBar(true);
        main.ismousdowm = true;
        for (int i = 0; i < 25; i++) main.ThisUpdate(); // half full
        // Half of five steps is 2.5, and the label shows the whole steps reached, so "LV.2". This
        // has to be read before the bar is filled.
        Assert.Equal("LV.2", main.speedTxt!.Value);
        ChargeUntilFull(main);
        Assert.Equal("LV.5", main.speedTxt.Value);

        // Draining starts from a released press with isendover set. ThisUpdate then empties the
        // bar and hides it at the end, which is what stops the loop below; 400 frames is the limit
        // if that does not happen.
        main.ismousdowm = false;
        main.SetPopGold();
        main.isendover = true;
        var labels = new List<string>();
        int frames = 0;
        while (main.speed.GameObject.ActiveSelf && frames < 400)
        {
            Frame();
            main.ThisUpdate();
            frames++;
            // Stores a label only when it differs from the last one, so the list shows the order
            // of the steps and not their length.
            if (labels.Count == 0 || labels[^1] != main.speedTxt.Value) labels.Add(main.speedTxt.Value);
        }
        // 0.8 seconds at sixty frames a second is 48 frames; the range allows for rounding at
        // either end.
        Assert.InRange(frames, 47, 51); // 0.8 s of game time at 60 frames a second
        Assert.False(main.colorchange || main.isendover || Active(main.redImg) || Active(main.speedMaxTxt));
        // One step down every 0.8 s ÷ (3 + 2) levels.
        Assert.Equal(new[] { "LV.5", "LV.4", "LV.3", "LV.2", "LV.1" }, labels.Prepend("LV.5").Distinct().Take(5));
        Assert.InRange(labels.Count, 5, 6); // the last step may land on the final frame
        // The drain timer is back at its full length, ready for the next throw.
        Assert.Equal(main.deletetime, main.time);
    }

    [Fact]
    public void The_speech_bubble_shows_hides_and_lends_copies_to_bystanders()
    {
        var main = ShowMain(21);
        main.ShowBossWords(new System.Numerics.Vector3(0, 1.8f, 6f), "加班是福报！", 0.5f);
        Assert.True(Active(main.BossWordsBgm));
        Assert.Equal("加班是福报！", main.txt_BossWords!.Value);

        main.HideBossWords();
        Assert.False(Active(main.BossWordsBgm));
        // Hiding also empties the text, so old words cannot show up with a later bubble.
        Assert.Equal("", main.txt_BossWords.Value);

        // While this flag is set, ShowBossWords leaves the boss's bubble hidden.
        main.IsShowBossWords = true;
        main.ShowBossWords(System.Numerics.Vector3.Zero, "x", 0f);
        Assert.False(Active(main.BossWordsBgm));

        // The copy appears although the boss's own bubble is held back by the flag. It is a
        // separate object under the same parent, with its text on the first child.
        var copy = main.ShowOneWords(new System.Numerics.Vector3(1, 1.6f, 5f), "下班了，关灯！", 0.4f, 0f)!;
        Assert.True(copy.ActiveSelf);
        Assert.Same(main.BossWordsBgm!.Transform.Parent, copy.Transform.Parent);
        Assert.Equal("下班了，关灯！", copy.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_speech_bubble_keeps_out_of_the_way_of_a_result_window()
    {
        var main = ShowMain(21);
        var at = new System.Numerics.Vector3(0, 1.8f, 6f);
        main.ShowBossWords(at, "!", 0.5f);
        ShowWindow<UILose>(DataModel.UI.UI_LOSE);
        // A bubble that was already up goes away on the next ThisUpdate once the defeat window is
        // open.
        main.ThisUpdate();
        Assert.False(Active(main.BossWordsBgm));
        // A new request is refused as well while the window is up, and after closing the same
        // request works again, so the refusal does not last.
        main.ShowBossWords(at, "加班是福报！", 0.5f);
        Assert.False(Active(main.BossWordsBgm));

        UIManager.Instance.Close(DataModel.UI.UI_LOSE);
        main.ShowBossWords(at, "加班是福报！", 0.5f);
        Assert.True(Active(main.BossWordsBgm));
    }

    [Fact]
    public void The_first_touch_hides_the_prompt_and_the_level_label_and_an_outcome_brings_the_prompt_back()
    {
        var main = ShowMain(21);
        main.OnClickScreen();
        Assert.False(Active(main._uiprompt) || Active(main.Txt_Level));
        // The prompt comes back in its second form: child 0 is off and child 1 is on.
        main.Showfiuger();
        Assert.True(Active(main._uiprompt));
        Assert.False(main._uiprompt!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(main._uiprompt.Transform.GetChild(1).GameObject.ActiveSelf);
    }
}
