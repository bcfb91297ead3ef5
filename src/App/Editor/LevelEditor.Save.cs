using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Assets;
using Throwline.Tools.ContentKit;

namespace App.Editor;

public sealed partial class LevelEditor
{
    private ContentOverlay? _checkCopy;

    /// <summary>
    /// What is wrong with the edited level: objects outside the lane, props that lost their
    /// behaviour, and whatever the engine's strict load of the level says. Nothing is changed.
    /// </summary>
    public IReadOnlyList<EditorProblem> Validate()
    {
        // a panel may ask every frame; the check writes and parses the level, so once per version
        if (_validated is { } last && last.Revision == Revision && last.Lane == Lane) return last.Problems;
        var problems = new List<EditorProblem>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in Children.OfType<JsonObject>())
        {
            var name = NameOf(node);
            if (!names.Add(name)) problems.Add(new(Severity.Error, name, "two objects share this name; a reference to it would find only the first. Rename one"));
            var p = PositionOf(node);
            if (name is not ("Player" or "Start") && !Lane.Contains(p))
                problems.Add(new(Severity.Error, name, string.Create(CultureInfo.InvariantCulture,
                    $"stands at x {p.X:0.##}, z {p.Z:0.##}, outside the lane ({Lane}: between the side walls, from the throw's start to the end wall); move it back in")));
            if (node["template"]?.GetValue<string>() is not { } template) continue;
            if (ReadTemplate(template) is not { } root)
            {
                problems.Add(new(Severity.Error, name, $"its template {template} does not exist or is not readable"));
                continue;
            }
            if (Catalogue.FirstOrDefault(c => c.Template == template) is not { Behaviour: { } behaviour } entry) continue;
            var at = entry.BehaviourPath;
            var where = at.Length == 0 ? "" : $" (on its {at})";
            var own = new List<TemplateTree.Entry>();
            TemplateTree.Own(node, own);
            bool has = TemplateTree.Components(Resources, template, ReadTemplate).Any(e => e.Path == at && e.Component == behaviour);
            bool off = own.FirstOrDefault(e => e.Path == at && e.Component == behaviour)?.Fields["enabled"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.False;
            bool hidden = (at.Length == 0 ? node : (node["overrides"] as JsonObject)?[at] as JsonObject)?["active"] is JsonValue a && a.GetValueKind() == System.Text.Json.JsonValueKind.False;
            if (!has) problems.Add(new(Severity.Error, name, $"the {entry.Name} prop has no {behaviour} behaviour{where} any more (its template {template} lost it), so the game would not treat it as a {entry.Name}"));
            else if (off) problems.Add(new(Severity.Error, name, $"the {entry.Name} prop's {behaviour} behaviour{where} is switched off (enabled: false), so it would do nothing in play; switch it back on"));
            else if (hidden) problems.Add(new(Severity.Error, name, $"the {entry.Name} prop's {(at.Length == 0 ? "object" : at)} is inactive (active: false), so its {behaviour} behaviour would do nothing in play"));
        }
        foreach (var route in RouteNames)
            if (Node(route) == null) problems.Add(new(Severity.Error, null, $"the level has no \"{route}\"; every level needs its {route}"));

        // The engine's own load of the level has the last word on every field.
        _checkCopy ??= ContentOverlay.Copy(ContentRoot);
        WriteInto(_checkCopy.Root, Row, sheet: false);
        try { Templates.Check(LevelPath, _checkCopy.Root); }
        catch (ContentException e) { problems.Add(new(Severity.Error, null, e.Message)); }
        // the scene carries the throw's tuning: its load checks an edited value the same way
        if (BezierEdited)
        {
            try { Templates.CheckScene(Scene, _checkCopy.Root); }
            catch (ContentException e) { problems.Add(new(Severity.Error, null, e.Message)); }
        }
        _validated = (Revision, Lane, problems);
        return problems;
    }

    private (int Revision, LaneBounds Lane, List<EditorProblem> Problems)? _validated;

    /// <summary>
    /// Writes the level template, its table row (the CSV and its spreadsheet) and, when its tuning was
    /// edited, the scene, each to a new file in the same folder moved into place. Refuses, writing
    /// nothing, when a file changed on disk since it was opened, when the level has errors, or when the
    /// solver found no winning throw on the current strip and <paramref name="confirmUnwinnable"/> is false.
    /// </summary>
    public SaveResult Save(bool confirmUnwinnable = false) => SaveCore(LevelPath, IsNew, confirmUnwinnable);

    /// <summary>Saves the level under a new name in its chapter folder, with a new table row; the editor goes on with the new level.</summary>
    public SaveResult SaveAs(string name, bool confirmUnwinnable = false)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name is "." or "..")
            return SaveResult.Refused($"\"{name}\" is not a usable level name (a file name without a folder)");
        var path = $"{ChapterFolders[Scene]}/{name}";
        if (File.Exists(ResourceFile(path))) return SaveResult.Refused($"{ResourceFile(path)} exists already; choose another name");
        return SaveCore(path, asNew: true, confirmUnwinnable);
    }

    private SaveResult SaveCore(string levelPath, bool asNew, bool confirmUnwinnable)
    {
        var changed = ChangedOnDisk().Where(f => f != LevelFile || levelPath == LevelPath).Where(f => f != SceneFile || BezierEdited).ToList();
        if (asNew) changed.Remove(TableFile); // a new row is appended to the table as it is now
        if (changed.Count > 0)
            return SaveResult.Refused($"{string.Join(" and ", changed)} changed on disk since the editor opened it; nothing was written. Reload to take the version on disk (undo brings the edits back), or save as a new level.");
        var problems = Validate().ToList();
        if (problems.Any(p => p.Severity == Severity.Error))
            return SaveResult.Refused($"not saved: {problems.Count(p => p.Severity == Severity.Error)} problem(s): {string.Join("; ", problems.Select(p => p.ToString()))}", problems);
        var warning = "";
        var strip = Strip;
        if (strip is { Complete: true, Stale: false, Won: 0 } && !confirmUnwinnable)
            return SaveResult.Refused($"not saved: the solver found no winning throw on the strip (0 of {strip.Total}); save with confirmUnwinnable to keep an unwinnable level", problems);
        if (strip == null || !strip.Complete) warning = " The solver has not finished this version of the level; solve it before shipping.";
        else if (strip.Stale) warning = " The solver's strip is of an earlier version of the level; solve again.";

        var oldPath = LevelPath;
        int row = asNew ? ReadTable(TableFile).Count + 1 : Row;
        LevelPath = levelPath;
        List<string> written;
        try { written = WriteInto(ContentRoot, row); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LevelPath = oldPath;
            return SaveResult.Refused($"not saved: {e.Message}");
        }
        Row = row;
        IsNew = false;
        _bezierOnDisk = (JsonObject)_bezier.DeepClone();
        _hashes = HashFiles();
        return new SaveResult(true, $"saved {LevelPath} (row {Row}).{warning}".TrimEnd(), written, problems);
    }

    private bool BezierEdited => !JsonNode.DeepEquals(_bezier, _bezierOnDisk);

    /// <summary>
    /// Throws the edits away for the files as they are on disk now (one undo step, so undo brings the
    /// edits back), and takes the disk's versions as the ones opened.
    /// </summary>
    public void Reload()
    {
        if (!File.Exists(LevelFile)) throw new EditorException($"{LevelFile} is not on disk (a new level not yet saved, or deleted); nothing to reload");
        var (level, notes) = ReadLevel(LevelFile);
        var bezier = ReadBezier(ContentRoot, Scene);
        _templates.Clear();
        Edit(() =>
        {
            _level = level;
            _bezier = bezier;
        });
        _notes = notes;
        _bezierOnDisk = (JsonObject)bezier.DeepClone();
        _hashes = HashFiles();
        if (Selected != null && Node(Selected) == null) Selected = null;
        Lane = ReadLane();
    }

    /// <summary>
    /// Writes the edited level, its row <paramref name="row"/> and the scene's tuning into the content
    /// folder <paramref name="contentRoot"/> (the real one, or a scratch copy); each file goes to a new
    /// file beside it first and is moved into place. Returns the files written.
    /// </summary>
    internal List<string> WriteInto(string contentRoot, int row, bool sheet = true)
    {
        var written = new List<string>();
        var level = (JsonObject)_level.DeepClone();
        level["name"] = LevelPath[(LevelPath.LastIndexOf('/') + 1)..];
        var file = Path.Combine(contentRoot, "Resources", LevelPath + ".json");
        Atomic(file, tmp => File.WriteAllText(tmp, TemplateWriter.TextUnder(TemplateWriter.EditorHeader, level, _notes.ToArray())));
        written.Add(file);

        var csv = TablePath(contentRoot);
        var lines = File.ReadAllLines(csv).Where(l => l.Length > 0).ToList();
        if (lines.Count < 3 || lines.Take(3).Any(l => l.Contains('"'))) throw new IOException($"{csv}: the header rows are missing or quoted");
        var rows = lines.Select(l => (IReadOnlyList<string>)l.Split(',')).ToList();
        var mine = new[] { row.ToString(CultureInfo.InvariantCulture), Scene, LevelPath, "0" };
        int index = rows.FindIndex(3, r => r[0] == mine[0]);
        if (index >= 0)
        {
            // the row keeps its other cells (its Target) as they are
            var kept = rows[index].ToArray();
            kept[1] = Scene;
            kept[2] = LevelPath;
            rows[index] = kept;
        }
        else if (row == rows.Count - 2) rows.Add(mine);
        else throw new IOException($"{csv}: no row {row} to write, and {row} is not the next row");
        var xlsx = Path.Combine(contentRoot, "XLSX", LevelTable + ".xlsx");
        string csvTmp = TempBeside(csv), sheetTmp = TempBeside(xlsx);
        try
        {
            if (sheet)
            {
                TableWriter.Write(csvTmp, sheetTmp, rows);
                File.Move(sheetTmp, xlsx, overwrite: true);
            }
            else TableWriter.WriteCsv(csvTmp, rows); // a scratch copy for the game needs no spreadsheet
            File.Move(csvTmp, csv, overwrite: true);
        }
        finally
        {
            DropTemp(csvTmp);
            DropTemp(sheetTmp);
        }
        written.Add(csv);
        if (sheet) written.Add(xlsx);

        var scene = Path.Combine(contentRoot, "Scenes", Scene + ".json");
        var sceneText = File.ReadAllText(scene);
        if (BezierSpan(sceneText) is { } span && !JsonNode.DeepEquals(Json.Parse(span.Text), _bezier))
        {
            // Only the component's object changes; the rest of the scene (comments too) stays as written.
            int lineStart = sceneText.LastIndexOf('\n', Math.Max(0, span.Start - 1)) + 1;
            var indent = new string(sceneText.AsSpan(lineStart, span.Start - lineStart).ToArray().TakeWhile(c => c == ' ').ToArray());
            var json = TemplateWriter.Json(_bezier).Replace("\n", "\n" + indent, StringComparison.Ordinal);
            var text = string.Concat(sceneText.AsSpan(0, span.Start), json, sceneText.AsSpan(span.Start + span.Length));
            Atomic(scene, tmp => File.WriteAllText(tmp, text));
            written.Add(scene);
        }
        return written;
    }

    // A new file of the same name in a hidden folder beside the old one: the same file system, so the
    // move into place is atomic, and a writer that takes a name from the path (a sheet's) sees the real one.
    private static string TempBeside(string path)
    {
        var dir = Path.Combine(Path.GetDirectoryName(path)!, $".editor-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, Path.GetFileName(path));
    }

    private static void DropTemp(string tmp)
    {
        try { Directory.Delete(Path.GetDirectoryName(tmp)!, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>Writes through <paramref name="write"/> to a new file beside <paramref name="path"/>, then moves it over the old one.</summary>
    internal static void Atomic(string path, Action<string> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = TempBeside(path);
        try
        {
            write(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        finally { DropTemp(tmp); }
    }
}
