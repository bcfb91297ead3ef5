/*
 * Validates design and progression events and appends them to the shared AnalyticsLog, optionally
 * echoing them to the app's log. The public Add methods funnel into Design and Progression, which
 * both ask Ready first, so Initialize has to run before events are kept. Error reporting is a
 * separate path: a handler on Log.LineWritten turns error lines into entries. The static flags are
 * guarded by one lock, which is released before anything is appended, and Reset returns them to
 * their defaults.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.Analytics;

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>
/// The progression-analytics service: design events (an id, optionally a number) and progression
/// events (a status with up to three parts and a score), recorded to the local event log.
/// Events sent before <see cref="Initialize"/> are dropped with a warning.
/// </summary>
public static class ProgressionAnalytics
{
    public const string ServiceName = "progression";
    /// <summary>
    /// Longest error message kept, in characters; OnLogLine cuts the rest.
    /// </summary>
    private const int MaxErrorText = 1000;

    private static readonly object _gate = new();
    private static bool _initialized;
    private static bool _infoLog = true;
    private static bool _errorReporting;
    /// <summary>
    /// Set once the warning about events sent too early has been given, so a game sending many of
    /// them gets one warning until Reset.
    /// </summary>
    private static bool _droppedWarned;
    /// <summary>
    /// Marks that this thread is inside OnLogLine's append. Being per thread, it stops an error
    /// line raised by that append from being recorded in turn, while errors from other threads
    /// still get through.
    /// </summary>
    [ThreadStatic] private static bool _recordingError;

    static ProgressionAnalytics() => Runtime.RegisterReset(Reset);

    public static bool IsInitialized { get { lock (_gate) return _initialized; } }
    public static bool IsErrorReportingEnabled { get { lock (_gate) return _errorReporting; } }
    public static bool IsInfoLogEnabled { get { lock (_gate) return _infoLog; } }

    /// <summary>Starts the service (once per run; later calls change nothing).</summary>
    public static void Initialize()
    {
        lock (_gate)
        {
            if (_initialized) return;
            // Set under the lock before the append, so of two simultaneous calls only one writes
            // the start entry.
            _initialized = true;
        }
        AnalyticsLog.Shared.Append(AnalyticsKind.Start, ServiceName);
        Info("started");
    }

    /// <summary>When on, every error line of the app's log is recorded as an error event.</summary>
    public static void SetEnabledErrorReporting(bool enabled)
    {
        lock (_gate)
        {
            // An unchanged setting must not reach the subscription below: adding the handler twice
            // would record each error line twice.
            if (_errorReporting == enabled) return;
            _errorReporting = enabled;
        }
        if (enabled) Log.LineWritten += OnLogLine;
        else Log.LineWritten -= OnLogLine;
    }

    /// <summary>When on, every event sent is also written to the app's log as an information line.</summary>
    public static void SetEnabledInfoLog(bool enabled)
    {
        lock (_gate) _infoLog = enabled;
    }

    public static void AddDesignEvent(string eventId) => Design(eventId, null);

    public static void AddDesignEvent(string eventId, double value)
    {
        // AnalyticsLog.Append throws for NaN and infinities, so the number is given up here and
        // the event itself still goes on.
        if (!double.IsFinite(value))
        {
            AnalyticsNotices.Warn($"progression analytics: design event \"{eventId}\" has no finite value ({value}); sent without it");
            Design(eventId, null);
            return;
        }
        Design(eventId, value);
    }

    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null) =>
        Progression(status, progression01, progression02, progression03, null);

    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02, string? progression03, int score) =>
        Progression(status, progression01, progression02, progression03, score);

    private static void Design(string? eventId, double? value)
    {
        // Readiness is checked before the id, so an event sent too early is handled by Ready alone
        // and its id is not examined.
        if (!Ready("design event " + eventId)) return;
        if (string.IsNullOrWhiteSpace(eventId))
        {
            AnalyticsNotices.Warn("progression analytics: a design event needs an id; dropped");
            return;
        }
        AnalyticsLog.Shared.Append(AnalyticsKind.Design, eventId, value);
        Info(value is { } v ? $"design event {eventId} = {v.ToString(CultureInfo.InvariantCulture)}" : $"design event {eventId}");
    }

    private static void Progression(ProgressionStatus status, string? p1, string? p2, string? p3, int? score)
    {
        if (!Ready("progression event " + p1)) return;
        // IsDefined catches a number cast to the enum, such as 7, which Status would otherwise
        // write as "undefined".
        if (status == ProgressionStatus.Undefined || !Enum.IsDefined(status))
        {
            AnalyticsNotices.Warn($"progression analytics: progression event \"{p1}\" has no status (start, complete or fail); dropped");
            return;
        }
        if (string.IsNullOrWhiteSpace(p1))
        {
            AnalyticsNotices.Warn($"progression analytics: a {Status(status)} progression event needs its first part; dropped");
            return;
        }
        // A third part without a second would make the id ambiguous: the parts fill from the left.
        if (string.IsNullOrEmpty(p2) && !string.IsNullOrEmpty(p3))
        {
            AnalyticsNotices.Warn($"progression analytics: progression event \"{p1}\" has a third part but no second; dropped");
            return;
        }
        // The parts are stored separately as well as joined into the name, so they can still be
        // told apart when one contains a colon. Complete with "3", "boss" and score 50 gives the
        // name "3:boss", the fields status=complete, part1=3, part2=boss, and the value 50.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal) { ["status"] = Status(status), ["part1"] = p1 };
        string name = p1;
        // Null and "" both count as absent and leave no field, but a part of blanks only is kept.
        if (!string.IsNullOrEmpty(p2)) { fields["part2"] = p2; name += ":" + p2; }
        if (!string.IsNullOrEmpty(p3)) { fields["part3"] = p3; name += ":" + p3; }
        AnalyticsLog.Shared.Append(AnalyticsKind.Progression, name, score, fields);
        Info(score is { } s ? $"progression event {Status(status)} {name} score {s}" : $"progression event {Status(status)} {name}");
    }

    /// <summary>The status as it is written in the log.</summary>
    public static string Status(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => "undefined",
    };

    /// <summary>
    /// Tells whether events may be recorded, and warns on the first refusal only. The text passed
    /// in what names the event in that warning.
    /// </summary>
    private static bool Ready(string what)
    {
        lock (_gate)
        {
            if (_initialized) return true;
            if (_droppedWarned) return false;
            _droppedWarned = true;
        }
        AnalyticsNotices.Warn($"progression analytics: {what} sent before the service started; dropped (and so are later ones until it starts)");
        return false;
    }

    private static void Info(string text)
    {
        bool on;
        // The flag is copied so that the log is written to outside the lock.
        lock (_gate) on = _infoLog;
        if (on) Log.Info("progression analytics: " + text);
    }

    /// <summary>
    /// Records an error line with its text as the entry's name. Reporting may be switched on before
    /// Initialize; lines arriving until then are ignored, not held.
    /// </summary>
    private static void OnLogLine(LogLevel level, string message)
    {
        if (level != LogLevel.Error || _recordingError) return;
        lock (_gate) if (!_initialized || !_errorReporting) return;
        // Cleared in the finally block, since a flag left set by an exception would silence error
        // recording on this thread for good.
        _recordingError = true;
        try
        {
            var text = message.Length > MaxErrorText ? message[..MaxErrorText] : message;
            AnalyticsLog.Shared.Append(AnalyticsKind.Error, text);
        }
        finally { _recordingError = false; }
    }

    private static void Reset()
    {
        // The handler has to go together with the flag: if it stayed while _errorReporting became
        // false, the next enable would subscribe it a second time. Removing a handler that was not
        // added does nothing.
        Log.LineWritten -= OnLogLine;
        lock (_gate)
        {
            _initialized = false;
            _infoLog = true;
            _errorReporting = false;
            _droppedWarned = false;
        }
    }
}
