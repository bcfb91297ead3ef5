/*
 * Drives the singleton AdManager through interstitial and rewarded requests and checks what its
 * listeners hear, what happens to the victory count and what is on screen. A test calls Installed,
 * sets level and victories on DataModel, assigns listeners that append to _calls, requests an ad
 * and compares _calls in order. AdManager, PlayerPrefs, DataModel and LaunchOptions are shared by
 * the whole process, so the constructor resets the store and player state and Dispose puts the
 * rest back. A small second class checks how the application key is read from a JSON file.
 */
using Assets.Scripts;
using Engine.Ads;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Services;

/// <summary>The ad facade on the local ad service, with a fresh store and a fresh player state.</summary>
public class AdManagerTests : GameTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tl-ads-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this reset runs before
    /// every case. Without it the CurrentLevel and SuccTimes of one case would decide the pacing of
    /// the next.
    /// </summary>
    public AdManagerTests()
    {
        PlayerPrefs.Open(_dir);
        DataModel.Instance.DoDestroy();
    }

    public override void Dispose()
    {
        // The facade is uninstalled before the base class tears the game down, and the store is
        // closed before its folder is deleted.
        AdManager.Instance.Uninstall();
        // The mode is static. A case that ran with None or Fail would otherwise pass it on to the
        // next test.
        LaunchOptions.Ads = AdMode.Ok;
        base.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private AdManager Installed(AdMode mode = AdMode.Ok)
    {
        // The mode has to be in place before Install, because the first load follows from it and
        // runs during the 0.2 seconds below.
        LaunchOptions.Ads = mode;
        var ads = AdManager.Instance;
        ads.Install();
        Seconds(0.2f); // the first interstitial loads shortly after start
        return ads;
    }

    /// <summary>
    /// Works only between Install and Uninstall: Adapter is null afterwards, and the cast expects
    /// the mediation adapter.
    /// </summary>
    private static LocalAdService Service(AdManager ads) => ((AdapterMediation)ads.Adapter!).Service;

    /// <summary>
    /// Bool formats as True or False, so an entry reads "inter True". Each call returns a new
    /// delegate, so a test that compares identity must keep the one it assigned.
    /// </summary>
    private Action<bool> Listener(string name) => ok => _calls.Add(name + " " + ok);

    /// <summary>
    /// The rows sit on both limits: level 14 is refused even with 10 victories, level 15 is refused
    /// with 4 and accepted with 5. Of the UseAds values tried, 0 and 2 both block the ad.
    /// </summary>
    [Theory]
    // UseAds, level, victories → interstitial on screen, victories afterwards
    [InlineData(1, 14, 10, false, 10)]
    [InlineData(1, 15, 4, false, 4)]
    [InlineData(1, 15, 5, true, 0)]
    [InlineData(1, 30, 7, true, 0)]
    [InlineData(0, 20, 10, false, 10)]
    [InlineData(2, 20, 10, false, 10)]
    public void Interstitial_pacing(int useAds, int level, int victories, bool shown, int victoriesAfter)
    {
        var ads = Installed();
        PlayerPrefs.SetInt(AdManager.KEY_USE_ADS, useAds);
        DataModel.Instance.CurrentLevel = level;
        DataModel.Instance.SuccTimes = victories;
        var listener = Listener("inter");
        ads.InterstitialPlayEventHandler = listener;

        Assert.Equal(shown, ads.CheckInterstitial());
        // Called even when the check said no, because a refused request must still answer its
        // listener, and must leave the victories as they were (10 stays 10).
        ads.ShowFullScreen();

        Assert.Equal(victoriesAfter, DataModel.Instance.SuccTimes);
        Assert.Equal(shown, Service(ads).Showing == AdKind.Interstitial);
        if (!shown)
        {
            // answered at once, and the slot keeps its listener
            Assert.Equal(new[] { "inter True" }, _calls);
            Assert.Same(listener, ads.InterstitialPlayEventHandler);
            Assert.False(ads.CloseAdOnScreen()); // the back key goes to the windows
            return;
        }
        // While the ad is up the listener has heard nothing; its answer comes with the close.
        Assert.Empty(_calls);
        Assert.True(ads.CloseAdOnScreen()); // the back key closes it as its close button does
        Assert.False(ads.CloseAdOnScreen());
        Assert.Equal(new[] { "inter True" }, _calls);
        Assert.Null(ads.InterstitialPlayEventHandler);
        Assert.True(ads.Adapter!.IsIntersititialReady()); // the next one is loading already
    }

    /// <summary>
    /// The attempt sets the count from 5 back to 0. The loop then raises it to 1, 2, 3, 4 and 5,
    /// and only the last value passes the check.
    /// </summary>
    [Fact]
    public void After_an_attempt_the_next_comes_at_the_fifth_victory()
    {
        var ads = Installed();
        DataModel.Instance.CurrentLevel = 15;
        DataModel.Instance.SuccTimes = 5;
        ads.ShowFullScreen();
        Service(ads).Close();
        var allowed = new List<bool>();
        for (int win = 0; win < 5; win++)
        {
            DataModel.Instance.SuccTimes++;
            allowed.Add(ads.CheckInterstitial());
        }
        Assert.Equal(new[] { false, false, false, false, true }, allowed);
    }

    [Theory]
    [InlineData(AdMode.None)]
    [InlineData(AdMode.Fail)]
    public void Without_a_playable_ad_both_requests_answer_false_within_the_call(AdMode mode)
    {
        var ads = Installed(mode);
        ads.RewardPlayEventHandler = Listener("reward");
        ads.ShowRewardedVedio();
        // No time passes between request and assertion, so the answer must arrive inside the call.
        Assert.Equal(new[] { "reward False" }, _calls);
        Assert.False(ads.IsPlayReward);
        Assert.Null(ads.RewardPlayEventHandler);

        _calls.Clear();
        DataModel.Instance.CurrentLevel = 15;
        DataModel.Instance.SuccTimes = 5;
        ads.InterstitialPlayEventHandler = Listener("inter");
        ads.ShowFullScreen();
        Assert.Equal(new[] { "inter False" }, _calls);
        Assert.Null(ads.InterstitialPlayEventHandler);
        // A failed attempt still spends the victories, 5 to 0, whereas a request refused by the
        // pacing rule keeps them.
        Assert.Equal(0, DataModel.Instance.SuccTimes);
        Assert.Null(Service(ads).Overlay);
    }

    [Fact]
    public void Rewarded_video_watched_to_the_end_answers_once_then_empties_the_slots_even_with_ads_off()
    {
        var ads = Installed();
        ads.RemoveAds();
        Assert.False(ads.UseAds);
        // The default of 1 tells a stored 0 apart from a missing key, which would read as 1.
        Assert.Equal(0, PlayerPrefs.GetInt("UseAds", 1));

        ads.RewardPlayEventHandler = Listener("first");
        ads.RewardPlayEventHandler = Listener("second"); // a second screen replaces the first
        ads.RewardShutDownEventHandler = Listener("shut");
        // With game time stopped the video must still run to its end, so its countdown cannot
        // depend on scaled time.
        Time.TimeScale = 0f;
        ads.ShowRewardedVedio();
        Assert.True(ads.IsPlayReward);
        Assert.True(Service(ads).IsShowing);

        // The extra 0.1 seconds carries the last frame past the end of the countdown. The play
        // listener is answered before the shut-down listener.
        Seconds(Service(ads).CountdownSeconds + 0.1f);
        Assert.Equal(new[] { "second True", "shut False" }, _calls);
        Assert.False(ads.IsPlayReward);
        Assert.Null(ads.RewardPlayEventHandler);
        Assert.Null(ads.RewardShutDownEventHandler);
    }

    [Fact]
    public void Rewarded_video_closed_early_answers_the_play_listener_false_once()
    {
        var ads = Installed();
        ads.RewardPlayEventHandler = Listener("play");
        ads.RewardShutDownEventHandler = Listener("shut");
        ads.ShowRewardedVedio();
        Seconds(1f);
        Service(ads).Close();
        // Waits out the whole countdown after the early close, to show that the closed video sends
        // no late second answer.
        Seconds(Service(ads).CountdownSeconds);

        // Every screen waiting on the video hears that it ended, so none is left stuck.
        Assert.Equal(new[] { "play False", "shut False" }, _calls);
        Assert.False(ads.IsPlayReward);
        Assert.Null(ads.RewardPlayEventHandler);
    }

    [Fact]
    public void No_interstitial_over_a_rewarded_video()
    {
        var ads = Installed();
        ads.ShowRewardedVedio();
        // Level 15 with 5 victories meets the pacing rule, so only the running video stands in the
        // way. The listener hears true at once, and here the count is spent although nothing new
        // is shown.
        DataModel.Instance.CurrentLevel = 15;
        DataModel.Instance.SuccTimes = 5;
        ads.InterstitialPlayEventHandler = Listener("inter");
        ads.ShowFullScreen();

        Assert.Equal(new[] { "inter True" }, _calls);
        Assert.Equal(0, DataModel.Instance.SuccTimes);
        Assert.Equal(AdKind.Rewarded, Service(ads).Showing);
    }

    [Fact]
    public void House_ad_texts_come_from_the_language_table_and_uninstall_takes_the_ad_away()
    {
        var ads = Installed();
        ads.ShowRewardedVedio();
        // Taken before Uninstall, since the service cannot be reached through a null Adapter
        // later.
        var overlay = Service(ads).Overlay!;
        var texts = overlay.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains(DataModel.Instance.GetLanguage(AdapterMediation.KEY_REWARD_TITLE), texts);
        Assert.Contains(DataModel.Instance.GetLanguage(AdapterMediation.KEY_REWARD_TEXT), texts);

        ads.Uninstall();
        // One frame passes before the check, so a destroy that waits for the end of the frame has
        // taken effect.
        Frame();
        Assert.False(overlay.IsAlive());
        Assert.Null(ads.Adapter);
    }
}

public class AdSettingsTests
{
    [Fact]
    public void The_application_key_is_a_setting_and_a_bad_file_gives_no_key()
    {
        Assert.Equal("7d3e91a4", AdSettings.LoadAppKey());
        var dir = Directory.CreateTempSubdirectory("throwline-ads-").FullName;
        try
        {
            var path = Path.Combine(dir, "ads.json");
            Assert.Equal("", AdSettings.LoadAppKey(path)); // missing
            File.WriteAllText(path, "{ not json");
            Assert.Equal("", AdSettings.LoadAppKey(path));
            // Valid JSON with the wrong type: a number is not converted to text but gives no key,
            // just like a missing or unreadable file.
            File.WriteAllText(path, "{ \"appKey\": 5 }");
            Assert.Equal("", AdSettings.LoadAppKey(path));
            File.WriteAllText(path, "{ \"appKey\": \"0a1b2c3d\" }");
            Assert.Equal("0a1b2c3d", AdSettings.LoadAppKey(path));
        }
        finally { Directory.Delete(dir, true); }
    }
}
