// CONTRACT SKELETON — the market helper replaces this file.
using TavikFramework.Mono;

namespace Assets.Scripts.UI;

public class UIMarket : BaseUI
{
    public static UIMarket? Instance;
    public bool IsOpenMarket;
    public override void OnAwake() { }
    public override void OnShow() { }
}
