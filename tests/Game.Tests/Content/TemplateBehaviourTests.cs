/*
 * Loads weapon, target and level templates through Templates and asserts on the components they
 * carry, without running any game frames. The constructor calls ContentSetup.Install, and xUnit
 * builds a new instance for each test case, so the install comes before any template load. Weapons
 * and targets are found through their CSV rows, while bystanders and bosses are named by fixed
 * paths. The weapon test also reads the obstacles of the levels, because its limits come from
 * level data rather than from constants.
 */
using Assets.Scripts;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using TavikFramework;

namespace Game.Tests.Content;

/// <summary>
/// The game behaviours the weapon and people templates carry, checked against the levels they meet.
/// The people are the engine's figures (Characters/*) dressed with game behaviours in Prefabs/Targets/*.
/// </summary>
public sealed class TemplateBehaviourTests : GameTestBase
{
    public TemplateBehaviourTests() => ContentSetup.Install();

    /// <summary>
    /// Goes through the rows of Level.csv only, so reward levels set no limits. Passing true also
    /// brings in obstacles on inactive objects, and a template used by two rows yields its
    /// obstacles twice, which does no harm to a Max or Min.
    /// </summary>
    private static IEnumerable<Obstacle> LevelObstacles() =>
        Level.ReturnList(ContentTables.Text("Level.csv")).SelectMany(r => Templates.Load(r.LevelPrefab).GetComponentsInChildren<Obstacle>(true));

    [Fact]
    public void Every_weapon_carries_its_tuning_and_the_penetrate_buffer_beats_the_props_but_not_the_boss()
    {
        var obstacles = LevelObstacles().ToList();
        // Max and Min throw on an empty sequence of floats, so the test also fails if the levels
        // hold no matching prop or no boss.
        float strongestProp = obstacles.Where(o => !o.IsFinalTarget && o.InteractiveType == InteractiveType.Obstacle && o.GameObject.Tag != "Boss").Max(o => o.power);
        float boss = obstacles.Where(o => o.GameObject.Tag == "Boss").Min(o => o.power);
        foreach (var row in Weapons.ReturnList(ContentTables.Text("Weapons.csv")).Where(w => w.WeaponType is 0 or 1))
        {
            var w = Templates.Load(row.Prefab).GetComponent<Weapon>();
            Assert.NotNull(w);
            // Both bounds are strict: with a strongest prop of 40 and a weakest boss of 100, a
            // force of 41 passes while 40 and 100 fail.
            Assert.True(w!.BufferStrikeForce > strongestProp && w.BufferStrikeForce < boss,
                $"{row.Prefab}: penetrate force {w.BufferStrikeForce} should lie between the strongest prop ({strongestProp}) and the boss ({boss})");
            Assert.True(w.BufferExForce > 0 && w.BufferAdsorbSize > 0 && w.BufferCollBounceForce > 0, row.Prefab);
            Assert.True(w.JGTime > 0 && w.DesTime > w.JGTime, $"{row.Prefab}: afterimages must overlap to read as a trail");
            Assert.True(w.HightDistance > 0);
        }
    }

    [Fact]
    public void Every_target_row_names_a_template_that_loads()
    {
        foreach (var row in Targets.ReturnList(ContentTables.Text("Targets.csv")))
            Assert.True(Templates.Load(row.Prefab).IsAlive(), $"{row.ItemType}: {row.Prefab}");
    }

    public static TheoryData<string, AnimatorType> Bystanders => new()
    {
        { "Bystander", AnimatorType.Standing_W_Briefcase_Idle },
        { "Bystander_Sitting", AnimatorType.Sitting },
        { "Bystander_Walking", AnimatorType.Walking },
        { "Bystander_Calling", AnimatorType.Calling },
        { "Bystander_Pushing", AnimatorType.Push },
        { "LightSwitcher", AnimatorType.Standing_W_Briefcase_Idle },
    };

    [Theory]
    [MemberData(nameof(Bystanders))]
    public void A_bystander_has_its_pose_and_flee_logic_and_stops_a_weapon_only_as_a_solid(string name, AnimatorType pose)
    {
        var go = Templates.Load("Prefabs/Targets/" + name);
        Assert.Equal(pose, go.GetComponent<SwitchAnimator>()!.AnimatorTypeValue);
        Assert.NotNull(go.GetComponent<Passerby>());
        Assert.NotNull(go.GetComponent<BoxCollider>());
        // A pass-through bystander would be "collected": removed from the level when the weapon crosses him.
        if (go.GetComponent<Obstacle>() is { } o) Assert.Equal(InteractiveType.Obstacle, o.InteractiveType);
        // Compares two booleans, so it checks both ways: LightSwitcher must carry TrickOrTreat and
        // the other five must not.
        Assert.Equal(name == "LightSwitcher", go.GetComponent<TrickOrTreat>() != null);
    }

    [Theory]
    [InlineData("Prefabs/Targets/Boss")]
    [InlineData("Prefabs/Targets/Boss_B")]
    [InlineData("Prefabs/Targets/Boss_C")]
    public void A_boss_is_a_solid_obstacle_with_his_voice_and_what_he_sheds(string path)
    {
        var go = Templates.Load(path);
        Assert.Equal("Boss", go.Tag);
        var o = go.GetComponent<Obstacle>()!;
        Assert.Equal(InteractiveType.Obstacle, o.InteractiveType);
        Assert.NotNull(go.GetComponent<Engine.Animation.Ragdoll>());
        Assert.Equal(o.BuWaWaRigidbodys.Count, o.BuWaWaColliders.Count);
        Assert.All(o.BuWaWaColliders, c => Assert.False(c.Enabled)); // off until he falls
        Assert.All(o.BuWaWaRigidbodys, b => Assert.True(b.isKinematic));
        var voice = go.GetComponent<AudioSource>()!;
        Assert.True(voice.Clip.IsAlive());
        Assert.False(voice.PlayOnAwake);
        var word = go.GetComponent<BossWord>()!;
        // Checked first because Assert.All accepts an empty list, so the next assertion alone
        // would pass for a boss with nothing to drop.
        Assert.NotEmpty(word.DropOuts);
        // What he drops must be kept apart from the bodies listed on his Obstacle; one body may
        // not be in both lists.
        Assert.All(word.DropOuts, d => Assert.DoesNotContain(d, o.BuWaWaRigidbodys));
    }
}
