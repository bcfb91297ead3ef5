using TavikFramework;

namespace Assets.Scripts.Configs;

/// <summary>Gold amounts of the lucky boxes, authored on the "Configs" object.</summary>
public class LuckyConfig : SingletonMono<LuckyConfig>
{
    public List<int> luckyRewardsList = new();
}
