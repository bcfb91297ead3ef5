using System.Diagnostics;
using System.Globalization;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Writes one line per frame to a file: the time from the previous frame's start (what the
/// player sees), the work of the frame before drawing, the drawing (draw calls handed to GL)
/// and the present (buffer swap plus the wait for the target rate), in milliseconds, and a
/// label the host gives. A mark (e.g. the first playable frame) goes in as a comment line with
/// the milliseconds since the process started.
/// </summary>
public sealed class FrameTimeRecorder : IDisposable
{
    private readonly StreamWriter _out;
    private readonly Func<string>? _label;
    private readonly Action _tick;
    private long _last;
    private long _frame;
    private readonly string _path;
    private bool _failed;

    public FrameTimeRecorder(string path, Func<string>? label = null)
    {
        _path = path;
        _out = new StreamWriter(path, append: false) { AutoFlush = false };
        _label = label;
        Write("# frame interval_ms update_ms draw_ms present_ms label", flush: true);
        _tick = Tick;
        // First in the input phase: right after the devices are polled, at the same point of every frame.
        Runtime.RegisterSystem(FramePhase.Input, _tick);
    }

    /// <summary>Milliseconds since the process started, by the system's clock.</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void Mark(string what)
    {
        Write(string.Create(CultureInfo.InvariantCulture, $"# {what}: frame {_frame}, {SinceProcessStart():0.0} ms after process start"), flush: true);
    }

    private void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            double interval = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            double draw = 0, present = 0;
            if (Runtime.Platform is RaylibPlatform w) { draw = w.LastDrawSeconds * 1000; present = w.LastPresentSeconds * 1000; }
            double update = Math.Max(0, interval - draw - present);
            Write(string.Create(CultureInfo.InvariantCulture, $"{_frame} {interval:0.000} {update:0.000} {draw:0.000} {present:0.000} {_label?.Invoke() ?? ""}"), flush: false);
        }
        _last = now;
        _frame++;
    }

    // A file that stops taking lines (a full disk) ends the recording with one warning, not the game.
    private void Write(string line, bool flush)
    {
        if (_failed) return;
        try
        {
            _out.WriteLine(line);
            if (flush) _out.Flush();
        }
        catch (IOException e)
        {
            _failed = true;
            Log.Warning($"frame times: writing {_path} failed ({e.Message.TrimEnd('.')}); no more frame times are recorded");
        }
    }

    public void Dispose()
    {
        Runtime.UnregisterSystem(FramePhase.Input, _tick);
        try { _out.Dispose(); }
        catch (IOException) when (_failed) { /* already reported */ }
        catch (IOException e) { Log.Warning($"frame times: writing {_path} failed ({e.Message.TrimEnd('.')})"); }
    }
}
