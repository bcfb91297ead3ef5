using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using TavikFramework.Base;

namespace TavikFramework.TavikTool;

/// <summary>
/// Item icons by name, looked up on their own first and then inside a sprite atlas (each atlas
/// loaded once and kept), and three downloads from the data folder that report through events.
/// </summary>
public class ResourceManager : Singleton<ResourceManager>, IManager
{
    private Dictionary<string, Sprite[]>? _atlasDict;

    public event Action<string>? LoadErrorEventHandler;
    public event Action<string>? LoadFileWithStringEventHandler;
    public event Action<byte[]>? LoadFileWithRawDataEventHandler;
    public event Action<Texture2D>? LoadTextureEventHandler;
    public event Action<AssetBundle>? LoadAssetBundleEventHandler;

    public void Install() => _atlasDict = new Dictionary<string, Sprite[]>(StringComparer.Ordinal);

    public void Uninstall()
    {
        _atlasDict?.Clear();
        _atlasDict = null;
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Atlas paths loaded so far.</summary>
    internal IReadOnlyCollection<string> CachedAtlasPaths => (IReadOnlyCollection<string>?)_atlasDict?.Keys ?? Array.Empty<string>();

    /// <summary>
    /// The sprite stored under <paramref name="spriteName"/>, or else the sprite named
    /// "<paramref name="atlasPath"/>_<paramref name="spriteName"/>" in that atlas; null when neither exists.
    /// </summary>
    public Sprite? LoadSpriteAtlas(string spriteName, string atlasPath = "")
    {
        // An empty name is no path; asking the store would only log a refusal.
        var sprite = string.IsNullOrEmpty(spriteName) ? null : Resources.Load<Sprite>(spriteName);
        if (sprite != null || string.IsNullOrEmpty(atlasPath)) return sprite;

        // Installed at start-up; a lookup before that still works and keeps what it loads.
        _atlasDict ??= new Dictionary<string, Sprite[]>(StringComparer.Ordinal);
        if (!_atlasDict.TryGetValue(atlasPath, out var sprites))
        {
            sprites = Resources.LoadAll<Sprite>(atlasPath);
            _atlasDict[atlasPath] = sprites;
        }
        var wanted = atlasPath + "_" + spriteName;
        foreach (var s in sprites)
            if (s.IsAlive() && s.Name == wanted) return s;
        return null;
    }

    // ---- downloads ----

    /// <summary>Fetches <paramref name="searchPath"/>; raises the raw-bytes or the text event with the body.</summary>
    public IEnumerator DoLoadFile(string searchPath, bool useRawDataArray = false)
    {
        using var request = DataRequest.Get(searchPath ?? "");
        yield return request.SendWebRequest();
        if (Failed(request)) yield break;
        if (useRawDataArray) LoadFileWithRawDataEventHandler?.Invoke(request.Data);
        else LoadFileWithStringEventHandler?.Invoke(request.Text);
    }

    /// <summary>Fetches <paramref name="searchPath"/> and decodes it as an image; raises the texture event.</summary>
    public IEnumerator DoLoadTexture(string searchPath)
    {
        using var request = DataRequest.Get(searchPath ?? "");
        yield return request.SendWebRequest();
        if (Failed(request)) yield break;
        Texture2D texture;
        try { texture = Texture2D.Decode(request.Data, FileNameOf(searchPath)); }
        catch (FormatException e)
        {
            ReportError($"\"{searchPath}\" is not an image: {e.Message}");
            yield break;
        }
        LoadTextureEventHandler?.Invoke(texture);
    }

    /// <summary>
    /// Fetches <paramref name="searchPath"/> as an asset bundle and raises the bundle event.
    /// The engine has no bundle format of its own, so a bundle here is a zip archive of asset
    /// files (see <see cref="AssetBundle"/>); anything else is reported as an error.
    /// </summary>
    public IEnumerator DoLoadAssetBundle(string searchPath)
    {
        using var request = DataRequest.Get(searchPath ?? "");
        yield return request.SendWebRequest();
        if (Failed(request)) yield break;
        AssetBundle bundle;
        try { bundle = AssetBundle.LoadFromMemory(request.Data, FileNameOf(searchPath)); }
        catch (InvalidDataException e)
        {
            ReportError(e.Message);
            yield break;
        }
        LoadAssetBundleEventHandler?.Invoke(bundle);
    }

    private bool Failed(DataRequest request)
    {
        if (request.Result == DataRequestResult.Success) return false;
        ReportError(request.Error ?? $"request for \"{request.Uri}\" failed ({request.Result})");
        return true;
    }

    private void ReportError(string text)
    {
        Log.Error(text);
        LoadErrorEventHandler?.Invoke(text);
    }

    private static string FileNameOf(string? uri)
    {
        if (string.IsNullOrEmpty(uri)) return "";
        var cut = uri.LastIndexOfAny(new[] { '/', '\\' });
        return cut >= 0 ? uri[(cut + 1)..] : uri;
    }
}
