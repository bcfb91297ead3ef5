/*
 * Spawns shipped prop templates into a test scene and checks the tags, names, child order,
 * colliders and bodies that lookups depend on. The constructor installs the content first, then
 * each test spawns by path, or through the prefab column of Targets.csv, and inspects the live
 * object. Authored structure is read straight after spawning. Whatever depends on running
 * components, such as effects, shattering and spinning, is read only after Frame or Seconds has
 * moved time on.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Tests.Content;

/// <summary>The level props the obstacle code looks up by tag, name and child.</summary>
public sealed class PropTemplatesTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row and fact, so the install runs
    /// again before each case.
    /// </summary>
    public PropTemplatesTests() => ContentSetup.Install();

    // item type (the root's name), tag once awake (an obstacle without a kind tag takes its interaction's name), trigger colliders (collectables)
    public static TheoryData<string, string, bool> Targets => new()
    {
        { "GlassPane", "Untagged", false },
        { "MicrowaveOven", "MicrowaveOven", false },
        { "PlugBoard", "PlugBoard", false },
        { "TrashCan", "TrashCan", false },
        { "ElectricPlugBoard", "ElectricPlugBoard", false },
        { "JunkPoison", "JunkPoison", false },
        { "CardboardBox", "Obstacle", false },
        { "Coin", "CanBreak", true },
        { "Key", "CanBreak", true },
        { "AwardHorse", "AwardHorse", false },
    };

    private static GameObject Spawn(string path) => EngineObject.Instantiate(Templates.Load(path));

    /// <summary>
    /// The item string does double duty: it selects the ItemType row and must equal the spawned
    /// root's name. Coin, for example, carries trigger = true, so its colliders must be triggers
    /// and its layer 0, while TrashCan carries false and must have solid colliders on the Obstacle
    /// layer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_target_row_names_a_template_with_its_tag_body_colliders_and_drawn_parts(string item, string tag, bool trigger)
    {
        // The namespace is spelled out because plain Targets would mean this class's theory data.
        // Single fails on a duplicate row as well as on a missing one.
        var row = Assert.Single(TavikFramework.Targets.ReturnList(ContentTables.Text("Targets.csv")), r => r.ItemType == item);
        var go = Spawn(row.Prefab);
        Assert.Equal(item, go.Name);
        Assert.Equal(tag, go.Tag);

        // The pane's collider and body sit on the glass itself; everything else carries them on the root.
        var solid = item == "GlassPane" ? go.Transform.Find("Glass")!.GameObject : go;
        // Only components on this very object count, so a collider moved down to a child fails
        // here. The NotEmpty check matters because Assert.All passes on an empty list.
        var cols = solid.GetComponents<Collider>();
        Assert.NotEmpty(cols);
        Assert.All(cols, c => Assert.Equal(trigger, c.isTrigger));
        Assert.NotNull(solid.GetComponent<Rigidbody>());
        Assert.Equal(trigger ? 0 : LayerMask.NameToLayer("Obstacle"), solid.Layer);

        var renderers = go.GetComponentsInChildren<MeshRenderer>(true).ToList();
        Assert.True(renderers.Count >= 3, $"{item}: only {renderers.Count} drawn parts");
        foreach (var r in renderers)
        {
            Assert.True(r.SharedMaterial.IsAlive(), $"{item}/{r.GameObject.Name}: no material");
            Assert.True(r.GetComponent<MeshFilter>()!.mesh!.TriangleCount > 0);
        }
    }

    [Fact]
    public void The_pane_breaks_into_flying_pieces_and_its_parent_holds_the_celebration()
    {
        // Order matters here: the bursts are checked for silence before the pane is shattered, and
        // they are started by hand at the end, so the last check covers whether they can emit and
        // not what triggers them.
        var pane = Spawn("Prefabs/Targets/GlassPane");
        var glass = pane.Transform.Find("Glass")!.GameObject;
        Assert.True(glass.GetComponent<MeshRenderer>()!.SharedMaterial!.IsTransparent);
        var celebrate = glass.Transform.Parent!.Find("FX_Celebrate")!;
        var bursts = celebrate.GetComponentsInChildren<ParticleSystem>(true).ToList();
        Assert.NotEmpty(bursts);
        Frame();
        Assert.All(bursts, p => Assert.False(p.IsPlaying)); // they wait for the pane to break

        // Something below the pane, so a piece that only fell would not count as flying apart.
        var hit = glass.Transform.TransformPoint(new Vector3(0.1f, 0.05f, 0));
        var pieces = glass.GetComponent<MeshShatter>()!.Shatter(hit, 10, 1f);
        Assert.Equal(10, pieces.Count);
        // Positions are copied out before time moves on, since the flight of each piece is
        // measured against them.
        var start = pieces.Select(p => p.Transform.Position).ToArray();
        Seconds(0.2f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            Assert.Equal(2, p.Layer);
            Assert.False(p.GetComponent<Rigidbody>()!.isKinematic);
            Assert.IsType<MeshCollider>(Assert.Single(p.GetComponents<Collider>()));
            Assert.Equal(0, p.Transform.ChildCount);
            // Height is dropped from both vectors so that gravity cannot decide the result. With
            // away (0.3, 0, 0) and moved (0.1, 0, 0.05) the dot product is 0.1, which passes. A
            // piece starting within 0.001 of the hit is skipped, because it has no usable
            // direction to normalise.
            var away = start[i] - hit; away.Y = 0;
            var moved = p.Transform.Position - start[i]; moved.Y = 0;
            if (away.Length() > 1e-3f) Assert.True(Vector3.Dot(moved, Vector3.Normalize(away)) > 0f, $"{p.Name} did not fly away from the hit");
        }
        foreach (var ps in bursts) ps.Play();
        Frame();
        Assert.Contains(bursts, p => p.ParticleCount > 0);
    }

    [Theory]
    [InlineData("Prefabs/Targets/JunkPoison", false)]        // the first child is what the weapon carries off
    [InlineData("Prefabs/Targets/ElectricPlugBoard", false)]
    [InlineData("Prefabs/Targets/PlugBoard", false)]         // the first child grows when hit
    [InlineData("Prefabs/Targets/TrashCan", true)]           // the first child and its first child grow
    public void The_first_child_is_the_props_running_effect(string path, bool nested)
    {
        var go = Spawn(path);
        // The effect is found by index alone, so a child placed ahead of it in the template breaks
        // this lookup even if the effect itself is unchanged.
        var first = go.Transform.GetChild(0);
        Assert.NotNull(first.GetComponent<ParticleSystem>());
        Assert.Null(first.GetComponent<Collider>());
        if (nested) Assert.NotNull(first.GetChild(0).GetComponent<ParticleSystem>());
        Frame();
        Assert.True(first.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Theory]
    [InlineData("Prefabs/Targets/CardboardBox")]
    [InlineData("Prefabs/Targets/MicrowaveOven")]
    [InlineData("Props/FilingCabinet")]
    [InlineData("Prefabs/Targets/AwardHorse")]
    public void Crumble_pieces_wait_switched_off_with_their_own_bodies(string path)
    {
        var go = Spawn(path);
        var crumble = go.Transform.Find("Crumble")!;
        Assert.True(crumble.ChildCount >= 4);
        for (int i = 0; i < crumble.ChildCount; i++)
        {
            var piece = crumble.GetChild(i).GameObject;
            // ActiveSelf reads the piece's own flag, so switching off only the Crumble parent
            // would not satisfy this. The body is already non-kinematic, which leaves physics free
            // to move the piece once it is switched on.
            Assert.False(piece.ActiveSelf);
            Assert.False(piece.GetComponent<Rigidbody>()!.isKinematic);
            Assert.NotNull(piece.GetComponent<Collider>());
        }
        // The other three props are named in the Targets data, where the layer is already checked;
        // the cabinet is not, so it is checked here.
        if (path == "Props/FilingCabinet") Assert.Equal(LayerMask.NameToLayer("Obstacle"), go.Layer);
        Assert.NotNull(go.GetComponentInChildren<Paintable>());
    }

    [Fact]
    public void The_award_horse_has_its_coin_spot_and_parts_for_the_first_two_hits()
    {
        var horse = Spawn("Prefabs/Targets/AwardHorse");
        Assert.NotNull(horse.Transform.Find("GoldPos"));
        for (int hit = 1; hit <= 2; hit++)
        {
            // Only direct children are searched, so a part nested deeper is not counted. The
            // closing underscore in the prefix keeps hit 1 from matching a name such as
            // Part_Hit10_.
            var parts = Enumerable.Range(0, horse.Transform.ChildCount).Select(horse.Transform.GetChild)
                .Where(t => t.GameObject.Name.StartsWith($"Part_Hit{hit}_", StringComparison.Ordinal)).ToList();
            Assert.True(parts.Count >= 2, $"hit {hit}: {parts.Count} parts");
            foreach (var part in parts)
            {
                Assert.True(part.GetComponent<Rigidbody>()!.isKinematic); // rides along until its hit
                Assert.NotNull(part.GetComponent<Collider>());
                Assert.NotEmpty(part.GetComponentsInChildren<MeshRenderer>());
            }
        }
    }

    [Theory]
    [InlineData("Prefabs/Targets/Coin")]
    [InlineData("Prefabs/Targets/Key")]
    public void Collectables_float_and_spin(string path)
    {
        var go = Spawn(path);
        Assert.False(go.GetComponent<Rigidbody>()!.useGravity);
        var visual = go.Transform.Find("Visual")!;
        var start = visual.LocalRotation;
        Seconds(0.5f);
        // The dot product of two rotations is the cosine of half the angle between them, and its
        // sign carries no meaning, hence the Abs. A limit of 0.999 asks for a turn of roughly 5
        // degrees. A spin that completes a whole turn in exactly the half second waited would read
        // as standing still.
        Assert.True(MathF.Abs(Quaternion.Dot(start, visual.LocalRotation)) < 0.999f, "the collectable does not turn");
        Assert.NotNull(visual.GetComponent<TweenAnimation>());
    }
}
