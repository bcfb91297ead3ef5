using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Throwline.Tools.IconGen;

/// <summary>One market item: its icon name and the template the game spawns for it.</summary>
public sealed record IconItem(string Name, string Template, bool Skin);

/// <summary>
/// Renders each item's template with the game's own renderer into a render texture and packs the
/// pictures into the weapon atlas, so an icon always shows the model as it is. Needs a display
/// (a desktop or Xvfb). Beside the atlas it writes a manifest naming, per icon, the template, a
/// hash of the template with every file it uses, and a hash of the icon's pixels: a model changed
/// without a new run no longer matches.
/// </summary>
public static class ModelIcons
{
    public const int Size = 128;
    public const string ManifestFile = "WeaponAtlas.manifest";
    /// <summary>Drawn this many times larger and averaged down: render textures have no multisampling.</summary>
    private const int Supersample = 4;
    private const int Pad = 2;
    private const int AtlasColumns = 8;
    private const float SkinShownHeight = 0.55f;
    private const int SkinWeaponType = 2, AdvancedSkinWeaponType = 3;

    /// <summary>The items of the weapons table, one per distinct icon name, in table order.</summary>
    public static List<IconItem> Items(string weaponsCsv)
    {
        var items = new List<IconItem>();
        foreach (var (line, cells) in Tables.ReadRows(weaponsCsv, "WeaponType", "Prefab", "IconName"))
        {
            var name = cells[2].Trim();
            if (name.Length == 0 || items.Any(i => i.Name == name)) continue;
            if (!int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type))
                throw new FormatException($"{weaponsCsv}: line {line}: WeaponType \"{cells[0]}\" is not a whole number");
            var prefab = cells[1].Trim();
            if (prefab.Length == 0) throw new FormatException($"{weaponsCsv}: line {line}: icon \"{name}\" has no Prefab to draw it from");
            items.Add(new IconItem(name, prefab, type is SkinWeaponType or AdvancedSkinWeaponType));
        }
        if (items.Count == 0) throw new FormatException($"{weaponsCsv} lists no icon names");
        return items;
    }

    /// <summary>Renders every item of the content folder's weapons table; writes the atlas, its sprite list and the manifest.</summary>
    public static IReadOnlyList<string> RenderAtlas(string contentDir, TextWriter log)
    {
        var resources = Path.Combine(contentDir, "Resources");
        var items = Items(Path.Combine(contentDir, "StreamingAssets", "csv", "Weapons.csv"));
        var pictures = Render(contentDir, items);

        int cell = Size + 2 * Pad;
        int cols = Math.Min(AtlasColumns, items.Count), rows = (items.Count + cols - 1) / cols;
        int atlasW = cols * cell;
        var atlas = new byte[atlasW * rows * cell * 4];
        var json = new StringBuilder("{\n  \"pixelsPerUnit\": 100,\n  \"sprites\": [\n");
        var manifest = new StringBuilder("{\n  \"icons\": [\n");
        for (int i = 0; i < items.Count; i++)
        {
            int x = i % cols * cell + Pad, y = i / cols * cell + Pad;
            for (int row = 0; row < Size; row++)
                Array.Copy(pictures[i], row * Size * 4, atlas, ((y + row) * atlasW + x) * 4, Size * 4);
            var sep = i + 1 < items.Count ? ",\n" : "\n";
            json.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": {Json(items[i].Name)}, \"rect\": [{x}, {y}, {Size}, {Size}] }}{sep}");
            manifest.Append(CultureInfo.InvariantCulture,
                $"    {{ \"name\": {Json(items[i].Name)}, \"template\": {Json(items[i].Template)}, \"templateHash\": \"{TemplateHash(resources, items[i].Template)}\", \"pixelsHash\": \"{PixelsHash(pictures[i])}\" }}{sep}");
            log.WriteLine($"WeaponAtlas_{items[i].Name} ← {items[i].Template}");
        }
        json.Append("  ]\n}\n");
        manifest.Append("  ]\n}\n");

        var written = new List<string>();
        IconGenerator.Write(Path.Combine(resources, "WeaponAtlas.png"), Png.Encode(atlasW, rows * cell, atlas), log, written);
        IconGenerator.Write(Path.Combine(resources, "WeaponAtlas.atlas"), Encoding.UTF8.GetBytes(json.ToString()), log, written);
        IconGenerator.Write(Path.Combine(resources, ManifestFile), Encoding.UTF8.GetBytes(manifest.ToString()), log, written);
        return written;
    }

    /// <summary>
    /// SHA-256 over the template file and every resource file it names (meshes, materials, textures,
    /// templates it nests, each followed the same way), in path order: what the model looks like. JSON
    /// files count by their values, so rewriting one in another layout keeps the hash.
    /// </summary>
    public static string TemplateHash(string resources, string template)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        Collect(resources, template, ".json", files);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (rel, full) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            // Comments, layout and line ends are how a tool or a checkout wrote the file, not part of the model.
            var text = File.ReadAllText(full);
            using var doc = Path.GetExtension(full) is ".obj" ? null : TryParse(text);
            sha.AppendData(Encoding.UTF8.GetBytes(doc != null ? JsonSerializer.Serialize(doc.RootElement) : text.Replace("\r\n", "\n")));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>SHA-256 of an icon's RGBA pixels, top row first.</summary>
    public static string PixelsHash(ReadOnlySpan<byte> rgba) => Convert.ToHexStringLower(SHA256.HashData(rgba));

    private static readonly string[] TextExtensions = { ".json", ".mat", ".obj", ".controller", ".anim", ".rendertexture", ".atlas" };

    private static void Collect(string resources, string path, string ext, SortedDictionary<string, string> files)
    {
        var rel = path + ext;
        var full = Path.Combine(resources, rel.Replace('/', Path.DirectorySeparatorChar));
        if (files.ContainsKey(rel)) return;
        if (!File.Exists(full)) throw new FileNotFoundException($"resource \"{rel}\" was not found under {resources}", full);
        files.Add(rel, full);
        using var doc = ext is ".json" or ".mat" or ".controller" or ".anim" ? TryParse(File.ReadAllText(full)) : null;
        if (doc != null) Walk(resources, doc.RootElement, files);
    }

    private static JsonDocument? TryParse(string text)
    {
        try { return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return null; }
    }

    private static void Walk(string resources, JsonElement e, SortedDictionary<string, string> files)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(resources, p.Value, files); break;
            case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Walk(resources, v, files); break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (s.Length == 0 || s.StartsWith('@') || s.Contains("..") || s.Contains(':') || Path.IsPathRooted(s)) break;
                foreach (var ext in TextExtensions)
                {
                    if (File.Exists(Path.Combine(resources, (s + ext).Replace('/', Path.DirectorySeparatorChar))))
                    {
                        Collect(resources, s, ext, files);
                        break;
                    }
                }
                break;
        }
    }

    // ---- rendering ----

    /// <summary>Boots the engine on a window, renders each item into a texture and returns the pictures (RGBA, Size × Size).</summary>
    private static List<byte[]> Render(string contentDir, IReadOnlyList<IconItem> items)
    {
        var previousRoot = Application.ContentRoot;
        Application.ContentRoot = Path.GetFullPath(contentDir);
        ContentSetup.Install();
        // Templates name the game's components; their types are found in loaded assemblies.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Assets.Scripts.Weapon).TypeHandle);
        RaylibPlatform platform;
        try { platform = RaylibPlatform.Create(new RaylibPlatformOptions { Width = 160, Height = 284, Title = "IconGen", TargetFrameRate = 0 }); }
        catch (PlatformUnavailableException e)
        {
            Application.ContentRoot = previousRoot;
            throw new IOException($"drawing the icons from the models needs a display ({e.Message.Split(';')[0]}): run it under xvfb-run, or pass --drawn-only for the rest", e);
        }
        Runtime.Boot(platform);
        try
        {
            var target = new RenderTexture(Size * Supersample, Size * Supersample, "IconTarget");
            var camObj = new GameObject("IconCamera");
            var cam = camObj.AddComponent<Camera>();
            cam.TargetTexture = target;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 0);
            cam.FieldOfView = 20f;
            // The same light for every item: a key light from the upper left front, a soft fill from behind.
            AddLight("IconKey", new Vector3(-0.5f, -0.8f, 0.6f), new Color(1f, 0.97f, 0.92f), 0.8f);
            AddLight("IconFill", new Vector3(0.6f, -0.2f, -0.8f), new Color(0.85f, 0.9f, 1f), 0.25f);
            RenderSettings.AmbientLight = new Color(0.62f, 0.64f, 0.7f);
            RenderSettings.AmbientIntensity = 1f;
            RenderSettings.Fog = false;

            var pictures = new List<byte[]>();
            foreach (var item in items)
            {
                var model = EngineObject.Instantiate(Templates.Load(item.Template));
                try
                {
                    Pose(model, item.Skin);
                    // One frame to settle the pose, one to draw it.
                    Runtime.Step(1f / 60f);
                    Frame(cam, model, item.Skin);
                    Runtime.Step(1f / 60f);
                    pictures.Add(Downsample(platform.ReadPixels(target), Size * Supersample, Supersample));
                }
                finally { EngineObject.DestroyImmediate(model); }
            }
            return pictures;
        }
        finally
        {
            Runtime.Reset(); // closes the window
            Application.ContentRoot = previousRoot;
        }
    }

    private static void AddLight(string name, Vector3 direction, Color color, float intensity)
    {
        var go = new GameObject(name);
        go.Transform.Forward = Vector3.Normalize(direction);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = color;
        light.intensity = intensity;
    }

    // Held still as in the game's showcase: no physics, no trail; a figure faces the camera.
    private static void Pose(GameObject model, bool skin)
    {
        model.Tag = GameObject.Untagged;
        foreach (var body in model.GetComponentsInChildren<Rigidbody>(includeInactive: true)) body.IsKinematic = true;
        foreach (var c in model.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        foreach (var trail in model.GetComponentsInChildren<TrailRenderer>(includeInactive: true)) trail.Enabled = false;
        foreach (var ps in model.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Enabled = false;
        var t = model.Transform;
        t.Position = Vector3.Zero;
        // Figures face +z; turned a little so the shape reads (cap, bag); objects at a three-quarter view.
        t.Rotation = skin
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.7f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
    }

    // Aims the camera at the drawn parts' bounds from the front and above, close enough that they fill the icon.
    private static void Frame(Camera cam, GameObject model, bool skin)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            var b = r.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (min.X > max.X) throw new FormatException($"template \"{model.Name}\" draws nothing to make an icon of");
        // A whole figure is too thin at icon size: show it from the waist up, where a skin differs.
        if (skin) min.Y = max.Y - (max.Y - min.Y) * SkinShownHeight;
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max((max - min).Length() * 0.5f, 0.01f);
        var view = Vector3.Normalize(skin ? new Vector3(0f, 0.25f, -1f) : new Vector3(0f, 0.55f, -1f));
        float halfFov = cam.FieldOfView * 0.5f * MathF.PI / 180f;
        // A bounding sphere leaves room around any shape; a little less margin fills the icon.
        float distance = radius / MathF.Sin(halfFov) * (skin ? 0.8f : 0.9f);
        cam.Transform.Position = centre + view * distance;
        cam.Transform.LookAt(centre);
        cam.NearClipPlane = MathF.Max(0.01f, distance - radius * 2f);
        cam.FarClipPlane = distance + radius * 2f;
    }

    // Box-filters the supersampled picture down, weighting colours by coverage so edges take no dark fringe.
    private static byte[] Downsample(byte[] src, int srcSize, int factor)
    {
        int size = srcSize / factor;
        var dst = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                    for (int sx = 0; sx < factor; sx++)
                    {
                        int i = ((y * factor + sy) * srcSize + x * factor + sx) * 4;
                        float al = src[i + 3] / 255f;
                        r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al;
                    }
                int o = (y * size + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)MathF.Round(r / a);
                    dst[o + 1] = (byte)MathF.Round(g / a);
                    dst[o + 2] = (byte)MathF.Round(b / a);
                }
                dst[o + 3] = (byte)MathF.Round(a / (factor * factor) * 255f);
            }
        return dst;
    }

    private static string Json(string s) => JsonSerializer.Serialize(s);
}
