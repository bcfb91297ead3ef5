using System.Text.Json.Nodes;
using Engine.Assets;

namespace App.Editor;

/// <summary>
/// The components a template's tree lists, by the path of the object below its root, with the
/// fields it writes for them (nested templates and their overrides folded in, the outer file's last).
/// Reads the JSON only; the engine's load is the check.
/// </summary>
internal static class TemplateTree
{
    private const int MaxDepth = 32;

    public sealed record Entry(string Path, string Component, JsonObject Fields);

    public static List<Entry> Components(string resources, string template, Func<string, JsonObject?>? read = null)
    {
        read ??= t => Read(resources, t);
        var list = new List<Entry>();
        if (read(template) is { } root) Walk(root, "", list, read, 0);
        return list;
    }

    /// <summary>Adds a node's own components and its overrides' components to <paramref name="list"/> (for a level object: what the level writes).</summary>
    public static void Own(JsonObject node, List<Entry> list)
    {
        AddComponents(node["components"], "", list);
        if (node["overrides"] is JsonObject overrides)
            foreach (var (p, fragment) in overrides)
                AddComponents((fragment as JsonObject)?["components"], p, list);
    }

    private static void Walk(JsonObject node, string path, List<Entry> list, Func<string, JsonObject?> read, int depth)
    {
        if (depth > MaxDepth) return; // a cycle: the load names it
        if (node["template"]?.GetValue<string>() is { } t && read(t) is { } inner) Walk(inner, path, list, read, depth + 1);
        AddComponents(node["components"], path, list);
        if (node["overrides"] is JsonObject overrides)
            foreach (var (p, fragment) in overrides)
                AddComponents((fragment as JsonObject)?["components"], Join(path, p), list);
        if (node["children"] is not JsonArray children) return;
        foreach (var child in children.OfType<JsonObject>())
        {
            var name = child["name"]?.GetValue<string>()
                ?? (child["template"]?.GetValue<string>() is { } ct ? read(ct)?["name"]?.GetValue<string>() : null) ?? "";
            Walk(child, Join(path, name), list, read, depth + 1);
        }
    }

    private static void AddComponents(JsonNode? components, string path, List<Entry> list)
    {
        if (components is not JsonObject c) return;
        foreach (var (name, value) in c)
        {
            // several components of one type: the first is the one a panel edits
            var fields = value as JsonObject ?? (value as JsonArray)?.OfType<JsonObject>().FirstOrDefault();
            if (fields == null) continue;
            int i = list.FindIndex(e => e.Path == path && e.Component == name);
            if (i < 0) { list.Add(new Entry(path, name, (JsonObject)fields.DeepClone())); continue; }
            var merged = list[i].Fields;
            foreach (var (k, v) in fields) merged[k] = v?.DeepClone();
        }
    }

    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}/{name}";

    private static JsonObject? Read(string resources, string template)
    {
        var file = System.IO.Path.Combine(resources, template + ".json");
        try { return File.Exists(file) ? Json.ReadFile(file) as JsonObject : null; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>A component class of the game's (a behaviour with tuning), not one of the engine's (meshes, colliders, joints).</summary>
    public static bool IsGameComponent(string name)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Assets.Scripts.Bezier).TypeHandle); // the game's assembly is loaded
        try { return Templates.ComponentType(name).Assembly != typeof(Engine.Core.Component).Assembly; }
        catch (ContentException) { return false; }
    }
}
