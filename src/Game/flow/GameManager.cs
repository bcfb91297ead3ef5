using System.Globalization;
using Assets.Scripts.Managers;
using Assets.Scripts.UI;
using Engine.Analytics;
using Engine.Core;
using TavikFramework;
using TavikFramework.GameFlow;
using TavikFramework.Input;
using TavikFramework.TavikPool;

namespace Assets.Scripts;

/// <summary>
/// The level director: chooses the level row for a level number (at random within a chapter, no
/// row twice in one run of the chapter), enters ordinary and bonus levels through a scene
/// transition, relays the per-frame event, raises the day-change event, and tells the channel
/// analytics of the app's pause, resume and end.
/// </summary>
public class GameManager : SingletonMono<GameManager>
{
    private const string NODE_CAM = "Node_Cam";
    private const string WEAPON_TAG = "Weapon";
    private const float FADING_TIME = 0.5f;
    private const int DEFAULT_CHECKPOINT_NUM = 20;
    internal const string ChapterExhausted = "关卡异常,单章关卡数量小于配置关卡数量,本章中所有关卡都已出现过";

    /// <summary>Raised every frame: the touch input and the bystanders' animation switchers.</summary>
    [NonSerialized] public Action? UpdateEventHandler;
    /// <summary>Raised with the local time when the local date differs from the recorded one.</summary>
    public event Action<DateTime>? DelZeroTime;
    /// <summary>Objects destroyed at the next clean-up after a throw.</summary>
    [NonSerialized] public List<GameObject>? GlassShards;

    private DataModel? _dataModel;

    /// <summary>ID of the level row being played.</summary>
    public int RunLevel;
    /// <summary>Index of the bonus level being played within its chapter's bonus rows.</summary>
    public int RunRewardLevel;
    /// <summary>Rows chosen at random since the list was last cleared; memory only.</summary>
    public List<int> AlreadyLevels = new();
    /// <summary>The distinct scenes of the level table in table order; built on the first random choice.</summary>
    public List<string>? levelScenes;
    /// <summary>The level scene currently loaded.</summary>
    public string scenesName = "";
    /// <summary>Chapter rotation is on (after the first victory of the run).</summary>
    public bool IsRangeLevel;
    /// <summary>The player continues the same level after a defeat: no buffer offer this once.</summary>
    public bool IsGoOn;

    /// <summary>Opens the buffer offer of a chapter's first level (the main screen's ShowBuffer).</summary>
    [NonSerialized] public Action? ShowBufferHandler;

    /// <summary>Closes the buffer panel at a level entry where no choice is due (the main screen's HideBuffer(false)).</summary>
    [NonSerialized] public Action? HideBufferHandler;

    /// <summary>The local clock; tests turn it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    static GameManager() => Runtime.RegisterReset(() => Clock = () => DateTime.Now);

    private DataModel Model => _dataModel ??= DataModel.Instance;

    protected override void Start()
    {
        BaseModuleInstall();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "level_start_{0}", Model.CurrentLevel));
    }

    public void BaseModuleInstall()
    {
        LDebug.Enable = true;
        _dataModel = DataModel.Instance;
        SpawnManager.Instance.Install();
        InputControlManager.Instance.Install();
        UpdateEventHandler += InputControlManager.Instance.InputUpdateHandler;
        // Esc (the back key) closes the window on top, never the game.
        InputControlManager.Instance.EscapeCallBack -= OnBackKey;
        InputControlManager.Instance.EscapeCallBack += OnBackKey;
    }

    private static void OnBackKey()
    {
        // A full-screen ad is above every window: the key is its close button first.
        if (AdManager.Instance.CloseAdOnScreen()) return;
        TavikFramework.Mono.UIManager.Instance.OnEscapeCallback();
    }

    protected override void Update()
    {
        UpdateEventHandler?.Invoke();
        var now = Clock();
        var model = Model;
        if (now.Day == model.RecordDay && now.Month == model.RecordMonth && now.Year == model.RecordYear) return;
        DelZeroTime?.Invoke(now);
    }

    internal void RaiseZero(DateTime t) => DelZeroTime?.Invoke(t);

    // ---- choosing rows ----

    /// <summary>The row position a level number past the table's end comes back to (row count + 1 gives 1).</summary>
    public int CurrentLevel(int level)
    {
        int count = Model.LevelConfigs?.Count ?? 0;
        if (count <= 0 || level <= count) return level;
        return (level - 1) % count + 1;
    }

    /// <summary><paramref name="level"/> reduced by <paramref name="endTarget"/> until it is smaller.</summary>
    public int cycleLevel(int level, int endTarget)
    {
        if (endTarget <= 0 || level < endTarget) return level;
        return level % endTarget;
    }

    /// <summary>Chooses the level row for level number <paramref name="level"/> and remembers it for a relaunch.</summary>
    public void RangeLevel(int level)
    {
        var rows = Model.LevelConfigs;
        if (rows == null || rows.Count == 0)
        {
            LDebug.LogError($"关卡表为空, 无法为第 {level} 关选择关卡", LogColor.red);
            return;
        }

        Level row;
        var bezier = PlacedBezier();
        int rageStart = bezier?.RageLevelStart ?? 0;
        if (level <= rageStart && level >= 1 && level <= rows.Count)
        {
            row = rows[level - 1];
        }
        else
        {
            levelScenes ??= rows.Select(r => r.SceneID).Distinct().ToList();
            string chapter = Model.CurrentLevelInfo?.SceneID ?? rows[0].SceneID;
            int checkpoint = bezier?.CheckpointNum ?? DEFAULT_CHECKPOINT_NUM;
            bool chapterStart = checkpoint == 0 ? level == 1 : (level - 1) % checkpoint == 0;
            if (chapterStart && IsRangeLevel)
            {
                int at = levelScenes.IndexOf(scenesName);
                chapter = at < 0 ? levelScenes[0] : levelScenes[(at + 1) % levelScenes.Count];
            }
            var chapterRows = rows.Where(r => r.SceneID == chapter).ToList();
            if (chapterRows.Count == 0)
            {
                // The row played last names a scene the table no longer has (the table changed).
                LDebug.LogWarning($"关卡表中没有场景 \"{chapter}\" 的关卡, 改用第一章", LogColor.yellow);
                chapter = levelScenes[0];
                chapterRows = rows.Where(r => r.SceneID == chapter).ToList();
            }
            row = PickUnplayed(chapterRows);
            AlreadyLevels.Add(row.ID);
        }

        Model.CurrentLevelInfo = row;
        RunLevel = row.ID;
        Model.TrueCurrentLevel = row.ID;
    }

    private Level PickUnplayed(List<Level> chapterRows)
    {
        var candidates = new List<Level>(chapterRows);
        while (candidates.Count > 0)
        {
            int index = Engine.Core.Random.Range(0, candidates.Count);
            var row = candidates[index];
            if (!AlreadyLevels.Contains(row.ID)) return row;
            candidates.RemoveAt(index);
        }
        // Fewer rows than levels in the chapter: start the chapter's rotation over.
        LDebug.LogError(ChapterExhausted, LogColor.red);
        AlreadyLevels.RemoveAll(id => chapterRows.Any(r => r.ID == id));
        return chapterRows[Engine.Core.Random.Range(0, chapterRows.Count)];
    }

    /// <summary>The level row with that ID (IDs are 1-based row numbers), or null.</summary>
    internal Level? RowById(int id)
    {
        var rows = Model.LevelConfigs;
        if (rows == null || id < 1 || id > rows.Count) return null;
        return rows[id - 1];
    }

    // ---- entering levels ----

    /// <summary>Enters level number <paramref name="level"/>: a row chosen afresh, or the row whose ID is <paramref name="loadLevel"/>.</summary>
    public void EnterLevel(int level, int loadLevel = -1)
    {
        var main = MainScreen();
        main?.IsOpenLockSpeedPower(level);
        // The number keeps growing past the table's last row (what the player reached never resets);
        // the row is chosen by RangeLevel, at random within a chapter past the rows played in order.
        Model.CurrentLevel = level;
        Model.losepop = DataModel._stauts.first;

        if (loadLevel < 0)
        {
            RangeLevel(level);
        }
        else
        {
            var row = RowById(loadLevel);
            if (row == null)
            {
                LDebug.LogWarning($"关卡表中没有 ID {loadLevel}, 重新选择第 {level} 关", LogColor.yellow);
                RangeLevel(level);
            }
            else
            {
                Model.CurrentLevelInfo = row;
                RunLevel = row.ID;
                Model.TrueCurrentLevel = loadLevel;
            }
        }

        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "level_enter_{0}", Model.CurrentLevel));
        Model.EnterHintPlace();
        var info = Model.CurrentLevelInfo;
        if (info == null) return; // no table: RangeLevel has said why

        Engine.Rendering.GpuPrewarm.Template(info.LevelPrefab); // while the cover comes in
        GameFlowController.Instance.ChangeScene(info.SceneID, LeaveLevel, () =>
        {
            BuildLevel(info);
            scenesName = info.SceneID;
            var screen = MainScreen();
            if (screen != null && screen.isTweenUI)
            {
                if (OffersBuffer(level, CheckpointNum, IsGoOn)) ShowBufferHandler?.Invoke();
                else HideBufferHandler?.Invoke();
                IsGoOn = false;
                screen.isTweenUI = false;
                screen.UIMoveBack();
            }
            // A retry paid by video goes straight back to the throw.
            if (loadLevel < 0) SignDataModel.Instance.OfferAtLevelEntry(level);
        }, "", true, FADING_TIME, false, true);
    }

    /// <summary>A chapter's first level offers the buffers, unless the player is continuing after a defeat.</summary>
    internal static bool OffersBuffer(int level, int checkpointNum, bool isGoOn) =>
        checkpointNum > 0 && level % checkpointNum == 1 && !isGoOn;

    /// <summary>Enters a bonus level of the current chapter; <paramref name="oldLevel"/> ≥ 0 replays the one played last.</summary>
    public void EnterRewardLevel(int oldLevel = -1)
    {
        Model.losepop = DataModel._stauts.first;
        var chapter = Model.CurrentLevelInfo?.SceneID;
        var bonusRows = BonusRows(chapter);
        if (bonusRows.Count == 0)
        {
            // A chapter without bonus levels: go straight on to the next ordinary level.
            LDebug.LogWarning($"场景 \"{chapter}\" 没有奖励关, 直接进入下一关", LogColor.yellow);
            var player = PlayerController.Instance;
            player.IsRewardScenes = false;
            Model.TrueRewardLevel = -1;
            EnterLevel(Model.CurrentLevel + 1);
            return;
        }
        int chosen = Engine.Core.Random.Range(0, bonusRows.Count);
        var target = bonusRows[chosen];

        Engine.Rendering.GpuPrewarm.Template((oldLevel >= 0 && RunRewardLevel >= 0 && RunRewardLevel < bonusRows.Count ? bonusRows[RunRewardLevel] : target).LevelPrefab);
        GameFlowController.Instance.ChangeScene(target.SceneID, () => LeaveLevel(logUnload: false), () =>
        {
            var row = target;
            if (oldLevel < 0) RunRewardLevel = chosen;
            else if (RunRewardLevel >= 0 && RunRewardLevel < bonusRows.Count) row = bonusRows[RunRewardLevel];
            else
            {
                LDebug.LogWarning($"奖励关序号 {RunRewardLevel} 超出范围, 改为第 {chosen} 个", LogColor.yellow);
                RunRewardLevel = chosen;
            }
            Model.TrueRewardLevel = RunRewardLevel;
            BuildLevel(new Level { LevelPrefab = row.LevelPrefab });
            scenesName = Model.CurrentLevelInfo?.SceneID ?? row.SceneID;
            var screen = MainScreen();
            if (screen != null && screen.isTweenUI)
            {
                screen.UIMoveBack();
                screen.isTweenUI = false;
            }
        }, "", true, FADING_TIME, false, true);
    }

    /// <summary>Reloads the current level's scene and row.</summary>
    public void EnterMainMenu()
    {
        var info = Model.CurrentLevelInfo;
        if (info == null) return;
        Engine.Rendering.GpuPrewarm.Template(info.LevelPrefab);
        GameFlowController.Instance.ChangeScene(info.SceneID, () =>
        {
            PlayerController.Instance.Uninstall();
            CameraManager.Instance.SetCameNode(null);
            LevelManager.Instance.UnLoadLevel();
            UnloadScene(info.SceneID);
        }, () => BuildLevel(info), "", true, FADING_TIME, false, true);
    }

    /// <summary>The bonus rows whose scene is <paramref name="sceneId"/>, in table order.</summary>
    internal List<RewardLevel> BonusRows(string? sceneId)
    {
        var rows = Model.RewardLevelConfigs;
        if (rows == null || sceneId == null) return new List<RewardLevel>();
        return rows.Where(r => r.SceneID == sceneId).ToList();
    }

    private void LeaveLevel() => LeaveLevel(logUnload: true);

    private void LeaveLevel(bool logUnload)
    {
        PlayerController.Instance.Uninstall();
        // Parked on the first scene's node, the camera survives the level scene's unload.
        CameraManager.Instance.SetCameNode(null);
        LevelManager.Instance.UnLoadLevel();
        if (logUnload) LDebug.Log("删除场景成功" + scenesName, LogColor.green);
        UnloadScene(scenesName);
    }

    private static void UnloadScene(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        GameFlowController.Instance.UnLoadScene(name);
    }

    /// <summary>The after-load half every entry shares: the level, the camera on "Node_Cam", the player.</summary>
    internal static void BuildLevel(Level info)
    {
        Replay.ThrowRecorder.LevelEntering(info);
        // A level starts in a physics world of its own, whatever the levels before it left there.
        Engine.Physics.Physics.RenewWorld();
        LevelManager.Instance.LoadLevel(info);
        CameraManager.Instance.SetCameNode(LevelManager.FindSceneObject(NODE_CAM)?.Transform);
        PlayerController.Instance.Install();
        // Read on a worker while the cover is up, so a first hit, kill or tutorial step only builds its objects.
        foreach (var fx in Obstacle.HitEffects) Engine.Assets.Resources.PrefetchTemplate(fx);
        if (NewPlayerBase.AnyUnfinishedIn(DataModel.Instance.CurrentLevel)) Engine.Assets.Resources.PrefetchTemplate(DataModel.UI.UI_NewPlayer);
    }

    // ---- clean-up ----

    /// <summary>Destroys the thrown weapon and the objects queued in <see cref="GlassShards"/>.</summary>
    public void DoGlassShardsDestroy()
    {
        var weapon = GameObject.FindWithTag(WEAPON_TAG);
        if (weapon.IsAlive()) EngineObject.Destroy(weapon);
        if (GlassShards == null) return;
        foreach (var shard in GlassShards)
            if (shard.IsAlive()) EngineObject.Destroy(shard);
        GlassShards.Clear();
    }

    public void AddGlassShards(GameObject[] glass)
    {
        ArgumentNullException.ThrowIfNull(glass);
        GlassShards ??= new List<GameObject>();
        GlassShards.AddRange(glass);
    }

    // ---- app lifecycle ----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ChannelAnalytics.OnPause();
        else ChannelAnalytics.OnResume();
    }

    // The director stays for the whole run; quitting only ends the channel service's session.
    protected override void OnApplicationQuit() => ChannelAnalytics.OnKillProcess();

    // ---- authored values ----

    /// <summary>The route settings placed in the loaded level, if any; the defaults stand when none is.</summary>
    internal static Bezier? PlacedBezier() => Bezier.Placed;

    /// <summary>Level numbers per chapter.</summary>
    internal static int CheckpointNum => PlacedBezier()?.CheckpointNum ?? DEFAULT_CHECKPOINT_NUM;

    internal static UIMain? MainScreen() => UIMain.Instance.IsAlive() ? UIMain.Instance : null;
}
