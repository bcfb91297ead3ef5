// CONTRACT SKELETON — the screens helper replaces this file.
using TavikFramework.Mono;

namespace Assets.Scripts.UI;

public class UISuccess : BaseUI
{
    public static UISuccess? Instance;
    public override void OnAwake() { }
    public override void OnShow() { }
    public void StartLevel() { }
    public void UpdateLevel() { }
}
