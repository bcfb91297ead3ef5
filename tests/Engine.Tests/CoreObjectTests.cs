/*
 * Checks the core object model against a headless engine: transforms and their parents, object
 * lookup, cloning, scene unloading, layers and time. The base class resets and boots the runtime
 * before each test and resets it afterwards, so a test can look objects up by global name without
 * meeting leftovers from another. Objects register themselves on construction, so no test adds
 * them to a scene by hand. Work that belongs to a frame, such as an unload or the delta times, is
 * only checked after Frame() has stepped the runtime. Holder is the component whose fields show
 * what a clone copies, shares or leaves at its default.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests;

public class Holder : Behaviour
{
    public GameObject? Target;
    public Transform? Point;
    /// <summary>
    /// References inside a list have to be remapped element by element; copying the list alone
    /// would leave the clone pointing at the source's children.
    /// </summary>
    public List<Transform> Points = new();
    public int[] Numbers = { 1, 2 };
    public Payload Data = new();
    [SerializeField] private string secret = "s";
    public string Secret => secret;
    public int NotSavedRuntime; // public: copied
    private int _scratch = 7;   // private: not copied
    public int Scratch { get => _scratch; set => _scratch = value; }
    /// <summary>
    /// Kept out of the copy, so a clone counts from zero and reads 1 after its own Awake. Were it
    /// copied from a source already at 1, the clone would read 2.
    /// </summary>
    [NonSerialized] public int AwakeCount;
    protected internal override void Awake() => AwakeCount++;

    /// <summary>
    /// A nested plain object with a list of its own, so the clone test can tell a deep copy from
    /// one that stops at the first level.
    /// </summary>
    [Serializable]
    public class Payload { public int Count = 3; public List<string> Names = new() { "a" }; }
}

public class CoreObjectTests : EngineTestBase
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_transforms_compose_through_parents()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        // The parent's scale comes first, then its turn, then its position: (0,0,1) doubles to
        // (0,0,2), turns to (2,0,0) and lands at (12,0,0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +Z turned 90° about Y points along +X
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, parent.Transform.Forward);
        // Setting a world position runs the parent's transform backwards: (10,4,0) less (10,0,0)
        // is (0,4,0), the turn about Y leaves that alone, and halving for the scale gives (0,2,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // re-parenting keeps the world pose by default
        var other = new GameObject("o");
        other.Transform.Position = new Vector3(-5, 0, 0);
        child.Transform.SetParent(other.Transform);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        // The new parent has unit scale, so the child must have taken the old parent's factor of 2
        // into its own local scale to keep its world size.
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // The child already sits under other, so this would close a loop in the hierarchy; it has
        // to be refused, since walks up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void A_world_rotation_read_once_follows_later_turns_and_moves_above_it()
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        leaf.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // This read matters: it gives the leaf a chance to cache its world rotation, which the
        // later changes above it must then invalidate.
        Assert.Equal(30f, leaf.Transform.EulerAngles.Y, 3);
        top.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
        Assert.Equal(70f, leaf.Transform.EulerAngles.Y, 3);
        // A world rotation of identity makes mid cancel the 40° of top, so the leaf is back to its
        // own 30°.
        mid.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(30f, leaf.Transform.EulerAngles.Y, 3);
        var other = new GameObject("other");
        other.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // Passing false keeps the local pose instead of the world one, so the leaf's own 30° adds
        // to the new parent's 90°.
        leaf.Transform.SetParent(other.Transform, false);
        Assert.Equal(120f, leaf.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_move_reaches_transforms_below_whatever_was_read_in_between_and_changes_only_their_versions()
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.Transform);
        var low = new GameObject("low", mid.Transform);
        var leaf = new GameObject("leaf", low.Transform);
        var aside = new GameObject("aside", top.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(0, 0, 1), leaf.Transform.Position);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        AssertNear(new Vector3(1, 0, 0), low.Transform.Position); // the leaf is left unread
        // Taken while low has been read since the last move but leaf has not. An invalidation that
        // stops at the first transform already out of date could miss the leaf in this mixed
        // state.
        long leafWas = leaf.Transform.Version, asideWas = aside.Transform.Version;
        mid.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The leaf's local (0,0,1) turns to (1,0,0) and is added to mid's position (1,0,0).
        AssertNear(new Vector3(2, 0, 0), leaf.Transform.Position);
        Assert.Equal(90f, leaf.Transform.EulerAngles.Y, 3);
        Assert.NotEqual(leafWas, leaf.Transform.Version);
        Assert.Equal(asideWas, aside.Transform.Version);
        leafWas = leaf.Transform.Version;
        top.Transform.Position = new Vector3(0, 5, 0);
        // The version is compared before the position is read, so the move itself must show in it
        // without anyone asking for the new pose first.
        Assert.NotEqual(leafWas, leaf.Transform.Version);
        AssertNear(new Vector3(2, 5, 0), leaf.Transform.Position);
    }

    // Physics writes a body's pose with one call; it must land on exactly what the two setters give.
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 37f, 1f)]
    [InlineData(true, 123f, 2.5f)]
    public void Setting_the_world_pose_at_once_gives_the_same_bits_as_rotation_then_position(bool parented, float parentYaw, float parentScale)
    {
        // Builds a fresh transform under an identical parent on each call, so the two ways of
        // writing the pose start from equal state and cannot affect one another.
        Transform Make()
        {
            var t = new GameObject("t").Transform;
            if (!parented) return t;
            var p = new GameObject("p");
            p.Transform.Position = new Vector3(1.3f, -0.7f, 2.9f);
            p.Transform.LocalEulerAngles = new Vector3(11f, parentYaw, -7f);
            p.Transform.LocalScale = new Vector3(parentScale);
            t.SetParent(p.Transform, false);
            return t;
        }
        var rot = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        var pos = new Vector3(0.123f, 4.56f, -7.89f);
        var twoSteps = Make();
        twoSteps.Rotation = rot;
        twoSteps.Position = pos;
        var atOnce = Make();
        atOnce.SetWorldPose(rot, pos);
        // Exact equality on purpose, with no tolerance: the combined call has to do the same float
        // operations in the same order as the two setters. Local values are compared as well as
        // world ones because the local ones are what the parent's inverse produces.
        Assert.Equal(twoSteps.LocalRotation, atOnce.LocalRotation);
        Assert.Equal(twoSteps.LocalPosition, atOnce.LocalPosition);
        Assert.Equal(twoSteps.Position, atOnce.Position);
        Assert.Equal(twoSteps.Rotation, atOnce.Rotation);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // The rotations are compared, not the angles, because different angle triples can describe
        // one rotation. The absolute value is needed since q and -q are the same rotation, with a
        // dot product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", root.Transform);
        var c = new GameObject("c", root.Transform);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.Transform.Children.Select(t => t.GameObject.Name));
        // An index past the end is clamped to the last place: with three children, 5 becomes 2.
        a.Transform.SetSiblingIndex(5);
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        new GameObject("hand", b.Transform);
        // A path given to a transform starts at its children, while the one given to
        // GameObject.Find below starts with the root's own name.
        Assert.Equal("hand", root.Transform.Find("b/hand")!.GameObject.Name);
        Assert.Null(root.Transform.Find("b/nothing"));
        Assert.Same(b, GameObject.Find("root/b"));
    }

    [Fact]
    public void Find_by_name_tag_and_type_skips_inactive_objects()
    {
        var a = new GameObject("Boss") { Tag = "Boss" };
        var h = a.AddComponent<Holder>();
        // Shares the tag with the active object, so the single result further down proves that the
        // tag search skips inactive ones.
        var hidden = new GameObject("Ghost") { Tag = "Boss" };
        hidden.SetActive(false);
        Assert.Same(a, GameObject.Find("Boss"));
        Assert.Null(GameObject.Find("Ghost"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Boss"));
        Assert.Same(h, EngineObject.FindObjectOfType<Holder>());
        // Only the component is disabled and its object stays active; the type search must leave
        // it out all the same.
        h.Enabled = false;
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
        Assert.Same(h, EngineObject.FindObjectOfType<Holder>(includeInactive: true));
    }

    [Fact]
    public void Clone_copies_saved_state_remaps_inner_references_and_wakes_once()
    {
        var src = new GameObject("Prop") { Tag = "Obstacle", Layer = 9 };
        var arm = new GameObject("Arm", src.Transform);
        var outside = new GameObject("Outside");
        var h = src.AddComponent<Holder>();
        h.Target = outside;
        h.Point = arm.Transform;
        h.Points.Add(arm.Transform);
        // Differs from the initial 7, so the clone shows whether the private field was copied or
        // left at its default.
        h.Scratch = 99;
        h.Data.Names.Add("b");

        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var clone = EngineObject.Instantiate(src, parent.Transform);
        var ch = clone.GetComponent<Holder>()!;

        Assert.Equal(1, ch.AwakeCount);
        Assert.Equal(("Prop", "Obstacle", 9), (clone.Name, clone.Tag, clone.Layer));
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The source's local position is zero and is kept under the new parent, so the clone
        // appears at (0,5,0). Keeping the world position would have left it at the origin.
        AssertNear(new Vector3(0, 5, 0), clone.Transform.Position);
        Assert.Same(outside, ch.Target);                      // outside the tree: shared
        Assert.Same(clone.Transform.Find("Arm"), ch.Point);    // inside: remapped
        Assert.Same(clone.Transform.Find("Arm"), ch.Points[0]);
        Assert.NotSame(h.Points, ch.Points);
        Assert.NotSame(h.Data, ch.Data);
        Assert.Equal(new[] { "a", "b" }, ch.Data.Names);
        Assert.NotSame(h.Data.Names, ch.Data.Names);
        Assert.Equal("s", ch.Secret);
        Assert.Equal(7, ch.Scratch);                           // not saved state: fresh default
        Assert.Equal(1, h.AwakeCount);

        // Cloning through a component copies the whole object it sits on and returns the matching
        // component of the copy.
        var byComponent = EngineObject.Instantiate(h);
        Assert.NotSame(h, byComponent);
        Assert.Equal("Prop", byComponent.GameObject.Name);
    }

    [Fact]
    public void Kept_objects_survive_a_replacing_scene_load_and_hide_flags_are_kept()
    {
        var kept = new GameObject("RoutineHost") { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(kept);
        var plain = new GameObject("Plain");
        Assert.Equal(61, (int)kept.HideFlags);
        // The scene is taken from the plain object, so the unload hits the one that holds it,
        // while the kept object must be out of its reach.
        var scene = plain.Scene!;
        SceneManager.UnloadSceneAsync(scene);
        // The unload is asynchronous; the checks below count on one frame being enough to finish
        // it.
        Frame();
        Assert.False(plain.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Same(kept, GameObject.Find("RoutineHost"));
    }

    [Fact]
    public void Layers_have_the_built_in_names_and_defined_ones()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(1, LayerMask.NameToLayer("TransparentFX"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unknown name gives -1 rather than an exception. This has to be asked before the
        // Define below, which makes the name known.
        Assert.Equal(-1, LayerMask.NameToLayer("Weapon"));
        LayerMask.Define(8, "Weapon");
        Assert.Equal(8, LayerMask.NameToLayer("Weapon"));
        // A mask has one bit for each layer index: 256 for layer 8 plus 32 for layer 5 is 288.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Weapon", "UI"));
        // The name already belongs to layer 8, and a second index would make the lookup by name
        // ambiguous.
        Assert.Throws<ArgumentException>(() => LayerMask.Define(9, "Weapon"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);
    }

    [Fact]
    public void Time_scale_rejects_bad_values_and_scales_delta_time()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Time.TimeScale = 0.25f;
        Frame();
        // One headless frame lasts 1/60 s, so a quarter scale gives about 0.00417 s, while the
        // unscaled time stays at about 0.01667 s.
        Assert.Equal(1f / 60f * 0.25f, Time.DeltaTime, 5);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Application.TargetFrameRate = 60;
        Assert.Equal(60, Host.TargetFrameRate);
    }
}
