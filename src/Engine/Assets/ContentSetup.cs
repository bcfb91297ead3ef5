using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Loads scenes from content/Scenes/&lt;name&gt;.json (the format of content/README.md).</summary>
public sealed class SceneFileLoader : ISceneLoader
{
    /// <summary>Reads and checks the scene file and every template it uses; safe off the main thread.</summary>
    public object Parse(string sceneName) => TemplateParser.ParseScene(sceneName);

    /// <summary>Loads the scene's assets, then builds its objects into <paramref name="scene"/> (main thread).</summary>
    public void Build(object parsed, Scene scene)
    {
        if (parsed is not ParsedFile file) throw new ArgumentException("not a parsed scene file", nameof(parsed));
        var previous = SceneManager.NewObjectsScene;
        SceneManager.NewObjectsScene = scene;
        try { TemplateBuilder.Build(file, null); }
        finally { SceneManager.NewObjectsScene = previous; }
    }
}

/// <summary>Template files without the resource cache's silence: for tools and content checks.</summary>
public static class Templates
{
    /// <summary>Like Resources.Load&lt;GameObject&gt;, but a missing or broken template throws <see cref="ContentException"/>.</summary>
    public static GameObject Load(string path)
    {
        var go = Resources.LoadCore(path, typeof(GameObject), out var error) as GameObject;
        return go ?? throw new ContentException(error ?? $"template \"{path}\" not found (no {path}.json in {Resources.Root})");
    }

    /// <summary>
    /// Reads and checks a template and the templates it uses without creating objects; returns the
    /// component types of its root object.
    /// </summary>
    public static IReadOnlyList<Type> Check(string path) =>
        TemplateParser.ParseTemplate(path).Roots[0].Components.Select(c => c.Type).ToArray();

    /// <summary>
    /// Like <see cref="Check(string)"/>, but reads the template (and the ones it uses) from the content
    /// folder <paramref name="contentRoot"/> instead of <see cref="Application.ContentRoot"/>.
    /// </summary>
    public static IReadOnlyList<Type> Check(string path, string contentRoot) =>
        TemplateParser.ParseTemplate(path, contentRoot).Roots[0].Components.Select(c => c.Type).ToArray();

    /// <summary>
    /// Builds a live copy of the template at <paramref name="path"/> read from the content folder
    /// <paramref name="contentRoot"/> (bypassing the resource cache, so a template rewritten on disk
    /// is read again) into the active scene; throws <see cref="ContentException"/> when it does not load.
    /// </summary>
    public static GameObject Instantiate(string path, string contentRoot) =>
        TemplateBuilder.Build(TemplateParser.ParseTemplate(path, contentRoot), null)[0];

    /// <summary>The component class a template names <paramref name="name"/> (short or full name); throws <see cref="ContentException"/> when none or several.</summary>
    public static Type ComponentType(string name) =>
        ComponentTypes.Resolve(name, out var error) ?? throw new ContentException(error!);

    /// <summary>Whether a template file exists at the resource path (false for a path outside the content).</summary>
    public static bool Exists(string path)
    {
        var root = Path.Combine(Path.GetFullPath(Application.ContentRoot), "Resources");
        try { return File.Exists(Resources.Confine(root, path + ".json")); }
        catch (ContentPathException) { return false; }
    }

    /// <summary>Reads and checks the scene <paramref name="name"/> of the content folder <paramref name="contentRoot"/> and every template it uses, without creating objects.</summary>
    public static void CheckScene(string name, string contentRoot) => TemplateParser.ParseScene(name, contentRoot);
}

/// <summary>
/// Hooks the content folder into the engine: reads content/project.json (layer names, tags, the
/// scene build list) and installs the scene loader. Call after every <see cref="Runtime.Reset"/>.
/// </summary>
public static class ContentSetup
{
    public const string ProjectFileName = "project.json";

    /// <summary>Tags every project has, whatever project.json lists.</summary>
    public static readonly IReadOnlyList<string> BuiltinTags = new[] { "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" };

    private static volatile HashSet<string>? _tags;
    private static SceneFileLoader? _installed;
    private static string[]? _installedBuildList;

    static ContentSetup() => Runtime.RegisterReset(Reset);

    /// <summary>The tags the project defines, or null when no project file named any (then any tag is accepted).</summary>
    public static IReadOnlyCollection<string>? Tags => _tags;

    /// <summary>Whether templates may use the tag.</summary>
    public static bool IsTagDefined(string tag)
    {
        var tags = _tags;
        return tags == null || tags.Contains(tag);
    }

    /// <summary>Reads project.json of <see cref="Application.ContentRoot"/> (when present) and installs the scene loader.</summary>
    public static void Install()
    {
        var file = Path.Combine(Application.ContentRoot, ProjectFileName);
        if (File.Exists(file)) ApplyProject(file);
        _installed = new SceneFileLoader();
        SceneManager.Loader = _installed;
    }

    private static void ApplyProject(string file)
    {
        var display = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.ContentRoot)))}/{ProjectFileName}";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ContentException($"{display}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{display}: expected an object with \"layers\", \"tags\" and \"scenes\"");
            var layers = new List<(int, string)>();
            HashSet<string>? tags = null;
            List<string>? scenes = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "layers":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{display}: \"layers\" maps layer numbers to names, e.g. {{ \"8\": \"Weapon\" }}");
                        foreach (var l in p.Value.EnumerateObject())
                        {
                            if (!int.TryParse(l.Name, out var n) || n < 0 || n >= LayerMask.LayerCount)
                                throw new ContentException($"{display}: layer \"{l.Name}\": expected a layer number 0 to 31");
                            if (l.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.Value.GetString()))
                                throw new ContentException($"{display}: layer {n}: expected a layer name");
                            layers.Add((n, l.Value.GetString()!));
                        }
                        break;
                    case "tags":
                        tags = new HashSet<string>(BuiltinTags, StringComparer.Ordinal);
                        foreach (var t in Strings(p.Value, display, "tags")) tags.Add(t);
                        break;
                    case "scenes":
                        scenes = Strings(p.Value, display, "scenes");
                        break;
                    default:
                        throw new ContentException($"{display}: unknown key \"{p.Name}\" (allowed: layers, tags, scenes)");
                }
            }
            foreach (var (n, name) in layers)
            {
                try { LayerMask.Define(n, name); }
                catch (ArgumentException e) { throw new ContentException($"{display}: layer {n}: {e.Message}"); }
            }
            _tags = tags;
            if (scenes != null)
            {
                try { SceneManager.SetBuildList(scenes); }
                catch (ArgumentException e) { throw new ContentException($"{display}: \"scenes\": {e.Message}"); }
                _installedBuildList = scenes.ToArray();
            }
        }
    }

    private static List<string> Strings(JsonElement el, string display, string key)
    {
        if (el.ValueKind != JsonValueKind.Array) throw new ContentException($"{display}: \"{key}\" must be an array of strings");
        var list = new List<string>();
        foreach (var e in el.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw new ContentException($"{display}: \"{key}\" must be an array of non-empty strings");
            list.Add(e.GetString()!);
        }
        return list;
    }

    private static void Reset()
    {
        if (_installed != null && ReferenceEquals(SceneManager.Loader, _installed)) SceneManager.Loader = null;
        _installed = null;
        _tags = null;
        if (_installedBuildList != null && SceneManager.BuildScenes.SequenceEqual(_installedBuildList)) SceneManager.SetBuildList(Array.Empty<string>());
        _installedBuildList = null;
    }
}
