using App.Solver;
using Game.Tests.CommandLine;

namespace Game.Tests.Solver;

/// <summary>The solver's own runner in this process: a throw's outcome repeats, and child processes report the same table.</summary>
[Collection("engine")]
public sealed class SolverPlayTests
{
    [Fact]
    public void A_drag_repeats_its_outcome_and_a_wide_drag_loses()
    {
        using var runner = new LevelRunner(seed: 1);
        var straight = runner.Throw(1, new Drag(0, 60));
        Assert.Equal(Outcome.WonBy(Kill.Direct), straight);
        Assert.Equal(straight, runner.Throw(1, new Drag(0, 60)));
        Assert.False(runner.Throw(1, new Drag(300, 60)).Won);
    }

    [Fact]
    public async Task Child_processes_report_the_same_table_as_this_process_in_the_order_of_the_rows()
    {
        // An oven level and one that a bend wins: kills, winning drags and shares all have to agree.
        var rows = new[] { 8, 3 };
        var plan = new SearchPlan(-120, 120, 120, new[] { 20, 80 }, 60, Refine: true);
        // The workers play while this process does: they share nothing with it.
        var playing = Task.Run(() => SolverWorkers.Solve(rows, plan, seed: 1, processes: 2, SolverProcesses.Game, done: null, out _));
        var here = SolveCommand.Solve(rows, plan, seed: 1, done: null, out _);
        var there = await playing;

        Assert.Equal(DragSearch.Table(here), DragSearch.Table(there));
        Assert.Equal(rows, there.Select(r => r.Row));
        Assert.Contains(there, r => r.Kills.Contains(Kill.Oven));
    }
}

/// <summary>Every shipped level row played by the solver in child processes of the built game.</summary>
[Collection(OutsideEngine.Name)]
public sealed class SolverProcessPlayTests
{
    [Fact]
    public void Every_shipped_level_row_has_a_winning_drag_on_a_coarse_search()
    {
        var reports = SolverProcesses.Solve(Array.Empty<int>(), SearchPlan.Coarse);

        Assert.NotEmpty(reports);
        var unwinnable = reports.Where(r => !r.Winnable).Select(r => r.Row).ToList();
        Assert.True(unwinnable.Count == 0, $"no winning drag found for rows {string.Join(", ", unwinnable)}\n{DragSearch.Table(reports)}");
    }

    [Fact]
    public void Each_chapter_starts_forgiving_and_ends_asking_for_a_true_aim()
    {
        // The even grid at one hold: the share of drags that win, for a chapter's first and last four levels.
        var plan = new SearchPlan(-300, 300, 30, new[] { 20 }, 30, Refine: false);
        const int perChapter = 20, taken = 4;
        var rows = Enumerable.Range(0, 3).SelectMany(c => Enumerable.Range(c * perChapter + 1, taken)
            .Concat(Enumerable.Range((c + 1) * perChapter - taken + 1, taken))).ToList();
        var share = SolverProcesses.Solve(rows, plan).ToDictionary(r => r.Row, r => r.WinShare);

        for (int c = 0; c < 3; c++)
        {
            double first = Enumerable.Range(c * perChapter + 1, taken).Average(r => share[r]);
            double last = Enumerable.Range((c + 1) * perChapter - taken + 1, taken).Average(r => share[r]);
            Assert.True(first > 2 * last, $"chapter {c + 1}: the first levels win with {first:P0} of drags, the last with {last:P0}");
            Assert.True(last > 0, $"chapter {c + 1}: the last levels are not won on the grid");
        }
    }

    [Fact]
    public void A_row_the_table_does_not_have_ends_the_command_with_status_2_before_any_row_is_played()
    {
        var r = AppProcess.Run(["--solve", "1", "99", "--jobs", "2"]);
        Assert.True(r.Status == 2, r.ToString());
        Assert.Contains("the level table has no row 99 (rows 1..64)", r.Err);
        Assert.DoesNotContain("row 1:", r.Out);
    }
}

/// <summary>The built game as the solver's worker processes.</summary>
internal static class SolverProcesses
{
    public static WorkerCommand Game { get; } = new(
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
        [Path.Combine(AppProcess.BuildFolder, "Throwline.dll")]);

    /// <summary>Solves <paramref name="rows"/> on seed 1 over as many workers as --solve would start.</summary>
    public static List<LevelReport> Solve(IReadOnlyList<int> rows, SearchPlan plan) =>
        SolverWorkers.Solve(rows, plan, seed: 1, SolveCommand.Processes(rows, SolveCommand.DefaultJobs), Game, done: null, out _);
}
