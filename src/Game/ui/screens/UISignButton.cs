/*
 * Draws one cell of the sign-in calendar from SignDataModel and passes a claim back to it. Start
 * fills in the fixed parts (title, box or item slots, click handler) and ends in UpdateUIStatus,
 * which reads the model afresh and can be called again whenever the progress changes. ButtonID
 * must be set before Start runs, since it picks both the layout and the rewards. The shake loops
 * without end, so ButtonClose and OnDestroy have to kill it.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>One day of the sign-in calendar: its label, its rewards (a box on the ninth day), and whether it is today, claimed or waiting.</summary>
public class UISignButton : Behaviour
{
    /// <summary>
    /// Each button's Start overwrites this, so with several buttons alive it points at the one that
    /// started last. OnDestroy clears it only if it still points at the button being destroyed.
    /// </summary>
    public static UISignButton? Instance;

    static UISignButton() => Runtime.RegisterReset(() => Instance = null);

    private const string GOLD_SPRITE = "Sprites/UI/Gold";

    /// <summary>The day, 0 to 8.</summary>
    public int ButtonID;
    public Text? title;
    public GameObject? rewardsContainer, boxContainer;
    public GameObject? moreImg, maskImg, doneImg, selectImg;
    /// <summary>Item slots; each may hold an icon image and an amount text.</summary>
    public GameObject?[] rewardsIitems = Array.Empty<GameObject?>();
    public Button? btn;
    public Sprite?[] boxes = Array.Empty<Sprite?>();
    public GameObject? todayGM;
    public Text? txtToday;

    private Action? _onClick;

    private static SignDataModel Model => SignDataModel.Instance;

    protected override void Start()
    {
        Instance = this;
        SetText(title, "第" + (ButtonID + 1).ToString(CultureInfo.InvariantCulture) + "天");
        if (ButtonID == 2) Tool.DelayPlayFunction(0.4f, Model.img);
        if (ButtonID == 5) Tool.DelayPlayFunction(0.4f, Model.img2);
        if (ButtonID == SignDataModel.SIGN_NUM - 1)
        {
            SetActive(boxContainer, true);
            SetActive(rewardsContainer, false);
            // The box needs at least three sprites in boxes; with fewer, or an empty third entry,
            // the image keeps the sprite it already has.
            var box = boxes.Length > 2 ? boxes[2] : null;
            var image = boxContainer.IsAlive() ? boxContainer!.GetComponent<Image>() : null;
            if (box != null && image.IsAlive())
            {
                image!.Sprite = box;
                image.SetNativeSize();
            }
        }
        else
        {
            SetActive(boxContainer, false);
            SetActive(rewardsContainer, true);
            FillSlots(Model.GetCurrentRewards(ButtonID));
        }
        if (btn.IsAlive())
        {
            // The handler is removed before it is added, so a repeated Start does not make one
            // click claim twice.
            _onClick ??= OnClickSignButton;
            btn!.OnClick.RemoveListener(_onClick);
            btn.OnClick.AddListener(_onClick);
        }
        UpdateUIStatus();
    }

    // The first k slots show the day's k items: gold with its amount, anything else by its count.
    private void FillSlots(List<ChapterReward> items)
    {
        // With two items and four slots, slots 0 and 1 are switched on and 2 and 3 off. Items
        // beyond the last slot are not shown.
        for (int i = 0; i < rewardsIitems.Length; i++)
        {
            var slot = rewardsIitems[i];
            if (!slot.IsAlive()) continue;
            bool on = i < items.Count;
            slot!.SetActive(on);
            if (!on) continue;
            var text = slot.GetComponentInChildren<Text>(true);
            // Type 0 writes rewardNum; other types write the fixed text x1, whatever rewardNum
            // holds, and keep the icon already in the slot.
            if (text.IsAlive())
                text!.Value = items[i].rewardType == 0 ? items[i].rewardNum.ToString(CultureInfo.InvariantCulture) : "x1";
            var icon = slot.GetComponentInChildren<Image>(true);
            if (icon.IsAlive() && items[i].rewardType == 0 && Engine.Assets.Resources.Load<Sprite>(GOLD_SPRITE) is { } gold)
                icon!.Sprite = gold;
        }
    }

    public void UpdateUIStatus()
    {
        var model = Model;
        bool today = ButtonID == model.SignProgress;
        bool claimed = !model.GetTodayRewardAvailiable(ButtonID);
        SetActive(todayGM, today);
        if (txtToday.IsAlive()) txtToday!.GameObject.SetActive(today);
        if (title.IsAlive()) title!.GameObject.SetActive(!today);
        SetActive(maskImg, claimed);
        SetActive(doneImg, claimed);
        SetActive(moreImg, false);
        bool select = today && !claimed;
        SetActive(selectImg, select);

        // Ends the previous shake before a new one may start; otherwise repeated refreshes would
        // pile endless tweens on the same transform, and a claimed day would go on shaking.
        ButtonClose();
        if (select)
            Transform.DOShakeRotation(3f, 10f, 10, 20f, true).SetDelay(1.8f).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Claims this day when it is today and unclaimed: the configured items only.</summary>
    public void OnClickSignButton()
    {
        var model = Model;
        // The model is asked again at click time, because the drawn state may be older than the
        // model's.
        if (ButtonID != model.SignProgress || !model.GetTodayRewardAvailiable(ButtonID)) return;
        model.ResolveSignProgressReward(ButtonID);
    }

    /// <summary>Stops the shake and stands the button upright.</summary>
    public void ButtonClose()
    {
        Transform.DOKill();
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Transform.DOKill();
        base.OnDestroy();
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }

}
