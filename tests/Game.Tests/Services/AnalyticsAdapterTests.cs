/*
 * Follows events from StatisticManager.DOT and from the runtime's pause and quit through the
 * adapters into the analytics log. Each test prepares the settings file or the data folder first,
 * then creates the adapters through InstallLikeStartUp or by hand, sends events, and reads back
 * the log with Recorded and the log lines with Warnings. The failure cases hold one rule: bad
 * settings or an unwritable folder cost a warning, and the game goes on.
 */
using Assets.Scripts;
using Engine.Analytics;
using Engine.Core;

namespace Game.Tests.Services;

public sealed class AnalyticsAdapterTests : AnalyticsTestBase
{
    [Fact]
    public void Every_adapter_records_to_the_log_of_the_run_with_one_session_and_times()
    {
        WriteSettings(GoodSettings);
        var before = DateTime.UtcNow;
        var manager = InstallLikeStartUp();
        manager.DOT("level_start_1");
        manager.DOT("level_enter_2");
        Runtime.DispatchPause(true);
        Runtime.DispatchPause(false);
        // The result can be dropped because the constructor does the work. Created this late, the
        // adapter logs its start after the pause and resume.
        new AdapterSTAttribution(manager);
        Runtime.Quit();
        var after = DateTime.UtcNow;

        var e = Recorded();
        // The first three entries come from the install alone. Later assertions rely on positions
        // in this list: entry 1 is the channel start, which records just the last four characters
        // of its key, and entry 7 is the attribution start.
        Assert.Equal(new[]
        {
            (AnalyticsKind.Start, "progression"), (AnalyticsKind.Start, "channel"), (AnalyticsKind.LevelStart, "enter game test"),
            (AnalyticsKind.Design, "level:start:1"), (AnalyticsKind.Design, "level:enter:2"),
            (AnalyticsKind.Pause, "channel"), (AnalyticsKind.Resume, "channel"),
            (AnalyticsKind.Start, "attribution"), (AnalyticsKind.ProcessEnd, "channel"),
        }, e.Select(x => (x.Kind, x.Name)));
        Assert.Single(e.Select(x => x.Session).Distinct());
        // Sequence numbers begin at 1 and have no gaps, so these nine events carry 1 to 9 in the
        // order written.
        Assert.Equal(Enumerable.Range(1, e.Count).Select(i => (long)i), e.Select(x => x.Sequence));
        Assert.All(e, x => Assert.InRange(x.Time, before, after));
        // the keys come from the settings file, not from the code
        Assert.Equal(("4567", "test-channel"), (e[1].Field("appKeyTail"), e[1].Field("channel")));
        Assert.Equal("test.app", e[7].Field("appId"));
        Assert.Equal(0, Warnings("analytics"));
    }

    [Fact]
    public void The_attribution_adapter_parses_the_install_data_it_receives()
    {
        WriteSettings(GoodSettings);
        StatisticManager.Instance.Install();
        var attribution = new AdapterSTAttribution(StatisticManager.Instance);
        // Read straight after construction, so the install data must have been delivered by then.
        // Values are kept as text, which is why the flag below compares with "true".
        Assert.Equal("Organic", attribution.ConversionData!["af_status"]);
        Assert.Equal("true", attribution.ConversionData["is_first_launch"]);
        Assert.Contains(Lines.Lines, l => l.Message.Contains(nameof(AdapterSTAttribution.OnConversionDataSuccess)));
        attribution.OnAppOpenAttribution("not json"); // logged, not fatal
    }

    // settings file text (null: no file) → the warning that names the problem
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"channel\": { \"appKey\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("{ \"attribution\": { \"devKey\": \"d\", \"appId\": \"a\" } }", "no \"channel\" object")]
    [InlineData("{ \"channel\": { \"appKey\": 123, \"channelId\": \"c\" }, \"attribution\": { \"devKey\": \"d\", \"appId\": \"a\" } }", "\"channel.appKey\" must be text, not number")]
    [InlineData("{ \"channel\": { \"appKey\": \"0123456789abcdef01234567\" }, \"attribution\": { \"devKey\": \"d\", \"appId\": \"a\" } }", "no \"channel.channelId\"")]
    public void Missing_or_malformed_settings_are_reported_and_the_run_is_still_recorded(string? settings, string problem)
    {
        // With null only the file is missing; the base class has already created its folder.
        if (settings != null) WriteSettings(settings);
        var manager = InstallLikeStartUp();
        manager.DOT("ui_store_open");

        Assert.True(Warnings(problem) >= 1, $"no warning saying \"{problem}\"");
        Assert.Contains(Recorded(), e => e.Kind == AnalyticsKind.Start && e.Name == "channel");
        Assert.Contains(Recorded(), e => e.Name == "ui:store:open");
    }

    /// <summary>
    /// No settings are written here, so the file is missing. The warning must be held while logging
    /// is off, not lost, and must come out exactly once with the first event after logging returns.
    /// </summary>
    [Fact]
    public void A_settings_problem_found_while_start_up_has_the_log_off_is_reported_when_it_comes_back()
    {
        LDebug.Enable = false;          // as start-up does before installing the services
        var manager = InstallLikeStartUp();
        Assert.Equal(0, Warnings("is missing"));
        LDebug.Enable = true;           // the level director switches it on, then reports the first event
        manager.DOT("level_start_1");
        Assert.Equal(1, Warnings("is missing"));
    }

    [Fact]
    public void The_shipped_settings_hold_every_key_in_its_expected_form()
    {
        // Replaces the test's own content root with the content folder beside the test build. The
        // base class restores the earlier root on Dispose.
        Application.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = StatisticSettings.Load(StatisticSettings.DefaultPath);
        Assert.True(ChannelAnalytics.IsValidAppKey(settings.ChannelAppKey), settings.ChannelAppKey);
        Assert.All(new[] { settings.ChannelId, settings.AttributionDevKey, settings.AttributionAppId }, v => Assert.False(string.IsNullOrWhiteSpace(v)));
        Assert.Equal(0, Warnings("analytics settings"));
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_once_and_the_game_goes_on()
    {
        WriteSettings(GoodSettings);
        // A plain file takes the path where the folder should be, so creating the folder fails
        // whatever rights the test runs with.
        var blocked = Path.Combine(Root, "blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        AnalyticsLog.Open(blocked);

        var manager = InstallLikeStartUp();
        for (int i = 1; i <= 3; i++) manager.DOT("level_enter_" + i);
        Runtime.DispatchPause(true);
        new AdapterSTAttribution(manager);

        Assert.Equal(1, Warnings("analytics log disabled"));
        Assert.Contains(Lines.Lines, l => l.Message.Contains(nameof(AdapterSTAttribution.OnConversionDataFail)));
        // Install accounts for three events, the loop for three, the pause for one and the
        // attribution start for one, which makes eight. All of them share the single warning
        // above.
        Assert.True(AnalyticsLog.Shared.DroppedCount >= 8);
    }
}
