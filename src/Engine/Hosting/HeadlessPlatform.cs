using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// No window: a fixed clock of 1/60 s per frame, no drawing, no sound, and input from a script,
/// so a headless run is the same game and repeats exactly.
/// </summary>
public sealed class HeadlessPlatform : IPlatform, IScriptedInput
{
    public const float FrameSeconds = 1f / 60f;
    private readonly Queue<RawInput> _script = new();
    private RawInput _last;
    private float _frameStep = FrameSeconds;

    public HeadlessPlatform(int width = Screen.HeadlessWidth, int height = Screen.HeadlessHeight)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public bool QuitRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public int TargetFrameRate { get; private set; } = -1;
    public int FramesRendered { get; private set; }

    /// <summary>Called in the render phase, for tests that look at what would be drawn.</summary>
    public Action? OnRender { get; set; }

    /// <summary>Seconds each frame advances: <see cref="FrameSeconds"/> unless a run plays at another frame rate.</summary>
    public float FrameStep
    {
        get => _frameStep;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a frame must last a positive, finite time");
            _frameStep = value;
        }
    }

    public float NextFrameDelta() => _frameStep;
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    /// <summary>Queues one frame of input; when the queue is empty the last state is held.</summary>
    public void Enqueue(RawInput frame) => _script.Enqueue(frame);

    public int PendingInputFrames => _script.Count;

    public void PollInput()
    {
        if (_script.Count > 0) _last = _script.Dequeue();
        Engine.Input.Input.Feed(_last);
    }

    public void Render()
    {
        FramesRendered++;
        OnRender?.Invoke();
    }

    public void Dispose() { }
}
