namespace Assets.Scripts;

/// <summary>
/// An ad network behind the facade. Its four callbacks carry each request's outcome; a derived
/// adapter calls <see cref="Setup"/> at the end of its constructor, once its own settings are in place.
/// </summary>
public abstract class BaseAdAdapter : IAdPlatform
{
    /// <summary>An interstitial request ended: true when one was shown and closed.</summary>
    public Action<bool>? InterstitialShowEventHandler;
    /// <summary>An interstitial failed to load (always false).</summary>
    public Action<bool>? InterstitialLoadEventHandler;
    /// <summary>A rewarded request ended: true when the reward was earned.</summary>
    public Action<bool>? RewardShowEventHandler;
    /// <summary>The rewarded video was closed (always false).</summary>
    public Action<bool>? RewardCloseEventHandler;

    protected void Setup()
    {
        Init();
        InitBannerCallBack();
        InitInterstitialCallBack();
        InitRewardedCallBack();
    }

    public abstract void Init();
    public abstract void CreateBanner();
    public abstract void CreateInterstitial();
    public abstract void CreateRewarded();

    public virtual void Dispose()
    {
        SubDispose();
        InterstitialLoadEventHandler = null;
        RewardShowEventHandler = null;
        InterstitialShowEventHandler = null;
    }

    public abstract bool IsSdkInitialized();
    public abstract void SubDispose();
    public abstract void HideBanner(bool destroy);
    public abstract void HideInterstitial();
    public virtual void HideRewarded() { }
    public abstract void InitBannerCallBack();
    public abstract void InitInterstitialCallBack();
    public abstract void InitRewardedCallBack();
    public abstract void ShowBanner();
    public abstract void ShowInterstitial();
    public abstract void ShowRewarded();
    public abstract bool IsIntersititialReady();
    public abstract bool IsRewardedVideoAvailable();
    public virtual void OnApplicationPause(bool pause) { }
}
