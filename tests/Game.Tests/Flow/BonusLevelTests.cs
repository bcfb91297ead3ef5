/*
 * Checks that entering a bonus level picks or replays a row from the current chapter's own bonus
 * list, and that a chapter with none moves on to the next ordinary level. The constructor fills
 * the shared model and stands at level 20, the last Office row. Each test then calls
 * EnterRewardLevel and reads the outcome from the director, the model and the built clone.
 */
using Assets.Scripts;
using Engine.Core;
using TavikFramework;

namespace Game.Tests.Flow;

public class BonusLevelTests : FlowTestBase
{
    private static readonly string[] Prefabs = { "Props/Office/Desk", "Props/Office/Plant", "Props/Office/CeilingLamp", "Props/Office/WaterCooler" };
    private readonly GameManager _director;

    public BonusLevelTests()
    {
        Table(("Office", 20), ("Other", 20));
        // The Other row comes first so that chapter index and table position differ: Office index
        // 0 is the second row here.
        Bonus(("Other", Prefabs[3]), ("Office", Prefabs[0]), ("Office", Prefabs[1]), ("Office", Prefabs[2]));
        _director = GameManager.Instance;
        Model.CurrentLevel = 20;
        Model.CurrentLevelInfo = Model.LevelConfigs![19];
    }

    private string BuiltPrefab()
    {
        var clone = LevelManager.Instance.PrefabScene;
        Assert.True(clone.IsAlive(), "no level clone was built");
        // Matches on the last path segment, so "Props/Office/Desk" fits a clone whose name starts
        // with "Desk"; Single throws if no prefab or several fit.
        return Prefabs.Single(p => clone!.Name.StartsWith(p[(p.LastIndexOf('/') + 1)..], StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_loads_the_same_entry_of_the_chapters_bonus_list()
    {
        var officeBonus = new[] { Prefabs[0], Prefabs[1], Prefabs[2] };
        _director.EnterRewardLevel(-1);
        Frame(60);
        int first = _director.RunRewardLevel;
        Assert.InRange(first, 0, 2);
        Assert.Equal(first, Model.TrueRewardLevel);
        Assert.Equal(officeBonus[first], BuiltPrefab());
        Assert.Equal("Office", _director.scenesName);

        for (int i = 0; i < 4; i++)
        {
            // Set away from first so that the reset made by each entry is visible below.
            Model.losepop = DataModel._stauts.second;
            _director.EnterRewardLevel(first);
            Frame(60);
            Assert.Equal(first, _director.RunRewardLevel);
            Assert.Equal(officeBonus[first], BuiltPrefab());
            Assert.Equal(DataModel._stauts.first, Model.losepop);
        }
        // the old copy of the scene went each time
        Assert.Equal(1, CountScenes("Office"));
    }

    private static int CountScenes(string name)
    {
        int n = 0;
        for (int i = 0; i < Engine.Scenes.SceneManager.SceneCount; i++)
            if (Engine.Scenes.SceneManager.GetSceneAt(i).Name == name) n++;
        return n;
    }

    [Fact]
    public void A_chapter_without_bonus_rows_goes_on_to_the_next_ordinary_level()
    {
        Model.RewardLevelConfigs = new List<RewardLevel>();
        PlayerController.Instance.IsRewardScenes = true;
        Model.TrueRewardLevel = 1;
        _director.IsRangeLevel = true;
        _director.scenesName = "Office";

        _director.EnterRewardLevel(-1);

        Assert.Equal(21, Model.CurrentLevel);
        Assert.Equal(-1, Model.TrueRewardLevel);
        Assert.False(PlayerController.Instance.IsRewardScenes);
        // 21 opens a chapter, and after a victory the chapters rotate
        Assert.Equal("Other", Model.CurrentLevelInfo!.SceneID);
    }
}
