/*
 * Drives GameFlowController.ChangeScene through whole scene changes on small content written to a
 * temporary folder, and checks when the cover, the loading window, the old level and the new one
 * come and go. The constructor loads Start, adds Level_A beside it and builds the UI root before
 * UIManager.Install. Before and After note in _calls what they see at their moment, so order and
 * state are asserted as text. Each test starts a change and then steps frames. FlowSnaps provides
 * the scene whose file reads well but whose objects fail to build.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using TavikFramework.GameFlow;
using Assets.Scripts;
using Assets.Scripts.UI;
using TavikFramework.Mono;

namespace Game.Tests.Flow;

/// <summary>Breaks while its scene is being built, after the scene file was read without fault.</summary>
public class FlowSnaps : Component
{
    /// <summary>
    /// Filled from the component's data in Snaps.json by the time OnAfterDeserialize reads it.
    /// </summary>
    public bool Break;
    protected override void OnAfterDeserialize()
    {
        if (Break) throw new InvalidOperationException("snapped");
    }
}

public class SceneTransitionTests : GameTestBase
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "tl-flow-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// test changed it.
    /// </summary>
    private readonly string _savedContentRoot = Application.ContentRoot;
    private readonly Image _fade;
    private readonly List<string> _calls = new();

    public SceneTransitionTests()
    {
        var content = Path.Combine(_top, "content");
        // "Missing" and build index 99, used by the refused cases, match nothing in this list.
        Write(content, "project.json", """{ "scenes": ["Start", "Level_A", "Level_B", "Broken", "Snaps"] }""");
        Write(content, "Scenes/Start.json", """{ "objects": [ { "name": "Configs" } ] }""");
        Write(content, "Scenes/Level_A.json", """{ "objects": [ { "name": "LevelA" } ] }""");
        Write(content, "Scenes/Level_B.json", """{ "objects": [ { "name": "LevelB" } ] }""");
        // The comma after "X" is what makes this file malformed.
        Write(content, "Scenes/Broken.json", """{ "objects": [ { "name": "X", } ] }""");
        Write(content, "Scenes/Snaps.json", """{ "objects": [ { "name": "S", "components": { "FlowSnaps": { "Break": true } } } ] }""");
        Write(content, "Resources/Prefabs/UI/Canvas_Loadingshoot.json", """
            { "name": "Canvas_Loadingshoot", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": { "Canvas": {}, "UILoading": { "sliderSlider": "@Bar" } },
              "children": [ { "name": "Bar", "rect": {}, "components": { "Image": {} } } ] }
            """);
        // Has to point at the new files before the installation and the first scene load.
        Application.ContentRoot = content;
        ContentSetup.Install();
        SceneManager.LoadScene("Start");
        // Additive, so Start and its "Configs" stay loaded. A change with isAdditive then removes
        // Level_A only through the unload in Before.
        SceneManager.LoadScene("Level_A", LoadSceneMode.Additive);
        _fade = MakeUIRoot();
        UIManager.Instance.Install();
        UIManager.Instance.LoadResourceFunc = name => Resources.Load<GameObject>(name);
    }

    public override void Dispose()
    {
        // The base class is torn down while the content root and its files are still in place.
        base.Dispose();
        Application.ContentRoot = _savedContentRoot;
        try { Directory.Delete(_top, true); } catch (IOException) { }
    }

    private static void Write(string root, string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>The window root with its layer nodes and the full-screen fade image, clear.</summary>
    private static Image MakeUIRoot()
    {
        var root = new GameObject("UIRoot") { Tag = "Canvas_Root" };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        foreach (var node in new[] { "Canvas_RootNormal", "Canvas_RootFixed", "Canvas_RootPopUp" })
            new GameObject(node, root.Transform).AddComponent<RectTransform>();
        var global = new GameObject("Canvas_RootGlobal", root.Transform);
        global.AddComponent<RectTransform>();
        var fadeGo = new GameObject("Image_fadeBG", global.Transform);
        var rt = fadeGo.AddComponent<RectTransform>();
        // Anchors in opposite corners with no extra size stretch the image over its whole parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var fade = fadeGo.AddComponent<Image>();
        // Clear and letting clicks through, the state that CoverGone accepts as uncovered.
        fade.Color = new Color(0, 0, 0, 0);
        fade.RaycastTarget = false;
        return fade;
    }

    // The delayed call of a fade runs in the routine phase, just before the tween's last step of that frame.
    private bool CoverIn => _fade.GameObject.ActiveInHierarchy && _fade.Color.A >= 0.95f && _fade.RaycastTarget;
    /// <summary>
    /// Not the opposite of CoverIn: halfway through a fade, at alpha 0.5, both are false.
    /// </summary>
    private bool CoverGone => !_fade.GameObject.ActiveInHierarchy || (_fade.Color.A <= 0.001f && !_fade.RaycastTarget);

    private void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        // The condition is tested before each frame, so one that already holds costs no frame.
        for (int i = 0; i < maxFrames && !done(); i++) Frame();
        // Needed because the loop also ends when the frames run out.
        Assert.True(done(), "condition not reached in time");
    }

    // What a level change passes: unload the old level before, look at the new one after.
    private Action Before(string unload = "Level_A") => () =>
    {
        // Noted before the unload is asked for, so "there" means that nothing had removed the old
        // level until this step.
        _calls.Add($"before cover={(CoverIn ? "in" : "out")} old={(GameObject.Find("LevelA").IsAlive() ? "there" : "gone")}");
        GameFlowController.Instance.UnLoadScene(unload);
    };

    /// <summary>
    /// A property, so After() runs the action, whereas Before is a method that makes one and takes
    /// Before()() to run.
    /// </summary>
    private Action After => () => _calls.Add($"after new={(GameObject.Find("LevelB").IsAlive() ? "there" : "missing")}");

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)] // slow motion stretches each half-second fade to two real seconds
    public void A_faded_change_runs_its_steps_on_game_time(float timeScale)
    {
        Time.TimeScale = timeScale;
        float game0 = Time.GameTime, real0 = Time.UnscaledTime;
        float beforeGame = -1, beforeReal = -1, afterReal = -1;
        int beforeFrame = -1, afterFrame = -1;

        GameFlowController.Instance.ChangeScene("Level_B",
            () => { beforeGame = Time.GameTime; beforeReal = Time.UnscaledTime; beforeFrame = Time.FrameCount; Before()(); },
            () => { afterReal = Time.UnscaledTime; afterFrame = Time.FrameCount; After(); },
            isAdditive: true);
        // The call itself only starts the fade; neither step has run and the new scene is not
        // visible yet.
        Assert.Empty(_calls);
        Assert.Null(GameObject.Find("LevelB"));

        StepUntil(() => afterFrame > 0);
        // One frame in game time, which at 0.25 is a quarter of its real length.
        float frameGame = HeadlessPlatformFrame * timeScale;
        // The step may come up to one frame after the fade's end, and 1e-4 absorbs float rounding.
        Assert.InRange(beforeGame - game0, 0.5f - 1e-4f, 0.5f + frameGame);
        Assert.InRange(beforeReal - real0, 0.5f / timeScale - 1e-4f, 0.5f / timeScale + HeadlessPlatformFrame);
        Assert.Equal(new[] { "before cover=in old=there", "after new=there" }, _calls);
        // activation is released with the data already read, so the scene is built in that frame
        Assert.Equal(beforeFrame + 1, afterFrame);
        Assert.Null(GameObject.Find("LevelA"));
        Assert.NotNull(SceneManager.GetSceneByName("Start"));
        // the cover started going out when activation was switched on
        Assert.InRange(_fade.Color.A, 0.01f, 0.99f);

        StepUntil(() => CoverGone);
        // Counted from the before step, when the cover turns round, so the way out takes one more
        // fade.
        float coverOutReal = Time.UnscaledTime - beforeReal;
        Assert.InRange(coverOutReal, 0.5f / timeScale - 1e-4f, 0.5f / timeScale + HeadlessPlatformFrame);
        // The after step ran while the cover was still going out, not once it had gone.
        Assert.True(afterReal < Time.UnscaledTime);
    }

    private const float HeadlessPlatformFrame = Engine.Hosting.HeadlessPlatform.FrameSeconds;

    [Fact]
    public void Without_fading_the_change_runs_inside_the_call_and_never_covers()
    {
        var flow = GameFlowController.Instance;
        flow.ChangeScene("Level_B", Before(), After, needFading: false, isAdditive: true);

        Assert.Equal(new[] { "before cover=out old=there" }, _calls);
        Assert.False(_fade.GameObject.ActiveSelf); // fading off hides the fade image
        // The unload and the new scene show after one frame; the after step is looked for after
        // two.
        Frame();
        Assert.Null(GameObject.Find("LevelA"));
        Assert.NotNull(GameObject.Find("LevelB"));
        Frame();
        Assert.Equal("after new=there", _calls[^1]);

        // by build index, replacing every loaded scene
        flow.ChangeScene(SceneManager.GetBuildIndex("Level_A"), null, () => _calls.Add("after index"), needFading: false);
        Frame(2);
        Assert.Equal("after index", _calls[^1]);
        Assert.NotNull(GameObject.Find("LevelA"));
        Assert.Null(GameObject.Find("LevelB"));
        Assert.Null(GameObject.Find("Configs"));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    /// <summary>
    /// Scene, whether to fade, and the reason expected in the log. A leading # selects the overload
    /// that takes a build index.
    /// </summary>
    public static TheoryData<string, bool, string> Refused => new()
    {
        { "Missing", true, "scene \"Missing\" does not exist" },
        { "Broken", true, "malformed JSON" },
        { "#99", true, "no scene has build index 99" },
        { "Missing", false, "scene \"Missing\" does not exist" },
        { "Broken", false, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_scene_that_cannot_be_read_keeps_the_current_level_and_uncovers(string scene, bool fading, string reason)
    {
        var flow = GameFlowController.Instance;
        if (scene.StartsWith('#'))
            flow.ChangeScene(int.Parse(scene[1..]), Before(), After, needFading: fading, isAdditive: true);
        else
            flow.ChangeScene(scene, Before(), After, needFading: fading, isAdditive: true);

        // Longer than two half-second fades, so a cover that came in has had time to go out again.
        Seconds(1.2f);
        Assert.Empty(_calls); // neither the old level went nor was a new one looked for
        Assert.NotNull(GameObject.Find("LevelA"));
        Assert.NotNull(SceneManager.GetSceneByName("Level_A"));
        Assert.True(CoverGone);
        // Single, because one refused change must give one report.
        var line = Assert.Single(Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the current level stays"));
        Assert.Contains(reason, line.Message);

        // and the next change works as usual
        _calls.Clear();
        flow.ChangeScene("Level_B", Before(), After, needFading: fading, isAdditive: true);
        // Two entries mean that both the before and the after step have run, so the refusal left
        // nothing behind that blocks a change.
        StepUntil(() => _calls.Count == 2);
        Assert.Equal("after new=there", _calls[1]);
    }

    [Fact]
    public void A_scene_that_fails_while_being_built_still_uncovers_and_skips_the_after_callback()
    {
        // The file can be read, so the before step does run here, unlike for a refused scene; the
        // fault comes only in the build.
        GameFlowController.Instance.ChangeScene("Snaps", Before(), After, isAdditive: true);

        Seconds(1.2f);
        Assert.Equal(new[] { "before cover=in old=there" }, _calls);
        Assert.True(CoverGone);
        Assert.Null(SceneManager.GetSceneByName("Snaps"));
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("scene \"Snaps\" could not be built") && l.Message.Contains("snapped"));
    }

    private static readonly string LoadingWindow = DataModel.UI.UI_LOADING;

    /// <summary>
    /// Null until the window is first created. It can still be found after closing, which lets the
    /// tests read its last progress.
    /// </summary>
    private UILoading? Loading => UIManager.Instance.GetUIByName(LoadingWindow) as UILoading;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Behind_a_loading_window_the_bar_holds_until_the_data_is_in_and_the_window_closes_at_the_end(bool fading)
    {
        // Filled inside the before step, as the window's state at that moment cannot be read
        // later.
        string? windowAtBefore = null;
        GameFlowController.Instance.ChangeScene("Level_B",
            () => { windowAtBefore = $"{Loading?.IsShowing} {Loading?.Progress}"; Before()(); },
            After, loadingUIPath: LoadingWindow, needFading: fading, isAdditive: true);

        if (fading)
        {
            // Still inside the half-second fade, yet the cover already blocks clicks.
            Seconds(0.4f);
            Assert.True(_fade.RaycastTarget && _fade.Color.A > 0.7f); // coming in
            Assert.Null(Loading); // the window comes once the cover has gone out again
        }
        StepUntil(() => _calls.Count == 2, 900);

        // the old level goes while the bar waits at one percent; the new one is activated at the end,
        // so the after-callback runs before the scene's objects are built
        Assert.Equal(new[] { "before cover=out old=there", "after new=missing" }, _calls);
        // The window was open with its bar at 1 when the old level went; the cover was out by then
        // even with fading.
        Assert.Equal("True 1", windowAtBefore);
        Assert.False(Loading!.IsShowing);
        Frame();
        Assert.NotNull(GameObject.Find("LevelB"));
        Assert.Null(GameObject.Find("LevelA"));
        // A little over one half-second fade, enough for the cover to finish.
        Seconds(0.6f);
        Assert.True(CoverGone);
        // An empty position answers with a finished task, so true means nothing is left at 100.
        Assert.True(LoadingTaskModel.Instance.TryGetTask(100)()); // the transition's tasks are gone
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Behind_a_loading_window_a_missing_scene_closes_the_window_and_keeps_the_level(bool fading)
    {
        GameFlowController.Instance.ChangeScene("Missing", Before(), After, loadingUIPath: LoadingWindow, needFading: fading, isAdditive: true);

        // Opening is awaited first, because until then Loading is null and there is nothing to see
        // closing.
        StepUntil(() => Loading is { IsShowing: true });
        StepUntil(() => !Loading!.IsShowing);
        ushort stoppedAt = Loading!.Progress;
        // A second in which a bar still running would have moved on.
        Seconds(1f);
        Assert.Equal(stoppedAt, Loading.Progress); // the bar's routine stopped with the window
        // The bar never got past 1, where it waits for the scene's data.
        Assert.True(stoppedAt <= 1);
        Assert.Empty(_calls);
        Assert.NotNull(GameObject.Find("LevelA"));
        Assert.True(CoverGone);
        // Position 1 is empty again, so the next loading does not inherit a task from the failed
        // change.
        Assert.True(LoadingTaskModel.Instance.TryGetTask(1)());
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("scene \"Missing\" could not be loaded, the current level stays"));
    }
}
