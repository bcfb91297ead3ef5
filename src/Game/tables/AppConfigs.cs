using Engine.Core;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>App-wide lookups; the scene index table is kept for builds that fill it.</summary>
public class AppConfigs : Singleton<AppConfigs>
{
    public static Dictionary<string, int> BuildSceneIndexDict = new();

    static AppConfigs() => Runtime.RegisterReset(() => BuildSceneIndexDict = new Dictionary<string, int>());
}
