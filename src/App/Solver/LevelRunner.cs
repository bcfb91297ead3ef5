using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scenes;
using Engine.Storage;
using TavikFramework.Mono;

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
    private const int MoveFrames = 20;
    // Every tutorial stage counts as seen: the solver plays as a returning player.
    private const string AllStagesSeen = "1-2-3-4-5-6";

    private readonly string _dataDir;
    private readonly bool _ownsDir;
    private readonly int _seed;
    private HeadlessPlatform _host = null!;

    public LevelRunner(int seed, string? dataDir = null)
    {
        _seed = seed;
        _ownsDir = dataDir == null;
        _dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "throwline-solver", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        // Component types are found by name in loaded assemblies: make sure the game's is one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LoadingStart).TypeHandle);
        Launch();
        WaitUntilPlayable("the first level");
    }

    /// <summary>Frames stepped since this runner was made (for the speed figure).</summary>
    public long Frames { get; private set; }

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
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        var to = from + new Vector2(drag.Dx, Screen.Height * 0.15f);
        // The pointer arrives before it presses, moves up and sideways, then stays down (with
        // sub-pixel moves: the route eases towards the finger only while it moves) for the hold.
        _host.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        _host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= MoveFrames; i++)
            _host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / (float)MoveFrames), LeftButton = true });
        for (int i = 0; i < drag.Hold; i++)
            _host.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        _host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });

        var pc = PlayerController.Instance;
        int released = MoveFrames + drag.Hold + 2;
        for (int i = 0; i < FlightLimit + released; i++)
        {
            Step();
            if (i == released + 120 && !pc.HasFinished && !pc.isPlay)
                throw new InvalidOperationException($"row {row}, {drag}: the weapon never left the hand ({Covering()})");
            if (pc.BossIsDeay || pc.IsVictory) return Outcome.WonBy(KillNow());
            if (pc.GoThroughFailure) return Outcome.Lost;
        }
        throw new InvalidOperationException($"row {row}, {drag}: the throw decided nothing within {FlightLimit} frames");
    }

    /// <summary>
    /// A hash of every live rigid body's path, pose and velocity, bit for bit, and the frame count:
    /// two runs of the same throw give the same hash, in one process or across processes.
    /// </summary>
    public string PoseHash()
    {
        var sb = new StringBuilder();
        int bodies = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            bodies++;
            var q = rb.Rotation;
            sb.Append(rb.Transform.PathFrom(null)).Append('|').Append(Bits(rb.Position)).Append('|')
              .Append(Bits(new Vector3(q.X, q.Y, q.Z))).Append(',').Append(Bits(q.W)).Append('|')
              .Append(Bits(rb.Velocity)).Append('|').Append(Bits(rb.AngularVelocity)).Append('\n');
        }
        sb.Append("bodies=").Append(bodies).Append(" frame=").Append(Time.FrameCount);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    private static string Bits(Vector3 v) => $"{Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)}";
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    // What may stand between the finger and the level, for the error message.
    private static string Covering()
    {
        var names = new[] { DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE, DataModel.UI.UI_LUCKY, DataModel.UI.UI_MARKET, DataModel.UI.UI_SIGN, DataModel.UI.UI_NewPlayer };
        var showing = names.Where(n => UIManager.Instance.GetUIByName(n) is { IsShowing: true } ui && ui.IsAlive()).ToList();
        var pc = PlayerController.Instance;
        bool panel = UIMain.Instance.IsAlive() && UIMain.Instance!.IsBufferPanelOpen;
        return $"windows: {(showing.Count == 0 ? "none" : string.Join(", ", showing))}; buffer panel {(panel ? "open" : "closed")}; "
            + $"tutorial stage {pc.NewPlayer?.NewPlayerInfo?.NewPlayerStage.ToString() ?? "none"}; time scale {Time.TimeScale}";
    }

    private static Kill KillNow()
    {
        var s = SettlementInfo.Instance;
        if (s.IsMicrowaveOven) return Kill.Oven;
        if (s.IsPlugBoard) return Kill.PlugBoard;
        if (s.IsTrashCan) return Kill.TrashCan;
        return Kill.Direct;
    }

    /// <summary>Stores <paramref name="row"/> as the level to resume, relaunches and waits until it can be played.</summary>
    private void Enter(int row)
    {
        var model = DataModel.Instance;
        model.CurrentLevel = row;
        model.TrueCurrentLevel = row;
        model.OverNewPlayerStage = AllStagesSeen;
        Launch();
        WaitUntilPlayable($"row {row}");
        if (DataModel.Instance.TrueCurrentLevel != row)
            throw new InvalidOperationException($"row {row}: the game opened row {DataModel.Instance.TrueCurrentLevel} instead");
    }

    private void WaitUntilPlayable(string what)
    {
        for (int i = 0; i < EntryLimit && !Ready(); i++) Step();
        if (!Ready()) throw new InvalidOperationException($"{what}: the level never opened within {EntryLimit} frames");
        Step(); // the level's behaviours run their first frame
        // A chapter's first level offers buffers: the solver plays the level as it stands, so it
        // declines them, closing the panel at once rather than waiting for its animation.
        var main = UIMain.Instance;
        if (main.IsAlive() && main!.IsBufferPanelOpen)
        {
            main.HideBuffer(false);
            if (main.IsBufferPanelOpen) throw new InvalidOperationException($"{what}: the buffer panel did not close");
            Step();
        }
    }

    private static bool Ready()
    {
        if (!LevelManager.Instance.PrefabScene.IsAlive()) return false;
        var main = UIManager.Instance.GetUIByName(DataModel.UI.UI_MAIN);
        if (main is not { IsShowing: true } || !main.IsAlive()) return false;
        var fade = UIManager.Instance.FadeImage;
        return !fade.IsAlive() || !fade!.GameObject.ActiveInHierarchy || !fade.Enabled || fade.Color.A <= 0.001f;
    }

    private void Launch()
    {
        _host = GameBoot.Headless(_dataDir, _seed, () =>
        {
            // Today's sign-in counts as seen, so no daily offer covers the level.
            var today = DateTime.Now;
            PlayerPrefs.SetInt("dd", today.Day);
            PlayerPrefs.SetInt("mm", today.Month);
            PlayerPrefs.SetInt("yy", today.Year);
            PlayerPrefs.SetInt("SignProgressTodayShowed", 1);
        });
    }

    private void Step()
    {
        Runtime.Step(HeadlessPlatform.FrameSeconds);
        Frames++;
    }

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        if (!_ownsDir) return;
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // the shared parent goes too once no other runner uses it
        try { Directory.Delete(Path.GetDirectoryName(_dataDir)!); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
