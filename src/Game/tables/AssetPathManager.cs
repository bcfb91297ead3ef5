using Engine.Core;

namespace TavikFramework.TavikTool;

/// <summary>Turns a file name relative to one of the app's folders into a loadable location.</summary>
public class AssetPathManager : Singleton<AssetPathManager>
{
    private const string CacheFolderName = "cache";
    private const string AppFolderName = "throwline";

    /// <summary>
    /// The desktop's temporary cache folder: "throwline/cache" under the system's temporary folder,
    /// which the OS may empty at any time.
    /// </summary>
    public static string TemporaryCacheFolder => Path.Combine(Path.GetTempPath(), AppFolderName, CacheFolderName);

    /// <summary>The file in the read-only data folder, as a URI (absolute form) or as the URI's escaped path.</summary>
    public string GetStreamAssetDataPath(string filePath, bool useUri = true) =>
        Locate(Application.StreamingAssetsPath, filePath, useUri);

    /// <summary>The same for the writable data folder.</summary>
    public string GetPersistentDataPath(string filePath, bool useUri = true) =>
        Locate(Application.PersistentDataPath, filePath, useUri);

    /// <summary>The same for the temporary cache folder.</summary>
    public string GetTemporaryCachePath(string filePath, bool useUri = true) =>
        Locate(TemporaryCacheFolder, filePath, useUri);

    private static string Locate(string folder, string filePath, bool useUri)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var uri = new Uri(folder + "/" + filePath);
        return useUri ? uri.AbsoluteUri : uri.AbsolutePath;
    }
}
