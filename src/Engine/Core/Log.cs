namespace Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. <see cref="Enabled"/> switches every line of the app at once,
/// which is what the game's log facade relies on to silence start-up.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> _sinks = new();
    private static readonly object _gate = new();

    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every line written while enabled, after the sinks.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, message); }
                catch { /* a broken sink must never take the game down */ }
            }
        }
        LineWritten?.Invoke(level, message);
    }
}

/// <summary>
/// Writes log lines to standard error: lines below <see cref="Minimum"/> are left to the other
/// sinks, stack traces too (the console gets the message, the log file the whole entry). The
/// rich-text colour markup of log lines (&lt;color=green&gt;…&lt;/color&gt;) becomes terminal
/// colours, or is dropped when the output is not a terminal or NO_COLOR is set.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Warning, TextWriter? output = null, bool? colours = null)
    {
        Minimum = minimum;
        _out = output ?? Console.Error;
        Colours = colours ?? (output == null && !Console.IsErrorRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
                              && Environment.GetEnvironmentVariable("TERM") != "dumb");
    }

    public LogLevel Minimum { get; }
    public bool Colours { get; }
    /// <summary>Where a line whose stack trace was left out can be read in full (the log file), if anywhere.</summary>
    public string? DetailsIn { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        var text = Render(WithoutStackTrace(message ?? "", out bool cut), Colours);
        if (cut && DetailsIn != null) text += $" (stack trace in {DetailsIn})";
        var tag = level switch { LogLevel.Error => "ERROR", LogLevel.Warning => "WARNING", _ => "INFO" };
        if (Colours && level != LogLevel.Info) tag = (level == LogLevel.Error ? "\e[31m" : "\e[33m") + tag + Reset;
        _out.WriteLine($"[{tag}] {text}");
    }

    private const string Reset = "\e[0m";

    /// <summary>The message without the lines of an exception's stack trace.</summary>
    public static string WithoutStackTrace(string message, out bool cut)
    {
        cut = false;
        if (message.IndexOf('\n') < 0) return message;
        var kept = new List<string>();
        foreach (var line in message.ReplaceLineEndings("\n").Split('\n'))
        {
            var t = line.TrimStart();
            if (t.StartsWith("at ", StringComparison.Ordinal) && line.Length > t.Length || t.StartsWith("--- End of", StringComparison.Ordinal))
            {
                cut = true;
                continue;
            }
            kept.Add(line);
        }
        return string.Join('\n', kept).TrimEnd();
    }

    /// <summary>Colour markup as ANSI colours (nested tags restore the outer colour), or dropped.</summary>
    public static string Render(string text, bool colours)
    {
        if (text.IndexOf("<color=", StringComparison.Ordinal) < 0 && text.IndexOf("</color>", StringComparison.Ordinal) < 0) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        var open = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (text.AsSpan(i).StartsWith("<color=") && text.IndexOf('>', i) is var close and > 0)
            {
                var code = Sgr(text.Substring(i + 7, close - i - 7).Trim('"', '\''));
                if (code != null)
                {
                    open.Push(code);
                    if (colours) b.Append("\e[").Append(code).Append('m');
                    i = close + 1;
                    continue;
                }
            }
            else if (text.AsSpan(i).StartsWith("</color>") && open.Count > 0)
            {
                open.Pop();
                if (colours) b.Append(open.Count > 0 ? $"\e[{open.Peek()}m" : Reset);
                i += 8;
                continue;
            }
            b.Append(text[i++]);
        }
        if (colours && open.Count > 0) b.Append(Reset);
        return b.ToString();
    }

    // Unity's colour names, and #rrggbb[aa] as 24-bit colour; null for anything else (left as text).
    private static string? Sgr(string name)
    {
        if (name.Length is 7 or 9 && name[0] == '#' && int.TryParse(name.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
            return $"38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}";
        return name.ToLowerInvariant() switch
        {
            "black" => "30",
            "red" => "31",
            "green" or "lime" => "32",
            "yellow" => "33",
            "blue" or "navy" => "34",
            "purple" or "magenta" => "35",
            "cyan" or "aqua" or "teal" => "36",
            "white" => "37",
            "grey" or "gray" or "silver" => "90",
            "orange" => "38;5;208",
            "brown" or "maroon" => "38;5;94",
            "olive" => "38;5;100",
            _ => null,
        };
    }
}

/// <summary>Keeps lines in memory; handy for tests and for on-screen error reports.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
}
