using TavikFramework;

namespace Assets.Scripts.Configs;

/// <summary>Gameplay tuning authored on the first scene's "Configs" object; the defaults apply when none is authored.</summary>
public class GameConfigs : SingletonMono<GameConfigs>
{
    public float slowCamRatio = 0.3f;
    public float slowCamTime = 1.0f;
    public float GameOverTime = 3.0f;
    public float CollisionGameOverTime = 1.0f;
    public int GoldMoney = 10;
    public float ExInterval = 0.3f;
    /// <summary>1 Chinese, 2 English.</summary>
    public int LanguageType = 1;

    protected override void Awake()
    {
        // The command line's --lang wins over the authored language.
        switch (LaunchOptions.Language)
        {
            case "zh": LanguageType = 1; break;
            case "en": LanguageType = 2; break;
        }
    }
}
