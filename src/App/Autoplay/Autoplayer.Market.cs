using System.Globalization;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.UI;

namespace App.Autoplay;

// The bot's visits to the market: now and then, between levels, it opens the market with the
// store button, buys the cheapest item it can afford on one tab (skins and weapons by turns) or,
// with too little gold, equips another item it owns, and leaves. Every purchase is checked to be
// paid once, at its price.
public sealed partial class Autoplayer
{
    /// <summary>Won levels between visits to the market.</summary>
    public const int MarketEvery = 6;

    private enum ShopStep { None, Opening, Tab, Choose, Buy, CheckBuy, CheckEquip, Leave, Closing }

    private ShopStep _shop;
    private bool _marketDue;
    private int _marketLooks;
    private int _shopTab;
    private int _shopGoldBefore, _shopPrice, _shopId, _shopGoldAfter;
    private bool _shopWeapons, _shopBought;

    /// <summary>Visits to the market, items bought there and items equipped there.</summary>
    public int MarketVisits { get; private set; }
    public int ItemsBought { get; private set; }
    public int ItemsEquipped { get; private set; }
    public long MarketGoldSpent { get; private set; }

    /// <summary>Visit the market the next time a level waits for a throw (the store button shows from the second chapter).</summary>
    public void VisitMarketSoon()
    {
        _marketDue = true;
        _marketLooks = 0;
    }

    private string MarketLine() => string.Create(CultureInfo.InvariantCulture,
        $"market: {MarketVisits} visits, {ItemsBought} items bought for {MarketGoldSpent} gold, {ItemsEquipped} equipped");

    private bool TryOpenMarket(UIMain? main)
    {
        if (main == null || !Clickable(main.btnStore)) { _marketDue = false; return false; }
        if (!HitsButton(main.btnStore!))
        {
            // Covered for a moment (the fade cover catches touches until it is fully gone): look again soon.
            if (++_marketLooks > 20) { _marketDue = false; return false; }
            _waitFrames = 10;
            return true;
        }
        _marketDue = false;
        Click(main.btnStore!);
        _shop = ShopStep.Opening;
        _shopBought = false;
        MarketVisits++;
        return true;
    }

    private void Shop()
    {
        var market = UIMarket.Instance;
        if (!market.IsAlive()) { _waitFrames = 10; return; }
        switch (_shop)
        {
            case ShopStep.None:
                // Opened by something else (the tutorial, a launch option): just leave.
                _shop = ShopStep.Leave;
                _waitFrames = 40;
                return;
            case ShopStep.Opening:
                _shop = ShopStep.Tab;
                _waitFrames = 40; // the opening animation
                return;
            case ShopStep.Tab:
                _shopWeapons = _shopTab++ % 2 == 1;
                _shop = ShopStep.Choose;
                ClickIfLive(_shopWeapons ? market!.btnMaterl : market!.btnWeapons);
                _waitFrames = 20;
                return;
            case ShopStep.Choose:
                Choose(market!);
                return;
            case ShopStep.Buy:
                if (Clickable(market!.weaponButtonAD) && HitsButton(market.weaponButtonAD!))
                {
                    Click(market.weaponButtonAD!);
                    _shop = ShopStep.CheckBuy;
                }
                else
                {
                    _log.WriteLine($"market: the buy button did not come up for item {_shopId}");
                    _shop = ShopStep.Leave;
                    _waitFrames = 10;
                }
                return;
            case ShopStep.CheckBuy:
                CheckBought();
                _shop = ShopStep.Leave;
                _waitFrames = 20;
                return;
            case ShopStep.CheckEquip:
                int now = _shopWeapons ? Model.CurWeapon : Model.CurSkin;
                if (now != _shopId) Error ??= $"market: item {_shopId} was clicked to equip, yet {now} is equipped";
                else if (Model.TotalGold != _shopGoldBefore) Error ??= $"market: equipping an owned item changed the gold from {_shopGoldBefore} to {Model.TotalGold}";
                else ItemsEquipped++;
                _shop = ShopStep.Leave;
                return;
            case ShopStep.Leave:
                _shop = ShopStep.Closing;
                ClickIfLive(market!.btnExit);
                _waitFrames = 30;
                return;
            case ShopStep.Closing:
                // Still closing; ask again after a while.
                _shop = ShopStep.Leave;
                _waitFrames = 30;
                return;
        }
    }

    private void Choose(UIMarket market)
    {
        var items = _shopWeapons ? market._allWeaponsList : market._allSkinsList;
        int gold = Model.TotalGold;
        int current = _shopWeapons ? Model.CurWeapon : Model.CurSkin;
        UIMarketButton? buy = null, equip = null;
        int buyPrice = int.MaxValue;
        foreach (var item in items)
        {
            if (!item.IsAlive() || item.btnSelf == null || !Clickable(item.btnSelf) || !HitsButton(item.btnSelf)) continue;
            if (!int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) continue;
            var row = Model.WeaponsConfigs?.FirstOrDefault(w => w.ID == id);
            if (row == null) continue;
            if (item.IsLock)
            {
                if (row.Price > 0 && row.Price <= gold && row.Price < buyPrice) { buy = item; buyPrice = row.Price; }
            }
            else if (id != current && equip == null) equip = item;
        }
        _shopGoldBefore = gold;
        if (buy != null)
        {
            _shopId = int.Parse(buy.Name, CultureInfo.InvariantCulture);
            _shopPrice = buyPrice;
            Click(buy.btnSelf!);
            _shop = ShopStep.Buy;
            _waitFrames = 30; // the buy panel slides in
        }
        else if (equip != null)
        {
            _shopId = int.Parse(equip.Name, CultureInfo.InvariantCulture);
            Click(equip.btnSelf!);
            _shop = ShopStep.CheckEquip;
        }
        else _shop = ShopStep.Leave;
    }

    private void CheckBought()
    {
        int gold = Model.TotalGold;
        var owned = _shopWeapons ? Model.unlockedWeaponsList : Model.unlockedSkinList;
        int equipped = _shopWeapons ? Model.CurWeapon : Model.CurSkin;
        if (gold != _shopGoldBefore - _shopPrice)
            Error ??= $"market: item {_shopId} costs {_shopPrice}, yet the gold went from {_shopGoldBefore} to {gold}";
        else if (!owned.Contains(_shopId) || equipped != _shopId)
            Error ??= $"market: item {_shopId} was paid for but is {(owned.Contains(_shopId) ? "not equipped" : "not owned")}";
        else if (Engine.Storage.PlayerPrefs.GetInt("TotalGold", -1) != gold)
            Error ??= $"market: the store has {Engine.Storage.PlayerPrefs.GetInt("TotalGold", -1)} gold after the purchase, the game {gold}";
        else
        {
            ItemsBought++;
            MarketGoldSpent += _shopPrice;
            _shopBought = true;
            _shopGoldAfter = gold;
        }
    }

    // Back at the level: a purchase stays paid once, whatever closing the window did.
    private void LeftMarket()
    {
        if (_shopBought && Model.TotalGold != _shopGoldAfter)
            Error ??= $"market: after leaving, the gold is {Model.TotalGold}, not {_shopGoldAfter} as right after the purchase of item {_shopId}";
        _shop = ShopStep.None;
        _shopBought = false;
    }

    // The button's middle reaches it (or something inside it): not scrolled away or covered.
    private static bool HitsButton(Button button)
    {
        var events = EngineObject.FindObjectOfType<EventSystem>();
        if (events == null) return true;
        var hit = events.Raycast(ScreenCentre(button)).GameObject;
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == button.Transform) return true;
        return false;
    }
}
