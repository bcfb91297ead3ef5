using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Gpu;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Engine.Hosting;

/// <summary>Options of the windowed host.</summary>
public sealed record RaylibPlatformOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title; the product name when null.</summary>
    public string? Title { get; init; }
    /// <summary>A PNG for the window's icon; none when null.</summary>
    public string? IconPath { get; init; }
    /// <summary>Width ÷ height of the drawing area, letterboxed in the window.</summary>
    public float Aspect { get; init; } = 9f / 16f;
    public bool VSync { get; init; }
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Fxaa;
    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>How the window smooths the edges of what it draws.</summary>
public enum AntiAliasing
{
    /// <summary>A pass over the drawn scene (FXAA) before the UI: edges about as smooth as 4× multisampling's at less than half its cost in software GL.</summary>
    Fxaa,
    /// <summary>4× multisampling of the window: every pixel of every draw is shaded and stored four times over.</summary>
    Msaa,
    Off,
}

/// <summary>The host could not open its window.</summary>
public sealed class PlatformUnavailableException : Exception
{
    public PlatformUnavailableException(string message) : base(message) { }
}

/// <summary>
/// The windowed host on raylib: a resizable window with a letterboxed portrait drawing area,
/// mouse and keys fed to <see cref="Engine.Input.Input"/> (positions in drawing-area pixels,
/// origin bottom left), frame pacing by raylib, and the lit renderer.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IScriptedInput
{
    private static bool _open;
    private readonly RaylibRenderer _renderer;
    private readonly float _aspect;
    private int _areaX, _areaY, _areaW, _areaH;
    private readonly List<KeyCode> _keys = new();
    private KeyCode[] _keyBuffer = Array.Empty<KeyCode>();
    private bool _disposed;
    private Engine.Audio.RaylibAudioBackend? _audio;

    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5), (KeyboardKey.F6, KeyCode.F6), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9), (KeyboardKey.F10, KeyCode.F10), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert),
        (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Comma, KeyCode.Comma),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
    };

    // Letters and digits follow each other in both enums.
    private static readonly (KeyboardKey Key, KeyCode Code)[] LetterMap =
        Enumerable.Range(0, 26).Select(i => (KeyboardKey.A + i, KeyCode.A + i))
            .Concat(Enumerable.Range(0, 10).Select(i => (KeyboardKey.Zero + i, KeyCode.Alpha0 + i))).ToArray();
    private readonly System.Text.StringBuilder _typed = new();

    private RaylibPlatform(RaylibPlatformOptions o)
    {
        _aspect = o.Aspect;
        _renderer = new RaylibRenderer(smoothEdges: o.AntiAliasing == AntiAliasing.Fxaa);
        UpdateArea();
    }

    /// <summary>
    /// Opens the window. Throws <see cref="PlatformUnavailableException"/> when there is no display
    /// (raylib would crash) or no usable GL 3.3 context, and <see cref="ShaderCompileException"/>
    /// when the lit shaders do not compile.
    /// </summary>
    public static RaylibPlatform Create(RaylibPlatformOptions? options = null)
    {
        var o = options ?? new RaylibPlatformOptions();
        if (_open) throw new InvalidOperationException("a window is already open; dispose the previous RaylibPlatform first");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new PlatformUnavailableException("no display: set DISPLAY or run with --headless");
        }
        if (o.Width <= 0 || o.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"window size {o.Width}×{o.Height} must be positive");

        NativeHeap.KeepFreedMemory();
        RaylibLog.Quiet();
        // The screen's size is known only once a window exists: open it small and hidden, then
        // give it the asked size held to the screen (a larger one fails in X or in GL).
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.AlwaysRunWindow | Raylib_cs.ConfigFlags.HiddenWindow;
        if (o.AntiAliasing == AntiAliasing.Msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        if (o.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Min(o.Width, MinWidth), Math.Min(o.Height, MinHeight), o.Title ?? Application.ProductName);
        if (!RL.IsWindowReady())
            throw new PlatformUnavailableException("the window could not be opened (no usable OpenGL 3.3 context); run with --headless");
        _open = true;
        try
        {
            int monitor = RL.GetCurrentMonitor();
            int screenW = RL.GetMonitorWidth(monitor), screenH = RL.GetMonitorHeight(monitor);
            var (w, h) = FitToScreen(o.Width, o.Height, screenW, screenH);
            if ((w, h) != (o.Width, o.Height))
                Log.Warning($"a {o.Width}×{o.Height} window does not fit the {screenW}×{screenH} screen: it opens at {w}×{h}");
            RL.SetWindowSize(w, h);
            if (screenW > 0 && screenH > 0)
            {
                var origin = RL.GetMonitorPosition(monitor);
                RL.SetWindowPosition((int)origin.X + (screenW - w) / 2, (int)origin.Y + (screenH - h) / 2);
            }
            SetIcon(o.IconPath);
            RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            var gl = Raylib_cs.Rlgl.GetVersion();
            if (gl != Raylib_cs.GlVersion.OpenGl33 && gl != Raylib_cs.GlVersion.OpenGl43)
                throw new PlatformUnavailableException($"OpenGL 3.3 is needed, the context is {gl}; run with --headless");
            RL.SetExitKey(KeyboardKey.Null); // Esc is the game's back key
            RL.SetWindowMinSize(MinWidth, MinHeight);
            // The cap is the platform's own (FramePacer); raylib's would wait from each frame's end.
            RL.SetTargetFPS(0);
            var platform = new RaylibPlatform(o);
            platform.SetTargetFrameRate(o.TargetFrameRate);
            // with no sound device the game runs on the silent backend
            platform._audio = Engine.Audio.RaylibAudioBackend.TryOpen();
            if (platform._audio != null) Engine.Audio.AudioSystem.Use(platform._audio);
            return platform;
        }
        catch
        {
            RL.CloseWindow();
            _open = false;
            throw;
        }
    }

    /// <summary>The smallest window (the drawing area's least useful size).</summary>
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>
    /// The asked window size, scaled down (keeping its shape, not below the minimum) to fit a
    /// screen; unchanged when the screen's size is unknown (0).
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || width <= screenW && height <= screenH) return (width, height);
        double k = Math.Min((double)screenW / width, (double)screenH / height);
        return (Math.Clamp((int)(width * k), Math.Min(MinWidth, screenW), screenW), Math.Clamp((int)(height * k), Math.Min(MinHeight, screenH), screenH));
    }

    private static void SetIcon(string? path)
    {
        if (path == null) return;
        if (!File.Exists(path)) { Log.Warning($"window icon {path} not found"); return; }
        var img = RL.LoadImage(path);
        if (img.Width == 0) { Log.Warning($"window icon {path} is not a readable image"); return; }
        try
        {
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            RL.SetWindowIcon(img);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>F11 or Alt+Enter: the window covers the screen without borders, or goes back.</summary>
    private static bool FullScreenKeyPressed()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        return RL.IsKeyPressed(KeyboardKey.F11) || alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter));
    }

    public bool IsHeadless => false;
    public int ScreenWidth => _areaW;
    public int ScreenHeight => _areaH;
    public bool QuitRequested => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();

    /// <summary>
    /// Drawn after the frame over the whole window (window pixels, top-left origin; the bars
    /// beside the drawing area included), given the window's width and height: tool panels.
    /// </summary>
    public Action<int, int>? DrawOverWindow { get; set; }

    /// <summary>The window's size in pixels.</summary>
    public (int Width, int Height) WindowSize => (RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>The drawing area inside the window, in window pixels from the top left.</summary>
    public (int X, int Y, int Width, int Height) DrawingArea => (_areaX, _areaY, _areaW, _areaH);

    private readonly FramePacer _pacer = new();
    private long _frameStart; // Stopwatch timestamp of the current frame's start (after the last wait)
    private double _lastFrameSeconds;

    /// <summary>Seconds from the last frame's start to this one's (the wait for the target rate included), at most 0.25 s.</summary>
    public float NextFrameDelta() => (float)Math.Clamp(_lastFrameSeconds, 0.0, 0.25);

    public void SetTargetFrameRate(int fps) => _pacer.SetRate(fps, System.Diagnostics.Stopwatch.Frequency);

    private void UpdateArea()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        (_areaX, _areaY, _areaW, _areaH) = Letterbox(w, h, _aspect);
    }

    /// <summary>The largest rectangle of the given aspect (width ÷ height) centred in a window.</summary>
    public static (int X, int Y, int Width, int Height) Letterbox(int windowW, int windowH, float aspect)
    {
        if (windowW <= 0 || windowH <= 0) return (0, 0, 0, 0);
        int w = windowW, h = (int)MathF.Round(windowW / aspect);
        if (h > windowH) { h = windowH; w = Math.Min(windowW, (int)MathF.Round(windowH * aspect)); }
        return ((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    private InputScript _script = new();

    /// <summary>Scripted input (a bot): once anything is queued it replaces the mouse and keys.</summary>
    public void Enqueue(RawInput frame) => _script.Enqueue(frame);
    public int PendingInputFrames => _script.PendingInputFrames;

    /// <summary>Hands the input back to the mouse and keys after scripted frames (what is still queued is dropped).</summary>
    public void EndScript() => _script = new InputScript();

    public void PollInput()
    {
        // raylib polls the devices at the end of the previous frame's EndDrawing.
        if (FullScreenKeyPressed()) RL.ToggleBorderlessWindowed();
        UpdateArea();
        if (_script.Started)
        {
            Engine.Input.Input.Feed(_script.Next());
            return;
        }
        // A touch screen's first finger stands for the left button; desktops report no touch points.
        bool finger = RL.GetTouchPointCount() > 0;
        var m = finger ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        var pos = new Vector2(m.X - _areaX, _areaH - (m.Y - _areaY));
        _keys.Clear();
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, code) in KeyMap)
            if (RL.IsKeyDown(key) && !_keys.Contains(code) && !(alt && code == KeyCode.Return)) _keys.Add(code); // Alt+Enter is the host's
        foreach (var (key, code) in LetterMap)
            if (RL.IsKeyDown(key)) _keys.Add(code);
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_keyBuffer.Length != _keys.Count) _keyBuffer = new KeyCode[_keys.Count];
        _keys.CopyTo(_keyBuffer);
        Engine.Input.Input.Feed(new RawInput
        {
            MousePosition = pos,
            LeftButton = finger || RL.IsMouseButtonDown(MouseButton.Left),
            RightButton = RL.IsMouseButtonDown(MouseButton.Right),
            MiddleButton = RL.IsMouseButtonDown(MouseButton.Middle),
            ScrollDelta = RL.GetMouseWheelMove(),
            KeysHeld = _keyBuffer,
            TouchScreen = finger,
            Text = _typed.Length > 0 ? _typed.ToString() : null,
        });
    }

    /// <summary>Seconds the last frame's drawing took up to the present (draw calls handed to GL).</summary>
    public double LastDrawSeconds { get; private set; }
    /// <summary>Seconds the last present took: the buffer swap, GL finishing, and the wait for the target rate.</summary>
    public double LastPresentSeconds { get; private set; }

    public void Render()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateArea();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        if (!RL.IsWindowMinimized())
        {
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            _renderer.Render(_areaX, _areaY, _areaW, _areaH, w, h);
            if (DrawOverWindow is { } over)
            {
                try { over(w, h); }
                catch (Exception e) { Log.Error($"drawing over the window failed: {e}"); }
            }
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // EndDrawing's work with our own cap between the swap and the input poll, so the next
        // frame's input is as fresh as with raylib's.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        if (_pacer.Capped) FramePacer.WaitUntil(_pacer.NextStart(System.Diagnostics.Stopwatch.GetTimestamp()));
        RL.PollInputEvents();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        LastPresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t1, start).TotalSeconds;
        if (_frameStart != 0) _lastFrameSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart, start).TotalSeconds;
        _frameStart = start;
    }

    /// <summary>Writes the last drawn frame's drawing area (no black bars), or the whole window, to a PNG file.</summary>
    public void SaveScreenshot(string path, bool wholeWindow = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        try
        {
            if (!wholeWindow && _areaW > 0 && _areaH > 0 && (img.Width != _areaW || img.Height != _areaH))
                RL.ImageCrop(ref img, new Raylib_cs.Rectangle(_areaX, _areaY, _areaW, _areaH));
            if (!RL.ExportImage(img, full)) throw new IOException($"could not write the screenshot {full}");
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>
    /// The pixels a camera last drew into <paramref name="texture"/>, RGBA8, top row first (upright,
    /// as the camera saw it). Throws when no camera has drawn into it yet.
    /// </summary>
    public byte[] ReadPixels(RenderTexture texture)
    {
        var gpu = GpuRenderTexture.Existing(texture)
            ?? throw new InvalidOperationException($"render texture \"{texture.Name}\" has not been drawn into yet");
        var img = RL.LoadImageFromTexture(gpu.Target.Texture);
        try
        {
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height, row = w * 4;
            var rgba = new byte[row * h];
            unsafe
            {
                var src = new ReadOnlySpan<byte>(img.Data, rgba.Length);
                // GL keeps the bottom row first.
                for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
            }
            return rgba;
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio != null)
        {
            Engine.Audio.AudioSystem.UseSilent();
            _audio.Dispose();
            _audio = null;
        }
        _renderer.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}
