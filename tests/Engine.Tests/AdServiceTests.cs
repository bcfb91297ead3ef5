/*
 * Checks the local ad service from load to close by comparing the order of its events. Service
 * builds an instance whose handlers write one string per event into _events, and the tests clear
 * that list just before the step they examine. Time is advanced by the base class helpers Seconds
 * and Frame, so the three-second countdown is stepped by the test rather than waited for. The
 * cases cover a full view, an early close, modes that cannot play, a busy service and an
 * application pause.
 */
using Engine.Ads;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests;

public class AdServiceTests : EngineTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// The handlers are attached before Initialize, so events raised during it also reach _events.
    /// Passing no units registers both kinds. The creative's texts are built from the kind, which
    /// lets a test tell from the overlay which ad is on screen.
    /// </summary>
    private LocalAdService Service(AdMode mode, params AdKind[] units)
    {
        var s = new LocalAdService(mode) { CountdownSeconds = 3f, Creative = k => new AdCreative("T-" + k, "L-" + k) };
        s.Loaded += k => _events.Add("loaded " + k);
        s.LoadFailed += (k, e) => _events.Add("loadfailed " + k + " " + e);
        s.Shown += k => _events.Add("shown " + k);
        s.ShowFailed += (k, e) => _events.Add("showfailed " + k + " " + e);
        s.Rewarded += k => _events.Add("rewarded " + k);
        s.Closed += (k, c) => _events.Add("closed " + k + " " + c);
        s.Initialize("0a1b2c3d", units.Length == 0 ? [AdKind.Rewarded, AdKind.Interstitial] : units);
        return s;
    }

    [Theory]
    [InlineData(AdKind.Rewarded, true)]
    [InlineData(AdKind.Interstitial, false)]
    public void Watched_to_the_end_on_frozen_time_rewards_then_closes_completed(AdKind kind, bool rewards)
    {
        var s = Service(AdMode.Ok);
        s.Load(AdKind.Interstitial);
        // With the time scale at 0, the countdown can finish only if it runs on unscaled time.
        Time.TimeScale = 0f;
        _events.Clear();
        s.Show(kind);

        var overlay = s.Overlay!;
        Assert.True(overlay.GetComponent<Canvas>()!.OverrideSorting);
        Assert.Equal(LocalAdService.OverlaySortingOrder, overlay.GetComponent<Canvas>()!.SortingOrder);
        var texts = overlay.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("T-" + kind, texts);
        Assert.Contains("L-" + kind, texts);
        var countdown = overlay.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Countdown");
        Assert.Equal("3", countdown.Value);
        Assert.Single(overlay.GetComponentsInChildren<Button>());

        // After 1.5 s of 3 s, 1.5 s remain and the label reads 2, so it rounds up. The next 1.6 s
        // bring the total to 3.1 s, just past the end.
        Seconds(1.5f);
        Assert.Equal("2", countdown.Value);
        Assert.Equal(new[] { "shown " + kind }, _events);
        Seconds(1.6f);
        var expected = new List<string> { "shown " + kind };
        if (rewards) expected.Add("rewarded " + kind);
        expected.Add("closed " + kind + " True");
        // Loaded events are filtered out because restocking a rewarded ad may add one among the
        // events compared here.
        Assert.Equal(expected, _events.Where(e => !e.StartsWith("loaded")));
        Assert.False(s.IsShowing);
        // The service stops showing at once, but the overlay object is checked only after one more
        // frame, when its destruction has taken effect.
        Frame();
        Assert.False(overlay.IsAlive());
        // rewarded ads are restocked by the service; interstitials wait for the caller's load
        Assert.Equal(rewards, s.IsAvailable(kind));
    }

    [Fact]
    public void Close_button_ends_early_without_reward()
    {
        var s = Service(AdMode.Ok);
        s.Show(AdKind.Rewarded);
        Seconds(1f);
        _events.Clear();
        s.Overlay!.GetComponentInChildren<Button>()!.OnPointerClick(new PointerEventData { Button = PointerButton.Left });
        Assert.Equal(new[] { "closed Rewarded False" }, _events.Where(e => !e.StartsWith("loaded")));
        // Runs well past the three-second countdown to prove that a closed ad does not pay its
        // reward later.
        Seconds(5f);
        Assert.DoesNotContain(_events, e => e.StartsWith("rewarded"));
    }

    [Theory]
    [InlineData(AdMode.None, false, "showfailed Rewarded " + LocalAdService.NoAdError)]
    [InlineData(AdMode.Fail, true, "showfailed Rewarded " + LocalAdService.FailModeError)]
    public void Modes_without_a_playable_ad_fail_the_show_with_an_error(AdMode mode, bool available, string expected)
    {
        // The two modes fail at different points: None has no ad available at all, while Fail
        // reports one as available and refuses only when it is shown. Neither may leave an overlay
        // behind.
        var s = Service(mode);
        Assert.Equal(available, s.IsAvailable(AdKind.Rewarded));
        _events.Clear();
        s.Show(AdKind.Rewarded);
        Assert.Equal(new[] { expected }, _events);
        Assert.False(s.IsShowing);
        Assert.Null(s.Overlay);
    }

    [Fact]
    public void Mode_none_reports_no_fill_on_load_and_a_busy_service_refuses_a_second_ad()
    {
        var s = Service(AdMode.None);
        _events.Clear();
        s.Load(AdKind.Interstitial);
        Assert.Equal(new[] { "loadfailed Interstitial " + LocalAdService.NoFillError }, _events);

        // Changing the mode on a live service is enough to make the rewarded ad available; the
        // interstitial gets an explicit load, so its refusal below can come only from the service
        // being busy.
        s.Mode = AdMode.Ok;
        Assert.True(s.IsAvailable(AdKind.Rewarded));
        s.Load(AdKind.Interstitial);
        s.Show(AdKind.Rewarded);
        _events.Clear();
        s.Show(AdKind.Interstitial);
        Assert.Equal(new[] { "showfailed Interstitial " + LocalAdService.BusyError }, _events);
        Assert.Equal(AdKind.Rewarded, s.Showing);
    }

    [Fact]
    public void Pause_holds_the_countdown_and_a_bad_key_is_refused()
    {
        var s = Service(AdMode.Ok);
        s.Show(AdKind.Rewarded);
        s.OnApplicationPause(true);
        // Five seconds exceed the whole countdown, so an ad still showing proves the pause stopped
        // it. After resuming, 3.1 s are enough to finish.
        Seconds(5f);
        Assert.True(s.IsShowing);
        s.OnApplicationPause(false);
        Seconds(3.1f);
        Assert.False(s.IsShowing);
        Assert.Contains("rewarded Rewarded", _events);

        Assert.Throws<ArgumentException>(() => new LocalAdService().Initialize("xyz"));
    }
}
