namespace Engine.Core;

/// <summary>Frame time: game time (scaled) and real time, with the global time scale.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Game seconds of the current frame (real × <see cref="TimeScale"/>, capped).</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start; stands still while the time scale is 0.</summary>
    public static float GameTime { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static double GameTimeAsDouble { get; private set; }
    public static int FrameCount { get; private set; }
    /// <summary>Game seconds per physics step.</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 50f;
    /// <summary>Longest game time one frame may advance, so a stall does not explode physics.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal static void Advance(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        GameTimeAsDouble += DeltaTime;
        GameTime = (float)GameTimeAsDouble;
    }

    /// <summary>
    /// From here on the frame now running counts as <paramref name="unscaled"/> real and
    /// <paramref name="scaled"/> game seconds long (a replay that takes over mid-frame gives the
    /// rest of it the recorded frame's length); the clocks stay where they are.
    /// </summary>
    public static void ReplaceFrameDeltas(float unscaled, float scaled)
    {
        if (!(unscaled >= 0f) || !(scaled >= 0f)) throw new ArgumentOutOfRangeException(nameof(unscaled), "frame lengths must be 0 or more");
        UnscaledDeltaTime = unscaled;
        DeltaTime = scaled;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = 0f;
        GameTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = 1f / 50f;
        MaximumDeltaTime = 1f / 3f;
    }
}
