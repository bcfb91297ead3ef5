/*
 * Exercises the progression, channel and attribution services, which all record through the one
 * shared AnalyticsLog. The constructor opens that log in a folder of its own before a test touches
 * a service, and Recorded reads the file back to see what was stored. A memory sink collects the
 * app log, where the services report misuse as warnings rather than exceptions. Most cases
 * therefore check a pair: which events reached the file, and which warnings were written.
 */
using Engine.Analytics;
using Engine.Core;

namespace Engine.Tests;

public sealed class AnalyticsServicesTests : EngineTestBase
{
    /// <summary>
    /// Has the 24 hexadecimal characters the channel service expects; the bad keys below are this
    /// one shortened or with its last character changed.
    /// </summary>
    private const string Key = "5c8e2f4a9b7d1e3f6a0c4b28";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _lines = new();

    public AnalyticsServicesTests()
    {
        Log.AddSink(_lines);
        AnalyticsLog.Open(_dir);
    }

    public override void Dispose()
    {
        Log.RemoveSink(_lines);
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the file anew on each call while the shared log is still open, so events must have
    /// reached the file by the time their call returns.
    /// </summary>
    private IReadOnlyList<AnalyticsEvent> Recorded() => AnalyticsLogReader.Read(Path.Combine(_dir, AnalyticsLog.FileName)).Events;
    private int Warnings(string fragment) => _lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(fragment));

    [Fact]
    public void Progression_records_design_and_progression_events_and_drops_events_sent_before_it_starts()
    {
        ProgressionAnalytics.AddDesignEvent("early:one");
        ProgressionAnalytics.AddDesignEvent("early:two");
        // Two events were sent too early but the warning is given once, and neither event shows up
        // in the list read below.
        Assert.Equal(1, Warnings("before the service started"));

        ProgressionAnalytics.Initialize();
        // The repeated call must not add a second start; the names below contain "progression"
        // once.
        ProgressionAnalytics.Initialize();
        ProgressionAnalytics.AddDesignEvent("level:start:7");
        ProgressionAnalytics.AddDesignEvent("ad:moremoney", 300);
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Complete, "x", "win", "progress", 5);
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Fail, "setting", "fail", "fail");

        var e = Recorded();
        // The parts of a progression event are joined with colons to form its name, and also
        // stored as separate fields, so "x", "win" and "progress" become "x:win:progress". Status
        // goes only into the fields.
        Assert.Equal(new[] { "progression", "level:start:7", "ad:moremoney", "x:win:progress", "setting:fail:fail" }, e.Select(x => x.Name));
        Assert.Equal(AnalyticsKind.Start, e[0].Kind);
        Assert.Equal((AnalyticsKind.Design, (double?)null), (e[1].Kind, e[1].Value));
        Assert.Equal(300, e[2].Value);
        Assert.Equal(("complete", "x", "win", "progress", (double?)5), (e[3].Field("status"), e[3].Field("part1"), e[3].Field("part2"), e[3].Field("part3"), e[3].Value));
        Assert.Equal(("fail", (double?)null), (e[4].Field("status"), e[4].Value));
    }

    /// <summary>
    /// Pairs a fragment of the expected warning with the call that causes it. The calls are wrapped
    /// in lambdas so that they run inside the test, after the service has been initialised.
    /// </summary>
    public static TheoryData<string, Action> RefusedEvents => new()
    {
        { "needs an id", () => ProgressionAnalytics.AddDesignEvent("") },
        { "needs an id", () => ProgressionAnalytics.AddDesignEvent("   ") },
        { "has no status", () => ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Undefined, "x") },
        { "needs its first part", () => ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Start, "") },
        { "third part but no second", () => ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Start, "x", null, "progress") },
    };

    [Theory]
    [MemberData(nameof(RefusedEvents))]
    public void Progression_refuses_an_incomplete_event_with_a_warning(string warning, Action send)
    {
        ProgressionAnalytics.Initialize();
        send();
        Assert.Single(Recorded()); // the start only
        Assert.Equal(1, Warnings(warning));
    }

    [Fact]
    public void A_value_that_is_not_a_finite_number_is_left_out_not_fatal()
    {
        ProgressionAnalytics.Initialize();
        // JSON has no number for NaN, so the event is kept under its name and only the value is
        // dropped.
        ProgressionAnalytics.AddDesignEvent("a:b", double.NaN);
        Assert.Null(Recorded()[^1].Value);
        Assert.Equal("a:b", Recorded()[^1].Name);
    }

    [Fact]
    public void Error_reporting_records_error_lines_of_the_app_log_while_on()
    {
        ProgressionAnalytics.Initialize();
        ProgressionAnalytics.SetEnabledErrorReporting(true);
        Log.Error("the sky fell");
        // The warning shows that only the error level is captured, and the last error, logged
        // after switching off, that capture stops at once.
        Log.Warning("only a warning");
        ProgressionAnalytics.SetEnabledErrorReporting(false);
        Log.Error("not recorded");
        var errors = Recorded().Where(x => x.Kind == AnalyticsKind.Error).Select(x => x.Name);
        Assert.Equal(new[] { "the sky fell" }, errors);
    }

    [Fact]
    public void Info_log_switch_decides_whether_events_are_echoed_to_the_app_log()
    {
        ProgressionAnalytics.Initialize();
        ProgressionAnalytics.SetEnabledInfoLog(false);
        ProgressionAnalytics.AddDesignEvent("quiet:one");
        ProgressionAnalytics.SetEnabledInfoLog(true);
        ProgressionAnalytics.AddDesignEvent("loud:one");
        // Only the echo to the app log depends on the switch; this test says nothing about what
        // goes into the file.
        Assert.DoesNotContain(_lines.Lines, l => l.Message.Contains("quiet:one"));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("loud:one"));
    }

    [Fact]
    public void Channel_follows_the_app_pause_and_quit_once_started_and_records_each_change_once()
    {
        ChannelAnalytics.OnPause();                     // not started: nothing
        // A pause dispatched before Start must not be recorded, nor be remembered as the current
        // state: the first pause after Start is still recorded as a change.
        Runtime.DispatchPause(true);
        ChannelAnalytics.Start(Key, "desktop");
        ChannelAnalytics.Start("another", "other");     // second start: nothing
        ChannelAnalytics.StartLevel("enter game test");
        // The app's own pause reaches the service without a direct call, so the OnPause that
        // follows is a repeat and adds no event. The resume pair below works the same way.
        Runtime.DispatchPause(true);
        ChannelAnalytics.OnPause();                     // the same pause told again
        Runtime.DispatchPause(false);
        ChannelAnalytics.OnResume();
        ChannelAnalytics.OnPause();
        // Quitting records the end of the process, even from the paused state; the explicit
        // OnKillProcess afterwards is a repeat.
        Runtime.Quit();
        ChannelAnalytics.OnKillProcess();
        ChannelAnalytics.OnResume();                    // after the end: nothing

        var e = Recorded();
        Assert.Equal(new[] { AnalyticsKind.Start, AnalyticsKind.LevelStart, AnalyticsKind.Pause, AnalyticsKind.Resume, AnalyticsKind.Pause, AnalyticsKind.ProcessEnd },
            e.Select(x => x.Kind));
        // Only the last four characters of the key are stored in the log, not the whole key.
        Assert.Equal((Key[^4..], "desktop"), (e[0].Field("appKeyTail"), e[0].Field("channel")));
        Assert.Equal("enter game test", e[1].Name);
        Assert.Equal(0, Warnings("channel analytics"));
    }

    [Theory]
    [InlineData("", "desktop", "not 24 hexadecimal")]
    [InlineData("5c8e2f4a9b7d1e3f6a0c4b2", "desktop", "not 24 hexadecimal")]   // 23 characters
    [InlineData("5c8e2f4a9b7d1e3f6a0c4b2g", "desktop", "not 24 hexadecimal")]  // not hexadecimal
    [InlineData(Key, "", "no distribution channel")]
    public void Channel_with_a_bad_key_or_no_channel_warns_and_still_records(string key, string channel, string warning)
    {
        ChannelAnalytics.Start(key, channel);
        Assert.Equal(1, Warnings(warning));
        // A bad key or an empty channel is reported but does not stop the service: the start event
        // is still there.
        Assert.Equal(AnalyticsKind.Start, Assert.Single(Recorded()).Kind);
    }

    /// <summary>
    /// Turns each callback into one string with its own prefix, so a test can compare which
    /// callback came, with what text and how often.
    /// </summary>
    private sealed class Listener : IAttributionDataListener
    {
        public readonly List<string> Calls = new();
        public void OnConversionDataSuccess(string conversionData) => Calls.Add("success " + conversionData);
        public void OnConversionDataFail(string error) => Calls.Add("fail " + error);
        public void OnAppOpenAttribution(string attributionData) => Calls.Add("open " + attributionData);
        public void OnAppOpenAttributionFailure(string error) => Calls.Add("open-fail " + error);
    }

    [Fact]
    public void Attribution_records_its_start_and_tells_the_listener_whether_this_is_the_first_launch()
    {
        var listener = new Listener();
        AttributionAnalytics.StartSdk();                // not initialised: warning, nothing
        Assert.Equal(1, Warnings("before it was initialised"));
        AttributionAnalytics.InitSdk("devkey", "app.id", listener);
        AttributionAnalytics.StartSdk();
        // The second start must neither record another event nor call the listener again; both are
        // checked with a single expected entry below.
        AttributionAnalytics.StartSdk();

        var start = Assert.Single(Recorded());
        Assert.Equal((AnalyticsKind.Start, "attribution", "app.id"), (start.Kind, start.Name, start.Field("appId")));
        Assert.Equal(new[] { "success {\"af_status\":\"Organic\",\"is_first_launch\":true}" }, listener.Calls);

        // Stands in for a second launch of the app: the runtime starts over, but the folder still
        // holds the log from the first run. The listener must now be told that this is not the
        // first launch.
        Runtime.Reset();
        Runtime.Boot(new Engine.Hosting.HeadlessPlatform());
        AnalyticsLog.Open(_dir);
        listener.Calls.Clear();
        AttributionAnalytics.InitSdk("devkey", "app.id", listener);
        AttributionAnalytics.StartSdk();
        Assert.Contains("\"is_first_launch\":false", Assert.Single(listener.Calls));
    }

    [Fact]
    public void Attribution_reports_a_failure_when_the_log_cannot_be_written()
    {
        // Uses a path beside _dir, so the file needs its own deletion in the finally block;
        // Dispose removes only _dir.
        var blocked = _dir + "-blocked";
        File.WriteAllText(blocked, "not a folder");
        try
        {
            // Replaces the shared log opened by the constructor with one that cannot write.
            AnalyticsLog.Open(blocked);
            var listener = new Listener();
            AttributionAnalytics.InitSdk("", "", listener);
            AttributionAnalytics.StartSdk();
            // The empty key and app id give a warning each but do not end the start early; the
            // listener still gets exactly one answer, a failure.
            Assert.StartsWith("fail the local event log is not writable", Assert.Single(listener.Calls));
            Assert.Equal(1, Warnings("no developer key"));
            Assert.Equal(1, Warnings("no app id"));
        }
        finally { File.Delete(blocked); }
    }
}
