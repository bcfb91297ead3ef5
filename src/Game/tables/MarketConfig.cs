using TavikFramework;

namespace Assets.Scripts.Configs;

/// <summary>Market tuning authored on the "Configs" object.</summary>
public class MarketConfig : SingletonMono<MarketConfig>
{
    /// <summary>The number shown on the video-for-gold caption.</summary>
    public int MarketWeaponsGoldUnLock = 300;
    /// <summary>Every this many upgrade levels an upgrade is offered for a video.</summary>
    public int Adv_UpLevelInterval = 5;
}
