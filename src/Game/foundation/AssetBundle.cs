using System.IO.Compression;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace TavikFramework.TavikTool;

/// <summary>
/// A downloaded bundle of assets: a zip archive whose entries are asset files by path
/// ("Icons/K.png", "Sounds/Hit.wav"). Images load as textures, WAV files as audio clips; any entry
/// can be read as bytes or text. Assets load on first request and are kept until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle
{
    // A bundle is fetched whole into memory; the data folder caps a request far above this anyway.
    private const long MaxEntryBytes = 64L * 1024 * 1024;
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(string name) => Name = name;

    public string Name { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Reads a bundle from the bytes of a zip archive; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name = "AssetBundle")
    {
        ArgumentNullException.ThrowIfNull(data);
        var bundle = new AssetBundle(name);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue; // a folder
                var path = entry.FullName.Replace('\\', '/');
                if (entry.Length > MaxEntryBytes)
                    throw new InvalidDataException($"{name}: entry \"{path}\" is larger than {MaxEntryBytes / (1024 * 1024)} MB");
                if (bundle._files.ContainsKey(path))
                    throw new InvalidDataException($"{name}: entry \"{path}\" appears twice");
                using var s = entry.Open();
                using var body = new MemoryStream();
                s.CopyTo(body);
                bundle._files[path] = body.ToArray();
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name + ":", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{name}: not an asset bundle (a zip archive was expected): {e.Message}", e);
        }
        return bundle;
    }

    /// <summary>Entry paths, sorted.</summary>
    public string[] GetAllAssetNames() => _files.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Whether an entry has this path, with or without its extension.</summary>
    public bool Contains(string name) => Resolve(name) != null;

    /// <summary>The raw bytes of an entry; null when there is none.</summary>
    public byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        return path == null ? null : _files[path];
    }

    /// <summary>An entry decoded as UTF-8 text; null when there is none.</summary>
    public string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>The texture or clip in the entry (by path, extension optional); null when absent or of another type. A broken file is logged.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type type)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var path = Resolve(name);
        if (path == null) return null;
        if (!_loaded.TryGetValue(path, out var asset) || !asset.IsAlive())
        {
            try { asset = Decode(path); }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                Log.Error($"asset bundle \"{Name}\": {path}: {e.Message}");
                return null;
            }
            if (asset == null) return null;
            _loaded[path] = asset;
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Every entry that loads as T, in path order.</summary>
    public T[] LoadAllAssets<T>() where T : EngineObject =>
        GetAllAssetNames().Select(LoadAsset<T>).Where(a => a != null).Select(a => a!).ToArray();

    /// <summary>Forgets the bundle's files; with <paramref name="unloadAllLoadedObjects"/> also destroys what it loaded.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
            foreach (var a in _loaded.Values) EngineObject.DestroyImmediate(a);
        _loaded.Clear();
        _files.Clear();
        IsUnloaded = true;
    }

    private string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var p = name.Replace('\\', '/');
        if (_files.ContainsKey(p)) return p;
        // by path without extension, as resources are named
        string? found = null;
        foreach (var k in _files.Keys)
        {
            var dot = k.LastIndexOf('.');
            if (dot > k.LastIndexOf('/') && string.CompareOrdinal(k, 0, p, 0, dot) == 0 && p.Length == dot)
            {
                if (found == null || string.CompareOrdinal(k, found) < 0) found = k;
            }
        }
        return found;
    }

    private EngineObject? Decode(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var bytes = _files[path];
        var stem = Path.GetFileNameWithoutExtension(path);
        if (ext == ".wav") return AudioClip.FromWav(bytes, stem);
        if (ImageExtensions.Contains(ext))
        {
            var t = Texture2D.Decode(bytes, Path.GetFileName(path));
            t.Name = stem;
            return t;
        }
        return null;
    }
}
