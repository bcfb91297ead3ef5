/*
 * Follows the weapon from set-up through flight to removal. WeaponTests skips the touches: Fly
 * writes the controller's way points and index and the weapon's position and speed, then frames
 * run and the result is read. WeaponSetUpTests registers template objects as resources, fills the
 * weapon table and calls ShowArms, which replaces the player and creates the weapon with its
 * buffer effect. Both classes pass buffer choices through the shared DataModel.Instance, which has
 * to be filled before the flight or the ShowArms call that reads it.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using TavikFramework;

namespace Game.Tests.Gameplay;

public class WeaponTests : ControllerFixture
{
    /// <summary>Launches along the given way points (the hand first) without going through the touches.</summary>
    private void Fly(float speed, params Vector3[] points)
    {
        // Index 0 and the weapon's position both refer to the hand, the first way point, so the
        // flight heads for point 1.
        Pc.isPlay = true;
        Pc._moveWayPoints = points.ToList();
        Pc._weaponMoveIndex = 0;
        W.Transform.Position = points[0];
        W.Speed = speed;
    }

    [Fact]
    public void Passing_the_last_way_point_lands_exactly_on_it_then_goes_on_at_half_speed()
    {
        var last = new Vector3(0.3f, 1.2f, 3.05f);
        Fly(6f, Vector3.Zero, new Vector3(0, 1, 1.5f), last);
        Pc.ImpactGlassDir = new Vector3(0, 0, 2);

        // An index of 3 equals the number of points, so the last one has been passed. At 0.1 units
        // a frame the path of about 3.4 units needs some 35 frames; the limit of 200 only prevents
        // an endless loop.
        int frames = 0;
        while (Pc._weaponMoveIndex < 3 && frames++ < 200) Frame();
        Assert.Equal(last, W.Transform.Position);

        Frame();
        // The direction's length of 2 must not count: the step is 6 / 60 × 0.5 = 0.05 along Z,
        // where an unnormalised direction would give 0.1.
        Assert.Equal(last + new Vector3(0, 0, 6f / 60f * 0.5f), W.Transform.Position);
    }

    [Fact]
    public void Straight_flight_past_the_route_moves_at_most_one_unit_a_frame()
    {
        Fly(600f, Vector3.Zero);
        // With one way point, index 1 is already past the route. Half speed would be 600 / 60 ×
        // 0.5 = 5 units a frame, so the cap of 1 decides.
        Pc._weaponMoveIndex = 1;
        Pc.ImpactGlassDir = new Vector3(3, 0, 4);
        Frame();
        Assert.Equal(1f, W.Transform.Position.Length(), 4);
    }

    [Fact]
    public void The_weapon_turns_toward_the_way_point_it_approaches()
    {
        Fly(15f, Vector3.Zero, new Vector3(10, 0, 0));
        // Thirty frames at 0.25 units cover 7.5 of the 10, so the weapon is still approaching the
        // point when its heading is read.
        Frame(30);
        Assert.True(Vector3.Dot(W.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void Attract_homes_in_one_unit_a_frame_in_the_ground_plane_whatever_the_frame_time(float frame)
    {
        DataModel.Instance.WeaponBufferCom1 = (int)BufferType.WeaponAdsorb;
        // The boss is about 30.02 units from the start, just inside this reach.
        W.BufferAdsorbSize = 31f;
        Fly(1f, new Vector3(0, 1, 0), new Vector3(0, 1, 0.05f), new Vector3(0, 1, 10));
        Runtime.Step(frame); // within reach of the boss at (0, 0, 30): homing takes over
        Assert.True(Pc._bufferToBoss);

        // Measured from the second step on, because the first one contains the switch from route
        // to homing.
        var before = W.Transform.Position;
        Runtime.Step(frame);
        var moved = W.Transform.Position - before;
        // Normalised with the height difference included, and the height is dropped only
        // afterwards. With the boss lower than the weapon, the ground step is therefore slightly
        // under one unit, about 0.9994.
        var toBoss = Vector3.Normalize(Boss.Transform.Position - before);
        Assert.Equal(toBoss.X, moved.X, 4);
        Assert.Equal(0f, moved.Y);
        Assert.Equal(toBoss.Z, moved.Z, 4);
    }

    [Fact]
    public void Attract_never_takes_over_in_a_bonus_level_or_out_of_reach()
    {
        DataModel.Instance.WeaponBufferCom2 = (int)BufferType.WeaponAdsorb;
        W.BufferAdsorbSize = 5f;
        Fly(15f, new Vector3(0, 1, 0), new Vector3(0, 1, 20));
        Frame(10);
        Assert.False(Pc._bufferToBoss); // still 25 units away

        Pc.IsRewardScenes = true;
        // The reach now covers the boss easily, so only the bonus-level flag can hold homing back.
        W.BufferAdsorbSize = 100f;
        Frame(5);
        Assert.False(Pc._bufferToBoss);
    }

    [Fact]
    public void Afterimages_come_from_the_pool_while_the_weapon_moves_and_go_back_after_their_lifetime()
    {
        W.JGTime = 0.05f;
        W.DesTime = 0.1f;
        Fly(6f, Vector3.Zero, new Vector3(0, 0, 30));
        Frame(30);
        int live = Pool.CountSpawned("Stapler_Afterimage");
        Assert.InRange(live, 1, 4); // a new one about every 0.05 s, each gone after 0.1 s

        // No new images appear once movement stops, and ten frames, about 0.17 s, outlast the 0.1
        // s lifetime of those left.
        Pc.IsStopMove = true;
        Frame(10);
        Assert.Equal(0, Pool.CountSpawned("Stapler_Afterimage"));
        Assert.Empty(Pc.afterimageTimes);
    }

    [Fact]
    public void Nothing_flies_after_a_collision_handed_the_weapon_to_physics()
    {
        Fly(15f, Vector3.Zero, new Vector3(0, 0, 10));
        // Overrides isPlay and the remaining way points, which Fly has left ready for flight.
        Pc.IsTerminated = true;
        Frame(5);
        Assert.Equal(Vector3.Zero, W.Transform.Position);
    }

    [Fact]
    public void OverLife_returns_the_pooled_children_shrinks_the_weapon_and_removes_it_later()
    {
        // Stands for a pooled effect riding on the weapon. It must go back before the weapon is
        // destroyed, or it would be destroyed along with its parent.
        var ring = SpawnManagerSpawn("Eff_ball_2");
        ring.Transform.SetParent(W.Transform, false);
        W.OverLife();

        Assert.Same(Pool.Transform, ring.Transform.Parent);
        Assert.Equal(Vector3.Zero, W.Transform.LocalScale);
        // The ring and the burst share a pool name, so a count of 1 also shows that the ring is no
        // longer counted as spawned.
        Assert.Equal(1, Pool.CountSpawned("Eff_ball_2")); // the end-of-life burst
        // The two waits bracket the removal: still there after 1.4 s, gone by 1.6 s.
        Seconds(1.4f);
        Assert.True(W.IsAlive());
        Seconds(0.2f);
        Assert.False(W.IsAlive());
        Assert.Equal(0, Pool.CountSpawned("Eff_ball_2"));
    }

    private static GameObject SpawnManagerSpawn(string name) => TavikFramework.TavikPool.SpawnManager.Instance.SpwanObject(name)!;
}

/// <summary>Level set-up from the weapon table: skin, weapon, buffer effects.</summary>
public class WeaponSetUpTests : ControllerFixture
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test registers its weapon and skin under paths
    /// of its own.
    /// </summary>
    private readonly string _tag = Guid.NewGuid().ToString("N");

    public WeaponSetUpTests()
    {
        var weapon = new GameObject("Ruler");
        var w = weapon.AddComponent<Weapon>();
        w.RoY = 90f;
        w.BufferStrikeForce = 40f;
        // The templates stand far from the scene, so a copy that kept its template's position
        // would fail the position checks.
        weapon.Transform.Position = new Vector3(100, 0, 0);
        var skin = new GameObject("Clerk");
        // The skin's hand, 2 units above its root.
        new GameObject("Img_Weapon", skin.Transform).Transform.LocalPosition = new Vector3(0, 2, 0);
        skin.Transform.Position = new Vector3(-100, 0, 0);
        var electric = new GameObject("Spark");
        electric.Transform.Position = new Vector3(0, -100, 0);
        // Scene objects stand in for the templates; they die with the scene at teardown.
        Resources.RegisterBuiltin($"Test/{_tag}/Ruler", weapon);
        Resources.RegisterBuiltin($"Test/{_tag}/Clerk", skin);
        Resources.RegisterBuiltin("SpecialEffects/FX_Electricity_03", electric);
        var data = DataModel.Instance;
        data.WeaponsConfigs = new List<Weapons>
        {
            new() { ID = 0, WeaponType = 0, Prefab = $"Test/{_tag}/Ruler" },
            new() { ID = 1, WeaponType = 2, Prefab = $"Test/{_tag}/Clerk" },
        };
        // CurWeapon and CurSkin are both IDs into the one table; the rows differ in WeaponType.
        data.CurWeapon = 0;
        data.CurSkin = 1;
        PlayerObj.Transform.Position = new Vector3(2, 0, -1);
    }

    [Fact]
    public void Set_up_puts_the_skin_where_the_player_stood_and_the_weapon_on_the_start_point()
    {
        Pc.ShowArms();
        Frame();

        Assert.False(PlayerObj.IsAlive());
        var player = GameObject.FindWithTag("Player")!;
        Assert.Same(player, Pc.player);
        Assert.Equal(new Vector3(2, 0, -1), player.Transform.Position);
        var weapon = Pc.Weapon!;
        Assert.Equal("Ruler_Afterimage", Pc.weaponName);
        // A dot product above 0.9999 allows about 1.6 degrees of difference from the weapon's RoY
        // of 90.
        Assert.True(Quaternion.Dot(Engine.Core.MathUtil.FromEulerDegrees(0, 90, 0), weapon.Transform.Rotation) > 0.9999f);
        // held from the first frame: at the new skin's hand
        Assert.Equal(new Vector3(2, 2, -1), weapon.Transform.Position);
        Assert.Equal(0f, DataModel.Instance.ChargePower);
    }

    [Fact]
    public void The_electric_buffer_rides_on_the_weapon_and_clearing_the_buffers_removes_it()
    {
        var data = DataModel.Instance;
        data.WeaponBufferGolden = (int)BufferType.WeaponFilm;
        Pc.ShowArms();
        var weapon = Pc.Weapon!;
        var effect = weapon.Transform.Find("ElectricPlugBoard");
        Assert.NotNull(effect);
        Assert.Equal(Vector3.Zero, effect!.LocalPosition);
        Assert.Contains(Lines.Lines, l => l.Message.Contains("武器带电"));

        data.ClearBuffer();
        // The effect is looked up only after a frame has let its removal take place; -1 marks the
        // emptied slot.
        Frame();
        Assert.Null(weapon.Transform.Find("ElectricPlugBoard"));
        Assert.Equal(-1, data.WeaponBufferGolden);
    }

    [Fact]
    public void No_effect_rides_on_the_weapon_in_a_bonus_level_but_penetration_still_counts()
    {
        var data = DataModel.Instance;
        data.WeaponBufferGolden = (int)BufferType.WeaponFilm;
        Pc.IsRewardScenes = true;
        Pc.ShowArms();
        Assert.Equal(0, Pc.Weapon!.Transform.ChildCount);

        // Set-up runs again with another buffer, and the extra power is now the template's
        // BufferStrikeForce of 40.
        data.WeaponBufferGolden = (int)BufferType.WeaponBite;
        Pc.ShowArms();
        Assert.Equal(40f, data.ChargePower);
    }

    [Fact]
    public void Uninstall_removes_the_weapon_and_stops_listening_to_touches()
    {
        Pc.ShowArms();
        var weapon = Pc.Weapon!;
        Pc.Uninstall();
        Frame();
        Assert.False(weapon.IsAlive());
        Assert.Null(Pc.Weapon);
    }
}
