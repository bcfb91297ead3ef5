using System.Text.Json;
using Engine.Core;

namespace Engine.Analytics;

/// <summary>Receives what the install-attribution service learns about how the app was installed or opened.</summary>
public interface IAttributionDataListener
{
    /// <summary>Install data as a JSON object.</summary>
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    /// <summary>Data of a link the app was opened by, as a JSON object.</summary>
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
}

/// <summary>
/// The install-attribution service. Locally every install is organic: starting records the start
/// and answers the listener with the install data (first launch or not), or with a failure when
/// the event log cannot be written.
/// </summary>
public static class AttributionAnalytics
{
    public const string ServiceName = "attribution";

    private static readonly object _gate = new();
    private static bool _initialized, _started;
    private static string _appId = "";
    private static IAttributionDataListener? _listener;

    static AttributionAnalytics() => Runtime.RegisterReset(() =>
    {
        lock (_gate)
        {
            _initialized = _started = false;
            _appId = "";
            _listener = null;
        }
    });

    public static bool IsInitialized { get { lock (_gate) return _initialized; } }
    public static bool IsStarted { get { lock (_gate) return _started; } }

    /// <summary>Sets the keys and the listener; missing keys are reported and the service still records locally.</summary>
    public static void InitSdk(string? devKey, string? appId, IAttributionDataListener? listener)
    {
        if (string.IsNullOrWhiteSpace(devKey))
            AnalyticsNotices.Warn("attribution analytics: no developer key is set; recording locally without one");
        if (string.IsNullOrWhiteSpace(appId))
            AnalyticsNotices.Warn("attribution analytics: no app id is set; recording locally without one");
        lock (_gate)
        {
            _initialized = true;
            _appId = appId ?? "";
            _listener = listener;
        }
    }

    /// <summary>Records the start (once per run) and delivers the install data to the listener.</summary>
    public static void StartSdk()
    {
        IAttributionDataListener? listener;
        string appId;
        lock (_gate)
        {
            if (!_initialized)
            {
                AnalyticsNotices.Warn("attribution analytics: started before it was initialised; nothing recorded");
                return;
            }
            if (_started) return;
            _started = true;
            listener = _listener;
            appId = _appId;
        }
        var log = AnalyticsLog.Shared;
        log.Append(AnalyticsKind.Start, ServiceName, null, new Dictionary<string, string> { ["appId"] = appId });
        if (listener == null) return;
        if (!log.IsWritable)
        {
            listener.OnConversionDataFail("the local event log is not writable: " + (log.LastError ?? "unknown reason"));
            return;
        }
        listener.OnConversionDataSuccess(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["af_status"] = "Organic",
            ["is_first_launch"] = log.IsNewFile,
        }));
    }

    /// <summary>The service's own log line, used by listeners to tell what they received.</summary>
    public static void AFLog(string methodName, string text) => Log.Info($"attribution analytics [{methodName}]: {text}");
}
