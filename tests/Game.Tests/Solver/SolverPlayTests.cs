using App.Solver;

namespace Game.Tests.Solver;

/// <summary>Every shipped level row is played by the solver with the real game and must be winnable.</summary>
[Collection("engine")]
public sealed class SolverPlayTests
{
    [Fact]
    public void Every_shipped_level_row_has_a_winning_drag_on_a_coarse_search()
    {
        var reports = SolveCommand.Solve(Array.Empty<int>(), SearchPlan.Coarse, seed: 1, done: null, out _);

        Assert.NotEmpty(reports);
        var unwinnable = reports.Where(r => !r.Winnable).Select(r => r.Row).ToList();
        Assert.True(unwinnable.Count == 0, $"no winning drag found for rows {string.Join(", ", unwinnable)}\n{DragSearch.Table(reports)}");
    }

    [Fact]
    public void A_drag_repeats_its_outcome_and_a_wide_drag_loses()
    {
        using var runner = new LevelRunner(seed: 1);
        var straight = runner.Throw(1, new Drag(0, 60));
        Assert.Equal(Outcome.WonBy(Kill.Direct), straight);
        Assert.Equal(straight, runner.Throw(1, new Drag(0, 60)));
        Assert.False(runner.Throw(1, new Drag(300, 60)).Won);
    }
}
