/*
 * Shows the loading window from its shipped template through UIManager and steps it frame by
 * frame. The bar gains one percent a frame, and a task registered in LoadingTaskModel at a
 * percentage can hold it there until its callback returns true. The tests count callback calls and
 * compare the bar with the frames run, so the exact number of frames matters.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using TavikFramework.GameFlow;
using TavikFramework.Mono;

namespace Game.Tests.Flow;

/// <summary>The loading window from its shipped template, on a UI root made in code.</summary>
public class UILoadingTests : GameTestBase
{
    private static readonly string Name = DataModel.UI.UI_LOADING;

    public UILoadingTests()
    {
        // The content root is set before the content is installed and before any window is shown,
        // since Show loads its template through the function assigned last.
        Application.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        ContentSetup.Install();
        new UIRootFixture().Install();
        UIManager.Instance.LoadResourceFunc = path => Resources.Load(path) as GameObject;
    }

    private static UILoading Show() => (UILoading)UIManager.Instance.Show(Name);

    private static float Fill(UILoading w) => w.sliderSlider!.FillAmount;

    [Fact]
    public void The_template_is_a_fixed_window_with_its_bar()
    {
        var w = Show();
        Assert.Same(UIManager.Instance.TransFixed, w.Transform.Parent);
        Assert.Equal((UINodeTypeEnum.Fixed, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingLow),
            (w.CurrentUIType.uiNodeType, w.CurrentUIType.uiShowMode, w.CurrentUIType.uiTransparent));
        Assert.Equal(ImageType.Filled, w.sliderSlider!.Type);
        Assert.Equal(FillMethod.Horizontal, w.sliderSlider.FillMethod);
    }

    [Fact]
    public void With_no_tasks_the_bar_fills_one_percent_a_frame_and_the_routine_ends()
    {
        int lastAsked = 0;
        // This task never holds the bar, as it returns true at once. It is a probe: one call after
        // five further frames shows that the routine has ended.
        LoadingTaskModel.Instance.AddTask(100, () => { lastAsked++; return true; }, forceReplace: true);
        var w = Show();
        Frame(); // the window starts and is shown: the bar is at 0
        Assert.Equal(0f, Fill(w));

        var fills = new List<float>();
        for (int i = 0; i < 100; i++) { Frame(); fills.Add(Fill(w)); }
        Assert.Equal(Enumerable.Range(1, 100).Select(p => p / 100f), fills);
        Assert.Equal(100, w.Progress);

        Frame(5);
        Assert.Equal(1, lastAsked);
    }

    [Fact]
    public void A_task_holding_its_percentage_holds_the_bar_and_is_asked_once_a_frame()
    {
        bool loaded = false;
        int asked = 0;
        LoadingTaskModel.Instance.AddTask(1, () => { asked++; return loaded; }, forceReplace: true);
        var w = Show();
        Frame(12);
        Assert.Equal(0.01f, Fill(w));
        // Of the 12 frames, the first starts the window and the second brings the bar to 0.01,
        // which leaves about 10 in which to ask.
        Assert.InRange(asked, 9, 10);

        loaded = true;
        Frame(3);
        Assert.True(Fill(w) > 0.01f);
    }

    [Fact]
    public void Closing_before_the_bar_is_full_stops_it_and_no_further_task_is_asked()
    {
        int asked = 0;
        LoadingTaskModel.Instance.AddTask(30, () => { asked++; return true; });
        var w = Show();
        // After 20 frames the bar stands below 30 percent, so the task is still unasked; the 40
        // frames after closing would have carried it past.
        Frame(20);
        UIManager.Instance.Close(Name);
        float at = Fill(w);
        Frame(40);
        Assert.Equal(0, asked);
        Assert.Equal(at, Fill(w));
        Assert.False(w.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_it_again_restarts_the_bar_from_zero()
    {
        var w = Show();
        Frame(30);
        UIManager.Instance.Close(Name);
        Show();
        Assert.Equal(0f, Fill(w));
        Frame(3);
        // Three frames give 0.03 here, whereas a first showing spends one frame on starting and
        // would reach 0.02.
        Assert.Equal(0.03f, Fill(w), 4);
    }

    [Fact]
    public void A_frame_after_it_starts_it_sorts_above_the_other_windows()
    {
        var w = Show();
        var canvas = w.GetComponent<Canvas>()!;
        // Sorting is still untouched after the starting frame; the override comes one frame later,
        // so checking both frames pins the delay.
        Frame(); // OnStart
        Assert.False(canvas.OverrideSorting);
        Frame();
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(9, canvas.SortingOrder);
    }
}
