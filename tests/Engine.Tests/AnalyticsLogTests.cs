/*
 * Checks the analytics event file by writing it with AnalyticsLog and reading it back with
 * AnalyticsLogReader. Every test has its own path under the temp folder, and a memory sink
 * collects app-log lines so that warnings can be counted. The tests cover the round trip, damaged
 * lines, paths or devices that cannot be written, and the shared instance. The common rule is that
 * a bad line or a failed write costs only the events concerned, never the run.
 */
using Engine.Analytics;
using Engine.Core;

namespace Engine.Tests;

public sealed class AnalyticsLogTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random suffix keeps
    /// their files apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _lines = new();

    public AnalyticsLogTests() => Log.AddSink(_lines);

    public override void Dispose()
    {
        Log.RemoveSink(_lines);
        base.Dispose();
        // Some tests leave no folder at this path; the resulting DirectoryNotFoundException is an
        // IOException and is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string LogPath => Path.Combine(_dir, AnalyticsLog.FileName);
    private int Warnings(string fragment) => _lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(fragment));

    [Fact]
    public void Events_round_trip_with_session_sequence_and_utc_time_and_each_opening_is_a_new_session()
    {
        // These two readings bracket the appends, so the recorded times can be checked without
        // knowing them exactly.
        var before = DateTime.UtcNow;
        var first = new AnalyticsLog(_dir);
        Assert.True(first.IsNewFile);
        first.Append(AnalyticsKind.Design, "level:start:7");
        first.Append(AnalyticsKind.Progression, "x:win:progress", 5, new Dictionary<string, string> { ["status"] = "complete", ["part1"] = "x" });
        first.Append(AnalyticsKind.Pause, "channel", 0.25);
        first.Dispose();
        var second = new AnalyticsLog(_dir);
        Assert.False(second.IsNewFile);
        second.Append(AnalyticsKind.ProcessEnd, "channel");
        second.Dispose();
        var after = DateTime.UtcNow;

        var read = AnalyticsLogReader.Read(LogPath);
        Assert.Equal(0, read.SkippedLines);
        // The sequence restarts at 1 for the second opening, so an event is identified by session
        // and sequence together, not by sequence alone.
        Assert.Equal(new long[] { 1, 2, 3, 1 }, read.Events.Select(e => e.Sequence));
        Assert.Equal(new[] { first.SessionId, first.SessionId, first.SessionId, second.SessionId }, read.Events.Select(e => e.Session));
        Assert.NotEqual(first.SessionId, second.SessionId);
        Assert.All(read.Events, e => Assert.InRange(e.Time, before, after));
        Assert.All(read.Events, e => Assert.Equal(DateTimeKind.Utc, e.Time.Kind));

        var progression = read.Events[1];
        Assert.Equal((AnalyticsKind.Progression, "x:win:progress", (double?)5), (progression.Kind, progression.Name, progression.Value));
        Assert.Equal("complete", progression.Field("status"));
        Assert.Equal("x", progression.Field("part1"));
        Assert.Equal(0.25, read.Events[2].Value);
        Assert.Null(read.Events[0].Value);
        Assert.Empty(read.Events[0].Fields);
        Assert.Equal(AnalyticsKind.ProcessEnd, read.Events[3].Kind);
    }

    // Each line alone is not a complete entry and is skipped, never fatal.
    [Theory]
    [InlineData("{\"seq\":1,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"sess")]             // torn by a kill
    [InlineData("garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{}")]
    [InlineData("{\"seq\":0,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\",\"name\":\"a\"}")]
    [InlineData("{\"seq\":\"1\",\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\",\"name\":\"a\"}")]
    [InlineData("{\"seq\":1,\"time\":\"yesterday\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\",\"name\":\"a\"}")]
    [InlineData("{\"seq\":1,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"not-a-guid\",\"kind\":\"design\",\"name\":\"a\"}")]
    [InlineData("{\"seq\":1,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"shout\",\"name\":\"a\"}")]
    [InlineData("{\"seq\":1,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\"}")]
    [InlineData("{\"seq\":1,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\",\"name\":\"a\",\"value\":\"5\"}")]
    [InlineData("{\"seq\":1,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\",\"name\":\"a\",\"fields\":{\"n\":5}}")]
    public void A_line_that_is_not_a_complete_entry_is_skipped(string line)
    {
        // The bad line stands between two good ones, which shows that reading goes on after it.
        // The blank line is not counted as skipped, and the two good lines are identical yet both
        // kept, so the reader does not remove duplicates.
        const string good = "{\"seq\":2,\"time\":\"2025-01-02T03:04:05.0000000Z\",\"session\":\"6f1c1f0e-8a57-4c55-9d7b-2a4f8f0e9a11\",\"kind\":\"design\",\"name\":\"level:enter:2\"}";
        var read = AnalyticsLogReader.Parse(new[] { good, line, "", good });
        Assert.Equal(1, read.SkippedLines);
        Assert.Equal(2, read.Events.Count);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_and_the_next_run_does_not_glue_its_first_line_to_it()
    {
        var log = new AnalyticsLog(_dir);
        log.Append(AnalyticsKind.Design, "level:enter:1");
        log.Dispose();
        // The fragment has no line break at its end, just as a process killed in the middle of a
        // write would leave it.
        File.AppendAllText(LogPath, "{\"seq\":2,\"time\":\"2025-01-02T03:");   // killed mid-write

        Assert.Equal((1, 1), (AnalyticsLogReader.Read(LogPath).Events.Count, AnalyticsLogReader.Read(LogPath).SkippedLines));

        var next = new AnalyticsLog(_dir);
        next.Append(AnalyticsKind.Design, "level:enter:2");
        next.Dispose();
        var read = AnalyticsLogReader.Read(LogPath);
        // The second event survives only if the new run starts on a fresh line; glued to the
        // fragment, both would form one unreadable line. The skipped count stays at 1, for the
        // fragment alone.
        Assert.Equal(new[] { "level:enter:1", "level:enter:2" }, read.Events.Select(e => e.Name));
        Assert.Equal(1, read.SkippedLines);
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_once_and_appending_goes_on()
    {
        // An ordinary file at the folder's path makes it impossible to create the log inside it.
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            var log = new AnalyticsLog(_dir);
            Assert.False(log.IsWritable);
            Assert.NotNull(log.LastError);
            log.Append(AnalyticsKind.Design, "a");
            var e = log.Append(AnalyticsKind.Design, "b");
            // Sequence numbers keep rising for dropped events, and both drops are counted, while
            // the warning appears only once.
            Assert.Equal(2, e.Sequence);
            Assert.Equal(2, log.DroppedCount);
            Assert.Equal(1, Warnings("analytics log disabled"));
        }
        finally { File.Delete(_dir); }
    }

    [Fact]
    public void A_write_that_fails_mid_run_is_reported_once_and_later_events_are_dropped()
    {
        // On systems without this device the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return; // needs a device whose writes fail
        Directory.CreateDirectory(_dir);
        // The link lets the log open normally; the failure comes only when data is written, unlike
        // the blocked folder in the test above.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        var log = new AnalyticsLog(_dir);
        log.Append(AnalyticsKind.Design, "a");
        log.Append(AnalyticsKind.Design, "b");
        Assert.False(log.IsWritable);
        // The event whose write failed counts as dropped, as does the one appended after it.
        Assert.Equal(2, log.DroppedCount);
        Assert.Equal(1, Warnings("writing"));
    }

    [Fact]
    public void A_failure_while_the_app_log_is_off_is_reported_once_it_is_back_on()
    {
        File.WriteAllText(_dir, "not a folder");
        try
        {
            // With the app log off, the warning cannot be shown, so it is held: HeldCount is 1
            // until logging is back on. By the time two more events are appended it has been
            // written once and nothing is held.
            Log.Enabled = false;
            var log = new AnalyticsLog(_dir);
            log.Append(AnalyticsKind.Design, "a");
            Assert.Equal(1, AnalyticsNotices.HeldCount);
            Log.Enabled = true;
            log.Append(AnalyticsKind.Design, "b");
            log.Append(AnalyticsKind.Design, "c");
            Assert.Equal(1, Warnings("analytics log disabled"));
            Assert.Equal(0, AnalyticsNotices.HeldCount);
        }
        finally { File.Delete(_dir); }
    }

    [Fact]
    public void The_shared_log_opens_where_it_is_told_and_closes_on_reset()
    {
        var shared = AnalyticsLog.Open(_dir);
        Assert.Same(shared, AnalyticsLog.Shared);
        // A reset closes the shared log, so opening the same folder after a new boot must give a
        // different instance, and the old one must refuse writes.
        Runtime.Reset();
        Runtime.Boot(new Engine.Hosting.HeadlessPlatform());
        AnalyticsLog.Open(_dir);
        Assert.NotSame(shared, AnalyticsLog.Shared);
        Assert.False(shared.IsWritable);
    }
}
