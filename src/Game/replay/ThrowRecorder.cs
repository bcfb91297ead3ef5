using Assets.Scripts.UI;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using TavikFramework;

namespace Assets.Scripts.Replay;

/// <summary>
/// Records every throw of an ordinary level, from its entry to its outcome, and keeps the last
/// <see cref="Kept"/> of them as files in the data folder's <see cref="FolderName"/>. At the entry
/// the random source gets a seed of its own, so the level plays the same from its recording
/// whatever the session did before.
/// </summary>
public static class ThrowRecorder
{
    public const int Kept = 20;
    public const string FolderName = "replays";
    public const string Extension = ".tlr";

    private sealed class Take
    {
        public required int Seed, Level, Row;
        public required float Accumulator, EntryDelta, EntryGameDelta, TimeScale;
        public required DateTime Clock;
        public required IReadOnlyList<StoredValue> Store;
        // Sized for a throw with a long wait, so the list does not grow while the weapon flies.
        public readonly List<ThrowFrame> Frames = new(4096);
        public bool DeclineNext;
    }

    private static Take? _take;
    private static int _written;

    static ThrowRecorder() => Runtime.RegisterReset(() => { _take = null; Last = null; LastPath = null; });

    /// <summary>The last throw recorded in this session (what the victory window's Replay plays).</summary>
    public static ThrowRecord? Last { get; private set; }
    /// <summary>Where <see cref="Last"/> was written; null when it could not be.</summary>
    public static string? LastPath { get; private set; }

    /// <summary>The folder the replays go to: beside the open store.</summary>
    public static string Folder => Path.Combine(PlayerPrefs.DataDirectory ?? Application.PersistentDataPath, FolderName);

    /// <summary>
    /// A level is about to be built from <paramref name="row"/>: a replay waiting for its entry
    /// takes it; otherwise an ordinary level starts a new recording (bonus levels, three throws at
    /// the award horse, are not recorded).
    /// </summary>
    internal static void LevelEntering(Level row)
    {
        _take = null;
        if (ThrowReplay.TakeEntry()) return;
        if (row.ID <= 0 || ThrowReplay.IsActive) return;
        int seed = Engine.Core.Random.Range(1, int.MaxValue);
        Engine.Core.Random.InitState(seed);
        _take = new Take
        {
            Seed = seed, Level = DataModel.Instance.CurrentLevel, Row = row.ID, Accumulator = Runtime.FixedAccumulator,
            EntryDelta = Time.UnscaledDeltaTime, EntryGameDelta = Time.DeltaTime, TimeScale = Time.TimeScale,
            Clock = GameManager.Clock(), Store = PlayerPrefs.Snapshot(),
        };
        ThrowRecord.PrepareContentVersion();
        Runtime.FrameRead -= OnFrame;
        Runtime.FrameRead += OnFrame;
        Runtime.RegisterSystem(FramePhase.EndOfFrame, Tick);
    }

    /// <summary>A script (not the pointer) declined the buffer offer before the next frame; a replay does the same there.</summary>
    public static void OfferDeclinedByScript()
    {
        if (_take != null) _take.DeclineNext = true;
    }

    private static void OnFrame(float delta, RawInput raw)
    {
        if (_take == null) return;
        // A level left standing for hours is no throw to keep.
        if (_take.Frames.Count >= ThrowRecord.MaxFrames)
        {
            _take = null;
            return;
        }
        _take.Frames.Add(ThrowFrame.From(delta, raw) with { DeclineOffer = _take.DeclineNext });
        _take.DeclineNext = false;
    }

    /// <summary>The outcome decided so far: null while the throw is undecided.</summary>
    internal static ThrowOutcome? Decided()
    {
        var pc = PlayerController.Instance;
        if (!pc.IsAlive()) return null;
        if (pc.BossIsDeay || pc.IsVictory) return KillNow();
        return pc.GoThroughFailure ? ThrowOutcome.Lost : null;
    }

    /// <summary>How the boss went down, from the level's settlement.</summary>
    public static ThrowOutcome KillNow()
    {
        var s = SettlementInfo.Instance;
        if (s.IsMicrowaveOven) return ThrowOutcome.Oven;
        if (s.IsPlugBoard) return ThrowOutcome.PlugBoard;
        if (s.IsTrashCan) return ThrowOutcome.TrashCan;
        return ThrowOutcome.Direct;
    }

    private static void Tick()
    {
        if (_take == null || _take.Frames.Count == 0 || Decided() is not { } outcome) return;
        var take = _take;
        _take = null;
        string content;
        try { content = ThrowRecord.CurrentContentVersion(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LDebug.LogWarning($"throw not recorded: the content cannot be read ({e.Message})", LogColor.yellow);
            return;
        }
        Last = new ThrowRecord
        {
            ContentVersion = content, Seed = take.Seed, FixedAccumulator = take.Accumulator,
            EntryDelta = take.EntryDelta, EntryGameDelta = take.EntryGameDelta, TimeScale = take.TimeScale,
            Clock = take.Clock, Level = take.Level, Row = take.Row, Store = take.Store, Frames = take.Frames,
            Outcome = outcome, PoseHash = Play.PlayDriver.PoseHash(take.Frames.Count),
        };
        LastPath = Save(Last, Folder);
    }

    /// <summary>Writes <paramref name="record"/> into <paramref name="folder"/> (a new file, then moved into place) and removes the oldest past <see cref="Kept"/>; its path, or null when it could not be written.</summary>
    public static string? Save(ThrowRecord record, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{++_written % 1000:D3}-level{record.Level}-row{record.Row}{Extension}";
            var path = Path.Combine(folder, name);
            var part = path + ".part";
            File.WriteAllBytes(part, record.ToBytes());
            File.Move(part, path, overwrite: true);
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LDebug.LogWarning($"replay not saved in {folder}: {e.Message}", LogColor.yellow);
            return null;
        }
    }

    /// <summary>The replays in <paramref name="folder"/>, oldest first (their names begin with the time).</summary>
    public static List<string> Files(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToList()
            : new List<string>();

    private static void Prune(string folder)
    {
        var files = Files(folder);
        for (int i = 0; i < files.Count - Kept; i++)
        {
            try { File.Delete(files[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
