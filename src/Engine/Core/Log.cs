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

/// <summary>Writes lines to standard output/error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = $"[{level.ToString().ToUpperInvariant()}] {message}";
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>Keeps lines in memory; handy for tests and for on-screen error reports.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
}
