using System.Text.Json;
using Engine.Analytics;
using Engine.Core;

namespace Assets.Scripts;

/// <summary>
/// Keys and identifiers of the analytics services, read from "analytics.json" in the read-only
/// data folder:
/// <code>
/// { "channel":     { "appKey": "&lt;24 hex&gt;", "channelId": "&lt;text&gt;" },
///   "attribution": { "devKey": "&lt;text&gt;",   "appId": "&lt;text&gt;" } }
/// </code>
/// A missing or broken file or entry is reported and left empty; the services then still record locally.
/// </summary>
internal sealed class StatisticSettings
{
    public const string FileName = "analytics.json";

    public string ChannelAppKey { get; private init; } = "";
    public string ChannelId { get; private init; } = "";
    public string AttributionDevKey { get; private init; } = "";
    public string AttributionAppId { get; private init; } = "";

    public static string DefaultPath => Path.Combine(Application.StreamingAssetsPath, FileName);

    /// <summary>Never throws: every problem becomes one warning and an empty value.</summary>
    public static StatisticSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Warn(e is FileNotFoundException or DirectoryNotFoundException
                ? $"{path} is missing"
                : $"{path} cannot be read ({e.Message.TrimEnd('.')})");
            return new StatisticSettings();
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Warn($"{path} is not valid JSON (line {(e.LineNumber ?? 0) + 1}: {e.Message})");
            return new StatisticSettings();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Warn($"{path} must hold one JSON object with \"channel\" and \"attribution\"");
                return new StatisticSettings();
            }
            var root = doc.RootElement;
            return new StatisticSettings
            {
                ChannelAppKey = Text(root, path, "channel", "appKey"),
                ChannelId = Text(root, path, "channel", "channelId"),
                AttributionDevKey = Text(root, path, "attribution", "devKey"),
                AttributionAppId = Text(root, path, "attribution", "appId"),
            };
        }
    }

    private static string Text(JsonElement root, string path, string section, string key)
    {
        if (!root.TryGetProperty(section, out var s) || s.ValueKind != JsonValueKind.Object)
        {
            Warn($"{path} has no \"{section}\" object, so \"{section}.{key}\" is empty");
            return "";
        }
        if (!s.TryGetProperty(key, out var v))
        {
            Warn($"{path} has no \"{section}.{key}\"");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            Warn($"{path}: \"{section}.{key}\" must be text, not {v.ValueKind.ToString().ToLowerInvariant()}");
            return "";
        }
        return v.GetString()!;
    }

    // Start-up runs with the log off; the notice waits for it to come back on.
    private static void Warn(string problem) =>
        AnalyticsNotices.Warn($"analytics settings: {problem}; the analytics services start without it and record locally");
}
