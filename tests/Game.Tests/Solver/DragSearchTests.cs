using App.Solver;

namespace Game.Tests.Solver;

/// <summary>The drag search against made-up levels whose winning drags are known.</summary>
public sealed class DragSearchTests
{
    private static readonly SearchPlan Plan = new(-100, 100, 50, new[] { 10, 40 }, 10, true);

    [Fact]
    public void Refinement_near_a_window_edge_finds_a_kill_the_grid_misses_and_keeps_the_share_on_the_grid()
    {
        var thrown = new List<Drag>();
        // wins from 20 to 80 at any hold; the oven only at the window's left edge
        var report = DragSearch.Search(7, Plan, d =>
        {
            thrown.Add(d);
            if (d.Dx < 20 || d.Dx > 80) return Outcome.Lost;
            return Outcome.WonBy(d.Dx == 20 ? Kill.Oven : Kill.Direct);
        });

        Assert.True(report.Winnable);
        Assert.Equal((5 * 2, 1 * 2), (report.GridTried, report.GridWon)); // only dx 50 of -100..100 on the grid
        Assert.Equal(0.2, report.WinShare, 6);
        Assert.Equal(new HashSet<Kill> { Kill.Direct, Kill.Oven }, report.Kills);
        Assert.Equal(thrown.Count, report.Tried);
        Assert.Equal(thrown.Count, thrown.Distinct().Count()); // no drag thrown twice
        // the widest run is 20..80 at either hold; its middle
        Assert.Equal(50, report.Winning!.Value.Dx);
    }

    [Fact]
    public void A_window_narrower_than_the_grid_is_found_by_the_fine_pass_and_an_impossible_level_is_not_winnable()
    {
        var narrow = DragSearch.Search(1, Plan, d => d.Dx is > -35 and < -25 ? Outcome.WonBy(Kill.TrashCan) : Outcome.Lost);
        Assert.Equal(0, narrow.GridWon);
        Assert.Equal(new Drag(-30, 40), narrow.Winning); // the fine pass runs at the middle hold
        Assert.Equal(new HashSet<Kill> { Kill.TrashCan }, narrow.Kills);

        var none = DragSearch.Search(2, Plan, _ => Outcome.Lost);
        Assert.False(none.Winnable);
        Assert.Empty(none.Kills);
        Assert.Equal(0, none.WinShare);
        Assert.Contains("   2  NO", DragSearch.Table(new[] { none }));
    }

    [Fact]
    public void A_check_stops_at_the_first_win_counting_outwards_from_a_straight_throw()
    {
        var thrown = new List<int>();
        var report = DragSearch.Search(3, Plan with { StopAtFirstWin = true }, d => { thrown.Add(d.Dx); return d.Dx == -50 ? Outcome.WonBy(Kill.Direct) : Outcome.Lost; });
        Assert.Equal(new[] { 0, -50 }, thrown);
        Assert.Equal(new Drag(-50, 10), report.Winning);

        thrown.Clear();
        Assert.False(DragSearch.Search(4, Plan with { StopAtFirstWin = true }, d => { thrown.Add(d.Dx); return Outcome.Lost; }).Winnable);
        Assert.Equal(10 + 16, thrown.Count); // both holds of the grid, then the fine pass at the middle hold without the grid's drags
    }

    [Theory]
    // won dx at hold 10 | won dx at hold 40 | expected
    [InlineData("-100,-50", "0,50,100", 50, 40)]     // the wider run wins over the first
    [InlineData("-100", "100", -100, 10)]            // equal widths, equally far from straight: the first found
    [InlineData("-50,0,50", "0,50,100", 0, 10)]      // equal widths: the middle nearer a straight throw
    public void The_winning_drag_is_the_middle_of_the_widest_winning_run(string won10, string won40, int dx, int hold)
    {
        var results = new Dictionary<Drag, Outcome>();
        foreach (int h in new[] { 10, 40 })
            for (int x = -100; x <= 100; x += 50) results[new Drag(x, h)] = Outcome.Lost;
        foreach (var (list, h) in new[] { (won10, 10), (won40, 40) })
            foreach (var x in list.Split(',')) results[new Drag(int.Parse(x), h)] = Outcome.WonBy(Kill.Direct);

        Assert.Equal(new Drag(dx, hold), DragSearch.MostForgiving(results));
    }

    [Fact]
    public void The_table_lists_kills_in_a_fixed_order_and_bad_plans_are_refused()
    {
        var report = new LevelReport { Row = 12, GridTried = 4, GridWon = 1, Tried = 9, Winning = new Drag(-60, 45), Kills = new HashSet<Kill> { Kill.TrashCan, Kill.Direct, Kill.PlugBoard } };
        var line = DragSearch.Table(new[] { report }).Split('\n')[1];
        Assert.Matches(@"^\s+12\s+yes\s+dx -60 hold 45\s+1/4\s+25 %\s+direct hit, plug board, trash can\s*$", line);

        Assert.Throws<ArgumentException>(() => DragSearch.Search(1, Plan with { MinDx = 10, MaxDx = 0 }, _ => Outcome.Lost));
        Assert.Throws<ArgumentException>(() => DragSearch.Search(1, Plan with { FineStep = 0 }, _ => Outcome.Lost));
        Assert.Throws<ArgumentException>(() => DragSearch.Search(1, Plan with { Holds = Array.Empty<int>() }, _ => Outcome.Lost));
    }
}
