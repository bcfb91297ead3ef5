namespace TavikFramework;

/// <summary>When a tutorial row may trigger (tutorial table, column TriggerCondition).</summary>
public enum ConditionType
{
    GameStart = 0,
    GameRun = 1,
}
