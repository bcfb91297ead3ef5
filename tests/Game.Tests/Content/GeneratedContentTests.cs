/*
 * Checks the sounds, icons and sprites in the content folder beside the test binaries, both
 * through the engine's resource loader and against the generators that make them. The constructor
 * points the shared Application.ContentRoot at that folder and Dispose puts the old value back, so
 * the tests that call Resources depend on that pair. Other tests run the generators, or the
 * template hash, in temporary folders from TempContent, which Dispose deletes. Column reads icon
 * names and sprite paths out of the tables, so a new table row is checked without a change here.
 */
extern alias SoundGen;
extern alias IconGen;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using IconGen::Throwline.Tools.IconGen;
using SoundGen::Throwline.Tools.SoundGen;

namespace Game.Tests.Content;

/// <summary>The generated sounds and pictures as the game loads them, and the generators that make them.</summary>
public sealed class GeneratedContentTests : GameTestBase
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static string Csv => Path.Combine(Content, "StreamingAssets", "csv");
    /// <summary>
    /// Field initialisers run before the base constructor and the constructor body, so this holds
    /// the root from before either could change it.
    /// </summary>
    private readonly string _previousRoot = Application.ContentRoot;
    private readonly List<string> _temp = new();

    public GeneratedContentTests()
    {
        Application.ContentRoot = Content;
        ContentSetup.Install();
    }

    public override void Dispose()
    {
        Application.ContentRoot = _previousRoot;
        // A folder that is still locked is left behind rather than failing a test that passed;
        // only IOException is swallowed, so a permission error still surfaces.
        foreach (var d in _temp)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        base.Dispose();
    }

    public static TheoryData<string> SoundNames => new()
    {
        "Weapon_hit", "Boss_hit_BrokenEgg", "Boss_Electric", "Boss_Poison", "Electric",
        "Explode", "breakingwindow", "Weapon_Fly", "Grunt_what_male_3A",
    };

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Each_named_sound_loads_with_a_sensible_length_and_is_not_silent(string name)
    {
        var path = Path.Combine(Content, "Resources", "Sounds", name + ".wav");
        Assert.True(File.Exists(path), $"{path} is missing");
        var clip = AudioClip.FromWav(File.ReadAllBytes(path), name);
        Assert.InRange(clip.Length, 0.1f, 3f);
        // Samples counts per channel, so a stereo clip of 1000 samples needs room for 2000 floats.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var stats = SoundStats.Measure(samples, clip.Frequency);
        // -35 dB is about 0.018 of full scale; the peak range below runs from about 0.71 to 0.94
        // of it.
        Assert.True(stats.RmsDb > -35f, $"{name}: {stats}");
        Assert.InRange(stats.PeakDb, -3f, -0.5f); // normalised, never clipped
        Assert.Equal(clip.Samples, Resources.Load<AudioClip>("Sounds/" + name)?.Samples); // the game's path finds it too
    }

    [Fact]
    public void Sounds_have_the_spectrum_their_names_promise()
    {
        // Measures freshly made samples, not the shipped .wav files, so a failure here points at
        // the synthesis code and not at a stale file.
        SoundStats Of(string name) => SoundStats.Measure(Sounds.Make(name), Sounds.Rate);
        Assert.True(Of("breakingwindow").High > 0.7f, "glass rings mostly above 2 kHz");
        Assert.True(Of("Explode").Low > 0.7f, "a boom sits mostly below 500 Hz");
        Assert.True(Of("Weapon_hit").Low > 0.5f, "a thump is low");
        var grunt = Of("Grunt_what_male_3A");
        Assert.True(grunt.Mid > 0.4f && grunt.CentroidHz is > 300 and < 1500, $"a voice's energy sits around its formants: {grunt}");
    }

    /// <summary>
    /// Nothing is rendered here: recorded hashes stand in for a new drawing. The template hash
    /// catches a model edited after its icon was made, and the pixel hash catches an atlas that no
    /// longer holds the picture the manifest describes.
    /// </summary>
    [Fact]
    public void Every_market_icon_is_the_picture_rendered_from_its_current_template()
    {
        var resources = Path.Combine(Content, "Resources");
        // ToDictionary throws on a repeated name, so two manifest entries for one icon fail at
        // once.
        var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, ModelIcons.ManifestFile)))
            .RootElement.GetProperty("icons").EnumerateArray()
            .ToDictionary(e => e.GetProperty("name").GetString()!);
        var atlas = Engine.Rendering.Texture2D.Decode(File.ReadAllBytes(Path.Combine(resources, "WeaponAtlas.png")), "WeaponAtlas.png");
        var rects = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "WeaponAtlas.atlas")))
            .RootElement.GetProperty("sprites").EnumerateArray()
            .ToDictionary(e => e.GetProperty("name").GetString()!, e => e.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray());
        var sprites = Resources.LoadAll<Sprite>("WeaponAtlas").ToDictionary(s => s.Name);

        var rows = ModelIcons.Items(Path.Combine(Csv, "Weapons.csv"));
        // Several weapon rows may share an icon, hence Distinct. Without this count, an item that
        // Items left out would simply skip the loop and go unnoticed.
        Assert.Equal(Column(Path.Combine(Csv, "Weapons.csv"), "IconName").Distinct().Count(), rows.Count);
        foreach (var item in rows)
        {
            // Loaded sprites carry the atlas name as a prefix, while the manifest and the atlas
            // file use the bare icon name.
            Assert.True(sprites.TryGetValue("WeaponAtlas_" + item.Name, out var sprite), $"no sprite WeaponAtlas_{item.Name}");
            Assert.Equal(ModelIcons.Size, (int)sprite!.Rect.Width);
            Assert.True(manifest.TryGetValue(item.Name, out var entry), $"icon \"{item.Name}\" was not rendered by IconGen");
            Assert.Equal(item.Template, entry.GetProperty("template").GetString());
            Assert.True(ModelIcons.TemplateHash(resources, item.Template) == entry.GetProperty("templateHash").GetString(),
                $"the model {item.Template} changed since its icon was rendered: run IconGen (under xvfb-run)");

            // The rect is x, y, width, height. An icon's rows are not adjacent in the atlas, so
            // each is copied separately into a tight buffer at 4 bytes a pixel. For x 10, y 2 in
            // an atlas 1000 wide, the first row starts at byte (2 * 1000 + 10) * 4 = 8040.
            var r = rects[item.Name];
            var pixels = new byte[r[2] * r[3] * 4];
            for (int y = 0; y < r[3]; y++)
                atlas.RawPixels.Slice(((r[1] + y) * atlas.Width + r[0]) * 4, r[2] * 4).CopyTo(pixels.AsSpan(y * r[2] * 4));
            Assert.True(ModelIcons.PixelsHash(pixels) == entry.GetProperty("pixelsHash").GetString(), $"the atlas picture of \"{item.Name}\" is not the rendered one");
            // Every fourth byte is alpha. More than a twentieth of the pixels must be nearly
            // opaque: a 100 by 100 picture needs at least 501.
            int covered = Enumerable.Range(0, pixels.Length / 4).Count(i => pixels[i * 4 + 3] > 200);
            Assert.True(covered > pixels.Length / 4 / 20, $"icon \"{item.Name}\" is almost empty ({covered} opaque pixels)");
        }
    }

    [Fact]
    public void A_template_hash_follows_the_meshes_and_materials_the_template_uses()
    {
        // The temporary folder acts as the resources root: "Cap" leads to Cap.obj and
        // "Materials/Shirt" to Materials/Shirt.mat beneath it.
        var dir = TempContent();
        var res = Directory.CreateDirectory(Path.Combine(dir, "Materials")).FullName;
        File.WriteAllText(Path.Combine(res, "Shirt.mat"), "{ \"color\": \"#33CC33\" }");
        File.WriteAllText(Path.Combine(res, "Other.mat"), "{ \"color\": \"#000000\" }");
        File.WriteAllText(Path.Combine(dir, "Cap.obj"), "v 0 0 0\n");
        File.WriteAllText(Path.Combine(dir, "Item.json"),
            "{ \"name\": \"Item\", \"components\": { \"MeshFilter\": { \"mesh\": \"Cap\" }, \"MeshRenderer\": { \"materials\": [\"Materials/Shirt\"] } } }");
        var before = ModelIcons.TemplateHash(dir, "Item");
        Assert.Equal(before, ModelIcons.TemplateHash(dir, "Item"));

        // A hash over the whole folder would change here; only files the template refers to may
        // count.
        File.WriteAllText(Path.Combine(res, "Other.mat"), "{ \"color\": \"#FFFFFF\" }"); // not used by the item
        Assert.Equal(before, ModelIcons.TemplateHash(dir, "Item"));
        File.WriteAllText(Path.Combine(res, "Shirt.mat"), "{ \"color\": \"#FFEE00\" }");
        var recoloured = ModelIcons.TemplateHash(dir, "Item");
        Assert.NotEqual(before, recoloured);
        // Compared with the recoloured hash, not the first one, so the mesh edit alone has to
        // account for the difference.
        File.WriteAllText(Path.Combine(dir, "Cap.obj"), "v 0 1 0\n");
        Assert.NotEqual(recoloured, ModelIcons.TemplateHash(dir, "Item"));
        Assert.Throws<FileNotFoundException>(() => ModelIcons.TemplateHash(dir, "Missing"));
    }

    [Fact]
    public void Buffer_icons_UI_art_and_tutorial_portraits_load_as_sprites()
    {
        var paths = Column(Path.Combine(Csv, "WeaponBuffer.csv"), "BufferIcon")
            .Concat(Column(Path.Combine(Csv, "NewPlayerConfigs.csv"), "PaintAddress"))
            .Concat(UiArt.All.Select(p => p.Path))
            .Distinct().ToList();
        // Guards against a table read that yields nothing, which would let the loop below pass
        // with fewer paths.
        Assert.Contains("Sprites/Buffers/Attract", paths);
        foreach (var p in paths)
            Assert.True(Resources.Load<Sprite>(p) != null, $"sprite \"{p}\" does not load");

        var sliced = Resources.Load<SpriteAtlas>("Sprites/UI/Sliced");
        Assert.NotNull(sliced);
        foreach (var pic in UiArt.All.Where(p => p.Border != null))
        {
            // The atlas is asked by bare file name, so bordered pictures need distinct file names
            // even in different folders.
            var s = sliced!.GetSprite(Path.GetFileName(pic.Path));
            Assert.NotNull(s);
            Assert.Equal((pic.Width, pic.Height), ((int)s!.Rect.Width, (int)s.Rect.Height));
            Assert.NotEqual(System.Numerics.Vector4.Zero, s.Border);
        }
    }

    [Fact]
    public void Sound_generator_writes_the_same_bytes_every_run()
    {
        string a = TempContent(), b = TempContent();
        var filesA = SoundGenProgram.Generate(a, TextWriter.Null);
        var filesB = SoundGenProgram.Generate(b, TextWriter.Null);
        // Checked against the list of names first, since two equally incomplete runs would
        // otherwise compare as equal.
        Assert.Equal(Sounds.Names.Count(), filesA.Count);
        for (int i = 0; i < filesA.Count; i++)
            Assert.Equal(File.ReadAllBytes(filesA[i]), File.ReadAllBytes(filesB[i]));
    }

    [Fact]
    public void Icon_generator_draws_the_same_bytes_every_run()
    {
        string a = TempContent(), b = TempContent();
        foreach (var dir in new[] { a, b })
        {
            // The folder gets WeaponBuffer.csv but no Weapons.csv, so Generate has to manage with
            // the buffer table alone.
            var csv = Directory.CreateDirectory(Path.Combine(dir, "StreamingAssets", "csv")).FullName;
            File.Copy(Path.Combine(Csv, "WeaponBuffer.csv"), Path.Combine(csv, "WeaponBuffer.csv"));
        }
        var filesA = IconGenerator.Generate(a, TextWriter.Null);
        var filesB = IconGenerator.Generate(b, TextWriter.Null);

        Assert.NotEmpty(filesA);
        // The roots differ, so paths are compared relative to them; the order must match too,
        // because the loop pairs files by index.
        Assert.Equal(filesA.Select(f => Path.GetRelativePath(a, f)), filesB.Select(f => Path.GetRelativePath(b, f)));
        for (int i = 0; i < filesA.Count; i++)
            Assert.True(File.ReadAllBytes(filesA[i]).AsSpan().SequenceEqual(File.ReadAllBytes(filesB[i])), $"{filesA[i]} differs between runs");
    }

    [Fact]
    public void Icon_generator_refuses_a_buffer_icon_path_outside_the_content_folder()
    {
        var dir = TempContent();
        var csv = Directory.CreateDirectory(Path.Combine(dir, "StreamingAssets", "csv")).FullName;
        File.Copy(Path.Combine(Csv, "Weapons.csv"), Path.Combine(csv, "Weapons.csv"));
        // Keeps the three header rows and the first data row. Sprites/Buffers/TimeSlow must occur
        // in those lines, or Replace changes nothing and no exception comes.
        File.WriteAllText(Path.Combine(csv, "WeaponBuffer.csv"),
            string.Join("\n", File.ReadAllLines(Path.Combine(Csv, "WeaponBuffer.csv")).Take(4)).Replace("Sprites/Buffers/TimeSlow", "../../Evil"));
        var e = Assert.Throws<FormatException>(() => IconGenerator.Generate(dir, TextWriter.Null));
        Assert.Contains("../../Evil", e.Message);
    }

    private string TempContent()
    {
        // The Guid keeps tests that run at the same time out of each other's folders.
        var d = Path.Combine(Path.GetTempPath(), "throwline-gen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _temp.Add(d);
        return d;
    }

    /// <summary>A column's non-empty values from the data rows (line 4 on) of a table.</summary>
    private static List<string> Column(string table, string column)
    {
        var lines = File.ReadAllLines(table);
        // Names stand in the second line. Cells are split at plain commas, so the wanted column
        // and those before it must hold no quoted comma. With "ID,IconName" the index is 1, and
        // the row "7, Axe" gives "Axe".
        int i = Array.IndexOf(lines[1].Split(','), column);
        Assert.True(i >= 0, $"{table} has no column {column}");
        return lines.Skip(3).Where(l => l.Trim().Length > 0).Select(l => l.Split(',')[i].Trim()).Where(v => v.Length > 0).ToList();
    }
}
