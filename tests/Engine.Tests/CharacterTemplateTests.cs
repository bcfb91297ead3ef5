/*
 * Instantiates the character templates and checks their bones, animator states, ragdoll bodies,
 * hit boxes and props. The constructor installs the content before each test case, since xUnit
 * builds a new instance for each, and Templates.Load then finds a character by its path. The tests
 * drive a figure through the PlayerState integer or SetRagdoll, then step the engine with Frame or
 * Seconds before they read the resulting pose. HumanoidRig supplies bone names and paths, so a
 * bone is looked up here by the rig's own definition.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>The shipped character templates and the shared humanoid controller.</summary>
public sealed class CharacterTemplateTests : EngineTestBase
{
    public CharacterTemplateTests() => ContentSetup.Install();

    public static readonly TheoryData<string> Characters = new()
    {
        "Characters/Player", "Characters/Boss", "Characters/Boss_B", "Characters/Boss_C", "Characters/Bystander_A", "Characters/Bystander_B", "Characters/Bystander_C",
        "Characters/Bystander_Standing", "Characters/Bystander_Sitting", "Characters/Bystander_Walking", "Characters/Bystander_Calling",
        "Characters/Bystander_Pushing", "Characters/Bystander_LightSwitch",
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_has_the_named_rig_meshes_and_an_animator_whose_clips_all_find_their_bones(string path)
    {
        var go = EngineObject.Instantiate(Templates.Load(path));
        var root = go.Transform.GetChild(0);
        Assert.Equal("Root", root.GameObject.Name); // the first child, where carried effects attach
        Assert.NotNull(root.Find(HumanoidRig.Hips));
        // Bones are looked up by full path from the character's root, so a bone with the right
        // name under the wrong parent fails too.
        foreach (var bone in HumanoidRig.Bones)
            Assert.True(go.Transform.Find(HumanoidRig.PathOf(bone.Name)) != null, $"{path}: no bone at {HumanoidRig.PathOf(bone.Name)}");
        Assert.True(go.GetComponentsInChildren<MeshRenderer>().Count >= 30, "a figure made of many coloured parts");
        Assert.All(go.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.SharedMaterial));

        var anim = go.GetComponent<Animator>()!;
        var controller = anim.RuntimeAnimatorController!;
        Assert.StartsWith("Animations/Humanoid", controller.ResourcePath);
        Assert.Equal(20, controller.States.Count); // pose controllers share every state
        // Curve paths are resolved from the character's root as well. Renaming or moving a keyed
        // part in one template breaks this check for that character, although the clips themselves
        // are unchanged.
        foreach (var state in controller.States)
            foreach (var curve in state.Clip!.Curves)
                Assert.True(go.Transform.Find(curve.Path) != null, $"{path}: clip {state.Clip.Name} keys {curve.Path}, which is not there");

        // Comparing a flag with the presence of a part tests both directions: the player must have
        // the weapon image in the right hand and the others must not, and likewise for the bosses
        // and their word bubble.
        bool player = path.EndsWith("Player"), boss = path.StartsWith("Characters/Boss");
        Assert.Equal(player, go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.RightHand) + "/Img_Weapon") != null);
        Assert.Equal(boss, go.Transform.Find("Boss_Word") != null);
        if (boss) Assert.True(go.Transform.Find("Boss_Word")!.Position.Y > go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Head))!.Position.Y + 0.3f);
    }

    /// <summary>
    /// Maps PlayerState values to state names. The numbers have gaps, such as 4 to 6, 8 and 21, so
    /// a value is not an index into the controller's states.
    /// </summary>
    public static readonly TheoryData<int, string> PlayerStates = new()
    {
        { 1, "Idle" }, { 2, "Throw" }, { 3, "Walk" }, { 7, "Push" }, { 9, "KnockedDown" }, { 10, "Victory" },
        { 11, "Sit" }, { 12, "Defeat" }, { 13, "Gloat" }, { 14, "Surprised" }, { 15, "PhoneCall" }, { 16, "ThrowLeft" },
        { 17, "SitCheer" }, { 18, "Run" }, { 19, "Electrocuted" }, { 20, "Poisoned" }, { 22, "HitHead" }, { 23, "HitBelly" },
        { 24, "HitGroin" }, { 25, "Dizzy" },
    };

    [Fact]
    public void Setting_PlayerState_switches_the_humanoid_to_its_state()
    {
        var go = EngineObject.Instantiate(Templates.Load("Characters/Bystander_A"));
        var anim = go.GetComponent<Animator>()!;
        Frame();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The order is reversed because the figure starts in Idle. Beginning with Dizzy and ending
        // with Idle makes each step a real change, whereas Idle first would pass without any
        // switch.
        foreach (var (value, state) in PlayerStates.Select(r => ((int)r[0], (string)r[1])).Reverse())
        {
            anim.SetInteger("PlayerState", value);
            // Has to outlast the blend into the new state, because the checks below require the
            // transition to be finished.
            Seconds(0.4f);
            var info = anim.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName(state), $"PlayerState {value}: expected {state}, playing {info}");
            Assert.False(anim.IsInTransition(0));
            // The parameter keeps its value after the switch; it is not consumed as a trigger
            // would be.
            Assert.Equal(value, anim.GetInteger("PlayerState"));
        }
        // Ties the table to the controller: a state added to one without the other fails here.
        Assert.Equal(PlayerStates.Count, anim.RuntimeAnimatorController!.States.Count);
    }

    [Fact]
    public void A_throw_ends_at_normalized_time_one_while_idle_loops()
    {
        var go = EngineObject.Instantiate(Templates.Load("Characters/Player"));
        var anim = go.GetComponent<Animator>()!;
        var hand = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.RightHand))!;
        // Taken before a frame has run, so it is the hand's height in the template's own pose,
        // against which the raised hand is measured.
        var rest = hand.Position;
        anim.SetInteger("PlayerState", 2);
        Seconds(0.4f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Throw"));
        Assert.True(hand.Position.Y > rest.Y + 0.5f, "the throwing hand is up behind the head");
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.InRange(info.normalizedTime, 0.2f, 0.6f);
        // Waits for the rest of the clip plus a small margin. Were it 1 s long and at 0.4, this
        // would wait 0.62 s and end near 1.02, inside the range checked next.
        Seconds(info.length * (1f - info.normalizedTime) + 0.02f);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 1f, 1.1f);
        anim.SetInteger("PlayerState", 1);
        Seconds(6f);
        // Normalized time counts completed loops in its whole part, so a value above 2 means Idle
        // has played through at least twice.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 2f);
    }

    [Fact]
    public void The_ragdoll_is_kinematic_and_off_until_switched_on_then_falls_and_switches_back()
    {
        var go = EngineObject.Instantiate(Templates.Load("Characters/Boss"));
        var ragdoll = go.GetComponent<Ragdoll>()!;
        var anim = go.GetComponent<Animator>()!;
        Assert.Equal(11, ragdoll.bodies.Length);
        var hips = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Hips))!;
        // The order of the array matters at its start: the hips come first.
        Assert.Same(hips.GameObject.GetComponent<Rigidbody>(), ragdoll.bodies[0]);
        // Gathers colliders from the bone objects alone, which leaves out the box on the
        // character's root; that one is enabled while these are off.
        var boneColliders = ragdoll.bodies.SelectMany(b => b.GameObject.GetComponents<Collider>()).ToList();
        Assert.Equal(11, boneColliders.Count);
        Frame(30);
        Assert.All(ragdoll.bodies, b => Assert.True(b.isKinematic));
        Assert.All(boneColliders, c => Assert.False(c.Enabled));
        float standing = hips.Position.Y;
        Assert.InRange(standing, 1f, 1.3f); // the animator holds the hips up; physics leaves them alone

        // One call flips three things together: the animator goes off so that it no longer poses
        // the bones, the bodies become dynamic and their colliders come on.
        ragdoll.SetRagdoll(true);
        Assert.False(anim.Enabled);
        Assert.All(ragdoll.bodies, b => Assert.False(b.isKinematic));
        Assert.All(boneColliders, c => Assert.True(c.Enabled));
        Seconds(0.6f);
        Assert.True(hips.Position.Y < standing - 0.8f, $"the hips fall ({standing} -> {hips.Position.Y})");
        var head = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Head))!;
        Assert.InRange(Vector3.Distance(head.Position, hips.Position), 0.3f, 1.0f); // joints keep the body together

        // Switching back is checked through the flags alone; the pose the figure returns to is not
        // tested.
        ragdoll.SetRagdoll(false);
        Assert.True(anim.Enabled);
        Assert.All(ragdoll.bodies, b => Assert.True(b.isKinematic));
        Assert.All(boneColliders, c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// The flag says whether that boss wears a hat; Boss_B does not, so one drop-out fewer is
    /// expected.
    /// </summary>
    public static readonly TheoryData<string, bool> Bosses = new() { { "Characters/Boss", true }, { "Characters/Boss_B", false }, { "Characters/Boss_C", true } };

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_boss_stands_in_a_held_box_body_and_wears_drop_outs_that_follow_him_until_shed(string path, bool hat)
    {
        var go = EngineObject.Instantiate(Templates.Load(path));
        Assert.Equal("Boss", go.Tag);
        var box = go.GetComponent<BoxCollider>()!;
        var body = go.GetComponent<Rigidbody>()!;
        Assert.True(box.Enabled);
        // The root body is frozen in position and rotation, which holds the boss in place without
        // making him kinematic.
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        var head = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Head))!;
        Frame(3);
        Assert.InRange(box.Bounds.Min.Y, -0.05f, 0.05f);
        Assert.True(box.Bounds.Max.Y > head.Position.Y + 0.2f, "the box covers the head");
        Assert.True(go.Transform.Find("Boss_Word")!.Position.Y > box.Bounds.Max.Y, "the bubble sits above the body");

        var names = hat ? new[] { "Glasses", "Hat", "Tie", "Phone" } : new[] { "Glasses", "Tie", "Phone" };
        // Ragdoll bones are kinematic at this point and the root is excluded by reference, so what
        // remains are the worn items.
        var drops = go.GetComponentsInChildren<Rigidbody>().Where(b => !b.isKinematic && b.GameObject != go).ToList();
        // Both sides are sorted, so the order of the items in the hierarchy does not matter.
        Assert.Equal(names.OrderBy(n => n), drops.Select(d => d.GameObject.Name).OrderBy(n => n));
        foreach (var d in drops)
        {
            // While worn, an item is dynamic but weightless and frozen, so it moves through its
            // parent bone and not through physics.
            Assert.False(d.useGravity);
            Assert.Equal(RigidbodyConstraints.FreezeAll, d.constraints);
            Assert.NotNull(d.GameObject.GetComponent<Collider>());
            Assert.True(d.GameObject.GetComponentsInChildren<MeshRenderer>().Count > 0);
        }
        var glasses = drops.Single(d => d.GameObject.Name == "Glasses").Transform;
        Assert.Same(head, glasses.Parent);

        // the surprised jump moves the head; what he wears goes with it
        go.GetComponent<Animator>()!.SetInteger("PlayerState", 14);
        Seconds(0.3f);
        // The offset is in the head's own space, and TransformPoint turns it with the head, so the
        // glasses must follow rotation as well as position, to within 0.02.
        Assert.InRange(Vector3.Distance(glasses.Position, head.TransformPoint(new Vector3(0, 0.155f, 0.13f))), 0f, 0.02f);

        // shed: loose, under gravity, blown off
        var centre = go.Transform.Position;
        foreach (var d in drops)
        {
            // Detaching comes first, or the item would stay tied to the bone. The constraints are
            // lifted before the explosion because a fully frozen body would not move.
            d.Transform.SetParent(null);
            d.useGravity = true;
            d.Constraints = RigidbodyConstraints.None;
            d.AddExplosionForce(700f, centre, 100f, 3f);
        }
        var start = glasses.Position;
        Seconds(0.3f);
        Assert.True(Vector3.Distance(glasses.Position, start) > 0.3f, $"the glasses fly off ({start} -> {glasses.Position})");
    }

    /// <summary>
    /// Columns are the template path, the expected state, the expected PlayerState and the name of
    /// the prop, or null for none. Standing and LightSwitch rest in Idle with the value 0.
    /// </summary>
    public static readonly TheoryData<string, string, int, string?> Kinds = new()
    {
        { "Characters/Bystander_Standing", "Idle", 0, null },
        { "Characters/Bystander_Sitting", "Sit", 11, "OfficeChair" },
        { "Characters/Bystander_Walking", "Walk", 3, null },
        { "Characters/Bystander_Calling", "PhoneCall", 15, null },
        { "Characters/Bystander_Pushing", "Push", 7, "Box" },
        { "Characters/Bystander_LightSwitch", "Idle", 0, "LightSwitch" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_bystander_kind_starts_in_its_pose_with_its_hit_box_and_props(string path, string state, int playerState, string? prop)
    {
        var go = EngineObject.Instantiate(Templates.Load(path));
        Assert.Equal("Untagged", go.Tag);
        var anim = go.GetComponent<Animator>()!;
        Assert.Equal(11, go.GetComponent<Ragdoll>()!.bodies.Length);
        // Nothing here sets PlayerState, so the pose reached after this wait comes from the
        // template itself.
        Seconds(0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(state), $"{path}: playing {anim.GetCurrentAnimatorStateInfo(0)}");
        Assert.Equal(playerState, anim.GetInteger("PlayerState"));

        var box = go.GetComponent<BoxCollider>()!;
        Assert.True(box.Enabled);
        var head = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Head))!;
        var hips = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Hips))!;
        // Tested after the pose has settled, so a seated figure must fit its box as seated.
        Assert.True(box.Bounds.Contains(head.Position) && box.Bounds.Contains(hips.Position), $"{path}: the hit box {box.Bounds.Min}-{box.Bounds.Max} holds the figure (head {head.Position}, hips {hips.Position})");

        if (prop != null)
        {
            var t = go.Transform.Find(prop)!;
            Assert.Same(go.Transform, t.Parent); // props hang off the character, not its bones
            Assert.True(t.GetComponentsInChildren<MeshRenderer>().Count >= 3);
        }
        // Poses that touch a prop get a contact check; Idle and Walk have no case and need none.
        switch (state)
        {
            case "Sit":
                var seat = go.Transform.Find("OfficeChair/Seat")!;
                Assert.InRange(hips.Position.Y - seat.Position.Y, 0.03f, 0.15f); // on the seat, not in it
                break;
            case "PhoneCall":
                // FindDeep takes a bare name, so the test does not depend on which bone carries
                // the phone.
                var phone = go.Transform.FindDeep("Phone")!;
                // The target is a point 0.13 above the head joint along the world's vertical, with
                // 0.3 of tolerance around it.
                Assert.True(Vector3.Distance(phone.Position, head.Position + new Vector3(0, 0.13f, 0)) < 0.3f, $"the phone {phone.Position} is at the face (head {head.Position})");
                break;
            case "Push":
                Assert.NotNull(go.Transform.Find("Box")!.GetComponent<BoxCollider>());
                var hand = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.RightHand))!;
                var handle = go.Transform.Find("Box/Handle")!;
                // Just the right hand is measured against the handle, within 0.35.
                Assert.True(Vector3.Distance(hand.Position, handle.Position) < 0.35f, $"the hands are on the cart ({hand.Position} / {handle.Position})");
                break;
        }
    }
}
