/*
 * Fills every abstract member of the ad base class with an empty body or false, so the facade can
 * call an ad platform that does nothing. Requests here raise no outcome callback, so a caller
 * waiting for one gets none.
 */
namespace Assets.Scripts;

/// <summary>The adapter for builds without ads: nothing is ever ready and nothing is shown.</summary>
public sealed class BlankAdapter : BaseAdAdapter
{
    public BlankAdapter() => Setup();

    public override void Init() { }
    public override void CreateBanner() { }
    public override void CreateInterstitial() { }
    public override void CreateRewarded() { }
    public override bool IsSdkInitialized() => false;
    /// <summary>
    /// Nothing to release here; the inherited Dispose still clears its handlers after this call.
    /// </summary>
    public override void SubDispose() { }
    public override void HideBanner(bool destroy) { }
    public override void HideInterstitial() { }
    public override void InitBannerCallBack() { }
    public override void InitInterstitialCallBack() { }
    public override void InitRewardedCallBack() { }
    public override void ShowBanner() { }
    public override void ShowInterstitial() { }
    public override void ShowRewarded() { }
    public override bool IsIntersititialReady() => false;
    public override bool IsRewardedVideoAvailable() => false;
}
