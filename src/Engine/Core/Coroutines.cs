using System.Collections;

namespace Engine.Core;

/// <summary>Base of wait objects a routine may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time, measured from the moment it is yielded.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes on the first frame on which the condition is true (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes on the first frame on which the condition is false.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes after rendering of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after this many fixed steps have passed (physics waits).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A handle of a running routine; may itself be yielded to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal object? Waiting;
    internal double ResumeAt;
    internal int YieldFrame;
    internal bool EndOfFrame;
    internal long Order;

    public string? Name { get; internal set; }
    public bool IsRunning { get; internal set; }
}

/// <summary>The routine scheduler (frame phases 4 and 8).</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> _running = new();
    private static readonly List<Coroutine> _ready = new();
    private static long _order;

    public static Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { Owner = owner, Name = name, Order = _order++ };
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"routine {name ?? routine.GetType().Name} not started: {owner.GetType().Name} on \"{owner.GameObjectOrNull?.Name}\" is inactive or destroyed");
            return co;
        }
        co.IsRunning = true;
        co.Stack.Push(routine);
        _running.Add(co);
        Advance(co); // the first step runs inside the start call
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co == null || !co.IsRunning) return;
        co.IsRunning = false;
        co.Stack.Clear();
        co.Waiting = null;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var co in _running) if (co.Owner == owner) Stop(co);
    }

    public static void StopAllOn(GameObject go)
    {
        foreach (var co in _running) if (co.Owner != null && co.Owner.GameObjectOrNull == go) Stop(co);
    }

    public static int RunningCount { get { int n = 0; foreach (var c in _running) if (c.IsRunning) n++; return n; } }

    /// <summary>Runs the routine until it yields something that is not finished, or ends.</summary>
    private static void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            if (co.Stack.Count == 0) { co.IsRunning = false; return; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.Report(co.Owner, e);
                Stop(co);
                return;
            }
            if (!co.IsRunning) return; // stopped from inside its own step
            if (!moved) { co.Stack.Pop(); continue; }
            var y = top.Current;
            co.YieldFrame = Time.FrameCount;
            co.EndOfFrame = false;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w; co.ResumeAt = Time.GameTimeAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime r:
                    co.Waiting = r; co.ResumeAt = Time.UnscaledTime + r.Seconds; return;
                case WaitForEndOfFrame:
                    co.Waiting = y; co.EndOfFrame = true; return;
                default:
                    co.Waiting = y; return; // null = next frame; conditions, loads and routines are polled
            }
        }
    }

    private static bool IsReady(Coroutine co)
    {
        if (co.EndOfFrame) return false;
        if (Time.FrameCount <= co.YieldFrame) return false; // never resumed in the frame it yielded
        switch (co.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return Time.GameTimeAsDouble >= co.ResumeAt;
            case WaitForSecondsRealtime: return Time.UnscaledTime >= co.ResumeAt;
            case WaitUntil u: return Check(co, u.Condition, true);
            case WaitWhile w: return Check(co, w.Condition, false);
            case AsyncOperation op: return op.IsDone;
            case Coroutine other: return !other.IsRunning;
            case WaitForFixedUpdate: return true;
            default: return true; // unknown objects wait one frame
        }
    }

    private static bool Check(Coroutine co, Func<bool> cond, bool want)
    {
        try { return cond() == want; }
        catch (Exception e) { Runtime.Report(co.Owner, e); Stop(co); return false; }
    }

    public static void ResumeFrame()
    {
        _ready.Clear();
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsRunning && IsReady(co)) _ready.Add(co);
        }
        // Timed waits resume in the order their times ran out, then the others in start order.
        _ready.Sort(static (a, b) =>
        {
            bool ta = a.Waiting is WaitForSeconds, tb = b.Waiting is WaitForSeconds;
            if (ta && tb) { int c = a.ResumeAt.CompareTo(b.ResumeAt); return c != 0 ? c : a.Order.CompareTo(b.Order); }
            if (ta != tb) return ta ? -1 : 1;
            return a.Order.CompareTo(b.Order);
        });
        foreach (var co in _ready)
        {
            if (!co.IsRunning) continue;
            co.Waiting = null;
            Advance(co);
        }
        _ready.Clear();
        Compact();
    }

    public static void ResumeEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.IsRunning || !co.EndOfFrame) continue;
            co.EndOfFrame = false;
            co.Waiting = null;
            Advance(co);
            // a routine that yields end-of-frame again waits for the next frame's end
        }
        Compact();
    }

    private static void Compact()
    {
        for (int i = _running.Count - 1; i >= 0; i--) if (!_running[i].IsRunning) _running.RemoveAt(i);
    }

    public static void Reset()
    {
        foreach (var co in _running) { co.IsRunning = false; co.Stack.Clear(); }
        _running.Clear();
        _ready.Clear();
        _order = 0;
    }
}

/// <summary>Something that finishes later: a scene load, an unload, a resource load.</summary>
public class AsyncOperation : YieldInstruction
{
    private static readonly List<AsyncOperation> _pending = new();
    private volatile float _progress;
    private volatile bool _isDone;

    public float Progress { get => _progress; protected set => _progress = value; }
    public bool IsDone { get => _isDone; protected set => _isDone = value; }
    /// <summary>When false, a scene load pauses at progress 0.9 until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    /// <summary>Error text when the operation failed; null on success.</summary>
    public string? Error { get; protected set; }
    public event Action<AsyncOperation>? Completed;

    protected void Enqueue() { lock (_pending) _pending.Add(this); }

    /// <summary>Main-thread work; return true once finished.</summary>
    protected virtual bool Poll() => true;

    protected void Finish(string? error = null)
    {
        Error = error;
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Runtime.Report(null, e); }
    }

    internal static void ProcessMainThread()
    {
        AsyncOperation[] ops;
        lock (_pending) { if (_pending.Count == 0) return; ops = _pending.ToArray(); }
        foreach (var op in ops)
        {
            bool done;
            try { done = op.Poll(); }
            catch (Exception e) { Runtime.Report(null, e); op.Finish(e.Message); done = true; }
            if (done) lock (_pending) _pending.Remove(op);
        }
    }

    internal static void Reset() { lock (_pending) _pending.Clear(); }
}
