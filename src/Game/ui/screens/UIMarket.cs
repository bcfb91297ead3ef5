/*
 * Builds the market window's item buttons from the weapon table, draws them by ownership, and
 * turns clicks into purchases or equipment changes. Init runs once from OnAwake and fills four
 * button lists, each paired by index with a list of table rows; later code looks up a button's row
 * by that index. Each OnShow rereads the player's owned lists and then repaints. Clicking a locked
 * ordinary item records the choice in _buyType and t, which OnClickWAD later uses to buy.
 * Equipping stores the ID in the shared DataModel, tells PlayerController, and ends in
 * UpdateStatus, which redraws from the stored state.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Configs;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;
using TavikFramework.TavikPool;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The market: two tabbed grids (skins, weapons) where ordinary items are bought with gold and
/// every owned item is equipped; advanced items come from lucky boxes and are only equipped here.
/// A rewarded video pays gold. Everything chosen or bought is stored and put in the scene at once.
/// </summary>
public class UIMarket : BaseUI
{
    public static UIMarket? Instance;

    /// <summary>
    /// The static reference could otherwise outlive a runtime reset and point at a window from the
    /// earlier run.
    /// </summary>
    static UIMarket() => Runtime.RegisterReset(() => Instance = null);

    private const string ITEM_POOL = "Button_Market";
    private const string GRID_POOL = "Grid_Weapons";
    private const string ATLAS = "WeaponAtlas";
    private const int VIDEO_GOLD = 300;
    private const int GRID_CELLS = 9;
    private const float SLIDE_SECONDS = 0.4f;
    // Rows that every player owns from the start: the player state's first weapon and first skin.
    private const int ALWAYS_OWNED_WEAPON = DataModel.FIRST_WEAPON;
    private const int ALWAYS_OWNED_SKIN = DataModel.FIRST_SKIN;

    /// <summary>
    /// These are the WeaponType values of the table rows. Build compares them for equality, so a
    /// row with any other value gets no button.
    /// </summary>
    private const int ORDINARY_WEAPON = 0, ADVANCED_WEAPON = 1, ORDINARY_SKIN = 2, ADVANCED_SKIN = 3;

    // ---- widgets (set in the window template) ----
    public Transform? weaGrid, highweaGrid;
    public ScrollRect? weaGridRect, highweaGridRect;
    public Button? btnWeapons, btnMaterl, weaponButtonAD, btnGg, btnExit;
    public Image[] weaponsButtonList = Array.Empty<Image>();
    public Text? txtGold, weaponGoldTxt, Txt_Skin, Txt_Weapon, Txt_Buy, txtGoldbuy, txtBoxget, _txtKeynum;
    public GameObject? bottom, _ContainerKey, _containerGold;

    // ---- colours (template values) ----
    public Color titleColorSelect1 = Color.White, titleColorSelect2 = Color.White;
    public Color titleColorUnSelect1 = Color.Grey, titleColorUnSelect2 = Color.Grey;
    public Color Select = Color.White;
    public Color buttonColorSelect = Color.Yellow, buttonColorUnSelect = Color.White;
    public Color buttonColorSelect1 = Color.White, bottonColorUnSelectRandom = Color.Grey;
    public Color canBuyfrontColor = Color.Green, notBuyfrontColor = Color.Grey;

    // ---- state ----
    [NonSerialized] public List<UIMarketButton> _allWeaponsList = new();
    [NonSerialized] public List<UIMarketButton> _allHighweaponsList = new();
    [NonSerialized] public List<UIMarketButton> _allSkinsList = new();
    [NonSerialized] public List<UIMarketButton> _allHighSkinsList = new();
    /// <summary>
    /// The last button highlighted in each list. They are set when an item matches but not cleared
    /// when equipment moves to another list, so the real equipped item is decided by CurWeapon and
    /// CurSkin, not by these.
    /// </summary>
    [NonSerialized] public UIMarketButton? _currentWeaponsButton, _currentHighweaponsButton, _currentSkinButton, _currentHigSkinButton;
    /// <summary>
    /// Which ordinary list the buy button acts on: 1 is weapons, and any other value, including the
    /// initial 0, is read as skins.
    /// </summary>
    [NonSerialized] public int _buyType;
    /// <summary>
    /// Index of the last chosen locked item within the list that _buyType selects. Always read the
    /// two together; ChosenRow does so and checks the range.
    /// </summary>
    [NonSerialized] public int t;
    [NonSerialized] public bool _isShowMat;
    /// <summary>
    /// Set shortly after the animation "3" has played for a locked item, so that clicking further
    /// locked items does not replay it. Equipping, buying or opening the skins tab clears it.
    /// </summary>
    [NonSerialized] public bool Ismove;
    /// <summary>
    /// One-shot request: OnShow raises it, and the next UpdateStatus lowers it and scrolls the
    /// grids to their start. Later repaints therefore leave the player's scroll position alone.
    /// </summary>
    [NonSerialized] public bool _isStore;
    /// <summary>
    /// Runs opposite to its name: OnShow sets it to false and Leave sets it to true.
    /// </summary>
    [NonSerialized] public bool IsOpenMarket;
    [NonSerialized] public Transform? _container;
    [NonSerialized] public TweenAnimation[]? tweenList;
    [NonSerialized] public DataModel _datamodel = DataModel.Instance;

    // The table rows behind each list, index for index.
    private readonly List<Weapons> _weaponRows = new(), _highWeaponRows = new(), _skinRows = new(), _highSkinRows = new();
    private Action? _onExit, _onTab1, _onTab2, _onBuy, _onVideo;
    private bool _leaving;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Stack;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        Init();
        Instance = this;
        // The callback runs later, when the window may already have been destroyed, hence the
        // alive check before any widget is touched.
        Tool.DelayPlayFunction(0.1f, () =>
        {
            if (!this.IsAlive()) return;
            SetText(Txt_Skin, _datamodel.GetLanguage("Shop_TitleSkin"));
            SetText(Txt_Weapon, _datamodel.GetLanguage("Shop_TitleWeapon"));
            SetText(Txt_Buy, _datamodel.GetLanguage("Shop_Buy"));
            // The legend under the grids names the two ways to get items.
            SetText(txtGoldbuy, _datamodel.GetLanguage("Shop_Buy"));
            SetText(txtBoxget, _datamodel.GetLanguage("Chest_Unlock"));
        });
    }

    protected override void OnDestroy()
    {
        // Cleared only when it still refers to this window, so destroying an older one does not
        // drop the reference to a newer one.
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    // ---- build ----

    private void Init()
    {
        // The first child is the part that the exit animation shrinks and OnShow restores; a
        // window without children is scaled itself.
        _container = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        tweenList = AnimationManager.GetAllAnim(_container);
        _allWeaponsList = new List<UIMarketButton>();
        _allHighweaponsList = new List<UIMarketButton>();
        _allSkinsList = new List<UIMarketButton>();
        _allHighSkinsList = new List<UIMarketButton>();
        SetText(weaponGoldTxt, MarketConfig.Instance.MarketWeaponsGoldUnLock.ToString(CultureInfo.InvariantCulture));

        var rows = _datamodel.WeaponsConfigs ?? new List<Weapons>();
        var atlas = Resources.Load<SpriteAtlas>(ATLAS);
        if (atlas == null) LDebug.LogError($"sprite atlas \"{ATLAS}\" is missing: market items get no icons", LogColor.red);

        // The grid names mislead: weaGrid holds the skins and highweaGrid the weapons. Both kinds
        // of one category share a grid, and ordinary items are built first, so they are parented
        // before the advanced ones.
        Build(rows, ORDINARY_SKIN, weaGrid, _allSkinsList, _skinRows, _datamodel.unlockedSkinList, OnClickSkinButton, atlas);
        Build(rows, ADVANCED_SKIN, weaGrid, _allHighSkinsList, _highSkinRows, _datamodel.unlockedHighSkinList, OnClickHSkinButton, atlas);
        Build(rows, ORDINARY_WEAPON, highweaGrid, _allWeaponsList, _weaponRows, _datamodel.unlockedWeaponsList, OnClickKButton, atlas);
        Build(rows, ADVANCED_WEAPON, highweaGrid, _allHighweaponsList, _highWeaponRows, _datamodel.unlockedHighweaponsList, OnClickHButton, atlas);

        Tool.DelayPlayFunction(0.2f, () => { if (this.IsAlive()) ScrollToStart(); });
    }

    /// <summary>
    /// Makes one pooled button for each row of the given kind and fills items and itemRows in step.
    /// A row whose button cannot be had is logged and skipped in both lists, so items[i] and
    /// itemRows[i] continue to describe the same item.
    /// </summary>
    private void Build(List<Weapons> rows, int kind, Transform? grid, List<UIMarketButton> items, List<Weapons> itemRows,
        List<int> owned, Action<int> handler, SpriteAtlas? atlas)
    {
        items.Clear();
        itemRows.Clear();
        bool advanced = kind is ADVANCED_WEAPON or ADVANCED_SKIN;
        bool weapon = kind is ORDINARY_WEAPON or ADVANCED_WEAPON;
        foreach (var row in rows)
        {
            if (row.WeaponType != kind) continue;
            var go = SpawnManager.Instance.SpwanObject(ITEM_POOL);
            var item = go.IsAlive() ? go!.GetComponent<UIMarketButton>() : null;
            if (item == null)
            {
                LDebug.LogError($"pool item \"{ITEM_POOL}\" has no market button: item {row.ID} left out", LogColor.red);
                continue;
            }
            var tr = go!.Transform;
            if (grid.IsAlive()) tr.SetParent(grid, false);
            tr.LocalScale = Vector3.One;
            go.Name = row.ID.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            // Taken before the button is added, so it equals the button's final position. Being
            // declared inside the loop, it is captured separately by each click handler. If the
            // second of three rows is skipped, the others get 0 and 1.
            int index = items.Count;
            if (item.btnSelf.IsAlive())
            {
                // A pooled button may still carry the listener of its previous use, which would
                // fire with an outdated index.
                item.btnSelf!.OnClick.RemoveAllListeners();
                item.btnSelf.OnClick.AddListener(() => handler(index));
            }
            item.IsLock = !owned.Contains(row.ID);
            item.SetIcon(Icon(atlas, row));
            if (!advanced) item.SettxtPrice(row.Price);
            else
            {
                item.SettxtContainer(false);
                int current = weapon ? _datamodel.CurWeapon : _datamodel.CurSkin;
                // A first setting only; ReadOwned works out the prompt again at each opening, then
                // also taking the lock into account.
                if (row.ID != current) item.SetpromptContainer(true);
            }
            items.Add(item);
            itemRows.Add(row);
        }
    }

    /// <summary>Each item's lock, price and lock prompt from the player's owned lists as they stand now.</summary>
    public void ReadOwned()
    {
        ReadOwned(_allSkinsList, _skinRows, _datamodel.unlockedSkinList, advanced: false, _datamodel.CurSkin);
        ReadOwned(_allHighSkinsList, _highSkinRows, _datamodel.unlockedHighSkinList, advanced: true, _datamodel.CurSkin);
        ReadOwned(_allWeaponsList, _weaponRows, _datamodel.unlockedWeaponsList, advanced: false, _datamodel.CurWeapon);
        ReadOwned(_allHighweaponsList, _highWeaponRows, _datamodel.unlockedHighweaponsList, advanced: true, _datamodel.CurWeapon);
    }

    /// <summary>
    /// Relies on items and rows having equal length and order, as Build leaves them. An ordinary
    /// item shows price and prompt while locked. An advanced item shows no price, and its prompt
    /// only while it is locked and not the current one.
    /// </summary>
    private static void ReadOwned(List<UIMarketButton> items, List<Weapons> rows, List<int> owned, bool advanced, int current)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            var row = rows[i];
            b.IsLock = !owned.Contains(row.ID);
            if (advanced)
            {
                b.SettxtContainer(false);
                b.SetpromptContainer(b.IsLock && row.ID != current);
                continue;
            }
            b.SettxtPrice(row.Price);
            b.SettxtContainer(b.IsLock);
            b.SetpromptContainer(b.IsLock);
        }
    }

    /// <summary>
    /// Returns null when the atlas or the named sprite is missing. A missing atlas is not logged
    /// here, since Init has already reported it once instead of once per item.
    /// </summary>
    private static Sprite? Icon(SpriteAtlas? atlas, Weapons row)
    {
        if (atlas == null) return null;
        var s = atlas.GetSprite(row.IconName);
        if (s == null) LDebug.LogWarning($"\"{ATLAS}\" has no icon \"{row.IconName}\" (item {row.ID})", LogColor.yellow);
        return s;
    }

    private void ScrollToStart()
    {
        if (weaGridRect.IsAlive()) weaGridRect!.HorizontalNormalizedPosition = 0f;
        if (highweaGridRect.IsAlive()) highweaGridRect!.HorizontalNormalizedPosition = 0f;
        // A snapping grid would pull the view back to the page it had chosen.
        foreach (var r in new[] { weaGridRect, highweaGridRect })
            if (r.IsAlive() && r!.GetComponent<ShootScrollRect>() is { } snap) snap.targetHorizontional = 0f;
    }

    // ---- window steps ----

    public override void OnEnabled(bool replay)
    {
        // OnDisabled strips all listeners from these same five buttons, so each must be bound
        // again whenever the window is enabled. A button added here needs adding there too.
        Bind(btnExit, ref _onExit, OnClickbtnExit);
        Bind(btnWeapons, ref _onTab1, OnClickMater1);
        Bind(btnMaterl, ref _onTab2, OnClickMater2);
        Bind(weaponButtonAD, ref _onBuy, OnClickWAD);
        Bind(btnGg, ref _onVideo, OnClickAD);
    }


    public override void OnDisabled(bool freeze)
    {
        foreach (var b in new[] { btnExit, btnWeapons, btnMaterl, weaponButtonAD, btnGg })
            if (b.IsAlive()) b!.OnClick.RemoveAllListeners();
    }

    public override void OnShow()
    {
        // These flags must be reset before the calls below: _leaving would otherwise keep the exit
        // button dead on a second visit, and _isStore has to be raised before UpdateShowMater
        // reaches UpdateStatus.
        IsOpenMarket = false;
        _leaving = false;
        _isStore = true;
        if (_container.IsAlive())
        {
            // The exit animation ends at scale zero, so a window that is opened again would be
            // invisible without this reset.
            _container!.DOKill();
            _container!.LocalScale = Vector3.One;
        }
        Play("1");
        OnUpdateGoldNum();

        // Items are won, granted and bought elsewhere (lucky boxes, the sign-in) while the
        // market is closed: what is owned is read afresh at every open.
        ReadOwned();
        UpdateShowMater();
        canBuyprompt();
        // Comes after UpdateShowMater, which can turn the buy button on for the skins tab. Nothing
        // has been chosen in this visit yet, so it starts hidden.
        ShowObject(weaponButtonAD, false);

        PlayerController.Instance._isadmitShoot = true;

        ShowKeyNum();
        Play("4");
        ShowObject(_containerGold, true);
    }

    // ---- tabs ----

    public void OnClickMater1()
    {
        // False selects the skins page and true the weapons page. The value is not reset in
        // OnShow, so the window reopens on the tab last used.
        _isShowMat = false;
        UpdateShowMater();
    }

    public void OnClickMater2()
    {
        _isShowMat = true;
        UpdateShowMater();
    }

    /// <summary>
    /// Switches pages, tab colours and the shared bottom widgets, then repaints all items. It works
    /// from _isShowMat alone, so it can be called again at any time without a tab click.
    /// </summary>
    public void UpdateShowMater()
    {
        ShowObject(Page(weaGrid), !_isShowMat);
        ShowObject(Page(highweaGrid), _isShowMat);

        var active = _isShowMat ? btnMaterl : btnWeapons;
        var other = _isShowMat ? btnWeapons : btnMaterl;
        TintChild(active, 0, titleColorSelect2);
        TintChild(active, 1, titleColorSelect1);
        TintChild(other, 0, titleColorUnSelect2);
        TintChild(other, 1, titleColorUnSelect1);
        SetColor(txtGoldbuy, _isShowMat ? titleColorSelect1 : Select);
        SetColor(txtBoxget, _isShowMat ? Select : titleColorSelect1);

        ShowObject(bottom, false);
        ShowObject(btnGg, true);
        ShowObject(_ContainerKey, true);
        if (_isShowMat) ShowObject(weaponButtonAD, false);
        else
        {
            // Often short-lived: UpdateStatus, called below, hides the button again as soon as it
            // meets one owned ordinary item in either list.
            ShowObject(weaponButtonAD, true);
            Ismove = false;
        }
        SlideVideoButton();
        UpdateStatus();
    }

    /// <summary>
    /// The grid's parent is switched rather than the grid, so whatever else sits under that parent
    /// goes with it. A grid without a parent is switched itself.
    /// </summary>
    private static GameObject? Page(Transform? grid)
    {
        if (!grid.IsAlive()) return null;
        var parent = grid!.Parent;
        return parent != null ? parent.GameObject : grid.GameObject;
    }

    /// <summary>
    /// Tabs are coloured by child position, 0 and 1, so reordering a tab's children in the template
    /// changes which part gets which colour. A missing child or one without a graphic is passed
    /// over.
    /// </summary>
    private static void TintChild(Button? b, int child, Color c)
    {
        if (!b.IsAlive() || b!.Transform.ChildCount <= child) return;
        if (b.Transform.GetChild(child).GetComponent<Graphic>() is { } g) g.Color = c;
    }

    private void SlideVideoButton()
    {
        if (btnGg.IsAlive()) btnGg!.Transform.DOLocalMoveX(0f, SLIDE_SECONDS);
    }

    // ---- item looks ----

    public void UpdateStatus()
    {
        // Ordinary and advanced items share one current ID per category. Once an advanced weapon
        // is equipped, the next pass therefore draws the former ordinary weapon as merely owned,
        // without any explicit unequip step.
        int curWeapon = _datamodel.CurWeapon, curSkin = _datamodel.CurSkin;

        for (int i = 0; i < _allWeaponsList.Count; i++)
        {
            var b = _allWeaponsList[i];
            // The lock flag is read, not refreshed, here: callers must update IsLock first. A
            // locked item also loses its frame, so a repaint removes the highlight of an item
            // chosen for purchase.
            if (b.IsLock) { LockedLook(b); continue; }
            OwnedLook(b, _weaponRows[i]);
            ShowObject(weaponButtonAD, false);
            if (_weaponRows[i].ID == curWeapon)
            {
                _currentWeaponsButton = b;
                EquippedLook(b);
            }
        }

        for (int i = 0; i < _allSkinsList.Count; i++)
        {
            var b = _allSkinsList[i];
            if (b.IsLock)
            {
                b.SetpromptContainer(true);
                LockedLook(b);
                continue;
            }
            OwnedLook(b, _skinRows[i]);
            ShowObject(weaponButtonAD, false);
            b.SettxtContainer(false);
            if (_skinRows[i].ID == curSkin)
            {
                _currentSkinButton = b;
                EquippedLook(b);
            }
        }

        AdvancedLooks(_allHighweaponsList, _highWeaponRows, curWeapon, _datamodel.NewUnlockWeapon, false);
        AdvancedLooks(_allHighSkinsList, _highSkinRows, curSkin, _datamodel.NewUnlockSkin, true);

        if (_isStore)
        {
            // Lowered before the scroll is scheduled, so repaints during the short delay do not
            // schedule another.
            _isStore = false;
            Tool.DelayPlayFunction(0.05f, () => { if (this.IsAlive()) ScrollToStart(); });
        }
    }

    private void LockedLook(UIMarketButton b)
    {
        b.SetFrame(false);
        b.SetFullColor(bottonColorUnSelectRandom);
    }

    // The equipped ordinary item: highlighted, no price or prompt, no video offer beside it.
    private void EquippedLook(UIMarketButton b)
    {
        b.SetFrame(true);
        b.SetFrameColor(buttonColorSelect);
        b.SetFullColor(buttonColorSelect1);
        b.SettxtContainer(false);
        b.SetpromptContainer(false);
        ShowObject(weaponButtonAD, false);
        b.SetSelect(true);
        b.SetBlue(true);
    }

    /// <summary>
    /// The neutral look of an owned item. It clears the selection, so UpdateStatus must apply
    /// EquippedLook after it, not before.
    /// </summary>
    private void OwnedLook(UIMarketButton b, Weapons row)
    {
        b.SetIcon(Icon(Resources.Load<SpriteAtlas>(ATLAS), row));
        b.SetFrame(true);
        b.SetFrameColor(buttonColorUnSelect);
        b.SetFullColor(buttonColorSelect1);
        b.SetSelect(false);
        b.SetBlue(true);
    }

    /// <summary>
    /// Paints advanced items in three layers: locked ones show the closed look and stop there,
    /// owned ones get the neutral look and possibly the new mark, and the one whose ID equals
    /// current gets the highlight on top.
    /// </summary>
    private void AdvancedLooks(List<UIMarketButton> items, List<Weapons> rows, int current, string newUnlock, bool skin)
    {
        var atlas = Resources.Load<SpriteAtlas>(ATLAS);
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            var row = rows[i];
            if (b.IsLock)
            {
                b.HideIsNew();
                b.SetBoxOpen(true);
                LockedLook(b);
                continue;
            }
            if (ListsId(newUnlock, row.ID)) b.ShowIsNew();
            else b.HideIsNew();
            b.SetBoxOpen(false);
            b.SetpromptContainer(false);
            b.SetIcon(Icon(atlas, row));
            b.SetFrame(true);
            b.SetFrameColor(buttonColorUnSelect);
            b.SetFullColor(buttonColorSelect1);
            b.SetSelect(false);
            if (skin) b.SetBlue(true);
            if (row.ID != current) continue;
            if (skin) _currentHigSkinButton = b;
            else
            {
                LDebug.Log("已装备：" + current, LogColor.green);
                _currentHighweaponsButton = b;
            }
            b.SetFrameColor(buttonColorSelect);
            b.SetSelect(true);
        }
    }

    /// <summary>Whether the comma-separated <paramref name="list"/> has <paramref name="id"/> as one of its entries.</summary>
    internal static bool ListsId(string? list, int id)
    {
        // An empty or null list has no entries, so nothing is marked as new.
        if (string.IsNullOrEmpty(list)) return false;
        // Whole entries are compared rather than searching the text, so ID 2 is not found in
        // "12,3", while 3 is found in "12, 3" because the blanks are trimmed.
        string s = id.ToString(CultureInfo.InvariantCulture);
        foreach (var part in list.Split(','))
            if (part.Trim() == s) return true;
        return false;
    }

    /// <summary><paramref name="list"/> without the entry <paramref name="id"/>: the others in their order, "" when none is left.</summary>
    internal static string WithoutId(string list, int id)
    {
        string s = id.ToString(CultureInfo.InvariantCulture);
        // Removes every matching entry, not just the first: "3,12,5,12" without 12 becomes "3,5".
        return string.Join(",", list.Split(',').Where(p => p.Trim() != s));
    }

    // ---- price prompts and buy-panel colour ----

    public void canBuyprompt()
    {
        // Handles ordinary weapons only; skins get their prompts from ReadOwned and UpdateStatus.
        // The starting weapon is unlocked first, so its price and prompt are hidden even if the
        // owned list lacks it.
        for (int i = 0; i < _allWeaponsList.Count; i++)
        {
            var b = _allWeaponsList[i];
            if (_weaponRows[i].ID == ALWAYS_OWNED_WEAPON) b.IsLock = false;
            b.SetpromptContainer(b.IsLock);
            b.SettxtContainer(b.IsLock);
        }
    }

    public void CostbtnColor()
    {
        var row = ChosenRow();
        // Gold equal to the price is enough: 300 gold affords an item at 300, 299 does not. With
        // no valid choice, or a row whose ID is 0, the panel takes the cannot-buy colour.
        bool can = row != null && _datamodel.TotalGold >= row.Price && row.ID != 0;
        var c = can ? canBuyfrontColor : notBuyfrontColor;
        foreach (var img in weaponsButtonList)
            if (img.IsAlive()) img.Color = c;
    }

    /// <summary>
    /// Returns null when t lies outside the selected list, for instance when that list is empty, so
    /// callers must check before reading a price.
    /// </summary>
    private Weapons? ChosenRow()
    {
        var rows = _buyType == 1 ? _weaponRows : _skinRows;
        return t >= 0 && t < rows.Count ? rows[t] : null;
    }

    public void OnUpdateGoldNum() => SetText(txtGold, _datamodel.TotalGold.ToString(CultureInfo.InvariantCulture));

    public void ShowKeyNum() => SetText(_txtKeynum, _datamodel.KeyNum.ToString(CultureInfo.InvariantCulture));

    // ---- choosing ordinary items ----

    public void OnClickKButton(int index) => ChooseOrdinary(index, weapons: true);

    public void OnClickSkinButton(int index)
    {
        ChooseOrdinary(index, weapons: false);
        if (index >= 0 && index < _skinRows.Count)
            LDebug.Log("+++++++++++++++++asdasdasdasd" + _skinRows[index].ID, LogColor.green);
    }

    /// <summary>
    /// Serves a click on any ordinary item. It first resets the whole list's frames, then either
    /// marks a locked item as the purchase candidate or equips an unlocked one. An index outside
    /// the list is ignored.
    /// </summary>
    private void ChooseOrdinary(int index, bool weapons)
    {
        var items = weapons ? _allWeaponsList : _allSkinsList;
        var rows = weapons ? _weaponRows : _skinRows;
        if (index < 0 || index >= items.Count) return;
        _buyType = weapons ? 1 : 2;
        int alwaysOwned = weapons ? ALWAYS_OWNED_WEAPON : ALWAYS_OWNED_SKIN;
        int equipped = weapons ? _datamodel.CurWeapon : _datamodel.CurSkin;

        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (rows[i].ID == alwaysOwned)
            {
                // The starting item is unlocked here and recorded as owned on every click. Build
                // names the button object after its row ID, so the name normally parses to that
                // ID; the row itself is the fallback.
                b.IsLock = false;
                ShowObject(weaponButtonAD, false);
                int id = int.TryParse(b.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : rows[i].ID;
                if (weapons) _datamodel.SetWeaponMatUnlock(id);
                else _datamodel.SetSkinMatUnlock(id);
            }
            if (b.IsLock)
            {
                // Each pass overwrites the buy button's visibility, so the loop leaves only the
                // last item's result. The code after the loop settles it: shown for a locked
                // choice, hidden through UpdateStatus for an equipped one.
                ShowObject(weaponButtonAD, true);
                b.SetFrame(false);
            }
            else
            {
                ShowObject(weaponButtonAD, false);
                b.SetFrame(true);
                b.SetFrameColor(buttonColorUnSelect);
                // Looking at a locked item does not take off what is worn.
                b.SetSelect(rows[i].ID == equipped);
            }
        }

        var chosen = items[index];
        if (chosen.IsLock)
        {
            // Must be stored before CostbtnColor, which finds the price through t. Nothing is
            // equipped on this path; the choice just waits for OnClickWAD.
            t = index;
            if (!Ismove)
            {
                Play("3");
                Tool.DelayPlayFunction(0.1f, () => Ismove = true);
            }
            ShowObject(weaponButtonAD, true);
            chosen.SetFrame(true);
            chosen.SetFrameColor(buttonColorSelect);
            CostbtnColor();
            return;
        }

        var previous = weapons ? _currentWeaponsButton : _currentSkinButton;
        if (previous.IsAlive())
        {
            previous!.SetFrameColor(buttonColorUnSelect);
            ShowObject(weaponButtonAD, false);
        }
        if (weapons) _currentWeaponsButton = chosen;
        else _currentSkinButton = chosen;
        chosen.SetFrame(true);
        chosen.SetFrameColor(buttonColorSelect);
        chosen.SetFullColor(buttonColorSelect1);
        chosen.SetSelect(true);
        Ismove = false;
        SlideVideoButton();
        if (weapons)
        {
            // ChangeWeapon takes no argument, so the new ID is stored before the call. The skin
            // branch follows the same order.
            _datamodel.CurWeapon = rows[index].ID;
            PlayerController.Instance.ChangeWeapon();
        }
        else
        {
            _datamodel.CurSkin = rows[index].ID;
            PlayerController.Instance.ChangeSkin();
        }
        UpdateStatus();
    }

    // ---- buying ----

    public void OnClickWAD()
    {
        bool weapons = _buyType == 1;
        var items = weapons ? _allWeaponsList : _allSkinsList;
        // The purchase rests on the last locked item chosen, not on the visible tab. If the row is
        // missing or the gold too low, both branches are skipped and only the display is
        // refreshed.
        var row = ChosenRow();
        var ownedList = weapons ? _datamodel.unlockedWeaponsList : _datamodel.unlockedSkinList;
        if (row != null && t < items.Count && ownedList.Contains(row.ID))
        {
            // Owned already (granted while the market was open): equipping costs nothing.
            items[t].IsLock = false;
            // ChooseOrdinary equips only unlocked items, so the lock has to be lifted first;
            // otherwise this would merely select the item for purchase again.
            ChooseOrdinary(t, weapons);
            canBuyprompt();
            return;
        }
        if (row != null && t < items.Count && _datamodel.TotalGold >= row.Price)
        {
            foreach (var b in items)
            {
                b.SetFrameColor(buttonColorUnSelect);
                b.SetSelect(false);
            }
            // The price is taken once, after the check, so the balance cannot go below zero here:
            // 1000 gold and a price of 300 leave 700.
            _datamodel.TotalGold -= row.Price;
            if (UIMain.Instance.IsAlive()) UIMain.Instance!.ShowBufferMoney();

            var chosen = items[t];
            if (weapons)
            {
                _currentWeaponsButton = chosen;
                _datamodel.CurWeapon = row.ID;
                _datamodel.SetWeaponMatUnlock(row.ID);
                PlayerController.Instance.ChangeWeapon();
            }
            else
            {
                _currentSkinButton = chosen;
                _datamodel.SetSkinMatUnlock(row.ID);
                _datamodel.CurSkin = row.ID;
                PlayerController.Instance.ChangeSkin();
                LDebug.Log("解锁皮肤", LogColor.green);
            }
            // Has to happen before canBuyprompt and UpdateStatus below, which would otherwise give
            // the bought item its price prompt or locked look again.
            chosen.IsLock = false;
            EquippedLook(chosen);
            Ismove = false;
        }
        SlideVideoButton();
        canBuyprompt();
        OnUpdateGoldNum();
        UpdateStatus();
    }

    // ---- choosing advanced items ----

    public void OnClickHButton(int index) => ChooseAdvanced(index, weapons: true);

    public void OnClickHSkinButton(int index) => ChooseAdvanced(index, weapons: false);

    /// <summary>
    /// Equips an unlocked advanced item; a locked one or an index outside the list changes nothing.
    /// There is no purchase path, so _buyType and t keep their earlier values.
    /// </summary>
    private void ChooseAdvanced(int index, bool weapons)
    {
        var items = weapons ? _allHighweaponsList : _allHighSkinsList;
        var rows = weapons ? _highWeaponRows : _highSkinRows;
        LDebug.Log("++++++++++点击了一下", LogColor.green);
        if (index < 0 || index >= items.Count) return;
        var chosen = items[index];
        // Advanced items are won from lucky boxes, never sold.
        if (chosen.IsLock) return;

        var previous = weapons ? _currentHighweaponsButton : _currentHigSkinButton;
        if (previous.IsAlive()) previous!.SetFrameColor(buttonColorUnSelect);
        if (weapons) _currentHighweaponsButton = chosen;
        else _currentHigSkinButton = chosen;
        chosen.SetFrame(true);
        chosen.SetFrameColor(buttonColorSelect);
        chosen.SetFullColor(buttonColorSelect1);
        chosen.SetSelect(true);

        int id = rows[index].ID;
        if (weapons)
        {
            _datamodel.CurWeapon = id;
            PlayerController.Instance.ChangeWeapon();
        }
        else
        {
            _datamodel.CurSkin = id;
            PlayerController.Instance.ChangeSkin();
        }

        // Equipping an item counts as having seen it, so its ID leaves the stored list. This
        // precedes UpdateStatus, which reads the list again and then drops the new mark.
        string news = weapons ? _datamodel.NewUnlockWeapon : _datamodel.NewUnlockSkin;
        if (ListsId(news, id))
        {
            if (weapons) _datamodel.NewUnlockWeapon = WithoutId(news, id);
            else _datamodel.NewUnlockSkin = WithoutId(news, id);
        }

        UpdateStatus();
        if (weapons) LDebug.Log("+++++++++++++++++asdasdasdasd" + _datamodel.CurWeapon, LogColor.green);
    }

    // ---- gold for a video ----

    public void OnClickAD()
    {
        // The handler is set before the video is requested, so it is in place whenever the result
        // arrives. Assignment replaces an earlier handler, so repeated clicks do not stack several
        // payouts on one result.
        AdManager.Instance.RewardPlayEventHandler = OnVideoDone;
        AdManager.Instance.ShowRewardedVedio();
        StatisticManager.Instance.DOT("ad_moremoney");
    }

    private void OnVideoDone(bool success)
    {
        if (!success) return;
        // Gold is credited before the alive check, so a reward still counts if the window was
        // destroyed during the video; only the display updates are skipped.
        _datamodel.TotalGold += VIDEO_GOLD;
        if (!this.IsAlive()) return;
        OnUpdateGoldNum();
        // The added gold may make the chosen item affordable: 100 gold becomes 400, enough for a
        // price of 350.
        CostbtnColor();
        if (UIMain.Instance.IsAlive()) UIMain.Instance!.ShowBufferMoney();
    }

    // ---- leaving ----

    public override bool IsBackClosable => true;

    /// <summary>The back key leaves as the exit button does.</summary>
    public override void OnBackPushed() => OnClickbtnExit();

    public void OnClickbtnExit()
    {
        // The window stays up while it shrinks, so a second click or the back key could start
        // leaving again. The flag holds until the next OnShow.
        if (_leaving) return;
        _leaving = true;
        if (!_container.IsAlive())
        {
            Leave();
            return;
        }
        var c = _container!;
        // Stops any tween still running on the container and starts from full size, so the closing
        // animation looks the same each time. Leave runs only on completion.
        c.DOKill();
        c.LocalScale = Vector3.One;
        c.DOScale(0f, 0.4f).SetEase(Ease.InBack).OnComplete(Leave);
    }

    private void Leave()
    {
        IsOpenMarket = true;
        UIManager.Instance.Close(DataModel.UI.UI_MARKET);

        // Undoes the permission that OnShow granted, except while the main screen's buffer panel
        // is open, when the flag is left as it is.
        if (!BufferPanelOpen()) PlayerController.Instance._isadmitShoot = false;

        DataModel.HideShowcase();
    }

    // The panel counts as open only once it has been shown and not closed since.
    private static bool BufferPanelOpen()
    {
        var main = UIMain.Instance;
        return main.IsAlive() && !main!.IsOpenBuffer && main.Buffers.IsAlive() && main.Buffers!.ActiveInHierarchy;
    }

    // ---- grids from the pool (kept for layouts that split items into page grids) ----

    /// <summary>Page grids for the ordinary weapons: one per nine rows, up to three.</summary>
    public List<GameObject> GridNum() => TakeGrids(CountKind(ORDINARY_WEAPON));

    /// <summary>Page grids for the advanced weapons: one per nine rows, up to three.</summary>
    public List<GameObject> GridHighNum() => TakeGrids(CountKind(ADVANCED_WEAPON));

    /// <summary>
    /// A missing table counts as zero rows.
    /// </summary>
    private int CountKind(int kind) => _datamodel.WeaponsConfigs?.Count(w => w.WeaponType == kind) ?? 0;

    /// <summary>
    /// Rounds up to whole pages of nine: 10 rows give (10 + 8) / 9 = 2, and 27 give 3. Up to 9
    /// rows, including 0, give one grid, while more than 27 give none.
    /// </summary>
    internal static int GridsFor(int rows) => rows > 3 * GRID_CELLS ? 0 : rows <= GRID_CELLS ? 1 : (rows + GRID_CELLS - 1) / GRID_CELLS;

    private static List<GameObject> TakeGrids(int rows)
    {
        var grids = new List<GameObject>();
        int n = GridsFor(rows);
        for (int i = 0; i < n; i++)
        {
            var g = SpawnManager.Instance.SpwanObject(GRID_POOL);
            // A failed spawn is left out, so the list can be shorter than the computed number;
            // callers should go by its Count.
            if (g.IsAlive()) grids.Add(g!);
        }
        return grids;
    }

    // ---- helpers ----

    public void Play(string id) => AnimationManager.Restart(tweenList, id);


    private static void SetColor(Graphic? g, Color c)
    {
        if (g.IsAlive()) g!.Color = c;
    }


}
