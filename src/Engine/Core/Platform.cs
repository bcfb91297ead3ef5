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
    private static string? _persistentDataPath;
    private static string? _productName;

    /// <summary>
    /// The product's name where it names files and folders (the data folder, the log, the lock),
    /// set by the host before any of them is used.
    /// </summary>
    public static string ProductName
    {
        get => _productName ?? throw new InvalidOperationException("the host has not set Application.ProductName");
        set { ArgumentException.ThrowIfNullOrWhiteSpace(value); _productName = value; }
    }

    /// <summary>
    /// The user's writable data folder (store, log): the default one unless set. Reading it with
    /// no usable home and nothing set fails, rather than putting the store anywhere else.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath(out var problem)
            ?? throw new InvalidOperationException($"no data folder: {problem}");
        set => _persistentDataPath = value;
    }

    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsHeadless => Runtime.Platform?.IsHeadless ?? true;

    /// <summary>Asks the main loop to stop after the current frame.</summary>
    public static void Quit() => Runtime.QuitRequested = true;

    /// <summary>
    /// The default data folder, by the XDG base-directory rules: <c>$XDG_DATA_HOME/</c>product name
    /// when that is an absolute path (a relative one is ignored), else
    /// <c>~/.local/share/</c>product name. Null, with the reason in <paramref name="problem"/>, when
    /// there is no usable home folder: never a folder under the current directory.
    /// </summary>
    public static string? DefaultDataPath(out string? problem)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        // No HOME at all: the account's home, as the system records it.
        if (home == null) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return DataPathFor(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home, out problem);
    }

    internal static string? DataPathFor(string? xdgDataHome, string? home, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, ProductName);
        if (string.IsNullOrEmpty(home)) problem = "no home folder is set (HOME is empty)";
        else if (!Path.IsPathFullyQualified(home)) problem = $"the home folder \"{home}\" is not an absolute path";
        else if (!Directory.Exists(home)) problem = $"the home folder {home} does not exist";
        else return Path.Combine(home, ".local", "share", ProductName);
        return null;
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
