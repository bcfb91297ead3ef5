// CONTRACT SKELETON — the tutorial helper replaces this file.
using Engine.UI;
using TavikFramework;

namespace Assets.Scripts;

public abstract class NewPlayerBase
{
    public NewPlayerConfigs? NewPlayerInfo;
    public Image? TargetImg;
    public bool IsOnclick;
    public bool IsMouseMove;
    public virtual void Start(int stageId) { }
    public virtual void End() { }
    public static bool IsNewPlayerStage(string stage) => false;
}
