/*
 * Checks how GameManager turns a level number into a table row and what it records on the way. The
 * constructor fills the table with chapter A, IDs 1 to 20, and chapter B, IDs 21 to 40. Tests set
 * the row played last, the loaded scene, the rotation flag or the rows already drawn, call
 * RangeLevel or EnterLevel, and read the result from the shared Model, the director and
 * PlayerPrefs. Drawn rows are checked by chapter or as a set, not by exact ID. The remaining tests
 * cover the director's work per frame, its clean-up and the OffersBuffer rule.
 */
using Assets.Scripts;
using Engine.Core;
using TavikFramework;

namespace Game.Tests.Flow;

public class LevelDirectorTests : FlowTestBase
{
    private readonly GameManager _director;

    public LevelDirectorTests()
    {
        Table(("A", 20), ("B", 20));
        _director = GameManager.Instance;
    }

    /// <summary>
    /// IDs count from 1 in table order, so row 7 is at index 6.
    /// </summary>
    private Level Row(int id) => Model.LevelConfigs![id - 1];

    /// <summary>
    /// With chapters of twenty, 1, 21 and 41 are first numbers. "Gone" is a scene of no chapter and
    /// leads to the first one, A. Level 39 stays in A after a row of A, although row 39 of the
    /// table belongs to B.
    /// </summary>
    [Theory]
    // rotation on: a chapter's first number moves to the scene after the loaded one, wrapping
    [InlineData(true, "A", "A", 21, "B")]
    [InlineData(true, "B", "B", 41, "A")]
    [InlineData(true, "Gone", "B", 21, "A")]
    [InlineData(true, "A", "A", 1, "B")]
    // other numbers stay in the scene of the row played last
    [InlineData(true, "A", "B", 22, "B")]
    [InlineData(true, "A", "A", 39, "A")]
    // rotation off (no victory yet this run): always the current row's scene
    [InlineData(false, "A", "A", 1, "A")]
    [InlineData(false, "A", "A", 21, "A")]
    public void RangeLevel_picks_the_chapter_scene(bool rotation, string loaded, string lastRowScene, int level, string expected)
    {
        _director.IsRangeLevel = rotation;
        _director.scenesName = loaded;
        Model.CurrentLevelInfo = Model.LevelConfigs!.First(r => r.SceneID == lastRowScene);

        _director.RangeLevel(level);

        // RangeLevel replaces CurrentLevelInfo, so the row is read again after the call.
        var chosen = Model.CurrentLevelInfo!;
        Assert.Equal(expected, chosen.SceneID);
        Assert.Equal(chosen.ID, _director.RunLevel);
        Assert.Equal(chosen.ID, Model.TrueCurrentLevel);
        // The fallback -1 is no row's ID, so a value that was never stored fails.
        Assert.Equal(chosen.ID, Engine.Storage.PlayerPrefs.GetInt("TrueCurrentLevel", -1));
        Assert.Equal(new[] { "A", "B" }, _director.levelScenes);
    }

    [Fact]
    public void A_chapter_gives_each_row_once_then_logs_and_starts_over()
    {
        Model.CurrentLevelInfo = Row(1);
        var seen = new List<int>();
        // Levels 2 to 21 make twenty draws for the twenty rows of A. Even 21, a chapter's first
        // number, stays in A here.
        for (int level = 2; level <= 21; level++)
        {
            _director.RangeLevel(level);
            seen.Add(Model.CurrentLevelInfo!.ID);
        }
        // Sorted first, because the order of the draws is not fixed.
        Assert.Equal(Enumerable.Range(1, 20), seen.OrderBy(i => i));
        Assert.DoesNotContain(Errors(), e => e.Contains(GameManager.ChapterExhausted));

        // The twenty-first draw finds no unused row: it logs one error, forgets the chapter's rows
        // and remembers only the new one.
        _director.RangeLevel(22);

        Assert.Single(Errors(), e => e.Contains(GameManager.ChapterExhausted));
        Assert.Equal("A", Model.CurrentLevelInfo!.SceneID);
        Assert.Equal(new[] { Model.CurrentLevelInfo.ID }, _director.AlreadyLevels);
    }

    [Fact]
    public void Exhausting_one_chapter_keeps_the_other_chapters_rows_remembered()
    {
        // Rows 25 and 30 belong to B, while 1 to 20 use up A. The next draw clears only A's rows,
        // which leaves 25, 30 and the new row: three in all.
        _director.AlreadyLevels.AddRange(new[] { 25, 30 });
        _director.AlreadyLevels.AddRange(Enumerable.Range(1, 20));
        Model.CurrentLevelInfo = Row(1);

        _director.RangeLevel(5);

        Assert.Contains(25, _director.AlreadyLevels);
        Assert.Contains(30, _director.AlreadyLevels);
        Assert.Equal(3, _director.AlreadyLevels.Count);
    }

    [Fact]
    public void Levels_up_to_the_authored_start_of_random_choice_take_their_own_row()
    {
        var placed = new GameObject("Route").AddComponent<Bezier>();
        // Level 3 is still within the limit and takes row 3 without being remembered; level 4 is
        // past it and gets a drawn row, which is.
        placed.RageLevelStart = 3;
        Model.CurrentLevelInfo = Row(1);

        _director.RangeLevel(3);
        Assert.Equal(3, Model.CurrentLevelInfo!.ID);
        Assert.Empty(_director.AlreadyLevels);

        _director.RangeLevel(4);
        Assert.Single(_director.AlreadyLevels);
    }

    /// <summary>
    /// The result equals (level - 1) mod 40 + 1, so 41 gives 1 while 120 gives 40 and not 0.
    /// </summary>
    [Theory]
    [InlineData(40, 40)]
    [InlineData(41, 1)]
    [InlineData(45, 5)]
    [InlineData(81, 1)]
    [InlineData(120, 40)]
    public void Level_numbers_past_the_table_come_back_to_a_row_position(int level, int expected) =>
        Assert.Equal(expected, _director.CurrentLevel(level));

    [Fact]
    public void EnterLevel_past_the_table_keeps_the_number_and_draws_a_row_of_the_chapter()
    {
        Model.CurrentLevelInfo = Row(40);
        // Set to another value first, so that the reset to first can be seen.
        Model.losepop = DataModel._stauts.second;
        var events = RecordEvents();

        _director.EnterLevel(41);

        Assert.Equal(41, Model.CurrentLevel);
        Assert.Equal(41, Engine.Storage.PlayerPrefs.GetInt("CurrentLevel", -1));
        Assert.Equal(DataModel._stauts.first, Model.losepop);
        // The event carries the level number, 41, not the ID of the row drawn for it.
        Assert.Equal(new[] { "level_enter_41" }, events);
        Assert.Equal("B", Model.CurrentLevelInfo!.SceneID);
        Assert.Equal(Model.CurrentLevelInfo.ID, Model.TrueCurrentLevel);
    }

    [Fact]
    public void EnterLevel_with_a_row_replays_that_row_and_an_unknown_row_is_chosen_afresh()
    {
        Model.CurrentLevelInfo = Row(1);
        // The second argument is a row ID: row 7 is used although the level is 5, and it is not
        // remembered as drawn. Below, 99 matches no row, so a row is drawn from the chapter of the
        // last one, A.
        _director.EnterLevel(5, 7);
        Assert.Same(Row(7), Model.CurrentLevelInfo);
        Assert.Equal(7, Model.TrueCurrentLevel);
        Assert.Empty(_director.AlreadyLevels);

        _director.EnterLevel(6, 99);
        Assert.Equal("A", Model.CurrentLevelInfo!.SceneID);
        Assert.Single(_director.AlreadyLevels);
    }

    [Fact]
    public void A_change_of_date_raises_the_day_event_once_on_the_next_frame()
    {
        // One minute before midnight, so adding two minutes crosses into the next day.
        var today = new DateTime(2026, 3, 9, 23, 59, 0);
        GameManager.Clock = () => today;
        // Records the clock's own day first, so the quiet frames that follow start with no change
        // of date pending.
        Model.ZeroReset(today);
        var raised = new List<DateTime>();
        // Subscribed so that the new date is recorded when the event comes; the last assertion
        // reads it back.
        _director.DelZeroTime += Model.ZeroReset;
        _director.DelZeroTime += raised.Add;
        Frame(3);
        Assert.Empty(raised);

        var tomorrow = today.AddMinutes(2);
        GameManager.Clock = () => tomorrow;
        Frame();
        Assert.Equal(new[] { tomorrow }, raised);
        Frame(5);
        Assert.Single(raised);
        Assert.Equal((10, 3, 2026), (Model.RecordDay, Model.RecordMonth, Model.RecordYear));
    }

    [Fact]
    public void First_run_turns_logging_on_installs_input_and_reports_the_level()
    {
        LDebug.Enable = false;
        var events = RecordEvents();
        Model.CurrentLevel = 7;
        int calls = 0;
        _director.UpdateEventHandler += () => calls++;

        Frame(2);

        Assert.True(LDebug.Enable);
        Assert.Contains("level_start_7", events);
        Assert.Equal(2, calls);
        // Delegates are equal when target and method are, so this newly made one matches the one
        // subscribed.
        Assert.Contains((Action)TavikFramework.Input.InputControlManager.Instance.InputUpdateHandler, _director.UpdateEventHandler!.GetInvocationList());
    }

    [Fact]
    public void The_director_outlives_the_quit_notice()
    {
        Frame();

        Runtime.Quit();
        Frame();

        Assert.True(_director.IsAlive());
        Assert.Same(_director, GameManager.Instance);
    }

    [Fact]
    public void Clean_up_destroys_the_thrown_weapon_and_the_queued_shards()
    {
        // Nothing hands the knife to the director, only its tag marks it; the shards are queued by
        // call, and the desk has neither.
        var weapon = new GameObject("Knife") { Tag = "Weapon" };
        var shards = new[] { new GameObject("s1"), new GameObject("s2") };
        var bystander = new GameObject("Desk");
        _director.AddGlassShards(shards);

        _director.DoGlassShardsDestroy();
        Frame();

        Assert.False(weapon.IsAlive());
        Assert.All(shards, s => Assert.False(s.IsAlive()));
        Assert.True(bystander.IsAlive());
        Assert.Empty(_director.GlassShards!);
    }
}

public class BufferOfferTests
{
    /// <summary>
    /// With twenty levels to a chapter, 1 and 21 are first numbers, 2 and 20 are not. A checkpoint
    /// of 0 must give no offer and no division error, and with 1 level 5 gets none, as a remainder
    /// by 1 is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 20, false, true)]
    [InlineData(21, 20, false, true)]
    [InlineData(21, 20, true, false)]
    [InlineData(20, 20, false, false)]
    [InlineData(2, 20, false, false)]
    [InlineData(1, 0, false, false)]
    [InlineData(5, 1, false, false)]
    public void A_chapters_first_level_offers_the_buffers_unless_continuing(int level, int checkpoint, bool goOn, bool offered) =>
        Assert.Equal(offered, Assets.Scripts.GameManager.OffersBuffer(level, checkpoint, goOn));
}
