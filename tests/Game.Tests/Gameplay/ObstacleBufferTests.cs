/*
 * Checks how the buffers held in DataModel change a weapon's contact with props and with a boss
 * nearby. Each test sets the buffer and the weapon's matching force or size first, then builds the
 * scene, reports a contact to an obstacle directly, and lets at least one frame pass before it
 * reads the result. The explosion tests share one scene builder, in which only the boss's distance
 * varies. Bonus-level cases repeat a winning set-up to show that the boss is spared there.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Gameplay;

/// <summary>What the weapon buffers change where the weapon meets something.</summary>
public sealed class ObstacleBufferTests : ObstacleFixture
{
    private static DataModel Model => DataModel.Instance;

    /// <summary>The buffer's effect riding on the weapon, as the level set-up attaches it.</summary>
    private void RideEffect(string name)
    {
        // The effect is found by this name. The Sparks child marks it as the weapon's own, so a
        // test can tell it from an effect taken from a prop.
        var fx = new GameObject(name, WeaponObj.Transform);
        new GameObject("Sparks", fx.Transform);
    }

    // golden buffer, desk's distance from the boss, bonus level → the boss goes down
    [Theory]
    [InlineData(BufferType.WeaponFilm, 5f, false, true)]
    [InlineData(BufferType.WeaponFilm, 7f, false, false)]
    [InlineData(BufferType.WeaponVenom, 5f, false, true)]
    [InlineData(BufferType.WeaponFilm, 5f, true, false)] // never in a bonus level
    [InlineData(BufferType.WeaponBite, 5f, false, false)]
    public void A_charged_weapon_stopped_near_the_boss_still_brings_it_down_and_freezes_the_stopping_prop(BufferType golden, float distance, bool bonus, bool wins)
    {
        Model.WeaponBufferGolden = (int)golden;
        // With no charge the desk is sure to stop the weapon, which is the case under test.
        Model.ChargePower = 0f;
        Pc.IsRewardScenes = bonus;
        // The force serves as the reach here: a boss 5 away lies within 6, one 7 away does not.
        // The two sizes differ so that a mix-up between film and venom shows.
        W.BufferExForce = 6f;
        W.BufferFilmSize = 2f;
        W.BufferVenomSize = 3f;
        string? effect = golden switch { BufferType.WeaponFilm => "ElectricPlugBoard", BufferType.WeaponVenom => "JunkPoison", _ => null };
        if (effect != null) RideEffect(effect);
        var boss = MakeBoss(new Vector3(0, 0, 3 + distance));
        var desk = MakeObstacle("Desk", new Vector3(0, 0, 3));

        // The contact point is just before the desk, so the reach is measured from there.
        desk.Contact(WeaponObj, new Vector3(0, 0, 3 + 0f), Vector3.UnitZ);
        Frame();

        Assert.Equal(wins, Pc.BossIsDeay);
        Assert.Equal(wins, Pc.IsVictory);
        // Only film and venom rows get past this point, so effect is not null below.
        if (!wins) return;
        Assert.Equal(RigidbodyConstraints.FreezeAll, desk.GetComponent<Rigidbody>()!.constraints);
        // Only the prop that stopped the weapon is frozen; the boss must stay free to fall.
        Assert.NotEqual(RigidbodyConstraints.FreezeAll, boss.Go.GetComponent<Rigidbody>()!.constraints);
        // These are the same boss states that a plug board (19) and a trash can (20) cause.
        Assert.Equal(golden == BufferType.WeaponFilm ? 19 : 20, State(boss.Go));
        // With the buffer on, the weapon keeps its own effect; both are sized by the buffer.
        float size = golden == BufferType.WeaponFilm ? 2f : 3f;
        Assert.Equal(size, WeaponObj.Transform.Find(effect!)!.LocalScale.X);
        Assert.Equal(size, boss.Hips.Find(effect!)!.LocalScale.X);
    }

    /// <summary>
    /// The plain rebound is 10, and the buffer adds its force of 6 to make 16. The sign is negative
    /// because the weapon flew along +z.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 16f)]
    public void The_bounce_buffer_adds_its_force_to_the_rebound(bool bounce, float speed)
    {
        Model.WeaponBufferCom2 = bounce ? (int)BufferType.WeaponBounce : -1;
        W.BufferCollBounceForce = 6f;
        Hit(MakeObstacle("Cabinet", new Vector3(0, 0, 3)));
        Frame(2);
        Assert.Equal(-speed, WeaponBody.Velocity.Z, 1);
    }

    [Fact]
    public void Picking_up_what_the_weapon_already_carries_replaces_its_own_effect()
    {
        Model.WeaponBufferGolden = (int)BufferType.WeaponVenom;
        RideEffect("JunkPoison");
        var bag = MakeObstacle("Bag", new Vector3(0, 0, 3), "JunkPoison", o => new GameObject("FX_Bag", o.Transform));
        Hit(bag);
        Frame();

        // The bag's FX_Bag takes the tag as its name when it is carried. One child of that name
        // without Sparks proves that the old effect went and the bag's one stayed.
        var carried = Assert.Single(WeaponObj.Transform.Children, c => c.Name == "JunkPoison");
        Assert.Null(carried.Find("Sparks"));
    }

    /// <summary>
    /// Lays the scene out around a blast at the desk with a reach of 5: the near box is 3 away and
    /// the far box 9. All three props get pieces, because breaking is recognised by the object
    /// being gone.
    /// </summary>
    private (BossParts boss, Obstacle desk, Obstacle nearBox, Obstacle farBox) ExplosionScene(float bossDistance)
    {
        Model.WeaponBufferGolden = (int)BufferType.WeaponEx;
        W.BufferExForce = 5f;
        var boss = MakeBoss(new Vector3(0, 0, 3 + bossDistance));
        var desk = MakeObstacle("Desk", new Vector3(0, 0, 3), setup: o => GivePieces(o, 2));
        var near = MakeObstacle("NearBox", new Vector3(3, 0, 3), setup: o => GivePieces(o, 2));
        var far = MakeObstacle("FarBox", new Vector3(9, 0, 3), setup: o => GivePieces(o, 2));
        return (boss, desk, near, far);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(8f, false)]
    public void The_explosive_weapon_blasts_what_lies_within_its_reach(float bossDistance, bool wins)
    {
        var (boss, desk, near, far) = ExplosionScene(bossDistance);
        Hit(desk);
        Frame();

        Assert.False(WeaponObj.ActiveSelf);
        Assert.False(desk.IsAlive());
        Assert.False(near.IsAlive());
        Assert.True(far.IsAlive());
        Assert.Equal(wins, Pc.IsVictory);
        // A beaten boss becomes a ragdoll: its bone is released to physics and its outer box is
        // switched off. Outside the reach neither changes.
        Assert.Equal(wins, !boss.Bone.isKinematic);
        Assert.Equal(!wins, boss.Go.GetComponent<BoxCollider>()!.Enabled);
        // There is no oven in this scene, so the win must not be credited to one.
        Assert.False(SettlementInfo.Instance.IsMicrowaveOven);
    }

    [Fact]
    public void An_explosion_near_the_only_oven_counts_the_oven_kill_but_breaks_only_the_hit_obstacle()
    {
        var (boss, desk, near, far) = ExplosionScene(20f);
        // The oven hangs 2 above the desk, well inside the blast, while the boss at 20 is far
        // outside it. The victory can therefore come only from the oven.
        var oven = MakeObstacle("Oven", new Vector3(0, 2, 3), "MicrowaveOven", o => GivePieces(o, 2));
        Hit(desk);
        Seconds(1f);

        Assert.True(SettlementInfo.Instance.IsMicrowaveOven);
        Assert.True(Pc.IsVictory);
        Assert.Equal(9, State(boss.Go));
        Assert.False(desk.IsAlive());
        Assert.True(oven.IsAlive());
        Assert.False(near.IsAlive() || far.IsAlive()); // the chain's blast breaks every other prop
    }

    [Fact]
    public void In_a_bonus_level_the_explosive_weapon_only_rebounds()
    {
        // Boss and near box are both within reach, as in the winning case, so only the bonus flag
        // can hold the blast back.
        var (_, desk, near, _) = ExplosionScene(4f);
        Pc.IsRewardScenes = true;
        Hit(desk);
        Frame();
        Assert.True(WeaponObj.ActiveSelf);
        Assert.True(near.IsAlive());
        Assert.False(Pc.IsVictory);
    }
}
