/*
 * Runs SolverWorkers.Solve against /bin/sh scripts, so its handling of healthy, dying and
 * unbootable workers is tested without playing a level. Worker's script reads one job line,
 * announces its rows, answers each row number with a JSON report and prints its frame count when
 * its input ends.
 */
using App.Solver;

namespace Game.Tests.Solver;

/// <summary>The parent's side of --solve --jobs, against workers that are shell scripts speaking the workers' lines.</summary>
[Collection(OutsideEngine.Name)]
public sealed class SolverWorkersTests
{
    /// <summary>
    /// The scripts read the job and ignore it. The grid of -60, 0 and 60 at one hold matches the 3
    /// drags their reports claim.
    /// </summary>
    private static readonly SearchPlan Plan = new(-60, 60, 60, new[] { 20 }, 30, Refine: false);

    /// <summary>A worker of a five-row table that wins every row it plays with dx = 10 × row, and dies on row <paramref name="dies"/>.</summary>
    private static WorkerCommand Worker(int dies) => new("/bin/sh", ["-c", $$"""
        read job
        echo "rows 1 2 3 4 5"
        while read row; do
          if [ "$row" = {{dies}} ]; then echo "crashed on row $row" >&2; exit 7; fi
          echo "report {\"Row\":$row,\"GridTried\":3,\"GridWon\":1,\"Tried\":3,\"Dx\":$((row * 10)),\"Hold\":20,\"Kills\":[1],\"Error\":null}"
        done
        echo "frames 100"
        """, "worker"]);

    [Theory]
    [InlineData(2, "1 ok, 2 ok, 3 mid-row, 4 ok, 5 ok")]
    [InlineData(1, "1 ok, 2 ok, 3 mid-row, 4 not played, 5 not played")]
    public void A_worker_that_dies_is_reported_on_its_row_and_the_other_rows_are_played_or_reported(int processes, string expected)
    {
        var seen = new List<int>();
        // Row 3 kills its worker. With two processes the other one plays the remaining rows; with
        // one, nobody is left for rows 4 and 5.
        var reports = SolverWorkers.Solve([1, 2, 3, 4, 5], Plan, seed: 1, processes, Worker(dies: 3), r => seen.Add(r.Row), out long frames);

        Assert.Equal([1, 2, 3, 4, 5], reports.Select(r => r.Row));
        // Shortens the known errors to a word; an unknown one is kept whole, so a mismatch shows
        // it.
        Assert.Equal(expected, string.Join(", ", reports.Select(r =>
            $"{r.Row} {(r.Error == null ? "ok" : r.Error.StartsWith("its solver process stopped mid-row", StringComparison.Ordinal) ? "mid-row" : r.Error.StartsWith("not played", StringComparison.Ordinal) ? "not played" : r.Error)}")));
        // Sorted on both sides because rows may finish in any order, while each must be reported
        // exactly once.
        Assert.Equal(reports.Select(r => r.Row).Order(), seen.Order());
        var died = reports[2];
        Assert.False(died.Winnable);
        Assert.Contains("exit status 7: crashed on row 3", died.Error);
        Assert.Contains("   3  NO        error: its solver process stopped mid-row (exit status 7: crashed on row 3)", DragSearch.Table(reports));
        Assert.Equal(new Drag(10, 20), reports[0].Winning);
        // The script's Kills value of 1 reads back as Kill.Oven.
        Assert.Equal(new HashSet<Kill> { Kill.Oven }, reports[0].Kills);
        Assert.Equal(processes == 2 ? 100 : 0, frames); // only a worker that ends its input says how far it stepped
    }

    [Fact]
    public void A_row_the_table_does_not_have_is_refused_and_a_worker_that_cannot_boot_says_why()
    {
        // No row is 0, so this worker never dies and the refusal rests on the rows it announced.
        var unknown = Assert.Throws<ArgumentException>(() => SolverWorkers.Solve([2, 9], Plan, seed: 1, processes: 2, Worker(dies: 0), null, out _));
        Assert.Equal("the level table has no row 9 (rows 1..5)", unknown.Message);

        var broken = new WorkerCommand("/bin/sh", ["-c", "echo 'content: Level.csv is damaged' >&2; exit 1", "worker"]);
        // The script exits before announcing any rows, so its status and error text must end up in
        // the message.
        var e = Assert.Throws<InvalidOperationException>(() => SolverWorkers.Solve([], Plan, seed: 1, processes: 2, broken, null, out _));
        Assert.Equal("no solver process started (exit status 1: content: Level.csv is damaged)", e.Message);
    }
}
