using TavikFramework;

namespace Assets.Scripts.Config;

/// <summary>The daily sign-in rewards, one text per day, authored on the "Configs" object.</summary>
public class SignConfig : SingletonMono<SignConfig>
{
    public List<string> signRewardsList = new();
}
