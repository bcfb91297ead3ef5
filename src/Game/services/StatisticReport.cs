using System.Globalization;
using Engine.Analytics;

namespace Assets.Scripts;

/// <summary>
/// Reads the game's levels out of the local event log: the per-level funnel of how often a level
/// was entered, won and failed.
/// </summary>
/// <remarks>
/// Design ids (the event names with "_" turned into ":"):
/// "level:start:N" (the level opened at launch) and "level:enter:N" enter level N;
/// "level:succ:N" wins it and "level:fail:N" fails it. "level:enter:bonus" enters the bonus level
/// that follows the last level of the session (row "N bonus"); until "level:bonus:…" or the next
/// "level:enter:N", wins and failures belong to that bonus row, since the victory and defeat
/// screens name the chapter's last level there too. A progression event whose third part is
/// "progress" counts for the level named by its first part (start, complete, fail).
/// A launch that reopens a bonus level cannot be told from its events and counts as level N.
/// </remarks>
public static class StatisticReport
{
    private sealed class SessionState
    {
        public long? LastLevel;
        public bool InBonus;
    }

    public static IEnumerable<FunnelStep> FunnelSteps(IEnumerable<AnalyticsEvent> events)
    {
        var sessions = new Dictionary<Guid, SessionState>();
        foreach (var e in events)
        {
            if (!sessions.TryGetValue(e.Session, out var s)) sessions[e.Session] = s = new SessionState();
            if (e.Kind == AnalyticsKind.Design)
            {
                if (FromDesign(e.Name, s) is { } step) yield return step;
            }
            else if (e.Kind == AnalyticsKind.Progression && e.Field("part3") == "progress" && e.Field("part1") is { Length: > 0 } level)
            {
                FunnelStage? stage = e.Field("status") switch
                {
                    "start" => FunnelStage.Entered,
                    "complete" => FunnelStage.Won,
                    "fail" => FunnelStage.Failed,
                    _ => null,
                };
                if (stage is { } st) yield return new FunnelStep(level, st);
            }
        }
    }

    private static FunnelStep? FromDesign(string id, SessionState s)
    {
        var parts = id.Split(':');
        if (parts.Length < 3 || parts[0] != "level") return null;
        long? n = long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
        switch (parts[1])
        {
            case "start" or "enter" when n is { } entered && parts.Length == 3:
                s.LastLevel = entered;
                s.InBonus = false;
                return new FunnelStep(Label(entered), FunnelStage.Entered);
            case "enter" when parts[2] == "bonus" && parts.Length == 3:
                s.InBonus = true;
                return new FunnelStep(BonusLabel(s.LastLevel), FunnelStage.Entered);
            case "succ" or "fail" when n is { } level && parts.Length == 3:
                var stage = parts[1] == "succ" ? FunnelStage.Won : FunnelStage.Failed;
                if (s.InBonus) return new FunnelStep(BonusLabel(level), stage);
                s.LastLevel = level;
                return new FunnelStep(Label(level), stage);
            case "bonus":
                s.InBonus = false;
                return null;
            default:
                return null;
        }
    }

    private static string Label(long level) => level.ToString(CultureInfo.InvariantCulture);
    private static string BonusLabel(long? level) => level is { } n ? Label(n) + " bonus" : "bonus";

    /// <summary>
    /// Prints the funnel of the log in <paramref name="dataDir"/>. 0 when printed or when there is
    /// no log yet; 1 when the log exists but cannot be read.
    /// </summary>
    public static int Print(string dataDir, TextWriter output)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), AnalyticsLog.FileName);
        if (!File.Exists(path))
        {
            output.WriteLine($"No analytics log at {path}: nothing recorded yet.");
            return 0;
        }
        AnalyticsLogContents contents;
        try { contents = AnalyticsLogReader.Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"Cannot read the analytics log {path}: {e.Message}");
            return 1;
        }

        int sessions = contents.Events.Select(e => e.Session).Distinct().Count();
        output.WriteLine($"Level funnel from {path}");
        var summary = $"{Count(sessions, "session")}, {Count(contents.Events.Count, "event")}";
        if (contents.SkippedLines > 0) summary += $", {Count(contents.SkippedLines, "unreadable line")} skipped";
        output.WriteLine(summary);
        output.WriteLine();
        var report = FunnelReport.Build(FunnelSteps(contents.Events));
        if (report.Rows.Count == 0) output.WriteLine("No level was entered, won or failed in this log.");
        else output.Write(report.Format());
        return 0;
    }

    private static string Count(int n, string noun) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + noun + (n == 1 ? "" : "s");
}
