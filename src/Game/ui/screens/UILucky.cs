/*
 * Runs the lucky-box board on top of LuckyModel, which holds the drawn rewards and the opened
 * boxes, while DataModel holds the keys and gold. OnShow resumes an owed board or draws a new one,
 * paints it through UpdateRewards and wires the boxes. A box click goes through
 * OnClickOpenBoxByIndex and RollingRewards to the model and then repaints; a watched video adds
 * keys and repaints too. OnClickNext slides the pieces away, and Leave then closes the window,
 * enters the next level and forgets the board. The "box" preference marks a board that is still
 * owed between shows and launches.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Input;
using TavikFramework.Mono;
using TavikFramework.TavikTool;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts.UI;

/// <summary>
/// The lucky-box board after a bonus level: each key opens a box, one box hides a rare prize; with
/// no key left a video gives three more, and the next button leaves for the next level.
/// </summary>
public class UILucky : BaseUI
{
    public static UILucky? Instance;

    static UILucky() => Runtime.RegisterReset(() => Instance = null);

    /// <summary>
    /// Preference key: 1 means a board is owed; a missing entry is read as -1 and leads to a new
    /// draw.
    /// </summary>
    private const string BOX_KEY = "box";
    private const string WEAPON_ATLAS = "WeaponAtlas";

    // ---- widgets (set in the window template) ----
    public List<UILuckyButton> rewardsList = new();
    public List<Button> openboxBtn = new();
    public Image? bigPrizeImg;
    public RectTransform? bgImg, containerMiddle;
    public Sprite? goldSp;
    public Text? totalGoldTxt, _txtKeynum;
    public Button? openBtn, nextBtn;
    public GameObject? ADbtn;
    public Text? Txt_Continue, Txt_Get, Txt_RareItemDesc;
    /// <summary>Tells the player what to do with the board: one key, one box.</summary>
    public Text? Txt_Hint;

    /// <summary>Where the leave animation sends the pieces, in screen heights of ten units from the window's centre.</summary>
    public float leaveBgX = -7f, leavePrizeY = 6f, leaveAdY = -6f, leaveNextY = -7f, leaveMiddleX = -7f;

    // ---- state ----
    [NonSerialized] public int _curClickButtonADIndex = -1;
    [NonSerialized] public TweenAnimation[]? tweenList;
    /// <summary>
    /// Chosen in OnShow from the board's prize; UpdateRewards puts it on the opened box that does
    /// not hold gold.
    /// </summary>
    [NonSerialized] public Sprite? prizeSprite;
    private LuckyModel? _model;
    private Action? _onOpen, _onNext;
    private Action<bool>? _onKeys;
    /// <summary>
    /// Local positions of the pieces before their first leave animation, written by Remember and
    /// read by RestoreLayout.
    /// </summary>
    private readonly Dictionary<Transform, Vector3> _homes = new();

    private static DataModel Data => DataModel.Instance;
    /// <summary>
    /// Fetched on first use, so members that need the model also work before OnAwake has run.
    /// </summary>
    private LuckyModel Model => _model ??= LuckyModel.Instance;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Stack;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        tweenList = AnimationManager.GetAllAnim(Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform);
        _model = LuckyModel.Instance;
        for (int i = 0; i < rewardsList.Count; i++)
            if (rewardsList[i].IsAlive()) rewardsList[i].GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
        Instance = this;
        Tool.DelayPlayFunction(0.1f, () => { if (this.IsAlive()) SetLanguage(); });
    }

    protected override void OnDestroy()
    {
        // Runs before the base teardown because it still asks whether the window's object is
        // active.
        RecordOwed();
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    public void SetLanguage()
    {
        UIWidgets.SetText(Txt_Continue, Data.GetLanguage("Win_Next"));
        UIWidgets.SetText(Txt_Get, Data.GetLanguage("BonusLevel_Get"));
        UIWidgets.SetText(Txt_RareItemDesc, Data.GetLanguage("Gacha_BestGift"));
    }

    public override void OnEnabled(bool replay)
    {
        // The delegates are kept so that RemoveListener finds the same instance; repeated enabling
        // therefore leaves one listener per button.
        _onOpen ??= OnClickOpen;
        _onNext ??= OnClickNext;
        if (openBtn.IsAlive())
        {
            openBtn!.OnClick.RemoveListener(_onOpen);
            openBtn.OnClick.AddListener(_onOpen);
        }
        if (nextBtn.IsAlive())
        {
            nextBtn!.OnClick.RemoveListener(_onNext);
            nextBtn.OnClick.AddListener(_onNext);
        }
    }

    public override void OnDisabled(bool freeze)
    {
        if (openBtn.IsAlive()) openBtn!.OnClick.RemoveAllListeners();
        if (nextBtn.IsAlive()) nextBtn!.OnClick.RemoveAllListeners();
        // Closed, not only covered: the prize's model goes with the board.
        if (!freeze) DataModel.HideShowcase();
    }

    /// <summary>
    /// The order matters: pieces return home before the opening animations start, and the board is
    /// resumed or reset before Model.Prize is read and UpdateRewards paints. ResumeBoard is tried
    /// only when the preference is 1, and if it returns false a new board is drawn.
    /// </summary>
    public override void OnShow()
    {
        RestoreLayout();
        ShowKeyNum();
        // The board owed is drawn once: a re-show or a relaunch takes it up again.
        if (PlayerPrefs.GetInt(BOX_KEY, -1) != 1 || !Model.ResumeBoard()) Model.Reset();
        // The gold sprite stands in both when the board has no prize and when the atlas yields no
        // sprite for it.
        var prize = Model.Prize;
        prizeSprite = prize == null ? goldSp : ResourceManager.Instance.LoadSpriteAtlas(prize.IconName, WEAPON_ATLAS) ?? goldSp;
        if (bigPrizeImg.IsAlive())
        {
            bigPrizeImg!.Sprite = prizeSprite;
            bigPrizeImg.SetNativeSize();
        }
        UpdateRewards();
        // Stays in force until Leave lifts it; OnDisabled does not.
        UISign.BlockThrowing(true);
        OpenBox();
        RecordOwed();
        AnimationManager.Restart(tweenList, "1");
        AnimationManager.Restart(tweenList, "4");
    }

    public void ShowKeyNum() => UIWidgets.SetText(_txtKeynum, Data.KeyNum.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Repaints everything from the model and the key count, so it can be called after any change.
    /// It also clears the selection marks, which is why RollingRewards sets its own mark
    /// afterwards.
    /// </summary>
    public void UpdateRewards()
    {
        UIWidgets.SetText(totalGoldTxt, Data.TotalGold.ToString(CultureInfo.InvariantCulture));
        bool noKey = Data.KeyNum <= 0;
        SetActive(ADbtn, noKey);
        if (nextBtn.IsAlive()) SetActive(nextBtn!.GameObject, noKey);
        if (noKey) AnimationManager.Restart(tweenList, "3");

        var board = Model.RewardList;
        for (int i = 0; i < rewardsList.Count; i++)
        {
            var box = rewardsList[i];
            if (!box.IsAlive()) continue;
            bool open = Model.OpenedBoxList.Contains(i);
            SetActive(box.selectImg, false);
            SetActive(box.rewardObj, open);
            SetActive(box.lockImg, !open);
            SetActive(box.lightImg, open);
            // A closed box, or one past the end of the drawn board, keeps its old picture and
            // number.
            if (!open || i >= board.Count) continue;
            var entry = board[i];
            bool gold = entry.rewardType == LuckyModel.GOLD;
            if (box.rewardImg.IsAlive())
            {
                box.rewardImg!.Sprite = gold ? goldSp : prizeSprite ?? goldSp;
            }
            // The prize shows no amount. Its backing is the label's parent, left alone when that
            // is rewardObj itself, since hiding it would hide the prize picture as well.
            UIWidgets.SetText(box.rewardNum, gold ? entry.rewardNum.ToString(CultureInfo.InvariantCulture) : "");
            // The amount's backing goes with it.
            if (box.rewardNum.IsAlive() && box.rewardNum!.Transform.Parent is { } backing && backing != box.rewardObj?.Transform)
                SetActive(backing.GameObject, gold);
        }
        // Overrides the key-based choice above: with two keys left but no closed box, more keys
        // are pointless, so the video offer goes and the next button appears.
        if (Model.AllOpen)
        {
            SetActive(ADbtn, false);
            if (nextBtn.IsAlive()) SetActive(nextBtn!.GameObject, true);
        }
        ShowHint(noKey);
    }

    private void ShowHint(bool noKey)
    {
        if (!Txt_Hint.IsAlive()) return;
        SetActive(Txt_Hint!.GameObject, !Model.AllOpen);
        UIWidgets.SetText(Txt_Hint, Data.GetLanguage(noKey ? "Gacha_HintNoKey" : "Gacha_Hint"));
    }

    /// <summary>Wires each box's button to open that box.</summary>
    public void OpenBox()
    {
        for (int i = 0; i < openboxBtn.Count; i++)
        {
            var b = openboxBtn[i];
            if (!b.IsAlive()) continue;
            // The loop variable is shared by all the lambdas; without this copy, a click on any of
            // nine buttons would pass 9, which the range check refuses.
            int index = i;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => OnClickOpenBoxByIndex(index));
        }
    }

    public void OnClickOpenBoxByIndex(int btnIndex)
    {
        _curClickButtonADIndex = btnIndex;
        // Indices 0 to 8 are accepted, and only with at least one key; a refused click still
        // leaves its index in _curClickButtonADIndex.
        if (Data.KeyNum >= 1 && btnIndex >= 0 && btnIndex <= 8) RollingRewards();
    }

    public void RollingRewards()
    {
        int i = _curClickButtonADIndex;
        Model.OpenBox(i);
        UpdateRewards();
        if (i >= 0 && i < rewardsList.Count && rewardsList[i].IsAlive()) SetActive(rewardsList[i].selectImg, true);
    }

    // ---- keys by video ----

    public void OnClickOpen()
    {
        _onKeys ??= OnKeysVideo;
        AdManager.Instance.RewardPlayEventHandler = _onKeys;
        AdManager.Instance.ShowRewardedVedio();
        StatisticManager.Instance.DOT("ad_morekey_3");
    }

    private void OnKeysVideo(bool ok)
    {
        // The video can outlast the window, so a dead one takes no keys and touches no widgets.
        if (!ok || !this.IsAlive()) return;
        Model.GetKeysByAD();
        ShowKeyNum();
        UpdateRewards();
    }

    // ---- owed board ----

    /// <summary>Keeps "box" at 1 while the board still owes the player something.</summary>
    public void RecordOwed()
    {
        var pc = PlayerController.Instance;
        bool bonus = pc.IsAlive() && pc.IsRewardScenes;
        // Settled needs every box open and, in a bonus scene, no keys left: nine open boxes with
        // two keys there still count as owed, but not outside one. This method only ever writes 1;
        // Leave removes the entry. An inactive window writes nothing, so destroying a hidden board
        // does not mark it as owed again.
        bool settled = (!bonus || Data.KeyNum <= 0) && Model.AllOpen;
        if (!settled && GameObject.ActiveInHierarchy) PlayerPrefs.SetInt(BOX_KEY, 1);
    }

    // ---- leaving ----

    public void OnClickNext()
    {
        // Keeps a second click from starting the tweens, and so Leave, twice; Leave enables it
        // again for the next show.
        if (nextBtn.IsAlive()) nextBtn!.Interactable = false;
        float unit = ScreenUnit();
        var centre = _rootRectTransform != null ? _rootRectTransform.Position : Vector3.Zero;
        // Must come before the tweens, while the pieces still stand at their home positions.
        Remember(bgImg, bigPrizeImg?.Transform, ADbtn?.Transform, nextBtn?.Transform, containerMiddle);
        if (bgImg.IsAlive()) bgImg!.DOMoveX(centre.X + leaveBgX * unit, 0.4f).SetEase(Ease.InSine).SetDelay(0.4f);
        if (bigPrizeImg.IsAlive()) bigPrizeImg!.Transform.DOMoveY(centre.Y + leavePrizeY * unit, 0.4f).SetEase(Ease.InSine).SetDelay(0.4f);
        if (ADbtn.IsAlive()) ADbtn!.Transform.DOMoveY(centre.Y + leaveAdY * unit, 0.4f).SetEase(Ease.InSine).SetDelay(0.4f);
        if (nextBtn.IsAlive()) nextBtn!.Transform.DOMoveY(centre.Y + leaveNextY * unit, 0.4f).SetEase(Ease.InSine).SetDelay(0.4f);
        // The middle piece ends last, at 0.6 + 0.4 = 1 s against 0.8 s for the others, so its
        // completion triggers Leave. Without that piece a plain one-second delay takes its place.
        if (containerMiddle.IsAlive())
            containerMiddle!.DOMoveX(centre.X + leaveMiddleX * unit, 0.4f).SetEase(Ease.InSine).SetDelay(0.6f).OnComplete(Leave);
        else Tool.DelayPlayFunction(1f, Leave);
    }

    private void Leave()
    {
        try { InputControlManager.Instance.IsEnable = true; }
        catch (InvalidOperationException) { } // touch input not installed: nothing to re-enable
        UIManager.Instance.Close(DataModel.UI.UI_LUCKY);
        UISign.BlockThrowing(false);
        var pc = PlayerController.Instance;
        if (pc.IsAlive()) pc.IsRewardScenes = false;
        // Raised before EnterLevel, which receives the new value: a board left at level 5 leads to
        // level 6.
        Data.CurrentLevel += 1;
        Data.TrueRewardLevel = -1;
        GameManager.Instance.EnterLevel(Data.CurrentLevel, -1);
        Model.ForgetBoard();
        PlayerPrefs.DeleteKey(BOX_KEY);
        if (nextBtn.IsAlive()) nextBtn!.Interactable = true;
    }

    // The leave animation moves pieces off screen; the next show puts them back.
    private void Remember(params Transform?[] pieces)
    {
        // Only the first position is kept, so a later leave cannot replace a home with a spot the
        // piece was moved to.
        foreach (var p in pieces)
            if (p.IsAlive() && !_homes.ContainsKey(p!)) _homes[p!] = p!.LocalPosition;
    }

    private void RestoreLayout()
    {
        foreach (var (t, home) in _homes)
        {
            if (!t.IsAlive()) continue;
            // A tween still running would overwrite the restored position on its next step.
            t.DOKill();
            t.LocalPosition = home;
        }
    }

    /// <summary>
    /// A tenth of the window's height in world units, or 1 without a root rect. A height of 2000 at
    /// scale 0.005 is 10 world units, so the unit is 1 and leaveBgX = -7 sends the background 7 to
    /// the left of the centre.
    /// </summary>
    private float ScreenUnit()
    {
        if (_rootRectTransform == null) return 1f;
        return _rootRectTransform.Rect.Height * _rootRectTransform.LossyScale.Y / 10f;
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }
}
