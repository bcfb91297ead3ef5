/*
 * Plays the figures around the boss (passers-by, a walking switcher, the boss's speech and the
 * light switcher) and reads back their position, flags and "PlayerState" number. The fixture
 * supplies the controller, the weapon, the animator states and the boss; the tests build the rest,
 * mostly switched off first, so that fields and components are in place when the object wakes.
 * After that a test changes a flag or calls a method, lets frames pass and checks the result.
 * Settings reach the figures through the shared DataModel, GameManager and controller, so those a
 * figure reads on waking must be written before it is made.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Gameplay;

public sealed class BystanderTests : ObstacleFixture
{
    private static DataModel Model => DataModel.Instance;

    /// <summary>
    /// A route point on the floor: Point(4, 14) stands at (4, 0, 14), as the second argument is z
    /// and not y.
    /// </summary>
    private static Transform Point(float x, float z) => new GameObject($"P{x},{z}") { Transform = { Position = new Vector3(x, 0, z) } }.Transform;

    /// <summary>A bystander with an animator, a hit box, a switcher and a carried "Box", woken and started.</summary>
    private Passerby MakeBystander(string name, Vector3 at, Action<GameObject>? setup = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        // Stays inactive until setup has run; otherwise the components would wake one by one,
        // before their fields and the "Box" exist.
        go.SetActive(false);
        go.AddComponent<Animator>().runtimeAnimatorController = States;
        go.AddComponent<BoxCollider>();
        go.AddComponent<SwitchAnimator>();
        var p = go.AddComponent<Passerby>();
        new GameObject("Box", go.Transform);
        // Runs after the components are added, so a setup can fetch the Passerby and fill it in.
        setup?.Invoke(go);
        go.SetActive(true);
        Frame();
        return p;
    }

    // stunned, knocked down, boss down → flees; cheers
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, false, false, false, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, true, false, true)]
    public void Bystanders_flee_and_cheer_unless_stunned_knocked_down_or_too_late(bool stunned, bool knockedDown, bool victory, bool flees, bool cheers)
    {
        // Must be written before the bystander is made: the stun is checked right after its first
        // frame, with no other call to bring it about. -1 leaves the slot empty.
        Model.WeaponBufferCom1 = stunned ? (int)BufferType.NPCComn : -1;
        var p = MakeBystander("Clerk", Vector3.Zero);
        var go = p.GameObject;
        var sw = go.GetComponent<SwitchAnimator>()!;
        Assert.Contains(p, SourcesManager.Instance.PlayerPasserby);
        Assert.False(go.GetComponent<BoxCollider>()!.Enabled); // cannot be hit unless authored so
        Assert.Equal(stunned, sw.Dead);
        var dizzy = go.Transform.Find("BufferNPC");
        Assert.Equal(stunned, dizzy != null);
        if (stunned)
        {
            Assert.Equal(25, State(go));
            Assert.Equal(new Vector3(0, 1.5f, 0), dizzy!.LocalPosition); // at the head of our figures
            Assert.Equal(new Vector3(2, 2, 2), dizzy.LocalScale);
        }

        // Both flags are set after start-up, so it is RunAway itself that has to look at them.
        p.IsKnockDown = knockedDown;
        Pc.IsVictory = victory;
        p.RunAway();
        Assert.Equal(flees, p.IsReadyRunAway);
        // MakeBystander adds no Rigidbody, so finding one shows that RunAway put it there.
        Assert.Equal(flees, go.GetComponent<Rigidbody>() != null);
        if (flees)
        {
            Assert.Equal(18, State(go));
            Assert.True(go.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(go.GetComponent<Rigidbody>()!.constraints.HasFlag(RigidbodyConstraints.FreezePositionY));
            Assert.Null(go.Transform.Find("Box"));
            return;
        }

        p.Cheer();
        // Cheer must leave a stunned bystander at 25, while one knocked down, or one left standing
        // after the boss is down, goes to 10 and loses its "Box".
        Assert.Equal(cheers ? 10 : stunned ? 25 : 0, State(go));
        Assert.Equal(cheers, go.Transform.Find("Box") == null);
    }

    [Fact]
    public void A_crash_sends_the_bystanders_running_along_their_route_but_the_one_hit_lies_where_it_fell()
    {
        // The runner starts as a child of an animated chair; fleeing has to detach it and stop the
        // chair's animator.
        var chair = new GameObject("Chair");
        var chairAnim = chair.AddComponent<Animator>();
        var runner = MakeBystander("Runner", new Vector3(0, 0, 10), go =>
        {
            var p = go.GetComponent<Passerby>()!;
            p.EscapeRoute = new List<Transform> { Point(4, 10), Point(4, 14) };
            p.Speed = 5f;
        }, chair.Transform);
        var hitOne = MakeBystander("Victim", new Vector3(0, 0, 3), go =>
        {
            // Bystanders start with their box disabled, so the victim is marked as one that can be
            // hit and gets the Obstacle that takes the contact.
            go.GetComponent<Passerby>()!.IsHit = true;
            go.AddComponent<Obstacle>();
        });

        // Hit reports the contact directly, without physics or a frame, so the checks up to the
        // runner's first step see what the contact alone has done.
        Hit(hitOne.GetComponent<Obstacle>()!);

        Assert.True(hitOne.IsKnockDown);
        Assert.False(hitOne.IsReadyRunAway);
        Assert.True(runner.IsReadyRunAway);
        // Both have left the list, the one that ran as well as the one that fell.
        Assert.Empty(SourcesManager.Instance.PlayerPasserby);
        Assert.Null(runner.Transform.Parent);
        Assert.False(chairAnim.Enabled);
        Assert.Equal(new Vector3(0, 0, 11), runner.Transform.Position); // one step forward to start

        // From (0, 11) by (4, 10) to (4, 14) is about 4.1 + 4 = 8.1 units; two seconds at speed 5
        // allow for 10, so the runner has arrived and stopped.
        Seconds(2f);
        Assert.False(runner.IsRunning);
        Assert.Equal(new Vector3(4, 0, 14), runner.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 3), hitOne.Transform.Position);
    }

    [Fact]
    public void A_walker_pauses_at_each_stop_point_once_per_pass_and_the_points_come_back_at_each_end()
    {
        var walker = new GameObject("Walker");
        walker.SetActive(false);
        walker.AddComponent<Animator>().runtimeAnimatorController = States;
        var sw = walker.AddComponent<SwitchAnimator>();
        sw.AnimatorTypeValue = AnimatorType.Walking;
        // The walk runs along x between -1 and 1, starting at 0, with one stop point at 0.5.
        sw.MaxWalkDis = 1f;
        sw.MinWalkDis = -1f;
        sw.StopTime = 0.5f;
        sw.StopPos.Add(Point(0.5f, 0));
        walker.SetActive(true);
        Assert.Equal(3, State(walker));
        float X() => walker.Transform.Position.X;

        // Counts on through all the loops below, so their limits are running totals; a walker that
        // never arrives fails a check instead of hanging the test.
        int frames = 0;
        while (sw.PauseLeft <= 0f && frames++ < 200) Frame();
        float first = X();
        Assert.InRange(first, 0.29f, 0.32f); // a fixed 0.02 a frame until within 0.2 of the point
        Assert.Equal(15, State(walker));
        // The point is used up for this pass. Were it still listed, the walker, standing within
        // 0.2 of it, would pause again at once.
        Assert.Equal(0, sw.StopsLeft);
        // 0.45 s lies inside the 0.5 s pause, so x must not change; the next 0.1 s passes its end
        // and the walk goes on.
        Seconds(0.45f);
        Assert.Equal(first, X());
        Seconds(0.1f);
        Assert.True(X() > first);
        Assert.Equal(3, State(walker));

        while (X() < 1f && frames++ < 400) Frame();
        Assert.Equal(1, sw.StopsLeft); // back at the far end
        while (sw.PauseLeft <= 0f && frames++ < 600) Frame();
        // The same 0.2 distance now counts from above: 0.5 + 0.2 = 0.7.
        Assert.InRange(X(), 0.68f, 0.71f); // on the way back, from the other side
        while (X() > -1f && frames++ < 900) Frame();
        Assert.Equal(1, sw.StopsLeft);

        // Once down it walks no more.
        sw.Dead = true;
        // Ten frames at 0.02 would move a living walker by 0.2, enough to show up in an exact
        // comparison.
        float x = X();
        Frame(10);
        Assert.Equal(x, X());
    }

    [Fact]
    public void The_boss_talks_in_turn_from_the_first_touch_and_falls_silent_for_good_once_down()
    {
        var boss = MakeBoss(new Vector3(0, 0, 10));
        boss.Word.Works = new List<string> { "Boss_Word_1", "Boss_Word_2" };
        // Each line shows for 0.5 s and is followed by 0.25 s of silence, so the second runs from
        // 0.75 to 1.25 s. The 85 frames below must pass that point yet end before any further
        // line, or the list would not match.
        boss.Word.ContinuedTime = 0.5f;
        boss.Word.IntervalTime = 0.25f;
        Frame(10);
        Assert.Null(boss.Word.CurrentText); // quiet until the player touches the screen

        Pc.IsMoveBegan = true;
        var said = new List<string?>();
        for (int i = 0; i < 85; i++)
        {
            Frame();
            // Keeps changes of text, not every frame. The first sample is taken whatever it is, so
            // the opening line has to be up after a single frame.
            if (said.Count == 0 || said[^1] != boss.Word.CurrentText) said.Add(boss.Word.CurrentText);
        }
        Assert.Equal(new[] { "Boss_Word_1", null, "Boss_Word_2", null }, said);

        // The bubble's anchor follows the boss along x only.
        boss.Go.Transform.Position = new Vector3(2, 1, 10);
        Frame();
        // The anchor was made 2.5 above a boss standing at y = 0. Had it risen with the boss it
        // would now be at 3.5.
        Assert.Equal(new Vector3(2, 2.5f, 10), boss.Word.Anchor!.Position);

        boss.Word.DestoryWork();
        // Long enough for four rounds of 0.75 s, so a speech that merely paused would be heard
        // again.
        Seconds(3f);
        Assert.Null(boss.Word.CurrentText);
    }

    [Theory]
    [InlineData(26, 1)]
    [InlineData(25, 18)]
    public void The_light_switcher_starts_sitting_only_in_level_26(int level, int state)
    {
        // Set before the switcher wakes, because its opening state depends on the level.
        GameManager.Instance.RunLevel = level;
        var go = new GameObject("Switcher");
        go.SetActive(false);
        go.AddComponent<Animator>().runtimeAnimatorController = States;
        var tot = go.AddComponent<TrickOrTreat>();
        go.SetActive(true);
        Frame();
        Assert.Equal(state, State(go));
        Assert.True(tot.IsRun);
        // It registers in two places, with the controller and with the SourcesManager.
        Assert.Same(tot, Pc.TrickOrTreat);
        Assert.Same(tot, SourcesManager.Instance.Tot);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)] // the boss already went down: the light stays
    public void The_light_switcher_walks_to_the_switch_and_darkens_the_room_a_moment_after(bool bossDown, float ambient)
    {
        var go = new GameObject("Switcher");
        go.SetActive(false);
        go.AddComponent<Animator>().runtimeAnimatorController = States;
        go.AddComponent<Passerby>();
        var tot = go.AddComponent<TrickOrTreat>();
        tot.AdmissionRoute = new List<Transform> { Point(2, 0), Point(2, 2) };
        tot.EndDelayTime = 0.5f;
        go.SetActive(true);
        // Full light to start with, so that 0 at the end can come only from the darkening.
        RenderSettings.AmbientIntensity = 1f;
        Frame(10);
        Assert.Equal(Vector3.Zero, go.Transform.Position); // waits for the first drag

        // IsRun is true while the switcher stands still: clearing it sends it off, and it turns
        // true again on arrival.
        tot.IsRun = false;
        Seconds(2.1f);
        Assert.Equal(new Vector3(2, 0, 2), go.Transform.Position);
        Assert.True(tot.IsRun);
        Assert.Equal(1, State(go));
        // Arriving does not darken the room yet; it starts the wait of EndDelayTime.
        Assert.True(tot.DarkPending);

        // The boss goes down during the wait, so the flag has to be looked at when the 0.5 s run
        // out, not on arrival. The wait ends in both cases.
        Pc.BossIsDeay = bossDown;
        Seconds(0.6f);
        Assert.False(tot.DarkPending);
        Assert.Equal(ambient, RenderSettings.AmbientIntensity);
    }

    [Fact]
    public void A_removed_light_switcher_leaves_the_controller()
    {
        var go = new GameObject("Switcher");
        var tot = go.AddComponent<TrickOrTreat>();
        Frame();
        // Matched by the delegate's target, which ties the registered function to this very
        // switcher.
        Assert.Contains(Pc.UpdateFuncs, f => f.Target == tot);
        EngineObject.Destroy(go);
        Frame();
        // Both links must go: a function left in the list would still be called for a destroyed
        // object.
        Assert.Null(Pc.TrickOrTreat);
        Assert.DoesNotContain(Pc.UpdateFuncs, f => f.Target == tot);
    }
}
