/*
 * Loads the chapter scenes and checks the nodes, tags and component values that play depends on.
 * The constructor installs the content, Load switches to a scene and steps a frame, and the tests
 * then search the live scene by name, tag or type. The theories run once per chapter; the last
 * test loads all three in turn to compare their brightness and floor materials.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Content;

/// <summary>Each chapter's scene: the nodes the level code looks up, the route's tuning, lights and celebration.</summary>
public sealed class ChapterSceneTests : GameTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs ahead of every scene load
    /// below.
    /// </summary>
    public ChapterSceneTests() => ContentSetup.Install();

    public static TheoryData<string> Scenes => new("Office", "MeetingRoom", "Executive");

    /// <summary>
    /// Checks the build list first, so an unregistered scene fails with a clear message, then runs
    /// one frame before anything is looked up.
    /// </summary>
    private static void Load(string scene)
    {
        Assert.Contains(scene, SceneManager.BuildScenes);
        SceneManager.LoadScene(scene);
        Frame();
    }

    /// <summary>
    /// Turns a missing node into a failure that names it, where a null would surface later as a
    /// less telling exception.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no \"{name}\" in the scene");

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_level_and_camera_nodes_and_one_route_with_three_points_are_in_place(string scene)
    {
        Load(scene);
        Assert.Equal(Vector3.Zero, Find("Node_Level").Transform.Position);
        var cam = Find("Node_Cam").Transform;
        Assert.True(cam.Position.Z < 0 && cam.Position.Y > 1.8f, "the camera sits behind and above the player");
        // Rotating the unit Z axis gives the view direction: Z above 0.9 keeps it within about 26
        // degrees of the lane, and a negative Y means it tilts down.
        Assert.True(Vector3.Transform(Vector3.UnitZ, cam.Rotation) is { Z: > 0.9f, Y: < 0 }, "it looks down the lane");

        var bezier = Assert.Single(EngineObject.FindObjectsOfType<Bezier>());
        Assert.Equal(20, bezier.CheckpointNum);
        Assert.Equal(3, bezier.controlPoints.Count);
        Assert.All(bezier.controlPoints, p => Assert.True(p.IsAlive()));
        // One point listed three times would satisfy the count above but not this.
        Assert.Equal(3, bezier.controlPoints.Distinct().Count());
        // The weapon leaves the hand in the throw's forward swing, not before the arm comes over.
        Assert.InRange(bezier.ShotTime.RightActionTime, 0.3f, 0.7f);
        Assert.InRange(bezier.ShotTime.LeftActionTime, 0.3f, 0.7f);
        // The first sixty levels are played in table order, the rotation draws at random after them.
        Assert.Equal(60, bezier.RageLevelStart);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Darkness_has_lights_to_switch_off_and_lamps_to_dim_and_victory_has_a_burst_waiting(string scene)
    {
        Load(scene);
        var lights = GameObject.FindGameObjectsWithTag("DirectionalLight");
        Assert.NotEmpty(lights);
        // Gathers the direct children of every tagged group, the level at which a light is
        // expected.
        var children = lights.SelectMany(l => Enumerable.Range(0, l.Transform.ChildCount).Select(l.Transform.GetChild)).ToList();
        Assert.Contains(children, c => c.GetComponent<Light>() != null);
        Assert.All(lights, l => Assert.Null(l.GetComponent<Light>())); // a light on the group itself would stay on in the dark

        var dim = EngineObject.FindObjectOfType<CloseHight>()!;
        Assert.NotEmpty(dim.CloseAllHight);
        Assert.All(dim.CloseAllHight, r => Assert.True(r.IsAlive()));

        var ribbon = GameObject.FindWithTag("SuccessRibbon")!;
        var burst = ribbon.Transform.GetChild(0).GameObject;
        Assert.False(burst.ActiveSelf);
        // The burst is inactive at this point, so the search has to include inactive objects.
        var systems = burst.GetComponentsInChildren<ParticleSystem>(true).ToList();
        Assert.NotEmpty(systems);
        // Activation alone must start the particles; nothing here calls play on them.
        burst.SetActive(true);
        Frame();
        Assert.All(systems, p => Assert.True(p.IsPlaying));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_lane_is_clear_of_decor_and_the_floor_catches_what_falls(string scene)
    {
        Load(scene);
        // Where bent throws fly: a box along the lane at throwing height.
        var lane = Bounds.FromMinMax(new Vector3(-4.2f, 0.3f, -0.5f), new Vector3(4.2f, 2.4f, 20f));
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (r.GameObject.Name is "Floor" or "FloorStripe") continue;
            var b = r.Bounds;
            // Two boxes overlap only if their ranges cross on all three axes. The comparisons are
            // strict, so a prop spanning X 4.2 to 5 merely touches the lane's side and passes.
            bool overlaps = b.Min.X < lane.Max.X && b.Max.X > lane.Min.X && b.Min.Y < lane.Max.Y && b.Max.Y > lane.Min.Y && b.Min.Z < lane.Max.Z && b.Max.Z > lane.Min.Z;
            Assert.False(overlaps, $"{r.GameObject.Name} at {r.Transform.Position} stands in the lane");
        }
        Assert.NotNull(Find("Floor").GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_executive_floor_is_the_dimmest_and_the_chapters_look_different()
    {
        (float Light, Material Floor) Look(string scene)
        {
            // The light sum and the material are both read before returning, because the next call
            // loads another scene.
            Load(scene);
            var ambient = EngineObject.FindObjectOfType<SceneLighting>()!;
            float sun = GameObject.FindGameObjectsWithTag("DirectionalLight").SelectMany(l => l.GetComponentsInChildren<Light>(true)).Sum(l => l.intensity);
            var floor = Find("Floor").GetComponent<MeshRenderer>()!.SharedMaterial!;
            // Adds the ambient colour's three channels times the ambient intensity to the summed
            // lamp intensities. The figure has no unit and serves only to rank the scenes against
            // each other.
            return ((ambient.ambientLight.R + ambient.ambientLight.G + ambient.ambientLight.B) * ambient.ambientIntensity + sun, floor);
        }
        var office = Look("Office");
        var meeting = Look("MeetingRoom");
        var exec = Look("Executive");
        Assert.True(exec.Light < office.Light && exec.Light < meeting.Light, $"light: office {office.Light}, meeting {meeting.Light}, executive {exec.Light}");
        Assert.Equal(3, new[] { office.Floor, meeting.Floor, exec.Floor }.Distinct().Count());
    }
}
