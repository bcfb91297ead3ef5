using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// The built-in resource store: assets by path without extension under content/Resources.
/// Modules register a loader per file extension; every path is confined to the content root.
/// </summary>
public static partial class Resources
{
    private sealed record Loader(string Extension, Type AssetType, Func<AssetSource, EngineObject> Load);

    private static readonly List<Loader> _loaders = new();
    private static readonly Dictionary<string, EngineObject> _cache = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    static Resources() => Runtime.RegisterReset(ResetCache);

    /// <summary>Folder of the resource store.</summary>
    public static string Root => Path.Combine(Application.ContentRoot, "Resources");

    /// <summary>
    /// Registers how files with <paramref name="extension"/> (".mat", ".png", ".json"...) load.
    /// Several extensions may map to one type; the first registered extension that exists wins.
    /// </summary>
    public static void RegisterType(string extension, Type assetType, Func<AssetSource, EngineObject> load)
    {
        if (!extension.StartsWith('.')) throw new ArgumentException("extension must start with a dot", nameof(extension));
        lock (_gate)
        {
            _loaders.RemoveAll(l => l.Extension == extension && l.AssetType == assetType);
            _loaders.Add(new Loader(extension, assetType, load));
        }
    }

    /// <summary>
    /// Resolves a path that came from data to a full path inside <paramref name="root"/>; refuses
    /// rooted paths, drive letters, ".." segments and anything that would land outside.
    /// </summary>
    public static string Confine(string root, string relativePath)
    {
        if (relativePath is null) throw new ContentPathException("resource path is missing");
        var p = relativePath.Replace('\\', '/');
        if (p.Length == 0) throw new ContentPathException("resource path is empty");
        if (p.IndexOf('\0') >= 0) throw new ContentPathException($"resource path \"{Printable(relativePath)}\" contains a NUL character");
        if (p.StartsWith('/') || p.StartsWith('~') || (p.Length >= 2 && p[1] == ':') || Path.IsPathRooted(p))
            throw new ContentPathException($"resource path \"{Printable(relativePath)}\" is absolute; paths from data must stay inside {root}");
        foreach (var seg in p.Split('/'))
            if (seg == "..") throw new ContentPathException($"resource path \"{Printable(relativePath)}\" leaves the content root (\"..\")");
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, p));
        var rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != fullRoot)
            throw new ContentPathException($"resource path \"{Printable(relativePath)}\" resolves outside the content root");
        return full;
    }

    private static string Printable(string s) => s.Length > 200 ? s[..200] + "…" : s.Replace("\0", "\\0");

    /// <summary>Loads (once, then cached) the asset at <paramref name="path"/> of type T; null when none exists.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads the asset of any registered type at the path; null when none exists.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static EngineObject? Load(string path, Type type)
    {
        string key;
        try { key = Normalize(path); }
        catch (ContentPathException e) { Log.Error($"Resources.Load refused: {e.Message}"); return null; }
        lock (_gate)
        {
            if (_cache.TryGetValue(key + "|" + type.FullName, out var cached) && cached.IsAlive()) return cached;
        }
        foreach (var loader in LoadersFor(type))
        {
            var full = Confine(Root, key + loader.Extension);
            if (!File.Exists(full)) continue;
            EngineObject asset;
            try { asset = loader.Load(new AssetSource(key, full)); }
            catch (Exception e)
            {
                Log.Error($"Resources.Load(\"{key}\"): {Path.GetFileName(full)} failed to load: {e.Message}");
                return null;
            }
            if (asset is Asset a) a.ResourcePath = key;
            if (string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileName(key);
            lock (_gate) _cache[key + "|" + type.FullName] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>Checks a data path and returns it without extension, with forward slashes.</summary>
    internal static string Normalize(string path)
    {
        Confine(Root, path); // throws on escape
        var p = path.Replace('\\', '/').Trim('/');
        return p;
    }

    private static List<Loader> LoadersFor(Type type)
    {
        lock (_gate) return _loaders.Where(l => type.IsAssignableFrom(l.AssetType)).ToList();
    }

    private static void ResetCache()
    {
        lock (_gate)
        {
            foreach (var a in _cache.Values) if (a is Asset asset && asset.IsAlive()) asset.DestroyNow();
            _cache.Clear();
        }
    }
}
