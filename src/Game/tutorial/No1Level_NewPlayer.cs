using Engine.Core;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts;

/// <summary>Stage 1: the boss.</summary>
public class No1Level_NewPlayer : NewPlayerBase
{
    private const float SHOW_DELAY = 0.5f;
    private const float RAISE = 0.7f;

    public override int StageNumber => 1;

    public override void Start(int stageId)
    {
        if (!ChooseRow(stageId)) return;
        var row = NewPlayerInfo;
        // The level may still be loading when the main screen starts the stage: point once the boss stands.
        Tool.DelayPlayFunction(SHOW_DELAY, () => Tool.WaitUntilFunction(
            () => !StillShows(row) || GameObject.FindWithTag("Boss").IsAlive(),
            () =>
            {
                if (!StillShows(row)) return;
                PointAt(GameObject.FindWithTag("Boss"), RAISE);
                BaseStart();
            }));
    }

    public override void End() => BaseEnd();
}
