using App.Solver;
using Assets.Scripts.Replay;

namespace App.Editor;

/// <summary>The strip of throws the editor solves: drags from <see cref="MinDx"/> to <see cref="MaxDx"/> in steps, at each hold.</summary>
public sealed record StripPlan(int MinDx, int MaxDx, int Step, IReadOnlyList<int> Holds)
{
    /// <summary>The search's own grid: −300..300 px in 30 px steps (21 columns) × the holds 20, 45 and 80.</summary>
    public static readonly StripPlan Full = new(SearchPlan.Full.MinDx, SearchPlan.Full.MaxDx, SearchPlan.Full.CoarseStep, SearchPlan.Full.Holds);

    public IReadOnlyList<int> Columns()
    {
        if (Step <= 0 || MinDx > MaxDx || Holds.Count == 0) throw new ArgumentException($"an empty strip: dx {MinDx}..{MaxDx} step {Step}, {Holds.Count} holds");
        var dx = new List<int>();
        for (int d = MinDx; d <= MaxDx; d += Step) dx.Add(d);
        return dx;
    }

    /// <summary>Every cell's drag, hold by hold, each hold's row from the left.</summary>
    public IReadOnlyList<Drag> Cells() => Holds.SelectMany(h => Columns().Select(d => new Drag(d, h))).ToList();
}

/// <summary>One cell of the strip: its throw, and its outcome once played (or why it could not be), with the throw's recording when the solver process sent one.</summary>
public sealed record StripCell(Drag Drag, Outcome? Outcome, string? Error, ThrowRecord? Record = null)
{
    public bool Played => Outcome != null || Error != null;
    public bool Won => Outcome is { Won: true };
}

/// <summary>
/// The strip as the UI draws it: the cells (hold by hold, each from the left), whether the solve is
/// still running, whether the level changed since (the cells are then of an earlier version), and
/// the winning share of the cells played.
/// </summary>
public sealed record StripSnapshot(StripPlan Plan, IReadOnlyList<StripCell> Cells, bool Running, bool Stale, int SolvedRevision)
{
    public int Total => Cells.Count;
    public int Done => Cells.Count(c => c.Played);
    public int Won => Cells.Count(c => c.Won);
    public bool Complete => Done == Total && !Running;
    /// <summary>Winning cells over played ones (0 before any).</summary>
    public double WinShare => Done == 0 ? 0 : Won / (double)Done;
    public StripCell? Cell(int dx, int hold) => Cells.FirstOrDefault(c => c.Drag == new Drag(dx, hold));
}

/// <summary>
/// Plays the strip of one version of the level in solver processes, in the background: each cell's
/// outcome comes in as it is played. A new solve cancels the old one (its processes are killed).
/// </summary>
internal sealed class StripSolver : IDisposable
{
    private readonly object _gate = new();
    private StripCell[] _cells = Array.Empty<StripCell>();
    private StripPlan _plan = StripPlan.Full;
    private int _revision = -1;
    private Thread? _thread;
    private CancellationTokenSource? _cancel;

    /// <summary>Raised on the solver's thread for each cell that comes in.</summary>
    public event Action<StripCell>? CellArrived;

    public bool Running
    {
        get { lock (_gate) return _thread != null; }
    }

    /// <summary>Starts solving row <paramref name="row"/> of <paramref name="copy"/> (this solver disposes it) for document revision <paramref name="revision"/>.</summary>
    public void Start(ContentOverlay copy, int row, int revision, StripPlan plan, int processes, WorkerCommand command, int seed)
    {
        Cancel();
        var drags = plan.Cells();
        var cancel = new CancellationTokenSource();
        var thread = new Thread(() => Run(copy, row, drags, processes, command.WithContent(copy.Root), seed, cancel.Token)) { IsBackground = true, Name = "level editor solve" };
        lock (_gate)
        {
            _plan = plan;
            _revision = revision;
            _cells = drags.Select(d => new StripCell(d, null, null)).ToArray();
            _cancel = cancel;
            _thread = thread;
        }
        thread.Start();
    }

    private void Run(ContentOverlay copy, int row, IReadOnlyList<Drag> drags, int processes, WorkerCommand command, int seed, CancellationToken cancel)
    {
        try
        {
            SolverWorkers.ThrowEach(row, drags, seed, processes, command, (d, o, why, rec) => Arrive(d, o, why, rec), cancel);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            foreach (var d in drags) Arrive(d, null, e.Message, null, onlyUnplayed: true);
        }
        finally
        {
            // the copy goes before the solve counts as over, so a cancel or dispose that finds it
            // over (and joins nothing) leaves no copy behind
            copy.Dispose();
            lock (_gate)
            {
                if (_thread == Thread.CurrentThread) _thread = null;
            }
        }
    }

    private void Arrive(Drag d, Outcome? o, string? why, ThrowRecord? rec, bool onlyUnplayed = false)
    {
        StripCell cell;
        lock (_gate)
        {
            int i = Array.FindIndex(_cells, c => c.Drag == d);
            if (i < 0 || (onlyUnplayed && _cells[i].Played)) return;
            _cells[i] = cell = new StripCell(d, o, why, rec);
        }
        CellArrived?.Invoke(cell);
    }

    /// <summary>The cells so far; <paramref name="revision"/> is the document's now, to tell a stale strip.</summary>
    public StripSnapshot Snapshot(int revision)
    {
        lock (_gate) return new StripSnapshot(_plan, _cells.ToArray(), _thread != null, _revision != revision, _revision);
    }

    /// <summary>Stops a running solve (killing its processes) and waits until its thread has cleaned up; the cells played are kept.</summary>
    public void Cancel()
    {
        Thread? thread;
        lock (_gate)
        {
            thread = _thread;
            _cancel?.Cancel();
        }
        thread?.Join();
        lock (_gate)
        {
            _cancel?.Dispose();
            _cancel = null;
        }
    }

    public void Dispose() => Cancel();
}
