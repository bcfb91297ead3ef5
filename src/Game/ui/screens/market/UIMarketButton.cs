using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts.UI;

/// <summary>
/// One cell of a market grid: the item's icon on a coloured background with a frame, its price or
/// lock prompt, the lucky-box label of advanced items, the equipped and owned marks and the "new" mark.
/// </summary>
public class UIMarketButton : Behaviour
{
    // ---- widgets (set in the item template) ----
    public Image? full, frame, iconImg, Img_IsNew;
    public Button? btnSelf;
    public GameObject? txtContainer, _promptContainer, containerSelect, imgBlue;
    public Text? txtPrice, Txt_BoxOpen, Txt_Select;

    /// <summary>Not owned by the player.</summary>
    public bool IsLock;

    protected override void Awake()
    {
        SetFrame(true);
        SetpromptContainer(false);
        SetSelect(false);
        SetBlue(false);
        // The language table may still be loading when the first cells are made.
        Tool.DelayPlayFunction(0.1f, () =>
        {
            if (!this.IsAlive()) return;
            var data = DataModel.Instance;
            if (Txt_BoxOpen.IsAlive()) Txt_BoxOpen!.Value = data.GetLanguage("Chest_Unlock");
            if (Txt_Select.IsAlive()) Txt_Select!.Value = data.GetLanguage("Shop_Equipped");
        });
    }

    public void SettxtPrice(int price)
    {
        if (txtPrice.IsAlive()) txtPrice!.Value = price.ToString(CultureInfo.InvariantCulture);
    }

    public void SetIcon(Sprite? sprite)
    {
        if (iconImg.IsAlive()) iconImg!.Sprite = sprite;
    }

    public void SetFrame(bool on)
    {
        if (frame.IsAlive()) frame!.Enabled = on;
    }

    public void SetFrameColor(Color color)
    {
        if (frame.IsAlive()) frame!.Color = color;
    }

    public void SetFullColor(Color color)
    {
        if (full.IsAlive()) full!.Color = color;
    }

    public void SettxtContainer(bool on) => Show(txtContainer, on);

    public void SetpromptContainer(bool on) => Show(_promptContainer, on);

    public void SetSelect(bool on) => Show(containerSelect, on);

    public void SetBlue(bool on) => Show(imgBlue, on);

    /// <summary>The label saying the item comes from lucky boxes (the parent of <see cref="Txt_BoxOpen"/>).</summary>
    public void SetBoxOpen(bool on)
    {
        if (!Txt_BoxOpen.IsAlive()) return;
        var label = Txt_BoxOpen!.Transform.Parent;
        Show(label != null ? label.GameObject : Txt_BoxOpen.GameObject, on);
    }

    public void ShowIsNew() => Show(Img_IsNew.IsAlive() ? Img_IsNew!.GameObject : null, true);

    public void HideIsNew() => Show(Img_IsNew.IsAlive() ? Img_IsNew!.GameObject : null, false);

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }
}
