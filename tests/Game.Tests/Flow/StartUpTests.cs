/*
 * Checks game start-up in two halves. In the first, tests put stored values on the shared data
 * model, let LoadingStart.PlanEntry turn them into an entry (an ordinary row, or a bonus row with
 * its index), then check both the entry and what was written back to the model and GameManager. In
 * the second, tests prepare CSV files in a data folder, boot a LoadingStart component and run
 * frames, then look for the error on screen and in the log. Tables and stored values have to be in
 * place before PlanEntry or the first frames, because start-up works from them.
 */
using Assets.Scripts;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;
using TavikFramework.UI.Base;

namespace Game.Tests.Flow;

public class StartUpTests : FlowTestBase
{
    private readonly GameManager _director;

    public StartUpTests()
    {
        // Forty rows: levels 1 to 20 belong to chapter A and 21 to 40 to chapter B. The level
        // numbers used below therefore also settle the chapter: 20 is the last of A, 40 the last
        // of B.
        Table(("A", 20), ("B", 20));
        // bonus rows of both chapters, interleaved
        Bonus(("A", "Bonus/A0"), ("B", "Bonus/B0"), ("A", "Bonus/A1"), ("B", "Bonus/B1"), ("B", "Bonus/B2"), ("A", "Bonus/A2"));
        _director = GameManager.Instance;
    }

    /// <summary>
    /// The list is copied while its lock is held, so the result can be read after the lock is
    /// released even if something logs meanwhile.
    /// </summary>
    private List<string> Warnings() { lock (Lines.Lines) return Lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList(); }

    /// <summary>
    /// With nothing stored, the new choice has to agree in three places: the model's
    /// TrueCurrentLevel, the director's RunLevel and its AlreadyLevels list.
    /// </summary>
    [Fact]
    public void First_launch_chooses_the_row_for_level_1_and_remembers_it()
    {
        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.Null(entry.Bonus);
        Assert.Equal("A", entry.Row.SceneID);
        Assert.Equal(entry.Row.ID, Model.TrueCurrentLevel);
        Assert.Equal(entry.Row.ID, _director.RunLevel);
        Assert.Equal(new[] { entry.Row.ID }, _director.AlreadyLevels);
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Level number and row differ on purpose (26 and 33), which shows that the row is taken from
    /// TrueCurrentLevel. Row ID 33 sits at index 32, and the empty AlreadyLevels proves that no new
    /// choice was made.
    /// </summary>
    [Fact]
    public void A_relaunch_reopens_the_row_chosen_before_without_a_new_choice()
    {
        Model.CurrentLevel = 26;
        Model.TrueCurrentLevel = 33;

        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.Same(Model.LevelConfigs![32], entry.Row);
        Assert.Same(entry.Row, Model.CurrentLevelInfo);
        Assert.Equal(33, _director.RunLevel);
        Assert.Empty(_director.AlreadyLevels);
    }

    /// <summary>
    /// The index counts within the chapter, not over the whole bonus table. Index 2 of the
    /// interleaved list would be Bonus/A1, but level 40 is in chapter B, whose rows are B0, B1 and
    /// B2, so the entry is Bonus/B2. CurrentLevelInfo follows level 40 (index 39), not the stored
    /// row 35.
    /// </summary>
    [Fact]
    public void A_pending_bonus_level_is_the_entry_at_its_index_among_the_chapters_bonus_rows()
    {
        Model.CurrentLevel = 40;
        Model.TrueCurrentLevel = 35;
        Model.TrueRewardLevel = 2;

        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.Equal("Bonus/B2", entry.Bonus!.LevelPrefab);
        Assert.Equal(2, entry.BonusIndex);
        Assert.Same(Model.LevelConfigs![39], Model.CurrentLevelInfo);
    }

    /// <summary>
    /// Level numbers below 1 become 1, and a stored row goes with them: level 0 with row 12 drops
    /// the row although 12 exists. With level 5 the number is kept and just the row is chosen anew,
    /// because 55 is past the 40 rows and 0 is below the first.
    /// </summary>
    [Theory]
    // stored level number, row, bonus index → level number and whether a new row is chosen
    [InlineData(0, 12, -1, 1)]
    [InlineData(-4, -1, -1, 1)]
    [InlineData(5, 55, -1, 5)]
    [InlineData(5, 0, -1, 5)]
    public void Stored_values_outside_the_tables_fall_back_to_a_new_choice(int level, int row, int bonus, int expectedLevel)
    {
        Model.CurrentLevel = level;
        Model.TrueCurrentLevel = row;
        Model.TrueRewardLevel = bonus;

        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.Null(entry.Bonus);
        Assert.Equal(expectedLevel, Model.CurrentLevel);
        Assert.Equal(new[] { entry.Row.ID }, _director.AlreadyLevels);
        Assert.Equal(entry.Row.ID, Model.TrueCurrentLevel);
        // A positive row that has to be dropped (12 or 55) costs exactly one warning. For -1 and 0
        // the number of warnings is left unchecked.
        if (row > 0) Assert.Single(Warnings());
    }

    /// <summary>
    /// Unlike a number below 1, a level past the 40 rows is legitimate and stays at 99. A valid
    /// stored row 12 is reopened as it is; with -1 a new row is chosen and recorded in
    /// AlreadyLevels. Neither case warns.
    /// </summary>
    [Theory]
    [InlineData(99, 12)]
    [InlineData(99, -1)]
    public void A_level_number_past_the_table_is_kept_with_its_row(int level, int row)
    {
        Model.CurrentLevel = level;
        Model.TrueCurrentLevel = row;

        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.Null(entry.Bonus);
        Assert.Equal(level, Model.CurrentLevel);
        if (row > 0) Assert.Equal(row, entry.Row.ID);
        else Assert.Equal(new[] { entry.Row.ID }, _director.AlreadyLevels);
        Assert.Equal(entry.Row.ID, Model.TrueCurrentLevel);
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Chapter A has three bonus rows, so index 9 is out of range and one of indexes 0 to 2 is
    /// picked instead. The test accepts whichever comes out, but the pick must be written back to
    /// TrueRewardLevel so that the model and the opened level agree.
    /// </summary>
    [Fact]
    public void A_bonus_index_past_the_chapters_bonus_rows_picks_one_of_them()
    {
        Model.CurrentLevel = 20;
        Model.TrueRewardLevel = 9;

        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.StartsWith("Bonus/A", entry.Bonus!.LevelPrefab);
        Assert.InRange(entry.BonusIndex, 0, 2);
        Assert.Equal(entry.BonusIndex, Model.TrueRewardLevel);
        Assert.Single(Warnings());
    }

    /// <summary>
    /// Replaces the bonus table from the constructor with a single row of chapter B. Index 0 exists
    /// in the table but not for level 20's chapter A, so the pending bonus is cleared to -1 and the
    /// ordinary row is used.
    /// </summary>
    [Fact]
    public void A_bonus_index_for_a_chapter_without_bonus_rows_opens_the_ordinary_level()
    {
        Bonus(("B", "Bonus/B0"));
        Model.CurrentLevel = 20;
        Model.TrueRewardLevel = 0;

        var entry = LoadingStart.PlanEntry(Model, _director);

        Assert.Null(entry.Bonus);
        Assert.Equal(-1, Model.TrueRewardLevel);
        Assert.Equal("A", entry.Row.SceneID);
    }

    /// <summary>
    /// A box value of -1 here means that the key is not written at all, while 0 is written as 0;
    /// both must leave the lucky window closed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    public void Reopening_a_bonus_level_enters_bonus_mode_and_shows_the_lucky_boxes_when_one_is_pending(int box, bool lucky)
    {
        var ui = new UIRootFixture();
        foreach (var name in new[] { DataModel.UI.UI_MAIN, DataModel.UI.UI_LUCKY })
            ui.Add(name, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingMiddle);
        ui.Install();
        // Switched on beforehand so that the check at the end can tell whether opening the level
        // turned the mask off.
        ui.Mask.Enabled = true;
        if (box != -1) PlayerPrefs.SetInt("box", box);
        Model.CurrentLevel = 20;
        Model.TrueRewardLevel = 1;
        var player = PlayerController.Instance;
        // Both counters start above zero, since otherwise their reset to (0, 0) would go
        // unnoticed.
        player.AwardHitBossNum = 4;
        player._playNum = 2;
        var entry = LoadingStart.PlanEntry(Model, _director);

        LoadingStart.OpenBonusLevel(entry);
        Frame();

        Assert.True(player.IsRewardScenes);
        Assert.Equal((0, 0), (player.AwardHitBossNum, player._playNum));
        Assert.Equal(1, _director.RunRewardLevel);
        Assert.True(UIManager.Instance.GetUIByName(DataModel.UI.UI_MAIN)!.IsShowing);
        // The window may not have been loaded when no box is pending, so a null lookup counts as
        // not showing.
        Assert.Equal(lucky, UIManager.Instance.GetUIByName(DataModel.UI.UI_LUCKY)?.IsShowing == true);
        if (!lucky) Assert.False(ui.Mask.Enabled);
    }
}

/// <summary>The first scene's start-up against a data folder whose level table is broken.</summary>
public class StartUpTableFailureTests : TableTestBase
{
    /// <summary>
    /// Builds a tagged canvas root for the error to attach to, then the LoadingStart component.
    /// Nothing is awaited here: callers prepare the tables first and run frames afterwards.
    /// </summary>
    private GameObject Boot()
    {
        var root = new GameObject("Canvas_Root") { Tag = "Canvas_Root" };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        new GameObject("LoadingStart").AddComponent<LoadingStart>();
        return root;
    }

    /// <summary>
    /// Gives null when the error panel or its text is missing, so callers can assert on its
    /// presence.
    /// </summary>
    private static Text? ErrorText(GameObject root) =>
        root.Transform.Find(LoadingStart.TableErrorName + "/Text")?.GameObject.GetComponent<Text>();

    /// <summary>
    /// Three ways to be unusable: the file is missing, the int column ID holds "x", or the three
    /// heading lines are followed by no data. The last one parses, so its reason speaks of rows
    /// instead of naming the file.
    /// </summary>
    [Theory]
    [InlineData(null, "csv/Level.csv")]
    [InlineData("a,b,c,d\nID,SceneID,LevelPrefab,Target\nint,string,string,int\nx,Office,Levels/L1,0\n", "csv/Level.csv")]
    [InlineData("a,b,c,d\nID,SceneID,LevelPrefab,Target\nint,string,string,int\n", "no level rows")]
    public void A_level_table_that_cannot_be_used_is_explained_on_screen(string? table, string reason)
    {
        CopyShippedTables();
        if (table != null) WriteTable("Level.csv", table);
        else File.Delete(Path.Combine(CsvFolder, "Level.csv"));
        var root = Boot();

        Frame(10);

        AssertStartupError(root, reason);
    }

    /// <summary>
    /// Shared by the failure tests. The message has to appear in both languages with the reason, in
    /// the log as well, and no scene name may have been set.
    /// </summary>
    private void AssertStartupError(GameObject root, string reason)
    {
        var text = ErrorText(root);
        Assert.NotNull(text);
        Assert.Contains("游戏数据无法加载，游戏无法开始。", text!.Value);
        Assert.Contains("The game data could not be loaded; the game cannot start.", text.Value);
        Assert.Contains(reason, text.Value);
        // Counts the panels under the root: several frames have run by now, and the error must
        // have been built once rather than once a frame.
        Assert.Single(Enumerable.Range(0, root.Transform.ChildCount), i => root.Transform.GetChild(i).GameObject.Name == LoadingStart.TableErrorName);
        Assert.Contains(Errors(), e => e.Contains("the game cannot start") && e.Contains(reason));
        Assert.True(string.IsNullOrEmpty(GameManager.Instance.scenesName), "no level is entered");
    }

    // A stray line (a number column holding a word) or a missing file.
    [Theory]
    [InlineData("RewardLevel.csv", true)]
    [InlineData("Weapons.csv", true)]
    [InlineData("LanguageConfig.csv", false)]
    [InlineData("WeaponBuffer.csv", true)]
    [InlineData("RewardLevel.csv", false)]
    [InlineData("Weapons.csv", false)]
    public void Every_table_a_level_is_played_with_stops_the_start_with_the_same_message(string file, bool stray)
    {
        // Starting from a full set of shipped tables leaves one broken file, so the reported
        // reason can come from that file alone.
        CopyShippedTables();
        var path = Path.Combine(CsvFolder, file);
        if (stray) AppendLine(path, "stray line");
        else File.Delete(path);
        var root = Boot();

        Frame(10);

        AssertStartupError(root, "csv/" + file + ": ");
        // A missing file has no line to quote, so the offending text is looked for just in the
        // stray case.
        if (stray) Assert.Contains("\"stray line\"", ErrorText(root)!.Value);
    }

    // The windows the game cannot run without: a start that gets past its tables checks them.
    private void LinkShippedTemplates() =>
        Directory.CreateSymbolicLink(Path.Combine(Root, "content", "Resources"), Path.Combine(RepoPaths.Root, "content", "Resources"));

    // In the file's own line ends (the tables check out with CR LF).
    private static void AppendLine(string path, string line) =>
        File.AppendAllText(path, line + (File.ReadAllText(path).Contains("\r\n") ? "\r\n" : "\n"));

    /// <summary>
    /// The counterpart of the tables that stop the start: here the damage yields one logged error,
    /// no panel on screen, and a scene name is still set.
    /// </summary>
    [Theory]
    [InlineData("Targets.csv")]
    [InlineData("NewPlayerConfigs.csv")]
    public void A_table_the_game_can_do_without_is_logged_and_the_level_opens(string file)
    {
        CopyShippedTables();
        AppendLine(Path.Combine(CsvFolder, file), "stray line");
        LinkShippedTemplates();
        var root = Boot();

        Frame(10);

        Assert.Null(root.Transform.Find(LoadingStart.TableErrorName));
        Assert.False(string.IsNullOrEmpty(GameManager.Instance.scenesName));
        var error = Assert.Single(Errors(), e => e.Contains("csv/"));
        Assert.StartsWith($"csv/{file}: row ", error);
        Assert.EndsWith("; the table is not loaded", error);
    }

    /// <summary>
    /// No table is copied and no canvas root exists, so the log is the one place left for the
    /// reason. Sixty frames give a repeated attempt the time to log it again, which would fail the
    /// test.
    /// </summary>
    [Fact]
    public void Without_a_window_root_the_reason_is_logged_once()
    {
        new GameObject("LoadingStart").AddComponent<LoadingStart>();

        Frame(60);

        Assert.Single(Errors(), e => e.Contains("the game cannot start") && e.Contains("csv/Level.csv"));
    }

    [Fact]
    public void A_good_level_table_shows_no_error()
    {
        CopyShippedTables();
        // The same heading lines as in the failing cases, with one valid row. Its scene name,
        // Nowhere, has to arrive in GameManager, which proves that this table was the one used.
        WriteTable("Level.csv", "a,b,c,d\nID,SceneID,LevelPrefab,Target\nint,string,string,int\n1,Nowhere,Levels/L1,0\n");
        LinkShippedTemplates();
        var root = Boot();

        Frame(10);

        Assert.Null(root.Transform.Find(LoadingStart.TableErrorName));
        Assert.Equal("Nowhere", GameManager.Instance.scenesName);
    }
}
