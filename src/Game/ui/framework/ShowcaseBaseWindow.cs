using Engine.UI;
using TavikFramework.Mono;

namespace Assets.Scripts.UI.Showcase;

/// <summary>
/// A window for looking at the framework, not a game screen: a parallel pop-up at the bottom
/// of the pop-up layer (as the main screen is) whose button opens the showcase stacked pop-up.
/// </summary>
public class ShowcaseBaseWindow : BaseUI
{
    public const string NAME = "Prefabs/UI/Showcase/Canvas_ShowcaseBase";

    public Button? openButton;
    public Text? shownText;

    private int _shownCount;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Parallel;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingTotal;
        openButton?.OnClick.AddListener(() => UIManager.Instance.Show(ShowcasePopUpWindow.NAME));
    }

    public override void OnShow()
    {
        _shownCount++;
        if (shownText != null) shownText.Value = $"已显示 {_shownCount} 次 · shown {_shownCount}×";
    }
}
