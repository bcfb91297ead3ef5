/*
 * Boots a game on a prepared save and drives the market with simulated clicks and drags, so input,
 * windows and saving are exercised together. The constructor writes the save and then starts the
 * harness on the same folder. OpenFromStore walks from the running level to the market, and each
 * test carries on from the window it returns. Game state moves only while the harness steps, so
 * waits are written as step counts.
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
    /// <summary>
    /// The random suffix gives each test its own save folder, because xUnit builds a new instance
    /// per test and the purchase test writes to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "market-" + Guid.NewGuid().ToString("N"));
    private readonly PlayHarness _play;

    public MarketPlayTests()
    {
        // A player entering the second chapter with some gold and the tutorial behind them.
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("CurrentLevel", 21);
        PlayerPrefs.SetInt("TotalGold", 400);
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        // The store has to be written and closed before the harness is built, since the harness
        // opens the same folder and reads its starting level and gold there.
        PlayerPrefs.Close();
        _play = new PlayHarness(dataDir: _dir);
    }

    public void Dispose()
    {
        // The harness goes first so that the folder is no longer in use when it is deleted. A
        // folder that still can't be removed is left behind and doesn't fail the test.
        _play.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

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
        // True means shooting is blocked while the market is up; it is false again after leaving.
        Assert.True(PlayerController.Instance._isadmitShoot);

        _play.Click(m.btnMaterl!);
        Assert.True(m._isShowMat && m.highweaGrid!.GameObject.ActiveInHierarchy);

        var mug = m._allWeaponsList.First(b => b.Name == "2");
        _play.Click(mug.btnSelf!);
        // Here t is the position in the ordinary weapons list, not the weapon's ID, and _buyType 1
        // marks that list.
        Assert.Equal((1, m._allWeaponsList.IndexOf(mug)), (m._buyType, m.t));
        _play.Step(30);
        _play.Click(m.weaponButtonAD!);
        // The mug costs 300, so 400 gold leaves 100.
        Assert.Equal((100, 2), (_play.Model.TotalGold, _play.Model.CurWeapon));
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
        page.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their midpoint is the middle of the grid and the drag
        // starts on it.
        var from = Engine.UI.RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) * 0.5f);
        float width = Engine.UI.RectTransformUtility.WorldToScreenPoint(null, corners[2]).X - Engine.UI.RectTransformUtility.WorldToScreenPoint(null, corners[0]).X;
        var snap = m.highweaGridRect.GetComponent<ShootScrollRect>()!;

        _play.Drag(from, from - new System.Numerics.Vector2(width * 0.6f, 0f));
        Assert.Equal(1f, snap.targetHorizontional);
        _play.Step(120);
        Assert.Equal(1f, m.highweaGridRect.HorizontalNormalizedPosition, 2);

        // From the second page, 0.3 of a width back stays short of the middle and the target
        // remains 1. The 0.6 drag below crosses it and the target becomes 0.
        _play.Drag(from, from + new System.Numerics.Vector2(width * 0.3f, 0f));
        Assert.Equal(1f, snap.targetHorizontional);
        _play.Drag(from, from + new System.Numerics.Vector2(width * 0.6f, 0f));
        Assert.Equal(0f, snap.targetHorizontional);
        _play.Step(120);
        Assert.Equal(0f, m.highweaGridRect.HorizontalNormalizedPosition, 2);
    }
}
