/*
 * Turns weapon, effect and aim-line templates into live objects and checks the parts and behaviour
 * a throw depends on. The constructor installs the content before a test body runs, because the
 * table text, templates and materials are all looked up by name afterwards. Weapon paths come from
 * the rows of Weapons.csv, while the effect, ball and tint paths are written out in the tests.
 * Checks on particles and movement first advance the game with Frame or Seconds, since a newly
 * made object has not been updated yet.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>The weapon, afterimage, effect and aim-line content the throw looks up by name.</summary>
public sealed class WeaponTemplatesTests : GameTestBase
{
    public WeaponTemplatesTests() => ContentSetup.Install();

    /// <summary>
    /// Keeps the rows of type 0 and 1 only; a row of another type is left out rather than failed.
    /// </summary>
    private static List<TavikFramework.Weapons> WeaponRows() =>
        TavikFramework.Weapons.ReturnList(ContentTables.Text("Weapons.csv")).Where(w => w.WeaponType is 0 or 1).ToList();

    [Fact]
    public void Every_weapon_row_is_a_flying_weapon_with_an_afterimage_of_the_same_shape()
    {
        var rows = WeaponRows();
        // The loop below passes on an empty list, so this makes sure there are rows, and that type
        // 1 is among them.
        Assert.Contains(rows, r => r.WeaponType == 1);
        foreach (var row in rows)
        {
            var go = EngineObject.Instantiate(Templates.Load(row.Prefab));
            Assert.Equal("Weapon", go.Tag);
            Assert.Equal(LayerMask.NameToLayer("Weapon"), go.Layer);
            var body = go.GetComponent<Rigidbody>()!;
            Assert.False(body.useGravity, row.Prefab);
            Assert.Equal(CollisionDetectionMode.Continuous, body.collisionDetectionMode);
            Assert.NotNull(go.GetComponent<Collider>());
            Assert.NotNull(go.GetComponent<TrailRenderer>());
            Assert.True(go.GetComponent<AudioSource>()!.Clip.IsAlive(), $"{row.Prefab}: no flight sound");
            var mesh = go.GetComponent<MeshFilter>()!.mesh!;
            Assert.True(mesh.TriangleCount > 0);
            // Children of a weapon are attached effects: the end of its life returns them to the pool.
            Assert.Equal(0, go.Transform.ChildCount);

            var after = EngineObject.Instantiate(Templates.Load(row.Prefab + "_Afterimage"));
            Assert.Equal(go.Name + "_Afterimage", after.Name);
            // Same compares references: the afterimage has to share the weapon's mesh object, and
            // an equal copy would fail.
            Assert.Same(mesh, after.GetComponent<MeshFilter>()!.mesh);
            Assert.True(after.GetComponent<MeshRenderer>()!.SharedMaterial!.IsTransparent);
            Assert.Null(after.GetComponent<Rigidbody>());
            Assert.Null(after.GetComponent<Collider>());
            EngineObject.DestroyImmediate(go);
            EngineObject.DestroyImmediate(after);
        }
    }

    [Fact]
    public void The_effects_read_ahead_at_a_level_build_are_templates()
    {
        foreach (var path in Assets.Scripts.Obstacle.HitEffects) Assert.NotNull(Templates.Load(path));
    }

    /// <summary>
    /// The last value is how many seconds a one-shot effect gets before it must be over. Looping
    /// effects pass 0, which is never read because their branch waits a fixed 4 seconds.
    /// </summary>
    [Theory]
    [InlineData("SpecialEffects/FX_Coin_2", false, 3f)]
    [InlineData("SpecialEffects/FX_key_2", false, 3f)]
    [InlineData("SpecialEffects/FX_Explosion", false, 3f)]
    [InlineData("SpecialEffects/FX_Fire_Explosion_02", false, 3f)]
    [InlineData("SpecialEffects/FX_Electricity_03", true, 0f)]
    [InlineData("SpecialEffects/FX_Poison_Green_02", true, 0f)]
    [InlineData("SpecialEffects/Enemy_DizzyFX", true, 0f)]
    [InlineData("Prefabs/Effects/Eff_ball_2", false, 1.5f)]
    [InlineData("Prefabs/Effects/FX_Money_Coins_Burst", false, 3f)]
    public void Effects_play_on_appearing_and_one_shots_are_over_before_they_are_removed(string path, bool loops, float removedAfter)
    {
        var go = EngineObject.Instantiate(Templates.Load(path));
        var systems = go.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(systems);
        Assert.All(systems, s => Assert.Equal(loops, s.main.looping));
        Frame(10);
        // One system with live particles is enough here, whereas the looping flag above has to
        // match on every system.
        Assert.Contains(systems, s => s.ParticleCount > 0);
        if (loops)
        {
            Seconds(4f);
            Assert.Contains(systems, s => s.IsEmitting && s.ParticleCount > 0);
        }
        else
        {
            // This wait comes on top of the ten frames already run, so Eff_ball_2 is checked ten
            // frames and 1.5 seconds after it appears.
            Seconds(removedAfter);
            Assert.All(systems, s => Assert.True(s.IsStopped, $"{path}/{s.GameObject.Name} still has {s.ParticleCount} particles"));
        }
    }

    [Fact]
    public void The_money_burst_has_a_sound_to_play_and_the_dizzy_stars_turn()
    {
        var money = EngineObject.Instantiate(Templates.Load("Prefabs/Effects/FX_Money_Coins_Burst"));
        Assert.True(money.GetComponent<AudioSource>()!.Clip.IsAlive());

        var dizzy = EngineObject.Instantiate(Templates.Load("SpecialEffects/Enemy_DizzyFX"));
        var star = dizzy.Transform.Find("Ring/Slot_0/Star")!;
        // One frame runs before the position is noted, so the distance measures turning alone and
        // not the first update's placement.
        Frame();
        var before = star.Position;
        Seconds(0.3f);
        Assert.True(System.Numerics.Vector3.Distance(before, star.Position) > 0.05f);
    }

    [Fact]
    public void The_aim_line_ball_route_and_tint_materials_load()
    {
        var ball = EngineObject.Instantiate(Templates.Load("Prefabs/Sphere"));
        Assert.Equal("Sphere", ball.Name);
        Assert.Equal("SmallBall", ball.Tag);
        Assert.True(ball.GetComponent<SphereCollider>()!.isTrigger);
        var route = Resources.Load<Material>("Route");
        // Checked before the comparison below, which would also pass if the route material and the
        // ball's material were both null.
        Assert.NotNull(route);
        // The ball starts with the route material, so the aim line never swaps it on first use.
        Assert.Same(route, ball.GetComponent<MeshRenderer>()!.SharedMaterial);
        foreach (var tint in new[] { "Materials/Effects/TintYes", "Materials/Effects/TintNo" })
            Assert.True(Resources.Load<Material>(tint)!.IsTransparent, tint);
    }
}
