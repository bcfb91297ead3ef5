/*
 * Checks how AnimationManager gathers the tween animations under a window and restarts or pauses
 * them by id. Each test builds the same small hierarchy through Window, collects its animations
 * with GetAllAnim, then passes that array to Restart or Pause. Frame and Seconds move the engine
 * on, and the X position of an object shows whether its tween ran.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Game.Tests.Foundation;

public class AnimationManagerTests : GameTestBase
{
    // A window with two animations of id "2" (one on an inactive child) and one of id "1".
    private static (GameObject Root, GameObject A, GameObject B, GameObject C) Window()
    {
        var root = new GameObject("Window");
        var a = new GameObject("A", root.Transform);
        var b = new GameObject("B", root.Transform);
        var c = new GameObject("C", root.Transform);
        // B is switched off before its animation is added, so a search that skipped inactive
        // objects would return two entries instead of three.
        b.SetActive(false);
        Add(a, "2");
        Add(b, "2");
        Add(c, "1");
        return (root, a, b, c);
    }

    private static void Add(GameObject go, string id)
    {
        var t = go.AddComponent<TweenAnimation>();
        // The id and tween settings are filled in before CreateTween is called on the component.
        // Ten units in 0.2 s with linear easing means 50 units per second.
        t.id = id;
        t.animationType = TweenAnimationType.LocalMove;
        t.endValueV3 = new Vector3(10, 0, 0);
        t.duration = 0.2f;
        t.ease = Ease.Linear;
        t.CreateTween();
    }

    [Fact]
    public void GetAllAnim_finds_inactive_ones_too_and_holds_them_for_replay()
    {
        var w = Window();

        var all = AnimationManager.GetAllAnim(w.Root.Transform);

        Assert.Equal(3, all.Length);
        Assert.All(all, a => { Assert.False(a.AutoPlay); Assert.False(a.AutoKill); });
        // Waiting 0.5 s outlasts the 0.2 s tween, so an animation that had started by itself would
        // already be at 10.
        Seconds(0.5f);
        Assert.Equal(Vector3.Zero, w.A.Transform.LocalPosition); // waits to be played
    }

    [Fact]
    public void Restart_plays_only_the_id_again_from_the_start_and_again_after_finishing()
    {
        var w = Window();
        var all = AnimationManager.GetAllAnim(w.Root.Transform);

        AnimationManager.Restart(all, "2");
        Seconds(0.5f);
        Assert.Equal(10f, w.A.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, w.C.Transform.LocalPosition.X);

        AnimationManager.Restart(all, "2"); // kept after finishing, so it replays
        Frame();
        // Restarting from zero covers about 0.83 units in a 1/60 s frame. A tween left at its end
        // would still read 10, outside the range.
        Assert.InRange(w.A.Transform.LocalPosition.X, 0f, 5f);
    }

    [Fact]
    public void Restart_with_a_delay_restarts_at_once_and_calls_back_after_the_delay()
    {
        var w = Window();
        var all = AnimationManager.GetAllAnim(w.Root.Transform);
        int calls = 0;

        AnimationManager.Restart(all, "2", 0.4f, () => calls++);
        Frame();
        Assert.True(w.A.Transform.LocalPosition.X > 0f);
        Assert.Equal(0, calls);
        // One frame plus 0.3 s is still short of 0.4 s. The next 0.15 s brings the total to
        // roughly 0.47 s, so the callback must have run exactly once by then.
        Seconds(0.3f);
        Assert.Equal(0, calls);
        Seconds(0.15f);
        Assert.Equal(1, calls);

        AnimationManager.Restart(all, "2", 0.4f); // no callback: nothing scheduled, nothing fails
        Seconds(0.5f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pause_stops_the_id_and_its_callback_runs_at_once()
    {
        var w = Window();
        var all = AnimationManager.GetAllAnim(w.Root.Transform);
        AnimationManager.Restart(all, "2");
        AnimationManager.Restart(all, "1");
        Seconds(0.1f);
        int calls = 0;

        AnimationManager.Pause(all, "2", () => calls++);

        Assert.Equal(1, calls);
        // Sampled after the pause. The following 0.3 s would be enough to finish the tween, so an
        // unchanged value proves that A is held while C, with id "1", reaches its end.
        float at = w.A.Transform.LocalPosition.X;
        Seconds(0.3f);
        Assert.Equal(at, w.A.Transform.LocalPosition.X);
        Assert.Equal(10f, w.C.Transform.LocalPosition.X, 3);
        AnimationManager.Pause(null, "2"); // a window without animations
    }
}
