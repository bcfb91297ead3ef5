using App.Solver;

namespace App.Editor;

public sealed partial class LevelEditor : IDisposable
{
    private StripSolver? _strip;

    /// <summary>How the solver's processes are started (this program by default; tests give the built game).</summary>
    public WorkerCommand SolverCommand { get; set; } = WorkerCommand.ThisApp();
    /// <summary>How many solver processes a solve starts.</summary>
    public int SolverProcesses { get; set; } = Math.Max(1, SolveCommand.DefaultJobs - 1);
    /// <summary>The seed every throw of the strip starts from, as --solve's default.</summary>
    public int SolverSeed { get; set; } = 1;

    /// <summary>Raised on the solver's thread for each cell of the strip that comes in.</summary>
    public event Action<StripCell>? CellArrived;

    /// <summary>
    /// Solves the level as it is now in the background, over <paramref name="plan"/> (the full strip
    /// by default): the solver's processes play a scratch copy of the content with this version
    /// written in. A solve under way is cancelled first (its processes killed).
    /// </summary>
    public void Solve(StripPlan? plan = null)
    {
        plan ??= StripPlan.Full;
        plan.Columns(); // an empty strip is refused here, not in the background
        if (_strip == null)
        {
            _strip = new StripSolver();
            _strip.CellArrived += c => CellArrived?.Invoke(c);
        }
        _strip.Cancel();
        var copy = ContentOverlay.Copy(ContentRoot);
        try { WriteInto(copy.Root, Row, sheet: false); }
        catch
        {
            copy.Dispose();
            throw;
        }
        _strip.Start(copy, Row, Revision, plan, SolverProcesses, SolverCommand, SolverSeed);
    }

    /// <summary>The strip as solved so far, or null before the first solve. Stale when the level changed since.</summary>
    public StripSnapshot? Strip => _strip?.Snapshot(Revision);

    /// <summary>Stops a solve under way; the cells played so far stay.</summary>
    public void CancelSolve() => _strip?.Cancel();

    /// <summary>
    /// The throw of a strip cell, for the viewport to play (with <c>PlayDriver.QueueDrag</c> from
    /// <c>PlayDriver.ThrowStart()</c>), and the outcome the strip recorded for it (null when not played).
    /// </summary>
    public (Drag Drag, StripCell? Cell) PlayCell(int dx, int hold) => (new Drag(dx, hold), Strip?.Cell(dx, hold));

    public void Dispose()
    {
        _strip?.Dispose();
        _strip = null;
        _checkCopy?.Dispose();
        _checkCopy = null;
    }
}
