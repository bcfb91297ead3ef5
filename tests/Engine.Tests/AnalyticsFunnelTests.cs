/*
 * Feeds a mixed list of level steps to FunnelReport.Build and checks both the rows and the
 * formatted text table.
 */
using Engine.Analytics;

namespace Engine.Tests;

public sealed class AnalyticsFunnelTests
{
    [Fact]
    public void Rows_count_each_stage_per_level_in_natural_order_with_a_total()
    {
        var steps = new (string Level, FunnelStage Stage)[]
        {
            ("10", FunnelStage.Entered), ("2", FunnelStage.Entered), ("2", FunnelStage.Failed),
            ("2", FunnelStage.Entered), ("2", FunnelStage.Won), ("bonus", FunnelStage.Entered),
            ("20 bonus", FunnelStage.Won), ("21", FunnelStage.Entered), ("20", FunnelStage.Won),
        }.Select(s => new FunnelStep(s.Level, s.Stage));

        var report = FunnelReport.Build(steps);

        // Rows compare numbers by value, so 2 comes before 10, and "20 bonus" falls between 20 and
        // 21, with the purely textual name last. The counts are entered, won, failed; a win
        // without an entry still makes a row.
        Assert.Equal(new[]
        {
            new FunnelRow("2", 2, 1, 1), new FunnelRow("10", 1, 0, 0), new FunnelRow("20", 0, 1, 0),
            new FunnelRow("20 bonus", 0, 1, 0), new FunnelRow("21", 1, 0, 0), new FunnelRow("bonus", 1, 0, 0),
        }, report.Rows);
        var lines = report.Format().TrimEnd('\n').Split('\n');
        Assert.Equal(new[] { "Level", "Entered", "Won", "Failed" }, lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(new[] { "2", "2", "1", "1" }, lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(new[] { "Total", "5", "3", "1" }, lines[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Header, six level rows and the total make eight lines.
        Assert.Equal(8, lines.Length);
    }
}
