// CONTRACT SKELETON — the screens helper replaces this file.
using TavikFramework.Mono;

namespace Assets.Scripts.UI;

public class UILose : BaseUI
{
    public override void OnAwake() { }
    public override void OnShow() { }
}
