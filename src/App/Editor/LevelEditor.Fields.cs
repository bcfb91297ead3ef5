/*
 * Reads and edits the tuning values of a level as JSON: the game component fields on a level
 * object or below it, and the scene's Bezier component. Text from a panel goes through FromText,
 * then into SetField or SetBezier, which check it with Mismatch against the field's type. The
 * change itself runs inside Edit, after those checks, so a value they refuse never reaches the
 * document. Values are cloned on the way in and out, because a JsonNode can have only one parent
 * and callers must not hold live nodes. BezierSpan locates the Bezier object's text in the scene
 * file, and ReadBezier parses it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;

namespace App.Editor;

public sealed partial class LevelEditor
{
    /// <summary>
    /// The saved fields of every game component on the object and below it (its template's and the
    /// level's own), with their values, in tree order.
    /// </summary>
    public IReadOnlyList<EditorField> Fields(string name)
    {
        var node = Need(name);
        var inherited = node["template"]?.GetValue<string>() is { } t ? TemplateTree.Components(Resources, t, ReadTemplate) : new List<TemplateTree.Entry>();
        var own = new List<TemplateTree.Entry>();
        TemplateTree.Own(node, own);
        // One entry per pair of path and component, the template's first, then those only the
        // level adds: inherited A, B and own B, C give A, B, C. The order decides the order of the
        // returned fields.
        var keys = inherited.Select(e => (e.Path, e.Component)).Concat(own.Select(e => (e.Path, e.Component))).Distinct().ToList();
        var fields = new List<EditorField>();
        foreach (var (path, component) in keys)
        {
            // Tested before the type lookup, so only the game's own component names are resolved
            // to types.
            if (!TemplateTree.IsGameComponent(component)) continue;
            var type = Templates.ComponentType(component);
            var mine = own.FirstOrDefault(e => e.Path == path && e.Component == component)?.Fields;
            var theirs = inherited.FirstOrDefault(e => e.Path == path && e.Component == component)?.Fields;
            foreach (var f in SerializedFields.For(type))
            {
                // The fallback works field by field, so a level that sets one field still shows
                // the template's values for the others. A JSON null reads as a null node, the same
                // as a missing key, so it also falls through to the template and does not count as
                // the level's own.
                var value = mine?[f.Name] ?? theirs?[f.Name];
                fields.Add(new EditorField(path, component, f.Name, f.FieldType, value?.DeepClone(), mine?[f.Name] != null));
            }
        }
        return fields;
    }

    private string Resources => Path.Combine(ContentRoot, "Resources");

    /// <summary>
    /// Sets a field of a component on the object (<paramref name="path"/> "") or on an object below it
    /// (the override path, e.g. "Glass") to <paramref name="value"/>, JSON as the content format reads
    /// the field's type; null takes the level's own value away (the template's holds again).
    /// </summary>
    public void SetField(string name, string path, string component, string field, JsonNode? value)
    {
        var node = Need(name);
        var type = ComponentOf(component);
        var info = SerializedFields.Find(type, field) ?? throw new EditorException($"{component} has no saved field \"{field}\"");
        var where = path.Length == 0 ? $"{name}: {component}.{field}" : $"{name}/{path}: {component}.{field}";
        if (value != null && Mismatch(info.FieldType, value) is { } why) throw new EditorException($"{where}: {why}");
        // Fields lists a path only when a game component there has a saved field, so a mistyped
        // path is refused here instead of creating a stray override. The component itself need not
        // be on the object yet; setting a field adds its entry.
        if (path.Length > 0 && !Fields(name).Any(f => f.Path == path))
            throw new EditorException($"{name} has no object \"{path}\" with a behaviour below it");
        // Cloned before the edit: a node that already sits in another JSON tree cannot be attached
        // here, and later changes to the caller's node must not alter the document.
        var copy = value?.DeepClone();
        Edit(() =>
        {
            // the root's components, or the override fragment's for an object below it
            JsonObject holder = node;
            JsonObject? overrides = null;
            if (path.Length > 0)
            {
                overrides = node["overrides"] as JsonObject;
                // Without a fragment for this path there is nothing to clear, so a null value
                // leaves at once; only a real value creates the fragment, and the overrides object
                // around it if that is missing too.
                if (overrides?[path] is JsonObject fragment) holder = fragment;
                else if (copy == null) return;
                else
                {
                    if (overrides == null) node["overrides"] = overrides = new JsonObject();
                    overrides[path] = holder = new JsonObject();
                }
            }
            var components = holder["components"] as JsonObject;
            if (copy == null)
            {
                // Past this line components is known to be non-null, which the clean-up below
                // relies on.
                if (components?[component] is not JsonObject c) return;
                c.Remove(field);
                // Clearing prunes upwards so that no empty shells stay in the level. With
                // overrides holding only Glass, and Glass only one component with one field,
                // removing that field removes the component, "components", Glass and "overrides"
                // in turn. A level that still has another key keeps itself and its parents. For
                // the root, overrides is null and pruning stops at "components".
                if (c.Count == 0) components.Remove(component);
                if (components.Count == 0) holder.Remove("components");
                if (overrides != null && holder.Count == 0) overrides.Remove(path);
                if (overrides is { Count: 0 }) node.Remove("overrides");
                return;
            }
            if (components == null) holder["components"] = components = new JsonObject();
            if (components[component] is not JsonObject fields) components[component] = fields = new JsonObject();
            fields[field] = copy;
        });
    }

    /// <summary>Sets a field from text as a field panel takes it ("true", "1.5", "Angry", "1, 2, 3", a JSON value).</summary>
    public void SetFieldText(string name, string path, string component, string field, string text)
    {
        // The field is looked up first because its type decides how the text is read; SetField
        // then checks the resulting value, including its range.
        var info = SerializedFields.Find(ComponentOf(component), field) ?? throw new EditorException($"{component} has no saved field \"{field}\"");
        SetField(name, path, component, field, FromText(info.FieldType, text, $"{component}.{field}"));
    }

    /// <summary>The fields of the scene's Bezier component (the throw's tuning), with the scene's values (null: the class default).</summary>
    public IReadOnlyList<EditorField> BezierFields() =>
        SerializedFields.For(typeof(Assets.Scripts.Bezier))
            .Select(f => new EditorField("", BezierComponent, f.Name, f.FieldType, _bezier[f.Name]?.DeepClone(), _bezier[f.Name] != null)).ToList();

    /// <summary>Sets a tuning value of the scene's Bezier (saved into the scene file); null takes the scene's value away.</summary>
    public void SetBezier(string field, JsonNode? value)
    {
        var info = SerializedFields.Find(typeof(Assets.Scripts.Bezier), field) ?? throw new EditorException($"Bezier has no saved field \"{field}\"");
        if (value != null && Mismatch(info.FieldType, value) is { } why) throw new EditorException($"Bezier.{field}: {why}");
        var copy = value?.DeepClone();
        Edit(() =>
        {
            // Unlike SetField, nothing is pruned: the Bezier object stays even when its last field
            // goes.
            if (copy == null) _bezier.Remove(field);
            else _bezier[field] = copy;
        });
    }

    public void SetBezierText(string field, string text)
    {
        var info = SerializedFields.Find(typeof(Assets.Scripts.Bezier), field) ?? throw new EditorException($"Bezier has no saved field \"{field}\"");
        SetBezier(field, FromText(info.FieldType, text, $"Bezier.{field}"));
    }

    /// <summary>
    /// Serves both as the component name shown with the fields and as the property name BezierSpan
    /// searches for, so it must match the key in the scene file.
    /// </summary>
    private const string BezierComponent = "Bezier";

    private static Type ComponentOf(string component)
    {
        // An unknown component becomes an EditorException, the type that Run reports as a refused
        // edit rather than a content failure.
        try { return Templates.ComponentType(component); }
        catch (ContentException e) { throw new EditorException(e.Message); }
    }

    /// <summary>Why <paramref name="value"/> cannot be a <paramref name="type"/> in the content format, or null when it can (the load's own check has the last word).</summary>
    internal static string? Mismatch(Type type, JsonNode value)
    {
        // A nullable field is checked as its underlying type, so int? follows the rules for int.
        var under = Nullable.GetUnderlyingType(type);
        if (under != null) type = under;
        var kind = value.GetValueKind();
        string Expect(string what) => $"expected {what}, got {Describe(kind)}";
        if (type == typeof(bool)) return kind is JsonValueKind.True or JsonValueKind.False ? null : Expect("true or false");
        if (type.IsEnum)
        {
            // A number is accepted without asking whether a member has that value; only names are
            // checked.
            if (kind == JsonValueKind.Number) return null;
            if (kind != JsonValueKind.String) return Expect($"a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
            var s = value.GetValue<string>();
            // Commas separate combined members, each trimmed and matched with its case: "A, B"
            // passes when both are names, while "a" fails if only "A" exists.
            return s.Split(',').All(p => Enum.GetNames(type).Contains(p.Trim())) ? null : $"\"{s}\" is not a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})";
        }
        if (type == typeof(float) || type == typeof(double)) return kind == JsonValueKind.Number ? null : Expect("a number");
        if (type.IsPrimitive && type != typeof(char))
        {
            if (kind != JsonValueKind.Number) return Expect("a whole number");
            // Float and double were handled above, so this branch is for whole numbers. The test
            // is on value, not spelling: 2.0 and 1e3 pass, 1.5 fails, and 256 fails for a byte.
            return decimal.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d) && InRange(type, d)
                ? null : $"expected a whole number in the range of {type.Name}, got {value.ToJsonString()}";
        }
        if (type == typeof(string)) return kind is JsonValueKind.String or JsonValueKind.Null ? null : Expect("a string");
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A Quaternion is written with three numbers, like a Vector3, not four.
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            return value is JsonArray a && a.Count == n && a.All(x => x?.GetValueKind() == JsonValueKind.Number) ? null : Expect($"an array of {n} numbers");
        }
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element != null)
        {
            if (value is not JsonArray list) return Expect("an array");
            // Null elements are let through. Nested lists chain their indexes, so a bad third item
            // in the first inner list reads "[0]: [2]: ...".
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && Mismatch(element, list[i]!) is { } why) return $"[{i}]: {why}";
            return null;
        }
        return null; // references, assets, colours and nested objects: the load checks them
    }

    /// <summary>
    /// Decimal holds the limits of long exactly, where a double would round long.MaxValue up and
    /// blur the comparison.
    /// </summary>
    private static bool InRange(Type t, decimal d) => t == typeof(int) ? d is >= int.MinValue and <= int.MaxValue
        : t == typeof(long) ? d is >= long.MinValue and <= long.MaxValue
        : t == typeof(byte) ? d is >= 0 and <= 255
        : t == typeof(short) ? d is >= short.MinValue and <= short.MaxValue
        : t == typeof(uint) ? d is >= 0 and <= uint.MaxValue
        : t == typeof(sbyte) ? d is >= -128 and <= 127
        : t == typeof(ushort) ? d is >= 0 and <= ushort.MaxValue
        : d >= 0;

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>The JSON a field panel's text stands for, read by the field's type.</summary>
    internal static JsonNode? FromText(Type type, string text, string what)
    {
        var t = text.Trim();
        var under = Nullable.GetUnderlyingType(type) ?? type;
        JsonNode? node;
        // A string field keeps the text untrimmed and needs no quotes. A bare enum text also
        // becomes a string, so "2" is later refused as a name, although the JSON number 2 would
        // pass. Vectors may omit their brackets: "1, 2, 3" is parsed as "[1, 2, 3]".
        if (under == typeof(string)) node = JsonValue.Create(text);
        else if (under.IsEnum && !t.StartsWith('"')) node = JsonValue.Create(t);
        else if ((under == typeof(Vector2) || under == typeof(Vector3) || under == typeof(Vector4) || under == typeof(Quaternion)) && !t.StartsWith('['))
            node = TryParse("[" + t + "]");
        else node = TryParse(t);
        // JSON null and failed parsing both yield a null node, so the text tells them apart:
        // "null" returns null, which the setters take as clearing the value, while an empty number
        // field throws.
        if (node == null && t != "null") throw new EditorException($"{what}: \"{text}\" is not a value of type {under.Name}");
        return node;

        static JsonNode? TryParse(string s)
        {
            try { return JsonNode.Parse(s); }
            catch (JsonException) { return null; }
        }
    }

    // ---- the scene's route tuning ----

    /// <summary>The Bezier component's fields in the scene file (a copy), or an empty object when the scene lists none.</summary>
    private static JsonObject ReadBezier(string contentRoot, string scene)
    {
        var file = Path.Combine(contentRoot, "Scenes", scene + ".json");
        if (!File.Exists(file)) throw new EditorException($"no scene file {file}");
        var span = BezierSpan(File.ReadAllText(file));
        // A scene without the component is refused; an empty object is returned only when the
        // component is present with no fields.
        if (span == null) throw new EditorException($"{file}: no object with a Bezier component, so the throw has no tuning to edit");
        return (JsonObject)Json.Parse(span.Value.Text)!;
    }

    /// <summary>Where the scene text holds a root object's "Bezier" component object: its start, its length and its text.</summary>
    internal static (int Start, int Length, string Text)? BezierSpan(string sceneText)
    {
        // The reader reports positions in UTF-8 bytes, so the text is encoded first and the result
        // converted back to characters at the end.
        var bytes = System.Text.Encoding.UTF8.GetBytes(sceneText);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        // the path of property names down to the current token: objects[i].components.Bezier
        var path = new List<string?>();
        // Holds a property name until its value arrives. Containers push it on the path, or null
        // for the root and for array elements; scalars discard it, so it cannot stick to a later
        // container.
        string? pending = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pending = reader.GetString();
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    // At the match the path is null, "objects", null, "components". The depth of
                    // four keeps out objects nested deeper in the tree, and the first match in the
                    // file wins.
                    if (reader.TokenType == JsonTokenType.StartObject && pending == BezierComponent && path.Count == 4 && path[1] == "objects" && path[3] == "components")
                    {
                        int start = (int)reader.TokenStartIndex;
                        // Skip moves to the matching closing brace, so BytesConsumed is then the
                        // offset just past it.
                        reader.Skip();
                        int end = (int)reader.BytesConsumed;
                        var text = System.Text.Encoding.UTF8.GetString(bytes, start, end - start);
                        // Characters and bytes differ after non-ASCII text: with one "é" before
                        // it, byte 101 is character 100. The offset is valid only for the exact
                        // string passed in.
                        int charStart = System.Text.Encoding.UTF8.GetCharCount(bytes, 0, start);
                        return (charStart, text.Length, text);
                    }
                    path.Add(pending);
                    pending = null;
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    path.RemoveAt(path.Count - 1);
                    pending = null;
                    break;
                default:
                    pending = null;
                    break;
            }
        }
        return null;
    }
}
