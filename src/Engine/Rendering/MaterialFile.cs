/*
 * Turns the JSON text of a material file into a Material. Parse walks the root object's members in
 * file order and writes each into a new Material, using Members for nested objects and Texture,
 * ParseColor and ParseVector for values. Numbers checks the arrays behind colours and vectors, and
 * Bad words the errors about wrong values. The material is returned only after the whole file has
 * been read, so a caller gets a complete one or an exception.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Material files (Resources/&lt;path&gt;.mat), JSON:
/// <code>{ "shader": "Lit", "color": "#D9D4C7", "texture": "Textures/Carpet", "transparent": false,
///   "renderQueue": 2000, "floats": { "_Glossiness": 0.2 }, "colors": { "_Tint": "#FFFFFF80" },
///   "vectors": { "_Center": [0.5, 0.5, 0, 0] }, "textures": { "_Mask": "Textures/Mask" } }</code>
/// Every key is optional; unknown keys and wrong types are errors naming the file and the key.
/// Colours are "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with components 0..1.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// Used for the unknown-key message only; the switch in Parse decides what is accepted, so a
    /// new key belongs in both.
    /// </summary>
    private static readonly string[] Keys = { "shader", "color", "texture", "transparent", "renderQueue", "floats", "colors", "vectors", "textures" };

    /// <summary>Parses a material; <paramref name="loadTexture"/> resolves texture paths (Resources by default).</summary>
    public static Material Parse(string json, string source, Func<string, Texture2D?>? loadTexture = null)
    {
        loadTexture ??= path => Resources.Load<Texture2D>(path);
        JsonDocument doc;
        // Comments and trailing commas are allowed. Syntax errors become FormatException, like the
        // other content errors.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}"); }
        // The elements read below are views into the document, so all values must be taken out
        // before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: a material file holds one JSON object");
            // Source names the material as well as the errors: "Materials/Carpet.mat" gives
            // "Carpet". Absent keys leave the defaults, an opaque white "Lit" material.
            var m = new Material { Name = Path.GetFileNameWithoutExtension(source) };
            // Order matters where two entries reach the same value, such as "color" and "_Color"
            // under "colors", or a repeated key: the later one wins.
            foreach (var prop in root.EnumerateObject())
            {
                var key = prop.Name;
                var v = prop.Value;
                switch (key)
                {
                    case "shader":
                        // Rejecting blanks here keeps the Shader setter's ArgumentException from
                        // escaping without the file name. Whether the shader exists is not
                        // checked.
                        m.Shader = v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
                            ? v.GetString()! : throw Bad(source, key, "a shader name");
                        break;
                    case "color": m.Color = ParseColor(v, source, key); break;
                    case "texture": m.MainTexture = Texture(v, source, key, loadTexture); break;
                    case "transparent":
                        // The kind is tested first because GetBoolean throws
                        // InvalidOperationException on anything but true or false.
                        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Bad(source, key, "true or false");
                        m.RenderMode = v.GetBoolean() ? RenderMode.Transparent : RenderMode.Opaque;
                        break;
                    case "renderQueue":
                        // A quoted "2000", a fraction such as 2000.5 or a number beyond int is
                        // refused. Once set, the queue no longer follows the render mode; left
                        // out, it is 2000 or 3000 depending on "transparent".
                        m.RenderQueue = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var q) ? q : throw Bad(source, key, "an integer");
                        break;
                    case "floats":
                        foreach (var p in Members(v, source, key))
                            m.SetFloat(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw Bad(source, $"{key}.{p.Name}", "a number"));
                        break;
                    case "colors":
                        foreach (var p in Members(v, source, key)) m.SetColor(p.Name, ParseColor(p.Value, source, $"{key}.{p.Name}"));
                        break;
                    case "vectors":
                        foreach (var p in Members(v, source, key)) m.SetVector(p.Name, ParseVector(p.Value, source, $"{key}.{p.Name}"));
                        break;
                    case "textures":
                        foreach (var p in Members(v, source, key)) m.SetTexture(p.Name, Texture(p.Value, source, $"{key}.{p.Name}", loadTexture));
                        break;
                    default:
                        throw new FormatException($"{source}: unknown key \"{key}\" (known: {string.Join(", ", Keys)})");
                }
            }
            return m;
        }
    }

    /// <summary>
    /// As an iterator it runs its checks when the caller's foreach starts, not at the call. Empty
    /// names are refused here because Material would throw an ArgumentException that names neither
    /// file nor key.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement v, string source, string key)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(source, key, "an object of property names to values");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name.Length == 0) throw new FormatException($"{source}: \"{key}\" has a property with an empty name");
            yield return p;
        }
    }

    /// <summary>
    /// An explicit null means no texture, while a path that loads nothing is an error. Of the
    /// loader's exceptions, ContentPathException alone is rewrapped with the file and key.
    /// </summary>
    private static Texture2D? Texture(JsonElement v, string source, string key, Func<string, Texture2D?> load)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Bad(source, key, "a texture path or null");
        var path = v.GetString()!;
        Texture2D? t;
        try { t = load(path); }
        catch (ContentPathException e) { throw new FormatException($"{source}: \"{key}\": {e.Message}"); }
        return t ?? throw new FormatException($"{source}: \"{key}\": texture \"{path}\" was not found");
    }

    public static Color ParseColor(JsonElement v, string source, string key)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(v.GetString()!, out var c) ? c : throw Bad(source, key, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        if (v.ValueKind == JsonValueKind.Array)
        {
            var n = Numbers(v, source, key, 3, 4);
            // Alpha defaults to 1, so [1, 0.5, 0] is opaque.
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        throw Bad(source, key, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    private static Vector4 ParseVector(JsonElement v, string source, string key)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(source, key, "an array of 2 to 4 numbers");
        var n = Numbers(v, source, key, 2, 4);
        // Missing components become 0, unlike a colour's alpha: [0.5, 0.5] gives (0.5, 0.5, 0, 0).
        return new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0f, n.Length > 3 ? n[3] : 0f);
    }

    /// <summary>
    /// The caller must have checked that v is an array, since GetArrayLength throws on other kinds.
    /// Both limits are inclusive.
    /// </summary>
    private static float[] Numbers(JsonElement v, string source, string key, int min, int max)
    {
        int len = v.GetArrayLength();
        if (len < min || len > max) throw Bad(source, key, $"{min} to {max} numbers");
        var r = new float[len];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The kind comes first because GetSingle throws on non-numbers. The finite test
            // catches values too large for a float, such as 1e40, which reads as infinity.
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) throw Bad(source, key, $"{min} to {max} numbers");
            r[i++] = e.GetSingle();
        }
        return r;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// conditional expressions. A wrong float reads: a.mat: "floats._Glossiness" must be a number.
    /// </summary>
    private static FormatException Bad(string source, string key, string expected) =>
        new($"{source}: \"{key}\" must be {expected}");
}
