/*
 * Connects the game's ad requests to the local ad service: load, show and hide calls go down to
 * the service, and its events come back through the inherited handlers that AdManager subscribes
 * to. The constructor supplies the ad texts and runs the inherited setup, while Init starts the
 * service and schedules the first loads. The service raises the same events for different ad
 * kinds, so each handler first drops the kinds it does not serve; without that test a failed video
 * would also answer the interstitial's listener. Once the adapter is disposed, a flag keeps
 * delayed work away from the service.
 */
using Engine.Ads;
using EngineLog = Engine.Core.Log;

namespace Assets.Scripts;

/// <summary>
/// The adapter in use: drives the local ad service and turns its events into the four callbacks.
/// The full-screen ads advertise the game itself, with texts from the language table.
/// </summary>
public sealed class AdapterMediation : BaseAdAdapter
{
    public const string KEY_REWARD_TITLE = "Ad_RewardTitle";
    public const string KEY_REWARD_TEXT = "Ad_RewardText";
    public const string KEY_INTER_TITLE = "Ad_InterTitle";
    public const string KEY_INTER_TEXT = "Ad_InterText";
    private const float FIRST_LOAD_DELAY = 0.1f;

    /// <summary>The game's application key at the ad service (a build setting in "ads.json").</summary>
    public string appKey = AdSettings.LoadAppKey();

    private readonly LocalAdService _sdk;
    /// <summary>
    /// Set in SubDispose and read by the delayed callbacks, which can come due after the adapter is
    /// gone.
    /// </summary>
    private bool _disposed;

    public AdapterMediation() : this(new LocalAdService(LaunchOptions.Ads)) { }

    public AdapterMediation(LocalAdService sdk)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _sdk.Creative = HouseAd;
        // Setup comes last because the service and its text source should be in place by then;
        // appKey already is, as field initializers run before the constructor body.
        Setup();
    }

    /// <summary>The ad service behind this adapter.</summary>
    public LocalAdService Service => _sdk;

    public override void Init()
    {
        try { _sdk.Initialize(appKey, AdKind.Rewarded, AdKind.Interstitial, AdKind.Banner); }
        catch (ArgumentException e)
        {
            // A bad build setting must not stop start-up: the game runs on with no ads available.
            EngineLog.Error($"ads are off: {e.Message}");
            // Leaving here skips the consent setting and the first loads, so nothing is requested
            // from a service that refused its key.
            return;
        }
        _sdk.NetworkTracking = true;
        _sdk.Consent = true;
        TavikFramework.TavikTool.TavikTool.DelayPlayFunction(FIRST_LOAD_DELAY, () =>
        {
            // An uninstall within the 0.1 seconds before this runs would otherwise lead to a load
            // on a service already shut down.
            if (_disposed) return;
            CreateInterstitial();
            CreateRewarded();
        });
    }

    public override bool IsSdkInitialized() => true;

    // ---- banner ----

    public override void CreateBanner()
    {
        _sdk.Load(AdKind.Banner);
        HideBanner(false);
        LDebug.Log(">>>>CreateBanner");
    }

    public override void ShowBanner()
    {
        LDebug.Log(">>>>ShowBanner");
        _sdk.ShowBanner();
    }

    public override void HideBanner(bool destroy)
    {
        LDebug.Log(">>>>HideBanner");
        _sdk.HideBanner(destroy);
    }

    public override void InitBannerCallBack()
    {
        // Showing hangs on the load event, so a banner that arrives only after a retry by the
        // failure handler below appears too.
        _sdk.Loaded += kind =>
        {
            if (kind != AdKind.Banner) return;
            LDebug.Log("banner OK");
            ShowBanner();
        };
        _sdk.LoadFailed += (kind, _) =>
        {
            if (kind != AdKind.Banner) return;
            LDebug.Log("banner Fail");
            // next frame, so a service with nothing to give cannot recurse forever
            TavikFramework.TavikTool.TavikTool.DelayPlayFunction(0f, () => { if (!_disposed) CreateBanner(); });
        };
    }

    // ---- interstitial ----

    public override void CreateInterstitial() => _sdk.Load(AdKind.Interstitial);

    public override bool IsIntersititialReady() => _sdk.IsAvailable(AdKind.Interstitial);

    public override void ShowInterstitial()
    {
        if (IsIntersititialReady())
        {
            _sdk.Show(AdKind.Interstitial);
            return;
        }
        // With nothing loaded the caller is answered at once instead of being left waiting; the
        // load requested afterwards can serve a later call.
        InterstitialShowEventHandler?.Invoke(false);
        CreateInterstitial();
    }

    public override void HideInterstitial()
    {
        // The kind test keeps this from closing a rewarded video that is on screen.
        if (_sdk.Showing == AdKind.Interstitial) _sdk.Close();
    }

    public override void InitInterstitialCallBack()
    {
        _sdk.Closed += (kind, _) =>
        {
            if (kind != AdKind.Interstitial) return;
            LDebug.Log("==InterstitialAdClosedEvent");
            // Success is reported at the close, not at the opening, so the caller's flow resumes
            // once the ad has gone; then the next one is requested.
            InterstitialShowEventHandler?.Invoke(true);
            CreateInterstitial();
        };
        _sdk.ShowFailed += (kind, _) =>
        {
            if (kind != AdKind.Interstitial) return;
            LDebug.Log("==InterstitialAdShowFailedEvent");
            InterstitialShowEventHandler?.Invoke(false);
        };
        _sdk.LoadFailed += (kind, error) =>
        {
            if (kind != AdKind.Interstitial) return;
            LDebug.Log("==InterstitialAdLoadFailedEvent " + error);
            // Tells of the load only: AdManager switches touch back on and leaves the caller's
            // listener in place for a show result.
            InterstitialLoadEventHandler?.Invoke(false);
        };
    }

    // ---- rewarded ----

    // The service keeps rewarded videos loaded by itself.
    public override void CreateRewarded() { }

    public override bool IsRewardedVideoAvailable() => _sdk.IsAvailable(AdKind.Rewarded);

    public override void ShowRewarded()
    {
        LDebug.Log("==ShowRewardedVedio");
        bool available = IsRewardedVideoAvailable();
        LDebug.Log(">>>IsRewardedVideoAvailable  " + available);
        // The immediate false matters to AdManager, which set IsPlayReward before calling and
        // clears it on this answer.
        if (available) _sdk.Show(AdKind.Rewarded);
        else RewardShowEventHandler?.Invoke(false);
    }

    public override void HideRewarded()
    {
        base.HideRewarded();
        if (_sdk.Showing == AdKind.Rewarded) _sdk.Close();
    }

    public override void InitRewardedCallBack()
    {
        _sdk.AvailabilityChanged += (kind, _) => { if (kind == AdKind.Rewarded) LDebug.Log("RewardedVideoAvailabilityChangedEvent"); };
        _sdk.Shown += kind =>
        {
            if (kind != AdKind.Rewarded) return;
            LDebug.Log("RewardedVideoAdOpenedEvent");
            LDebug.Log("RewardedVideoAdStartedEvent");
        };
        _sdk.Rewarded += kind =>
        {
            if (kind != AdKind.Rewarded) return;
            EngineLog.Info("RewardedVideoAdEndedEvent");
            EngineLog.Info("RewardedVideoAdRewardedEvent");
            // Earning the reward is what answers the request with true; the close is reported
            // separately below.
            RewardShowEventHandler?.Invoke(true);
        };
        _sdk.ShowFailed += (kind, error) =>
        {
            if (kind != AdKind.Rewarded) return;
            LDebug.Log("RewardedVideoAdShowFailedEvent  " + (string.IsNullOrEmpty(error) ? "error is null" : error));
            RewardShowEventHandler?.Invoke(false);
        };
        _sdk.Closed += (kind, _) =>
        {
            if (kind != AdKind.Rewarded) return;
            LDebug.Log("RewardedVideoAdClosedEvent");
            // The false does not take the reward back: AdManager hands it to the separate close
            // listener and clears IsPlayReward.
            RewardCloseEventHandler?.Invoke(false);
        };
    }

    public override void OnApplicationPause(bool pause)
    {
        base.OnApplicationPause(pause);
        _sdk.OnApplicationPause(pause);
    }

    public override void SubDispose()
    {
        // Goes up before the teardown, so a first load or banner retry still pending finds it set.
        // The banner is destroyed before the service shuts down.
        _disposed = true;
        HideBanner(true);
        _sdk.Shutdown();
    }

    /// <summary>
    /// Rewarded videos have their own pair of texts; any other kind, the banner included, gets the
    /// interstitial pair.
    /// </summary>
    private static AdCreative HouseAd(AdKind kind) => kind == AdKind.Rewarded
        ? new AdCreative(DataModel.Instance.GetLanguage(KEY_REWARD_TITLE), DataModel.Instance.GetLanguage(KEY_REWARD_TEXT))
        : new AdCreative(DataModel.Instance.GetLanguage(KEY_INTER_TITLE), DataModel.Instance.GetLanguage(KEY_INTER_TEXT));
}
