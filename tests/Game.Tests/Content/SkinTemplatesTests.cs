/*
 * Checks the player templates named in Weapons.csv, both as authored and in motion. SkinRows picks
 * the table rows for both tests. The first test spawns them one after another, compares their
 * structure with the rig, the animation clips and the ragdoll, and remembers each look to catch
 * twins. The second plays a throw on one skin and watches the hand point rise.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>Every skin the weapons table offers is a player template the game can put in the scene.</summary>
public sealed class SkinTemplatesTests : GameTestBase
{
    public SkinTemplatesTests() => ContentSetup.Install();

    private static List<TavikFramework.Weapons> SkinRows() =>
        TavikFramework.Weapons.ReturnList(ContentTables.Text("Weapons.csv")).Where(w => w.WeaponType is 2 or 3).ToList();

    [Fact]
    public void Every_skin_row_loads_as_a_tagged_player_with_hand_point_animator_and_ragdoll_and_a_look_of_its_own()
    {
        var rows = SkinRows();
        // The animation test takes the last row of type 3, and Last throws when there is none.
        Assert.Contains(rows, r => r.WeaponType == 3);
        var looks = new Dictionary<string, string>();
        foreach (var row in rows)
        {
            var go = EngineObject.Instantiate(Templates.Load(row.Prefab));
            Assert.Equal("Player", go.Tag);
            // the showcase looks for the hips under the first child
            var first = go.Transform.GetChild(0);
            Assert.Equal("Root", first.GameObject.Name);
            Assert.NotNull(first.FindDeep(HumanoidRig.Hips));
            Assert.NotNull(go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.RightHand) + "/Img_Weapon"));
            Assert.Single(go.GetComponentsInChildren<Transform>(true), t => t.GameObject.Name == "Img_Weapon");

            var anim = go.GetComponent<Animator>()!;
            Assert.Equal("Animations/Humanoid", anim.RuntimeAnimatorController!.ResourcePath);
            // Curves address bones by path from the root, so renaming or moving a bone in one skin
            // shows up here with the clip and path that lost it.
            foreach (var state in anim.RuntimeAnimatorController.States)
                foreach (var curve in state.Clip!.Curves)
                    Assert.True(go.Transform.Find(curve.Path) != null, $"{row.Prefab}: {state.Clip.Name} keys {curve.Path}, which is not there");
            var ragdoll = go.GetComponent<Ragdoll>()!;
            Assert.Equal(11, ragdoll.bodies.Length);
            Assert.All(ragdoll.bodies, b => Assert.True(b.isKinematic));

            // a skin is told apart by its colours and parts, not only by its name
            var look = string.Join(";", go.GetComponentsInChildren<MeshRenderer>()
                .Select(r => r.GameObject.Name + "=" + r.SharedMaterial!.ResourcePath).OrderBy(s => s, StringComparer.Ordinal));
            // With no match, FirstOrDefault yields an empty pair whose Key is null, so null means
            // the look is new.
            var same = looks.FirstOrDefault(kv => kv.Value == look).Key;
            Assert.True(same == null, $"{row.Prefab} looks exactly like {same}");
            looks[row.Prefab] = look;
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void The_equipped_skin_swings_its_throwing_hand_and_carries_the_weapon_point_with_it()
    {
        var go = EngineObject.Instantiate(Templates.Load(SkinRows().Last(r => r.WeaponType == 3).Prefab));
        var point = go.Transform.FindDeep("Img_Weapon")!;
        Frame();
        var rest = point.Position;
        // The rest position has to be read before the state changes, as the rise of more than 0.5
        // is measured from it.
        go.GetComponent<Animator>()!.SetInteger("PlayerState", 2);
        Seconds(0.4f);
        Assert.True(point.Position.Y > rest.Y + 0.5f, $"the hand point rises with the throw ({rest.Y} -> {point.Position.Y})");
    }
}
