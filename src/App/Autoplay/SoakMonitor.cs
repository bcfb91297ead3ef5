using System.Diagnostics;
using System.Globalization;
using Assets.Scripts;
using Engine.Storage;
using TavikFramework.Mono;

namespace App.Autoplay;

/// <summary>
/// Watches a long bot run: the player state's invariants every frame and after every level, the
/// gold and keys that came and went, managed memory after a full collection at a warm-up point and
/// at the end, and the peak working set. The first broken invariant is kept in <see cref="Broken"/>.
/// </summary>
public sealed class SoakMonitor
{
    /// <summary>
    /// How far managed memory may grow from the warm-up point to the end. By warm-up every scene,
    /// window and pool the run uses has been made once; what a later level adds is freed with it,
    /// so anything past a few megabytes is state kept across levels.
    /// </summary>
    public const long DefaultMemoryBound = 8L << 20;

    private readonly int _warmupLevel;
    private int _lastGold = -1, _lastKeys = -1;
    private AutoplayRecord? _lastOrdinary;
    private bool _outcomeOpen;
    private object? _outcomeLevel;
    private bool _sawSuccess, _sawLose;
    private bool _warmupDue;
    private int _ordinaryEnded;

    /// <summary>
    /// Ordinary levels after which every chapter has been played once (the table plays its first
    /// sixty rows in order, through all three scenes): the warm-up point. Memory taken before it
    /// is a scene's or a window's first load, not a leak.
    /// </summary>
    public const int FirstRound = 60;

    /// <param name="levels">Ordinary levels the run will play; only a run that goes past <see cref="FirstRound"/> has a warm-up point and a growth check.</param>
    public SoakMonitor(int levels)
    {
        _warmupLevel = levels > FirstRound ? FirstRound : 0;
    }

    /// <summary>The growth bound checked at the end; null checks none (another workload shares the process).</summary>
    public long? MemoryBound { get; set; } = DefaultMemoryBound;
    public int WarmupLevel => _warmupLevel;
    public long GoldEarned { get; private set; }
    public long GoldSpent { get; private set; }
    public long KeysEarned { get; private set; }
    public long KeysSpent { get; private set; }
    public long? WarmupManagedBytes { get; private set; }
    public long? EndManagedBytes { get; private set; }
    public long PeakWorkingSet { get; private set; }
    public int Defeats { get; private set; }
    public int Wins { get; private set; }
    /// <summary>The first invariant that broke, with where; null while all hold.</summary>
    public string? Broken { get; private set; }

    private static DataModel Model => DataModel.Instance;

    private void Break(string what) => Broken ??= what;

    /// <summary>The per-frame checks; <paramref name="level"/> is the level clone now built (or null).</summary>
    public void Frame(long frame, object? level, bool success, bool lose)
    {
        int gold = Model.TotalGold, keys = Model.KeyNum;
        if (gold < 0) Break(At(frame, $"gold went negative ({gold})"));
        if (keys < 0) Break(At(frame, $"keys went negative ({keys})"));
        if (_lastGold >= 0)
        {
            if (gold > _lastGold) GoldEarned += gold - _lastGold;
            else GoldSpent += _lastGold - gold;
        }
        if (_lastKeys >= 0)
        {
            if (keys > _lastKeys) KeysEarned += keys - _lastKeys;
            else KeysSpent += _lastKeys - keys;
        }
        _lastGold = gold;
        _lastKeys = keys;

        if (success && lose) Break(At(frame, "the victory and the defeat windows are up together"));
        // A level built anew, or a throw, starts a new attempt: one outcome each.
        if (!ReferenceEquals(level, _outcomeLevel)) _outcomeOpen = false;
        bool outcome = (success && !_sawSuccess) || (lose && !_sawLose);
        if (outcome)
        {
            if (_outcomeOpen) Break(At(frame, $"a second outcome ({(success ? "victory" : "defeat")}) without a throw in between"));
            _outcomeOpen = true;
            _outcomeLevel = level;
            if (lose && !_sawLose) Defeats++;
        }
        _sawSuccess = success;
        _sawLose = lose;
    }

    /// <summary>A throw went out: the next outcome belongs to it.</summary>
    public void Threw() => _outcomeOpen = false;

    /// <summary>The checks after a level ended for the bot (won, or given up).</summary>
    public void AfterLevel(AutoplayRecord r)
    {
        string where = r.Line;
        int levels = Model.LevelConfigs?.Count ?? 0;
        if (Model.CurrentLevel < 1) Break($"after {where}: level number {Model.CurrentLevel}");
        if (Model.TrueCurrentLevel < 1 || Model.TrueCurrentLevel > levels)
            Break($"after {where}: level row {Model.TrueCurrentLevel} is outside the level table (1..{levels})");
        if (r.Bonus)
        {
            var scene = Model.CurrentLevelInfo?.SceneID;
            int bonusRows = Model.RewardLevelConfigs?.Count(b => b.SceneID == scene) ?? 0;
            if (r.Row < 0 || r.Row >= bonusRows) Break($"after {where}: bonus row {r.Row} is outside the chapter's {bonusRows} bonus levels");
        }
        else
        {
            if (r.Result == "won") Wins++;
            if (_lastOrdinary is { } prev)
            {
                // The level number goes on past the table's last row.
                int next = prev.Level + 1;
                if (prev.Result == "won" && r.Level != next)
                    Break($"after {where}: level {prev.Level} was won, yet the next level played was {r.Level}");
                if (prev.Result != "won" && r.Level > prev.Level)
                    Break($"after {where}: level {prev.Level} was given up, yet the game went on to {r.Level}");
            }
            _lastOrdinary = r;
            ++_ordinaryEnded;
            if (_ordinaryEnded == _warmupLevel || _ordinaryEnded % ReadingEvery == 0) _warmupDue = true;
        }
        StoreMatches(where);
    }

    /// <summary>Ordinary levels between memory readings, besides the warm-up one.</summary>
    public const int ReadingEvery = 50;

    /// <summary>True at the first quiet moment (a level on screen, no window over it) after a reading's level.</summary>
    public bool ReadingDue => _warmupDue;

    /// <summary>Managed bytes after a full collection, by ordinary levels ended.</summary>
    public IReadOnlyList<(int Level, long Bytes)> Readings => _readings;
    private readonly List<(int, long)> _readings = new();

    public void TakeReading()
    {
        _warmupDue = false;
        long bytes = CollectedBytes();
        _readings.Add((_ordinaryEnded, bytes));
        if (_ordinaryEnded == _warmupLevel) WarmupManagedBytes = bytes;
        SamplePeak();
    }

    /// <summary>The end of the run: the last reading, the memory bound and the store on disk.</summary>
    public void End()
    {
        EndManagedBytes = CollectedBytes();
        SamplePeak();
        if (MemoryBound is { } bound && WarmupManagedBytes is { } w && EndManagedBytes - w > bound)
            Break($"managed memory grew by {Mb(EndManagedBytes.Value - w)} after warm-up (bound {Mb(bound)}: every scene, window and pool exists by then, so growth is state kept across levels)");
        StoreMatches("the end");
        if (!PlayerPrefs.IsPersistent)
        {
            Break($"the store runs from memory only at the end: {PlayerPrefs.LastError ?? "values not on disk"}");
            return;
        }
        // What is on disk, read back as a new launch would.
        var expected = Snapshot();
        var dir = PlayerPrefs.DataDirectory;
        if (dir == null) return;
        PlayerPrefs.Open(dir);
        var onDisk = Snapshot();
        foreach (var (key, value) in expected)
            if (onDisk[key] != value) Break($"the store on disk has {key} = {onDisk[key]}, the game had {value}");
    }

    private static Dictionary<string, string> Snapshot() => new()
    {
        ["TotalGold"] = PlayerPrefs.GetInt("TotalGold", 0).ToString(CultureInfo.InvariantCulture),
        ["KeyNum"] = PlayerPrefs.GetInt("KeyNum", 0).ToString(CultureInfo.InvariantCulture),
        ["CurrentLevel"] = PlayerPrefs.GetInt("CurrentLevel", 1).ToString(CultureInfo.InvariantCulture),
        ["TrueCurrentLevel"] = PlayerPrefs.GetInt("TrueCurrentLevel", -1).ToString(CultureInfo.InvariantCulture),
        ["CurWeapon"] = PlayerPrefs.GetInt("CurWeapon", 0).ToString(CultureInfo.InvariantCulture),
        ["CurSkin"] = PlayerPrefs.GetInt("CurSkin", 0).ToString(CultureInfo.InvariantCulture),
        ["WeaponsGot"] = PlayerPrefs.GetString("WeaponsGot", ""),
        ["SkinsGot"] = PlayerPrefs.GetString("SkinsGot", ""),
        ["HighWeaponsGot"] = PlayerPrefs.GetString("HighWeaponsGot", ""),
        ["HighSkinsGot"] = PlayerPrefs.GetString("HighSkinsGot", ""),
    };

    // The game's cached values against the store's, and what is equipped against what is owned.
    private void StoreMatches(string where)
    {
        var m = Model;
        void Same(string key, long game, long stored)
        {
            if (game != stored) Break($"at {where}: the game has {key} = {game}, the store {stored}");
        }
        Same("TotalGold", m.TotalGold, PlayerPrefs.GetInt("TotalGold", 0));
        Same("CurrentLevel", m.CurrentLevel, PlayerPrefs.GetInt("CurrentLevel", 1));
        Same("TrueCurrentLevel", m.TrueCurrentLevel, PlayerPrefs.GetInt("TrueCurrentLevel", -1));
        Same("TrueRewardLevel", m.TrueRewardLevel, PlayerPrefs.GetInt("TrueRewardLevel", -1));
        SameList("WeaponsGot", m.unlockedWeaponsList, m.WeaponsGot);
        SameList("SkinsGot", m.unlockedSkinList, m.SkinsGot);
        SameList("HighWeaponsGot", m.unlockedHighweaponsList, m.HighWeaponsGot);
        SameList("HighSkinsGot", m.unlockedHighSkinList, m.HighSkinsGot);
        if (!m.unlockedWeaponsList.Contains(m.CurWeapon) && !m.unlockedHighweaponsList.Contains(m.CurWeapon))
            Break($"at {where}: weapon {m.CurWeapon} is equipped but not owned");
        if (!m.unlockedSkinList.Contains(m.CurSkin) && !m.unlockedHighSkinList.Contains(m.CurSkin))
            Break($"at {where}: skin {m.CurSkin} is equipped but not owned");

        void SameList(string key, List<int> owned, string stored)
        {
            var ids = stored.Length == 0 ? new HashSet<int>() : stored.Split('_').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet();
            if (!ids.SetEquals(owned))
                Break($"at {where}: the game owns {key} {string.Join("_", owned)}, the store says \"{stored}\"");
        }
    }

    private void SamplePeak()
    {
        using var self = Process.GetCurrentProcess();
        PeakWorkingSet = Math.Max(PeakWorkingSet, self.PeakWorkingSet64);
    }

    private static long CollectedBytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static string At(long frame, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"frame {frame}, level {Model.CurrentLevel}: {what}");

    public static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");

    /// <summary>The report lines.</summary>
    public IEnumerable<string> Lines()
    {
        yield return string.Create(CultureInfo.InvariantCulture,
            $"soak: gold earned {GoldEarned}, spent {GoldSpent}; keys earned {KeysEarned}, spent {KeysSpent}; defeats {Defeats}");
        if (_warmupLevel == 0)
        {
            string atEnd = EndManagedBytes is { } e0 ? Mb(e0) : "not taken";
            yield return string.Create(CultureInfo.InvariantCulture,
                $"soak: managed memory after a full collection {atEnd} at the end (growth not checked: only a run past level {FirstRound}, the first round of every chapter, has levels to measure it over); peak working set {Mb(PeakWorkingSet)}");
        }
        else
        {
            string warm = WarmupManagedBytes is { } w ? Mb(w) : "not reached";
            string end = EndManagedBytes is { } e ? Mb(e) : "not taken";
            string growth = WarmupManagedBytes is { } w2 && EndManagedBytes is { } e2 ? $", growth {Mb(e2 - w2)}" : "";
            string bound = MemoryBound is { } b ? $" (bound {Mb(b)})" : " (no bound checked)";
            yield return string.Create(CultureInfo.InvariantCulture,
                $"soak: managed memory after a full collection {warm} after level {_warmupLevel}, {end} at the end{growth}{bound}; peak working set {Mb(PeakWorkingSet)}");
        }
        if (_readings.Count > 0)
            yield return "soak: readings " + string.Join(", ", _readings.Select(r => $"{r.Item1}: {Mb(r.Item2)}"));
        yield return "soak: " + (Broken == null ? "every invariant held" : "invariant broken: " + Broken);
    }
}
