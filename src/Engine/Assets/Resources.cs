using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The built-in resource store: assets by path without extension under content/Resources.
/// Modules register a loader per file extension; every path is confined to the content root.
/// Templates (".json") load as inactive originals in the asset scene, ready to clone.
/// </summary>
public static partial class Resources
{
    private sealed record Loader(string Extension, Type AssetType, Func<AssetSource, EngineObject> Load);

    private static readonly List<Loader> _loaders = new();
    // one entry per (path, loader): the same path may hold a template and, say, a texture
    private static readonly Dictionary<string, EngineObject> _cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EngineObject> _builtins = new(StringComparer.Ordinal);
    private static readonly List<string> _loadingTemplates = new();
    // Template files read ahead off the main thread, by key; the next load of that key takes its one.
    private static readonly Dictionary<string, Task<ParsedFile>> _templatesAhead = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    static Resources()
    {
        Runtime.RegisterReset(ResetCache);
        RegisterType(".json", typeof(GameObject), LoadTemplateOriginal);
    }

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
    /// A virtual asset found by path before any file ("Builtin/Cube"). Builtins are registered by
    /// modules once and survive <see cref="Runtime.Reset"/>; the unused-asset sweep never drops them.
    /// </summary>
    public static void RegisterBuiltin(string path, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path);
        if (asset is Asset a) a.ResourcePath ??= key;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileName(key);
        lock (_gate) _builtins[key] = asset;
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

    /// <summary>Loads the asset of <paramref name="type"/> at the path; null when none exists (a broken file is logged).</summary>
    public static EngineObject? Load(string path, Type type)
    {
        var asset = LoadCore(path, type, out var error);
        if (asset == null && error != null) Log.Error($"Resources.Load(\"{Printable(path ?? "")}\"): {error}");
        return asset;
    }

    /// <summary>
    /// The asset, or null with <paramref name="error"/> set when the path was refused or the file
    /// failed to load (error stays null when nothing exists at the path).
    /// </summary>
    internal static EngineObject? LoadCore(string path, Type type, out string? error)
    {
        error = null;
        string key;
        try { key = Normalize(path); }
        catch (ContentPathException e) { error = $"refused: {e.Message}"; return null; }
        lock (_gate)
        {
            if (_builtins.TryGetValue(key, out var b) && b.IsAlive() && type.IsInstanceOfType(b)) return b;
        }
        foreach (var loader in LoadersFor(type))
        {
            var asset = LoadWith(loader, key, out bool exists, out error);
            if (!exists) continue;
            if (asset != null && !type.IsInstanceOfType(asset))
            {
                error = $"the {loader.Extension} loader made a {asset.GetType().Name}, not a {type.Name}";
                return null;
            }
            return asset;
        }
        return null;
    }

    /// <summary>
    /// Whether an asset of the type could load from the path (a builtin or a file with a matching
    /// loader). Reads only the file system and the registries, so scene parsing may ask off the main thread.
    /// </summary>
    internal static bool Exists(string contentRoot, string key, Type type)
    {
        List<Loader> loaders;
        lock (_gate)
        {
            if (_builtins.TryGetValue(key, out var b) && b.IsAlive() && type.IsInstanceOfType(b)) return true;
            loaders = _loaders.Where(l => type.IsAssignableFrom(l.AssetType)).ToList();
        }
        var root = Path.Combine(contentRoot, "Resources");
        foreach (var l in loaders)
            if (File.Exists(Confine(root, key + l.Extension))) return true;
        return false;
    }

    /// <summary>For template fields: the asset or a message naming the path.</summary>
    internal static EngineObject? LoadForTemplate(string path, Type type, out string error)
    {
        var asset = LoadCore(path, type, out var e);
        error = asset != null ? "" : e == null
            ? NotFound(path, type)
            : $"asset \"{path}\" ({type.Name}) failed to load: {e}";
        return asset;
    }

    internal static string NotFound(string path, Type type) => $"asset \"{path}\" ({type.Name}) was not found in the resource store";

    private static EngineObject? LoadWith(Loader loader, string key, out bool exists, out string? error)
    {
        error = null;
        var full = Confine(Root, key + loader.Extension);
        exists = File.Exists(full);
        if (!exists) return null;
        var cacheKey = $"{key}|{loader.Extension}|{loader.AssetType.FullName}";
        lock (_gate)
        {
            if (_cache.TryGetValue(cacheKey, out var cached) && cached.IsAlive()) return cached;
        }
        EngineObject asset;
        try { asset = loader.Load(new AssetSource(key, full)); }
        catch (Exception e)
        {
            error = e is ContentException ? e.Message : $"{Path.GetFileName(full)} failed to load: {e.Message}";
            return null;
        }
        if (asset is Asset a) a.ResourcePath = key;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileName(key);
        lock (_gate) _cache[cacheKey] = asset;
        return asset;
    }

    /// <summary>
    /// Starts reading and checking a template file (and the templates it uses) off the main thread,
    /// so that loading it a little later only builds its objects. A failure is reported by that
    /// load; a path that is refused, or a template already loaded or being read, is left alone.
    /// </summary>
    public static void PrefetchTemplate(string path)
    {
        string key;
        try { key = Normalize(path); }
        catch (ContentPathException) { return; }
        lock (_gate)
        {
            if (_templatesAhead.ContainsKey(key)) return;
            if (_cache.TryGetValue($"{key}|.json|{typeof(GameObject).FullName}", out var done) && done.IsAlive()) return;
            _templatesAhead[key] = Task.Run(() => TemplateParser.ParseTemplate(key));
        }
    }

    /// <summary>False while a read-ahead of the template is still reading (its load would wait for it).</summary>
    public static bool IsTemplateReadAheadDone(string path)
    {
        string key;
        try { key = Normalize(path); }
        catch (ContentPathException) { return true; }
        lock (_gate) return !_templatesAhead.TryGetValue(key, out var t) || t.IsCompleted;
    }

    /// <summary>Starts a load that completes on a later frame; yield it from a routine.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => new(path, typeof(T));
    public static ResourceRequest LoadAsync(string path) => new(path, typeof(EngineObject));
    public static ResourceRequest LoadAsync(string path, Type type) => new(path, type);

    /// <summary>
    /// Every asset of type T at the path: the assets of the file itself (with the parts of a
    /// container such as an atlas), then each file of the folder of that name, sorted by name.
    /// An empty path means the store's top folder. Subfolders are not entered.
    /// </summary>
    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    public static EngineObject[] LoadAll(string path, Type type)
    {
        string key;
        try { key = string.IsNullOrEmpty(path) || path == "/" ? "" : Normalize(path); }
        catch (ContentPathException e) { Log.Error($"Resources.LoadAll refused: {e.Message}"); return Array.Empty<EngineObject>(); }
        var found = new List<EngineObject>();
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        if (key.Length > 0) AddFileAssets(key, type, found, seen);
        var dir = key.Length == 0 ? Path.GetFullPath(Root) : Confine(Root, key);
        if (Directory.Exists(dir))
        {
            var stems = Directory.GetFiles(dir)
                .Select(Path.GetFileName)
                .Where(n => n != null && !n.StartsWith('.'))
                .Select(n => Path.GetFileNameWithoutExtension(n!))
                .Distinct(StringComparer.Ordinal)
                .OrderBy(n => n, StringComparer.Ordinal);
            foreach (var stem in stems) AddFileAssets(key.Length == 0 ? stem : $"{key}/{stem}", type, found, seen);
        }
        return found.ToArray();
    }

    private static void AddFileAssets(string key, Type type, List<EngineObject> found, HashSet<EngineObject> seen)
    {
        List<Loader> loaders;
        lock (_gate) loaders = _loaders.Where(l => type.IsAssignableFrom(l.AssetType) || typeof(IAssetContainer).IsAssignableFrom(l.AssetType)).ToList();
        // Containers first: a file that is sliced into parts (an atlas beside its .png) yields the
        // parts, not also the whole file as one more asset of the same type.
        loaders = loaders.OrderByDescending(IsContainer).ToList();
        bool partsFound = false;
        foreach (var loader in loaders)
        {
            if (partsFound && !IsContainer(loader)) continue;
            EngineObject? asset;
            try { asset = LoadWith(loader, key, out bool exists, out var error); if (!exists) continue; if (asset == null) { Log.Error($"Resources.LoadAll: {error}"); continue; } }
            catch (ContentPathException e) { Log.Error($"Resources.LoadAll refused: {e.Message}"); continue; }
            if (type.IsInstanceOfType(asset) && seen.Add(asset)) found.Add(asset);
            if (asset is IAssetContainer c)
                foreach (var part in c.SubAssets)
                    if (part.IsAlive() && type.IsInstanceOfType(part))
                    {
                        partsFound = true;
                        if (seen.Add(part)) found.Add(part);
                    }
        }
    }

    private static bool IsContainer(Loader l) => typeof(IAssetContainer).IsAssignableFrom(l.AssetType);

    /// <summary>
    /// On a later frame, drops and unloads every cached asset that no live object of the loaded
    /// scenes, the keep-across-loads scene or the template originals references through its saved
    /// fields (assets held only in unsaved fields or statics do not count). Templates stay, and so
    /// do assets flagged <see cref="HideFlags.DontUnloadUnusedAsset"/>.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnloadUnusedAssetsOperation();

    /// <summary>Drops one asset from the store and frees it at once.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject or Component)
            throw new ArgumentException("UnloadAsset takes assets only; objects and components are removed with Destroy", nameof(asset));
        lock (_gate)
        {
            foreach (var k in _cache.Where(e => ReferenceEquals(e.Value, asset)).Select(e => e.Key).ToList()) _cache.Remove(k);
            foreach (var k in _builtins.Where(e => ReferenceEquals(e.Value, asset)).Select(e => e.Key).ToList()) _builtins.Remove(k);
        }
        Unload(asset);
    }

    private static void Unload(EngineObject asset)
    {
        if (asset is IAssetContainer c)
            foreach (var part in c.SubAssets) if (part.IsAlive() && !ReferenceEquals(part, asset)) part.DestroyNow();
        if (asset.IsAlive()) asset.DestroyNow();
    }

    /// <summary>The sweep behind <see cref="UnloadUnusedAssets"/>; returns how many assets it unloaded.</summary>
    internal static int SweepUnusedAssets()
    {
        var used = AssetReferenceWalker.Collect();
        var drop = new List<EngineObject>();
        lock (_gate)
        {
            foreach (var (k, obj) in _cache.ToArray())
            {
                if (obj is not Asset a) continue; // template originals are kept
                if (!a.IsAlive()) { _cache.Remove(k); continue; }
                if ((a.HideFlags & HideFlags.DontUnloadUnusedAsset) != 0 || used.Contains(a)) continue;
                if (a is IAssetContainer c && c.SubAssets.Any(used.Contains)) continue;
                _cache.Remove(k);
                drop.Add(a);
            }
        }
        foreach (var a in drop)
        {
            try { Unload(a); }
            catch (Exception e) { Log.Error($"unloading {a.Name}: {e.Message}"); }
        }
        return drop.Count;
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

    private static EngineObject LoadTemplateOriginal(AssetSource source)
    {
        var key = source.ResourcePath;
        // A template whose fields name itself as an asset would load forever.
        if (_loadingTemplates.Contains(key))
            throw new ContentException($"template \"{key}\" needs itself as an asset: {string.Join(" -> ", _loadingTemplates.SkipWhile(k => k != key).Append(key))}");
        _loadingTemplates.Add(key);
        try
        {
            Task<ParsedFile>? ahead;
            lock (_gate) _templatesAhead.Remove(key, out ahead);
            var parsed = ahead != null ? ahead.GetAwaiter().GetResult() : TemplateParser.ParseTemplate(key);
            return TemplateBuilder.Build(parsed, SceneManager.AssetScene)[0];
        }
        finally { _loadingTemplates.Remove(key); }
    }

    private static void ResetCache()
    {
        List<EngineObject> assets;
        lock (_gate)
        {
            assets = _cache.Values.ToList();
            _cache.Clear();
            _loadingTemplates.Clear();
            _templatesAhead.Clear();
        }
        foreach (var a in assets) if (a is Asset asset && asset.IsAlive()) asset.DestroyNow();
    }
}

/// <summary>An asynchronous resource load; <see cref="Asset"/> is set once it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string _path;
    private readonly Type _type;
    private readonly int _frame;

    internal ResourceRequest(string path, Type type)
    {
        _path = path;
        _type = type;
        _frame = Time.FrameCount;
        Enqueue();
    }

    /// <summary>The loaded asset; null until done, and null when nothing loaded (see Error).</summary>
    public EngineObject? Asset { get; private set; }

    protected override bool Poll()
    {
        if (Time.FrameCount <= _frame) return false; // never in the frame it was asked for
        Asset = Resources.LoadCore(_path, _type, out var error);
        if (Asset == null)
        {
            error ??= $"no {_type.Name} at resource path \"{_path}\"";
            Log.Error($"Resources.LoadAsync(\"{_path}\"): {error}");
        }
        Finish(Asset == null ? error : null);
        return true;
    }
}

internal sealed class UnloadUnusedAssetsOperation : AsyncOperation
{
    private readonly int _frame;
    internal UnloadUnusedAssetsOperation() { _frame = Time.FrameCount; Enqueue(); }

    /// <summary>How many assets the sweep unloaded.</summary>
    public int Unloaded { get; private set; }

    protected override bool Poll()
    {
        if (Time.FrameCount <= _frame) return false; // after this frame's destroys
        Unloaded = Resources.SweepUnusedAssets();
        Finish();
        return true;
    }
}

/// <summary>Finds the assets that live objects reference through their saved fields.</summary>
internal static class AssetReferenceWalker
{
    public static HashSet<EngineObject> Collect()
    {
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var root in SceneManager.AllRootsIncludingHidden()) WalkTree(root, used, visited);
        return used;
    }

    /// <summary>The assets the objects under <paramref name="root"/> (inactive ones too) reference through their saved fields.</summary>
    public static HashSet<EngineObject> CollectUnder(GameObject root)
    {
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        WalkTree(root, used, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return used;
    }

    private static void WalkTree(GameObject go, HashSet<EngineObject> used, HashSet<object> visited)
    {
        if (go.IsDestroyed || go.IsPendingDestroy) return; // going at the end of this frame
        foreach (var c in go.ComponentsInternal)
            if (!c.IsDestroyed && !c.IsPendingDestroy && c is not Transform) WalkFields(c, used, visited);
        foreach (var child in go.Transform.ChildList) WalkTree(child.GameObject, used, visited);
    }

    private static void WalkFields(object obj, HashSet<EngineObject> used, HashSet<object> visited)
    {
        foreach (var f in SerializedFields.For(obj.GetType())) WalkValue(f.GetValue(obj), used, visited);
    }

    private static void WalkValue(object? v, HashSet<EngineObject> used, HashSet<object> visited)
    {
        switch (v)
        {
            case null or string: return;
            case GameObject or Component: return; // objects are walked through their scenes
            case EngineObject eo:
                // assets may hold other assets (a material its texture)
                if (eo.IsAlive() && used.Add(eo))
                {
                    WalkFields(eo, used, visited);
                    if (eo is IAssetReferences refs)
                        foreach (var r in refs.ReferencedAssets) WalkValue(r, used, visited);
                }
                return;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return;
        if (v is IList list)
        {
            var et = t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
            if (et.IsPrimitive || et.IsEnum || et == typeof(string)) return;
            if (!t.IsValueType && !visited.Add(v)) return;
            foreach (var item in list) WalkValue(item, used, visited);
            return;
        }
        if (SerializedFields.IsSerializableType(t))
        {
            if (!t.IsValueType && !visited.Add(v)) return;
            WalkFields(v, used, visited);
        }
    }
}
