/*
 * Connects the attribution service to the game's statistics: the constructor starts the service
 * with this object as its listener, and the reports then arrive through the four On… methods,
 * which log them. Successful reports also pass through one tolerant JSON reader, and the install
 * data is kept in ConversionData, which stays null until the first such report.
 */
using System.Text.Json;
using Engine.Analytics;

namespace Assets.Scripts;

/// <summary>Starts the install-attribution service and logs what it reports. Not installed by start-up.</summary>
public class AdapterSTAttribution : BaseStatistician, IAttributionDataListener
{
    public AdapterSTAttribution(StatisticManager manager) : base(manager)
    {
        var settings = manager.Settings;
        LDebug.Log("归因统计启动", LogColor.green);
        // The listener is handed over before StartSdk, so it is already registered when the
        // service begins to work.
        AttributionAnalytics.InitSdk(settings.AttributionDevKey, settings.AttributionAppId, this);
        LDebug.Log("归因统计初始化完成", LogColor.green);
        AttributionAnalytics.StartSdk();
    }

    /// <summary>The install data of the last report, as received; not used further.</summary>
    internal Dictionary<string, string>? ConversionData { get; private set; }

    /// <summary>
    /// Game events sent through the statistics interface are deliberately dropped here.
    /// </summary>
    public override void DOT(string key, string? value = null, string? tag = null) { }

    public void OnConversionDataSuccess(string conversionData)
    {
        AttributionAnalytics.AFLog(nameof(OnConversionDataSuccess), conversionData);
        ConversionData = ParseObject(conversionData);
    }

    public void OnConversionDataFail(string error) => AttributionAnalytics.AFLog(nameof(OnConversionDataFail), error);

    public void OnAppOpenAttribution(string attributionData)
    {
        AttributionAnalytics.AFLog(nameof(OnAppOpenAttribution), attributionData);
        // The parsed map is discarded; the call's one effect is a log line when the data is
        // unreadable.
        ParseObject(attributionData);
    }

    public void OnAppOpenAttributionFailure(string error) => AttributionAnalytics.AFLog(nameof(OnAppOpenAttributionFailure), error);

    // Every value as its JSON text (strings unquoted); anything but an object gives an empty map.
    private static Dictionary<string, string> ParseObject(string json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // The whole text is parsed before copying starts, so malformed data gives an empty
            // map, not half of one. For example, {"a":"x","b":5,"c":null} becomes a = x, b = 5 and
            // c = the text null; for a repeated name the last value wins.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException e)
        {
            AttributionAnalytics.AFLog(nameof(ParseObject), "unreadable data: " + e.Message);
        }
        return result;
    }
}
