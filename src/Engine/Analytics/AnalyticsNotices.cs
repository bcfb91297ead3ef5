using Engine.Core;

namespace Engine.Analytics;

/// <summary>
/// Warnings of the analytics services. The app may have its log switched off when a service
/// starts; a warning given then is held and written once logging is back on, so a broken
/// setting or an unwritable folder is still reported, once.
/// </summary>
public static class AnalyticsNotices
{
    private const int MaxHeld = 32;
    private static readonly object _gate = new();
    private static readonly Queue<string> _held = new();

    static AnalyticsNotices() => Runtime.RegisterReset(() => { lock (_gate) _held.Clear(); });

    /// <summary>Warnings waiting for the log to be switched on.</summary>
    public static int HeldCount { get { lock (_gate) return _held.Count; } }

    public static void Warn(string text)
    {
        lock (_gate)
        {
            if (!Log.Enabled)
            {
                if (_held.Count < MaxHeld) _held.Enqueue(text);
                return;
            }
        }
        Flush();
        Log.Warning(text);
    }

    /// <summary>Writes the held warnings if logging is on; called on every analytics call.</summary>
    public static void Flush()
    {
        string[] lines;
        lock (_gate)
        {
            if (_held.Count == 0 || !Log.Enabled) return;
            lines = _held.ToArray();
            _held.Clear();
        }
        foreach (var line in lines) Log.Warning(line);
    }
}
