using Assets.Scripts;
using Engine.Assets;
using Engine.Storage;
using TavikFramework;

namespace Game.Tests.Flow;

/// <summary>A booted engine with the real content, a scratch store and a level table made in code.</summary>
public abstract class FlowTestBase : GameTestBase
{
    protected readonly string StoreDir = Path.Combine(Path.GetTempPath(), "throwline-tests", "flow-" + Guid.NewGuid().ToString("N"));
    protected readonly DataModel Model;

    protected FlowTestBase()
    {
        PlayerPrefs.Open(StoreDir);
        ContentSetup.Install();
        Model = DataModel.Instance;
    }

    /// <summary>Chapters of level rows in table order, IDs counting from 1: ("A", 20), ("B", 20) is two chapters of twenty.</summary>
    protected List<Level> Table(params (string Scene, int Rows)[] chapters)
    {
        var rows = new List<Level>();
        foreach (var (scene, count) in chapters)
            for (int i = 0; i < count; i++)
                rows.Add(new Level { ID = rows.Count + 1, SceneID = scene, LevelPrefab = $"Levels/{scene}/{i + 1}" });
        Model.LevelConfigs = rows;
        DataModel.LevelConfigInit = true;
        return rows;
    }

    protected List<RewardLevel> Bonus(params (string Scene, string Prefab)[] rows)
    {
        var list = rows.Select((r, i) => new RewardLevel { ID = i + 1, SceneID = r.Scene, LevelPrefab = r.Prefab }).ToList();
        Model.RewardLevelConfigs = list;
        return list;
    }

    /// <summary>Events sent to the analytics facade from now on.</summary>
    protected List<string> RecordEvents()
    {
        var events = new List<string>();
        StatisticManager.Instance.DOTEventHandler += (key, _, _) => events.Add(key);
        return events;
    }

    protected List<string> Errors() { lock (Lines.Lines) return Lines.Lines.Where(l => l.Level == Engine.Core.LogLevel.Error).Select(l => l.Message).ToList(); }

    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(StoreDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
