using Assets.Scripts.Configs;
using Engine.Core;
using TavikFramework;
using TavikFramework.TavikTool;

namespace Assets.Scripts;

// The configuration tables: fetched once at start-up from the read-only data folder and kept for the run.
public partial class DataModel
{
    private const string LEVEL_CSV = "csv/Level.csv";
    private const string REWARD_LEVEL_CSV = "csv/RewardLevel.csv";
    private const string TARGETS_CSV = "csv/Targets.csv";
    private const string WEAPONS_CSV = "csv/Weapons.csv";
    private const string LANGUAGE_CSV = "csv/LanguageConfig.csv";
    private const string WEAPON_BUFFER_CSV = "csv/WeaponBuffer.csv";
    private const string NEW_PLAYER_CSV = "csv/NewPlayerConfigs.csv";
    private const string HINT_CSV = "csv/Hint.csv";

    private static bool _levelConfigInit;
    // A field initializer, not a static constructor, so the other half of the class stays free to
    // have one; it runs before the first use of any static field of the class.
    private static readonly bool _tablesResetRegistered = RegisterTablesReset();

    /// <summary>True once the level table has been read; the start-up sequence waits on it.</summary>
    public static bool LevelConfigInit
    {
        get => _levelConfigInit;
        set => _levelConfigInit = value;
    }

    // Each table is null until its file has been read and converted as a whole.
    public List<Level>? LevelConfigs { get; set; }
    public List<RewardLevel>? RewardLevelConfigs { get; set; }
    public List<Targets>? TargetConfigs { get; set; }
    public List<Weapons>? WeaponsConfigs { get; set; }
    public Dictionary<string, LanguageConfig>? LanguageConfigs { get; set; }
    public List<WeaponBuffer>? WeaponBufferConfigs { get; set; }
    public List<NewPlayerConfigs>? NewPlayerConfigsList { get; set; }

    /// <summary>Repairs the stored first-run values, then starts the eight table fetches; they finish in any order.</summary>
    public void LoadCSVs()
    {
        InitValue();
        Load(LEVEL_CSV, LoadLevelCSVCallBack);
        Load(REWARD_LEVEL_CSV, LoadRewardLevelCSVCallBack);
        Load(TARGETS_CSV, LoadTargetCSVCallBack);
        Load(WEAPONS_CSV, LoadWeaponCSVCallBack);
        Load(LANGUAGE_CSV, LoadLanguageCSVCallBack);
        Load(WEAPON_BUFFER_CSV, LoadWeaponBufferCSVCallBack);
        Load(NEW_PLAYER_CSV, LoadNewPlayerCSVCallBack);
        Load(HINT_CSV, LoadHintCSVCallBack);
    }

    public void LoadLevelCSVCallBack(string text)
    {
        if (!TryRead(LEVEL_CSV, text, typeof(Level), Level.ReturnList, out var table)) return;
        LevelConfigs = table;
        LevelConfigInit = true;
    }

    public void LoadRewardLevelCSVCallBack(string text)
    {
        if (TryRead(REWARD_LEVEL_CSV, text, typeof(RewardLevel), RewardLevel.ReturnList, out var table)) RewardLevelConfigs = table;
    }

    public void LoadTargetCSVCallBack(string text)
    {
        if (TryRead(TARGETS_CSV, text, typeof(Targets), Targets.ReturnList, out var table)) TargetConfigs = table;
    }

    public void LoadWeaponCSVCallBack(string text)
    {
        if (TryRead(WEAPONS_CSV, text, typeof(Weapons), Weapons.ReturnList, out var table)) WeaponsConfigs = table;
    }

    public void LoadLanguageCSVCallBack(string text)
    {
        if (TryRead(LANGUAGE_CSV, text, typeof(LanguageConfig), LanguageConfig.ReturnDictionary, out var table)) LanguageConfigs = table;
    }

    public void LoadWeaponBufferCSVCallBack(string text)
    {
        if (!TryRead(WEAPON_BUFFER_CSV, text, typeof(WeaponBuffer), WeaponBuffer.ReturnList, out var table)) return;
        WeaponBufferConfigs = table;
        // A row the game has no behaviour for would be offered and then do nothing.
        foreach (var fault in BufferKinds.Faults(table)) LDebug.LogError(WEAPON_BUFFER_CSV + ": " + fault, LogColor.red);
    }

    public void LoadNewPlayerCSVCallBack(string text)
    {
        if (TryRead(NEW_PLAYER_CSV, text, typeof(NewPlayerConfigs), NewPlayerConfigs.ReturnList, out var table)) NewPlayerConfigsList = table;
    }

    public void LoadHintCSVCallBack(string text)
    {
        if (TryRead(HINT_CSV, text, typeof(Hint), Hint.ReturnDictionary, out var table)) HintConfigs = table;
    }

    /// <summary>
    /// The text for <paramref name="key"/> in the authored language: Chinese for 1, English for 2,
    /// the empty text for any other language. A key the table lacks gives the key itself, so a
    /// missing text shows up on screen instead of vanishing.
    /// </summary>
    public string GetLanguage(string key)
    {
        int language = GameConfigs.Instance.LanguageType;
        if (language != 1 && language != 2) return "";
        if (LanguageConfigs == null || !LanguageConfigs.TryGetValue(key, out var row))
        {
            LDebug.LogWarning("no text for the key \"" + key + "\" in " + LANGUAGE_CSV, LogColor.yellow);
            return key;
        }
        return language == 1 ? row.Chinese : row.English;
    }

    private static void Load(string file, Action<string> callBack) =>
        TavikTool.routineHost.StartCoroutine(DocumentAccessor.ILoadAsset(AssetPathManager.Instance.GetStreamAssetDataPath(file, true), callBack));

    /// <summary>A table file: how the model reads it, whether it has been read, and whether the game can be played without it.</summary>
    internal sealed record TableFile(string File, Action<string> Read, Func<DataModel, bool> Loaded, bool Required);

    /// <summary>
    /// The eight tables in load order. Levels, bonus levels, weapons, texts and buffers are what a
    /// level is played with; nothing reads the targets table, without the tutorial table the
    /// tutorial is skipped, and without the hint table no hint is offered.
    /// </summary>
    internal static readonly TableFile[] TableFiles =
    {
        new(LEVEL_CSV, t => TableShape.Read(t, typeof(Level), Level.ReturnList), m => m.LevelConfigs != null, true),
        new(REWARD_LEVEL_CSV, t => TableShape.Read(t, typeof(RewardLevel), RewardLevel.ReturnList), m => m.RewardLevelConfigs != null, true),
        new(TARGETS_CSV, t => TableShape.Read(t, typeof(Targets), Targets.ReturnList), m => m.TargetConfigs != null, false),
        new(WEAPONS_CSV, t => TableShape.Read(t, typeof(Weapons), Weapons.ReturnList), m => m.WeaponsConfigs != null, true),
        new(LANGUAGE_CSV, t => TableShape.Read(t, typeof(LanguageConfig), LanguageConfig.ReturnDictionary), m => m.LanguageConfigs != null, true),
        new(WEAPON_BUFFER_CSV, t => TableShape.Read(t, typeof(WeaponBuffer), WeaponBuffer.ReturnList), m => m.WeaponBufferConfigs != null, true),
        new(NEW_PLAYER_CSV, t => TableShape.Read(t, typeof(NewPlayerConfigs), NewPlayerConfigs.ReturnList), m => m.NewPlayerConfigsList != null, false),
        new(HINT_CSV, t => TableShape.Read(t, typeof(Hint), Hint.ReturnDictionary), m => m.HintConfigs != null, false),
    };

    /// <summary>The columns of each table that name a resource (or, for SceneID, a scene file).</summary>
    internal static readonly Dictionary<Type, string[]> PathColumns = new()
    {
        [typeof(Level)] = new[] { "SceneID", "LevelPrefab" },
        [typeof(RewardLevel)] = new[] { "SceneID", "LevelPrefab" },
        [typeof(Targets)] = new[] { "Prefab" },
        [typeof(Weapons)] = new[] { "Prefab", "IconName" },
        [typeof(WeaponBuffer)] = new[] { "BufferIcon" },
        [typeof(NewPlayerConfigs)] = new[] { "PaintAddress", "AudioSource" },
    };

    // A table that is cut, shifted, binary or does not convert is left as it was, as a whole; the
    // engine log names the file and the cell. A path that would leave the content root is reported
    // here with its row and column but keeps its row: the resource store refuses every such path
    // whoever asks, so that one item shows as missing and the rest of the table still serves.
    private static bool TryRead<T>(string file, string text, Type record, Func<string, T> read, out T table) where T : class
    {
        CSVReader rows;
        try
        {
            rows = TableShape.Check(text, record);
            table = read(text);
        }
        catch (TableReadException e)
        {
            ReportTableFault($"{file}: {e.Message}; the table is not loaded");
            table = null!;
            return false;
        }
        if (PathColumns.TryGetValue(record, out var columns))
            foreach (var bad in TableShape.EscapingPaths(rows, record, columns))
                ReportTableFault($"{file}: row {bad.Row + 1}, column {bad.Column} ({bad.Property}): {bad.Reason}; the game will not load it");
        return true;
    }

    // A damaged table is worth its line even while start-up keeps the log switched off.
    private static void ReportTableFault(string line)
    {
        bool was = Log.Enabled;
        Log.Enabled = true;
        Log.Error(line);
        Log.Enabled = was;
    }

    private static bool RegisterTablesReset()
    {
        Runtime.RegisterReset(() => _levelConfigInit = false);
        return true;
    }
}
