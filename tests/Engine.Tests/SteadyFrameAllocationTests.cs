/*
 * Measures that repeated engine work allocates no managed memory once warm. Each test runs the
 * work at least once, reads the thread's allocation counter, repeats the work and expects a
 * difference of exactly zero. The counter covers the calling thread, so allocations made on other
 * threads would not show. A further check on the result makes sure that the measured work really
 * happened.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Work that runs every frame, or every few frames while the weapon flies, must not allocate once
/// it is warm: a frame's garbage adds up to collections in the middle of a throw.
/// </summary>
public class SteadyFrameAllocationTests : UITestBase
{
    [Fact]
    public void A_pooled_object_going_out_and_back_allocates_nothing_once_warm()
    {
        using var content = new TempContent(
            ("Resources/Fx/Trail.json", """{ "name": "Trail", "components": { "PoolProbe": {} }, "children": [ { "name": "Glow", "components": { "PoolProbe": {} } } ] }"""),
            ("Scenes/Pools.json", """{ "objects": [ { "name": "PoolRoot", "components": { "ObjectPool": { "entries": [ { "name": "Trail", "template": "Fx/Trail", "preloadCount": 2 } ] } } } ] }"""));
        ContentSetup.Install();
        SceneManager.LoadScene("Pools");
        var pool = EngineObject.FindObjectOfType<ObjectPool>()!;
        // Two objects go out together because the scene preloads two, so the pool can serve both
        // without building another copy.
        void Cycle(bool frame)
        {
            var a = pool.Spawn("Trail");
            var b = pool.Spawn("Trail");
            if (frame) Frame(); // started: a behaviour that never ran waits in the start queue, which is not steady work
            pool.Despawn(a);
            pool.Despawn(b);
        }
        // The warm-up includes a frame so that both copies have started; the measured cycles then
        // leave frames out and cover spawning and despawning alone.
        Cycle(frame: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle(frame: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var probe = pool.Spawn("Trail").GetComponentsInChildren<PoolProbe>();
        // The template has one PoolProbe on its root and one on the child "Glow", and both must
        // have received the spawn and despawn calls.
        Assert.Equal(2, probe.Count);
        Assert.All(probe, p => Assert.True(p.Spawned > 0 && p.Despawned > 0));
    }

    [Fact]
    public void Sweeping_a_flying_body_along_its_path_allocates_nothing_once_warm()
    {
        var mover = new GameObject("Mover");
        mover.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = mover.AddComponent<Engine.Physics.Rigidbody>();
        body.UseGravity = false;
        for (int i = 0; i < 3; i++)
        {
            var wall = new GameObject("Wall" + i);
            // The walls stand at z = 2, 4 and 6, all within the sweep length of 10 and fewer than
            // the eight slots in the buffer, so each sweep has three hits to report.
            wall.Transform.Position = new Vector3(0, 0, 2 + 2 * i);
            wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(3, 3, 0.05f);
        }
        Frame();
        var hits = new Engine.Physics.RaycastHit[8];
        // This first sweep checks the result and also serves as the warm-up for the measured ones.
        Assert.Equal(3, body.SweepTestNonAlloc(Vector3.UnitZ, hits, 10f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) body.SweepTestNonAlloc(Vector3.UnitZ, hits, 10f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Layout_groups_lay_out_every_frame_without_garbage_and_follow_a_growing_row()
    {
        var canvas = MakeCanvas();
        var row = Node("Row", canvas.Transform, Mid, Mid, Vector2.Zero, new Vector2(1000, 100), new Vector2(0, 1));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 2; i++) kids.Add(Node($"K{i}", row, Mid, Mid, Vector2.Zero, new Vector2(50, 50)));
        // Frames run before the counter is read so that the first layout passes can allocate
        // whatever they keep.
        Frame(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // More children than the last pass had: every one is placed.
        for (int i = 2; i < 5; i++) kids.Add(Node($"K{i}", row, Mid, Mid, Vector2.Zero, new Vector2(50, 50)));
        Frame();
        // Children are 50 wide with a spacing of 10, so the first centre is at 25 and each next
        // one is 60 further on: 85, 145, 205, 265.
        Assert.Equal(new[] { 25f, 85f, 145f, 205f, 265f }, kids.Select(k => k.LocalPosition.X));
    }

    [Fact]
    public void A_camera_s_draw_lists_are_built_without_garbage()
    {
        var cube = Resources.Load<Mesh>("Builtin/Cube")!;
        var mat = new Material();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject($"Cube{i}");
            go.Transform.Position = new Vector3(i, 0, 5);
            go.AddComponent<MeshFilter>().mesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        var cam = new GameObject("Camera").AddComponent<Camera>();
        List<DrawItem> opaque = new(), transparent = new();
        // The first build lets the two lists grow to the size they need; later builds reuse that
        // capacity.
        RenderPipeline.BuildDrawLists(cam, opaque, transparent);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPipeline.BuildDrawLists(cam, opaque, transparent);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Eleven builds into the same list still leave three items, so each build starts the lists
        // afresh and does not append to them.
        Assert.Equal(3, opaque.Count);
    }
}
