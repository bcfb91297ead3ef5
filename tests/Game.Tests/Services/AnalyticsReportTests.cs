/*
 * Checks how recorded events become a funnel of entered, won and failed counts for each level. Two
 * tests pass hand-made events to StatisticReport.FunnelSteps through Steps, which renders each
 * result as text such as "19 Won". The other two call StatisticReport.Print on a folder, one
 * holding a log written by AnalyticsLog and one without a log. Design ids have the form the
 * progression adapter records, for example level:start:7.
 */
using Assets.Scripts;
using Engine.Analytics;

namespace Game.Tests.Services;

public sealed class AnalyticsReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-report-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder exists from the start, so the test without a log covers an existing but empty
    /// folder.
    /// </summary>
    public AnalyticsReportTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static readonly Guid S1 = Guid.Parse("11111111-1111-1111-1111-111111111111");
    private static readonly Guid S2 = Guid.Parse("22222222-2222-2222-2222-222222222222");

    /// <summary>
    /// Each event gets sequence number 1, so the expected steps follow the order of the arguments.
    /// </summary>
    private static AnalyticsEvent Design(Guid session, string id) =>
        new(1, DateTime.UtcNow, session, AnalyticsKind.Design, id, null, AnalyticsEvent.NoFields);

    private static string[] Steps(params AnalyticsEvent[] events) =>
        StatisticReport.FunnelSteps(events).Select(s => $"{s.Level} {s.Stage}").ToArray();

    [Fact]
    public void Level_events_map_to_entered_won_and_failed_and_bonus_levels_get_their_own_row()
    {
        // Entering the bonus level after 20 sends the following fail:20 and succ:20 to the "20
        // bonus" row, until enter:21 ends it. The store, speckill and level:bonus events give no
        // step, nor do ids without a level number. S2 does not inherit level 21 from S1, so its
        // bonus entry has no number.
        var steps = Steps(
            Design(S1, "level:start:19"),            // the level opened at launch
            Design(S1, "level:fail:19"),
            Design(S1, "ui:store:open"),
            Design(S1, "level:speckill:19"),
            Design(S1, "level:succ:19"),
            Design(S1, "level:enter:20"),
            Design(S1, "level:succ:20"),
            Design(S1, "level:enter:bonus"),         // the bonus level after 20
            Design(S1, "level:fail:20"),
            Design(S1, "level:succ:20"),
            Design(S1, "level:enter:21"),            // leaving the bonus level with no key
            Design(S1, "level:bonus:21:3"),
            Design(S1, "level:succ:21"),
            Design(S2, "level:enter:bonus"),         // a session that begins in bonus mode knows no level
            Design(S2, "level:enter:x"),
            Design(S2, "level:succ"));

        Assert.Equal(new[]
        {
            "19 Entered", "19 Failed", "19 Won", "20 Entered", "20 Won", "20 bonus Entered", "20 bonus Failed",
            "20 bonus Won", "21 Entered", "21 Won", "bonus Entered",
        }, steps);
    }

    [Fact]
    public void Progression_events_of_a_level_count_by_their_status()
    {
        // Builds a progression event whose part1 is the level. Start, complete and fail become
        // Entered, Won and Failed; a part1 that is no number, such as "setting" or "x", yields
        // nothing.
        AnalyticsEvent P(string status, string part1, string? part3) => new(1, DateTime.UtcNow, S1, AnalyticsKind.Progression, part1, 5,
            part3 == null
                ? new Dictionary<string, string> { ["status"] = status, ["part1"] = part1 }
                : new Dictionary<string, string> { ["status"] = status, ["part1"] = part1, ["part3"] = part3 });
        Assert.Equal(new[] { "7 Entered", "7 Won", "7 Failed" },
            Steps(P("start", "7", "progress"), P("complete", "7", "progress"), P("fail", "7", "progress"), P("fail", "setting", "fail"), P("start", "x", null)));
    }

    [Fact]
    public void The_report_prints_the_funnel_of_a_crafted_log_sorted_by_level_and_skips_a_torn_line()
    {
        // Each AnalyticsLog instance counts as one session, so two are opened in turn on the same
        // file, the first disposed before the second starts. The higher levels are written first
        // to prove the sorting, and by number: as text, 10 would come before 2.
        var log = new AnalyticsLog(_dir);
        foreach (var id in new[] { "level:start:10", "level:fail:10", "level:enter:10", "level:succ:10", "level:enter:11" })
            log.Append(AnalyticsKind.Design, id);
        log.Dispose();
        log = new AnalyticsLog(_dir);
        foreach (var id in new[] { "level:start:2", "level:succ:2" }) log.Append(AnalyticsKind.Design, id);
        log.Dispose();
        // Ends in the middle of a field, as a write cut short would. It must be counted as skipped
        // and not spoil the seven whole events.
        File.AppendAllText(Path.Combine(_dir, AnalyticsLog.FileName), "{\"seq\":3,\"ti");

        var output = new StringWriter();
        Assert.Equal(0, StatisticReport.Print(_dir, output));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("2 sessions, 7 events, 1 unreadable line skipped", lines[1]);
        // Splits on runs of spaces, so the column widths may change without breaking the test.
        string[] Cells(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Level", "Entered", "Won", "Failed" }, Cells(lines[2]));
        Assert.Equal(new[] { "2", "1", "1", "0" }, Cells(lines[3]));
        // Level 10 has one start and one enter, and both count as entered, hence 2. The total of 4
        // is 1 + 2 + 1.
        Assert.Equal(new[] { "10", "2", "1", "1" }, Cells(lines[4]));
        Assert.Equal(new[] { "11", "1", "0", "0" }, Cells(lines[5]));
        Assert.Equal(new[] { "Total", "4", "2", "1" }, Cells(lines[6]));
    }

    [Fact]
    public void Without_a_log_the_report_says_so_and_succeeds()
    {
        var output = new StringWriter();
        Assert.Equal(0, StatisticReport.Print(_dir, output));
        Assert.StartsWith("No analytics log at", output.ToString());
        // Reporting only reads: it must not create an empty log as a side effect.
        Assert.False(File.Exists(Path.Combine(_dir, AnalyticsLog.FileName)));
    }
}
