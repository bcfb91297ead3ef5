/*
 * Exercises the buffer offer on the main screen: the draw of one golden and two common rows,
 * paying with gold or a video, the badges of held buffers, and the opening and closing of the
 * panel. The real buffer table is loaded first; ShowMain then enters a level, and level 21, the
 * first of chapter two, brings up an offer when nothing is held. Held buffers are three ids on
 * Data, with -1 for none. Tests set those ids before ShowMain to imitate a restart, and overwrite
 * a drawn row afterwards to force a particular buffer.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using TavikFramework;

namespace Game.Tests.Screens;

public class BufferTests : ScreenTestBase
{
    public BufferTests()
    {
        // Must run before any ShowMain, since the offer is drawn from this table.
        Data.LoadWeaponBufferCSVCallBack(
            File.ReadAllText(Path.Combine(Application.ContentRoot, "StreamingAssets", "csv", "WeaponBuffer.csv")));
    }

    /// <summary>
    /// A missing or destroyed component counts as not shown. Only the object's own flag is read, so
    /// a hidden parent does not matter.
    /// </summary>
    private static bool Shown(Component? c) => c.IsAlive() && c!.GameObject.ActiveSelf;

    /// <summary>
    /// Looks at the button's parent, because the whole card disappears when its buffer is taken.
    /// </summary>
    private static bool CardShown(Button? b) => b.IsAlive() && b!.Transform.Parent!.GameObject.ActiveSelf;

    private static Vector2 Anchored(Image? i) => ((RectTransform)i!.Transform).AnchoredPosition;

    /// <summary>
    /// Half a unit of slack, since badge positions are mostly compared after a flight.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Throws if the id is missing from the table or appears twice, so a broken table fails here
    /// rather than in a later comparison.
    /// </summary>
    private static WeaponBuffer Row(int id) => Data.WeaponBufferConfigs!.Single(r => r.BufferId == id);

    private static Sprite? Icon(int id) => Resources.Load<Sprite>(Row(id).BufferIcon);

    [Fact]
    public void At_a_chapters_first_level_the_panel_opens_and_the_badges_fill_the_slots_in_the_order_taken()
    {
        Data.TotalGold = 1000;
        var main = ShowMain(21);

        Assert.True(Active(main.Buffers));
        Assert.False(Active(main.Image_prompt));
        // Despite its name, IsOpenBuffer is false while the panel is up and turns true when the
        // choice is over.
        Assert.False(main.IsOpenBuffer);
        Assert.True(Player._isadmitShoot);
        Assert.False(Shown(main.Img_HaveBuffer1) || Shown(main.Img_HaveBuffer2) || Shown(main.Img_HaveBuffer3));
        // Levels are written as chapter and number, twenty to a chapter, so level 21 reads 2-1 and
        // the chapter ends at 2-20.
        Assert.Equal(string.Format(Lang("Buff_SubTitle"), "2-1", "2-20"), main.Txt_BufferDesc!.Value);
        Assert.Equal(Lang("Buff_Title"), main.Txt_BufferTitle!.Value);

        var golden = main._bufferGolden!;
        var com1 = main._bufferCom1!;
        var com2 = main._bufferCom2!;
        Assert.Equal(1, golden.BufferType);
        // Type 1 marks the golden row. The two commons must be different rows, or one buffer could
        // be sold twice.
        Assert.True(com1.BufferType != 1 && com2.BufferType != 1 && com1.BufferId != com2.BufferId);
        // Shown events in draw order, golden first.
        Assert.Equal(new[] { golden, com1, com2 }.Select(r => "weapon_show_" + UIMain.EventName(r.BufferId)),
            Events.Where(e => e.StartsWith("weapon_show_")));
        Assert.Equal(Lang(com2.BufferTitleEn), main.Txt_BufferCom2Title!.Value);
        Assert.Equal(Lang(golden.BufferDescEn), main.Txt_BufferGoldenDesc!.Value);
        Assert.Equal((com1.BufferMoney.ToString(), com2.BufferMoney.ToString()), (main.Txt_BufferCom1!.Value, main.Txt_BufferCom2!.Value));
        Assert.Same(Icon(golden.BufferId), main.Img_BufferGolden!.Sprite);
        // The badge already carries its icon while hidden, before anything is bought. Badge 1
        // belongs to the golden offer, 2 to the first common and 3 to the second.
        Assert.Same(Icon(com1.BufferId), main.Img_HaveBuffer2!.Sprite);

        // The second common first: its badge takes slot 1.
        main.Btn_BufferCom2!.OnClick.Invoke();
        Assert.Equal(1000 - com2.BufferMoney, Data.TotalGold);
        Assert.Equal(com2.BufferId, Data.WeaponBufferCom2);
        Assert.False(CardShown(main.Btn_BufferCom2));
        Assert.Contains("weapon_upgrade_" + UIMain.EventName(com2.BufferId), Events);
        main.Btn_BufferCom1!.OnClick.Invoke();
        Assert.Equal(com1.BufferId, Data.WeaponBufferCom1);
        Seconds(0.5f);
        // The image depends on which offer was taken, the slot on when: the second common, bought
        // first, puts badge 3 in slot 1, and the first common puts badge 2 in slot 2.
        Near(main._haveBufferPos1, Anchored(main.Img_HaveBuffer3));
        Near(main._haveBufferPos2, Anchored(main.Img_HaveBuffer2));
        Assert.Equal(0.6f, main.Img_HaveBuffer3!.Transform.LocalScale.X, 3);

        main.Btn_BufferGolden!.OnClick.Invoke();
        Assert.Contains($"ad_extral_buff_{golden.BufferId}", Events);
        Assert.Equal(-1, Data.WeaponBufferGolden); // not before the video pays out
        WatchVideo();
        Assert.Equal(golden.BufferId, Data.WeaponBufferGolden);
        Assert.False(CardShown(main.Btn_BufferGolden));
        Seconds(0.5f);
        Near(main._haveBufferPos3, Anchored(main.Img_HaveBuffer1));

        // The per-frame step closes the panel after the third offer.
        Assert.Equal(3, main._selectBufferNum);
        // With the count at 3 this step closes the panel and moves the count on to 4, so after a
        // full choice the field no longer equals the number of buffers taken.
        main.ThisUpdate();
        Assert.Equal(4, main._selectBufferNum);
        Assert.True(main.IsOpenBuffer);
        Assert.False(Player._isadmitShoot);
        Assert.True(Active(main.Image_prompt));
        Seconds(0.5f);
        Assert.True(main.Buffers!.Transform.LocalScale.X < 0.01f, "the panel animates out");

        // A new chapter's offer clears what is held and animates the panel back in.
        main.ShowBuffer();
        Assert.Equal((-1, -1, -1), (Data.WeaponBufferGolden, Data.WeaponBufferCom1, Data.WeaponBufferCom2));
        Assert.True(CardShown(main.Btn_BufferGolden) && CardShown(main.Btn_BufferCom1) && CardShown(main.Btn_BufferCom2));
        Seconds(0.5f);
        Assert.Equal(1f, main.Buffers.Transform.LocalScale.X, 2);
        // The badges wait where the icons are, to fly from there.
        Assert.True(Vector3.Distance(main.Img_BufferCom2!.Transform.Position, main.Img_HaveBuffer3.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Fixed seeds make every draw repeatable. The same list serves the test that the stun row
    /// never appears early and the test that it can appear later.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 7, 11, 42, 99, 123, 2024, 31337 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Before_level_ten_the_stun_buffer_is_never_offered(int seed)
    {
        // The seed has to be set just before the draw, because the random generator is shared.
        Engine.Core.Random.InitState(seed);
        Assert.True(UIMain.Draw(Data.WeaponBufferConfigs, 1, out _, out var c1, out var c2));
        // The golden result is discarded since the stun row is a common one and could only turn up
        // in these two places.
        Assert.NotEqual((int)BufferType.NPCComn, c1.BufferId);
        Assert.NotEqual((int)BufferType.NPCComn, c2.BufferId);
        // The table itself keeps the row.
        Assert.Contains(Data.WeaponBufferConfigs!, r => r.BufferId == (int)BufferType.NPCComn);
    }

    [Fact]
    public void The_first_chapter_offers_no_buffers_and_keeps_what_is_held()
    {
        Data.WeaponBufferCom1 = (int)BufferType.WeaponBounce;
        // Set before the level is entered, to show that neither the entry nor a direct ShowBuffer
        // call clears it in chapter one.
        var main = ShowMain(1);
        main.ShowBuffer();

        // A null golden row means that no draw took place at all.
        Assert.Null(main._bufferGolden);
        Assert.False(PlayerController.Instance._isadmitShoot);
        Assert.Equal((int)BufferType.WeaponBounce, Data.WeaponBufferCom1);
    }

    [Fact]
    public void From_level_ten_the_stun_buffer_can_be_offered()
    {
        var table = Data.WeaponBufferConfigs!;
        bool offered = false;
        foreach (var seed in Seeds)
        {
            Engine.Core.Random.InitState(seed);
            Assert.True(UIMain.Draw(table, 21, out _, out var c1, out var c2));
            // Any single draw may miss the stun row, so the results are gathered over the ten
            // seeds and one hit is enough.
            offered |= c1.BufferId == (int)BufferType.NPCComn || c2.BufferId == (int)BufferType.NPCComn;
        }
        Assert.True(offered);
    }

    /// <summary>
    /// Levels 9 and 10 sit on either side of the limit. The table has one golden and two commons,
    /// so dropping the stun row at level 9 leaves one common and the draw returns false.
    /// </summary>
    [Theory]
    [InlineData(9, false)]  // without the stun row only one common is left
    [InlineData(10, true)]
    public void The_draw_needs_one_golden_and_two_common_rows(int level, bool drawn)
    {
        var table = new List<WeaponBuffer>
        {
            new() { BufferId = 5, BufferType = 1 },
            new() { BufferId = 4, BufferType = 0 },
            new() { BufferId = 2, BufferType = 0 },
        };
        Assert.Equal(drawn, UIMain.Draw(table, level, out var golden, out var c1, out var c2));
        if (drawn)
        {
            Assert.Equal(5, golden.BufferId);
            // Sorted first, because the two commons may come out in either order.
            Assert.Equal(new[] { 2, 4 }, new[] { c1.BufferId, c2.BufferId }.Order());
        }
        // Two commons without a golden row fail as well, even at a level where the stun row is
        // allowed.
        Assert.False(UIMain.Draw(table.Where(r => r.BufferType == 0).ToList(), 21, out _, out _, out _));
    }

    [Fact]
    public void A_grey_face_ignores_the_tap_until_the_prices_are_refreshed()
    {
        var main = ShowMain(21);
        var com1 = main._bufferCom1!;
        // One coin short of the price, the closest balance that must still turn the button grey.
        Data.TotalGold = com1.BufferMoney - 1;
        main.ShowBufferMoney();
        Assert.Same(main.UIGray, main.Img_Btn_BufferCom1!.Material);

        main.OnclickBufferCom1();
        // The ignored tap leaves gold, held buffer and count of taken offers unchanged.
        Assert.Equal((com1.BufferMoney - 1, -1, 0), (Data.TotalGold, Data.WeaponBufferCom1, main._selectBufferNum));
        Assert.True(CardShown(main.Btn_BufferCom1));

        // Gold gained elsewhere: the face stays grey and still decides.
        Data.TotalGold += 1000;
        // The tap is decided by the button's material and not by the current gold, so code that
        // changes gold must call ShowBufferMoney for the button to follow.
        Assert.Same(main.UIGray, main.Img_Btn_BufferCom1.Material);
        main.OnclickBufferCom1();
        Assert.Equal(-1, Data.WeaponBufferCom1);

        main.ShowBufferMoney();
        Assert.Null(main.Img_Btn_BufferCom1.Material);
        main.OnclickBufferCom1();
        Assert.Equal((com1.BufferId, 1), (Data.WeaponBufferCom1, main._selectBufferNum));
    }

    [Fact]
    public void Buying_an_upgrade_regreys_the_buffer_prices()
    {
        var main = ShowMain(21);
        int price = main._bufferCom1!.BufferMoney;
        // Enough for the buffer now, but one coin short after the upgrade. With a price of 100 and
        // an upgrade of 50 the total is 149, and 99 is left.
        Data.TotalGold = price + Data.UpLevelExpend(Data.PlayerSpeedLevel) - 1;
        main.ShowBufferMoney();
        Assert.Null(main.Img_Btn_BufferCom1!.Material);
        main.OnClickbtnUpLevelSpeed();
        Assert.Same(main.UIGray, main.Img_Btn_BufferCom1.Material);
    }

    [Fact]
    public void After_a_restart_the_held_buffers_draw_their_badges_in_slot_order()
    {
        // Ids set before ShowMain stand for buffers saved from an earlier run; the second common
        // stays empty.
        Data.WeaponBufferGolden = (int)BufferType.WeaponFilm;
        Data.WeaponBufferCom1 = (int)BufferType.WeaponBounce;
        var main = ShowMain(21);

        // Held buffers: no new offer at the chapter's first level.
        Assert.False(Active(main.Buffers));
        Assert.True(main.IsOpenBuffer);
        Assert.True(Shown(main.Img_HaveBuffer1) && Shown(main.Img_HaveBuffer2));
        Assert.False(Shown(main.Img_HaveBuffer3));
        Assert.Same(Icon((int)BufferType.WeaponFilm), main.Img_HaveBuffer1!.Sprite);
        Assert.Same(Icon((int)BufferType.WeaponBounce), main.Img_HaveBuffer2!.Sprite);
        Assert.Equal(0.6f, main.Img_HaveBuffer2.Transform.LocalScale.X, 3);
        // Without a flight the badges are placed straight into their slots, starting with the
        // golden one in slot 1.
        Near(main._haveBufferPos1, Anchored(main.Img_HaveBuffer1));

        // Badges already up are left as they are.
        Data.WeaponBufferCom2 = (int)BufferType.TimeSlow;
        main.ShowHaveBufferIMG();
        Assert.False(Shown(main.Img_HaveBuffer3));
    }

    /// <summary>
    /// Each row gives the buffer, the name of the child object expected on the weapon, or null
    /// where none is added, and the event to be logged. Event names are compared as exact strings.
    /// </summary>
    public static TheoryData<BufferType, string?, string> Goldens => new()
    {
        { BufferType.WeaponFilm, PropKinds.ElectricPlugBoardTag, "weapon_upgrade_electic" },
        { BufferType.WeaponVenom, PropKinds.JunkPoisonTag, "weapon_upgrade_poison" },
        { BufferType.WeaponBite, null, "weapon_upgrade_penatrate" },
        { BufferType.WeaponEx, null, "weapon_upgrade_explode" },
    };

    [Theory]
    [MemberData(nameof(Goldens))]
    public void The_golden_buffer_acts_on_the_weapon_in_hand_at_once(BufferType buffer, string? effect, string dot)
    {
        var main = ShowMain(21);
        var weapon = new GameObject("Weapon").AddComponent<Weapon>();
        // A recognisable value, so that finding 77 in ChargePower later can only mean it was
        // copied from this weapon.
        weapon.BufferStrikeForce = 77f;
        Player._weapon = weapon;
        Data.ChargePower = 0f;
        // Replaces whichever golden row was drawn, so the button buys the buffer under test.
        main._bufferGolden = Row((int)buffer);

        main.OnclickBufferGolden();
        WatchVideo();

        Assert.Equal((int)buffer, Data.WeaponBufferGolden);
        Assert.Contains(dot, Events);
        // Finds either effect by name and gives null when there is none, which matches the null in
        // the table for the other two buffers.
        var child = weapon.Transform.Children.FirstOrDefault(c => c.Name is PropKinds.ElectricPlugBoardTag or PropKinds.JunkPoisonTag);
        Assert.Equal(effect, child?.Name);
        if (child != null) Assert.Equal(Vector3.Zero, child.LocalPosition);
        // Only WeaponBite copies the weapon's strike force into the charge; for the other three it
        // stays at the 0 set above.
        Assert.Equal(buffer == BufferType.WeaponBite ? 77f : 0f, Data.ChargePower);

        // The next chapter's offer takes the effect off again.
        main.ShowBuffer();
        // Lets a frame pass so that the removal has taken effect before the children are read.
        Frame(1);
        Assert.DoesNotContain(weapon.Transform.Children, c => c.Name is PropKinds.ElectricPlugBoardTag or PropKinds.JunkPoisonTag);
    }

    [Fact]
    public void A_failed_video_leaves_the_golden_offer_open()
    {
        var main = ShowMain(21);
        UseAds(AdMode.Fail);
        main.OnclickBufferGolden();
        WatchVideo();
        // A failed video stores no id and does not count as a taken offer, so the card stays up
        // and can be tried again.
        Assert.Equal((-1, 0), (Data.WeaponBufferGolden, main._selectBufferNum));
        Assert.True(CardShown(main.Btn_BufferGolden));
        Assert.False(Shown(main.Img_HaveBuffer1));
    }

    [Fact]
    public void The_close_button_ends_the_choice_and_shows_what_was_taken()
    {
        Data.TotalGold = 1000;
        var main = ShowMain(21);
        main.OnclickBufferCom1();
        main.Btn_NoSelect!.OnClick.Invoke();
        Assert.True(main.IsOpenBuffer);
        Assert.False(Player._isadmitShoot);
        Assert.True(Active(main.Image_prompt));
        Assert.True(Shown(main.Img_HaveBuffer2));
        // Closing by hand leaves the count at the one buffer bought, unlike the automatic close
        // after three.
        Assert.Equal(1, main._selectBufferNum);
    }

    [Fact]
    public void The_panel_stays_shut_in_a_bonus_level()
    {
        // Level 22 is not the first of its chapter, so nothing has been drawn before the flag is
        // set and a null golden row later proves that ShowBuffer drew nothing.
        var main = ShowMain(22);
        Player.IsRewardScenes = true;
        main.ShowBuffer();
        Assert.False(Active(main.Buffers));
        Assert.Null(main._bufferGolden);
        Player.IsRewardScenes = false;
    }

    [Fact]
    public void The_stun_buffer_bought_during_a_level_stuns_the_bystanders_at_once()
    {
        Data.TotalGold = 1000;
        var main = ShowMain(21);
        var bystander = new GameObject("Bystander").AddComponent<Passerby>();
        // The purchase reaches bystanders through this list, so the object has to be registered by
        // hand.
        SourcesManager.Instance.PlayerPasserby.Add(bystander);
        main._bufferCom1 = Row((int)BufferType.NPCComn);

        main.OnclickBufferCom1();

        // The stun is recognised by a child object with this name on the bystander.
        Assert.NotNull(bystander.Transform.Find(Passerby.StunName));
        Assert.Contains("weapon_upgrade_faint", Events);
    }

    [Theory]
    [InlineData(2, false)] // the buffer-choice tutorial keeps the panel up
    [InlineData(3, true)]
    public void A_running_buffer_tutorial_keeps_the_panel_open(int stage, bool closes)
    {
        var main = ShowMain(21);
        // Stage 2 is the tutorial step that needs the panel, so both ways of closing are tried and
        // must do nothing; at stage 3 the same calls close it.
        Player.NewPlayer = new No2Level_NewPlayer { NewPlayerInfo = new NewPlayerConfigs { NewPlayerStage = stage } };
        main.OnclickBufferOver();
        main.HideBuffer(false);
        Assert.Equal(closes, main.IsOpenBuffer);
        Assert.Equal(!closes, Active(main.Buffers));
        // While the panel is kept open, throwing has to stay blocked too.
        Assert.Equal(!closes, Player._isadmitShoot);
        Player.NewPlayer = null;
    }

    [Fact]
    public void Closing_the_panel_under_an_open_market_keeps_touches_blocked()
    {
        var main = ShowMain(21);
        var market = ShowWindow<UIMarket>(DataModel.UI.UI_MARKET);
        // IsOpenMarket is false while the market is showing and becomes true once it has been
        // left, the same reversed sense as IsOpenBuffer.
        Assert.False(market.IsOpenMarket);
        main.HideBuffer(false);
        Assert.True(main.IsOpenBuffer);
        // The panel does close, but the block is kept for the market that still covers the level.
        Assert.True(Player._isadmitShoot);

        market.IsOpenMarket = true; // the market has been left
        // With the market left, the same call now releases the block, even though the panel was
        // already closed.
        main.HideBuffer(false);
        Assert.False(Player._isadmitShoot);
    }
}
