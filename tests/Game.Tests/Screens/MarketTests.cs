/*
 * Checks the market window through its own handlers and button events, without simulated pointer
 * input except for the drag events. The constructor loads the weapon table, Open sets gold and
 * level and shows the main screen before the market, and the tests then act on the window and
 * compare it with the shared data model and the player. Cells are found by row ID but handlers
 * take list positions, so Index and Item translate between the two. Ads and time come from the
 * base class, and rewards or animations show up only after the clock has been advanced.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Core;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;

namespace Game.Tests.Screens;

public class MarketTests : ScreenTestBase
{
    public MarketTests()
    {
        // The real table has to be in the data model before a window opens, because the market
        // builds its cells from these rows.
        Data.LoadWeaponCSVCallBack(File.ReadAllText(Path.Combine(Application.ContentRoot, "StreamingAssets", "csv", "Weapons.csv")));
        Data.LoadConfigs();
    }

    private UIMarket Open(int gold = 0, int level = 21)
    {
        // Gold and level are set before the windows are shown so that they open on these values.
        // The half second afterwards lets the opening finish before a test looks at the window.
        Data.TotalGold = gold;
        ShowMain(level);
        var m = ShowWindow<UIMarket>(DataModel.UI.UI_MARKET);
        Seconds(0.5f);
        return m;
    }

    private static Weapons Row(int id) => DataModel.Instance.WeaponsConfigs!.First(w => w.ID == id);

    /// <summary>
    /// Cells are named after their row ID, so this turns an ID into the list position the click
    /// handlers expect. A missing ID gives -1, which makes Item throw.
    /// </summary>
    private static int Index(List<UIMarketButton> items, int id) => items.FindIndex(b => b.Name == id.ToString());

    private static UIMarketButton Item(List<UIMarketButton> items, int id) => items[Index(items, id)];

    [Fact]
    public void Opening_builds_one_named_cell_per_row_in_table_order_and_blocks_touches()
    {
        var m = Open();
        Assert.Equal((UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle),
            (m.CurrentUIType.uiNodeType, m.CurrentUIType.uiShowMode, m.CurrentUIType.uiTransparent));
        Assert.Same(m, UIMarket.Instance);
        var rows = Data.WeaponsConfigs!;
        // WeaponType sorts the rows into four lists: 0 ordinary weapons, 1 advanced weapons, 2
        // skins and 3 the high skins. Comparing joined IDs checks membership and order at once.
        string Ids(int kind) => string.Join(",", rows.Where(r => r.WeaponType == kind).Select(r => r.ID));
        Assert.Equal(Ids(0), string.Join(",", m._allWeaponsList.Select(b => b.Name)));
        Assert.Equal(Ids(1), string.Join(",", m._allHighweaponsList.Select(b => b.Name)));
        Assert.Equal(Ids(2), string.Join(",", m._allSkinsList.Select(b => b.Name)));
        Assert.Equal(Ids(3), string.Join(",", m._allHighSkinsList.Select(b => b.Name)));
        // skins (both kinds) in the first grid, weapons in the second
        Assert.All(m._allSkinsList.Concat(m._allHighSkinsList), b => Assert.Same(m.weaGrid, b.Transform.Parent));
        Assert.All(m._allWeaponsList.Concat(m._allHighweaponsList), b => Assert.Same(m.highweaGrid, b.Transform.Parent));
        // every cell shows its own row's icon from the weapon atlas
        Assert.All(m._allWeaponsList.Concat(m._allHighSkinsList),
            b => Assert.Equal("WeaponAtlas_" + Row(int.Parse(b.Name)).IconName, b.iconImg!.Sprite!.Name));

        // _isadmitShoot is true while shooting is blocked. IsOpenMarket also runs against its
        // name: it is false while the window is up and true once the player has left.
        Assert.True(Player._isadmitShoot);
        Assert.False(m.IsOpenMarket);
        Assert.Equal("300", m.weaponGoldTxt!.Value);
        Assert.Equal((Lang("Shop_TitleSkin"), Lang("Shop_TitleWeapon"), Lang("Shop_Buy")), (m.Txt_Skin!.Value, m.Txt_Weapon!.Value, m.Txt_Buy!.Value));
        Assert.Equal(Lang("Shop_Equipped"), m._allWeaponsList[0].Txt_Select!.Value);
        Assert.True(Active(m._containerGold) && Active(m._ContainerKey) && Active(m.btnGg));
    }

    [Fact]
    public void Owning_only_weapon_0_shows_it_equipped_and_every_other_ordinary_weapon_priced_and_locked()
    {
        var m = Open();
        // Shows the weapons page, which is highweaGrid; the skins sit in weaGrid. Active looks at
        // the whole parent chain, so cells on a hidden page would count as inactive.
        m.OnClickMater2();
        Assert.True(Active(m.highweaGrid) && !Active(m.weaGrid));
        var w0 = Item(m._allWeaponsList, 0);
        Assert.False(w0.IsLock);
        Assert.True(Active(w0.containerSelect) && Active(w0.imgBlue));
        Assert.False(Active(w0.txtContainer) || Active(w0._promptContainer));
        Assert.Equal(m.buttonColorSelect, w0.frame!.Color);
        Assert.Same(w0, m._currentWeaponsButton);
        // A locked cell shows its price and prompt but neither equipped marker, and the price must
        // come from its own table row, found again through the cell's name.
        foreach (var b in m._allWeaponsList.Where(b => b != w0))
        {
            Assert.True(b.IsLock);
            Assert.True(Active(b.txtContainer) && Active(b._promptContainer), b.Name);
            Assert.False(Active(b.containerSelect) || Active(b.imgBlue), b.Name);
            Assert.Equal(Row(int.Parse(b.Name)).Price.ToString(), b.txtPrice!.Value);
            Assert.Equal(m.bottonColorUnSelectRandom, b.full!.Color);
            Assert.False(b.frame!.Enabled);
        }
        // advanced weapons not won yet: the lucky-box label, no price
        Assert.All(m._allHighweaponsList, b => Assert.True(b.IsLock && Active(b.Txt_BoxOpen!.Transform.Parent!.GameObject) && !Active(b.txtContainer)));
    }

    [Fact]
    public void Short_of_gold_the_buy_panel_is_grey_and_buys_nothing_then_a_video_pays_300_and_buying_equips()
    {
        var m = Open(gold: 400);
        m.OnClickMater2();
        int keyboard = Index(m._allWeaponsList, 3);
        // Pins the table price the sums below depend on: 400 gold is 100 short of 500.
        Assert.Equal(500, Row(3).Price);
        m.OnClickKButton(keyboard);
        Assert.True(Active(m.weaponButtonAD));
        Assert.All(m.weaponsButtonList, img => Assert.Equal(m.notBuyfrontColor, img.Color));

        // The panel can be pressed even when grey, so gold, lock, ownership and equipped weapon
        // are each checked for being unchanged.
        m.weaponButtonAD!.OnClick.Invoke();
        Assert.Equal(400, Data.TotalGold);
        Assert.True(m._allWeaponsList[keyboard].IsLock);
        Assert.DoesNotContain(3, Data.unlockedWeaponsList);
        Assert.Equal(0, Data.CurWeapon);

        m.btnGg!.OnClick.Invoke();
        Assert.Contains("ad_moremoney", Events);
        // The reward arrives only when the video has run out, so time must pass before the gold is
        // read: 400 + 300 = 700.
        WatchVideo();
        Assert.Equal(700, Data.TotalGold);
        Assert.Equal("700", m.txtGold!.Value);
        // The open panel must recolour as soon as gold reaches the price, without the player
        // selecting the weapon again.
        Assert.All(m.weaponsButtonList, img => Assert.Equal(m.canBuyfrontColor, img.Color));

        m.weaponButtonAD.OnClick.Invoke();
        var kb = m._allWeaponsList[keyboard];
        // 700 - 500 = 200. Buying also equips, so the current weapon, the marked cell and the
        // model in the hand must all change together.
        Assert.Equal(200, Data.TotalGold);
        Assert.Equal("200", m.txtGold.Value);
        Assert.Equal(3, Data.CurWeapon);
        Assert.Contains(3, Data.unlockedWeaponsList);
        // Owned weapon IDs are kept joined by underscores, starting with weapon 0, which the
        // player has from the beginning.
        Assert.Equal("0_3", Data.WeaponsGot);
        Assert.False(kb.IsLock);
        Assert.Same(kb, m._currentWeaponsButton);
        Assert.True(Active(kb.containerSelect) && !Active(kb.txtContainer) && !Active(kb._promptContainer));
        Assert.False(Active(Item(m._allWeaponsList, 0).containerSelect));
        Assert.False(Active(m.weaponButtonAD));
        // the hand holds the bought weapon
        Assert.Equal("Keyboard", Player.Weapon!.Name.Replace("(Clone)", ""));

        // equipping the first weapon again changes nothing owned
        m.OnClickKButton(Index(m._allWeaponsList, 0));
        // Tapping an owned weapon equips it at once, with no buy step, and the gold stays at 200.
        Assert.Equal((0, 200), (Data.CurWeapon, Data.TotalGold));
        Assert.Equal("Stapler", Player.Weapon!.Name.Replace("(Clone)", ""));
    }

    [Theory]
    [InlineData(AdMode.Fail)]
    [InlineData(AdMode.None)]
    public void A_failed_or_missing_video_gives_no_gold(AdMode mode)
    {
        var m = Open(gold: 100);
        // The ad mode is switched after opening, replacing the working service the base class set
        // up. The wait still covers a whole video, so a reward paid late would be caught.
        UseAds(mode);
        m.OnClickAD();
        WatchVideo();
        Assert.Equal(100, Data.TotalGold);
    }

    [Fact]
    public void Buying_a_skin_puts_it_on_the_player_and_keeps_its_price_box_hidden()
    {
        var m = Open(gold: 1000);
        int intern = Index(m._allSkinsList, 15);
        m.OnClickSkinButton(intern);
        // _buyType tells the shared buy handler which list the selection belongs to: 2 for skins,
        // where ordinary weapons use 1.
        Assert.Equal(2, m._buyType);
        m.OnClickWAD();
        // The skin costs 600, so 1000 gold leaves 400.
        Assert.Equal((400, 15), (Data.TotalGold, Data.CurSkin));
        Assert.Contains(15, Data.unlockedSkinList);
        var b = m._allSkinsList[intern];
        Assert.True(Active(b.containerSelect) && !Active(b.txtContainer) && !b.IsLock);
        Assert.Same(b, m._currentSkinButton);
        // Wearing a skin is checked on the objects tagged Player. The prefix match allows for a
        // suffix added to the name when the prefab is cloned.
        Assert.Contains(GameObject.FindGameObjectsWithTag("Player"), p => p.Name.StartsWith("Intern"));
    }

    [Fact]
    public void Equipping_won_advanced_weapons_clears_their_new_marks_one_by_one_and_locked_ones_do_nothing()
    {
        // Both weapons are won and listed as new before the window opens, so the cells are
        // unlocked and marked from the start.
        Data.SetHighweaponsUnlock(4);
        Data.SetHighweaponsUnlock(9);
        Data.NewUnlockWeapon = "4,9";
        var m = Open();
        m.OnClickMater2();
        var four = Item(m._allHighweaponsList, 4);
        var nine = Item(m._allHighweaponsList, 9);
        Assert.True(Active(four.Img_IsNew) && Active(nine.Img_IsNew));
        Assert.False(Active(four._promptContainer) || Active(four.Txt_BoxOpen!.Transform.Parent!.GameObject));

        m.OnClickHButton(Index(m._allHighweaponsList, 4));
        // Equipping 4 takes only that ID out of "4,9", so 9 keeps its mark until it is equipped
        // too.
        Assert.Equal((4, "9"), (Data.CurWeapon, Data.NewUnlockWeapon));
        Assert.False(Active(four.Img_IsNew));
        Assert.True(Active(four.containerSelect) && Active(nine.Img_IsNew));
        Assert.Equal("FireExtinguisher", Player.Weapon!.Name.Replace("(Clone)", ""));

        m.OnClickHButton(Index(m._allHighweaponsList, 9));
        Assert.Equal((9, ""), (Data.CurWeapon, Data.NewUnlockWeapon));
        // Selection moves between cells: the previous frame goes back to the unselected colour as
        // the new one is highlighted.
        Assert.Equal((m.buttonColorUnSelect, m.buttonColorSelect), (four.frame!.Color, nine.frame!.Color));

        // the golden stapler was never won: tapping it changes nothing
        m.OnClickHButton(Index(m._allHighweaponsList, 1));
        Assert.Equal(9, Data.CurWeapon);
        Assert.Same(nine, m._currentHighweaponsButton);
    }

    /// <summary>
    /// The list is comma-separated and matched by whole entry. Removing 5 from "15,5" must leave
    /// "15", where a plain text replacement would also damage the 15. Removing the last entry
    /// leaves an empty string, with no stray comma.
    /// </summary>
    [Theory]
    [InlineData("5,7", 5, "7")]
    [InlineData("7", 7, "")]
    [InlineData("1,5,7", 5, "1,7")]
    [InlineData("15,5", 5, "15")]
    public void Equipping_rewrites_the_new_list_without_that_id(string list, int id, string left)
    {
        Assert.True(UIMarket.ListsId(list, id));
        Assert.Equal(left, UIMarket.WithoutId(list, id));
    }

    /// <summary>
    /// 5 occurs as a character in "15,57" but is not an entry there. An empty or null list holds
    /// nothing and must not throw.
    /// </summary>
    [Theory]
    [InlineData("15,57", 5, false)]
    [InlineData("", 5, false)]
    [InlineData(null, 5, false)]
    public void Only_whole_entries_count_as_new(string? list, int id, bool listed) => Assert.Equal(listed, UIMarket.ListsId(list, id));

    /// <summary>
    /// Rows are divided by nine and rounded up, so 10 rows need 2 grids. Zero rows still get one
    /// grid, while 28 rows give 0 and are not capped at three.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(18, 2)]
    [InlineData(19, 3)]
    [InlineData(27, 3)]
    [InlineData(28, 0)]
    public void Page_grids_are_one_per_nine_rows_up_to_three(int rows, int grids) => Assert.Equal(grids, UIMarket.GridsFor(rows));

    [Fact]
    public void Tabs_show_one_page_and_recolour_both_tab_buttons()
    {
        var m = Open();
        m.btnMaterl!.OnClick.Invoke();
        Assert.True(m._isShowMat);
        Assert.True(Active(m.highweaGrid) && !Active(m.weaGrid));
        Assert.Equal(m.titleColorSelect2, m.btnMaterl.Transform.GetChild(0).GetComponent<Image>()!.Color);
        Assert.Equal(m.titleColorUnSelect1, m.btnWeapons!.Transform.GetChild(1).GetComponent<Image>()!.Color);
        // The two captions swap colours with the tab: the weapons page gives txtGoldbuy
        // titleColorSelect1 and txtBoxget Select, and the skins page reverses them.
        Assert.Equal((m.titleColorSelect1, m.Select), (m.txtGoldbuy!.Color, m.txtBoxget!.Color));
        // Switching tabs leaves nothing selected, so the buy button stays hidden until a cell is
        // tapped.
        Assert.False(Active(m.weaponButtonAD));

        m.btnWeapons.OnClick.Invoke();
        Assert.True(Active(m.weaGrid) && !Active(m.highweaGrid));
        Assert.Equal(m.titleColorSelect1, m.btnWeapons.Transform.GetChild(1).GetComponent<Image>()!.Color);
        Assert.Equal((m.Select, m.titleColorSelect1), (m.txtGoldbuy.Color, m.txtBoxget.Color));
        Assert.False(Active(m.bottom));
    }

    /// <summary>
    /// Positions run from 0 for the first page to 1 for the second. 0.62 snaps forward and 0.38
    /// back, and exactly 0.5 goes to the first page.
    /// </summary>
    [Theory]
    [InlineData(0.62f, 1f)]
    [InlineData(0.38f, 0f)]
    [InlineData(0.5f, 0f)]
    public void A_released_drag_snaps_the_grid_to_the_nearest_page(float releasedAt, float page)
    {
        var m = Open();
        m.OnClickMater2();
        var snap = m.highweaGridRect!.GetComponent<ShootScrollRect>()!;
        snap.OnBeginDrag(new PointerEventData());
        m.highweaGridRect.HorizontalNormalizedPosition = releasedAt;
        Frame(5);
        // While the drag is held the position must stay where it was put; snapping may begin only
        // after OnEndDrag.
        Assert.Equal(releasedAt, m.highweaGridRect.HorizontalNormalizedPosition, 3);
        snap.OnEndDrag(new PointerEventData());
        Assert.Equal(page, snap.targetHorizontional);
        Seconds(2f);
        Assert.Equal(page, m.highweaGridRect.HorizontalNormalizedPosition, 2);
        // the page's dot is lit, the other's not
        Assert.Equal(2, snap.imgPage1.Count);
        Assert.True(snap.imgPage1.All(i => i.GameObject.ActiveSelf));
        // The imgPage1 dots stay on for both pages, and the imgPage2 image at the current page's
        // index marks which one is showing.
        Assert.Equal((page == 0f, page == 1f), (snap.imgPage2[0].GameObject.ActiveSelf, snap.imgPage2[1].GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Leaving_hides_the_previews_and_keeps_touches_blocked_only_while_the_buffer_panel_is_open(bool panelOpen, bool blocked)
    {
        var m = Open();
        // a chapter's first level opens the buffer choice with the main screen
        var main = UIMain.Instance!;
        // IsOpenBuffer is false while the choice panel is up and turns true when the player passes
        // on it.
        Assert.True(Active(main.Buffers) && !main.IsOpenBuffer);
        if (!panelOpen) main.HideBuffer(false);
        var silhouettes = GameObject.Find("Black_advancedWeapon")!.Transform;
        Data.ShowBlackAdvanWeapon(4);
        // Makes sure a silhouette really is visible first, otherwise the check that leaving hides
        // them would prove nothing.
        Assert.True(silhouettes.GetChild(1).GameObject.ActiveSelf);

        m.btnExit!.OnClick.Invoke();
        // Leaving is not immediate: the window is still showing right after the click and is gone
        // within half a second.
        Assert.True(m.IsShowing);
        Seconds(0.5f);
        Assert.False(m.IsShowing);
        Assert.True(m.IsOpenMarket);
        // Leaving the market lifts the block only if the buffer panel is closed, since that panel
        // needs the touches blocked for itself.
        Assert.Equal(blocked, Player._isadmitShoot);
        Assert.All(Enumerable.Range(0, silhouettes.ChildCount), i => Assert.False(silhouettes.GetChild(i).GameObject.ActiveSelf));

        // a second visit rebuilds nothing and opens at full size
        var again = ShowWindow<UIMarket>(DataModel.UI.UI_MARKET);
        Seconds(0.5f);
        Assert.Same(m, again);
        // Nine cells is the single set from the first visit; building again would add to the list.
        Assert.Equal(9, again._allWeaponsList.Count);
        Assert.Equal(1f, again._container!.LocalScale.X, 3);
        Assert.True(Player._isadmitShoot);
    }
}
