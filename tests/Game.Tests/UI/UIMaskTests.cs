/*
 * Checks the mask that the window manager puts behind pop-ups: its tint, its place among the
 * siblings, whether it swallows touches, and how far it raises the UI camera. The constructor adds
 * one window per mask strength to the fixture's templates, turns off touch catching on all pop-ups
 * but Main, and installs the manager. Tests then show windows and either read the mask directly or
 * cast a ray at the screen centre through HitAtCentre.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TavikFramework.Mono;
using TavikFramework.UI.Base;
using static Game.Tests.UIRootFixture;

namespace Game.Tests.UI;

public class UIMaskTests : GameTestBase
{
    private const string Cover = "Win/Cover", Dim = "Win/Dim", Clear = "Win/Clear";
    private readonly UIRootFixture _ui;

    public UIMaskTests()
    {
        ProbeWindow.Calls.Clear();
        _ui = new UIRootFixture();
        _ui.Add(Cover, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingLow);
        _ui.Add(Dim, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingMiddle);
        _ui.Add(Clear, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingTotal);
        // Only the main window catches touches itself, so a hit tells whether the mask swallowed it.
        foreach (var name in new[] { Market, Tip, Guide, Cover, Dim, Clear })
            _ui.Load(name)!.GetComponent<Image>()!.RaycastTarget = false;
        // The mask has to fill the screen, or the ray at the centre could miss it.
        _ui.Mask.RectTransform.StretchToParent();
        _ui.Install();
    }

    private static UIManager Ui => UIManager.Instance;

    /// <summary>
    /// Returns the name of the topmost object that catches a touch at the centre, or null if there
    /// is none. The frame comes first because a new window's canvas comes on only with its first
    /// OnShow.
    /// </summary>
    private static string? HitAtCentre()
    {
        Frame();
        var hit = EventSystem.Current.Raycast(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        return hit.GameObject?.Name;
    }

    /// <summary>
    /// The strengths differ in alpha: 1 hides what is below, 175/255 dims it, and 0 is invisible
    /// but still swallows touches. A null alpha means the mask is switched off, so the touch
    /// reaches Main.
    /// </summary>
    public static TheoryData<string, float?, string> Strengths => new()
    {
        { Cover, 1f, "Panel_Mask" },
        { Dim, 175f / 255f, "Panel_Mask" },
        { Clear, 0f, "Panel_Mask" },
        { Guide, null, "Main" },
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void Each_strength_tints_the_mask_and_decides_whether_touches_reach_the_window_below(string popUp, float? alpha, string hit)
    {
        Ui.Show(Main);
        Ui.Show(popUp);
        Frame();

        var mask = _ui.Mask;
        if (alpha is { } a)
        {
            Assert.True(mask.Enabled);
            Assert.True(mask.RaycastTarget);
            Assert.Equal(new Color(0, 0, 0, a), mask.Color);
        }
        else
        {
            Assert.False(mask.Enabled);
            Assert.False(mask.RaycastTarget);
        }
        Assert.Equal(hit, HitAtCentre());
        Assert.Same(mask, Ui.MaskImage);
    }

    [Fact]
    public void A_middle_pop_up_gets_the_mask_right_below_it_and_the_camera_raised_until_it_closes()
    {
        var cam = _ui.UICamera!;
        Ui.Show(Market);
        // The UI root goes last among the top objects while a pop-up is up.
        Assert.Equal(_ui.Root.Scene!.RootCount - 1, _ui.Root.Transform.GetSiblingIndex());
        Frame();
        var market = Window(Market);

        Assert.Equal(new Color(0, 0, 0, 175f / 255f), _ui.Mask.Color);
        Assert.Equal(market.Transform.GetSiblingIndex() - 1, _ui.Mask.Transform.GetSiblingIndex());
        Assert.Equal(market.Transform.Parent, _ui.Mask.Transform.Parent);
        // The fixture's camera starts at depth 1, and showing the masked window adds 100.
        Assert.Equal(101f, cam.Depth);

        Ui.Close(Market);
        Assert.Equal(1f, cam.Depth);
        Assert.False(_ui.Mask.Enabled);
        Assert.Equal(0, _ui.Root.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Each masked show adds 100 on top of the last: 1 + 100 + 100 = 201. A close returns to the
    /// starting depth in one step, although Main is still shown.
    /// </summary>
    [Fact]
    public void Pop_ups_shown_without_a_cancel_between_raise_the_camera_cumulatively()
    {
        Ui.Show(Main);
        Ui.Show(Tip);
        Assert.Equal(201f, _ui.UICamera!.Depth);
        Ui.Close(Tip);
        Assert.Equal(1f, _ui.UICamera.Depth);
    }

    [Fact]
    public void The_mask_colour_sets_only_the_tint_and_the_strength_keeps_the_alpha()
    {
        // The alpha of 0.2 is ignored: Cover's strength sets it to 1, while the red tint stays.
        UIMaskManager.SetMaskColor(new Color(1, 0, 0, 0.2f));
        Ui.Show(Cover);
        Assert.Equal(new Color(1, 0, 0, 1), _ui.Mask.Color);
    }

    [Fact]
    public void The_mask_manager_lives_under_the_global_node_and_reports_every_change()
    {
        var seen = new List<bool>();
        UIMaskManager.Instance.MaskEnableEventHandler = on => seen.Add(on);
        Assert.Equal("Canvas_RootGlobal", UIMaskManager.Instance.Transform.Parent!.GameObject.Name);

        Ui.Show(Dim);
        Ui.Show(Guide);
        Ui.Close(Guide);
        // Dim switches the mask on, Guide lets touches through and switches it off, and closing
        // Guide reports off once more. The handler thus hears of calls that leave the state as it
        // was.
        Assert.Equal(new[] { true, false, false }, seen);
        UIMaskManager.Instance.SetMaskEnable((UITransparentEnum)9); // unknown: nothing changes
        Assert.False(_ui.Mask.Enabled);
    }

    [Fact]
    public void The_view_model_registry_returns_what_was_registered_until_it_is_removed()
    {
        var registry = UIModelBehavior.Instance;
        var t = new UIType();
        Assert.Null(registry.GetBehavior(Main));
        registry.SetUIBehavior(Main, t);
        Assert.Same(t, registry.GetBehavior(Main));
        registry.RemoveUIBehavior(Main);
        Assert.Null(registry.GetBehavior(Main));
    }

    /// <summary>
    /// HideMaskOf acts only while the mask belongs to the given window. Main's own mask goes away,
    /// but the later call finds the mask held by Market and leaves it.
    /// </summary>
    [Fact]
    public void The_main_screen_drops_only_its_own_mask_whichever_first_show_comes_last()
    {
        var main = ((BaseUI)Ui.Show(Main)).GameObject;
        Frame();
        UIMaskManager.Instance.HideMaskOf(main);
        Assert.Equal("Main", HitAtCentre());

        // A market put up before the main screen's (late) show keeps its mask.
        Ui.Show(Market);
        UIMaskManager.Instance.HideMaskOf(main);
        Assert.Equal("Panel_Mask", HitAtCentre());

        Ui.Close(Market);
        Assert.Equal("Main", HitAtCentre());
    }
}

/// <summary>
/// The camera is optional: the mask must go on and off even when there is no depth to raise or
/// restore.
/// </summary>
public class UIMaskWithoutCameraTests : GameTestBase
{
    [Fact]
    public void Without_a_ui_camera_the_mask_still_works()
    {
        ProbeWindow.Calls.Clear();
        var ui = new UIRootFixture(uiCamera: false);
        ui.Install();
        UIManager.Instance.Show(Market);
        Assert.True(ui.Mask.Enabled);
        UIManager.Instance.Close(Market);
        Assert.False(ui.Mask.Enabled);
        Assert.Null(UIManager.Instance.UICam);
    }
}
