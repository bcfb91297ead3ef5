using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;

namespace App.Editor;

/// <summary>
/// The level editor's document and its operations, without a window: the level template's node
/// tree (kept as read, so a save writes exactly what was edited), the level table's row, and the
/// chapter scene's throw-route tuning. Every operation is one undo step; a drag over many frames
/// is one step too (<see cref="BeginDrag"/> … <see cref="EndDrag"/>).
/// </summary>
public sealed partial class LevelEditor
{
    /// <summary>Undo steps kept; older ones are dropped.</summary>
    public const int UndoLimit = 100;

    internal const string LevelTable = "Level";
    private static readonly string[] RouteNames = { "Start", "End", "Boss" };

    /// <summary>The level folders by chapter scene, as the level table lays them out.</summary>
    public static readonly IReadOnlyDictionary<string, string> ChapterFolders = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Office"] = "Levels/Chapter1",
        ["MeetingRoom"] = "Levels/Chapter2",
        ["Executive"] = "Levels/Chapter3",
    };

    private JsonObject _level;
    private JsonObject _bezier;
    private JsonObject _bezierOnDisk;
    private List<string> _notes;
    private readonly List<Snapshot> _undo = new();
    private readonly List<Snapshot> _redo = new();
    private Snapshot? _gestureStart;
    private readonly Dictionary<string, JsonObject?> _templates = new(StringComparer.Ordinal);
    private Dictionary<string, string> _hashes = new(StringComparer.Ordinal);

    private LevelEditor(string contentRoot, string scene, string levelPath, int row, bool isNew, JsonObject level, List<string> notes, JsonObject bezier)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Scene = scene;
        LevelPath = levelPath;
        Row = row;
        IsNew = isNew;
        _level = level;
        _notes = notes;
        _bezier = bezier;
        _bezierOnDisk = (JsonObject)bezier.DeepClone();
        Catalogue = App.Editor.Catalogue.Read(ContentRoot);
        Lane = ReadLane();
    }

    /// <summary>The content folder the level is read from and saved to.</summary>
    public string ContentRoot { get; }
    /// <summary>The chapter scene the level plays in (the row's SceneID).</summary>
    public string Scene { get; }
    /// <summary>The level template's resource path (e.g. Levels/Chapter1/Level_01).</summary>
    public string LevelPath { get; private set; }
    /// <summary>The level table's row ID; for a new level, the ID its appended row will get.</summary>
    public int Row { get; private set; }
    /// <summary>True until a new level's first save appends its row.</summary>
    public bool IsNew { get; private set; }
    public IReadOnlyList<CatalogueEntry> Catalogue { get; }
    /// <summary>Where objects may stand: between the side walls, from the route's start to the end wall.</summary>
    public LaneBounds Lane { get; private set; }

    /// <summary>Counts every change of the document (edits, undo, redo, reload); the viewport rebuilds when it moves.</summary>
    public int Revision { get; private set; }
    /// <summary>Raised after every change of the document.</summary>
    public event Action? Changed;

    /// <summary>The level template as edited (read only: change it through the operations).</summary>
    public JsonObject Level => _level;
    /// <summary>The scene's Bezier component fields as edited (read only).</summary>
    public JsonObject Bezier => _bezier;

    public string LevelFile => ResourceFile(LevelPath);
    public string SceneFile => Path.Combine(ContentRoot, "Scenes", Scene + ".json");
    public string TableFile => TablePath(ContentRoot);
    internal static string TablePath(string contentRoot) => Path.Combine(contentRoot, "StreamingAssets", "csv", LevelTable + ".csv");
    internal string SheetFile => Path.Combine(ContentRoot, "XLSX", LevelTable + ".xlsx");

    /// <summary>The selected object's name, or null.</summary>
    public string? Selected { get; private set; }

    /// <summary>Grid snap for moves: on with a size in world units (x and z), or off.</summary>
    public bool SnapEnabled { get; set; } = true;
    public float SnapSize
    {
        get => _snapSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new EditorException($"the grid size must be a positive number, not {value.ToString(CultureInfo.InvariantCulture)}");
            _snapSize = value;
        }
    }
    private float _snapSize = 0.25f;

    // ---- opening ----

    /// <summary>Opens the level of table row <paramref name="row"/> in <paramref name="contentRoot"/>.</summary>
    public static LevelEditor Open(string contentRoot, int row)
    {
        var rows = ReadTable(TablePath(contentRoot));
        int index = rows.FindIndex(r => r.Count > 0 && r[0] == row.ToString(CultureInfo.InvariantCulture));
        if (index < 0) throw new EditorException($"--edit {row}: the level table has no row {row} (rows 1..{rows.Count})");
        var (scene, path) = (rows[index][1], rows[index][2]);
        if (!ChapterFolders.ContainsKey(scene)) throw new EditorException($"--edit {row}: the row plays in scene \"{scene}\", which is not a chapter scene ({string.Join(", ", ChapterFolders.Keys)})");
        var file = Path.Combine(contentRoot, "Resources", path + ".json");
        if (!File.Exists(file)) throw new EditorException($"--edit {row}: the row's level template {path} does not exist ({file})");
        var (level, notes) = ReadLevel(file);
        var editor = new LevelEditor(contentRoot, scene, path, row, false, level, notes, ReadBezier(contentRoot, scene));
        editor._hashes = editor.HashFiles();
        return editor;
    }

    /// <summary>A new level in <paramref name="scene"/>: the route, the player and the boss, as the generated levels start.</summary>
    public static LevelEditor New(string contentRoot, string scene)
    {
        if (!ChapterFolders.TryGetValue(scene, out var folder))
            throw new EditorException($"--scene {scene}: a new level needs a chapter scene: {string.Join(", ", ChapterFolders.Keys)}");
        var rows = ReadTable(TablePath(contentRoot));
        var dir = Path.Combine(contentRoot, "Resources", folder);
        int n = 1;
        while (File.Exists(Path.Combine(dir, $"Edit_{n:00}.json"))) n++;
        var name = $"Edit_{n:00}";
        var level = new JsonObject
        {
            ["name"] = name,
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Start", ["position"] = new JsonArray(0, 1.3, 0.6) },
                new JsonObject { ["name"] = "End", ["position"] = new JsonArray(0, 1.1, 12.9) },
                new JsonObject { ["name"] = "Player", ["template"] = "Characters/Player" },
                new JsonObject
                {
                    ["name"] = "Boss",
                    ["template"] = "Prefabs/Targets/Boss",
                    ["position"] = new JsonArray(0, 0, 12.4),
                    ["rotation"] = new JsonArray(0, 180, 0),
                    ["components"] = new JsonObject { ["BossWord"] = new JsonObject { ["Works"] = new JsonArray("Boss_Say1", "Boss_Say3"), ["IsRandom"] = false } },
                }),
        };
        var editor = new LevelEditor(contentRoot, scene, $"{folder}/{name}", rows.Count + 1, true, level, new List<string> { $"{name}: a level made in the editor." }, ReadBezier(contentRoot, scene));
        editor._hashes = editor.HashFiles();
        return editor;
    }

    private static (JsonObject Level, List<string> Notes) ReadLevel(string file)
    {
        var text = File.ReadAllText(file);
        var notes = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("//", StringComparison.Ordinal)) break;
            notes.Add(t[2..].Trim());
        }
        // the first line names who wrote the file; the editor writes its own
        if (notes.Count > 0 && (notes[0].StartsWith("Generated by", StringComparison.Ordinal) || ("// " + notes[0]).StartsWith(Throwline.Tools.ContentKit.TemplateWriter.EditorMark, StringComparison.Ordinal)))
            notes.RemoveAt(0);
        JsonNode? node;
        try { node = Json.Parse(text); }
        catch (System.Text.Json.JsonException e) { throw new EditorException($"{file}: not a template: {e.Message}"); }
        if (node is not JsonObject level || level["children"] is not JsonArray)
            throw new EditorException($"{file}: a level template is one node with \"children\"");
        return (level, notes);
    }

    // ---- the object list ----

    private JsonArray Children => (JsonArray)_level["children"]!;

    public IReadOnlyList<EditorObject> Objects =>
        Children.OfType<JsonObject>().Select(o => new EditorObject(NameOf(o), o["template"]?.GetValue<string>(), PositionOf(o), RotationOf(o))).ToList();

    public EditorObject? Find(string name) => Node(name) is { } n ? new EditorObject(name, n["template"]?.GetValue<string>(), PositionOf(n), RotationOf(n)) : null;

    private static string NameOf(JsonObject o) => o["name"]?.GetValue<string>() ?? "";

    private JsonObject? Node(string name) => Children.OfType<JsonObject>().FirstOrDefault(o => NameOf(o) == name);

    private JsonObject Need(string name) => Node(name) ?? throw new EditorException($"the level has no object \"{name}\"");

    /// <summary>The object's position: its own, else its template's, else the origin.</summary>
    private Vector3 PositionOf(JsonObject o) => Json.ReadVector(o["position"]) ?? Json.ReadVector(TemplateRoot(o)?["position"]) ?? Vector3.Zero;

    private Vector3 RotationOf(JsonObject o) => Json.ReadVector(o["rotation"]) ?? Json.ReadVector(TemplateRoot(o)?["rotation"]) ?? Vector3.Zero;

    private JsonObject? TemplateRoot(JsonObject o) => o["template"]?.GetValue<string>() is { } t ? ReadTemplate(t) : null;

    private JsonObject? ReadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        try { t = File.Exists(ResourceFile(path)) ? Json.ReadFile(ResourceFile(path)) as JsonObject : null; }
        catch (System.Text.Json.JsonException) { t = null; }
        return _templates[path] = t;
    }

    private string ResourceFile(string path) => Path.Combine(ContentRoot, "Resources", path + ".json");

    // ---- operations ----

    public void Select(string? name)
    {
        if (name != null) Need(name);
        Selected = name;
    }

    /// <summary>Places the catalogue's <paramref name="template"/> at <paramref name="at"/> (snapped); returns the new object's name, which is selected.</summary>
    public string Add(string template, Vector3 at)
    {
        var entry = Catalogue.FirstOrDefault(c => c.Template == template)
            ?? throw new EditorException($"\"{template}\" is not in the catalogue (the Targets table and {App.Editor.Catalogue.TargetsFolder})");
        var name = FreeName(entry.Name);
        var node = new JsonObject { ["name"] = name, ["template"] = template, ["position"] = Json.Vector(Snapped(at)) };
        // selected before the change is announced, so a listener sees the new object chosen
        Selected = name;
        Edit(() => Children.Add(node));
        return name;
    }

    /// <summary>Moves the object on the floor plane to <paramref name="x"/>, <paramref name="z"/> (snapped); its height stays.</summary>
    public void Move(string name, float x, float z)
    {
        var node = Need(name);
        var p = PositionOf(node);
        var to = Snapped(new Vector3(x, p.Y, z));
        Edit(() => node["position"] = Json.Vector(to));
    }

    /// <summary>Turns the object about the vertical axis to <paramref name="yaw"/> degrees.</summary>
    public void Turn(string name, float yaw)
    {
        var node = Need(name);
        var r = RotationOf(node);
        Edit(() => node["rotation"] = Json.Vector(new Vector3(r.X, yaw, r.Z)));
    }

    public void SetPosition(string name, Vector3 position)
    {
        var node = Need(name);
        CheckFinite(position, "position");
        Edit(() => node["position"] = Json.Vector(position));
    }

    public void SetRotation(string name, Vector3 rotation)
    {
        var node = Need(name);
        CheckFinite(rotation, "rotation");
        Edit(() => node["rotation"] = Json.Vector(rotation));
    }

    /// <summary>Copies the object one snap step (or half a unit) to the side; returns the copy's name, which is selected.</summary>
    public string Duplicate(string name)
    {
        var node = Need(name);
        if (Array.IndexOf(RouteNames, name) >= 0 || name == "Player") throw new EditorException($"\"{name}\" is part of the route; a level has one");
        var copy = (JsonObject)node.DeepClone();
        var copyName = FreeName(BaseName(name));
        copy["name"] = copyName;
        var p = PositionOf(node);
        copy["position"] = Json.Vector(p + new Vector3(SnapEnabled ? Math.Max(SnapSize, 0.5f) : 0.5f, 0, 0));
        Selected = copyName;
        Edit(() => Children.Insert(Children.IndexOf(node) + 1, copy));
        return copyName;
    }

    public void Delete(string name)
    {
        var node = Need(name);
        if (Array.IndexOf(RouteNames, name) >= 0 || name == "Player") throw new EditorException($"\"{name}\" is part of the route and cannot be deleted; move it instead");
        if (Selected == name) Selected = null;
        Edit(() => Children.Remove(node));
    }

    /// <summary>Places a route point: where the throw starts, where its curve ends, where the boss stands.</summary>
    public void SetRoute(RoutePoint point, Vector3 at)
    {
        var name = RouteNames[(int)point];
        var node = Node(name) ?? throw new EditorException($"the level has no \"{name}\"");
        CheckFinite(at, name);
        Edit(() => node["position"] = Json.Vector(at));
        if (point == RoutePoint.Start) Lane = ReadLane();
    }

    public Vector3? Route(RoutePoint point) => Node(RouteNames[(int)point]) is { } n ? PositionOf(n) : null;

    // ---- gestures and undo ----

    /// <summary>Starts a drag: everything until <see cref="EndDrag"/> is one undo step.</summary>
    public void BeginDrag() => _gestureStart ??= Take();

    /// <summary>Ends a drag: one undo step when anything changed.</summary>
    public void EndDrag()
    {
        if (_gestureStart is not { } before) return;
        _gestureStart = null;
        if (!before.Same(Take())) Push(before);
    }

    public bool CanUndo => _undo.Count > 0 && _gestureStart == null;
    public bool CanRedo => _redo.Count > 0 && _gestureStart == null;
    public int UndoSteps => _undo.Count;

    public bool Undo()
    {
        if (!CanUndo) return false;
        _redo.Add(Take());
        Restore(_undo[^1]);
        _undo.RemoveAt(_undo.Count - 1);
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo) return false;
        _undo.Add(Take());
        Restore(_redo[^1]);
        _redo.RemoveAt(_redo.Count - 1);
        return true;
    }

    private sealed record Snapshot(string Level, string Bezier)
    {
        public bool Same(Snapshot o) => Level == o.Level && Bezier == o.Bezier;
    }

    private Snapshot Take() => new(_level.ToJsonString(), _bezier.ToJsonString());

    private void Restore(Snapshot s)
    {
        _level = (JsonObject)JsonNode.Parse(s.Level)!;
        _bezier = (JsonObject)JsonNode.Parse(s.Bezier)!;
        if (Selected != null && Node(Selected) == null) Selected = null;
        Lane = ReadLane();
        Touched();
    }

    private void Push(Snapshot before)
    {
        _undo.Add(before);
        if (_undo.Count > UndoLimit) _undo.RemoveAt(0);
        _redo.Clear();
    }

    /// <summary>Applies one edit: an undo step of its own, or part of the drag under way.</summary>
    private void Edit(Action change)
    {
        var before = _gestureStart == null ? Take() : null;
        change();
        if (before != null)
        {
            if (before.Same(Take())) return;
            Push(before);
        }
        Touched();
    }

    private void Touched()
    {
        Revision++;
        Changed?.Invoke();
    }

    // ---- helpers ----

    private Vector3 Snapped(Vector3 p)
    {
        CheckFinite(p, "position");
        if (!SnapEnabled) return p;
        float S(float v) => MathF.Round(v / _snapSize) * _snapSize;
        return new Vector3(S(p.X), p.Y, S(p.Z));
    }

    private static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new EditorException($"{what}: every axis must be a finite number");
    }

    private static string BaseName(string name)
    {
        int cut = name.LastIndexOf('_');
        return cut > 0 && int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _) ? name[..cut] : name;
    }

    private string FreeName(string stem)
    {
        for (int n = 1; ; n++)
        {
            var name = $"{stem}_{n}";
            if (Node(name) == null) return name;
        }
    }

    /// <summary>Rows of a table file, header rows included (the level table's cells are plain words).</summary>
    internal static List<List<string>> ReadTable(string path)
    {
        if (!File.Exists(path)) throw new EditorException($"no level table at {path}");
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        if (lines.Count < 3) throw new EditorException($"{path}: no header rows");
        return lines.Skip(3).Select(l => l.Split(',').ToList()).ToList();
    }

    internal static string Hash(string path) => File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "";

    private Dictionary<string, string> HashFiles() => new(StringComparer.Ordinal)
    {
        [LevelFile] = Hash(LevelFile),
        [TableFile] = Hash(TableFile),
        [SceneFile] = Hash(SceneFile),
    };

    /// <summary>The files open in the editor that changed on disk since they were opened or saved.</summary>
    public IReadOnlyList<string> ChangedOnDisk() => _hashes.Where(h => Hash(h.Key) != h.Value).Select(h => h.Key).ToList();

    private LaneBounds ReadLane()
    {
        var scene = Json.ReadFile(SceneFile) as JsonObject;
        var env = (scene?["objects"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(o => NameOf(o) == "Environment");
        JsonObject? Wall(string name) => (env?["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(o => NameOf(o) == name);
        float Face(string name, int axis, int side)
        {
            var w = Wall(name) ?? throw new EditorException($"{SceneFile}: no Environment/{name}, so the lane has no bounds");
            var p = Json.ReadVector(w["position"]) ?? Vector3.Zero;
            var s = Json.ReadVector(w["scale"]) ?? Vector3.One;
            return (axis == 0 ? p.X : p.Z) + side * (axis == 0 ? s.X : s.Z) / 2;
        }
        float startZ = Node("Start") is { } start ? PositionOf(start).Z : 0;
        return new LaneBounds(Face("WallLeft", 0, +1), Face("WallRight", 0, -1), startZ, Face("WallEnd", 2, -1));
    }
}
