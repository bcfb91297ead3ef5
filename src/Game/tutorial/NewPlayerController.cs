// CONTRACT SKELETON — the tutorial helper replaces this file.
using Engine.UI;
using TavikFramework;

namespace Assets.Scripts;

public class NewPlayerController : Singleton<NewPlayerController>
{
    public void NewPlayerRun(NewPlayerStage stage, Image? TargetImg, Action? func = null) { }
}
