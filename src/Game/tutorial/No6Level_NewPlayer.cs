using Engine.Core;

namespace Assets.Scripts;

/// <summary>Stage 6: the colleague who goes to switch the lights off. Touches start no throw while it shows.</summary>
public class No6Level_NewPlayer : NewPlayerBase
{
    private const float RAISE = 0.2f;

    public override int StageNumber => 6;

    public override void Start(int stageId)
    {
        if (!ChooseRow(stageId)) return;
        StartPointing(() =>
        {
            var bystander = Controller?.TrickOrTreat;
            return bystander.IsAlive() ? bystander!.GameObject : null;
        }, RAISE);
    }

    public override void End() => BaseEnd();
}
