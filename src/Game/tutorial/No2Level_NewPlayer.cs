using Assets.Scripts.UI;
using Engine.Core;
using Engine.UI;

namespace Assets.Scripts;

/// <summary>
/// Stage 2: the buffer choice, then the shop, then the speed upgrade. Each step is its own
/// object; ending a step hands over to the next row of the stage, and the last one records it.
/// </summary>
public class No2Level_NewPlayer : NewPlayerBase
{
    public override int StageNumber => 2;

    /// <summary>The step this object shows (1 to 3), 0 before it has found a row.</summary>
    public int StageId { get; private set; }

    public override void Start(int stageId)
    {
        if (!ChooseRow(stageId)) return;
        StageId = stageId;
        if (stageId == 1)
        {
            var main = UIMain.Instance;
            // The level entry has usually opened the choice already; a second draw would replace its offers.
            if (main.IsAlive() && !main!.IsBufferPanelOpen) main.ShowBuffer();
        }
        BaseStart();
    }

    public override void End()
    {
        int step = NewPlayerInfo?.NewPlayerStageID ?? StageId;
        var nextRow = FindRow(StageNumber, step + 1, DataModel.Instance.CurrentLevel);
        if (nextRow == null)
        {
            BaseEnd();
            return;
        }
        var next = new No2Level_NewPlayer { NewPlayerInfo = nextRow, TargetImg = PointerFor(nextRow.NewPlayerStageID) };
        var pc = Controller;
        if (pc != null) pc.NewPlayer = next;
        next.Start(nextRow.NewPlayerStageID);
    }

    // Step 2 points at the shop, step 3 at the speed upgrade.
    private static Image? PointerFor(int step)
    {
        var main = UIMain.Instance;
        if (!main.IsAlive()) return null;
        return step == 2 ? main!.Img_Store : main!.img_UpLevel_Speed_Color;
    }
}
