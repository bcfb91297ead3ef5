using System.Diagnostics;
using Engine.Core;

namespace App.Solver;

/// <summary>The --solve command: searches every asked row and prints the table.</summary>
public static class SolveCommand
{
    /// <summary>0 when every row is winnable, 1 otherwise.</summary>
    public static int Run(IReadOnlyList<int> rows, SearchPlan plan, int seed, TextWriter output)
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false; // the game's own chatter would bury the table
        try
        {
            var clock = Stopwatch.StartNew();
            List<LevelReport> reports;
            long frames;
            try
            {
                reports = Solve(rows, plan, seed, r => output.WriteLine($"row {r.Row}: {(r.Error != null ? "error" : r.Winnable ? "winnable" : "NOT winnable")} ({r.Tried} throws)"), out frames);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Throwline: --solve: {e.Message}");
                return 2;
            }
            output.WriteLine();
            output.Write(DragSearch.Table(reports));
            output.WriteLine($"{reports.Sum(r => r.Tried)} throws, {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s (seed {seed}; share = winning part of the even grid)");
            return reports.All(r => r.Winnable) ? 0 : 1;
        }
        finally { Log.Enabled = logWas; }
    }

    /// <summary>Searches <paramref name="rows"/> (none = every row of the level table).</summary>
    public static List<LevelReport> Solve(IReadOnlyList<int> rows, SearchPlan plan, int seed, Action<LevelReport>? done, out long frames)
    {
        plan.Validate();
        using var runner = new LevelRunner(seed);
        var table = runner.Rows();
        var wanted = rows.Count == 0 ? table : rows;
        foreach (int r in wanted)
            if (!table.Contains(r)) throw new ArgumentException($"the level table has no row {r} (rows {table[0]}..{table[^1]})");
        var reports = new List<LevelReport>();
        foreach (int row in wanted)
        {
            LevelReport report;
            // A row that cannot be played is reported with its reason; the other rows still run.
            try { report = DragSearch.Search(row, plan, d => runner.Throw(row, d)); }
            catch (InvalidOperationException e) { report = new LevelReport { Row = row, Error = e.Message }; }
            reports.Add(report);
            done?.Invoke(report);
        }
        frames = runner.Frames;
        return reports;
    }
}
