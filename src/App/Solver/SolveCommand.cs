using System.Diagnostics;
using System.Globalization;
using Engine.Core;

namespace App.Solver;

/// <summary>The --solve command: searches every asked row and prints the table.</summary>
public static class SolveCommand
{
    /// <summary>Processes a search is spread over when --jobs is not given: one core is left to the rest of the machine.</summary>
    public static int DefaultJobs => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// 0 when every row is winnable, 1 otherwise, 2 for a row the table does not have. The child
    /// processes play <paramref name="contentRoot"/> when given (--content), as this process does.
    /// With <paramref name="hints"/> (a content folder) the winning drags go into its hint table.
    /// </summary>
    public static int Run(IReadOnlyList<int> rows, SearchPlan plan, int seed, int jobs, TextWriter output, string? contentRoot = null, string? hints = null)
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false; // the game's own chatter would bury the table
        try
        {
            var clock = Stopwatch.StartNew();
            List<LevelReport> reports;
            long frames;
            int processes = Processes(rows, jobs);
            try
            {
                Action<LevelReport> done = r => output.WriteLine($"row {r.Row}: {(r.Error != null ? "error" : r.Winnable ? "winnable" : "NOT winnable")} ({r.Tried} throws)");
                reports = processes == 1
                    ? Solve(rows, plan, seed, done, out frames)
                    : SolverWorkers.Solve(rows, plan, seed, processes, contentRoot == null ? WorkerCommand.ThisApp() : WorkerCommand.ThisApp().WithContent(contentRoot), done, out frames);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Throwline: --solve: {e.Message}");
                return 2;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"Throwline: --solve: {e.Message}");
                return 1;
            }
            output.WriteLine();
            output.Write(DragSearch.Table(reports));
            string where = processes == 1 ? "" : $", {processes} processes";
            output.WriteLine($"{reports.Sum(r => r.Tried)} throws, {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s (seed {seed}{where}; share = winning part of the even grid)");
            if (hints != null)
            {
                if (HintTable.Update(hints, Application.ContentRoot, reports) is { } refused)
                {
                    Console.Error.WriteLine($"Throwline: --write-hints: {refused}");
                    return 1;
                }
                output.WriteLine($"wrote {reports.Count} hint{(reports.Count == 1 ? "" : "s")} to {HintTable.CsvPath(hints)} and {HintTable.XlsxPath(hints)}");
            }
            return reports.All(r => r.Winnable) ? 0 : 1;
        }
        finally { Log.Enabled = logWas; }
    }

    /// <summary>How many processes play <paramref name="rows"/> (none = every row): <paramref name="jobs"/>, but no more than the rows given; 1 plays them in this process.</summary>
    public static int Processes(IReadOnlyList<int> rows, int jobs) => rows.Count == 0 ? Math.Max(1, jobs) : Math.Clamp(jobs, 1, rows.Count);

    /// <summary>Searches <paramref name="rows"/> (none = every row of the level table) in this process.</summary>
    public static List<LevelReport> Solve(IReadOnlyList<int> rows, SearchPlan plan, int seed, Action<LevelReport>? done, out long frames)
    {
        plan.Validate();
        using var runner = new LevelRunner(seed);
        var wanted = Wanted(rows, runner.Rows());
        var reports = new List<LevelReport>();
        foreach (int row in wanted)
        {
            var report = Search(runner, row, plan);
            reports.Add(report);
            done?.Invoke(report);
        }
        frames = runner.Frames;
        return reports;
    }

    /// <summary>The rows to play: <paramref name="rows"/>, or every row of <paramref name="table"/> when none are given.</summary>
    internal static IReadOnlyList<int> Wanted(IReadOnlyList<int> rows, IReadOnlyList<int> table)
    {
        foreach (int r in rows)
            if (!table.Contains(r)) throw new ArgumentException($"the level table has no row {r} (rows {table[0]}..{table[^1]})");
        return rows.Count == 0 ? table : rows;
    }

    /// <summary>Searches one row; a row that cannot be played is reported with its reason, so the other rows still run.</summary>
    internal static LevelReport Search(LevelRunner runner, int row, SearchPlan plan)
    {
        try { return DragSearch.Search(row, plan, d => runner.Throw(row, d)); }
        catch (InvalidOperationException e) { return new LevelReport { Row = row, Error = e.Message }; }
    }

    /// <summary>
    /// --solve --drag: one throw in each row, its outcome and the hash of the body poses it ended
    /// with. 0 when every throw won. With <paramref name="keepReplays"/> each throw's recording is
    /// kept there (the last 20).
    /// </summary>
    public static int RunDrag(IReadOnlyList<int> rows, Drag drag, int seed, TextWriter output, string? keepReplays = null)
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            using var runner = new LevelRunner(seed);
            IReadOnlyList<int> wanted;
            try { wanted = Wanted(rows, runner.Rows()); }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Throwline: --solve: {e.Message}");
                return 2;
            }
            bool allWon = true;
            foreach (int row in wanted)
            {
                string said;
                try
                {
                    var outcome = runner.Throw(row, drag);
                    allWon &= outcome.Won;
                    if (keepReplays != null && Assets.Scripts.Replay.ThrowRecorder.Last is { } record && record.Row == row)
                        Assets.Scripts.Replay.ThrowRecorder.Save(record, keepReplays);
                    said = string.Create(CultureInfo.InvariantCulture,
                        $"{(outcome.Won ? "won: " + DragSearch.Name(outcome.Kill) : "lost"),-16}  poses {runner.PoseHash()}");
                }
                catch (InvalidOperationException e)
                {
                    allWon = false;
                    said = "error: " + e.Message;
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row,4}  {drag,-18}  {said}"));
            }
            return allWon ? 0 : 1;
        }
        finally { Log.Enabled = logWas; }
    }
}
