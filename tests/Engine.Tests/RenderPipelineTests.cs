/*
 * Checks rendering decisions that can be computed without a window: projection, draw order,
 * culling, light choice, overlays and window sizing. The projection tests rebuild on the CPU what
 * the graphics card would do with the renderer's matrices and compare it with the camera's own
 * screen mapping. The pipeline tests place cubes and lights in front of a camera, ask
 * RenderPipeline for its lists and compare names in order. Renderers and overlays are found
 * through static engine state, so what a test creates is seen without being passed in.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Rendering.Color;
using Font = Engine.Rendering.Font;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Tests;

public class RenderProjectionTests : EngineTestBase
{
    /// <summary>
    /// The pixel size is fixed at 540 by 960, so no window is needed. GpuScreenPoint uses the same
    /// two numbers, and they must change together.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, bool ortho)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(euler);
        cam.Orthographic = ortho;
        cam.FieldOfView = 50f;
        cam.PixelSizeOverride = new Vector2(540, 960);
        return cam;
    }

    // What the GPU computes from the matrices the renderer loads: raylib multiplies them itself
    // (model, then view, then projection) and the vertex shader applies the result to column vectors.
    private static Vector3 GpuScreenPoint(Camera cam, Matrix4x4 model, Vector3 local)
    {
        // The order counts, since matrix products do not commute: the model is applied first, then
        // the view, then the projection.
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(RenderPipeline.ToRaylib(model),
            RenderPipeline.ToRaylib(cam.WorldToCameraMatrix)), RenderPipeline.ToRaylib(RenderPipeline.GlProjection(cam)));
        var v = new Vector4(local, 1);
        // Each row is multiplied by the point as a column, so the translation sits in M14, M24 and
        // M34 and takes effect through W = 1.
        var clip = new Vector4(
            mvp.M11 * v.X + mvp.M12 * v.Y + mvp.M13 * v.Z + mvp.M14 * v.W,
            mvp.M21 * v.X + mvp.M22 * v.Y + mvp.M23 * v.Z + mvp.M24 * v.W,
            mvp.M31 * v.X + mvp.M32 * v.Y + mvp.M33 * v.Z + mvp.M34 * v.W,
            mvp.M41 * v.X + mvp.M42 * v.Y + mvp.M43 * v.Z + mvp.M44 * v.W);
        // The perspective divide: it makes distant points draw together towards the centre. An
        // orthographic projection leaves W at 1, so nothing changes there.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // GL's viewport: window y counts up from the bottom, like screen points.
        return new Vector3((ndc.X + 1) * 0.5f * 540, (ndc.Y + 1) * 0.5f * 960, ndc.Z);
    }

    /// <summary>
    /// The cases go from a camera at rest to tilted ones, one turned mostly backwards with roll,
    /// one pitched by exactly 90 degrees, and an orthographic one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, false)]
    [InlineData(1f, 3f, -2f, 20f, -15f, 0f, false)]
    [InlineData(-4f, 1.5f, 6f, 5f, 160f, 10f, false)]
    [InlineData(0f, 5f, 0f, 90f, 0f, 0f, false)]
    [InlineData(2f, 1f, -3f, 10f, 30f, 0f, true)]
    public void Drawn_points_land_where_WorldToScreenPoint_says(float px, float py, float pz, float ex, float ey, float ez, bool ortho)
    {
        var cam = MakeCamera(new Vector3(px, py, pz), new Vector3(ex, ey, ez), ortho);
        // System.Numerics composes from left to right, so the cube space is scaled, then turned,
        // then moved. Using all three shows up a wrong order or a missed transpose.
        var model = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(10, 70, 0)) * Matrix4x4.CreateTranslation(0.3f, -0.2f, 0.1f);
        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var rnd = new System.Random(7);
        for (int i = 0; i < 40; i++)
        {
            // Points in front of the camera.
            var world = cam.ScreenToWorldPoint(new Vector3(rnd.NextSingle() * 540, rnd.NextSingle() * 960, 1 + rnd.NextSingle() * 50));
            // The point is chosen in world space and taken back to model space, so that the model
            // matrix has to bring it to the same place. The inverse exists because the scale is
            // 1.5, not zero.
            Matrix4x4.Invert(model, out var inv);
            var local = Vector3.Transform(world, inv);
            var expected = cam.WorldToScreenPoint(world);
            var gpu = GpuScreenPoint(cam, model, local);
            // A twentieth of a pixel leaves room for float rounding through the inverse and three
            // matrix products.
            Assert.InRange(gpu.X, expected.X - 0.05f, expected.X + 0.05f);
            Assert.InRange(gpu.Y, expected.Y - 0.05f, expected.Y + 0.05f);
            Assert.InRange(gpu.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Default_camera_sees_plus_x_on_the_right_and_depth_grows_with_distance()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, false);
        var right = GpuScreenPoint(cam, Matrix4x4.Identity, new Vector3(1, 0, 5));
        var up = GpuScreenPoint(cam, Matrix4x4.Identity, new Vector3(0, 1, 5));
        // 270 and 480 are the middle of the screen, so these two catch a mirrored or upside-down
        // image.
        Assert.True(right.X > 270);
        Assert.True(up.Y > 480);
        var near = GpuScreenPoint(cam, Matrix4x4.Identity, new Vector3(0, 0, cam.NearClipPlane));
        var far = GpuScreenPoint(cam, Matrix4x4.Identity, new Vector3(0, 0, cam.FarClipPlane));
        // Depth has to fill GL's whole range, from -1 at the near plane to 1 at the far plane, and
        // grow in between.
        Assert.Equal(-1f, near.Z, 3);
        Assert.Equal(1f, far.Z, 3);
        Assert.True(GpuScreenPoint(cam, Matrix4x4.Identity, new Vector3(0, 0, 3)).Z < GpuScreenPoint(cam, Matrix4x4.Identity, new Vector3(0, 0, 4)).Z);
    }

    [Fact]
    public void Front_faces_wind_clockwise_on_screen()
    {
        // The renderer culls what GL calls front faces (counter-clockwise on screen): check a cube
        // face towards the camera really is clockwise there.
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, false);
        var cube = Mesh.CreateCube();
        var v = cube.Vertices; var t = cube.Triangles;
        int facing = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The camera sits at z = -5 looking along +Z, so only the side whose normal is -Z
            // faces it. The normal of the first corner stands for the whole triangle.
            if (cube.Normals[t[i]] != -Vector3.UnitZ) continue;
            var a = GpuScreenPoint(cam, Matrix4x4.Identity, v[t[i]]);
            var b = GpuScreenPoint(cam, Matrix4x4.Identity, v[t[i + 1]]);
            var c = GpuScreenPoint(cam, Matrix4x4.Identity, v[t[i + 2]]);
            // Twice the signed area, with y counting up: positive is counter-clockwise. For (0,0),
            // (0,1), (1,0) it gives 0·0 - 1·1 = -1, which is clockwise.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea < 0, "front face is counter-clockwise on screen");
            facing++;
        }
        // A cube side is two triangles. Without this count the test would pass even if the loop
        // had skipped them all.
        Assert.Equal(2, facing);
    }
}

public class RenderPipelineTests : EngineTestBase
{
    /// <summary>
    /// Makes a unit cube around the position, so it reaches 0.5 to each side unless the caller
    /// scales it.
    /// </summary>
    private static MeshRenderer Item(string name, Vector3 pos, Material m, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<MeshFilter>().mesh = Mesh.CreateCube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void Draw_lists_put_opaque_by_queue_and_transparent_back_to_front()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var opaque = new Material();
        // A low queue number goes first whatever the depth, so the sky at 50 is drawn before the
        // wall at 3.
        var early = new Material { RenderQueue = 1000 };
        var glass = new Material { RenderMode = RenderMode.Transparent };
        Item("Near glass", new Vector3(0, 0, 2), glass);
        Item("Far glass", new Vector3(0, 0, 9), glass);
        Item("Mid glass", new Vector3(0, 0, 5), glass);
        Item("Wall", new Vector3(0, 0, 3), opaque);
        Item("Sky", new Vector3(0, 0, 50), early);
        // Layer 5 is still in the culling mask, so being disabled is the only thing that keeps
        // this one out.
        Item("Hidden", new Vector3(0, 0, 4), opaque, layer: 5).Enabled = false;
        Item("Masked", new Vector3(0, 0, 4), opaque, layer: 6);
        // All bits set except bit 6, which leaves out layer 6 alone.
        cam.CullingMask = ~(1 << 6);
        // A renderer with a material but no mesh must give no draw item.
        new GameObject("No mesh").AddComponent<MeshRenderer>().SharedMaterial = opaque;

        var o = new List<DrawItem>(); var t = new List<DrawItem>();
        RenderPipeline.BuildDrawLists(cam, o, t);
        Assert.Equal(new[] { "Sky", "Wall" }, o.Select(i => i.Renderer.Name));
        Assert.Equal(new[] { "Far glass", "Mid glass", "Near glass" }, t.Select(i => i.Renderer.Name));
    }

    private static Camera ViewCamera(bool ortho = false)
    {
        // At the origin looking down +Z, portrait: at 10 m the view is ±3.25 m wide and ±5.77 m high.
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.PixelSizeOverride = new Vector2(540, 960);
        cam.Orthographic = ortho;
        cam.FarClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// Only "Off centre, far" differs: a perspective view has widened to about 16 m at 50 m and
    /// takes it in, while the orthographic one stays 2.8 m to each side.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Ahead", "Across near", "Across far", "Big, centre outside", "Edge", "Off centre, far" })]
    [InlineData(true, new[] { "Ahead", "Across near", "Across far", "Big, centre outside", "Edge" })]
    public void Draw_lists_leave_out_what_lies_outside_the_view(bool ortho, string[] expected)
    {
        var cam = ViewCamera(ortho);
        var m = new Material();
        Item("Ahead", new Vector3(0, 0, 10), m);
        Item("Behind", new Vector3(0, 0, -10), m);
        // Spans z from -0.5 to 0.5, so it crosses the near plane with its centre outside the view.
        Item("Across near", new Vector3(0, 0, 0), m);
        // Spans 99.7 to 100.7 and so crosses the far plane at 100; the next cube starts at 100.5
        // and is wholly past it.
        Item("Across far", new Vector3(0, 0, 100.2f), m);
        Item("Past far", new Vector3(0, 0, 101f), m);
        // Ortho: 5 m half-height, 2.8 m half-width; perspective: 3.25 m half-width at 10 m, 16 m at 50 m.
        Item("Left of view", new Vector3(-4.5f, 0, 10), m);
        Item("Off centre, far", new Vector3(-4.5f, 0, 50), m);
        Item("Above view", new Vector3(0, 7, 10), m);
        // Twice as wide, it covers x from 2.6 to 4.6 and overlaps the edge at 3.25 or 2.8. The
        // next one covers -22 to -2, so a test of centres alone would lose it.
        Item("Edge", new Vector3(3.6f, 0, 10), m).Transform.LocalScale = new Vector3(2, 1, 1);
        Item("Big, centre outside", new Vector3(-12, 0, 10), m).Transform.LocalScale = new Vector3(20, 1, 1);

        var o = new List<DrawItem>(); var t = new List<DrawItem>();
        RenderPipeline.BuildDrawLists(cam, o, t);
        // Both sides are sorted by name, because this test is about which items are present and
        // not about their order.
        Assert.Equal(expected.OrderBy(n => n), o.Select(i => i.Renderer.Name).OrderBy(n => n));

        // Conservative: anything with a corner or its centre on screen is drawn.
        var rnd = new System.Random(3);
        for (int i = 0; i < 300; i++)
        {
            var r = Item("R" + i, new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 120 - 10), m);
            r.Transform.Rotation = MathUtil.FromEulerDegrees(rnd.NextSingle() * 360, rnd.NextSingle() * 360, 0);
            r.Transform.LocalScale = new Vector3(0.2f + rnd.NextSingle() * 4);
        }
        RenderPipeline.BuildDrawLists(cam, o, t);
        var drawn = o.Select(i => i.Renderer).ToHashSet();
        // The letter picks out the random cubes, as no hand-placed name above starts with R.
        foreach (var r in MeshRenderer.ActiveRenderers.Where(r => r.Name.StartsWith('R')))
        {
            var world = r.Transform.LocalToWorldMatrix;
            var local = r.Mesh!.Bounds;
            for (int k = 0; k < 9; k++)
            {
                // The three low bits of k choose a sign per axis, so 0 to 7 give the corners and 8
                // the centre. For k = 5 the signs are +1, -1, +1.
                var p = k == 8 ? local.Center : local.Center + local.Extents * new Vector3((k & 1) * 2 - 1, (k & 2) - 1, (k & 4) / 2 - 1);
                var s = cam.WorldToScreenPoint(Vector3.Transform(p, world));
                bool onScreen = s.X is >= 0 and <= 540 && s.Y is >= 0 and <= 960 && s.Z >= cam.NearClipPlane && s.Z <= cam.FarClipPlane;
                // Checked one way only: drawing a cube that turns out to be off screen is allowed,
                // losing a visible one is not.
                Assert.False(onScreen && !drawn.Contains(r), $"{r.Name} has a point on screen but was left out");
            }
        }
        // Rules out the two trivial answers, drawing nothing and drawing everything.
        Assert.InRange(drawn.Count, 1, 299);
    }

    [Fact]
    public void Opaque_items_go_nearest_first_within_a_queue_and_keep_materials_together_at_like_depths()
    {
        var cam = ViewCamera();
        var a = new Material { Name = "A" };
        var b = new Material { Name = "B" };
        var late = new Material { Name = "Late", RenderQueue = 2500 };
        Item("Far", new Vector3(0, 0, 9), a);
        Item("Near", new Vector3(0, 0, 3), b);
        Item("Nearest, later queue", new Vector3(0, 0, 1), late);
        Item("Far too", new Vector3(0, 0, 8.5f), b); // within √2 of "Far": batched after its material
        Item("Mid", new Vector3(0, 0, 6), a);
        // Two materials on one renderer give two items. They are listed as b, a but come out as A,
        // B, so at equal depth the material order wins over the slot order.
        Item("Two", new Vector3(0, 0, 12), b).SharedMaterials = new Material?[] { b, a };

        var o = new List<DrawItem>(); var t = new List<DrawItem>();
        RenderPipeline.BuildDrawLists(cam, o, t);
        // The later queue comes last although its cube is the closest, and "Far too" at 8.5
        // follows "Far" at 9 because grouping by material outweighs such a small difference in
        // depth.
        Assert.Equal(new[] { "Near B", "Mid A", "Far A", "Far too B", "Two A", "Two B", "Nearest, later queue Late" },
            o.Select(i => i.Renderer.Name + " " + i.Material.Name));
    }

    [Fact]
    public void Only_point_lights_that_reach_into_the_view_are_passed_on()
    {
        var cam = ViewCamera();
        Light Add(string name, Vector3 pos, float range, LightType type = LightType.Point)
        {
            var l = new GameObject(name).AddComponent<Light>();
            l.type = type; l.range = range;
            l.Transform.Position = pos;
            return l;
        }
        Add("Sun", new Vector3(0, 50, 0), 10, LightType.Directional);
        Add("In view", new Vector3(0, 0, 10), 2);
        Add("Far above", new Vector3(0, 55, -1), 5);
        // From z = -3 a range of 4 reaches z = 1, into the view; the range of 2 below ends at z =
        // -1, behind the camera.
        Add("Behind, reaching in", new Vector3(0, 0, -3), 4);
        Add("Behind, short", new Vector3(0, 0, -3), 2);
        Add("No range", new Vector3(0, 0, 10), 0);
        Add("Second in view", new Vector3(1, 1, 20), 1);
        Add("Third in view", new Vector3(-1, 0, 30), 1);

        var lights = new List<Light>();
        RenderPipeline.GetVisiblePointLights(cam, lights, 4);
        // The order is that of adding, not of distance: the light behind is 3 m away, yet follows
        // the one at 10 m.
        Assert.Equal(new[] { "In view", "Behind, reaching in", "Second in view", "Third in view" }, lights.Select(l => l.Name));
        // The limit keeps the first two found. The same list is passed again, so the earlier four
        // must be dropped from it.
        RenderPipeline.GetVisiblePointLights(cam, lights, 2);
        Assert.Equal(new[] { "In view", "Behind, reaching in" }, lights.Select(l => l.Name));
    }

    [Fact]
    public void Overlays_run_by_order_then_insertion_and_one_failure_does_not_stop_the_rest()
    {
        var calls = new List<string>();
        // Kept in variables because removal needs the same delegate that was added.
        Action<IDraw2D> a = _ => calls.Add("a"), b = _ => calls.Add("b"), c = _ => calls.Add("c");
        Action<IDraw2D> bad = _ => throw new InvalidOperationException("boom");
        RenderPipeline.AddOverlay(10, a);
        RenderPipeline.AddOverlay(-5, b);
        RenderPipeline.AddOverlay(10, c);
        // Order 0 puts the throwing overlay between b and a, so the calls after it show that
        // drawing went on.
        RenderPipeline.AddOverlay(0, bad);
        var sink = new NullDraw();
        Log.Enabled = false;
        RenderPipeline.DrawOverlays(sink);
        Assert.Equal("bac", string.Concat(calls));

        Assert.True(RenderPipeline.RemoveOverlay(a));
        Assert.False(RenderPipeline.RemoveOverlay(a));
        calls.Clear();
        RenderPipeline.DrawOverlays(sink);
        Assert.Equal("bc", string.Concat(calls));

        // Overlays are static state that would outlive a test; a reset has to drop the three still
        // registered.
        Runtime.Reset();
        Assert.Equal(0, RenderPipeline.OverlayCount);
    }

    /// <summary>
    /// At 900 by 600 the width is 600 · 9/16 = 337.5, rounded to 338, and (900 - 338) / 2 = 281 is
    /// left at each side. At 540 by 1200 the height is 960, with 120 above and below. A zero side
    /// gives an empty area.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 600, 281, 0, 338, 600)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 600, 0, 0, 0, 0)]
    public void Letterbox_keeps_the_portrait_area_centred(int w, int h, int x, int y, int aw, int ah)
    {
        var r = RaylibPlatform.Letterbox(w, h, 9f / 16f);
        Assert.Equal((x, y, aw, ah), r);
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides: 1080/1920 turns 1080 into 607.5, which ends
    /// as 607. For 4000 by 200 the ratio 0.32 would give a height of 64, which is raised to 160.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]       // fits: unchanged
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]    // too tall: scaled down, same shape
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)]
    [InlineData(4000, 200, 1280, 1024, 1280, 160)]     // never below the least height
    [InlineData(2000, 4000, 0, 0, 2000, 4000)]         // the screen's size unknown
    public void A_window_size_is_held_to_the_screen(int w, int h, int sw, int sh, int fw, int fh)
    {
        Assert.Equal((fw, fh), RaylibPlatform.FitToScreen(w, h, sw, sh));
    }

    [Fact]
    public void Window_host_refuses_to_start_without_a_display()
    {
        // On other systems the test passes without checking anything, since these variables decide
        // about a display only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Environment variables belong to the whole process, so the old values are put back even
        // when an assertion fails.
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<PlatformUnavailableException>(() => RaylibPlatform.Create());
            Assert.Equal("no display: set DISPLAY or run with --headless", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Gives overlays something to draw on without a window. It ignores what is drawn, as the
    /// overlay test only looks at which callbacks ran.
    /// </summary>
    private sealed class NullDraw : IDraw2D
    {
        public int Width => 540;
        public int Height => 960;
        public void FillRect(Rect rect, Color color) { }
        public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0, Vector2 origin = default) { }
        public void DrawText(Font font, string text, Vector2 position, float size, Color color) { }
        public void BeginClip(Rect rect) { }
        public void EndClip() { }
        public void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint) { }
    }
}
