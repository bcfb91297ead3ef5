/*
 * Turns the JSON-lines event log back into AnalyticsEvent entries. Read opens a file and gathers
 * its lines, Parse sorts them into entries and a count of rejects, and TryParseLine checks a
 * single line field by field. The accepted names and types mirror what AnalyticsLog.WriteJson
 * emits, so a change to the written format has to be made here as well. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Analytics;

/// <summary>What a read of the event log found.</summary>
public sealed class AnalyticsLogContents
{
    public AnalyticsLogContents(IReadOnlyList<AnalyticsEvent> events, int skippedLines)
    {
        Events = events;
        SkippedLines = skippedLines;
    }

    /// <summary>The readable entries, in file order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events { get; }
    /// <summary>Non-blank lines that were not a complete entry (a torn last line, damage, another format).</summary>
    public int SkippedLines { get; }
}

/// <summary>Parses the event log. A line that is not a complete entry is skipped and counted, never fatal.</summary>
public static class AnalyticsLogReader
{
    /// <summary>Reads the log file; the file may be appended to meanwhile.</summary>
    public static AnalyticsLogContents Read(string path)
    {
        // The share flags let this open succeed while an AnalyticsLog holds the same file open for
        // appending. A missing or unreadable file throws to the caller, since only bad lines are
        // tolerated.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return Parse(lines);
    }

    public static AnalyticsLogContents Parse(IEnumerable<string> lines)
    {
        var events = new List<AnalyticsEvent>();
        int skipped = 0;
        foreach (var line in lines)
        {
            // Blank lines are passed over without counting, so lines "", a valid entry and "{"
            // give one event and one skipped line.
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (TryParseLine(line, out var e)) events.Add(e);
            else skipped++;
        }
        return new AnalyticsLogContents(events, skipped);
    }

    /// <summary>One line as an entry; false for anything but a complete, well-typed entry.</summary>
    public static bool TryParseLine(string line, out AnalyticsEvent entry)
    {
        entry = null!;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            // Sequence numbers begin at 1 because the log increments its counter before use, so 0
            // or less cannot be a written entry.
            if (!root.TryGetProperty("seq", out var seqEl) || seqEl.ValueKind != JsonValueKind.Number || !seqEl.TryGetInt64(out var seq) || seq < 1) return false;
            // The F digits accept a fraction with trailing zeros left off. Z is matched as a plain
            // literal, so the two style flags are what make the result a UTC time.
            if (!TryString(root, "time", out var timeText) ||
                !DateTime.TryParseExact(timeText, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time)) return false;
            if (!TryString(root, "session", out var sessionText) || !Guid.TryParse(sessionText, out var session)) return false;
            if (!TryString(root, "kind", out var kindText) || !AnalyticsEvent.TryParseKind(kindText, out var kind)) return false;
            if (!TryString(root, "name", out var name)) return false;

            double? value = null;
            if (root.TryGetProperty("value", out var valueEl))
            {
                // A missing value is fine and stays null, but an explicit JSON null rejects the
                // line. The finite check catches numbers such as 1e999 that overflow a double.
                if (valueEl.ValueKind != JsonValueKind.Number || !valueEl.TryGetDouble(out var v) || !double.IsFinite(v)) return false;
                value = v;
            }

            var fields = AnalyticsEvent.NoFields;
            if (root.TryGetProperty("fields", out var fieldsEl))
            {
                if (fieldsEl.ValueKind != JsonValueKind.Object) return false;
                var dict = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in fieldsEl.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return false;
                    // Assigning through the indexer lets the last of two equal names win, where
                    // Add would throw.
                    dict[p.Name] = p.Value.GetString()!;
                }
                if (dict.Count > 0) fields = dict;
            }

            entry = new AnalyticsEvent(seq, time, session, kind, name, value, fields);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A torn line such as {"seq":3,"ti ends up here through JsonException; entry is still
            // null then, so callers must test the result first.
            return false;
        }
    }

    private static bool TryString(JsonElement root, string name, out string text)
    {
        text = "";
        if (!root.TryGetProperty(name, out var el) || el.ValueKind != JsonValueKind.String) return false;
        text = el.GetString()!;
        return true;
    }
}
