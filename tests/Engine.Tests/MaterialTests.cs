/*
 * Checks materials in four ways: parsing the JSON text of a material file, loading such files with
 * their textures through Resources, giving renderers their own copies, and loading the materials
 * in the content folder. The parsing tests need no engine and pass the texture lookup in as a
 * delegate; the other classes derive from the engine test base. The resource tests point the
 * static Application.ContentRoot at a temporary folder, so they must put the old value back when
 * they end.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

public class MaterialFileTests
{
    [Fact]
    public void Full_file_sets_every_part()
    {
        var tex = new Texture2D(2, 2, "Carpet");
        // The lookup knows a single path, so the Assert.Same on MainTexture shows that the path in
        // the file reached it unchanged.
        var m = MaterialFile.Parse("""
            { "shader": "Unlit", "color": "#D9D4C780", "texture": "Textures/Carpet", "transparent": true,
              "renderQueue": 3100, "floats": { "_Silder": 0.25 }, "colors": { "_Tint": [1, 0.5, 0] },
              "vectors": { "_Center": [0.5, 0.25] } }
            """, "Materials/Rug.mat", p => p == "Textures/Carpet" ? tex : null);
        Assert.Equal("Unlit", m.Shader);
        // The name comes from the path, without folder and extension: "Materials/Rug.mat" gives
        // "Rug".
        Assert.Equal("Rug", m.Name);
        // Eight hex digits are read as red, green, blue, alpha: D9 is 217, so red is 217/255 =
        // 0.851, and the last pair, 80, gives alpha 128/255 = 0.502.
        Assert.Equal(0xD9 / 255f, m.Color.R, 5);
        Assert.Equal(0x80 / 255f, m.GetColor("_Color").A, 5);
        Assert.Same(tex, m.MainTexture);
        Assert.True(m.IsTransparent);
        // The "transparent" flag ends up in the _Mode float, the same float that switches the
        // render mode in the copy test below.
        Assert.Equal(1f, m.GetFloat("_Mode"));
        Assert.Equal(3100, m.RenderQueue);
        Assert.Equal(0.25f, m.GetFloat("_Silder"));
        Assert.Equal(new Color(1, 0.5f, 0), m.GetColor("_Tint"));
        // Two numbers fill X and Y; the missing Z and W become 0.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 0), m.GetVector("_Center"));
        Assert.True(m.HasProperty("_Center"));
        Assert.False(m.HasProperty("_Missing"));
    }

    [Fact]
    public void Empty_object_is_a_white_opaque_lit_material()
    {
        var m = MaterialFile.Parse("{}", "Plain.mat");
        Assert.Equal(Material.LitShader, m.Shader);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(RenderMode.Opaque, m.RenderMode);
        Assert.Equal(Material.OpaqueQueue, m.RenderQueue);
        Assert.Null(m.MainTexture);
    }

    /// <summary>
    /// The expected text is matched with Contains, so a message may say more than the row lists.
    /// The file name must be part of it, and the key too wherever one is at fault.
    /// </summary>
    [Theory]
    [InlineData("{ \"colour\": \"#FFFFFF\" }", "Wall.mat: unknown key \"colour\"")]
    [InlineData("{ \"color\": \"#FFF\" }", "Wall.mat: \"color\" must be a colour")]
    [InlineData("{ \"color\": [1, 2] }", "Wall.mat: \"color\" must be 3 to 4 numbers")]
    [InlineData("{ \"transparent\": \"yes\" }", "Wall.mat: \"transparent\" must be true or false")]
    [InlineData("{ \"shader\": \"\" }", "Wall.mat: \"shader\" must be a shader name")]
    [InlineData("{ \"renderQueue\": 1.5 }", "Wall.mat: \"renderQueue\" must be an integer")]
    [InlineData("{ \"floats\": { \"_Glow\": \"hi\" } }", "Wall.mat: \"floats._Glow\" must be a number")]
    [InlineData("{ \"colors\": [] }", "Wall.mat: \"colors\" must be an object")]
    [InlineData("{ \"texture\": \"Textures/Nope\" }", "Wall.mat: \"texture\": texture \"Textures/Nope\" was not found")]
    [InlineData("{ \"texture\": \"../secret\" }", "Wall.mat: \"texture\": resource path \"../secret\" leaves the content root")]
    [InlineData("{ \"color\": \"#FFFFFF\", }x", "Wall.mat: not valid JSON")]
    [InlineData("[1]", "Wall.mat: a material file holds one JSON object")]
    public void Errors_name_the_file_and_key(string json, string expected)
    {
        // Confine rejects a path that climbs out of the root, and Parse must turn that into a
        // FormatException naming the key. Paths that pass get null, which Parse reports as a
        // texture that was not found.
        var e = Assert.Throws<FormatException>(() => MaterialFile.Parse(json, "Wall.mat",
            p => { Resources.Confine("/content", p); return null; }));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Copy_is_independent_and_mode_float_drives_transparency()
    {
        var a = new Material { Color = Color.Red };
        a.SetFloat("_Glow", 2f);
        var b = new Material(a);
        b.Color = Color.Blue;
        b.SetFloat("_Glow", 3f);
        // Setting the float alone must change both RenderMode and RenderQueue of b. That a stays
        // opaque and keeps its 2 for _Glow shows the copy has its own property values.
        b.SetFloat("_Mode", 3f);
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(2f, a.GetFloat("_Glow"));
        Assert.Equal(RenderMode.Opaque, a.RenderMode);
        Assert.Equal(RenderMode.Transparent, b.RenderMode);
        Assert.Equal(Material.TransparentQueue, b.RenderQueue);
    }
}

public class MaterialResourceTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mat-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the base constructor and before the body below, so this holds
    /// the root from before the test changed it.
    /// </summary>
    private readonly string _saved = Application.ContentRoot;

    public MaterialResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "Textures"));
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "Materials"));
        Application.ContentRoot = _root;
    }

    /// <summary>
    /// The engine shuts down while the temporary root is still set; only then is the old root
    /// restored and the folder deleted. A folder that cannot be deleted because of an IOException
    /// does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Application.ContentRoot = _saved;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Material_file_with_a_png_texture_loads_headless()
    {
        var px = new byte[3 * 2 * 4];
        // Four bytes a pixel, red = index × 40, alpha full: the first row has red 0, 40, 80 and
        // the second 120, 160, 200, all of which fit in a byte.
        for (int i = 0; i < 6; i++) { px[i * 4] = (byte)(i * 40); px[i * 4 + 3] = 255; }
        ImageCodec.WritePng(Path.Combine(_root, "Resources", "Textures", "Check.png"), 3, 2, px);
        File.WriteAllText(Path.Combine(_root, "Resources", "Materials", "Floor.mat"),
            """{ "color": "#808080", "texture": "Textures/Check" }""");

        var m = Resources.Load<Material>("Materials/Floor");
        Assert.NotNull(m);
        var t = m!.MainTexture!;
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Top row first in the file; GetPixel counts rows from the bottom.
        Assert.Equal(0f, t.GetPixel(0, 1).R);
        // The bottom-left pixel is index 3 in the file's order, so its red is 3 × 40 = 120. A
        // loader that did not flip the rows would give 0 here.
        Assert.Equal(120 / 255f, t.GetPixel(0, 0).R, 5);
        // A second load of the same path returns the loaded object instead of parsing the file
        // again.
        Assert.Same(m, Resources.Load<Material>("Materials/Floor"));
    }

    [Fact]
    public void Broken_material_file_loads_nothing_and_logs_the_reason()
    {
        File.WriteAllText(Path.Combine(_root, "Resources", "Materials", "Bad.mat"), """{ "shade": "Lit" }""");
        var lines = new List<string>();
        void Sink(LogLevel level, string text) => lines.Add(text);
        // LineWritten is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting lines from later tests.
        Log.LineWritten += Sink;
        // A broken file must not throw out of Load: the caller gets null, and the parser's message
        // goes to the log.
        try { Assert.Null(Resources.Load<Material>("Materials/Bad")); }
        finally { Log.LineWritten -= Sink; }
        Assert.Contains(lines, l => l.Contains("Materials/Bad.mat: unknown key \"shade\""));
    }
}

public class MaterialInstancingTests : EngineTestBase
{
    [Fact]
    public void Material_property_gives_each_renderer_its_own_copy_once()
    {
        var shared = new Material { Name = "Wood", Color = Color.White };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material copies the shared material and puts the copy in the
        // renderer's slot. Later reads return that copy, and SharedMaterial reports it too.
        var own = a.Material!;
        own.Color = Color.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Wood (Instance)", own.Name);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Clones share the instance until they ask for their own.
        var clone = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, clone.SharedMaterial);
        Assert.NotSame(own, clone.Material);

        // The instance dies with the renderer that made it, while the shared material lives on.
        // The clone has taken its own copy by now, so it does not lose its material.
        EngineObject.Destroy(a.GameObject);
        Frame();
        Assert.False(own.IsAlive());
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void Materials_property_instances_every_slot_and_skips_empty_ones()
    {
        var m1 = new Material(); var m2 = new Material();
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        // The null slot must keep its place in the result, so that index 2 still belongs to m2.
        r.materials = new Material?[] { m1, null, m2 };
        var mats = r.Materials;
        Assert.NotSame(m1, mats[0]);
        Assert.Null(mats[1]);
        Assert.NotSame(m2, mats[2]);
        // Reading the property again must not copy again.
        Assert.Same(mats[0], r.Materials[0]);
    }
}

public class MaterialPaletteTests : EngineTestBase
{
    [Fact]
    public void Every_shipped_material_loads()
    {
        var dir = Path.Combine(Resources.Root, "Materials");
        var files = Directory.GetFiles(dir, "*.mat");
        // Without this check an empty folder would let the loop below pass without testing
        // anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.True(Resources.Load<Material>("Materials/" + Path.GetFileNameWithoutExtension(f)).IsAlive(), f);
        Assert.True(Resources.Load<Material>("Materials/Glass")!.IsTransparent);
    }
}
