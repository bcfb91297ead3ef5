/*
 * Checks what an unused-asset sweep keeps when the user of an asset holds it indirectly: the
 * default font of a text, and the clips of an animator controller. Each test sets up a user,
 * sweeps, runs frames and then compares liveness and identity.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Every level change sweeps unused assets. What is in use only outside saved fields must come
/// through it alive and loaded once, or each level would parse it again (and draw with a dead one).
/// </summary>
public class LevelChangeAssetTests : UITestBase
{
    [Fact]
    public void The_default_font_of_texts_without_a_font_outlives_the_sweep()
    {
        var canvas = MakeCanvas();
        var text = Node("Label", canvas.Transform, Mid, Mid, Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<Text>();
        text.Value = "金币 Gold";
        // No font was assigned, so this read yields the default one; it is kept to compare
        // identity after the sweep.
        var font = text.Font!;
        Resources.UnloadUnusedAssets();
        Frame(2);
        Assert.True(font.IsAlive());
        Assert.Same(font, text.Font);
        Assert.Same(font, Resources.Load<Font>(Font.DefaultPath));
    }

    [Fact]
    public void A_controller_in_use_keeps_its_clips_and_gives_them_up_with_itself()
    {
        var clip = new AnimationClip { length = 1f, loop = true };
        clip.Curve("Root").AddPosition(0f, Vector3.Zero).AddPosition(1f, Vector3.UnitY);
        // The controller finds its clip by resource path, so both are written as files:
        // "Anim/Idle" resolves to Resources/Anim/Idle.anim.
        using var content = new TempContent(
            ("Resources/Anim/Idle.anim", AnimationClipFile.Write(clip)),
            ("Resources/Anim/Guy.controller", """{ "defaultState": "Idle", "states": [ { "name": "Idle", "clip": "Anim/Idle" } ] }"""));
        var controller = Resources.Load<AnimatorController>("Anim/Guy")!;
        var idle = controller.FindState("Idle")!.Clip!;
        var guy = new GameObject("Guy");
        guy.AddComponent<Animator>().RuntimeAnimatorController = controller;

        Resources.UnloadUnusedAssets();
        Frame(2);
        Assert.True(idle.IsAlive());
        Assert.Same(idle, Resources.Load<AnimationClip>("Anim/Idle"));

        // The frame lets the destroy take effect before the sweep. The test's own local variables
        // do not count as use, so controller and clip must both go.
        EngineObject.Destroy(guy);
        Frame();
        Resources.UnloadUnusedAssets();
        Frame(2);
        Assert.False(controller.IsAlive());
        Assert.False(idle.IsAlive());
    }
}
