/*
 * Hints at the trash can through StartPointing's delayed show; End records the stage.
 */
using Engine.Core;

namespace Assets.Scripts;

/// <summary>Stage 5: the trash can.</summary>
public class No5Level_NewPlayer : NewPlayerBase
{
    /// <summary>
    /// Ten units span the screen height, so this lifts the pointer 5 %.
    /// </summary>
    private const float RAISE = 0.5f;

    public override int StageNumber => 5;

    public override void Start(int stageId)
    {
        if (!ChooseRow(stageId)) return;
        StartPointing(() => GameObject.FindWithTag(PropKinds.TrashCanTag), RAISE);
    }

    public override void End() => BaseEnd();
}
