/*
 * Runs the built game as child processes to check that recorded throws replay to the same end.
 * Both tests go the same way: one run writes recordings under a data folder, ThrowRecorder.Files
 * lists them, and a new process replays each file with its own data folder. A replay counts as
 * good only if its exit status is 0 and its output says "(as recorded)".
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Assets.Scripts.Replay;
using Game.Tests.CommandLine;

namespace Game.Tests.Replay;

/// <summary>
/// Every level row thrown once by the built game, recorded, and replayed from its file in a fresh
/// process: the replay ends as the throw did, to the bit of every body's pose.
/// </summary>
[Collection(OutsideEngine.Name)]
public sealed class ReplayRoundTripTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test instance its own root, so recordings left by another run can't
    /// be counted here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "roundtrip-" + Guid.NewGuid().ToString("N"));
    // A straight throw held 20 frames: it wins the rows whose boss stands in the lane and loses the bends.
    private const string Drag = "0,20";
    /// <summary>
    /// Chunks of 6 make 11 processes for the 64 rows: ten full ones and a last one with rows 61 to
    /// 64.
    /// </summary>
    private const int Rows = 64, RowsPerProcess = 6;

    public void Dispose()
    {
        // The folder may not exist if a test failed before a process created it; that must not
        // hide the real failure.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public async Task Every_row_thrown_recorded_and_replayed_ends_the_same()
    {
        // Half the processors, kept between 2 and 8: 2 on a 2-core machine, 6 on 12 cores, 8 on
        // 32.
        var processes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var thrown = new ConcurrentDictionary<int, string>();
        var chunks = Enumerable.Range(1, Rows).Chunk(RowsPerProcess).ToList();
        await Parallel.ForEachAsync(chunks, new ParallelOptions { MaxDegreeOfParallelism = processes }, (rows, _) =>
        {
            var data = Path.Combine(_dir, "rows-" + rows[0]);
            var r = AppProcess.Run(["--solve", .. rows.Select(x => x.ToString()), "--drag", Drag, "--data-dir", data]);
            // Both statuses pass here because the outcome of each row is read from its own output
            // line below.
            Assert.True(r.Status is 0 or 1, r.ToString());
            foreach (var line in r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var m = Regex.Match(line, @"^\s*(\d+)\s+dx.*?\s(won: [a-z ]+?|lost)\s+poses");
                Assert.True(m.Success, $"not a throw's line: {line}");
                // Reworded to match ThrowRecord.Describe, which the second half compares with:
                // [5..] cuts "won: ", so "won: abc" becomes "won (abc)".
                thrown[int.Parse(m.Groups[1].Value)] = m.Groups[2].Value == "lost" ? "lost" : "won (" + m.Groups[2].Value[5..] + ")";
            }
            return ValueTask.CompletedTask;
        });
        // Keyed by row, so a row that printed nothing leaves the count short of 64.
        Assert.Equal(Rows, thrown.Count);
        Assert.Contains(thrown.Values, o => o == "lost");
        Assert.Contains(thrown.Values, o => o.StartsWith("won", StringComparison.Ordinal));

        var files = Directory.GetDirectories(_dir).SelectMany(d => ThrowRecorder.Files(Path.Combine(d, ThrowRecorder.FolderName))).ToList();
        Assert.Equal(Rows, files.Count);
        // Failures are collected rather than asserted inside the loop, so one run names every row
        // that diverged.
        var replayed = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = processes }, (file, _) =>
        {
            var record = ThrowRecord.Read(file);
            Assert.Equal(thrown[record.Row], ThrowRecord.Describe(record.Outcome));
            var r = AppProcess.Run(["--replay", file, "--headless", "--data-dir", Path.Combine(_dir, "replay-" + record.Row)]);
            if (r.Status != 0 || !r.Out.Contains("(as recorded)", StringComparison.Ordinal))
                replayed.Add($"row {record.Row}: {r.Out.Trim()} {r.Err.Trim()}");
            return ValueTask.CompletedTask;
        });
        Assert.True(replayed.IsEmpty, "replays that did not end as recorded:\n" + string.Join("\n", replayed.Order()));
    }

    // The bot's first eight levels (seed 1): level 8's throws come after 23 others, wins and losses,
    // and each replays from a fresh start to the recorded poses, not only the recorded outcome.
    [Fact]
    public async Task A_late_throw_of_a_session_replays_the_same_from_a_fresh_start()
    {
        var data = Path.Combine(_dir, "session");
        var played = AppProcess.Run(["--autoplay", "8", "--headless", "--seed", "1", "--data-dir", data]);
        Assert.True(played.Status == 0, played.ToString());
        var records = ThrowRecorder.Files(Path.Combine(data, ThrowRecorder.FolderName)).Select(f => (File: f, Record: ThrowRecord.Read(f))).ToList();
        var late = records.Where(r => r.Record.Level == 8).ToList();
        // Without this check an empty list of late throws would let the loop below pass having
        // replayed nothing.
        Assert.True(late.Count > 0 && records.Any(r => r.Record.Level < 8), $"no level 8 throw after other levels among {records.Count} recordings");
        var replayed = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(late, (r, _) =>
        {
            // Named after the recording, not its level, because several throws of level 8 can run
            // side by side.
            var run = AppProcess.Run(["--replay", r.File, "--headless", "--data-dir", Path.Combine(_dir, "replay-" + Path.GetFileNameWithoutExtension(r.File))]);
            if (run.Status != 0 || !run.Out.Contains("(as recorded)", StringComparison.Ordinal))
                replayed.Add($"{Path.GetFileName(r.File)}: {run.Out.Trim()} {run.Err.Trim()}");
            return ValueTask.CompletedTask;
        });
        Assert.True(replayed.IsEmpty, "late throws that did not replay as recorded:\n" + string.Join("\n", replayed.Order()));
    }
}
