using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Analytics;

/// <summary>
/// The channel-analytics service: started with an application key and a distribution channel,
/// it records its start, the stages ("levels") it is told of, and the app's pauses, resumes and
/// the end of the process. Once started it follows the app's pause and quit by itself through a
/// hidden behaviour; explicit reports are welcome too, and a repeated pause, resume or process
/// end is recorded once.
/// </summary>
public static partial class ChannelAnalytics
{
    public const string ServiceName = "channel";
    private const string HookName = "ChannelAnalyticsHook";

    private static readonly object _gate = new();
    private static bool _started;
    private static bool _paused;
    private static bool _ended;
    private static bool _logEnabled;
    private static LifecycleHook? _hook;

    static ChannelAnalytics() => Runtime.RegisterReset(() =>
    {
        lock (_gate)
        {
            _started = _paused = _ended = _logEnabled = false;
            _hook = null;
            AppKey = Channel = null;
        }
    });

    public static bool IsStarted { get { lock (_gate) return _started; } }
    public static bool IsPaused { get { lock (_gate) return _paused; } }
    public static bool IsLogEnabled { get { lock (_gate) return _logEnabled; } }
    public static string? AppKey { get; private set; }
    public static string? Channel { get; private set; }

    [GeneratedRegex("^[0-9a-fA-F]{24}$")]
    private static partial Regex AppKeyPattern();

    /// <summary>True for an application key of 24 hexadecimal characters.</summary>
    public static bool IsValidAppKey(string? appKey) => appKey != null && AppKeyPattern().IsMatch(appKey);

    /// <summary>
    /// Starts the service. A malformed key or a missing channel is reported and the service
    /// starts anyway, so the run is still recorded. A second start changes nothing.
    /// </summary>
    public static void Start(string? appKey, string? channelId)
    {
        lock (_gate)
        {
            if (_started) return;
            _started = true;
            AppKey = appKey ?? "";
            Channel = channelId ?? "";
        }
        if (!IsValidAppKey(appKey))
            AnalyticsNotices.Warn($"channel analytics: the application key (ending \"{KeyTail(appKey)}\") is not 24 hexadecimal characters; recording locally under it anyway");
        if (string.IsNullOrWhiteSpace(channelId))
            AnalyticsNotices.Warn("channel analytics: no distribution channel is set; recording locally without one");
        AnalyticsLog.Shared.Append(AnalyticsKind.Start, ServiceName, null,
            new Dictionary<string, string> { ["appKeyTail"] = KeyTail(appKey), ["channel"] = channelId ?? "" });
        InstallHook();
        Info($"started (channel \"{channelId}\")");
    }

    /// <summary>The key's last four characters: enough to tell which key was used, without writing the key to the log.</summary>
    public static string KeyTail(string? key) => string.IsNullOrEmpty(key) ? "" : key.Length <= 4 ? new string('*', key.Length) : key[^4..];

    public static void SetLogEnabled(bool enabled)
    {
        lock (_gate) _logEnabled = enabled;
    }

    /// <summary>Records the start of a named stage.</summary>
    public static void StartLevel(string level)
    {
        if (!IsStarted) return;
        if (string.IsNullOrWhiteSpace(level))
        {
            AnalyticsNotices.Warn("channel analytics: a level start needs a name; dropped");
            return;
        }
        AnalyticsLog.Shared.Append(AnalyticsKind.LevelStart, level);
        Info("level " + level);
    }

    public static void OnPause() => Lifecycle(AnalyticsKind.Pause, pausedAfter: true);
    public static void OnResume() => Lifecycle(AnalyticsKind.Resume, pausedAfter: false);

    /// <summary>The process ends: recorded once; nothing is recorded by this service after it.</summary>
    public static void OnKillProcess()
    {
        lock (_gate)
        {
            if (!_started || _ended) return;
            _ended = true;
        }
        AnalyticsLog.Shared.Append(AnalyticsKind.ProcessEnd, ServiceName);
        Info("process end");
    }

    private static void Lifecycle(AnalyticsKind kind, bool pausedAfter)
    {
        lock (_gate)
        {
            // A resume without a pause (or a second pause) is the same news told twice.
            if (!_started || _ended || _paused == pausedAfter) return;
            _paused = pausedAfter;
        }
        AnalyticsLog.Shared.Append(kind, ServiceName);
        Info(AnalyticsEvent.KindText(kind));
    }

    private static void InstallHook()
    {
        lock (_gate) if (_hook.IsAlive()) return;
        var go = new GameObject(HookName) { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        var hook = go.AddComponent<LifecycleHook>();
        lock (_gate) _hook = hook;
    }

    private static void Info(string text)
    {
        if (IsLogEnabled) Log.Info("channel analytics: " + text);
    }

    /// <summary>Receives the app's pause and quit for the service.</summary>
    internal sealed class LifecycleHook : Behaviour
    {
        protected internal override void OnApplicationPause(bool paused)
        {
            if (paused) OnPause();
            else OnResume();
        }

        protected internal override void OnApplicationQuit() => OnKillProcess();
    }
}
