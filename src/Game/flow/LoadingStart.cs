using System.Collections;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using System.Numerics;
using Engine.UI;
using TavikFramework.GameFlow;
using TavikFramework;
using TavikFramework.TavikTool;

namespace Assets.Scripts;

/// <summary>Placed in the first scene: sets the global engine settings and starts the game once.</summary>
public class LoadingStart : Behaviour
{
    private const string WeaponLayerName = "Weapon";
    private const int GlassPieceLayer = 2;
    private const string ConfigsName = "Configs";

    protected override void Start()
    {
        Application.TargetFrameRate = 60;

        // Weapons fly through the pieces of broken panes.
        int weaponLayer = LayerMask.NameToLayer(WeaponLayerName);
        if (weaponLayer < 0)
            LDebug.LogError($"no physics layer is named \"{WeaponLayerName}\": weapons will collide with glass pieces (layer {GlassPieceLayer})", LogColor.red);
        else
            LayerCollision.IgnoreLayerCollision(weaponLayer, GlassPieceLayer);

        // Look for "Configs" while the log is still on, so a missing object is reported;
        // logging then stays off until the level director first runs.
        var configs = GameObject.Find(ConfigsName);
        if (!configs.IsAlive())
            LDebug.LogError($"the first scene has no object named \"{ConfigsName}\": the tuning values will not survive the level scene loads", LogColor.red);
        LDebug.Enable = false;
        if (configs.IsAlive()) EngineObject.DontDestroyOnLoad(configs);

        StartCoroutine(InstallServices());
    }

    // The services, in order (the ad service joins after analytics). In a window the loading
    // screen is drawn first and the services follow over the next two frames, so no one frame
    // carries them all (their code runs for the first time here: tens of ms together). Headless,
    // where no frame is seen, they all run at once, so headless runs stay as they were.
    private IEnumerator InstallServices()
    {
        if (!Application.IsHeadless) yield return null;
        // A first start writes several defaults: one commit for them all.
        using (Engine.Storage.PlayerPrefs.Batch()) DataModel.Instance.LoadConfigs();
        ResourceManager.Instance.Install();
        TavikFramework.Mono.UIManager.Instance.Install();
        StoreNotice.Install(); // says on screen when progress is not being kept
        TavikFramework.Mono.UIManager.Instance.LoadResourceFunc = path => Resources.Load(path) as GameObject;
        AudioManager.Instance.IsEnabled = true;
        AudioManager.Instance.LoadResourceFunc = path => Resources.Load(path) as AudioClip;
        AudioManager.Instance.Install();
        if (!Application.IsHeadless) yield return null;
        StatisticManager.Instance.InstallEventHandler = manager =>
        {
            new AdapterSTProgress(manager);
            new AdapterSTChannel(manager);
            manager.InstallEventHandler = null;
        };
        StatisticManager.Instance.Install();
        AdManager.Instance.Install();

        TavikTool.routineHost.StartCoroutine(EnterFirstLevel());
        foreach (var (key, path) in PreloadedSounds) StartCoroutine(PreloadSound(key, path));
    }

    // The sounds the obstacles and the boss fetch by key; nothing waits for them.
    internal static readonly (SourcesManager.SourcesNameKey Key, string Path)[] PreloadedSounds =
    {
        (SourcesManager.SourcesNameKey.WeaponHit, "Sounds/Weapon_hit"),
        (SourcesManager.SourcesNameKey.Boss_hit_BrokenEgg, "Sounds/Boss_hit_BrokenEgg"),
        (SourcesManager.SourcesNameKey.Boss_Electric, "Sounds/Boss_Electric"),
        (SourcesManager.SourcesNameKey.Boss_Poison, "Sounds/Boss_Poison"),
        (SourcesManager.SourcesNameKey.Electric, "Sounds/Electric"),
    };

    // A failed load registers null, so the key reads as "nothing to play".
    private static IEnumerator PreloadSound(SourcesManager.SourcesNameKey key, string path)
    {
        var load = Resources.LoadAsync(path);
        yield return load;
        SourcesManager.Instance.SetSourceSet(key, load.Asset);
    }

    // ---- the level-entry routine ----

    private const float FadingTime = 0.5f;
    private const string LuckyBoxKey = "box";
    internal const string TableErrorName = "Text_StartupError";
    internal const string LevelTableFile = "csv/Level.csv";

    /// <summary>What start-up opens: a level row, or a bonus row (with its index in the chapter's bonus list).</summary>
    internal sealed record LevelEntry(Level Row, RewardLevel? Bonus, int BonusIndex);

    private static IEnumerator EnterFirstLevel()
    {
        var model = DataModel.Instance;
        // In a window the windows are read while the tables are, and a load already done is not
        // waited a frame for; headless runs keep their frames as they were.
        var windowLoads = Application.IsHeadless ? null : LoadRequiredWindows();

        // Every table a level is played with is awaited; one that cannot be used is explained on
        // screen instead of leaving the game waiting or playing without it. The model logs the others.
        var checks = new List<(DataModel.TableFile Table, TableCheck Check)>();
        foreach (var table in DataModel.TableFiles.Where(t => t.Required))
        {
            var check = new TableCheck();
            checks.Add((table, check));
            TavikTool.routineHost.StartCoroutine(DiagnoseTable(table.File, table.Read, check));
        }
        GameObject? message = null;
        bool told = false;
        while (!DataModel.LevelConfigInit || checks.Any(c => !c.Table.Loaded(model)))
        {
            if (!told && checks.All(c => c.Check.Done))
            {
                var problems = checks.Where(c => !c.Table.Loaded(model))
                    .Select(c => c.Check.Problem ?? (c.Check.FramesDone > TableGraceFrames ? c.Table.File + ": the file reads, yet the table did not load" : null))
                    .ToList();
                if (problems.Any(p => p != null))
                {
                    told = true;
                    message = ShowStartupError(string.Join("\n", problems.Where(p => p != null)));
                }
            }
            foreach (var c in checks) if (c.Check.Done) c.Check.FramesDone++;
            yield return null;
        }
        if (message.IsAlive()) EngineObject.Destroy(message);
        if (model.LevelConfigs is not { Count: > 0 })
        {
            ShowStartupError(LevelTableFile + ": the table has no level rows / 关卡表没有关卡");
            yield break;
        }

        // Levels cannot be played or left without these windows: a damaged one is explained like the level table.
        windowLoads ??= LoadRequiredWindows();
        foreach (var (name, load) in windowLoads)
        {
            if (Application.IsHeadless || !load.IsDone) yield return load;
            if (WindowProblem(name, load) is { } problem)
            {
                ShowStartupError(problem, WindowsHeading);
                yield break;
            }
        }

        var director = GameManager.Instance;

        // Which levels play in table order is route tuning authored in the chapter scene, so a first
        // choice waits until that scene is in; the choice stays within that chapter.
        int level = model.CurrentLevel;
        if (model.TrueRewardLevel < 0 && model.TrueCurrentLevel <= 0 && GameManager.PlacedBezier() == null
            && level >= 1 && level <= model.LevelConfigs.Count)
        {
            string chapterScene = model.LevelConfigs[level - 1].SceneID;
            // The route usually plays a chapter's first levels in table order: ready that row's level.
            PrewarmFirstLevel(model.LevelConfigs[level - 1].LevelPrefab);
            director.scenesName = chapterScene;
            LDebug.Log("timeScale " + Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture), LogColor.green);
            GameFlowController.Instance.ChangeScene(chapterScene, CollectBeforeBuild, () => OpenNormalLevel(PlanEntry(model, director)), "", true, FadingTime, false, true);
            yield break;
        }

        var entry = PlanEntry(model, director);
        PrewarmFirstLevel(entry.Bonus?.LevelPrefab ?? entry.Row.LevelPrefab);
        if (entry.Bonus == null)
        {
            director.scenesName = entry.Row.SceneID;
            LDebug.Log("timeScale " + Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture), LogColor.green);
            GameFlowController.Instance.ChangeScene(entry.Row.SceneID, CollectBeforeBuild, () => OpenNormalLevel(entry), "", true, FadingTime, false, true);
        }
        else
        {
            director.scenesName = entry.Bonus.SceneID;
            GameFlowController.Instance.ChangeScene(entry.Bonus.SceneID, CollectBeforeBuild, () => OpenBonusLevel(entry), "", true, FadingTime, false, true);
        }
    }

    // Runs once the cover is complete, before the chapter scene and the level are built. The
    // start-up's young garbage is collected now, in a frame with little else in it; otherwise the
    // build's own allocations set off that collection in the build frame (about 9 ms in a window).
    // Headless nothing is seen, so nothing is done.
    private static void CollectBeforeBuild()
    {
        if (!Application.IsHeadless) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    private static List<(string Name, ResourceRequest Load)> LoadRequiredWindows() =>
        RequiredWindows.Select(name => (name, Resources.LoadAsync(name, typeof(GameObject)))).ToList();

    // Loaded and put on the GPU while the cover comes in, so the frames that build and first show
    // the level, and the first win, do not do it all at once. Only with a GPU: headless runs stay as they are.
    private static void PrewarmFirstLevel(string? levelPrefab)
    {
        if (!string.IsNullOrEmpty(levelPrefab)) GpuPrewarm.Template(levelPrefab);
        // The player controller's install puts the skin and the weapon in hand in the same frame.
        var rows = DataModel.Instance.WeaponsConfigs;
        foreach (int row in new[] { DataModel.Instance.CurSkin, DataModel.Instance.CurWeapon })
            if (rows != null && row >= 0 && row < rows.Count) GpuPrewarm.Template(rows[row].Prefab);
        GpuPrewarm.Template(DataModel.UI.UI_SUCCESS);
        Bezier.PrewarmRouteMarks();
        GpuPrewarm.DefaultFont(); // the loading screen writes nothing: the main screen is the first to
    }

    /// <summary>
    /// Decides what start-up opens from the stored level state. Values that point outside the loaded
    /// tables (a table shortened by an update) fall back to a new choice with a warning.
    /// </summary>
    internal static LevelEntry PlanEntry(DataModel model, GameManager director)
    {
        var rows = model.LevelConfigs!;
        int level = model.CurrentLevel;
        if (level < 1)
        {
            StartupWarning($"stored level number {level} is not a level; level 1 is chosen afresh");
            model.CurrentLevel = level = 1;
            model.TrueCurrentLevel = -1;
            model.TrueRewardLevel = -1;
        }
        // Level numbers go on past the table's last row; the chapter is then that of the row the
        // number comes back to, until the row chosen before is read below.
        model.CurrentLevelInfo = rows[director.CurrentLevel(level) - 1];

        int bonusIndex = model.TrueRewardLevel;
        if (bonusIndex >= 0)
        {
            var bonusRows = director.BonusRows(model.CurrentLevelInfo.SceneID);
            if (bonusRows.Count > 0)
            {
                if (bonusIndex >= bonusRows.Count)
                {
                    int chosen = Engine.Core.Random.Range(0, bonusRows.Count);
                    StartupWarning($"stored bonus index {bonusIndex} is outside the {bonusRows.Count} bonus rows of \"{model.CurrentLevelInfo.SceneID}\"; bonus {chosen} is chosen instead");
                    model.TrueRewardLevel = bonusIndex = chosen;
                }
                return new LevelEntry(model.CurrentLevelInfo, bonusRows[bonusIndex], bonusIndex);
            }
            StartupWarning($"stored bonus index {bonusIndex}, but \"{model.CurrentLevelInfo.SceneID}\" has no bonus rows; the ordinary level opens");
            model.TrueRewardLevel = -1;
        }

        if (model.TrueCurrentLevel <= 0)
        {
            director.RangeLevel(level);
        }
        else if (director.RowById(model.TrueCurrentLevel) is { } row)
        {
            model.CurrentLevelInfo = row;
            director.RunLevel = row.ID;
        }
        else
        {
            StartupWarning($"stored level row {model.TrueCurrentLevel} is outside the level table ({rows.Count} rows); level {level} is chosen afresh");
            director.RangeLevel(level);
        }
        return new LevelEntry(model.CurrentLevelInfo!, null, -1);
    }

    internal static void OpenNormalLevel(LevelEntry entry)
    {
        GameManager.BuildLevel(entry.Row);
        ShowWindow(DataModel.UI.UI_MAIN);
        OfferSignInAtLaunch();
        // Windows asked for on the command line (--show-window), for looking at screens.
        Assets.Scripts.UI.Showcase.WindowShowcase.ShowLaunchWindows();
    }

    // A launch is a level entry: the day's calendar is offered over the first level, once the main
    // screen's first show has set the level up (it opens throws again, which the calendar blocks).
    // Routines resume in the order they were started, so this runs after that show.
    private static void OfferSignInAtLaunch()
    {
        var main = TavikFramework.Mono.UIManager.Instance.GetUIByName(DataModel.UI.UI_MAIN);
        if (main == null) return;
        TavikTool.WaitUntilFunction(() => !main.IsAlive() || main.IsStarted, () =>
        {
            if (main.IsAlive()) SignDataModel.Instance.OfferAtLevelEntry(DataModel.Instance.CurrentLevel);
        });
    }

    internal static void OpenBonusLevel(LevelEntry entry)
    {
        GameManager.Instance.RunRewardLevel = entry.BonusIndex;
        var player = PlayerController.Instance;
        player.IsRewardScenes = true;
        player.AwardHitBossNum = 0;
        player._playNum = 0;
        GameManager.BuildLevel(new Level { LevelPrefab = entry.Bonus!.LevelPrefab });
        ShowWindow(DataModel.UI.UI_MAIN);
        UIMaskManager.Instance.HideMaskOf(TavikFramework.Mono.UIManager.Instance.GetUIByName(DataModel.UI.UI_MAIN)?.GameObject);
        if (Engine.Storage.PlayerPrefs.GetInt(LuckyBoxKey, -1) == 1) ShowWindow(DataModel.UI.UI_LUCKY);
        Assets.Scripts.UI.Showcase.WindowShowcase.ShowLaunchWindows();
    }

    // A missing window must not keep the level from being played.
    private static void ShowWindow(string name) => TavikFramework.Mono.UIManager.Instance.TryShow(name);

    /// <summary>The windows the game cannot run without: the play screen and the two ends of a level.</summary>
    internal static readonly string[] RequiredWindows = { DataModel.UI.UI_MAIN, DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE };

    private const string WindowsHeading = "界面文件无法加载，游戏无法开始。\nThe game's windows could not be loaded; the game cannot start.";

    private static string? WindowProblem(string name, ResourceRequest load)
    {
        if (load.Asset is not GameObject template) return $"{name}: {load.Error ?? "no window template at this path"}";
        if (template.GetComponent<TavikFramework.Mono.BaseUI>() == null) return $"{name}: the template carries no window behaviour";
        return null;
    }

    // Once our own read of a table has succeeded, the model's read of the same file is given this long to land.
    private const int TableGraceFrames = 300;

    /// <summary>The outcome of reading a table file the way the model does.</summary>
    private sealed class TableCheck
    {
        public bool Done;
        public string? Problem;
        public int FramesDone;
    }

    /// <summary>Reads a table file as the model does, and says why it cannot be used (the model's own report is silenced by then, and a failed fetch calls it nothing).</summary>
    private static IEnumerator DiagnoseTable(string file, Action<string> read, TableCheck check)
    {
        using var request = Engine.Storage.DataRequest.Get(AssetPathManager.Instance.GetStreamAssetDataPath(file, true));
        yield return request.SendWebRequest();
        if (request.Result != Engine.Storage.DataRequestResult.Success)
            check.Problem = $"{file}: {request.Error}";
        else
        {
            try { read(request.Text); }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                check.Problem = $"{file}: {e.Message}";
            }
        }
        check.Done = true;
    }

    // Logging is off during start-up; a stored value that had to be replaced is still worth a line.
    private static void StartupWarning(string text)
    {
        bool was = Log.Enabled;
        Log.Enabled = true;
        Log.Warning(text);
        Log.Enabled = was;
    }

    /// <summary>A short fixed text in both languages (the language table may be missing too) and the reason, over everything else.</summary>
    internal static GameObject? ShowStartupError(string reason, string heading = LevelDataHeading)
    {
        bool was = Log.Enabled;
        Log.Enabled = true;
        Log.Error("the game cannot start: " + reason);
        Log.Enabled = was;

        var root = GameObject.Find(CanvasRootName);
        if (!root.IsAlive()) return null;
        var panel = new GameObject(TableErrorName, root!.Transform);
        TavikFramework.Mono.UIWidgets.Place(panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
        shade.RaycastTarget = true; // nothing underneath can be used anyway

        var text = TavikFramework.Mono.UIWidgets.AddMessageText(panel.Transform, "Text", new Vector2(-120f, -240f), 48);
        text.Value = heading + "\n\n" + reason;
        return panel;
    }

    private const string CanvasRootName = "Canvas_Root";
    private const string LevelDataHeading = "游戏数据无法加载，游戏无法开始。\nThe game data could not be loaded; the game cannot start.";
}
