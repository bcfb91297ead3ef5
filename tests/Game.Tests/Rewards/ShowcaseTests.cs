/*
 * Checks the 3D weapon preview from two sides. The first test calls DataModel.GetWeaponID against
 * a hand-built camera, holder object and templates; the second opens the lucky window over a real
 * level and compares what is shown with the current prize. Both read the clones as children of
 * Market_ShowModel and expect them on layer 10. The play test borrows Children and AssertFramed
 * from the first class, so a change to either helper affects both tests.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Play;
using TavikFramework;
using TavikFramework.Mono;

namespace Game.Tests.Rewards;

/// <summary>The 3D showcase: one reusable clone per item, seen only by its own camera through a render texture.</summary>
public sealed class ShowcaseTests : GameTestBase
{
    /// <summary>
    /// Differs from the layer the templates are built on, so a clone can only reach it by being
    /// moved there.
    /// </summary>
    private const int ShowcaseLayer = 10;

    /// <summary>
    /// IDs 4 and 10 have type 1 and get a model; ID 2 has type 0 and must be ignored. ID 2 shares
    /// its prefab with ID 4, so only the type tells them apart.
    /// </summary>
    private static List<Weapons> Catalogue() => new()
    {
        new Weapons { ID = 2, WeaponType = 0, Prefab = "Test/ShowWide" },
        new Weapons { ID = 4, WeaponType = 1, Prefab = "Test/ShowWide" },
        new Weapons { ID = 10, WeaponType = 1, Prefab = "Test/ShowTall" },
    };

    // A weapon-like template: a mesh off its pivot on a child, and a physics body.
    private static GameObject Template(string name, Vector3 childScale, Vector3 childOffset)
    {
        // Starts on layer 8, so the later check for layer 10 proves that showing the clone changed
        // the root and its child.
        var root = new GameObject(name) { Layer = 8 };
        root.AddComponent<Rigidbody>().UseGravity = false;
        var part = new GameObject("Part", root.Transform);
        // Moves the mesh away from the root's pivot: the tall template's part sits 0.3 above it. A
        // camera aimed by the pivot alone would be aimed off the mesh centre.
        part.Transform.LocalPosition = childOffset;
        part.Transform.LocalScale = childScale;
        part.AddComponent<MeshFilter>().Mesh = Resources.Load<Mesh>(RenderAssets.Cube);
        part.AddComponent<MeshRenderer>();
        return root;
    }

    /// <summary>
    /// Takes a snapshot in child order and keeps switched-off children, which is how the tests see
    /// clones that are waiting to be reused.
    /// </summary>
    internal static List<GameObject> Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject).ToList();

    /// <summary>Every corner of every drawn part's own box lies inside the camera's view.</summary>
    internal static void AssertFramed(Camera cam, GameObject model)
    {
        // Each renderer needs a MeshFilter with a mesh on the same object, since the bounds are
        // read from there.
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.GameObject.GetComponent<MeshFilter>()!.Mesh!.Bounds;
            var world = r.Transform.LocalToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose min or max for X, Y and Z, so 0 to 7 covers the
                // eight corners. For i = 5, binary 101, the corner is max X, min Y, max Z.
                var local = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var corner = Vector3.Transform(local, world);
                var v = cam.WorldToViewportPoint(corner);
                // Viewport X and Y run from 0 to 1 across the picture, and Z is the distance
                // compared with the clip planes. The limits are strict, so a corner exactly on the
                // edge fails.
                Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > cam.NearClipPlane && v.Z < cam.FarClipPlane,
                    $"corner {corner} of \"{model.Name}\" is outside the showcase view at {v}");
            }
        }
    }

    [Fact]
    public void Each_item_is_cloned_once_and_shown_alone_on_the_showcase_layer_in_view()
    {
        LayerMask.Define(ShowcaseLayer, "Showcase");
        var m = DataModel.Instance;
        m.WeaponsConfigs = Catalogue();
        var showcase = new GameObject("Market_ShowModel");
        var black = new GameObject("Black_advancedWeapon");
        var shapes = Enumerable.Range(0, 2).Select(i => new GameObject($"Shape{i}", black.Transform)).ToList();
        var camObj = new GameObject("Showcase_Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.TargetTexture = new RenderTexture(256, 256);
        Resources.RegisterBuiltin("Test/ShowWide", Template("Wide", new Vector3(0.6f, 0.1f, 0.3f), new Vector3(0.2f, 0, 0)));
        Resources.RegisterBuiltin("Test/ShowTall", Template("Tall", new Vector3(0.1f, 0.9f, 0.1f), new Vector3(0, 0.3f, 0)));

        m.GetWeaponID(4);
        var first = Assert.Single(Children(showcase.Transform));
        Frame();
        AssertFramed(cam, first);

        m.GetWeaponID(10);
        Frame();
        // Single also proves that the clone for ID 4 was switched off when ID 10 came up.
        var tall = Children(showcase.Transform).Single(g => g.ActiveSelf);
        Assert.NotSame(first, tall);
        AssertFramed(cam, tall);

        m.GetWeaponID(4);
        m.GetWeaponID(2); // an ordinary weapon is not shown and changes nothing
        // Four calls leave two children: one for ID 4, reused on its second showing, and one for
        // ID 10.
        Assert.Equal(2, showcase.Transform.ChildCount);
        Assert.True(first.ActiveSelf);
        Assert.False(tall.ActiveSelf);
        Assert.All(shapes, s => Assert.False(s.ActiveSelf));

        // The clone keeps its settings from the first showing: layer throughout, still body, turning.
        Assert.All(first.GetComponentsInChildren<Transform>(), t => Assert.Equal(ShowcaseLayer, t.GameObject.Layer));
        Assert.True(first.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Single(first.GetComponents<Rotate>());
        var before = first.Transform.Rotation;
        Seconds(0.5f);
        Assert.NotEqual(before, first.Transform.Rotation);
        // Turning must not move the root, so the position is compared exactly after half a second
        // of rotation.
        Assert.Equal(new Vector3(0, 55.5f, 0), first.Transform.Position);
        // Framing is checked again in the turned pose, because corners that fit at the start can
        // swing out of view.
        AssertFramed(cam, first);
    }
}

/// <summary>The lucky window over a level of the first scene, previewing its grand prize.</summary>
[Collection("engine")]
public sealed class ShowcasePlayTests
{
    /// <summary>
    /// As a culling mask this is 1 &lt;&lt; 10 = 1024, a single bit, so the camera draws no other
    /// layer.
    /// </summary>
    private const int ShowcaseLayer = 10;

    /// <summary>
    /// Sorted names make two models comparable whatever their child order. Inactive parts count
    /// too, and a filter without a mesh adds an empty name instead of being dropped.
    /// </summary>
    private static List<string> Meshes(GameObject go) =>
        go.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.Mesh?.Name ?? "").Order().ToList();

    [Fact]
    public void The_lucky_window_previews_the_prize_through_the_showcase_camera()
    {
        using var play = new PlayHarness();
        play.WaitForLevel();
        UIManager.Instance.Show(DataModel.UI.UI_LUCKY);
        play.Step(30);

        var cam = GameObject.Find("Showcase_Camera")!.GetComponent<Camera>()!;
        Assert.False(cam.IsScreenCamera);
        Assert.NotSame(cam, Camera.Main);
        Assert.Equal(1 << ShowcaseLayer, cam.CullingMask);
        var preview = UILucky.Instance!.GetComponentsInChildren<RawImage>().Single(r => r.Texture is RenderTexture);
        Assert.Same(cam.TargetTexture, preview.Texture);
        Assert.True(preview.IsActiveAndEnabled);

        var showcase = GameObject.Find("Market_ShowModel")!.Transform;
        for (int round = 0; round < 3; round++)
        {
            // Read again in each round, so the comparison follows whatever prize the reopened
            // window has.
            var prize = LuckyModel.Instance.Prize!;
            var shown = Assert.Single(ShowcaseTests.Children(showcase), g => g.ActiveSelf);
            Assert.Equal(ShowcaseLayer, shown.Layer);
            // The clone is the prize's own model.
            Assert.Equal(Meshes(Resources.Load<GameObject>(prize.Prefab)!), Meshes(shown));
            // Only type 1 prizes are held to the framing rule; other prizes are checked for layer
            // and meshes alone.
            if (prize.WeaponType == 1) ShowcaseTests.AssertFramed(cam, shown);
            UIManager.Instance.Close(DataModel.UI.UI_LUCKY);
            play.Step(30);
            // Closed, the board takes its model along: a skin's bodies would stand through the next levels.
            Assert.DoesNotContain(ShowcaseTests.Children(showcase), g => g.ActiveSelf);
            UIManager.Instance.Show(DataModel.UI.UI_LUCKY);
            play.Step(30);
        }
        // Three showings made at most one clone per item.
        var names = ShowcaseTests.Children(showcase).Select(g => g.Name).ToList();
        // A second clone of one item would repeat its name: A, B, A has two distinct names against
        // three children.
        Assert.Equal(names.Distinct().Count(), names.Count);
    }
}
