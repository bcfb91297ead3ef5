using Throwline.Tools.ContentKit;
using Throwline.Tools.LevelGen;

// Writes every chapter's level and bonus-level templates into <content>/Resources/Levels/ChapterN and
// the level and bonus-level tables (CSV and spreadsheet) in play order.
// Run from the repository root: dotnet run --project tools/LevelGen [-- --content DIR]
if (ContentFolder.Parse(args, out var why) is not ({ } content, { Count: 0 }))
{
    Console.Error.WriteLine($"LevelGen: {why ?? "unknown argument " + string.Join(' ', args)}\nusage: LevelGen [{ContentFolder.Usage}]");
    return 2;
}
var res = Path.Combine(content, "Resources");
var csv = Path.Combine(content, "StreamingAssets", "csv");
if (!Directory.Exists(res) || !Directory.Exists(csv))
{
    Console.Error.WriteLine($"LevelGen: no Resources or StreamingAssets/csv folder under \"{Path.GetFullPath(content)}\" (pass the content folder)");
    return 2;
}

// Layouts may be written in any order; within a chapter, name order is play order.
static List<LevelBuilder> Sorted(IEnumerable<LevelBuilder> l) => l.OrderBy(x => x.Name, StringComparer.Ordinal).ToList();
var chapters = new[]
{
    (Scene: "Office", Folder: "Levels/Chapter1", Levels: Sorted(Layouts.Chapter1()), Bonus: Layouts.Chapter1Bonus().ToList()),
    (Scene: "MeetingRoom", Folder: "Levels/Chapter2", Levels: Sorted(Layouts.Chapter2()), Bonus: Layouts.Chapter2Bonus().ToList()),
    (Scene: "Executive", Folder: "Levels/Chapter3", Levels: Sorted(Layouts.Chapter3()), Bonus: Layouts.Chapter3Bonus().ToList()),
};
// The first twenty of each chapter are played in table order through all three scenes; the office's
// extra layouts come last, for when the rotation returns to the office.
const int InOrder = 20;
var rows = new List<(string Scene, string Path)>();
foreach (var c in chapters) rows.AddRange(c.Levels.Take(InOrder).Select(l => (c.Scene, $"{c.Folder}/{l.Name}")));
foreach (var c in chapters) rows.AddRange(c.Levels.Skip(InOrder).Select(l => (c.Scene, $"{c.Folder}/{l.Name}")));

// A level saved by the level editor is the designer's now: it is neither rewritten nor deleted, and
// the table keeps its row (the editor's new levels after the generated ones, in their order).
var edited = new List<string>();
foreach (var c in chapters)
{
    var dir = Path.Combine(res, c.Folder);
    Directory.CreateDirectory(dir);
    // Layouts dropped from the table must not linger under names no row points to.
    foreach (var old in Directory.GetFiles(dir, "*.json"))
        if (!TemplateWriter.IsEditorMade(old)) File.Delete(old);
    foreach (var l in c.Levels.Concat(c.Bonus))
    {
        var file = Path.Combine(dir, l.Name + ".json");
        if (TemplateWriter.IsEditorMade(file)) { edited.Add($"{c.Folder}/{l.Name}"); continue; }
        TemplateWriter.Write(file, "LevelGen", l.Build(), $"{l.Name}: {l.Note}.");
    }
}
var generated = rows.Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
foreach (var (scene, path) in EditorRows(content, res))
    if (generated.Add(path)) { rows.Add((scene, path)); edited.Add(path); }

try
{
    WriteRows(content, "Level", rows.Select((r, i) => new[] { $"{i + 1}", r.Scene, r.Path, "0" }));
    WriteRows(content, "RewardLevel", chapters.SelectMany(c => c.Bonus.Select(b => (c.Scene, Path: $"{c.Folder}/{b.Name}")))
        .Select((r, i) => new[] { $"{i + 1}", r.Scene, r.Path }));
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine("LevelGen: " + e.Message);
    return 1;
}
Console.WriteLine($"LevelGen: wrote {rows.Count(r => !edited.Contains(r.Path))} levels and {chapters.Sum(c => c.Bonus.Count)} bonus levels in {chapters.Length} chapters"
    + (edited.Count > 0 ? $"; left {edited.Count} made in the level editor as they are ({string.Join(", ", edited)})" : ""));
return 0;

// The level table's rows whose level file the level editor made, in table order.
static IEnumerable<(string Scene, string Path)> EditorRows(string content, string res)
{
    var path = Path.Combine(content, "StreamingAssets", "csv", "Level.csv");
    if (!File.Exists(path)) yield break;
    foreach (var line in File.ReadLines(path).Skip(3))
    {
        var cells = line.Split(',');
        if (cells.Length >= 3 && TemplateWriter.IsEditorMade(Path.Combine(res, cells[2] + ".json"))) yield return (cells[1], cells[2]);
    }
}

// Keeps the three header rows and replaces the data rows (a row's ID is its position).
static void WriteRows(string content, string table, IEnumerable<string[]> data)
{
    var path = Path.Combine(content, "StreamingAssets", "csv", table + ".csv");
    var lines = File.ReadAllLines(path);
    if (lines.Length < 3) throw new InvalidDataException($"\"{path}\" has no header rows");
    // the level tables' header cells are plain names and words
    if (lines.Take(3).Any(l => l.Contains('"'))) throw new InvalidDataException($"\"{path}\": a quoted header cell; edit the table's header rows without quotes");
    var rows = lines.Take(3).Select(l => (IReadOnlyList<string>)l.Split(',')).Concat(data).ToList();
    TableWriter.Write(path, Path.Combine(content, "XLSX", table + ".xlsx"), rows);
}
