/*
 * Checks the queue that readies assets for the GPU before they are first shown. Requests name a
 * template, scene, draw or default font, and are dropped unless GpuPrewarm.Active is set. Work
 * then takes a time budget and two callbacks, one for uploads and one for draws of a mesh with a
 * material. The tests pass callbacks that only record, so no real GPU is needed, and call Work
 * until Pending is false. Files are read ahead on another thread, so tests that depend on them
 * wait or poll.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests;

public class GpuPrewarmTests : EngineTestBase
{
    /// <summary>
    /// Red is used by both objects and Pane is inactive, so this content shows that shared assets
    /// are uploaded once and that inactive children are readied as well.
    /// </summary>
    private static TempContent Content() => new(
        ("Resources/Mats/Red.mat", """{ "shader": "Lit", "color": "#FF0000" }"""),
        ("Resources/Mats/Glass.mat", """{ "shader": "Lit", "color": "#FFFFFF80", "transparent": true }"""),
        ("Resources/Props/Desk.json", """
            { "name": "Desk", "components": { "MeshFilter": { "mesh": "Builtin/Cube" }, "MeshRenderer": { "materials": ["Mats/Red"] } },
              "children": [ { "name": "Pane", "active": false,
                "components": { "MeshFilter": { "mesh": "Builtin/Sphere" }, "MeshRenderer": { "materials": ["Mats/Glass", "Mats/Red"] } } } ] }
            """));

    public override void Dispose()
    {
        // The flag is static, so leaving it on would let a later test queue work when it expects
        // no GPU.
        GpuPrewarm.Active = false;
        base.Dispose();
    }

    [Fact]
    public void Without_a_gpu_nothing_is_queued_or_loaded()
    {
        using var content = Content();
        ContentSetup.Install();
        GpuPrewarm.Template("Props/Desk");
        Assert.False(GpuPrewarm.Pending);
        var uploads = new List<EngineObject>();
        GpuPrewarm.Work(100, uploads.Add, (_, _) => { });
        Assert.Empty(uploads);
    }

    [Fact]
    public void A_template_is_loaded_then_its_assets_uploaded_and_each_mesh_and_material_drawn_a_few_a_frame()
    {
        using var content = Content();
        ContentSetup.Install();
        GpuPrewarm.Active = true;
        Log.Enabled = false;
        GpuPrewarm.Template("Props/Nowhere"); // left to the real load to report
        GpuPrewarm.Template("Props/Desk");
        // the files are read off the main thread; their loads wait for that
        Assert.True(SpinWait.SpinUntil(() => Resources.IsTemplateReadAheadDone("Props/Nowhere") && Resources.IsTemplateReadAheadDone("Props/Desk"), 10_000));

        var uploads = new List<EngineObject>();
        var draws = new List<string>();
        int frames = 0;
        // The limit of 50 makes a stuck queue fail at the check below instead of hanging the run.
        // Four uploads and three draws need seven steps after the two template loads.
        while (GpuPrewarm.Pending && frames < 50)
        {
            int before = uploads.Count + draws.Count;
            // no time to spare: still one step a frame, so the queue always moves
            GpuPrewarm.Work(0, uploads.Add, (mesh, m) => draws.Add(mesh.Name + "+" + m.Name));
            frames++;
            // The first two frames are left out because they go to loading the two templates,
            // which neither uploads nor draws.
            if (frames > 2) Assert.Equal(before + 1, uploads.Count + draws.Count);
        }
        Assert.False(GpuPrewarm.Pending);

        var desk = Resources.Load<GameObject>("Props/Desk")!;
        Assert.Equal(new[] { "Cube", "Glass", "Red", "Sphere" }, uploads.Select(a => a.Name).Order());
        // One draw for each pair of mesh and material, not for each object: the cube has one
        // material and the sphere two.
        Assert.Equal(new[] { "Cube+Red", "Sphere+Glass", "Sphere+Red" }, draws.Order());
        // The upload must be the same mesh instance that a normal load hands out; readying a
        // separate copy would not help the real object.
        Assert.Contains(desk.GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh, uploads);
    }

    [Fact]
    public void A_draw_made_in_code_is_readied_once_with_a_gpu_and_a_missing_part_is_skipped()
    {
        using var content = Content();
        ContentSetup.Install();
        GpuPrewarm.Draw("Builtin/Quad", "Mats/Red");
        Assert.False(GpuPrewarm.Pending); // no GPU: nothing is loaded for it

        // Has to be set before the requests, because one made while it is off is dropped and not
        // kept for later.
        GpuPrewarm.Active = true;
        GpuPrewarm.Draw("Builtin/Quad", "Mats/Red");
        // A pair needs both parts. This one lacks its material and the next its mesh, so neither
        // adds a draw, and the parts that do exist are uploaded only for the valid pair.
        GpuPrewarm.Draw("Builtin/Quad", "Mats/Nowhere");
        GpuPrewarm.Draw("Meshes/Nowhere", "Mats/Red");
        var uploads = new List<EngineObject>();
        var draws = new List<string>();
        GpuPrewarm.Work(100, uploads.Add, (mesh, m) => draws.Add(mesh.Name + "+" + m.Name));
        Assert.False(GpuPrewarm.Pending);
        Assert.Equal(new[] { "Quad", "Red" }, uploads.Select(a => a.Name).Order());
        Assert.Equal(new[] { "Quad+Red" }, draws);
    }

    [Fact]
    public void A_scene_read_ahead_has_each_mesh_and_material_drawn_once_and_its_build_finds_them_loaded()
    {
        // The desk appears twice to show that its pair is drawn once, Pane is an inactive child
        // written straight into the scene, and NoMesh has a material but no mesh, so it must add
        // no draw.
        using var content = new TempContent(
            ("Resources/Mats/Red.mat", """{ "shader": "Lit", "color": "#FF0000" }"""),
            ("Resources/Mats/Glass.mat", """{ "shader": "Lit", "color": "#FFFFFF80", "transparent": true }"""),
            ("Resources/Props/Desk.json", """
                { "name": "Desk", "components": { "MeshFilter": { "mesh": "Builtin/Cube" }, "MeshRenderer": { "materials": ["Mats/Red"] } } }
                """),
            ("Scenes/Room.json", """
                { "objects": [
                  { "name": "Desk1", "template": "Props/Desk" },
                  { "name": "Desk2", "template": "Props/Desk" },
                  { "name": "Shelf", "children": [ { "name": "Pane", "active": false,
                    "components": { "MeshFilter": { "mesh": "Builtin/Sphere" }, "MeshRenderer": { "materials": ["Mats/Glass", "Mats/Red"] } } } ] },
                  { "name": "NoMesh", "components": { "MeshRenderer": { "materials": ["Mats/Red"] } } } ] }
                """));
        ContentSetup.Install();
        // The read-ahead has to be started first, since the prewarm works from its result and
        // drops a scene that was not prefetched.
        SceneManager.PrefetchScene("Room");
        GpuPrewarm.Scene("Room");
        Assert.False(GpuPrewarm.Pending); // no GPU: nothing is queued

        GpuPrewarm.Active = true;
        GpuPrewarm.Scene("Elsewhere"); // never read ahead: dropped
        GpuPrewarm.Scene("Room");
        var uploads = new List<EngineObject>();
        var draws = new List<string>();
        for (int frames = 0; GpuPrewarm.Pending; frames++)
        {
            // Checked inside the loop so that a queue that never empties fails the test instead of
            // spinning forever.
            Assert.True(frames < 1000, "the queue does not empty");
            if (frames > 0) Thread.Sleep(1); // the read-ahead finishes meanwhile
            GpuPrewarm.Work(100, uploads.Add, (mesh, m) => draws.Add(mesh.Name + "+" + m.Name));
        }

        Assert.Equal(new[] { "Cube+Red", "Sphere+Glass", "Sphere+Red" }, draws.Order());
        Assert.Equal(new[] { "Cube", "Glass", "Red", "Sphere" }, uploads.Select(a => a.Name).Order());
        SceneManager.LoadScene("Room");
        // Pane is inactive and a global search would skip it, so it is reached through its active
        // parent.
        var pane = GameObject.Find("Shelf")!.Transform.Find("Pane")!.GetComponent<MeshRenderer>()!;
        // The same instance shows that the scene build reused the material already uploaded and
        // did not load a second one.
        Assert.Same(uploads.Single(a => a.Name == "Glass"), pane.SharedMaterials[0]);
    }

    [Fact]
    public void The_default_font_loads_after_the_templates_in_a_frame_of_its_own_and_is_handed_to_the_gpu()
    {
        GpuPrewarm.DefaultFont();
        Assert.False(GpuPrewarm.Pending); // no GPU: nothing is loaded for it

        GpuPrewarm.Active = true;
        Log.Enabled = false;
        GpuPrewarm.Template("Props/Nowhere"); // its load is tried, and fails, in the first frame
        GpuPrewarm.DefaultFont();
        // Without this wait the first Work call could find the template still being read, and the
        // frame-by-frame checks below would depend on timing.
        Assert.True(SpinWait.SpinUntil(() => Resources.IsTemplateReadAheadDone("Props/Nowhere"), 10_000));
        var uploads = new List<EngineObject>();
        // The budget leaves plenty of room, so the font is held back by the rule that its load
        // gets its own frame, not by lack of time.
        GpuPrewarm.Work(100, uploads.Add, (_, _) => { });
        Assert.DoesNotContain(uploads, a => a is Font); // that frame loaded the template
        Assert.True(GpuPrewarm.Pending);
        GpuPrewarm.Work(100, uploads.Add, (_, _) => { });
        Assert.DoesNotContain(uploads, a => a is Font); // this one the font, and nothing else
        // Loading and uploading are separate steps, so the font only reaches the upload callback
        // in the third frame.
        GpuPrewarm.Work(100, uploads.Add, (_, _) => { });
        Assert.False(GpuPrewarm.Pending);
        var font = Assert.Single(uploads.OfType<Font>());
        Assert.Same(Font.Default, font);
    }

    [Fact]
    public void The_font_atlas_levels_are_halved_averages_down_to_one_pixel()
    {
        // gray+alpha, 4×2: the alpha of the top row 0, 40, 80, 120, of the bottom row 200 each
        var pixels = new byte[4 * 2 * 2];
        byte[] alpha = { 0, 40, 80, 120, 200, 200, 200, 200 };
        // Two bytes a pixel, gray then alpha. Gray stays at 255 throughout, so only the alpha
        // shows the averaging.
        for (int i = 0; i < 8; i++) { pixels[i * 2] = 255; pixels[i * 2 + 1] = alpha[i]; }

        var chain = Engine.Rendering.Gpu.FontAtlas.MipChain(pixels, 4, 2, out int count);

        Assert.Equal(3, count); // 4×2, 2×1, 1×1
        // The levels lie end to end, largest first: 16 bytes, then 4, then 2, which gives the
        // slice bounds used below.
        Assert.Equal((8 + 2 + 1) * 2, chain.Length);
        Assert.Equal(pixels, chain[..16]);
        Assert.Equal(new byte[] { 255, 110, 255, 150 }, chain[16..20]); // (0+40+200+200)/4, (80+120+200+200)/4
        // The 2×1 level is already one pixel high, so only its two pixels are averaged:
        // (110+150)/2 is 130.
        Assert.Equal(new byte[] { 255, 130 }, chain[20..22]);
    }
}
