namespace Assets.Scripts;

/// <summary>What the ad facade asks of an ad network.</summary>
public interface IAdPlatform
{
    void CreateBanner();
    void ShowBanner();
    void HideBanner(bool destroy);
    void CreateInterstitial();
    void ShowInterstitial();
    void HideInterstitial();
    bool IsIntersititialReady();
    void CreateRewarded();
    void ShowRewarded();
    void HideRewarded();
    bool IsRewardedVideoAvailable();
    void Dispose();
}
