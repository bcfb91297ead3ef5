using System.Globalization;
using System.Text;

namespace App.Solver;

/// <summary>One scripted throw: sideways drag in screen pixels and how many frames the finger stays down after the move.</summary>
public readonly record struct Drag(int Dx, int Hold)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"dx {Dx:+0;-0;0} hold {Hold}");
}

/// <summary>What finished the boss.</summary>
public enum Kill { Direct, Oven, PlugBoard, TrashCan }

/// <summary>The outcome of one throw: a win names its kill.</summary>
public readonly record struct Outcome(bool Won, Kill Kill = Kill.Direct)
{
    public static readonly Outcome Lost = new(false);
    public static Outcome WonBy(Kill kill) => new(true, kill);
}

/// <summary>Which drags to try: a coarse grid over the sideways range at each hold, then finer steps around winners.</summary>
public sealed record SearchPlan(int MinDx, int MaxDx, int CoarseStep, IReadOnlyList<int> Holds, int FineStep, bool Refine, bool StopAtFirstWin = false)
{
    public static readonly SearchPlan Full = new(-300, 300, 30, new[] { 20, 45, 80 }, 6, true);
    /// <summary>A quick check of winnability: the grid from a straight throw outwards, stopping at the first win.</summary>
    public static readonly SearchPlan Coarse = new(-300, 300, 50, new[] { 60 }, 10, false, StopAtFirstWin: true);

    public void Validate()
    {
        if (MinDx > MaxDx) throw new ArgumentException($"the drag range {MinDx}..{MaxDx} is empty");
        if (CoarseStep <= 0 || FineStep <= 0) throw new ArgumentException("drag steps must be positive");
        if (Holds.Count == 0 || Holds.Any(h => h < 0)) throw new ArgumentException("at least one hold, none negative");
    }

    internal IEnumerable<int> CoarseDx()
    {
        for (int dx = MinDx; dx <= MaxDx; dx += CoarseStep) yield return dx;
    }
}

/// <summary>What the search found for one level row.</summary>
public sealed class LevelReport
{
    public required int Row { get; init; }
    /// <summary>Drags of the uniform coarse grid, and how many of them won: the difficulty figure.</summary>
    public int GridTried { get; init; }
    public int GridWon { get; init; }
    /// <summary>All throws made, refinement included.</summary>
    public int Tried { get; init; }
    public Drag? Winning { get; init; }
    public IReadOnlySet<Kill> Kills { get; init; } = new HashSet<Kill>();
    /// <summary>Why the row could not be played to the end, or null.</summary>
    public string? Error { get; init; }

    public bool Winnable => Winning != null;
    /// <summary>Share of the evenly spread drags that win (0 = none, 1 = any throw); partial when the plan stops at the first win.</summary>
    public double WinShare => GridTried == 0 ? 0 : GridWon / (double)GridTried;
}

/// <summary>The search over the drag space; the throw itself is supplied, so this part knows nothing of the game.</summary>
public static class DragSearch
{
    public static LevelReport Search(int row, SearchPlan plan, Func<Drag, Outcome> throwOnce)
    {
        plan.Validate();
        var results = new Dictionary<Drag, Outcome>();
        Outcome Try(Drag d)
        {
            if (!results.TryGetValue(d, out var o)) results[d] = o = throwOnce(d);
            return o;
        }

        // A check that stops at the first win starts where most levels are won, near a straight throw.
        var order = plan.StopAtFirstWin ? plan.CoarseDx().OrderBy(Math.Abs).ThenBy(dx => dx) : plan.CoarseDx();
        foreach (int hold in plan.Holds)
            foreach (int dx in order)
                if (Try(new Drag(dx, hold)).Won && plan.StopAtFirstWin) goto Gridded;
        Gridded:
        var grid = results.ToList();
        int gridWon = grid.Count(r => r.Value.Won);

        if (gridWon == 0)
        {
            // Nothing on the grid: the winning window may be narrower than a coarse step.
            int middle = plan.Holds[plan.Holds.Count / 2];
            for (int dx = plan.MinDx; dx <= plan.MaxDx; dx += plan.FineStep) Try(new Drag(dx, middle));
        }
        else if (plan.Refine && !plan.StopAtFirstWin)
        {
            // Finer steps between a coarse winner and a losing neighbour find the edge of its window,
            // where kills that only a narrow line reaches live.
            foreach (var (d, _) in grid.Where(r => r.Value.Won).ToList())
                foreach (int side in new[] { -1, 1 })
                {
                    var next = d with { Dx = d.Dx + side * plan.CoarseStep };
                    if (results.TryGetValue(next, out var o) && o.Won) continue;
                    for (int step = plan.FineStep; step < plan.CoarseStep; step += plan.FineStep)
                    {
                        int dx = d.Dx + side * step;
                        if (dx < plan.MinDx || dx > plan.MaxDx) break;
                        Try(d with { Dx = dx });
                    }
                }
        }

        return new LevelReport
        {
            Row = row,
            GridTried = grid.Count,
            GridWon = gridWon,
            Tried = results.Count,
            Winning = MostForgiving(results),
            Kills = results.Values.Where(o => o.Won).Select(o => o.Kill).ToHashSet(),
        };
    }

    /// <summary>The middle of the widest run of neighbouring winning drags at one hold: the throw that forgives the most aim error.</summary>
    public static Drag? MostForgiving(IReadOnlyDictionary<Drag, Outcome> results)
    {
        Drag? best = null;
        int bestWidth = -1;
        foreach (var byHold in results.GroupBy(r => r.Key.Hold).OrderBy(g => g.Key))
        {
            var tried = byHold.OrderBy(r => r.Key.Dx).ToList();
            int start = -1;
            for (int i = 0; i <= tried.Count; i++)
            {
                bool won = i < tried.Count && tried[i].Value.Won;
                if (won && start < 0) start = i;
                if (won || start < 0) continue;
                int width = tried[i - 1].Key.Dx - tried[start].Key.Dx;
                // Of equal runs, the one nearest a straight throw.
                var mid = tried[start + (i - 1 - start) / 2].Key;
                if (width > bestWidth || (width == bestWidth && best is { } b && Math.Abs(mid.Dx) < Math.Abs(b.Dx)))
                {
                    bestWidth = width;
                    best = mid;
                }
                start = -1;
            }
        }
        return best;
    }

    private static readonly Kill[] KillOrder = { Kill.Direct, Kill.Oven, Kill.PlugBoard, Kill.TrashCan };

    public static string Table(IEnumerable<LevelReport> reports)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{"row",4}  {"winnable",-8}  {"winning drag",-18}  {"wins",9}  {"share",6}  kills"));
        foreach (var r in reports)
        {
            string kills = r.Kills.Count == 0 ? "-" : string.Join(", ", KillOrder.Where(r.Kills.Contains).Select(Name));
            string drag = r.Winning?.ToString() ?? "-";
            if (r.Error != null)
            {
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{r.Row,4}  {"NO",-8}  error: {r.Error}"));
                continue;
            }
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Row,4}  {(r.Winnable ? "yes" : "NO"),-8}  {drag,-18}  {r.GridWon,4}/{r.GridTried,-4}  {r.WinShare,6:P0}  {kills}"));
        }
        return sb.ToString();
    }

    public static string Name(Kill k) => k switch
    {
        Kill.Direct => "direct hit",
        Kill.Oven => "oven",
        Kill.PlugBoard => "plug board",
        Kill.TrashCan => "trash can",
        _ => k.ToString(),
    };
}
