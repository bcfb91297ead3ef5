/*
 * Tallies level steps into a table of entered, won and failed counts. Build groups the steps by
 * level, sorts the groups with NaturalOrder and hands the rows to the private constructor; Format
 * then lays the rows out as text. Mapping logged events to steps is left to the caller.
 */
using System.Globalization;
using System.Text;

namespace Engine.Analytics;

/// <summary>
/// The numeric order matters: Build uses these values as indexes into its three counters, so
/// reordering them would swap columns and a fourth stage would need a larger array.
/// </summary>
public enum FunnelStage { Entered, Won, Failed }

/// <summary>One step of a player through a level, as the game reads it from its events.</summary>
public readonly record struct FunnelStep(string Level, FunnelStage Stage);

public sealed record FunnelRow(string Level, int Entered, int Won, int Failed);

/// <summary>Counts per level of how often it was entered, won and failed, levels in natural order.</summary>
public sealed class FunnelReport
{
    private FunnelReport(IReadOnlyList<FunnelRow> rows) => Rows = rows;

    public IReadOnlyList<FunnelRow> Rows { get; }

    public static FunnelReport Build(IEnumerable<FunnelStep> steps)
    {
        var counts = new Dictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var s in steps)
        {
            // The first step of a level creates its counters. Two Entered steps and one Won for
            // "2" leave [2, 1, 0]. Ordinal keys keep "a" and "A" as separate rows.
            if (!counts.TryGetValue(s.Level, out var c)) counts[s.Level] = c = new int[3];
            c[(int)s.Stage]++;
        }
        var rows = counts
            .Select(kv => new FunnelRow(kv.Key, kv.Value[0], kv.Value[1], kv.Value[2]))
            .OrderBy(r => r.Level, NaturalOrder.Instance)
            .ToList();
        return new FunnelReport(rows);
    }

    /// <summary>The rows as a text table with a total line.</summary>
    public string Format()
    {
        const string levelHead = "Level";
        // Max throws on an empty sequence of ints, hence the zero when there are no rows.
        int width = Math.Max(levelHead.Length, Rows.Count == 0 ? 0 : Rows.Max(r => r.Level.Length));
        width = Math.Max(width, "Total".Length);
        var sb = new StringBuilder();
        // Numbers are right-aligned to eight characters; PadLeft never cuts, so a longer number
        // widens its line instead of losing digits.
        void Line(string level, string entered, string won, string failed) =>
            sb.Append(level.PadRight(width)).Append("  ").Append(entered.PadLeft(8)).Append("  ")
              .Append(won.PadLeft(8)).Append("  ").Append(failed.PadLeft(8)).Append('\n');
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

        Line(levelHead, "Entered", "Won", "Failed");
        foreach (var r in Rows) Line(r.Level, N(r.Entered), N(r.Won), N(r.Failed));
        Line("Total", N(Rows.Sum(r => r.Entered)), N(Rows.Sum(r => r.Won)), N(Rows.Sum(r => r.Failed)));
        return sb.ToString();
    }

    /// <summary>Leading numbers compare as numbers ("2" before "10", "20 bonus" right after "20"); unnumbered labels last.</summary>
    private sealed class NaturalOrder : IComparer<string>
    {
        public static readonly NaturalOrder Instance = new();

        public int Compare(string? x, string? y)
        {
            var (nx, rx) = Split(x ?? "");
            var (ny, ry) = Split(y ?? "");
            if (nx.HasValue != ny.HasValue) return nx.HasValue ? -1 : 1;
            if (nx.HasValue && nx.Value != ny!.Value) return nx.Value.CompareTo(ny.Value);
            // Reached with equal numbers or with none. "20" has an empty tail and so precedes "20
            // bonus"; "02" and "2" tie, and the stable OrderBy keeps their incoming order.
            return string.CompareOrdinal(rx, ry);
        }

        private static (long? Number, string Tail) Split(string s)
        {
            int i = 0;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            // Eighteen digits always fit in a long, so the parse below cannot overflow. A longer
            // run of digits makes the whole text an unnumbered label.
            if (i == 0 || i > 18) return (null, s);
            return (long.Parse(s.AsSpan(0, i), CultureInfo.InvariantCulture), s[i..]);
        }
    }
}
