/*
 * Plays the market window through real clicks and drags in a booted game, covering buying,
 * equipping, paging, and items granted from outside the window. xUnit builds a new instance for
 * each test, so each one starts from its own harness with the same stored level, gold and tutorial
 * stages. The tests enter through OpenFromStore; some then use Leave and Reopen to change the
 * model while the window is hidden, and go on using the same UIMarket reference, so they rely on
 * the window being reused. Items are found by Name, which is the item's ID as text. The game's
 * state sits in static instances, which is why the class shares the "engine" collection and does
 * not run in parallel with it.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;
using Game.Tests.Play;

namespace Game.Tests.Screens;

/// <summary>The market reached from the main screen's store button in a booted game, with real clicks.</summary>
[Collection("engine")]
public sealed class MarketPlayTests : IDisposable
{
    private readonly PlayHarness _play;

    public MarketPlayTests()
    {
        // A player entering the second chapter with some gold and the tutorial behind them.
        _play = PlayHarness.OnStore(() =>
        {
            PlayerPrefs.SetInt("CurrentLevel", 21);
            // The gold asserted in the tests starts here: the mug leaves 100, so it costs 300,
            // while the keyboard at 500 is out of reach.
            PlayerPrefs.SetInt("TotalGold", 400);
            PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        });
    }

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Must start on the main screen of a fresh run, because it waits for the buffer choice to be
    /// passed (IsOpenBuffer turning true) before it goes for the store button. The 40 steps at the
    /// end give the window time to open before a test clicks in it.
    /// </summary>
    private UIMarket OpenFromStore()
    {
        _play.WaitForLevel();
        var main = UIMain.Instance!;
        // the chapter's buffer choice comes up first; the player passes on it
        _play.ClickUntil(() => main.Btn_NoSelect, () => main.IsOpenBuffer, "passing on the buffer choice");
        _play.ClickUntil(() => main.btnStore, () => PlayHarness.IsShowing(DataModel.UI.UI_MARKET), "the market");
        _play.Step(40);
        return UIMarket.Instance!;
    }

    [Fact]
    public void Tabs_items_buying_and_leaving_answer_real_clicks()
    {
        var m = OpenFromStore();
        // Go by the values and not the name: the flag is true while the market is up and must be
        // false again after leaving.
        Assert.True(PlayerController.Instance._isadmitShoot);

        _play.Click(m.btnMaterl!);
        Assert.True(m._isShowMat && m.highweaGrid!.GameObject.ActiveInHierarchy);

        var mug = m._allWeaponsList.First(b => b.Name == "2");
        _play.Click(mug.btnSelf!);
        // The first click on a locked item only selects it. The field t holds its position in the
        // list, not its ID, so the expected value is looked up with IndexOf.
        Assert.Equal((1, m._allWeaponsList.IndexOf(mug)), (m._buyType, m.t));
        _play.Step(30);
        _play.Click(m.weaponButtonAD!);
        Assert.Equal((100, 2), (_play.Model.TotalGold, _play.Model.CurWeapon));
        // Instantiating a prefab appends "(Clone)" to its name, so that is stripped before
        // comparing.
        Assert.Equal("CoffeeMug", PlayerController.Instance.Weapon!.Name.Replace("(Clone)", ""));

        _play.Click(m.btnExit!);
        _play.Step(40);
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_MARKET));
        Assert.False(PlayerController.Instance._isadmitShoot);
        // the purchase outlives the run
        _play.Relaunch();
        _play.WaitForLevel();
        Assert.Equal((100, 2), (_play.Model.TotalGold, _play.Model.CurWeapon));
        Assert.Equal("CoffeeMug", PlayerController.Instance.Weapon!.Name.Replace("(Clone)", ""));
    }

    [Fact]
    public void Dragging_a_grid_past_its_middle_snaps_to_the_second_page_and_short_of_it_back_to_the_first()
    {
        var m = OpenFromStore();
        _play.Click(m.btnMaterl!);
        var page = (Engine.UI.RectTransform)m.highweaGridRect!.Transform;
        var corners = new System.Numerics.Vector3[4];
        // Corners 0 and 2 are opposite ones, so their midpoint is the grid's centre and their X
        // difference on screen is its width in pixels, the unit for the drags below.
        page.GetWorldCorners(corners);
        var from = Engine.UI.RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) * 0.5f);
        float width = Engine.UI.RectTransformUtility.WorldToScreenPoint(null, corners[2]).X - Engine.UI.RectTransformUtility.WorldToScreenPoint(null, corners[0]).X;
        var snap = m.highweaGridRect.GetComponent<ShootScrollRect>()!;

        _play.Drag(from, from - new System.Numerics.Vector2(width * 0.6f, 0f));
        // The target is chosen when the drag ends, while the position only glides there, hence the
        // 120 steps before the position is checked.
        Assert.Equal(1f, snap.targetHorizontional);
        _play.Step(120);
        Assert.Equal(1f, m.highweaGridRect.HorizontalNormalizedPosition, 2);

        // Back by 0.3 of a page from position 1 gives about 0.7, still nearer the second page.
        _play.Drag(from, from + new System.Numerics.Vector2(width * 0.3f, 0f));
        Assert.Equal(1f, snap.targetHorizontional);
        // No settling in between: from anywhere between 0.7 and 1, going back 0.6 ends between 0.1
        // and 0.4, nearer the first page either way.
        _play.Drag(from, from + new System.Numerics.Vector2(width * 0.6f, 0f));
        Assert.Equal(0f, snap.targetHorizontional);
        _play.Step(120);
        Assert.Equal(0f, m.highweaGridRect.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void Clicking_a_page_dot_turns_the_grid_to_that_page()
    {
        var m = OpenFromStore();
        // The names mislead: btnMaterl opens the weapons in highweaGridRect, and btnWeapons opens
        // the skins in weaGridRect. A grid's tab has to be clicked before its dots can be.
        foreach (var (tab, grid) in new[] { (m.btnWeapons!, m.weaGridRect!), (m.btnMaterl!, m.highweaGridRect!) })
        {
            _play.Click(tab);
            var snap = grid.GetComponent<ShootScrollRect>()!;
            var dots = snap.bottomGrid!.Children.Select(c => c.GetComponent<Engine.UI.Button>()).ToList();
            Assert.Equal(2, dots.Count);
            Assert.All(dots, d => Assert.NotNull(d));

            _play.Click(dots[1]!);
            Assert.Equal(1f, snap.targetHorizontional);
            _play.Step(120);
            Assert.Equal(1f, grid.HorizontalNormalizedPosition, 2);
            Assert.True(snap.imgPage2[1].GameObject.ActiveSelf && !snap.imgPage2[0].GameObject.ActiveSelf);

            _play.Click(dots[0]!);
            _play.Step(120);
            Assert.Equal(0f, grid.HorizontalNormalizedPosition, 2);
            Assert.True(snap.imgPage2[0].GameObject.ActiveSelf);
        }
    }

    private void Leave(UIMarket m)
    {
        _play.Click(m.btnExit!);
        _play.Step(40);
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_MARKET));
    }

    /// <summary>
    /// Unlike OpenFromStore it does not wait for the buffer choice, which was already passed
    /// earlier in the same run.
    /// </summary>
    private void Reopen()
    {
        _play.ClickUntil(() => UIMain.Instance!.btnStore, () => PlayHarness.IsShowing(DataModel.UI.UI_MARKET), "the market again");
        _play.Step(40);
    }

    /// <summary>
    /// A null or destroyed object counts as off, and so does one whose parent is inactive.
    /// </summary>
    private static bool On(GameObject? go) => go.IsAlive() && go!.ActiveInHierarchy;

    [Fact]
    public void A_lucky_box_prize_won_after_the_market_was_built_can_be_equipped_and_clears_the_new_marks()
    {
        var m = OpenFromStore();
        Leave(m);

        // the board's grand prize, won with a key as the lucky-box window does
        var lucky = LuckyModel.Instance;
        // Reset draws the board, so the prize is read only after it: randomID is the item's ID,
        // WeaponID the box that holds it.
        lucky.Reset();
        int prize = lucky.randomID;
        Assert.True(lucky.WeaponID >= 0);
        _play.Model.KeyNum = 1;
        Assert.True(lucky.OpenBox(lucky.WeaponID));
        // The prize may be a weapon or a skin (type 3), and the rest of the test picks its list,
        // tab and grid accordingly.
        bool skin = _play.Model.WeaponsConfigs!.First(w => w.ID == prize).WeaponType == 3;
        _play.Step(2);
        Assert.True(On(UIMain.Instance!.Img_IsNew!.GameObject));

        Reopen();
        var items = skin ? m._allHighSkinsList : m._allHighweaponsList;
        var won = items.First(b => b.Name == prize.ToString());
        Assert.False(won.IsLock);
        if (!skin) _play.Click(m.btnMaterl!);
        Assert.True(On(won.Img_IsNew!.GameObject));
        // the advanced items sit on the grid's second page
        var page = skin ? m.weaGridRect! : m.highweaGridRect!;
        // Setting the target directly turns the page without a drag; the item can be clicked once
        // the grid has arrived.
        page.GetComponent<ShootScrollRect>()!.targetHorizontional = 1f;
        _play.Step(120);
        _play.Click(won.btnSelf!);

        Assert.Equal(prize, skin ? _play.Model.CurSkin : _play.Model.CurWeapon);
        Assert.True(On(won.containerSelect));
        Assert.False(On(won.Img_IsNew.GameObject));
        _play.Step(2);
        Assert.False(On(UIMain.Instance.Img_IsNew.GameObject));
    }

    [Fact]
    public void A_weapon_granted_by_the_sign_in_shows_no_price_and_equipping_it_costs_nothing()
    {
        var m = OpenFromStore();
        Leave(m);
        // the sign-in's third day grants the keyboard (500 gold in the market)
        _play.Model.ResolvePureItem(new ChapterReward(1, 3));

        Reopen();
        _play.Click(m.btnMaterl!);
        var keyboard = m._allWeaponsList.First(b => b.Name == "3");
        Assert.False(keyboard.IsLock);
        Assert.False(On(keyboard.txtContainer));
        Assert.False(On(keyboard._promptContainer));

        _play.Click(keyboard.btnSelf!);
        // A charge would show here, as the gold must still be the starting 400.
        Assert.Equal((400, 3), (_play.Model.TotalGold, _play.Model.CurWeapon));
        Assert.True(On(keyboard.containerSelect));
    }

    [Fact]
    public void Buying_an_item_granted_while_the_market_is_open_equips_it_without_taking_gold()
    {
        var m = OpenFromStore();
        _play.Click(m.btnMaterl!);
        var mug = m._allWeaponsList.First(b => b.Name == "2");
        _play.Click(mug.btnSelf!);
        _play.Step(30);
        // The unlock comes after the mug was selected, so the buy button meets an item that is
        // already owned: gold must stay at 400 instead of dropping to 100.
        _play.Model.SetWeaponMatUnlock(2);

        _play.Click(m.weaponButtonAD!);
        Assert.Equal((400, 2), (_play.Model.TotalGold, _play.Model.CurWeapon));
        Assert.True(On(mug.containerSelect));
    }

    [Fact]
    public void Choosing_a_locked_item_keeps_the_equipped_mark_on_the_equipped_one()
    {
        var m = OpenFromStore();
        _play.Click(m.btnMaterl!);
        // IDs 0 and 14 are the weapon and skin equipped at the start.
        var stapler = m._allWeaponsList.First(b => b.Name == "0");
        Assert.True(On(stapler.containerSelect));

        var keyboard = m._allWeaponsList.First(b => b.Name == "3");
        _play.Click(keyboard.btnSelf!);
        Assert.True(keyboard.IsLock);
        Assert.True(On(stapler.containerSelect));
        Assert.False(On(keyboard.containerSelect));

        _play.Click(m.btnWeapons!);
        var intern = m._allSkinsList.First(b => b.Name == "15");
        var clerk = m._allSkinsList.First(b => b.Name == "14");
        _play.Click(intern.btnSelf!);
        Assert.True(On(clerk.containerSelect));
        // Selecting locked items in both tabs must leave the model's equipped pair untouched, not
        // just the marks.
        Assert.Equal((0, 14), (_play.Model.CurWeapon, _play.Model.CurSkin));
    }
}
