using Engine.Core;
using Engine.UI;

namespace Assets.Scripts.UI;

/// <summary>One lucky box on the board: locked while closed, its gold or prize shown once open.</summary>
public class UILuckyButton : Behaviour
{
    public GameObject? lockImg, selectImg, rewardObj, lightImg;
    public Image? rewardImg;
    public Text? rewardNum;
}
