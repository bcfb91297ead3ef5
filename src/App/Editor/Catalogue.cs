using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace App.Editor;

/// <summary>
/// The props a level may place: every row of the Targets table, then every template of
/// Prefabs/Targets the table does not name, with the icon an atlas manifest draws for the template.
/// </summary>
public static class Catalogue
{
    public const string TargetsFolder = "Prefabs/Targets";

    public static IReadOnlyList<CatalogueEntry> Read(string contentRoot)
    {
        var resources = Path.Combine(contentRoot, "Resources");
        var icons = Icons(resources);
        var entries = new List<CatalogueEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string name, string template)
        {
            if (!seen.Add(template) || !File.Exists(Path.Combine(resources, template + ".json"))) return;
            icons.TryGetValue(template, out var icon);
            var behaviour = TemplateTree.Components(resources, template).FirstOrDefault(c => TemplateTree.IsGameComponent(c.Component));
            entries.Add(new CatalogueEntry(name, template, icon, behaviour?.Component, behaviour?.Path ?? ""));
        }

        var table = Path.Combine(contentRoot, "StreamingAssets", "csv", "Targets.csv");
        if (File.Exists(table))
        {
            // three header rows (captions, names, types), then ID,ItemType,Prefab
            foreach (var line in File.ReadLines(table).Skip(3))
            {
                var cells = line.Split(',');
                if (cells.Length >= 3 && cells[2].Trim().Length > 0) Add(cells[1].Trim(), cells[2].Trim());
            }
        }
        var folder = Path.Combine(resources, TargetsFolder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                Add(name, $"{TargetsFolder}/{name}");
            }
        return entries;
    }

    /// <summary>Templates with an icon: every atlas manifest of the resources lists its icons' templates.</summary>
    private static Dictionary<string, CatalogueIcon> Icons(string resources)
    {
        var icons = new Dictionary<string, CatalogueIcon>(StringComparer.Ordinal);
        if (!Directory.Exists(resources)) return icons;
        foreach (var manifest in Directory.GetFiles(resources, "*.manifest").Order(StringComparer.Ordinal))
        {
            var atlas = Path.GetFileNameWithoutExtension(manifest);
            try
            {
                if (Json.ReadFile(manifest)?["icons"] is not JsonArray list) continue;
                foreach (var icon in list.OfType<JsonObject>())
                    if (icon["template"]?.GetValue<string>() is { } t && icon["name"]?.GetValue<string>() is { } n)
                        icons.TryAdd(t, new CatalogueIcon(atlas, n));
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException) { /* a damaged manifest draws no icons */ }
        }
        return icons;
    }
}

/// <summary>Reading content JSON (comments allowed, as the engine reads it).</summary>
internal static class Json
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    public static JsonNode? ReadFile(string path) => Parse(File.ReadAllText(path));

    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: Options);

    public static JsonArray Vector(System.Numerics.Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    /// <summary>A float as a JSON number with the digits it is written with (0.1f is 0.1, not 0.10000000149).</summary>
    public static JsonNode Number(float f) => JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))!;

    public static System.Numerics.Vector3? ReadVector(JsonNode? node)
    {
        if (node is not JsonArray { Count: 3 } a) return null;
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            // a value read from a file and one built in code hold their number differently; the text is the same
            if (a[i] is not JsonValue x || x.GetValueKind() != JsonValueKind.Number
                || !float.TryParse(x.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return null;
        }
        return new System.Numerics.Vector3(v[0], v[1], v[2]);
    }
}
