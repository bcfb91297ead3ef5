/*
 * Shows the plug board hint when ChooseRow takes a row; End records the stage.
 */
using Engine.Core;

namespace Assets.Scripts;

/// <summary>Stage 4: the plug board.</summary>
public class No4Level_NewPlayer : NewPlayerBase
{
    /// <summary>
    /// Zero skips PointAt's raise; KeepOnScreen may still shift the pointer.
    /// </summary>
    private const float RAISE = 0f;

    public override int StageNumber => 4;

    public override void Start(int stageId)
    {
        if (!ChooseRow(stageId)) return;
        StartPointing(() => GameObject.FindWithTag(PropKinds.PlugBoardTag), RAISE);
    }

    public override void End() => BaseEnd();
}
