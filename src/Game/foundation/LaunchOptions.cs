namespace Assets.Scripts;

/// <summary>What the command line asked of the game; read by the tuning values when they load.</summary>
public static class LaunchOptions
{
    /// <summary>"zh" or "en" from --lang or the system locale, or null to keep the authored language.</summary>
    public static string? Language { get; set; }

    /// <summary>Window names from --show-window, shown in order over the first level.</summary>
    public static IReadOnlyList<string> ShowWindows { get; set; } = Array.Empty<string>();

    /// <summary>How the local ad service behaves, from --ads.</summary>
    public static Engine.Ads.AdMode Ads { get; set; } = Engine.Ads.AdMode.Ok;
}
