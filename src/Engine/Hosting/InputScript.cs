using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// A host that can be driven by queued input frames instead of (or besides) its devices:
/// a bot or a test plays through the same input path in a window and headless.
/// </summary>
public interface IScriptedInput
{
    /// <summary>Queues one frame of input, consumed by one input poll.</summary>
    void Enqueue(RawInput frame);
    /// <summary>Frames queued and not yet polled.</summary>
    int PendingInputFrames { get; }
}

/// <summary>
/// The queue behind <see cref="IScriptedInput"/>: one frame per poll, and the last frame held
/// once the queue runs dry, so a finger stays down (or up) between scripted moves.
/// </summary>
public sealed class InputScript : IScriptedInput
{
    private readonly Queue<RawInput> _frames = new();
    private RawInput _last;

    /// <summary>True once anything was queued: from then on the script, not the devices, is the input.</summary>
    public bool Started { get; private set; }

    public int PendingInputFrames => _frames.Count;

    public void Enqueue(RawInput frame)
    {
        Started = true;
        _frames.Enqueue(frame);
    }

    /// <summary>The next queued frame, or the last one again when none is queued.</summary>
    public RawInput Next()
    {
        if (_frames.Count > 0) _last = _frames.Dequeue();
        return _last;
    }
}
