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

    public static readonly TheoryData<string> Characters = new() { "Characters/Player", "Characters/Boss", "Characters/Bystander_A", "Characters/Bystander_B", "Characters/Bystander_C" };

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_has_the_named_rig_meshes_and_an_animator_whose_clips_all_find_their_bones(string path)
    {
        var go = EngineObject.Instantiate(Templates.Load(path));
        var root = go.Transform.GetChild(0);
        Assert.Equal("Root", root.GameObject.Name); // the first child, where carried effects attach
        Assert.NotNull(root.Find(HumanoidRig.Hips));
        foreach (var bone in HumanoidRig.Bones)
            Assert.True(go.Transform.Find(HumanoidRig.PathOf(bone.Name)) != null, $"{path}: no bone at {HumanoidRig.PathOf(bone.Name)}");
        Assert.True(go.GetComponentsInChildren<MeshRenderer>().Count >= 30, "a figure made of many coloured parts");
        Assert.All(go.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.SharedMaterial));

        var anim = go.GetComponent<Animator>()!;
        var controller = anim.RuntimeAnimatorController!;
        Assert.Equal("Animations/Humanoid", controller.ResourcePath);
        foreach (var state in controller.States)
            foreach (var curve in state.Clip!.Curves)
                Assert.True(go.Transform.Find(curve.Path) != null, $"{path}: clip {state.Clip.Name} keys {curve.Path}, which is not there");

        bool player = path.EndsWith("Player"), boss = path.EndsWith("Boss");
        Assert.Equal(player, go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.RightHand) + "/Img_Weapon") != null);
        Assert.Equal(boss, go.Transform.Find("Boss_Word") != null);
        if (boss) Assert.True(go.Transform.Find("Boss_Word")!.Position.Y > go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Head))!.Position.Y + 0.3f);
    }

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
        foreach (var (value, state) in PlayerStates.Select(r => ((int)r[0], (string)r[1])).Reverse())
        {
            anim.SetInteger("PlayerState", value);
            Seconds(0.4f);
            var info = anim.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName(state), $"PlayerState {value}: expected {state}, playing {info}");
            Assert.False(anim.IsInTransition(0));
            Assert.Equal(value, anim.GetInteger("PlayerState"));
        }
        Assert.Equal(PlayerStates.Count, anim.RuntimeAnimatorController!.States.Count);
    }

    [Fact]
    public void A_throw_ends_at_normalized_time_one_while_idle_loops()
    {
        var go = EngineObject.Instantiate(Templates.Load("Characters/Player"));
        var anim = go.GetComponent<Animator>()!;
        var hand = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.RightHand))!;
        var rest = hand.Position;
        anim.SetInteger("PlayerState", 2);
        Seconds(0.4f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Throw"));
        Assert.True(hand.Position.Y > rest.Y + 0.5f, "the throwing hand is up behind the head");
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.InRange(info.normalizedTime, 0.2f, 0.6f);
        Seconds(info.length * (1f - info.normalizedTime) + 0.02f);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 1f, 1.1f);
        anim.SetInteger("PlayerState", 1);
        Seconds(6f);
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
        Assert.Same(hips.GameObject.GetComponent<Rigidbody>(), ragdoll.bodies[0]);
        Frame(30);
        Assert.All(ragdoll.bodies, b => Assert.True(b.isKinematic));
        Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        float standing = hips.Position.Y;
        Assert.InRange(standing, 1f, 1.3f); // the animator holds the hips up; physics leaves them alone

        ragdoll.SetRagdoll(true);
        Assert.False(anim.Enabled);
        Assert.All(ragdoll.bodies, b => Assert.False(b.isKinematic));
        Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.True(c.Enabled));
        Seconds(0.6f);
        Assert.True(hips.Position.Y < standing - 0.8f, $"the hips fall ({standing} -> {hips.Position.Y})");
        var head = go.Transform.Find(HumanoidRig.PathOf(HumanoidRig.Head))!;
        Assert.InRange(Vector3.Distance(head.Position, hips.Position), 0.3f, 1.0f); // joints keep the body together

        ragdoll.SetRagdoll(false);
        Assert.True(anim.Enabled);
        Assert.All(ragdoll.bodies, b => Assert.True(b.isKinematic));
        Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
    }
}
