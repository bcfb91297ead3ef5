using Assets.Scripts;
using Assets.Scripts.Play;
using Assets.Scripts.Replay;
using Engine.Core;

namespace App.Solver;

/// <summary>
/// Plays single throws of one level row headless, with the real game from its first scene, on a
/// scratch store of its own. Each throw starts from a fresh launch on the same store and the same
/// seed, so a throw's outcome does not depend on what was tried before it.
/// </summary>
public sealed class LevelRunner : IDisposable
{
    // Frames to wait for a level to open, and for a thrown weapon to decide the level.
    private const int EntryLimit = 3000;
    private const int FlightLimit = 1800;
    // Every tutorial stage counts as seen: the solver plays as a returning player.
    private const string AllStagesSeen = "1-2-3-4-5-6";

    private readonly PlayDriver _play;
    private readonly bool _ownsDir;

    public LevelRunner(int seed, string? dataDir = null)
    {
        _ownsDir = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "throwline-solver", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        _play = new PlayDriver(seed, dataDir, _ownsDir);
        WaitUntilPlayable("the first level");
    }

    /// <summary>Frames stepped since this runner was made (for the speed figure).</summary>
    public long Frames => _play.Frames;

    /// <summary>The IDs of the level table's rows, in table order.</summary>
    public IReadOnlyList<int> Rows()
    {
        var rows = DataModel.Instance.LevelConfigs;
        if (rows == null || rows.Count == 0) throw new InvalidOperationException("the level table has no rows");
        return rows.Select(r => r.ID).ToList();
    }

    /// <summary>Throws once in <paramref name="row"/> and steps until the boss is down or the throw has failed.</summary>
    public Outcome Throw(int row, Drag drag)
    {
        Enter(row);
        return _play.ThrowAndWait(drag.Dx, drag.Hold, $"row {row}, {drag}", FlightLimit) ? Outcome.WonBy(KillNow()) : Outcome.Lost;
    }

    /// <summary>A hash of every live rigid body's pose and the frame count (<see cref="PlayDriver.PoseHash"/>).</summary>
    public string PoseHash() => PlayDriver.PoseHash(Time.FrameCount);

    private static Kill KillNow() => ThrowRecorder.KillNow() switch
    {
        ThrowOutcome.Oven => Kill.Oven,
        ThrowOutcome.PlugBoard => Kill.PlugBoard,
        ThrowOutcome.TrashCan => Kill.TrashCan,
        _ => Kill.Direct,
    };

    /// <summary>Stores <paramref name="row"/> as the level to resume, relaunches and waits until it can be played.</summary>
    private void Enter(int row)
    {
        var model = DataModel.Instance;
        model.CurrentLevel = row;
        model.TrueCurrentLevel = row;
        model.OverNewPlayerStage = AllStagesSeen;
        _play.Relaunch();
        WaitUntilPlayable($"row {row}");
        if (DataModel.Instance.TrueCurrentLevel != row)
            throw new InvalidOperationException($"row {row}: the game opened row {DataModel.Instance.TrueCurrentLevel} instead");
    }

    private void WaitUntilPlayable(string what)
    {
        if (!_play.WaitForLevel(EntryLimit)) throw new InvalidOperationException($"{what}: the level never opened within {EntryLimit} frames");
        // A chapter's first level offers buffers: the solver plays the level as it stands.
        if (!_play.DeclineBuffers()) throw new InvalidOperationException($"{what}: the buffer panel did not close");
    }

    public void Dispose()
    {
        _play.Dispose();
        if (!_ownsDir) return;
        // the shared parent goes too once no other runner uses it
        try { Directory.Delete(Path.GetDirectoryName(_play.DataDir)!); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
