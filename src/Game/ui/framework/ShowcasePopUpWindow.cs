using Engine.UI;
using TavikFramework.Mono;

namespace Assets.Scripts.UI.Showcase;

/// <summary>
/// A window for looking at the framework, not a game screen: a stacked pop-up with the
/// middle-strength mask (as the market and the result screens have), closed by its button.
/// </summary>
public class ShowcasePopUpWindow : BaseUI
{
    public const string NAME = "Prefabs/UI/Showcase/Canvas_ShowcasePopUp";

    public Button? closeButton;
    public Text? shownText;

    private int _shownCount;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Stack;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        closeButton?.OnClick.AddListener(() => UIManager.Instance.Close(NAME));
    }

    public override void OnShow()
    {
        _shownCount++;
        if (shownText != null) shownText.Value = $"第 {_shownCount} 次打开 · opened {_shownCount}×";
    }
}
