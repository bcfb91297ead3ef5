using System.Collections.ObjectModel;

namespace Engine.Analytics;

/// <summary>What an entry of the event log records.</summary>
public enum AnalyticsKind
{
    /// <summary>A named event (an id with an optional number).</summary>
    Design,
    /// <summary>A step of a level or task: start, complete or fail, with up to three parts and a score.</summary>
    Progression,
    /// <summary>An analytics service was started.</summary>
    Start,
    /// <summary>A named stage was begun (the channel service's "level").</summary>
    LevelStart,
    Pause,
    Resume,
    ProcessEnd,
    /// <summary>An error line of the app's log, submitted automatically.</summary>
    Error,
}

/// <summary>One entry of the event log.</summary>
public sealed record AnalyticsEvent(
    long Sequence,
    DateTime Time,
    Guid Session,
    AnalyticsKind Kind,
    string Name,
    double? Value,
    IReadOnlyDictionary<string, string> Fields)
{
    public static readonly IReadOnlyDictionary<string, string> NoFields =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string>());

    /// <summary>The field's text, or null when the entry has no such field.</summary>
    public string? Field(string name) => Fields.TryGetValue(name, out var v) ? v : null;

    /// <summary>The kind as it is written in the log file.</summary>
    public static string KindText(AnalyticsKind kind) => kind switch
    {
        AnalyticsKind.Design => "design",
        AnalyticsKind.Progression => "progression",
        AnalyticsKind.Start => "start",
        AnalyticsKind.LevelStart => "level-start",
        AnalyticsKind.Pause => "pause",
        AnalyticsKind.Resume => "resume",
        AnalyticsKind.ProcessEnd => "process-end",
        AnalyticsKind.Error => "error",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown analytics kind"),
    };

    public static bool TryParseKind(string? text, out AnalyticsKind kind)
    {
        foreach (var k in Enum.GetValues<AnalyticsKind>())
        {
            if (KindText(k) == text) { kind = k; return true; }
        }
        kind = default;
        return false;
    }
}
