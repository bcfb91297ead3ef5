/*
 * Points at the oven-tagged object if ChooseRow accepts the step; End records the stage as
 * finished.
 */
using Engine.Core;

namespace Assets.Scripts;

/// <summary>Stage 3: the microwave oven.</summary>
public class No3Level_NewPlayer : NewPlayerBase
{
    private const float RAISE = 0.7f;

    public override int StageNumber => 3;

    public override void Start(int stageId)
    {
        if (!ChooseRow(stageId)) return;
        // The tag search runs only after StartPointing's delay.
        StartPointing(() => GameObject.FindWithTag(PropKinds.OvenTag), RAISE);
    }

    public override void End() => BaseEnd();
}
