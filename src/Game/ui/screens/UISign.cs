/*
 * Runs the daily sign-in window from opening through claim to close. OnEnabled hooks the buttons
 * and the model's event, and OnShow then resets the flags and refreshes the buttons and the gold
 * counter. OnClickGet resolves the day through SignDataModel, then starts a coin flight or unlocks
 * a weapon, and CloseAfter schedules Leave. Leave plays the closing animation, closes the window
 * 0.4 seconds later and, after a claim, offers the reward window. The flags _leaving and _claimed
 * tie these steps together, while the flight runs on an outside host and so can outlive the
 * window.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Mono;
using TavikFramework.TavikPool;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The daily sign-in window: nine day buttons, the claim and close buttons, the gold counter, and
/// the coin flight from the claimed day into the counter.
/// </summary>
public class UISign : BaseUI
{
    public static UISign? Instance;

    static UISign() => Runtime.RegisterReset(() => Instance = null);

    private const string COIN_POOL = "Image";
    private const string ANIM_ROOT = "Container_Anim";

    // ---- widgets (set in the window template) ----
    public Button? getBtn, exitBtn;
    /// <summary>
    /// Index i stands for day i + 1. The list may be shorter than nine or hold dead entries, so
    /// users check both.
    /// </summary>
    public List<UISignButton> btnsList = new();
    public Image? goldImg;
    public Text? txtGold;
    public RectTransform? location0, location1, location2, location3, location4, location5, location6, location7, location8;
    /// <summary>The weapon icons of days three, six and nine.</summary>
    public Image?[] weapon = new Image?[3];
    /// <summary>The ordinary look of days three, six and nine.</summary>
    public GameObject?[] reward = new GameObject?[3];
    public Text? Txt_OneDay, Txt_TwoDay, Txt_ThreeDay, Txt_FourDay, Txt_FiveDay, Txt_SixDay, Txt_SevenDay, Txt_EightDay, Txt_NineDay;
    public Text? Txt_Every, Txt_Get;

    // ---- state ----
    [NonSerialized] public Transform? _coinRoot;
    [NonSerialized] public TweenAnimation[]? tweenList;
    /// <summary>The gold the last coin flight stands for.</summary>
    [NonSerialized] public int flightGold;
    /// <summary>
    /// Stored by OnEnabled and read by OnShow to skip the opening animation, so OnEnabled has to
    /// run first.
    /// </summary>
    [NonSerialized] public bool _replay;
    /// <summary>A claim closed the window: the reward pop-up is offered next.</summary>
    [NonSerialized] public bool _claimed;
    private SignDataModel? _model;
    private Action? _onGet, _onExit, _onModel;
    /// <summary>
    /// Set by a claim or an exit and cleared by the next OnShow. While set it blocks another claim,
    /// but a claimed window can still be exited early.
    /// </summary>
    private bool _leaving;

    private static DataModel Data => DataModel.Instance;
    private SignDataModel Model => _model ??= SignDataModel.Instance;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Stack;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        Instance = this;
        // Coins are parented here during the flight; a window without children uses its own
        // transform.
        _coinRoot = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        _model = SignDataModel.Instance;
        var animRoot = Transform.FindDeep(ANIM_ROOT) ?? Transform;
        tweenList = AnimationManager.GetAllAnim(animRoot);
        Tool.DelayPlayFunction(0.1f, () => { if (this.IsAlive()) SetLanguage(); });
    }

    protected override void OnDestroy()
    {
        // Another window may have taken Instance in its OnAwake, so only the current holder clears
        // it.
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Writes the title, the claim caption and the day labels. Days are numbered from one, so index
    /// 0 is formatted with "1", and the same label goes to the day's button when there is one.
    /// </summary>
    public void SetLanguage()
    {
        SetText(Txt_Every, Data.GetLanguage("BonusDaily_Title"));
        SetText(Txt_Get, Data.GetLanguage("BonusDaily_Get"));
        string format = Data.GetLanguage("BonusDaily_Text1");
        var labels = DayLabels();
        for (int i = 0; i < labels.Length; i++)
        {
            string label = FormatOrAppend(format, (i + 1).ToString(CultureInfo.InvariantCulture));
            SetText(labels[i], label);
            var button = i < btnsList.Count ? btnsList[i] : null;
            if (button.IsAlive()) SetText(button!.txtToday, label);
        }
    }

    private Text?[] DayLabels() =>
        new[] { Txt_OneDay, Txt_TwoDay, Txt_ThreeDay, Txt_FourDay, Txt_FiveDay, Txt_SixDay, Txt_SevenDay, Txt_EightDay, Txt_NineDay };

    /// <summary>
    /// Takes a zero-based day, so 8 is the ninth day. Any other number gives null, which callers
    /// must check.
    /// </summary>
    public RectTransform? Location(int day) => day switch
    {
        0 => location0, 1 => location1, 2 => location2, 3 => location3, 4 => location4,
        5 => location5, 6 => location6, 7 => location7, 8 => location8, _ => null,
    };

    public override void OnEnabled(bool replay)
    {
        _replay = replay;
        _onModel ??= UpdateRewardsBtn;
        // Removing before adding keeps a single subscription even if OnEnabled runs twice without
        // OnDisabled between; the buttons below follow the same pattern.
        Model.SignDataModelEventHandler -= _onModel;
        Model.SignDataModelEventHandler += _onModel;
        _onExit ??= OnClickExit;
        _onGet ??= OnClickGet;
        if (exitBtn.IsAlive())
        {
            exitBtn!.OnClick.RemoveListener(_onExit);
            exitBtn.OnClick.AddListener(_onExit);
        }
        if (getBtn.IsAlive())
        {
            getBtn!.OnClick.RemoveListener(_onGet);
            getBtn.OnClick.AddListener(_onGet);
        }
    }

    /// <summary>
    /// Drops every listener on the two buttons, including any added by other code, so OnEnabled
    /// must hook them again.
    /// </summary>
    public override void OnDisabled(bool freeze)
    {
        if (_onModel != null) Model.SignDataModelEventHandler -= _onModel;
        if (exitBtn.IsAlive()) exitBtn!.OnClick.RemoveAllListeners();
        if (getBtn.IsAlive()) getBtn!.OnClick.RemoveAllListeners();
    }

    public override void OnShow()
    {
        _leaving = false;
        _claimed = false;
        if (!_replay) AnimationManager.Restart(tweenList, "1");
        UpdateRewardsBtn();
        // Stays set until the delayed close in Leave resets it.
        BlockThrowing(true);
        UpdateTotalGold();
        if (getBtn.IsAlive()) getBtn!.GameObject.SetActive(true);
        Model.Setweapon();
        Model.img();
        Model.img2();
    }

    public void UpdateRewardsBtn()
    {
        foreach (var b in btnsList)
            if (b.IsAlive()) b.UpdateUIStatus();
    }

    public void UpdateTotalGold() => SetText(txtGold, Data.TotalGold.ToString(CultureInfo.InvariantCulture));

    // ---- claim ----

    public void OnClickGet()
    {
        var model = Model;
        // Zero-based day index, matching Location and the cases below.
        int p = model.SignProgress;
        if (_leaving || !model.GetTodayRewardAvailiable(p)) return;
        if (getBtn.IsAlive()) getBtn!.GameObject.SetActive(false);
        // The prize weapon is read before the claim, which may make it owned.
        int prize = model.PrizeWeapon(p);
        // Resolve comes before the coin flight, because the counter is refreshed from the model's
        // total as coins land.
        model.ResolveSignProgressReward(p);
        _claimed = true;
        switch (p)
        {
            case 0 or 1 or 3 or 4 or 6 or 7:
                GoldDay(p);
                break;
            case 2 or 5:
                // A negative prize means there is no weapon to give, so the day falls through to
                // the gold flight. The weapon path returns early and therefore refreshes the
                // buttons itself, after the unlock.
                if (prize >= 0)
                {
                    CloseAfter(0.4f);
                    Data.SetWeaponMatUnlock(prize);
                    UpdateRewardsBtn();
                    return;
                }
                GoldDay(p);
                break;
            case 8:
                // The claim's coin flip drew the weapon when the day's item came out as one.
                if (ClaimedAsWeapon(p))
                {
                    CloseAfter(0.4f);
                    // Day9 is read at once, before the ResetDay scheduled below runs two seconds
                    // later.
                    Data.SetWeaponMatUnlock(Data.Day9);
                }
                else
                {
                    var from = Location(8);
                    if (from.IsAlive() && goldImg.IsAlive())
                    {
                        flightGold = FirstNumber(8);
                        ShowGoldReward(CloneAtScaleOne(from!), goldImg!.RectTransform, 10, 50f, 0.4f, 0.5f, true);
                    }
                    CloseAfter(2f);
                }
                // The next cycle draws new weapons for days three and six.
                Tool.DelayPlayFunction(2f, Data.ResetDay);
                break;
            default:
                CloseAfter(0.4f);
                break;
        }
        UpdateRewardsBtn();
    }

    // The ninth day's claim drew a weapon when its resolved item is a weapon.
    private bool ClaimedAsWeapon(int p) => Model.GetCurrentRewards(p).Any(r => r.rewardType == 1);

    /// <summary>
    /// Without a live location there is no flight, but the window still closes after the same two
    /// seconds.
    /// </summary>
    private void GoldDay(int p)
    {
        var from = Location(p);
        if (from.IsAlive()) Creatgold(from!, p);
        CloseAfter(2f);
    }

    private void CloseAfter(float seconds)
    {
        // Set at once rather than in the callback, so no second claim can start during the wait.
        _leaving = true;
        Tool.DelayPlayFunction(seconds, () =>
        {
            if (this.IsAlive() && IsShowing) Leave();
        });
    }

    /// <summary>Starts a coin flight from a clone of <paramref name="pos"/> for day <paramref name="i"/>'s first item.</summary>
    public void Creatgold(RectTransform pos, int i)
    {
        flightGold = FirstNumber(i);
        if (!goldImg.IsAlive()) return;
        // Cloned only after the counter check, because the flight is what destroys the clone.
        var clone = CloneAtScaleOne(pos);
        ShowGoldReward(clone, goldImg!.RectTransform, 10, 50f, 0.4f, 0.5f, true);
    }

    /// <summary>
    /// Amount of the day's first item. A day outside the list, or one that parses to no items,
    /// gives 0.
    /// </summary>
    private static int FirstNumber(int day)
    {
        var strings = Config.SignConfig.Instance.signRewardsList;
        if (day < 0 || day >= strings.Count) return 0;
        var items = SignDataModel.ParseDay(day, strings[day]);
        return items.Count > 0 ? items[0].rewardNum : 0;
    }

    /// <summary>
    /// The clone shares the source's parent and gives the flight its own start point. Whoever calls
    /// this must pass it on with dropFrom true, or it stays in the scene.
    /// </summary>
    private static RectTransform CloneAtScaleOne(RectTransform pos)
    {
        var clone = EngineObject.Instantiate(pos.GameObject, pos.Parent);
        clone.Transform.LocalScale = Vector3.One;
        return (RectTransform)clone.Transform;
    }

    /// <summary>Bursts <paramref name="num"/> pooled coins around <paramref name="from"/>, then flies them into <paramref name="to"/>.</summary>
    public void ShowGoldReward(RectTransform from, RectTransform to, int num, float range, float explodeTime, float flyTime) =>
        ShowGoldReward(from, to, num, range, explodeTime, flyTime, false);

    private void ShowGoldReward(RectTransform from, RectTransform to, int num, float range, float explodeTime, float flyTime, bool dropFrom) =>
        Tool.routineHost.StartCoroutine(nameof(CoinFlight), CoinFlight(from, to, num, range, explodeTime, flyTime, dropFrom));

    /// <summary>
    /// Spawns one coin per frame, waits, then sends one per frame to the target. With ten coins and
    /// a 0.5 second flight at 60 frames a second, that is about 0.17 + 0.75 + 0.15 + 0.5 = 1.57
    /// seconds, inside the two seconds that gold days wait before leaving.
    /// </summary>
    private IEnumerator CoinFlight(RectTransform from, RectTransform to, int num, float range, float explodeTime, float flyTime, bool dropFrom)
    {
        var coins = new List<GameObject>(num);
        var root = _coinRoot.IsAlive() ? _coinRoot! : Transform;
        for (int i = 0; i < num; i++)
        {
            var coin = this.IsAlive() && from.IsAlive() ? SpawnManager.Instance.SpwanObject(COIN_POOL) : null;
            if (coin.IsAlive() && coin!.Transform is RectTransform rt)
            {
                rt.SetParent(root, false);
                rt.LocalScale = Vector3.One;
                rt.Position = from.Position;
                coin.SetActive(true);
                // Read after parenting and placing, so the burst offset is measured in the new
                // parent's space.
                var start = rt.AnchoredPosition;
                rt.DOAnchorPos(start + RandomInCircle() * range, explodeTime).SetEase(Ease.OutBack);
                coins.Add(coin);
            }
            yield return new WaitForEndOfFrame();
        }

        // Longer than the 0.4 second burst the claims use, so those coins have settled before they
        // fly.
        yield return new WaitForSeconds(0.75f);

        for (int i = coins.Count - 1; i >= 0; i--)
        {
            var coin = coins[i];
            if (!coin.IsAlive()) continue;
            coin.Transform.DOKill();
            // If the counter is gone the coin tweens to where it already is, so OnComplete still
            // fires and returns it to the pool.
            var target = to.IsAlive() ? to.Position : coin.Transform.Position;
            coin.Transform.DOMove(target, flyTime).SetEase(Ease.InExpo).OnComplete(() =>
            {
                SpawnManager.Instance.DespawnObject(coin.Transform);
                if (this.IsAlive()) UpdateTotalGold();
            });
            yield return new WaitForEndOfFrame();
        }
        if (dropFrom && from.IsAlive()) EngineObject.Destroy(from.GameObject);
    }

    private static Vector2 RandomInCircle()
    {
        float angle = SignDataModel.SignRandom.Range(0f, MathF.Tau);
        // The square root spreads points evenly over the area: a draw of 0.25 gives radius 0.5,
        // and that inner circle holds a quarter of the unit circle.
        float radius = MathF.Sqrt(SignDataModel.SignRandom.Value);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    // ---- leaving ----

    public override bool IsBackClosable => true;

    /// <summary>The back key leaves as the exit button does.</summary>
    public override void OnBackPushed() => OnClickExit();

    public void OnClickExit()
    {
        // A repeated exit press is ignored. After a claim the press is accepted, which lets the
        // player skip the remaining wait.
        if (_leaving && !_claimed) return;
        _leaving = true;
        Leave();
    }

    private void Leave()
    {
        Model.TodayShowed = true;
        foreach (var b in btnsList)
            if (b.IsAlive()) b.ButtonClose();
        AnimationManager.Restart(tweenList, "2");
        // Copied now because a later OnShow clears _claimed before the callback might read it.
        bool offerDouble = _claimed;
        Tool.DelayPlayFunction(0.4f, () =>
        {
            // After a claim, Leave can run twice, from the exit button and from CloseAfter. A
            // callback that finds the window no longer showing stops here, so it neither closes
            // nor offers again.
            if (!this.IsAlive() || !IsShowing) return;
            UIManager.Instance.Close(DataModel.UI.UI_SIGN);
            BlockThrowing(false);
            // After a claim the video can pay the day once more.
            if (offerDouble) ShowWindow(DataModel.UI.UI_REWARD7SIGN);
        });
    }

    /// <summary>Shows slot <paramref name="slot"/>'s weapon icon, or its ordinary look when <paramref name="icon"/> is null.</summary>
    public void ShowWeaponSlot(int slot, Sprite? icon)
    {
        // Slots 0, 1 and 2 are days three, six and nine; any other slot gives null for both and
        // changes nothing.
        var image = slot >= 0 && slot < weapon.Length ? weapon[slot] : null;
        var look = slot >= 0 && slot < reward.Length ? reward[slot] : null;
        // An icon with no live image to hold it keeps the ordinary look, so the slot is not left
        // empty.
        bool showIcon = icon != null && image.IsAlive();
        if (image.IsAlive())
        {
            image!.GameObject.SetActive(showIcon);
            if (showIcon)
            {
                image.Sprite = icon;
                // Must follow the sprite assignment, since the native size comes from the sprite.
                image.SetNativeSize();
            }
        }
        if (look.IsAlive()) look!.SetActive(!showIcon);
    }

    // ---- helpers ----

    internal static void BlockThrowing(bool block)
    {
        // Does nothing when no player controller is alive.
        var pc = PlayerController.Instance;
        if (pc.IsAlive()) pc._isadmitShoot = block;
    }

    internal static void ShowWindow(string name) => UIManager.Instance.TryShow(name);


}
