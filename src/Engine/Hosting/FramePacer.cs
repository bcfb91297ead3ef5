using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// The window's frame rate cap on a fixed grid of frame starts, one period apart. A frame that ends
/// late starts the next at once and the grid holds, so the frame after it has its slot's remaining
/// time: one slow frame, or a sleep that wakes late on a busy machine, does not push every later
/// frame back (waiting a period from each frame's end, as raylib's own cap does, adds every late
/// wake-up to the next frame's interval). More than a whole frame behind, the grid starts again
/// from that frame's end.
/// </summary>
internal sealed class FramePacer
{
    private long _period; // ticks; 0 for no cap
    private long _start;  // the current frame's slot
    private bool _started;

    /// <summary>Sets the cap in frames a second (0 or less for none), in ticks of <paramref name="ticksPerSecond"/>.</summary>
    public void SetRate(int fps, long ticksPerSecond)
    {
        _period = fps > 0 ? ticksPerSecond / fps : 0;
        _started = false;
    }

    public bool Capped => _period > 0;

    /// <summary>When the next frame may start, for a frame that ends at <paramref name="now"/> (never before it when uncapped).</summary>
    public long NextStart(long now)
    {
        if (_period <= 0) return now;
        if (!_started) { _started = true; _start = now; return now; }
        long next = _start + _period;
        if (now - next > _period) next = now;
        _start = next;
        return next;
    }

    // Sleeping is left this much early: a sleep on a loaded machine wakes a millisecond or two late.
    private const double SpinMs = 2.0;

    /// <summary>Waits until a <see cref="Stopwatch"/> timestamp: sleeps most of the way, then yields in a loop.</summary>
    public static void WaitUntil(long deadline)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > SpinMs + 1) Thread.Sleep((int)(ms - SpinMs));
            else Thread.Yield();
        }
    }
}
