/*
 * Checks the shipped content instead of templates made in code: the Start scene's UI root and the
 * showcase and loading windows. The constructor loads the scene, removes its start-up object and
 * installs the manager with a loader that reads from Resources. The order is fixed, since the
 * content must be set up before the scene loads and the root must exist before Install searches
 * for it.
 */
using Assets.Scripts;
using Assets.Scripts.UI.Showcase;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests.UI;

/// <summary>The UI root of the first scene and the shipped window templates, driven by the real window manager.</summary>
public class WindowContentTests : GameTestBase
{
    public WindowContentTests()
    {
        Application.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        ContentSetup.Install();
        SceneManager.LoadScene("Start");
        // Only the UI root is under test: the start-up behaviour must not run.
        EngineObject.DestroyImmediate(GameObject.Find("LoadingStart"));
        UIManager.Instance.Install();
        // The cast gives null for a missing path or an asset that is not a GameObject, which the
        // manager reports as a load failure.
        UIManager.Instance.LoadResourceFunc = path => Resources.Load(path) as GameObject;
    }

    [Fact]
    public void The_first_scene_has_the_ui_root_the_window_manager_needs()
    {
        var m = UIManager.Instance;
        // The constructor has already loaded and installed, so this also covers anything logged
        // there.
        Assert.DoesNotContain(Lines.Lines, l => l.Level >= LogLevel.Warning);
        var root = m.TransRoot!.GameObject;
        Assert.Equal("Canvas_Root", root.Tag);
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.All(new[] { m.TransNormal, m.TransFixed, m.TransPopUp, m.TransGlobal }, t => Assert.Same(root.Transform, t!.Parent));

        var fade = m.FadeImage!;
        // Fully transparent and not catching touches, so the cover does not get in the way before
        // the first fade.
        Assert.Equal(0f, fade.Color.A);
        Assert.False(fade.RaycastTarget);
        Assert.Same(m.TransGlobal, fade.Transform.Parent);

        var cam = m.UICam!;
        Assert.Equal("UICamera", cam.GameObject.Tag);
        Assert.Equal(CameraClearFlags.Depth, cam.ClearFlags);
        // 1 << 5 is 32, a single set bit, so the camera draws layer 5 alone.
        Assert.Equal(1 << 5, cam.CullingMask);
        Assert.True(cam.Depth > 0f);

        var mask = UIManager.Instance.MaskImage!;
        Assert.Same(m.TransPopUp, mask.Transform.Parent);
        Assert.False(mask.Enabled);

        ChangeToEmptyScene();
        Assert.True(root.IsAlive());
    }

    [Fact]
    public void The_showcase_pop_up_opens_over_the_showcase_base_with_the_middle_mask_between()
    {
        var m = UIManager.Instance;
        float depth = m.UICam!.Depth;
        var baseWindow = (ShowcaseBaseWindow)m.Show(ShowcaseBaseWindow.NAME);
        Frame();
        // Invoking the event runs the button's handlers directly, without a ray, so the mask plays
        // no part in the click.
        baseWindow.openButton!.OnClick.Invoke();
        Frame();
        var popUp = (ShowcasePopUpWindow)m.GetUIByName(ShowcasePopUpWindow.NAME)!;

        var order = m.TransPopUp!.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(new[] { "Canvas_ShowcaseBase", "Panel_Mask", "Canvas_ShowcasePopUp" }, order);
        Assert.Equal(new Color(0, 0, 0, 175f / 255f), m.MaskImage!.Color);
        Assert.True(baseWindow.IsShowing && popUp.IsShowing);
        // The base window and the pop-up together raise the camera by 200. Closing the pop-up
        // later brings back the depth read before either was shown.
        Assert.Equal(depth + 200, m.UICam.Depth);
        Assert.Contains("1", popUp.shownText!.Value);

        popUp.closeButton!.OnClick.Invoke();
        Assert.False(popUp.IsShowing);
        Assert.False(m.MaskImage.Enabled);
        Assert.Equal(depth, m.UICam.Depth);
    }

    [Fact]
    public void The_loading_window_loads_under_the_fixed_node_and_survives_a_level_change()
    {
        var w = UIManager.Instance.Show(DataModel.UI.UI_LOADING);
        Frame();
        // The window hangs under the root, which is kept across scenes, so it must survive along
        // with it.
        ChangeToEmptyScene();
        Frame();
        Assert.True(((BaseUI)w).IsAlive());
        Assert.Same(UIManager.Instance.TransFixed, ((BaseUI)w).Transform.Parent);
    }
}
