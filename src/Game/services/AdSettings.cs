using System.Text.Json;
using Engine.Core;

namespace Assets.Scripts;

/// <summary>
/// The ad service's build settings, read from "ads.json" in the read-only data folder:
/// <code>{ "appKey": "&lt;8 hex&gt;" }</code>
/// A missing or broken file gives one error line and an empty key, which the ad service refuses,
/// so the game runs on without ads.
/// </summary>
public static class AdSettings
{
    public const string FileName = "ads.json";

    public static string DefaultPath => Path.Combine(Application.StreamingAssetsPath, FileName);

    /// <summary>The application key at the ad service, or "" when it cannot be read.</summary>
    public static string LoadAppKey(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("appKey", out var key) && key.ValueKind == JsonValueKind.String)
                return key.GetString() ?? "";
            Report($"{path} has no text \"appKey\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Report($"{path} cannot be read ({e.Message.TrimEnd('.')})");
        }
        return "";
    }

    private static void Report(string problem) => Log.Error($"ad settings: {problem}; the game runs without ads");
}
