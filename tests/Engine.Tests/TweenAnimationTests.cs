/*
 * Loads a window template from temporary JSON, instantiates it and drives its authored tween
 * components by id, checking the transforms they write. The temporary content and
 * ContentSetup.Install come before Templates.Load, and the play flags are changed before the first
 * frame, while nothing has started yet. Further tests cover a looping tween on unscaled time, its
 * end when the window is destroyed, and a component whose object has nothing to tween.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests;

public class TweenAnimationTests : EngineTestBase
{
    /// <summary>
    /// Panel holds an array of two TweenAnimation entries, Hidden and Spinner a single object each,
    /// which gives four components. Id 2 is used on both Panel and Hidden.
    /// </summary>
    private const string Window = """
    { "name": "Window",
      "children": [
        { "name": "Container",
          "children": [
            { "name": "Panel", "position": [0, 0, 0],
              "components": { "TweenAnimation": [
                { "id": "1", "animationType": "LocalMove", "endValueV3": [0, -10, 0], "isFrom": true,
                  "duration": 0.5, "ease": "Linear" },
                { "id": "2", "animationType": "Scale", "endValueV3": [0, 0, 0], "duration": 0.4, "ease": "InBack",
                  "delay": 0.1 } ] } },
            { "name": "Hidden", "active": false,
              "components": { "TweenAnimation": { "id": "2", "animationType": "Fade", "target": "@../Panel",
                  "duration": 1, "autoPlay": false } } },
            { "name": "Spinner",
              "components": { "TweenAnimation": { "id": "3", "animationType": "LocalRotate", "target": "@.",
                  "endValueV3": [0, 0, 90], "duration": 1, "loops": -1, "loopType": "Yoyo", "ignoreTimeScale": true,
                  "ease": "Linear" } } } ] } ] }
    """;

    [Fact]
    public void AuthoredTweensPlayByIdAfterManualPlayIsSet()
    {
        using var content = new TempContent(("Resources/UI/Window.json", Window));
        ContentSetup.Install();
        var win = EngineObject.Instantiate(Templates.Load("UI/Window"));
        var panel = win.Transform.Find("Container/Panel")!;
        var anims = TweenAnimation.FindAll(win.Transform);
        Assert.Equal(4, anims.Length); // inactive objects included

        // what the game's batch control does: no play at start, no kill at the end
        foreach (var a in anims) { a.AutoPlay = false; a.AutoKill = false; }
        Assert.Equal(-10f, panel.LocalPosition.Y); // the from tween shows its start
        // Both Panel tweens would be over within 0.5 s, so this wait would expose either one
        // playing.
        Seconds(0.6f);
        Assert.Equal(-10f, panel.LocalPosition.Y); // nothing plays by itself
        Assert.Equal(Vector3.One, panel.LocalScale);

        int completes = 0;
        anims[0].onComplete += () => completes++;
        // Count asks all four components, and only the one whose id matches returns true.
        int restarted = anims.Count(a => a.DORestartById("1"));
        Assert.Equal(1, restarted);
        Seconds(0.25f);
        Assert.Equal(-5f, panel.LocalPosition.Y, 1);
        Seconds(0.3f);
        Assert.Equal(0f, panel.LocalPosition.Y, 4);
        Assert.Equal(1, completes);

        // kept after completing: a second restart replays it
        foreach (var a in anims) a.DORestartById("1");
        Frame();
        // One frame after the restart the panel is back near -10, moving 20 units per second.
        Assert.True(panel.LocalPosition.Y < -9f);
        Seconds(0.6f);
        Assert.Equal(2, completes);

        // the scale tween waits for its delay, then shrinks
        Assert.Equal(1, TweenAnimation.Restart("2")); // the hidden one never woke
        // This only uses up the delay; the next 0.45 s covers the 0.4 s tween.
        Seconds(0.1f);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Seconds(0.45f);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
    }

    [Fact]
    public void UnscaledLoopingTweenRunsThroughPauseAndDiesWithItsObject()
    {
        using var content = new TempContent(("Resources/UI/Window.json", Window));
        ContentSetup.Install();
        var win = EngineObject.Instantiate(Templates.Load("UI/Window"));
        var spinner = win.Transform.Find("Container/Spinner")!;
        var anim = spinner.GameObject.GetComponent<TweenAnimation>()!;
        Time.TimeScale = 0f;
        Seconds(0.5f);
        // Half of the 1 s turn to 90 degrees, reached with game time stopped because the tween
        // ignores the time scale.
        Assert.Equal(45f, spinner.LocalEulerAngles.Z, 0);
        Assert.True(anim.Tween!.IsPlaying);
        EngineObject.Destroy(win);
        Frame(2);
        // Passes whether the component drops its tween or keeps an inactive one.
        Assert.False(anim.Tween?.IsActive ?? false);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, TweenAnimation.Restart("3"));
    }

    [Fact]
    public void AnimationWithoutASuitableTargetReportsAndMakesNoTween()
    {
        Engine.Core.Log.Enabled = false;
        var go = new GameObject("Plain");
        // Added while the object is inactive, the component does not wake until its type is set.
        go.SetActive(false);
        var a = go.AddComponent<TweenAnimation>();
        a.animationType = TweenAnimationType.Color;
        go.SetActive(true);
        Assert.Null(a.Tween);
        a.DORestart();
        Assert.Null(a.Tween);
    }
}
