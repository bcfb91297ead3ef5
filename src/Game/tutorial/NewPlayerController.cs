using Engine.UI;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>Creates each tutorial stage once and starts it at its first step.</summary>
public class NewPlayerController : Singleton<NewPlayerController>
{
    private No1Level_NewPlayer? _no1;
    private No2Level_NewPlayer? _no2;
    private No3Level_NewPlayer? _no3;
    private No4Level_NewPlayer? _no4;
    private No5Level_NewPlayer? _no5;
    private No6Level_NewPlayer? _no6;

    public No1Level_NewPlayer NewPlayer1() => _no1 ??= new No1Level_NewPlayer();
    public No2Level_NewPlayer NewPlayer2() => _no2 ??= new No2Level_NewPlayer();
    public No3Level_NewPlayer NewPlayer3() => _no3 ??= new No3Level_NewPlayer();
    public No4Level_NewPlayer NewPlayer4() => _no4 ??= new No4Level_NewPlayer();
    public No5Level_NewPlayer NewPlayer5() => _no5 ??= new No5Level_NewPlayer();
    public No6Level_NewPlayer NewPlayer6() => _no6 ??= new No6Level_NewPlayer();

    /// <summary>The stage object for <paramref name="stage"/>, or null for a value outside the six.</summary>
    public NewPlayerBase? StageFor(NewPlayerStage stage) => stage switch
    {
        NewPlayerStage.NO1 => NewPlayer1(),
        NewPlayerStage.NO2 => NewPlayer2(),
        NewPlayerStage.NO3 => NewPlayer3(),
        NewPlayerStage.NO4 => NewPlayer4(),
        NewPlayerStage.NO5 => NewPlayer5(),
        NewPlayerStage.NO6 => NewPlayer6(),
        _ => null,
    };

    /// <summary>Starts step 1 of <paramref name="stage"/> pointing with <paramref name="TargetImg"/>; <paramref name="func"/> is not used.</summary>
    public void NewPlayerRun(NewPlayerStage stage, Image? TargetImg, Action? func = null)
    {
        _ = func;
        var p = StageFor(stage);
        if (p == null) return;
        p.TargetImg = TargetImg;
        p.Start(1);
    }
}
