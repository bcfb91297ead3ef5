using System.Collections;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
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

        // The services, in order (the ad service joins after analytics).
        DataModel.Instance.LoadConfigs();
        ResourceManager.Instance.Install();
        TavikFramework.Mono.UIManager.Instance.Install();
        TavikFramework.Mono.UIManager.Instance.LoadResourceFunc = path => Resources.Load(path) as GameObject;
        AudioManager.Instance.IsEnabled = true;
        AudioManager.Instance.LoadResourceFunc = path => Resources.Load(path) as AudioClip;
        AudioManager.Instance.Install();
        StatisticManager.Instance.InstallEventHandler = manager =>
        {
            new AdapterSTProgress(manager);
            new AdapterSTChannel(manager);
            manager.InstallEventHandler = null;
        };
        StatisticManager.Instance.Install();
        AdManager.Instance.Install();

        TavikTool.routineHost.StartCoroutine(EnterFirstLevelScene());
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

    // Until the level table picks the level, the first chapter's scene opens on top of this one.
    internal const string FirstLevelScene = "Office";
    private const string CameraNodeName = "Node_Cam";

    private static IEnumerator EnterFirstLevelScene()
    {
        var load = SceneManager.LoadSceneAsync(FirstLevelScene, LoadSceneMode.Additive);
        yield return load;
        if (load.Error != null) yield break; // the scene manager has logged why
        var node = GameObject.Find(CameraNodeName);
        var cam = Camera.Main;
        if (!node.IsAlive() || !cam.IsAlive()) yield break;
        cam!.Transform.SetParent(node!.Transform, false);
        cam.Transform.IdentityTransform();

        // Windows asked for on the command line (--show-window), for looking at screens.
        Assets.Scripts.UI.Showcase.WindowShowcase.ShowLaunchWindows();
    }
}
