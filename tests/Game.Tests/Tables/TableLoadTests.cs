/*
 * Checks how DataModel loads its tables from the data folder and how it answers language lookups.
 * LoadCSVs only starts the loading: tables are set and LevelConfigInit is raised while later
 * frames run, so tests call Frame before checking results. Tests of a single table skip files and
 * frames by passing text to its callback. A table that fails stays null and leaves one logged
 * error, while the others still load.
 */
using Assets.Scripts;
using Assets.Scripts.Configs;
using Engine.Core;

namespace Game.Tests.Tables;

public class TableLoadTests : TableTestBase
{
    private static readonly string[] Files =
        { "Level.csv", "RewardLevel.csv", "Targets.csv", "Weapons.csv", "LanguageConfig.csv", "WeaponBuffer.csv", "NewPlayerConfigs.csv", "Hint.csv" };

    /// <summary>
    /// Counts with the game's own CSVReader and takes off the three header rows, so expected sizes
    /// follow the shipped files when rows are added.
    /// </summary>
    private static int DataRows(string file) => new CSVReader(File.ReadAllText(Path.Combine(RepoPaths.ShippedCsv, file))).Row - 3;

    [Fact]
    public void LoadCSVs_fills_all_eight_tables_from_the_data_folder()
    {
        CopyShippedTables();
        var model = DataModel.Instance;
        // Nothing may be set by the time this returns; the two checks below hold that before any
        // frame has run.
        model.LoadCSVs();
        Assert.False(DataModel.LevelConfigInit);
        Assert.Null(model.LevelConfigs);

        Frame(3);

        Assert.True(DataModel.LevelConfigInit);
        Assert.Equal(DataRows("Level.csv"), model.LevelConfigs!.Count);
        Assert.Equal(DataRows("RewardLevel.csv"), model.RewardLevelConfigs!.Count);
        Assert.Equal(DataRows("Targets.csv"), model.TargetConfigs!.Count);
        Assert.Equal(DataRows("Weapons.csv"), model.WeaponsConfigs!.Count);
        Assert.Equal(DataRows("LanguageConfig.csv"), model.LanguageConfigs!.Count);
        Assert.Equal(DataRows("WeaponBuffer.csv"), model.WeaponBufferConfigs!.Count);
        Assert.Equal(DataRows("NewPlayerConfigs.csv"), model.NewPlayerConfigsList!.Count);
        Assert.Equal(DataRows("Hint.csv"), model.HintConfigs!.Count);
        Assert.Empty(Errors());
        // The shipped tables keep the identities the game looks rows up by.
        for (int i = 0; i < model.LevelConfigs.Count; i++) Assert.Equal(i + 1, model.LevelConfigs[i].ID);
        // Level IDs start at 1 but weapon IDs at 0, so a weapon ID equals its list index and a
        // level ID is one more.
        for (int i = 0; i < model.WeaponsConfigs.Count; i++) Assert.Equal(i, model.WeaponsConfigs[i].ID);
    }

    [Fact]
    public void A_table_that_does_not_convert_stays_unset_and_the_log_names_file_row_column_and_cell()
    {
        CopyShippedTables();
        var weapons = File.ReadAllLines(Path.Combine(CsvFolder, "Weapons.csv")).ToList();
        // Index 4 is the fifth line of the file, hence "row 5" in the message; cell 4 is Price, an
        // int column.
        var cells = weapons[4].Split(',');
        cells[4] = "cheap";
        weapons[4] = string.Join(',', cells);
        File.WriteAllLines(Path.Combine(CsvFolder, "Weapons.csv"), weapons);
        var model = DataModel.Instance;

        model.LoadCSVs();
        Frame(3);

        Assert.Null(model.WeaponsConfigs);
        Assert.NotNull(model.LevelConfigs);
        Assert.NotNull(model.LanguageConfigs);
        Assert.Equal(new[] { "csv/Weapons.csv: row 5, column 4 (Price): \"cheap\" is not an int; the table is not loaded" }, Errors());
    }

    [Fact]
    public void A_missing_level_table_never_signals_ready_and_logs_the_fetch_error()
    {
        CopyShippedTables();
        // Deleted after the copy, so only this fetch can fail and the reward table below shows
        // that the rest carry on.
        File.Delete(Path.Combine(CsvFolder, "Level.csv"));
        var model = DataModel.Instance;

        model.LoadCSVs();
        Frame(5);

        Assert.False(DataModel.LevelConfigInit);
        Assert.Null(model.LevelConfigs);
        Assert.NotNull(model.RewardLevelConfigs);
        var error = Assert.Single(Errors());
        Assert.StartsWith("<color=green>  >Error: 404 Not Found", error);
        Assert.Contains("Level.csv", error);
    }

    /// <summary>
    /// The flag means that the level table was read, not that it has rows: three header lines give
    /// an empty list and still raise it.
    /// </summary>
    [Fact]
    public void A_level_table_of_headers_only_is_empty_and_still_signals_ready()
    {
        var model = DataModel.Instance;
        model.LoadLevelCSVCallBack("描述,场景,模板,目标\r\nID,SceneID,LevelPrefab,Target\r\nint,string,string,int\r\n");
        Assert.True(DataModel.LevelConfigInit);
        Assert.Empty(model.LevelConfigs!);
    }

    [Fact]
    public void A_repeated_language_key_leaves_the_language_table_unset()
    {
        var model = DataModel.Instance;
        model.LoadLanguageCSVCallBack("k,c,e\nKey,Chinese,English\nstring,string,string\nA,甲,a\nA,乙,b\n");
        Assert.Null(model.LanguageConfigs);
        Assert.Equal(new[] { "csv/LanguageConfig.csv: row 5, column 0 (Key): \"A\" repeats a key of an earlier row; the table is not loaded" }, Errors());
    }

    /// <summary>
    /// Language 1 reads the Chinese column and 2 the English one, with the cell's own spaces kept.
    /// For those two an unknown key comes back as itself, while 0 and 3 give empty text whether or
    /// not the key exists.
    /// </summary>
    [Theory]
    [InlineData(1, "AP_Gold", "金币")]
    [InlineData(2, "AP_Gold", " Gold coins ")]
    [InlineData(3, "AP_Gold", "")]
    [InlineData(0, "AP_Gold", "")]
    [InlineData(3, "Nope", "")]
    [InlineData(1, "Nope", "Nope")]
    [InlineData(2, "Nope", "Nope")]
    public void GetLanguage_picks_the_column_of_the_authored_language(int language, string key, string expected)
    {
        var model = DataModel.Instance;
        model.LoadLanguageCSVCallBack("k,c,e\nKey,Chinese,English\nstring,string,string\nAP_Gold,金币, Gold coins \nAP_Speed,速度,Speed\n");
        GameConfigs.Instance.LanguageType = language;
        Assert.Equal(expected, model.GetLanguage(key));
    }

    /// <summary>
    /// Text can be asked for before loading is done, so an unset table must yield the key and not
    /// throw.
    /// </summary>
    [Fact]
    public void GetLanguage_before_the_language_table_arrives_gives_the_key()
    {
        Assert.Equal("AP_Gold", DataModel.Instance.GetLanguage("AP_Gold"));
    }
}
