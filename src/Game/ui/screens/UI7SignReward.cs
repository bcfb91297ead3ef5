/*
 * Shows the items of the current sign-in day as pooled views in a grid, and can pay them a second
 * time for a watched video. OnShow rebuilds the whole pop-up: it returns the old views to the
 * pool, rebinds the buttons and fills new views from TodayItems. OK and the back key both end in
 * OnClickExit, which plays the leave animation and then closes. The video button leads through
 * AdManager to OnRewardPlayFinishCallBack, which pays, sets _videoUsed and asks for the same
 * window again, so OnShow must cope with running twice without a close between.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Mono;
using TavikFramework.TavikPool;
using TavikFramework.TavikTool;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts.UI;

/// <summary>The pop-up after a sign-in claim: the day's items, and a video that pays them once more.</summary>
public class UI7SignReward : BaseUI
{
    public static UI7SignReward? Instance;

    static UI7SignReward() => Runtime.RegisterReset(() => Instance = null);

    private const string ITEM_POOL = "Container_Reward";
    private const string ANIM_ROOT = "Container_Anim";
    private const string GOLD_SPRITE = "Sprites/UI/Gold";

    // ---- widgets (set in the window template) ----
    public GridLayoutGroup? gridLayout;
    public GameObject? effect;
    public Button? btnVideo, btnOK;
    public Text? Txt_Title, Txt_OK;

    // ---- state ----
    [NonSerialized] public List<GameObject> _allSignRewards = new();
    [NonSerialized] public TweenAnimation[]? tweenList;
    private Action? _onOk, _onVideo;
    private Action<bool>? _onReward;
    /// <summary>
    /// Set by OnClickExit and cleared by OnShow; while it is true, further exit or video clicks are
    /// ignored.
    /// </summary>
    private bool _leaving;
    // One video per claim: the pop-up shown again after it offers no second one.
    private bool _videoUsed;

    private static DataModel Data => DataModel.Instance;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Parallel;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        Instance = this;
        tweenList = AnimationManager.GetAllAnim(Transform.FindDeep(ANIM_ROOT) ?? Transform);
        UIWidgets.SetText(Txt_Title, Data.GetLanguage("BonusDaily_Title"));
        UIWidgets.SetText(Txt_OK, Data.GetLanguage("Win_Next"));
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so destroying an old window does not wipe the
        // reference a newer one set in OnAwake.
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    public override void OnEnabled(bool replay)
    {
        if (effect.IsAlive()) effect!.SetActive(true);
    }

    /// <summary>
    /// The listeners dropped here are put back by OnShow, not by OnEnabled.
    /// </summary>
    public override void OnDisabled(bool freeze)
    {
        if (effect.IsAlive()) effect!.SetActive(false);
        if (btnOK.IsAlive()) btnOK!.OnClick.RemoveAllListeners();
        if (btnVideo.IsAlive()) btnVideo!.OnClick.RemoveAllListeners();
    }

    public override void OnShow()
    {
        _leaving = false;
        // The pop-up shown again after a video still holds the views of the first show; without
        // this step the grid would list the items twice.
        foreach (var view in _allSignRewards)
            if (view.IsAlive()) SpawnManager.Instance.DespawnObject(view.Transform);
        _allSignRewards.Clear();
        AnimationManager.Restart(tweenList, "1");
        if (effect.IsAlive()) effect!.SetActive(true);
        _onOk ??= OnClickExit;
        _onVideo ??= OnClickRewardVideo;
        if (btnOK.IsAlive())
        {
            btnOK!.OnClick.RemoveAllListeners();
            btnOK.OnClick.AddListener(_onOk);
        }
        if (btnVideo.IsAlive())
        {
            btnVideo!.OnClick.RemoveAllListeners();
            btnVideo.OnClick.AddListener(_onVideo);
            btnVideo.Interactable = true;
        }

        var items = TodayItems();
        // A weapon owned once is not owned twice: the video is offered for days that pay gold.
        if (btnVideo.IsAlive()) btnVideo!.GameObject.SetActive(!_videoUsed && items.Any(r => r.rewardType == 0));
        // Up to three items use a constraint of 3, so they fit one line; four items use 2 and form
        // a two by two block.
        if (gridLayout.IsAlive()) gridLayout!.ConstraintCount = items.Count < 4 ? 3 : 2;
        for (int i = 0; i < items.Count; i++)
        {
            // A view the pool cannot supply is skipped and never enters _allSignRewards, so the
            // other items still appear.
            var view = SpawnManager.Instance.SpwanObject(ITEM_POOL);
            if (!view.IsAlive()) continue;
            var parent = gridLayout.IsAlive() ? gridLayout!.Transform : Transform;
            view!.Transform.SetParent(parent, false);
            view.Transform.LocalScale = Vector3.One;
            view.SetActive(true);
            Fill(view, items[i]);
            // Views pop in one after another: the third (i = 2) starts at 0.6 s and is full size
            // at 0.8 s.
            view.Transform.DOScale(Vector3.One, 0.2f).From(Vector3.Zero).SetDelay(0.3f * i);
            _allSignRewards.Add(view);
        }
        if (gridLayout.IsAlive() && gridLayout!.Transform is RectTransform grid) LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
    }

    /// <summary>
    /// Reads SignProgress at each call, for display and for the payout alike, so the two agree only
    /// as long as the progress does not change between them.
    /// </summary>
    private static List<ChapterReward> TodayItems()
    {
        var model = SignDataModel.Instance;
        return model.GetCurrentRewards(model.SignProgress);
    }

    // An item view shows the gold icon and amount, or the weapon's icon.
    private static void Fill(GameObject view, ChapterReward item)
    {
        // For type 1, rewardNum picks the weapon rather than an amount, which is why the label
        // then reads "x1". Any other type finds no sprite and leaves the icon as the pooled view
        // had it.
        var icon = view.Transform.FindDeep("Icon")?.GameObject.GetComponent<Image>();
        var num = view.GetComponentInChildren<Text>(true);
        Sprite? sprite = item.rewardType == 0
            ? Engine.Assets.Resources.Load<Sprite>(GOLD_SPRITE)
            : item.rewardType == 1 ? SignDataModel.Instance.WeaponIcon(item.rewardNum) : null;
        if (icon.IsAlive() && sprite != null) icon!.Sprite = sprite;
        if (num.IsAlive()) num!.Value = item.rewardType == 0 ? item.rewardNum.ToString(CultureInfo.InvariantCulture) : "x1";
    }

    public override bool IsBackClosable => true;

    /// <summary>The back key leaves as the OK button does.</summary>
    public override void OnBackPushed() => OnClickExit();

    public void OnClickExit()
    {
        if (_leaving) return;
        _leaving = true;
        AnimationManager.Restart(tweenList, "2");
        Tool.DelayPlayFunction(0.4f, () =>
        {
            // The window may have been destroyed or closed during the 0.4 s. Otherwise the video
            // offer is renewed here, just before closing, so the next claim can have its own.
            if (!this.IsAlive() || !IsShowing) return;
            _videoUsed = false;
            UIManager.Instance.Close(DataModel.UI.UI_REWARD7SIGN);
        });
    }

    public void OnClickRewardVideo()
    {
        if (_leaving) return;
        // Blocks a second request while one is pending; a failed video or the next OnShow enables
        // it again.
        if (btnVideo.IsAlive()) btnVideo!.Interactable = false;
        _onReward ??= OnRewardPlayFinishCallBack;
        AdManager.Instance.RewardPlayEventHandler = _onReward;
        AdManager.Instance.ShowRewardedVedio();
    }

    /// <summary>A watched video pays the day's items once more, then the pop-up shows again.</summary>
    public void OnRewardPlayFinishCallBack(bool obj)
    {
        if (!obj)
        {
            if (btnVideo.IsAlive()) btnVideo!.Interactable = true;
            return;
        }
        // Each reward is paid as a new object, so the payout never gets hold of the model's own
        // entries, and ToList completes the reading before the first payment changes any data.
        foreach (var item in TodayItems().Select(r => new ChapterReward(r.rewardType, r.rewardNum)).ToList())
            Data.ResolvePureItem(item);
        // Must be set before the window is shown again, because OnShow reads it to hide the video
        // button.
        _videoUsed = true;
        AnimationManager.Restart(tweenList, "2");
        Tool.DelayPlayFunction(0.4f, () =>
        {
            if (this.IsAlive()) UIManager.Instance.TryShow(DataModel.UI.UI_REWARD7SIGN);
        });
    }
}
