/*
 * Judges the levels by playing drags against the real game and reading the results. Two tests go
 * through SolveCommand.Solve, whose reports carry a row number, a Winnable flag and a WinShare;
 * the third drives a LevelRunner directly and compares single throws. The seed is 1 throughout, so
 * a failing search can be run again from the same start.
 */
using App.Solver;

namespace Game.Tests.Solver;

/// <summary>Every shipped level row is played by the solver with the real game and must be winnable.</summary>
[Collection("engine")]
public sealed class SolverPlayTests
{
    [Fact]
    public void Every_shipped_level_row_has_a_winning_drag_on_a_coarse_search()
    {
        // No row numbers are passed, which asks for the full set; NotEmpty then stops an empty
        // result from passing as "none unwinnable".
        var reports = SolveCommand.Solve(Array.Empty<int>(), SearchPlan.Coarse, seed: 1, done: null, out _);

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
        // For c = 0 this gives rows 1-4 and 17-20, for c = 1 rows 21-24 and 37-40, for c = 2 rows
        // 41-44 and 57-60.
        var rows = Enumerable.Range(0, 3).SelectMany(c => Enumerable.Range(c * perChapter + 1, taken)
            .Concat(Enumerable.Range((c + 1) * perChapter - taken + 1, taken))).ToList();
        var share = SolveCommand.Solve(rows, plan, seed: 1, done: null, out _).ToDictionary(r => r.Row, r => r.WinShare);

        for (int c = 0; c < 3; c++)
        {
            double first = Enumerable.Range(c * perChapter + 1, taken).Average(r => share[r]);
            double last = Enumerable.Range((c + 1) * perChapter - taken + 1, taken).Average(r => share[r]);
            // The bound is strict: if the last levels win with 10% of drags, the first must exceed
            // 20%. A share of 0 at the end would pass here, so the next assert rules it out.
            Assert.True(first > 2 * last, $"chapter {c + 1}: the first levels win with {first:P0} of drags, the last with {last:P0}");
            Assert.True(last > 0, $"chapter {c + 1}: the last levels are not won on the grid");
        }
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
