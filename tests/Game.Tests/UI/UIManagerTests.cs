/*
 * Checks the window manager by showing and closing probe windows and comparing the life-cycle
 * calls they record, in order, with an expected list. The usual test builds a UIRootFixture,
 * installs the manager on it, brings windows up with ShowStarted, empties the log with Take, acts,
 * and reads the log again. The manager is a singleton and the log is static, so the constructor
 * clears the log, and the fixture's objects must exist before Install looks for them. The fade
 * tests advance time with Seconds to see when the callbacks run.
 */
using Engine.Core;
using Engine.UI;
using TavikFramework.Mono;
using TavikFramework.UI.Base;
using static Game.Tests.UIRootFixture;

namespace Game.Tests.UI;

public class UIManagerTests : GameTestBase
{
    /// <summary>
    /// The log is static and outlives a test instance. xUnit builds this class anew for every test,
    /// so clearing it here keeps earlier calls out of the comparisons.
    /// </summary>
    public UIManagerTests() => ProbeWindow.Calls.Clear();

    private static UIManager Ui => UIManager.Instance;

    /// <summary>Shows and lets the window start, so later calls see a running window.</summary>
    private static ProbeWindow ShowStarted(string name)
    {
        Ui.Show(name);
        // Show leaves a newly loaded window before OnStart; this frame runs OnStart and the first
        // OnShow, so both are already in the log when the method returns.
        Frame();
        return Window(name);
    }

    [Fact]
    public void Install_finds_the_root_nodes_fade_image_and_camera_and_keeps_the_root()
    {
        var ui = new UIRootFixture();
        var m = ui.Install();

        Assert.Same(ui.Root.Transform, m.TransRoot);
        Assert.Equal(new[] { "Canvas_RootNormal", "Canvas_RootFixed", "Canvas_RootPopUp", "Canvas_RootGlobal" },
            new[] { m.TransNormal, m.TransFixed, m.TransPopUp, m.TransGlobal }.Select(t => t!.GameObject.Name));
        Assert.Same(ui.Fade, m.FadeImage);
        Assert.Same(ui.UICamera, m.UICam);
        Assert.Empty(Lines.Lines);

        // The root has to outlive the scene it was made in, otherwise the manager's node
        // references would point at destroyed objects after a scene change.
        ChangeToEmptyScene();
        Assert.True(ui.Root.IsAlive());
    }

    /// <summary>
    /// Covers the two ways the fade node can be unusable: without an Image component, or with one
    /// on an inactive object. Each gives exactly one log line, and no fade can run.
    /// </summary>
    [Theory]
    [InlineData(false, "Image_fadeBG 未定义")]
    [InlineData(true, "Image_fadeBG 未启用")]
    public void A_fade_node_without_an_image_or_inactive_is_reported_and_fades_call_back_at_once(bool hasImage, string warning)
    {
        var ui = new UIRootFixture(fadeImage: hasImage);
        // The node is arranged before Install because the lookup and its warning happen there. The
        // fixture leaves the node out when fadeImage is false, so the other branch adds a bare one
        // under the global node.
        if (hasImage) ui.Fade!.GameObject.SetActive(false);
        else new GameObject("Image_fadeBG", ui.Root.Transform.Find("Canvas_RootGlobal"));
        var m = ui.Install();

        Assert.Equal(warning, Assert.Single(Lines.Lines).Message);
        int calls = 0;
        m.ShowFade(0.5f, () => calls++);
        m.HideFade(0.5f, () => calls++);
        // No time passes between the calls and this check, so a count of 2 proves both callbacks
        // ran synchronously despite the 0.5 s duration.
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Each row holds the name to show, a change made after Install, and the full exception text.
    /// The changes must come after Install because it sets the root and the loader that two of them
    /// null out. The enum casts, 9 and 7, stand for values the manager has no case for.
    /// </summary>
    public static TheoryData<string, Action<UIRootFixture>, string> Failures => new()
    {
        { "", _ => { }, "UI--uiName 为 Null" },
        { "Win/Nowhere", _ => { }, "未指定UI预制件加载方法或UI预制件路径指定错误 ==>Win/Nowhere" },
        { Main, _ => Ui.LoadResourceFunc = null, "未指定UI预制件加载方法或UI预制件路径指定错误 ==>Win/Main" },
        { Bare, _ => { }, "UI预制件 Bare 未挂载方法 Win/Bare " },
        { "Win/OddNode", ui => ui.Add("Win/OddNode", (UINodeTypeEnum)9, UIShowModeEnum.Parallel, UITransparentEnum.Penetrating), "未登记的UI类型--9" },
        { "Win/OddMode", ui => ui.Add("Win/OddMode", UINodeTypeEnum.PopUp, (UIShowModeEnum)7, UITransparentEnum.Penetrating), "未登记的UI类型--7" },
        { Main, _ => Ui.TransRoot = null, "UI--baseUI 加载失败" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Misuse_raises_the_reason(string name, Action<UIRootFixture> arrange, string message)
    {
        var ui = new UIRootFixture();
        ui.Install();
        arrange(ui);

        // ThrowsAny also accepts derived exception types, so the rows are told apart by message
        // alone; the comparison is exact, down to the trailing space in the Bare row.
        var e = Assert.ThrowsAny<Exception>(() => Ui.Show(name));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The root is removed after a good Install, so Show gets as far as loading the window before
    /// it fails. The test then looks for a leftover clone.
    /// </summary>
    [Fact]
    public void A_missing_root_at_load_time_is_logged_and_nothing_is_left_behind()
    {
        new UIRootFixture().Install();
        Ui.TransRoot = null;
        Assert.Throws<InvalidOperationException>(() => Ui.Show(Main));
        Assert.Contains(Lines.Lines, l => l.Message == "窗体加载失败！");
        // Lets a pending destroy finish before the search, so a clone already marked for removal
        // is not counted.
        Frame();
        // Only the templates remain; no clone lies about at the top of the scene.
        Assert.All(EngineObject.FindObjectsOfType<ProbeWindow>(includeInactive: true), w => Assert.NotNull(w.Transform.Parent));
    }

    [Fact]
    public void Close_of_an_empty_or_unknown_name_does_nothing()
    {
        new UIRootFixture().Install();
        Ui.Close("");
        Ui.Close("Win/Never");
        Assert.Empty(ProbeWindow.Calls);
    }

    /// <summary>
    /// Follows a first show in two halves. Before the frame the window counts as showing but its
    /// canvas is off; OnStart, OnShow and the canvas all arrive with the frame.
    /// </summary>
    [Fact]
    public void The_first_OnShow_waits_for_OnStart_and_the_canvas_comes_on_with_it()
    {
        new UIRootFixture().Install();
        Ui.Show(Market);
        var w = Window(Market);

        Assert.Equal(new[] { "Market:OnAwake", "Market:OnEnabled(False)" }, Take());
        Assert.True(w.IsShowing);
        Assert.False(w.CanvasOn);

        Frame();
        Assert.Equal(new[] { "Market:OnStart", "Market:OnShow" }, Take());
        Assert.True(w.CanvasOn);
        Assert.Same(Ui.TransPopUp, w.Transform.Parent);
        var rt = (RectTransform)w.Transform;
        // Anchors from (0,0) to (1,1) mean the window stretches over its whole parent node.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rt.AnchorMin, rt.AnchorMax));
    }

    /// <summary>
    /// Runs through a parallel, a stacked, a unique and a fixed window, since each kind takes its
    /// own route through Show. A repeated show must not wake, enable or freeze anything again.
    /// </summary>
    [Fact]
    public void Showing_a_shown_window_again_only_calls_OnShow()
    {
        new UIRootFixture().Install();
        foreach (var name in new[] { Main, Market, Unique, Loading })
        {
            ShowStarted(name);
            Take();
            Ui.Show(name);
            // The slice drops the four characters of "Win/", so "Win/Market" gives the label
            // "Market".
            Assert.Equal(new[] { $"{name[4..]}:OnShow" }, Take());
        }
    }

    /// <summary>
    /// True in OnDisabled and OnEnabled marks a freeze and its undoing, False a real close or open.
    /// A frozen window loses its canvas but its object stays active, while a closed one is
    /// deactivated.
    /// </summary>
    [Fact]
    public void A_stacked_window_freezes_the_one_below_and_closing_any_stacked_name_closes_the_top()
    {
        new UIRootFixture().Install();
        var a = ShowStarted(Market);
        Take();
        var b = ShowStarted(Lose);

        Assert.Equal(new[] { "Lose:OnAwake", "Lose:OnEnabled(False)", "Market:OnDisabled(True)", "Market:OnClose", "Lose:OnStart", "Lose:OnShow" }, Take());
        Assert.False(a.IsShowing);
        Assert.False(a.CanvasOn);
        Assert.True(a.GameObject.ActiveSelf);

        // The name given is the lower window's, yet Lose is closed: for stacked windows Close pops
        // the top whatever stacked name it gets.
        Ui.Close(Market);
        Assert.Equal(new[] { "Lose:OnDisabled(False)", "Lose:OnClose", "Market:OnEnabled(True)", "Market:OnShow" }, Take());
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.IsShowing && a.CanvasOn);
    }

    [Fact]
    public void Showing_a_stacked_window_again_moves_it_to_the_top_and_keeps_the_others_order()
    {
        new UIRootFixture().Install();
        ShowStarted(Market);
        ShowStarted(Lose);
        ShowStarted(Sign);
        // The stack, bottom to top, goes from Market, Lose, Sign to Lose, Sign, Market. Take then
        // drops the calls of the move so that the closings are read alone.
        Ui.Show(Market);
        Take();

        // Closing pops the top each time: Market, then Sign, then Lose.
        Ui.Close(Market);
        Assert.Contains("Sign:OnShow", Take());
        Ui.Close(Market);
        Assert.Contains("Lose:OnShow", Take());
        Ui.Close(Market);
        // Lose was the last entry, so no other window is enabled after it.
        Assert.Equal(new[] { "Lose:OnDisabled(False)", "Lose:OnClose" }, Take());
    }

    /// <summary>
    /// Unlike a stacked window, a parallel one sends the stacked top OnDisabled(True) without
    /// OnClose, so Market keeps its canvas. Closing the parallel window still sends Market both
    /// OnEnabled(True) and OnShow.
    /// </summary>
    [Fact]
    public void A_parallel_pop_up_only_notifies_the_stacked_top_which_stays_shown()
    {
        var ui = new UIRootFixture();
        ui.Install();
        var market = ShowStarted(Market);
        Take();

        ShowStarted(Tip);
        Assert.Equal(new[] { "Tip:OnAwake", "Tip:OnEnabled(False)", "Market:OnDisabled(True)", "Tip:OnStart", "Tip:OnShow" }, Take());
        Assert.True(market.IsShowing && market.CanvasOn);

        Ui.Close(Tip);
        Assert.Equal(new[] { "Tip:OnDisabled(False)", "Tip:OnClose", "Market:OnEnabled(True)", "Market:OnShow" }, Take());
        // The mask is back, right behind the stacked window.
        Assert.True(ui.Mask.Enabled);
        Assert.Equal(market.Transform.GetSiblingIndex() - 1, ui.Mask.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Unique freezes parallel and stacked pop-ups alike, so Main gets OnClose here although a
    /// stacked window would leave it alone. Closing brings both back in the order they were first
    /// shown.
    /// </summary>
    [Fact]
    public void A_unique_pop_up_freezes_every_other_pop_up_and_re_shows_them_all_when_closed()
    {
        new UIRootFixture().Install();
        var main = ShowStarted(Main);
        var market = ShowStarted(Market);
        Take();

        var unique = ShowStarted(Unique);
        Assert.Equal(new[]
        {
            "Unique:OnAwake", "Unique:OnEnabled(False)",
            "Main:OnDisabled(True)", "Main:OnClose", "Market:OnDisabled(True)", "Market:OnClose",
            "Unique:OnStart", "Unique:OnShow",
        }, Take());
        Assert.False(main.IsShowing || market.IsShowing);
        Assert.True(main.GameObject.ActiveSelf && market.GameObject.ActiveSelf);

        Ui.Close(Unique);
        Assert.Equal(new[] { "Unique:OnDisabled(False)", "Unique:OnClose", "Main:OnEnabled(True)", "Main:OnShow", "Market:OnEnabled(True)", "Market:OnShow" }, Take());
        Assert.True(main.IsShowing && market.IsShowing && !unique.IsShowing);
    }

    [Fact]
    public void The_main_window_stays_under_a_stacked_window_with_the_mask_between_and_closing_takes_the_mask_away()
    {
        var ui = new UIRootFixture();
        ui.Install();
        var main = ShowStarted(Main);
        var market = ShowStarted(Market);

        Assert.True(main.IsShowing && main.CanvasOn);
        // Child order is drawing order, with later children on top. The fixture creates Panel_Mask
        // first, so finding it between the two windows proves that the manager moved it.
        var order = ui.PopUp.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(new[] { "Main", "Panel_Mask", "Market" }, order);
        Assert.True(ui.Mask.Enabled);

        Ui.Close(Market);
        Assert.False(ui.Mask.Enabled);
        Assert.False(ui.Mask.RaycastTarget);
        Assert.True(main.IsShowing);
    }

    /// <summary>
    /// A fixed window lives outside the pop-up node and the stack. Closing it must neither pop
    /// Market nor switch off the mask that belongs to Market.
    /// </summary>
    [Fact]
    public void Closing_the_fixed_loading_window_hides_it_keeps_it_loaded_and_leaves_pop_ups_alone()
    {
        var ui = new UIRootFixture();
        ui.Install();
        var market = ShowStarted(Market);
        var loading = ShowStarted(Loading);
        Assert.Same(Ui.TransFixed, loading.Transform.Parent);
        Take();

        Ui.Close(Loading);
        Assert.Equal(new[] { "Loading:OnDisabled(False)", "Loading:OnClose" }, Take());
        Assert.False(loading.CanvasOn || loading.GameObject.ActiveSelf || loading.IsShowing);
        Assert.Same(loading, Ui.GetUIByName(Loading));
        Assert.True(market.IsShowing && ui.Mask.Enabled);

        Ui.Show(Loading);
        // The kept window is reused: no OnAwake or OnStart, and OnShow comes at once without
        // waiting for a frame.
        Assert.Equal(new[] { "Loading:OnEnabled(False)", "Loading:OnShow" }, Take());
        // Neither showing nor closing it touched the stack: the back action still finds the market on top.
        Ui.OnEscapeCallback();
        Assert.False(market.IsShowing);
    }

    /// <summary>
    /// Destroying takes effect in two steps. The manager drops the name at once, so GetUIByName
    /// gives null, while the object itself is gone after the next frame.
    /// </summary>
    [Fact]
    public void Close_with_destroy_forgets_the_window_and_the_next_show_loads_a_fresh_clone()
    {
        new UIRootFixture().Install();
        var first = ShowStarted(Main);
        Take();

        Ui.Close(Main, true);
        Assert.Contains("Main:Dispose", Take());
        Assert.Null(Ui.GetUIByName(Main));
        Frame();
        Assert.False(first.IsAlive());

        var second = ShowStarted(Main);
        Assert.NotSame(first, second);
        Assert.True(second.IsShowing);
    }

    /// <summary>
    /// Tip's template says parallel and its OnAwake writes that into the window's type. The
    /// registered type must still win, which shows in Market:OnClose, a call that a parallel window
    /// does not cause.
    /// </summary>
    [Fact]
    public void A_registered_override_replaces_the_window_type_when_it_is_shown()
    {
        new UIRootFixture().Install();
        UIModelBehavior.Instance.SetUIBehavior(Tip, new UIType { uiNodeType = UINodeTypeEnum.PopUp, uiShowMode = UIShowModeEnum.Stack });
        ShowStarted(Market);
        Take();

        ShowStarted(Tip); // shown as a stacked window: it freezes the market
        Assert.Equal(new[] { "Tip:OnAwake", "Tip:OnEnabled(False)", "Market:OnDisabled(True)", "Market:OnClose", "Tip:OnStart", "Tip:OnShow" }, Take());
    }

    /// <summary>
    /// Market and Sign allow closing by the back action; Lose and Main do not. The steps run on one
    /// growing state, so their order matters.
    /// </summary>
    [Fact]
    public void The_back_action_closes_the_top_closable_window_and_nothing_under_a_blocking_one()
    {
        new UIRootFixture().Install();
        var main = ShowStarted(Main);
        var market = ShowStarted(Market);
        var sign = ShowStarted(Sign);

        // The top stacked window closes through the manager: the one below comes back.
        Ui.OnEscapeCallback();
        Assert.False(sign.IsShowing || sign.GameObject.ActiveSelf);
        Assert.True(market.IsShowing && market.CanvasOn);

        // A guide that lets touches through is looked past.
        ShowStarted(Guide);
        Ui.OnEscapeCallback();
        Assert.False(market.IsShowing);

        // A window without a close of its own keeps what it covers.
        ShowStarted(Market);
        var lose = ShowStarted(Lose);
        // Lose is on top and not back-closable, so the action stops there instead of reaching the
        // closable Market beneath it.
        Ui.OnEscapeCallback();
        Assert.True(lose.IsShowing);
        Ui.Close(Lose);
        Assert.True(market.IsShowing);
        Ui.OnEscapeCallback();

        // Only the main screen is left: nothing happens.
        Ui.OnEscapeCallback();
        Assert.True(main.IsShowing);
        Assert.False(market.IsShowing);
    }

    [Fact]
    public void Uninstall_destroys_every_loaded_window()
    {
        new UIRootFixture().Install();
        // ToList forces the lazy Select, so the three windows are really loaded before Uninstall
        // runs.
        var windows = new[] { Main, Market, Loading }.Select(ShowStarted).ToList();
        Ui.Uninstall();
        Frame();
        Assert.All(windows, w => Assert.False(w.IsAlive()));
        Assert.Null(Ui.TransRoot);
    }

    [Fact]
    public void Show_before_install_is_a_clear_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Ui.Show(Main));
        Assert.Contains("Install", e.Message);
    }

    // ---- fades ----

    [Fact]
    public void With_fading_off_both_fades_call_back_at_once_and_the_fade_image_is_switched_off()
    {
        var ui = new UIRootFixture();
        var m = ui.Install();
        m.UseFading = false;
        Assert.False(ui.Fade!.GameObject.ActiveSelf);
        int calls = 0;
        m.ShowFade(0.5f, () => calls++);
        m.HideFade(0.5f, () => calls++);
        Assert.Equal(2, calls);

        m.UseFading = true;
        Assert.True(ui.Fade.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowFade_blocks_touches_at_once_and_calls_back_when_the_cover_is_in()
    {
        var ui = new UIRootFixture();
        var m = ui.Install();
        bool done = false;
        m.ShowFade(0.5f, () => done = true);
        Assert.True(ui.Fade!.RaycastTarget);
        Assert.False(done);

        // Checks just before and just after the end: 0.45 s is short of the 0.5 s duration, and
        // 0.1 s more makes 0.55 s.
        Seconds(0.45f);
        Assert.False(done);
        Seconds(0.1f);
        Assert.True(done);
        Assert.Equal(1f, ui.Fade.Color.A, 3);
    }

    [Fact]
    public void HideFade_calls_back_after_its_time_just_as_the_cover_stops_catching_touches_in_game_time()
    {
        var ui = new UIRootFixture();
        var m = ui.Install();
        m.ShowFade(0.1f);
        // 0.2 s is longer than the 0.1 s fade, so the cover is fully in before time is slowed.
        Seconds(0.2f);
        Time.TimeScale = 0.25f;

        // Starts as null so that three outcomes can be told apart: callback not run yet, run while
        // touches were still caught, and run after they were let through.
        bool? catchingAtCallback = null;
        m.HideFade(0.5f, () => catchingAtCallback = ui.Fade!.RaycastTarget);
        Seconds(1.9f); // 0.475 s of game time
        Assert.Null(catchingAtCallback);
        Assert.True(ui.Fade!.RaycastTarget);
        // Adds 0.05 s of game time, making 0.525 s and passing the 0.5 s limit.
        Seconds(0.2f);
        Assert.False(catchingAtCallback);
        Assert.Equal(0f, ui.Fade.Color.A, 3);
        Assert.Null(m.DelHideCallBack);
    }

    /// <summary>
    /// The two replacements are timed differently: the start action runs at once inside ShowFade,
    /// the hide action only after the duration, when the cover has already stopped catching
    /// touches. Each receives the caller's callback and has to invoke it itself.
    /// </summary>
    [Fact]
    public void Replacement_fade_actions_take_over_and_the_hide_one_runs_after_the_time()
    {
        var ui = new UIRootFixture();
        var m = ui.Install();
        var seen = new List<string>();
        m.FadeStartAction = (t, cb) => { seen.Add($"start {t}"); cb?.Invoke(); };
        m.FadeHideAction = (t, cb) => { seen.Add($"hide {t} catching={ui.Fade!.RaycastTarget}"); cb?.Invoke(); };

        m.ShowFade(0.5f, () => seen.Add("shown"));
        m.HideFade(0.5f, () => seen.Add("hidden"));
        Assert.Equal(new[] { "start 0.5", "shown" }, seen);
        Seconds(0.55f);
        Assert.Equal(new[] { "start 0.5", "shown", "hide 0.5 catching=False", "hidden" }, seen);
    }
}
