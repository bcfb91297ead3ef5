using Engine.Storage;
using TavikFramework;
using TavikFramework.Base;
using TavikFramework.Input;

namespace Assets.Scripts;

/// <summary>
/// The one ad facade every screen calls. Each request gets exactly one answer, delivered to the
/// listener the caller assigned just before asking.
/// </summary>
public class AdManager : SingletonMono<AdManager>, IManager
{
    public const string KEY_USE_ADS = "UseAds";

    /// <summary>The caller's listener for the current interstitial.</summary>
    [NonSerialized] public Action<bool>? InterstitialPlayEventHandler;
    /// <summary>The caller's listener for the current rewarded result.</summary>
    [NonSerialized] public Action<bool>? RewardPlayEventHandler;
    /// <summary>The caller's listener for the rewarded video's close.</summary>
    [NonSerialized] public Action<bool>? RewardShutDownEventHandler;

    private BaseAdAdapter? _adapter;
    // The rewarded request on the way has not had its answer yet.
    private bool _rewardOpen;
    // An interstitial was asked of the adapter and has not ended yet.
    private bool _interstitialOpen;

    /// <summary>A rewarded video has been requested and has not ended yet.</summary>
    public bool IsPlayReward { get; set; }

    /// <summary>The ads-off switch: interstitials and the banner only while it is exactly 1.</summary>
    public bool UseAds => PlayerPrefs.GetInt(KEY_USE_ADS, 1) == 1;

    /// <summary>The adapter in use, or null before install.</summary>
    public BaseAdAdapter? Adapter => _adapter;

    public void Install()
    {
        if (_adapter != null) Uninstall();
        IsPlayReward = false;
        _adapter = new AdapterMediation();
        _adapter.InterstitialShowEventHandler += InterstitialShowEventHandler;
        _adapter.InterstitialLoadEventHandler += InterstitialLoadEventHandler;
        _adapter.RewardShowEventHandler += RewardShowEventHandler;
        _adapter.RewardCloseEventHandler += RewardCloseEventHandler;
    }

    public void Uninstall()
    {
        if (_adapter == null) return;
        _adapter.InterstitialShowEventHandler -= InterstitialShowEventHandler;
        _adapter.InterstitialLoadEventHandler -= InterstitialLoadEventHandler;
        _adapter.RewardShowEventHandler -= RewardShowEventHandler;
        _adapter.RewardCloseEventHandler -= RewardCloseEventHandler;
        _adapter.Dispose();
        _adapter = null;
    }

    public void ShowRewardedVedio()
    {
        IsPlayReward = true;
        _rewardOpen = true;
        if (_adapter == null)
        {
            // not installed: still one answer for the caller
            RewardShowEventHandler(false);
            return;
        }
        _adapter.ShowRewarded();
    }

    /// <summary>Whether an interstitial may be shown now: from level 15, at every fifth victory.</summary>
    public bool CheckInterstitial() =>
        UseAds && DataModel.Instance.CurrentLevel >= 15 && DataModel.Instance.SuccTimes > 4;

    public void ShowFullScreen()
    {
        if (!CheckInterstitial())
        {
            InterstitialPlayEventHandler?.Invoke(true);
            return;
        }
        DataModel.Instance.SuccTimes = 0;
        if (IsPlayReward)
        {
            InterstitialPlayEventHandler?.Invoke(true);
            return;
        }
        if (_adapter == null) InterstitialShowEventHandler(false);
        else
        {
            _interstitialOpen = true;
            _adapter.ShowInterstitial();
        }
    }

    /// <summary>
    /// The back key over a full-screen ad ends it as its close button does (a video closed so
    /// earns nothing); false when no ad is up, so the key goes to the windows.
    /// </summary>
    public bool CloseAdOnScreen()
    {
        if (_adapter == null) return false;
        if (IsPlayReward)
        {
            _adapter.HideRewarded();
            return true;
        }
        if (_interstitialOpen)
        {
            _adapter.HideInterstitial();
            return true;
        }
        return false;
    }

    public void ShowBanner()
    {
        if (_adapter != null && UseAds) _adapter.ShowBanner();
    }

    public void HideBanner() => _adapter?.HideBanner(false);

    public void RemoveAds()
    {
        PlayerPrefs.SetInt(KEY_USE_ADS, 0);
        _adapter?.HideBanner(true);
    }

    private void InterstitialShowEventHandler(bool succ)
    {
        _interstitialOpen = false;
        EnableTouch();
        LDebug.Log("Show OK " + succ + "   " + (InterstitialPlayEventHandler != null), LogColor.green);
        var listener = InterstitialPlayEventHandler;
        InterstitialPlayEventHandler = null;
        listener?.Invoke(succ);
    }

    private void InterstitialLoadEventHandler(bool succ) => EnableTouch();

    private void RewardShowEventHandler(bool succ)
    {
        LDebug.Log("RewardShowEventHandler " + succ, LogColor.green);
        IsPlayReward = false;
        EnableTouch();
        // No video, or it could not be played: the player is told, not left waiting.
        if (!succ) AdNotice.Tell(DataModel.Instance.GetLanguage(AdNotice.KEY_NO_VIDEO));
        AnswerReward(succ);
    }

    private void RewardCloseEventHandler(bool succ)
    {
        IsPlayReward = false;
        EnableTouch();
        // Closed before the reward was earned: the request still gets its one answer, so no
        // screen waits for a result that never comes.
        if (_rewardOpen) AnswerReward(false);
        var listener = RewardShutDownEventHandler;
        RewardShutDownEventHandler = null;
        listener?.Invoke(succ);
    }

    private void AnswerReward(bool succ)
    {
        _rewardOpen = false;
        var listener = RewardPlayEventHandler;
        RewardPlayEventHandler = null;
        listener?.Invoke(succ);
    }

    private static void EnableTouch()
    {
        // Before the touch input is installed there is nothing to switch back on.
        try { InputControlManager.Instance.IsEnable = true; }
        catch (InvalidOperationException) { }
    }

    protected override void OnApplicationPause(bool paused) => _adapter?.OnApplicationPause(paused);

    public override void DoDestroy()
    {
        Uninstall();
        base.DoDestroy();
    }
}
