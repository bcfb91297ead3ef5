/*
 * Tests the sounds and pictures as the game loads them, then runs the two generators that make
 * them. The constructor points Application.ContentRoot at the content folder beside the test
 * binaries, and Dispose puts the old root back because the setting is static. Loading tests take
 * most picture names from the CSV tables, so a table row without its picture fails here. Generator
 * tests write into temporary folders that Dispose deletes, and compare two runs byte for byte. The
 * extern aliases give access to the two tool assemblies.
 */
extern alias SoundGen;
extern alias IconGen;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using IconGen::Throwline.Tools.IconGen;
using SoundGen::Throwline.Tools.SoundGen;

namespace Game.Tests;

/// <summary>The generated sounds and pictures as the game loads them, and the generators that make them.</summary>
public sealed class GeneratedContentTests : GameTestBase
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static string Csv => Path.Combine(Content, "StreamingAssets", "csv");
    /// <summary>
    /// Field initialisers run before the base constructor and this class's own, so this holds the
    /// root as it was before either could change it.
    /// </summary>
    private readonly string _previousRoot = Application.ContentRoot;
    private readonly List<string> _temp = new();

    public GeneratedContentTests()
    {
        // Set before Install, so that whatever Install reads through the root comes from this
        // folder.
        Application.ContentRoot = Content;
        ContentSetup.Install();
    }

    public override void Dispose()
    {
        // Restored before the clean-up. An IOException while deleting, such as from a file still
        // in use, is ignored so that a leftover folder does not fail the test.
        Application.ContentRoot = _previousRoot;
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
        // Checked first, so a missing sound is reported by its path rather than by an exception
        // from the read.
        Assert.True(File.Exists(path), $"{path} is missing");
        var clip = AudioClip.FromWav(File.ReadAllBytes(path), name);
        Assert.InRange(clip.Length, 0.1f, 3f);
        // Samples counts per channel, so the buffer for the interleaved data needs the product of
        // both.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var stats = SoundStats.Measure(samples, clip.Frequency);
        Assert.True(stats.RmsDb > -35f, $"{name}: {stats}");
        // In linear terms the loudest sample lies between about 0.71 and 0.94 of full scale.
        Assert.InRange(stats.PeakDb, -3f, -0.5f); // normalised, never clipped
        // A failed load yields null, which cannot equal the sample count, so this covers both
        // finding the clip and its length.
        Assert.Equal(clip.Samples, Resources.Load<AudioClip>("Sounds/" + name)?.Samples); // the game's path finds it too
    }

    [Fact]
    public void Sounds_have_the_spectrum_their_names_promise()
    {
        // Measures freshly synthesised samples instead of the files. Low, Mid and High are
        // compared as shares of the whole, so 0.7 means most of the sound lies in that band.
        SoundStats Of(string name) => SoundStats.Measure(Sounds.Make(name), Sounds.Rate);
        Assert.True(Of("breakingwindow").High > 0.7f, "glass rings mostly above 2 kHz");
        Assert.True(Of("Explode").Low > 0.7f, "a boom sits mostly below 500 Hz");
        Assert.True(Of("Weapon_hit").Low > 0.5f, "a thump is low");
        var grunt = Of("Grunt_what_male_3A");
        Assert.True(grunt.Mid > 0.4f && grunt.CentroidHz is > 300 and < 1500, $"a voice's energy sits around its formants: {grunt}");
    }

    [Fact]
    public void Every_icon_name_of_the_weapons_table_has_an_atlas_sprite()
    {
        var names = Column(Path.Combine(Csv, "Weapons.csv"), "IconName");
        Assert.NotEmpty(names);
        var sprites = Resources.LoadAll<Sprite>("WeaponAtlas");
        // ToDictionary throws on a repeated key, so this line also requires the sprite names to be
        // unique.
        var byName = sprites.ToDictionary(s => s.Name);
        foreach (var n in names)
        {
            Assert.True(byName.TryGetValue("WeaponAtlas_" + n, out var s), $"no sprite WeaponAtlas_{n}");
            Assert.Equal(128f, s!.Rect.Width);
            // The fallback badge would pass the lookup and the size check too, so the drawing
            // itself has to be known by name.
            Assert.True(WeaponArt.Knows(n), $"icon \"{n}\" has only the fallback badge");
        }
    }

    [Fact]
    public void Buffer_icons_UI_art_and_tutorial_portraits_load_as_sprites()
    {
        var paths = Column(Path.Combine(Csv, "WeaponBuffer.csv"), "BufferIcon")
            .Concat(Column(Path.Combine(Csv, "NewPlayerConfigs.csv"), "PaintAddress"))
            .Concat(UiArt.All.Select(p => p.Path))
            .Distinct().ToList();
        // Guards the list itself: a known path from the buffer table must be in it, or the loop
        // could pass with that column contributing nothing.
        Assert.Contains("Sprites/Buffers/Attract", paths);
        foreach (var p in paths)
            Assert.True(Resources.Load<Sprite>(p) != null, $"sprite \"{p}\" does not load");

        var sliced = Resources.Load<SpriteAtlas>("Sprites/UI/Sliced");
        Assert.NotNull(sliced);
        // Only pictures with a border are expected in the sliced atlas. They are stored under the
        // last part of their path, so "Sprites/UI/X" would be looked up as "X".
        foreach (var pic in UiArt.All.Where(p => p.Border != null))
        {
            var s = sliced!.GetSprite(Path.GetFileName(pic.Path));
            Assert.NotNull(s);
            Assert.Equal((pic.Width, pic.Height), ((int)s!.Rect.Width, (int)s.Rect.Height));
            // A zero border would make the sprite stretch as a whole instead of keeping its
            // corners.
            Assert.NotEqual(System.Numerics.Vector4.Zero, s.Border);
        }
    }

    [Fact]
    public void Sound_generator_writes_the_same_bytes_every_run()
    {
        string a = TempContent(), b = TempContent();
        var filesA = SoundGenProgram.Generate(a, TextWriter.Null);
        var filesB = SoundGenProgram.Generate(b, TextWriter.Null);
        // One file per name. The byte comparison pairs files by index, so both runs must also
        // return them in the same order.
        Assert.Equal(Sounds.Names.Count(), filesA.Count);
        for (int i = 0; i < filesA.Count; i++)
            Assert.Equal(File.ReadAllBytes(filesA[i]), File.ReadAllBytes(filesB[i]));
    }

    [Fact]
    public void Icon_generator_is_repeatable_and_gives_unknown_names_a_badge_with_a_warning()
    {
        string a = TempContent(), b = TempContent();
        foreach (var dir in new[] { a, b })
        {
            var csv = Directory.CreateDirectory(Path.Combine(dir, "StreamingAssets", "csv")).FullName;
            File.Copy(Path.Combine(Csv, "WeaponBuffer.csv"), Path.Combine(csv, "WeaponBuffer.csv"));
            // TrimEnd removes the trailing line break first, so the extra row follows the last one
            // directly. Its icon name, Mystery, has no drawing of its own.
            File.WriteAllText(Path.Combine(csv, "Weapons.csv"),
                File.ReadAllText(Path.Combine(Csv, "Weapons.csv")).TrimEnd() + "\n99,0,Prefabs/Weapons/Mystery,谜,0,Mystery\n");
        }
        var warnA = new StringWriter();
        var filesA = IconGenerator.Generate(a, TextWriter.Null, warnA);
        var filesB = IconGenerator.Generate(b, TextWriter.Null, TextWriter.Null);

        // Compared relative to each root, since the two temporary folders differ.
        Assert.Equal(filesA.Select(f => Path.GetRelativePath(a, f)), filesB.Select(f => Path.GetRelativePath(b, f)));
        for (int i = 0; i < filesA.Count; i++)
            Assert.True(File.ReadAllBytes(filesA[i]).AsSpan().SequenceEqual(File.ReadAllBytes(filesB[i])), $"{filesA[i]} differs between runs");
        Assert.Contains("\"Mystery\"", warnA.ToString());
        Assert.DoesNotContain("\"Stapler\"", warnA.ToString());
        Assert.Contains("\"name\": \"Mystery\"", File.ReadAllText(Path.Combine(a, "Resources", "WeaponAtlas.atlas")));

        // the unknown name's badge is a real picture, not a blank cell
        var badge = WeaponArt.Draw("Mystery").ToRgba();
        // Every fourth byte is a pixel's alpha. More than 4096 pixels, a quarter of the 128 × 128
        // cell, must be nearly opaque.
        Assert.True(Enumerable.Range(0, badge.Length / 4).Count(i => badge[i * 4 + 3] > 200) > 128 * 128 / 4);
    }

    [Fact]
    public void Icon_generator_refuses_a_buffer_icon_path_outside_the_content_folder()
    {
        var dir = TempContent();
        var csv = Directory.CreateDirectory(Path.Combine(dir, "StreamingAssets", "csv")).FullName;
        File.Copy(Path.Combine(Csv, "Weapons.csv"), Path.Combine(csv, "Weapons.csv"));
        // Take(4) keeps the three heading lines and the first data row. That row must hold the
        // TimeSlow path, or the replacement would change nothing and no exception would follow.
        File.WriteAllText(Path.Combine(csv, "WeaponBuffer.csv"),
            string.Join("\n", File.ReadAllLines(Path.Combine(Csv, "WeaponBuffer.csv")).Take(4)).Replace("Sprites/Buffers/TimeSlow", "../../Evil"));
        var e = Assert.Throws<FormatException>(() => IconGenerator.Generate(dir, TextWriter.Null, TextWriter.Null));
        // The message has to quote the offending path, so that the bad table cell can be found.
        Assert.Contains("../../Evil", e.Message);
    }

    private string TempContent()
    {
        var d = Path.Combine(Path.GetTempPath(), "throwline-gen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        // Registered here so that Dispose removes the folder even when the test fails.
        _temp.Add(d);
        return d;
    }

    /// <summary>A column's non-empty values from the data rows (line 4 on) of a table.</summary>
    private static List<string> Column(string table, string column)
    {
        var lines = File.ReadAllLines(table);
        // Column names are on the second line. Cells are split at plain commas, so a quoted comma
        // would shift the columns after it.
        int i = Array.IndexOf(lines[1].Split(','), column);
        Assert.True(i >= 0, $"{table} has no column {column}");
        // Skips the three heading lines, blank lines and empty cells. A row too short to reach the
        // column throws instead of being passed over.
        return lines.Skip(3).Where(l => l.Trim().Length > 0).Select(l => l.Split(',')[i].Trim()).Where(v => v.Length > 0).ToList();
    }
}
