namespace Engine.Core;

/// <summary>
/// The host seam: what differs between the window and a headless run. Everything else
/// (objects, scenes, physics, routines) is the same game in both.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Size of the game's drawing area in pixels (the letterboxed portrait view).</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool QuitRequested { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    /// <summary>Real seconds since the previous frame (waits for the target rate where the host paces frames).</summary>
    float NextFrameDelta();
    void SetTargetFrameRate(int fps);
    /// <summary>Reads the input devices into the engine's input state (frame phase 1).</summary>
    void PollInput();
    /// <summary>Draws the frame (frame phase 7).</summary>
    void Render();
}

/// <summary>Settings of the running application.</summary>
public static class Application
{
    private static int _targetFrameRate = -1;

    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; Runtime.Platform?.SetTargetFrameRate(value); }
    }

    /// <summary>Root of the built-in content (templates, scenes, data folder).</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The read-only data folder.</summary>
    public static string StreamingAssetsPath => Path.Combine(ContentRoot, "StreamingAssets");
    /// <summary>The user's writable data folder (store, log).</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataPath();

    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsHeadless => Runtime.Platform?.IsHeadless ?? true;

    /// <summary>Asks the main loop to stop after the current frame.</summary>
    public static void Quit() => Runtime.QuitRequested = true;

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "throwline");
    }

    internal static void Reset()
    {
        _targetFrameRate = -1;
        IsFocused = true;
        IsPaused = false;
    }
}

public static class Screen
{
    public static int Width => Runtime.Platform?.ScreenWidth ?? HeadlessWidth;
    public static int Height => Runtime.Platform?.ScreenHeight ?? HeadlessHeight;
    internal const int HeadlessWidth = 540, HeadlessHeight = 960;
}
