using System.Collections;
using Engine.Core;

/// <summary>Colours of log lines; the enumerator name is what a line shows.</summary>
public enum LogColor
{
    black = 0,
    white = 1,
    red = 2,
    yellow = 3,
    green = 4,
    blue = 5,
    purple = 6,
    orange = 7,
    grey = 8,
}

/// <summary>The game's log facade: coloured lines to the engine log, with one switch for all logging.</summary>
public static class LDebug
{
    private const string LineFormat = "<color={0}>{1}</color>";
    private static bool _enabeld = true;

    static LDebug() => Runtime.RegisterReset(() => _enabeld = true);

    /// <summary>Also switches the engine's logger, so every line of the app goes quiet, not only ours.</summary>
    public static bool Enable
    {
        get => _enabeld;
        set
        {
            _enabeld = value;
            global::Engine.Core.Log.Enabled = value;
        }
    }

    public static void Log(object? content, LogColor color = LogColor.green)
    {
        if (!_enabeld) return;
        global::Engine.Core.Log.Info(Format(content, color));
    }

    public static void LogWarning(object? content, LogColor color = LogColor.green)
    {
        if (!_enabeld) return;
        global::Engine.Core.Log.Warning(Format(content, color));
    }

    public static void LogError(object? content, LogColor color = LogColor.green)
    {
        if (!_enabeld) return;
        global::Engine.Core.Log.Error(Format(content, color));
    }

    /// <summary>One error-level line per element, in enumeration order.</summary>
    public static void LogForEach(IEnumerable? contens, LogColor color = LogColor.green)
    {
        if (!_enabeld || contens == null) return;
        foreach (var item in contens) global::Engine.Core.Log.Error(Format(item, color));
    }

    private static string Format(object? content, LogColor color) =>
        string.Format(LineFormat, color.ToString(), content);
}
