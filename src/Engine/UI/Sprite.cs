/*
 * Defines sprites, which are pixel rectangles of a texture, and atlases that cut one texture into
 * many, and teaches the resource store to load both. Register runs at module load and ties file
 * extensions to loaders: an .atlas goes through Parse, a .png or .jpg through WholeSprite, and
 * both get their texture from the store before making sprites. Sprite.Create checks the rectangle,
 * border and scale, and Parse turns its complaints into a FormatException naming the file and
 * entry. A sprite only refers to its texture, which may be unloaded while the sprite lives on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A picture: a rectangle of a texture. <see cref="Rect"/> is in texture pixels with the origin
/// at the TOP left (as image editors and the 2D drawing count); <see cref="Border"/> (left,
/// bottom, right, top, in pixels) marks the parts that a sliced image keeps unstretched. An
/// image's native size is the rectangle's size × 100 ÷ <see cref="PixelsPerUnit"/> reference units.
/// </summary>
public sealed class Sprite : Asset
{
    [SerializeField] private Texture2D? texture;
    [SerializeField] private Rect rect;
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector4 border;
    [SerializeField] private float pixelsPerUnit = 100f;

    /// <summary>
    /// Keeps other classes from building a sprite around the checks in Create.
    /// </summary>
    private Sprite() { }

    /// <summary>
    /// Fails loudly instead of handing out an unloaded texture; test HasTexture first where that
    /// can happen.
    /// </summary>
    public Texture2D Texture => texture.IsAlive() ? texture! : throw new InvalidOperationException($"the texture of sprite \"{Name}\" was unloaded");
    public bool HasTexture => texture.IsAlive();
    public Rect Rect => rect;
    public Vector2 Pivot => pivot;
    public Vector4 Border => border;
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>A sprite of a texture's rectangle (top-left pixel origin).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive()) throw new ArgumentException("cannot make a sprite of an unloaded texture", nameof(texture));
        // The far edges get a small tolerance for float rounding, the near edges none. On a
        // texture 256 wide, X 192 with width 64 fits, while width 65 throws.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} does not lie inside the {texture.Width}×{texture.Height} texture \"{texture.Name}\"");
        // Written as a negated test so that NaN, which fails every comparison, is refused too.
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        // X pairs with Z across the width and Y with W up the height. Opposite borders may meet
        // but not overlap: on a width of 32, 16 and 16 pass, 17 and 16 throw.
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite border {border} does not fit the {rect.Width}×{rect.Height} rectangle");
        return new Sprite { texture = texture, rect = rect, pivot = pivot, pixelsPerUnit = pixelsPerUnit, border = border, Name = name ?? texture.Name };
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, name);
}

/// <summary>
/// A texture cut into named sprites, loaded from "&lt;path&gt;.atlas" (JSON) beside its texture:
/// <code>{ "texture": "UI/WeaponAtlas", "pixelsPerUnit": 100,
///   "sprites": [ { "name": "K", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }</code>
/// "texture" defaults to the atlas's own path (its .png); rectangles are in pixels from the top
/// left. Each sprite is named "&lt;AtlasName&gt;_&lt;name&gt;" (atlas "WeaponAtlas", entry "K" →
/// "WeaponAtlas_K"), and <c>Resources.LoadAll&lt;Sprite&gt;("WeaponAtlas")</c> returns them in file order.
/// </summary>
public sealed class SpriteAtlas : Asset, IAssetContainer
{
    [SerializeField] private Texture2D? texture;
    [SerializeField] private List<Sprite> sprites = new();

    private SpriteAtlas() { }

    public Texture2D? Texture => texture;
    public IReadOnlyList<Sprite> Sprites => sprites;
    public int SpriteCount => sprites.Count;
    IReadOnlyList<EngineObject> IAssetContainer.SubAssets => sprites;

    /// <summary>The sprite named <paramref name="name"/>, either in full ("WeaponAtlas_K") or by its entry name ("K").</summary>
    public Sprite? GetSprite(string name)
    {
        // Full names are tried over the whole list before entry names, so they win. In atlas "A"
        // with entries "K" and "A_K", asking for "A_K" returns the first; the second needs
        // "A_A_K". Returns null when neither pass matches.
        foreach (var s in sprites) if (s.Name == name) return s;
        var full = $"{Name}_{name}";
        foreach (var s in sprites) if (s.Name == full) return s;
        return null;
    }

    /// <summary>
    /// Used only in error messages; the switches in Parse decide what is accepted, so change both
    /// together.
    /// </summary>
    private static readonly string[] Keys = { "texture", "pixelsPerUnit", "sprites" };
    private static readonly string[] SpriteKeys = { "name", "rect", "pivot", "border" };

    /// <summary>Parses an atlas file; <paramref name="loadTexture"/> resolves the texture path.</summary>
    public static SpriteAtlas Parse(string json, string atlasName, string defaultTexture, string source, Func<string, Texture2D?> loadTexture)
    {
        JsonDocument doc;
        // Comments are allowed in the file, but trailing commas still fail. The parser's error is
        // rethrown with the source so that the message says which file to mend.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}"); }
        // JSON elements are views into the document, so the saved sprite list must be read before
        // it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: an atlas file holds one JSON object");
            string texPath = defaultTexture;
            float ppu = 100f;
            JsonElement? list = null;
            // Keys may come in any order, so the sprite array is only set aside here: a
            // "pixelsPerUnit" written after "sprites" still applies to them. If a key is repeated,
            // the last one wins.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "texture":
                        texPath = p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0 ? p.Value.GetString()! : throw Bad(source, "texture", "a texture resource path");
                        break;
                    case "pixelsPerUnit":
                        ppu = p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() > 0 ? p.Value.GetSingle() : throw Bad(source, "pixelsPerUnit", "a positive number");
                        break;
                    case "sprites":
                        list = p.Value.ValueKind == JsonValueKind.Array ? p.Value : throw Bad(source, "sprites", "an array of sprite entries");
                        break;
                    default:
                        // Refusing unknown keys keeps a misspelt one from silently leaving its
                        // default in force.
                        throw new FormatException($"{source}: unknown key \"{p.Name}\" (known: {string.Join(", ", Keys)})");
                }
            }
            if (list == null) throw new FormatException($"{source}: an atlas needs \"sprites\": [ ... ]");
            Texture2D? tex;
            try { tex = loadTexture(texPath); }
            catch (ContentPathException e) { throw new FormatException($"{source}: \"texture\": {e.Message}"); }
            if (tex == null) throw new FormatException($"{source}: texture \"{texPath}\" was not found");

            var atlas = new SpriteAtlas { texture = tex, Name = atlasName };
            // Compares case exactly, so "k" and "K" are two sprites. Duplicates are refused below
            // because GetSprite would only ever find the first.
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var e in list.Value.EnumerateArray())
            {
                var where = $"sprites[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw Bad(source, where, "an object { \"name\", \"rect\", ... }");
                // Null marks a required key not yet seen; the pivot and border have defaults and
                // may be left out. Declared inside the loop so that nothing carries over from the
                // previous entry.
                string? name = null; Rect? rect = null; var pivot = new Vector2(0.5f, 0.5f); var border = Vector4.Zero;
                foreach (var p in e.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name":
                            name = p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0 ? p.Value.GetString() : throw Bad(source, where + ".name", "a non-empty string");
                            break;
                        case "rect": { var n = Numbers(p.Value, 4, source, where + ".rect"); rect = new Rect(n[0], n[1], n[2], n[3]); break; }
                        case "pivot": { var n = Numbers(p.Value, 2, source, where + ".pivot"); pivot = new Vector2(n[0], n[1]); break; }
                        case "border": { var n = Numbers(p.Value, 4, source, where + ".border"); border = new Vector4(n[0], n[1], n[2], n[3]); break; }
                        default: throw new FormatException($"{source}: {where}: unknown key \"{p.Name}\" (known: {string.Join(", ", SpriteKeys)})");
                    }
                }
                if (name == null) throw new FormatException($"{source}: {where} needs a \"name\"");
                if (rect == null) throw new FormatException($"{source}: {where} (\"{name}\") needs a \"rect\": [x, y, w, h]");
                if (!names.Add(name)) throw new FormatException($"{source}: {where}: sprite name \"{name}\" appears twice");
                // Create does the range checks, and its argument exceptions are reworded to name
                // the entry. One bad entry fails the whole atlas, so no partly filled one is
                // returned.
                try { atlas.sprites.Add(Sprite.Create(tex, rect.Value, pivot, ppu, border, $"{atlasName}_{name}")); }
                catch (ArgumentException ex) { throw new FormatException($"{source}: {where} (\"{name}\"): {ex.Message}"); }
            }
            return atlas;
        }
    }

    private static float[] Numbers(JsonElement v, int n, string source, string key)
    {
        // The count must match exactly, so callers can index the result without checking.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Bad(source, key, $"an array of {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            r[i++] = e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw Bad(source, key, $"an array of {n} numbers");
        return r;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it as a throw expression
    /// inside a conditional.
    /// </summary>
    private static FormatException Bad(string source, string key, string expected) => new($"{source}: \"{key}\" must be {expected}");
}

/// <summary>Registers sprites (.png/.jpg as one sprite, .atlas as a sliced texture) with the resource store.</summary>
public static class UIAssets
{
    private static bool _registered;

#pragma warning disable CA2255 // sprite loaders must be known before any load, whoever loads first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void AtLoad() => Register();

    public static void Register()
    {
        if (_registered) return;
        // Set before the work, so a call that arrives while registration is running returns at
        // once instead of registering twice.
        _registered = true;
        RenderAssets.Register(); // textures first: an untyped load of a .png stays a texture
        // The resource path has no extension and doubles as the default texture path, so
        // "UI/WeaponAtlas" looks for a texture of that same name. A load error is thrown with its
        // own text; a plain null lets Parse report the texture as not found.
        Resources.RegisterType(".atlas", typeof(SpriteAtlas), src =>
            SpriteAtlas.Parse(src.ReadAllText(), Path.GetFileName(src.ResourcePath), src.ResourcePath, src.ResourcePath + ".atlas",
                path => Resources.LoadCore(path, typeof(Texture2D), out var error) as Texture2D
                        ?? (error != null ? throw new FormatException(error) : null)));
        Resources.RegisterType(".png", typeof(Sprite), src => WholeSprite(src));
        Resources.RegisterType(".jpg", typeof(Sprite), src => WholeSprite(src));
    }

    private static Sprite WholeSprite(AssetSource src)
    {
        // Asks for the Texture2D type explicitly, since the same path also loads as a Sprite and
        // would otherwise lead back here.
        var tex = Resources.LoadCore(src.ResourcePath, typeof(Texture2D), out var error) as Texture2D
            ?? throw new FormatException(error ?? $"texture \"{src.ResourcePath}\" could not be read");
        // The name is the last part of the path: "UI/Icons/Sword" gives "Sword".
        return Sprite.Create(tex, Path.GetFileName(src.ResourcePath));
    }
}
