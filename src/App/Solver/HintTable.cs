using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TavikFramework;
using Throwline.Tools.ContentKit;

namespace App.Solver;

/// <summary>
/// The hint table shipped with the content: per level row the solver's most forgiving winning drag,
/// and a hash of the content the row's outcome depends on, so a level changed after the table was
/// made is caught instead of showing a bend that no longer wins.
/// </summary>
public static partial class HintTable
{
    public const string File = "csv/Hint.csv";
    public const string Regenerate = "dotnet run --project src/App -c Release -- --solve --write-hints";

    private static readonly string[][] Header =
    {
        new[] { "关卡行号（Level.csv 的 ID）", "提示的横向拖动（屏幕像素，正为向右）", "拖动之后按住的帧数", "网格中获胜的比例（0到1）", "此行结果所依赖内容的哈希（由求解器写入，勿手改）" },
        new[] { "ID", "Drag", "Hold", "Share", "Inputs" },
        new[] { "int", "int", "int", "float", "string" },
    };

    /// <summary>
    /// The content folder the table is written to: the nearest "content" folder at or above the
    /// current one (the content tools' rule), or null with the reason.
    /// </summary>
    public static string? Destination(out string? why)
    {
        why = null;
        if (ContentFolder.Parse(Array.Empty<string>(), out _) is not ({ } content, _))
        {
            why = $"no \"content\" folder at or above {Directory.GetCurrentDirectory()}; run it from the repository";
            return null;
        }
        if (System.IO.File.Exists(Path.Combine(content, "StreamingAssets", "csv", "Level.csv"))) return Path.GetFullPath(content);
        why = $"{Path.GetFullPath(content)} has no StreamingAssets/csv/Level.csv; run it from the repository";
        return null;
    }

    /// <summary>
    /// Puts the solved rows into the table of <paramref name="content"/>, keeping the hints of rows
    /// not solved this time. Refuses (with the reason, writing nothing) when a row has no winning
    /// drag or when <paramref name="played"/>, the content the solver threw in, differs from it for a row.
    /// </summary>
    public static string? Update(string content, string played, IReadOnlyList<LevelReport> reports)
    {
        var levels = Levels(content).ToDictionary(l => l.ID);
        var playedLevels = Levels(played).ToDictionary(l => l.ID);
        var lost = reports.Where(r => !r.Winnable).Select(r => r.Row).ToList();
        if (lost.Count > 0) return $"no winning drag for row{(lost.Count > 1 ? "s" : "")} {string.Join(", ", lost)}; the hint table is left as it was";
        var hints = Read(content);
        foreach (var r in reports)
        {
            if (!levels.TryGetValue(r.Row, out var row)) return $"row {r.Row} is not in {content}'s level table; the hint table is left as it was";
            var h = FromReport(content, row, r);
            if (!playedLevels.TryGetValue(r.Row, out var playedRow) || InputsHash(played, playedRow) != h.Inputs)
                return $"row {r.Row}: the content the solver played ({played}) is not the same as {content}; build again (dotnet run does) and rerun";
            hints[r.Row] = h;
        }
        Write(content, hints.Values.Where(h => levels.ContainsKey(h.ID)));
        return null;
    }

    public static string CsvPath(string content) => Path.Combine(content, "StreamingAssets", File);
    public static string XlsxPath(string content) => Path.Combine(content, "XLSX", "Hint.xlsx");

    /// <summary>The level table of <paramref name="content"/>.</summary>
    public static List<Level> Levels(string content) =>
        Level.ReturnList(System.IO.File.ReadAllText(Path.Combine(content, "StreamingAssets", "csv", "Level.csv")));

    /// <summary>The committed hints of <paramref name="content"/> by row, none when the table is missing.</summary>
    public static Dictionary<int, Hint> Read(string content)
    {
        var path = CsvPath(content);
        return System.IO.File.Exists(path) ? Hint.ReturnDictionary(System.IO.File.ReadAllText(path)) : new Dictionary<int, Hint>();
    }

    /// <summary>
    /// A hash of what decides a row's throws: its Level.csv cells, its level template, its chapter's
    /// scene file and every template either of them names, directly or through another. Line ends
    /// do not count, so a checkout with other line ends gives the same hash. Code and tables the
    /// throw also meets (weapons, physics) are not in it: a change there is for the solver's own tests.
    /// </summary>
    public static string InputsHash(string content, Level row)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string what, string text) =>
            hash.AppendData(Encoding.UTF8.GetBytes(what + "\n" + text.Replace("\r\n", "\n") + "\n\0"));

        Add("row", string.Create(CultureInfo.InvariantCulture, $"{row.ID},{row.SceneID},{row.LevelPrefab},{row.Target}"));
        var scene = Path.Combine(content, "Scenes", row.SceneID + ".json");
        var level = Path.Combine(content, "Resources", row.LevelPrefab + ".json");
        var seen = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var files = new[] { ("scene", scene), ("level", level) }.Select(f => (f.Item1, Text: ReadOrThrow(f.Item2, row))).ToList();
        foreach (var (what, text) in files)
        {
            Add(what, text);
            Reachable(content, text, seen, row);
        }
        foreach (var (path, text) in seen) Add(path, text);
        return Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
    }

    [GeneratedRegex("\"template\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex TemplateRef();

    private static void Reachable(string content, string text, SortedDictionary<string, string> seen, Level row)
    {
        foreach (Match m in TemplateRef().Matches(text))
        {
            var path = m.Groups[1].Value;
            if (seen.ContainsKey(path)) continue;
            var body = ReadOrThrow(Path.Combine(content, "Resources", path + ".json"), row);
            seen[path] = body;
            Reachable(content, body, seen, row);
        }
    }

    private static string ReadOrThrow(string path, Level row) =>
        System.IO.File.Exists(path) ? System.IO.File.ReadAllText(path)
            : throw new InvalidOperationException($"row {row.ID}: {path} does not exist");

    /// <summary>The hint of a solved row: its most forgiving winning drag.</summary>
    public static Hint FromReport(string content, Level row, LevelReport report) => new()
    {
        ID = row.ID,
        Drag = report.Winning!.Value.Dx,
        Hold = report.Winning.Value.Hold,
        Share = (float)Math.Round(report.WinShare, 3),
        Inputs = InputsHash(content, row),
    };

    /// <summary>Writes the table (CSV and spreadsheet) in level-table order, one line per hint.</summary>
    public static void Write(string content, IEnumerable<Hint> hints)
    {
        var rows = Header.Select(h => (IReadOnlyList<string>)h).ToList();
        foreach (var h in hints.OrderBy(h => h.ID))
            rows.Add(new[]
            {
                h.ID.ToString(CultureInfo.InvariantCulture), h.Drag.ToString(CultureInfo.InvariantCulture),
                h.Hold.ToString(CultureInfo.InvariantCulture), h.Share.ToString("0.###", CultureInfo.InvariantCulture), h.Inputs,
            });
        TableWriter.Write(CsvPath(content), XlsxPath(content), rows);
    }

    /// <summary>
    /// What is wrong with the committed table against the level files: a row without a hint, a hint
    /// whose inputs changed, a hint for a row the level table no longer has. Empty when it is current.
    /// </summary>
    public static List<string> Stale(string content)
    {
        var hints = Read(content);
        var levels = Levels(content);
        var faults = new List<string>();
        foreach (var row in levels)
        {
            if (!hints.TryGetValue(row.ID, out var h)) faults.Add($"row {row.ID} ({row.LevelPrefab}) has no hint");
            else if (h.Inputs != InputsHash(content, row))
                faults.Add($"row {row.ID} ({row.LevelPrefab}): its level, scene or templates changed since the hint was solved");
        }
        foreach (var id in hints.Keys.Where(id => levels.All(l => l.ID != id)))
            faults.Add($"row {id} has a hint but the level table has no such row");
        return faults;
    }
}
