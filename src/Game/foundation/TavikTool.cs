using System.Collections;
using System.Globalization;
using Engine.Core;

namespace TavikFramework.TavikTool;

/// <summary>
/// Static helpers of the framework: delayed and wait-until calls on a hidden routine host, and
/// time utilities. The singleton instance itself is never used.
/// </summary>
public partial class TavikTool : SingletonMono<TavikTool>
{
    private const string HourFormat = "{0:00}:{1:00}:{2:00}";
    private const string MinuteFormat = "{0:00}:{1:00}";

    private static RoutineHostBehaviour? _routineHost;
    private static WaitForSeconds? _waitSeconds;
    private static WaitUntil? _waitUntil;
    private static readonly DateTime _dateStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static TimeSpan _timtSpan = TimeSpan.Zero;

    static TavikTool() => Runtime.RegisterReset(() =>
    {
        _routineHost = null;
        _waitSeconds = null;
        _waitUntil = null;
        _timtSpan = TimeSpan.Zero;
    });

    /// <summary>The hidden host of delayed calls and long-lived routines; created when none is alive.</summary>
    public static RoutineHostBehaviour routineHost
    {
        get
        {
            if (!_routineHost.IsAlive())
            {
                var go = new GameObject("RoutineHost");
                _routineHost = go.AddComponent<RoutineHostBehaviour>();
                go.HideFlags = HideFlags.HideAndDontSave;
            }
            return _routineHost!;
        }
        set => _routineHost = value;
    }

    /// <summary>Runs <paramref name="func"/> once after <paramref name="time"/> seconds of game time; never cancelled.</summary>
    public static void DelayPlayFunction(float time, Action? func)
    {
        // A NaN wait would never end and silently lose the call; treat it as "as soon as possible".
        if (float.IsNaN(time)) time = 0f;
        _waitSeconds = new WaitForSeconds(time);
        routineHost.StartCoroutine(nameof(DelayFunction), DelayFunction(func));
    }

    /// <summary>Runs <paramref name="func"/> once, on the first frame on which the condition holds.</summary>
    public static void WaitUntilFunction(Func<bool> conditionFunc, Action? func)
    {
        ArgumentNullException.ThrowIfNull(conditionFunc);
        _waitUntil = new WaitUntil(conditionFunc);
        routineHost.StartCoroutine(nameof(WaitUntilFunction), WaitUntilRoutine(func));
    }

    // The first step runs inside StartCoroutine, so it yields the wait object made just before;
    // that is why every call keeps its own wait although they pass through one shared field.
    private static IEnumerator DelayFunction(Action? func)
    {
        yield return _waitSeconds;
        func?.Invoke();
    }

    private static IEnumerator WaitUntilRoutine(Action? func)
    {
        yield return _waitUntil;
        func?.Invoke();
    }

    public static string GetTimeSpanWithFormat(DateTime startTime, DateTime endTime, string format = MinuteFormat)
    {
        _timtSpan = endTime - startTime;
        return GetTimeSpanWithFormat(_timtSpan, format);
    }

    /// <summary>"mm:ss" with total minutes, or "hh:mm:ss" with total hours when that exact format is asked for.</summary>
    public static string GetTimeSpanWithFormat(TimeSpan span, string format = MinuteFormat)
    {
        if (format == HourFormat)
            return string.Format(CultureInfo.InvariantCulture, HourFormat, span.Days * 24 + span.Hours, span.Minutes, span.Seconds);
        return string.Format(CultureInfo.InvariantCulture, MinuteFormat, span.Days * 1440 + span.Hours * 60 + span.Minutes, span.Seconds);
    }

    /// <summary>Whole seconds since 1970-01-01 (no time-zone conversion), rounded half to even.</summary>
    public static int GetTimeStamp(DateTime dt) => Convert.ToInt32((dt - _dateStart).TotalSeconds);

    public static DateTime GetDateTime(int timeStamp, bool removeOffset = true)
    {
        var start = _dateStart.ToLocalTime();
        if (removeOffset) start = start.AddHours(-TimeZoneInfo.Local.GetUtcOffset(_dateStart).Hours);
        return start.AddSeconds(timeStamp);
    }
}
