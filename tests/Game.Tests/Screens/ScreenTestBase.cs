using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using TavikFramework.Mono;
using TavikFramework.TavikPool;

namespace Game.Tests.Screens;

/// <summary>
/// The first scene's UI root and pool with the shipped window templates, a fresh store and the
/// language table: the play screens are shown through the real window manager.
/// </summary>
public abstract class ScreenTestBase : GameTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tl-screens-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> Events = new();

    protected ScreenTestBase()
    {
        Application.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        ContentSetup.Install();
        PlayerPrefs.Open(_dir);
        DataModel.Instance.DoDestroy();
        SceneManager.LoadScene("Start");
        // Only the screens are under test: the start-up behaviour must not run.
        EngineObject.DestroyImmediate(GameObject.Find("LoadingStart"));
        UIManager.Instance.Install();
        UIManager.Instance.LoadResourceFunc = path => Resources.Load(path) as GameObject;
        SpawnManager.Instance.Install();
        DataModel.Instance.LoadLanguageCSVCallBack(
            File.ReadAllText(Path.Combine(Application.ContentRoot, "StreamingAssets", "csv", "LanguageConfig.csv")));
        StatisticManager.Instance.DOTEventHandler += OnDot;
        UseAds(AdMode.Ok);
    }

    /// <summary>The ad facade on the local ad service; videos run half a second.</summary>
    protected static void UseAds(AdMode mode)
    {
        LaunchOptions.Ads = mode;
        AdManager.Instance.Install();
        ((AdapterMediation)AdManager.Instance.Adapter!).Service.CountdownSeconds = VideoSeconds;
    }

    protected const float VideoSeconds = 0.5f;

    /// <summary>Lets a requested rewarded video run to its end (or fail).</summary>
    protected static void WatchVideo() => Seconds(VideoSeconds + 0.2f);

    public override void Dispose()
    {
        StatisticManager.Instance.DOTEventHandler -= OnDot;
        AdManager.Instance.Uninstall();
        LaunchOptions.Ads = AdMode.Ok;
        base.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void OnDot(string key, string? value, string? tag) => Events.Add(key);

    protected static DataModel Data => DataModel.Instance;

    protected static string Lang(string key) => DataModel.Instance.GetLanguage(key);

    protected static PlayerController Player => PlayerController.Instance;

    /// <summary>Shows the main screen at <paramref name="level"/> and lets its first show and delayed texts run.</summary>
    protected UIMain ShowMain(int level = 1)
    {
        Data.CurrentLevel = level;
        var main = (UIMain)UIManager.Instance.Show(DataModel.UI.UI_MAIN);
        Seconds(0.2f);
        // Tests drive the per-frame step themselves.
        Player.DeleteUpdateFunc(main.ThisUpdateAction);
        return main;
    }

    protected static T ShowWindow<T>(string name) where T : BaseUI
    {
        var w = (T)UIManager.Instance.Show(name);
        Frame(2);
        return w;
    }

    protected static bool Active(Component? c) => c.IsAlive() && c!.GameObject.ActiveInHierarchy;

    protected static bool Active(GameObject? go) => go.IsAlive() && go!.ActiveInHierarchy;
}
