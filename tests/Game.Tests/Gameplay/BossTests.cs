/*
 * Tests what happens to the boss when a weapon, a carried effect or a crash elsewhere reaches it:
 * the pose or ragdoll it ends in, the victory flags, the hit count and the special-kill tally.
 * Most tests build a boss with MakeBoss and either send a contact through Hit or call HitBoss
 * directly, then read the shared controller Pc and the settlement singleton. The last test instead
 * loads the boss prefab and lets physics run, to check that its joints hold together.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Gameplay;

public sealed class BossTests : ObstacleFixture
{
    private static SettlementInfo Tally => SettlementInfo.Instance;

    /// <summary>An effect the weapon carries, with a child of its own, as a pick-up leaves it.</summary>
    private Transform Carry(string name)
    {
        // Parented to the weapon, because that is where the effect has to be when the hit lands.
        // The child is there to show that the scaling reaches below the effect's root.
        var fx = new GameObject(name, WeaponObj.Transform);
        new GameObject("Particles", fx.Transform);
        return fx.Transform;
    }

    // carried poison, carried electricity → boss state, trash-can flag, plug-board flag
    [Theory]
    [InlineData(true, false, 20, true, false)]
    [InlineData(false, true, 19, false, true)]
    [InlineData(true, true, 19, true, true)] // electricity wins the pose, both effects and flags count
    public void A_carried_effect_jumps_to_the_boss_and_sets_its_pose_and_the_special_kill(bool poison, bool electric, int state, bool trash, bool plug)
    {
        var boss = MakeBoss(new Vector3(0, 0, 5));
        var carriedPoison = poison ? Carry("JunkPoison") : null;
        var carriedElectric = electric ? Carry("ElectricPlugBoard") : null;

        Hit(boss.Ob);
        Frame();

        Assert.Equal(state, State(boss.Go));
        Assert.Equal(trash, Tally.IsTrashCan);
        Assert.Equal(plug, Tally.IsPlugBoard);
        Assert.Equal(RigidbodyConstraints.FreezeAll, boss.Go.GetComponent<Rigidbody>()!.constraints);
        Assert.True(boss.Bone.isKinematic); // held in its pose, not a ragdoll
        // Each expression is also false when the effect is absent, so a row with false checks that
        // no scaled effect turned up on the hips.
        Assert.Equal(poison, boss.Hips.Find("JunkPoison") is { } p && p.LocalScale.X == 13f && p.GetChild(0).LocalScale.X == 13f);
        Assert.Equal(electric, boss.Hips.Find("ElectricPlugBoard") is { } e && e.LocalScale.X == 5f);
        // Without the matching buffer the weapon gives its effect away.
        Assert.False(carriedPoison.IsAlive());
        Assert.False(carriedElectric.IsAlive());
        // The sum is 1 whether or not the count has already moved from TempHitBossNum to
        // HitBossNum, so the check does not depend on how far the flow got in that frame.
        Assert.Equal(1, Pc.TempHitBossNum + Pc.HitBossNum); // the victory flow moves it on
        Assert.True(Pc.BossIsDeay && Pc.IsVictory);
        Assert.True(boss.Switch.Dead);
        Assert.Null(boss.Hat.Transform.Parent);
        Assert.True(boss.Hat.useGravity);
        Assert.Equal(RigidbodyConstraints.None, boss.Hat.constraints);
    }

    [Fact]
    public void A_plain_hit_drops_the_boss_as_a_ragdoll_eight_times_in_ten_or_plays_one_of_four_reactions()
    {
        int ragdolls = 0;
        var reactions = new HashSet<int>();
        // Fixed seeds make the counts repeatable. Eight in ten of 60 is 48, and the range below
        // allows 8 either way, 40 to 56.
        for (int seed = 1; seed <= 60; seed++)
        {
            Engine.Core.Random.InitState(seed);
            // A boss that is already down ignores further hits, so without this reset only the
            // first seed would be counted.
            Pc.IsVictory = Pc.BossIsDeay = false;
            var boss = MakeBoss(new Vector3(0, 0, 5));
            var body = boss.Go.GetComponent<Rigidbody>()!;
            // Cleared first, so that a frozen rotation found afterwards must come from the
            // reaction.
            body.constraints = RigidbodyConstraints.None;

            // Called directly and with no frame stepped, so the hits stay in TempHitBossNum and
            // add up to 60 at the end.
            boss.Ob.HitBoss(Pc, boss.Go.Transform.Position, null, boss.Go);

            if (!boss.Bone.isKinematic)
            {
                ragdolls++;
                Assert.False(boss.Anim.Enabled);
                Assert.True(boss.Bone.useGravity);
            }
            else
            {
                reactions.Add(State(boss.Go));
                Assert.True(body.constraints.HasFlag(RigidbodyConstraints.FreezeRotationX));
            }
            EngineObject.DestroyImmediate(boss.Go);
        }
        Assert.InRange(ragdolls, 40, 56);
        // The first set is the allowed one: every reaction seen must be in it, but not all four
        // need to turn up. NotEmpty is needed because an empty set would pass here.
        Assert.Subset(new HashSet<int> { 9, 22, 23, 24 }, reactions);
        Assert.NotEmpty(reactions);
        Assert.Equal(60, Pc.TempHitBossNum);
    }

    [Fact]
    public void The_same_seed_gives_the_same_outcome()
    {
        string Outcome()
        {
            // Seed and victory flags are both set again for each run; otherwise the second hit
            // would be ignored and the outcomes would differ.
            Engine.Core.Random.InitState(7);
            Pc.IsVictory = Pc.BossIsDeay = false;
            var boss = MakeBoss(new Vector3(0, 0, 5));
            boss.Ob.HitBoss(Pc, Vector3.Zero, null, boss.Go);
            var s = boss.Bone.isKinematic ? "pose " + State(boss.Go) : "ragdoll";
            EngineObject.DestroyImmediate(boss.Go);
            return s;
        }
        Assert.Equal(Outcome(), Outcome());
    }

    [Fact]
    public void The_boss_goes_down_once_and_later_hits_and_kills_do_nothing()
    {
        var boss = MakeBoss(new Vector3(0, 0, 5));
        var can = MakeObstacle("TrashCan", new Vector3(0, 0, 4), "TrashCan", o => new GameObject("FX", o.Transform));
        Hit(boss.Ob);
        Assert.Equal(1, Pc.TempHitBossNum);

        // Three ways to bring the boss down again: a direct hit, a kill by the can and a late
        // contact. The count staying at 1, the clear flag and the effect's unchanged scale show
        // that none took hold.
        boss.Ob.HitBoss(Pc, Vector3.Zero, null, boss.Go);
        can.KillBoss(Pc, SettlementInfo.RewardType.TrashCan);
        Hit(can, MakeWeapon("Late")); // contacts after the victory are ignored

        Assert.Equal(1, Pc.TempHitBossNum);
        Assert.False(Tally.IsTrashCan);
        Assert.Equal(1f, can.Transform.Find("FX")!.LocalScale.X);
    }

    [Fact]
    public void The_first_crash_makes_the_boss_shout_and_stop_but_hitting_the_boss_first_does_not()
    {
        var boss = MakeBoss(new Vector3(0, 0, 8));
        Hit(MakeObstacle("Desk", new Vector3(0, 0, 3)));
        Assert.True(Pc.IsCollisionBoss);
        Assert.True(boss.Word.HasShouted);
        Assert.Equal(14, State(boss.Go));
        Assert.True(boss.Switch.Dead);

        var other = MakeBoss(new Vector3(3, 0, 8));
        // The desk crash above set this flag, so it is cleared to show that a direct hit on a boss
        // leaves it false.
        Pc.IsCollisionBoss = false;
        Hit(other.Ob, MakeWeapon("Second"));
        Assert.False(Pc.IsCollisionBoss);
        Assert.False(other.Word.HasShouted);
    }

    [Fact]
    public void The_boss_template_stands_still_until_it_falls_as_one_jointed_ragdoll()
    {
        // The floor is 0.2 thick and centred on the origin, so its top is at 0.1, the height the
        // boss is placed at below.
        new GameObject("Floor").AddComponent<BoxCollider>().size = new Vector3(40, 0.2f, 40);
        var boss = EngineObject.Instantiate(Engine.Assets.Resources.Load<GameObject>("Prefabs/Targets/Boss")!);
        boss.Transform.Position = new Vector3(0, 0.1f, 5);
        var ob = boss.GetComponent<Obstacle>()!;
        Assert.NotEmpty(ob.BuWaWaRigidbodys);
        Assert.All(ob.BuWaWaRigidbodys, rb => Assert.True(rb.isKinematic));
        var head = boss.Transform.FindDeep("mixamorig:Head")!;
        float standing = head.Position.Y;
        // Each bone keeps its distance to the bone it hangs from.
        var links = boss.GetComponentsInChildren<Joint>(true).Where(j => j.connectedBody != null).ToList();
        Assert.NotEmpty(links);
        float Gap(Joint j) => Vector3.Distance(j.Transform.Position, j.connectedBody!.Transform.Position);
        // ToArray measures the gaps now, while the boss stands. Left lazy, the query would run
        // after the fall and compare the gaps with themselves.
        var gaps = links.Select(Gap).ToArray();

        ob.BuWaWaSystem(true);
        Seconds(1.5f);

        Assert.False(boss.GetComponent<Engine.Animation.Animator>()!.Enabled);
        Assert.All(ob.BuWaWaRigidbodys, rb => Assert.False(rb.isKinematic));
        Assert.True(head.Position.Y < standing - 0.3f, "the boss did not fall");
        // A gap of 0.5 may end between 0.4 and 0.62. The fixed 0.02 gives very short links some
        // room, where a fifth of the length would be almost nothing.
        for (int i = 0; i < links.Count; i++)
            Assert.InRange(Gap(links[i]), gaps[i] * 0.8f, gaps[i] * 1.2f + 0.02f);
    }
}
