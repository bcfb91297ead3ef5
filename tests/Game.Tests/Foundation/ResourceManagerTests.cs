/*
 * Exercises the ResourceManager singleton against real files: sprite and atlas lookups read from
 * the content Resources folder, and coroutine downloads read from the streaming assets folder.
 * Each test writes the files it needs, then calls the manager and checks what comes back. The
 * atlas tests also watch CachedAtlasPaths, while the download tests listen to the manager's
 * events, mostly through an Events object that must be built before the routine runs. RunToEnd
 * hands a routine to the host and steps a few frames. TestPng builds the images byte by byte.
 */
using System.Buffers.Binary;
using System.Collections;
using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using TavikFramework.TavikTool;

namespace Game.Tests.Foundation;

public class ResourceManagerTests : TableTestBase
{
    /// <summary>
    /// C# runs this initializer before the base constructors, while the constructor body that calls
    /// Install runs after them.
    /// </summary>
    private readonly ResourceManager _rm = ResourceManager.Instance;
    private string ResourcesDir => Path.Combine(Root, "content", "Resources");

    public ResourceManagerTests() => _rm.Install();

    /// <summary>
    /// Writes an atlas as a pair: JSON naming the sprites, and a PNG wide enough for them. Sprites
    /// are 4×4 cells in one row, so "K" and "Axe" get x = 0 and x = 4 in an 8×4 image. With no
    /// names the image is still 4 pixels wide.
    /// </summary>
    private void WriteAtlas(string path, params string[] names)
    {
        var sprites = string.Join(", ", names.Select((n, i) => $"{{ \"name\": \"{n}\", \"rect\": [{i * 4}, 0, 4, 4] }}"));
        WriteResource(path + ".atlas", Encoding.UTF8.GetBytes($"{{ \"sprites\": [ {sprites} ] }}"));
        WriteResource(path + ".png", TestPng.Encode(Math.Max(1, names.Length) * 4, 4));
    }

    private void WriteResource(string relative, byte[] bytes)
    {
        var full = Path.Combine(ResourcesDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Removes both halves of the pair, so a lookup that still succeeds afterwards must be using
    /// sprites kept in memory.
    /// </summary>
    private void DeleteAtlas(string path)
    {
        File.Delete(Path.Combine(ResourcesDir, path + ".atlas"));
        File.Delete(Path.Combine(ResourcesDir, path + ".png"));
    }

    [Fact]
    public void A_sprite_of_its_own_is_returned_without_loading_the_atlas()
    {
        WriteResource("Icons/Knife.png", TestPng.Encode(4, 4));

        // The first argument is tried as a sprite path of its own; the atlas is only the fallback,
        // so it need not exist here.
        var solo = _rm.LoadSpriteAtlas("Icons/Knife", "WeaponAtlas");

        Assert.Equal("Knife", solo?.Name);
        Assert.Empty(_rm.CachedAtlasPaths);
        // The atlas was not looked at, so one written now is found whole (not an empty array cached earlier).
        WriteAtlas("WeaponAtlas", "K");
        // A sprite cut from an atlas is named after the atlas path, an underscore and its own
        // name, whereas the solo sprite above keeps the bare file name.
        Assert.Equal("WeaponAtlas_K", _rm.LoadSpriteAtlas("K", "WeaponAtlas")?.Name);
    }

    [Fact]
    public void Lookups_in_one_atlas_load_it_once_and_scan_the_kept_sprites()
    {
        WriteAtlas("WeaponAtlas", "K", "Axe");

        Assert.Equal("WeaponAtlas_K", _rm.LoadSpriteAtlas("K", "WeaponAtlas")?.Name);
        DeleteAtlas("WeaponAtlas"); // a second load from the store would find nothing now

        Assert.Equal("WeaponAtlas_Axe", _rm.LoadSpriteAtlas("Axe", "WeaponAtlas")?.Name);
        // A name the atlas lacks gives null and adds no second cache entry, as the next check
        // shows.
        Assert.Null(_rm.LoadSpriteAtlas("Bat", "WeaponAtlas"));
        Assert.Equal(new[] { "WeaponAtlas" }, _rm.CachedAtlasPaths);
    }

    [Theory]
    [InlineData("K", "")]
    [InlineData("K", null)]
    [InlineData("", "")]
    public void No_sprite_and_no_atlas_path_gives_none_and_caches_nothing(string name, string? atlas)
    {
        // A usable atlas holding "K" is present, so the null result comes from the empty or null
        // path and not from missing content.
        WriteAtlas("WeaponAtlas", "K");

        Assert.Null(_rm.LoadSpriteAtlas(name, atlas!));
        Assert.Empty(_rm.CachedAtlasPaths);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_missing_atlas_is_cached_empty_and_uninstall_forgets_the_cache()
    {
        Assert.Null(_rm.LoadSpriteAtlas("K", "NoSuchAtlas"));
        Assert.Equal(new[] { "NoSuchAtlas" }, _rm.CachedAtlasPaths);
        // The atlas now exists on disk, yet the empty result cached by the first lookup still
        // answers. Only Uninstall followed by Install makes the manager read it.
        WriteAtlas("NoSuchAtlas", "K");
        Assert.Null(_rm.LoadSpriteAtlas("K", "NoSuchAtlas")); // kept for the run once looked at

        _rm.Uninstall();
        Assert.Empty(_rm.CachedAtlasPaths);
        _rm.Install();
        Assert.Equal("NoSuchAtlas_K", _rm.LoadSpriteAtlas("K", "NoSuchAtlas")?.Name);
    }

    // ---- downloads ----

    private sealed class Events
    {
        public readonly List<string> Errors = new(), Texts = new();
        public readonly List<byte[]> Raw = new();
        public readonly List<Texture2D> Textures = new();
        public readonly List<AssetBundle> Bundles = new();

        /// <summary>
        /// Subscribes to the error event and the four success events, so it has to be created
        /// before a routine starts or early events are missed.
        /// </summary>
        public Events(ResourceManager rm)
        {
            rm.LoadErrorEventHandler += Errors.Add;
            rm.LoadFileWithStringEventHandler += Texts.Add;
            rm.LoadFileWithRawDataEventHandler += Raw.Add;
            rm.LoadTextureEventHandler += Textures.Add;
            rm.LoadAssetBundleEventHandler += Bundles.Add;
        }

        /// <summary>
        /// Adds up the successes of all four kinds, so a failing download can be shown to raise
        /// none of them with one check.
        /// </summary>
        public int Successes => Texts.Count + Raw.Count + Textures.Count + Bundles.Count;
    }

    private void WriteData(string relative, byte[] bytes)
    {
        var full = Path.Combine(Application.StreamingAssetsPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Three frames are the budget for a whole download: a routine that needs more would leave the
    /// callers' event lists empty and fail their assertions.
    /// </summary>
    private static void RunToEnd(IEnumerator routine)
    {
        TavikTool.routineHost.StartCoroutine(routine);
        Frame(3);
    }

    [Fact]
    public void File_downloads_raise_the_text_or_the_raw_bytes_event()
    {
        var body = Encoding.UTF8.GetBytes("id,name\n1,金币\n");
        // The file starts with the UTF-8 byte order mark. The text event must drop it, while the
        // raw event must deliver it untouched.
        WriteData("notes/a.csv", [.. Encoding.UTF8.Preamble, .. body]);
        var ev = new Events(_rm);

        RunToEnd(_rm.DoLoadFile(DataRequest.UriFor("notes/a.csv")));
        RunToEnd(_rm.DoLoadFile(DataRequest.UriFor("notes/a.csv"), useRawDataArray: true));

        Assert.Equal(new[] { "id,name\n1,金币\n" }, ev.Texts);
        byte[] withBom = [.. Encoding.UTF8.Preamble, .. body];
        Assert.Equal(withBom, Assert.Single(ev.Raw));
        Assert.Empty(ev.Errors);
    }

    [Fact]
    public void Texture_and_bundle_downloads_decode_what_they_fetch()
    {
        WriteData("icons/k.png", TestPng.Encode(3, 2));
        using (var zip = new MemoryStream())
        {
            // The archive has to be disposed before zip.ToArray() is called, because ZipArchive
            // writes its central directory on disposal. leaveOpen keeps the memory stream usable
            // after that.
            using (var a = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            {
                // In create mode ZipArchive allows one open entry at a time, so each entry stream
                // is closed before the next is added.
                void Add(string name, byte[] data) { using var s = a.CreateEntry(name).Open(); s.Write(data); }
                Add("Icons/K.png", TestPng.Encode(2, 2));
                Add("Sounds/Hit.wav", AudioClip.EncodeWav16(new float[100], 1, 8000));
                Add("readme.txt", Encoding.UTF8.GetBytes("hello"));
            }
            WriteData("bundles/extra.zip", zip.ToArray());
        }
        var ev = new Events(_rm);

        RunToEnd(_rm.DoLoadTexture(DataRequest.UriFor("icons/k.png")));
        RunToEnd(_rm.DoLoadAssetBundle(DataRequest.UriFor("bundles/extra.zip")));

        Assert.Empty(ev.Errors);
        var tex = Assert.Single(ev.Textures);
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        var bundle = Assert.Single(ev.Bundles);
        Assert.Equal(new[] { "Icons/K.png", "Sounds/Hit.wav", "readme.txt" }, bundle.GetAllAssetNames());
        // Assets are asked for without their extension, although GetAllAssetNames lists them with
        // it.
        Assert.Equal(2, bundle.LoadAsset<Texture2D>("Icons/K")?.Width);
        Assert.Equal(100, bundle.LoadAsset<AudioClip>("Sounds/Hit")?.Samples);
        // The name exists but holds a texture, so asking for it as a clip gives null instead of a
        // wrong type.
        Assert.Null(bundle.LoadAsset<AudioClip>("Icons/K"));
        Assert.Equal("hello", bundle.LoadText("readme"));
    }

    /// <summary>
    /// Each row gives the download kind, what goes wrong, and a piece of the expected error text.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "file", "missing", "404 Not Found" },
        { "texture", "missing", "404 Not Found" },
        { "bundle", "missing", "404 Not Found" },
        { "file", "network", "this build has no network" },
        { "texture", "not an image", "not an image" },
        { "bundle", "not a zip", "not an asset bundle" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_raises_only_the_error_event_and_logs_the_text(string kind, string what, string expected)
    {
        WriteData("junk.bin", Encoding.UTF8.GetBytes("not a png, not a zip"));
        // The last arm serves both "not an image" and "not a zip": the same junk file is fetched
        // successfully and then fails to decode.
        var uri = what switch
        {
            "missing" => DataRequest.UriFor("nothing/here.png"),
            "network" => "https://example.com/a.txt",
            _ => DataRequest.UriFor("junk.bin"),
        };
        var ev = new Events(_rm);

        RunToEnd(kind switch
        {
            "file" => _rm.DoLoadFile(uri),
            "texture" => _rm.DoLoadTexture(uri),
            _ => _rm.DoLoadAssetBundle(uri),
        });

        var error = Assert.Single(ev.Errors);
        Assert.Contains(expected, error);
        Assert.Equal(0, ev.Successes);
        // The logged errors must be exactly the one text passed to the event, which rules out a
        // second log line.
        Assert.Equal(new[] { error }, Errors());
    }

    [Fact]
    public void A_throwing_handler_still_releases_the_request()
    {
        WriteData("a.txt", Encoding.UTF8.GetBytes("x"));
        _rm.LoadFileWithStringEventHandler += _ => throw new InvalidOperationException("handler broke");

        // The routine is stepped by hand, not through RunToEnd, so that the handler's exception
        // comes out of MoveNext where the test can catch it.
        var routine = _rm.DoLoadFile(DataRequest.UriFor("a.txt"));
        Assert.True(routine.MoveNext());
        var op = Assert.IsType<DataRequestOperation>(routine.Current);
        while (!op.IsDone) Frame();

        Assert.Throws<InvalidOperationException>(() => routine.MoveNext());
        // The request refuses use once disposed, which is how the test sees that it was released
        // despite the exception.
        Assert.Throws<ObjectDisposedException>(() => op.Request.WaitForCompletion());
    }
}

/// <summary>Small RGBA PNG files for tests (grey pixels, opaque).</summary>
internal static class TestPng
{
    /// <summary>
    /// Collects the scanlines, compresses them with zlib and wraps them in the three chunks a
    /// minimal PNG needs. Each row is one filter byte plus four bytes per pixel, so a 3×2 image has
    /// 2 × 13 = 26 bytes before compression.
    /// </summary>
    public static byte[] Encode(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < w; x++) raw.Write([128, 128, 128, 255]);
        }
        var z = new MemoryStream();
        // Disposing the zlib stream flushes its last block and checksum, so z may only be read
        // after this statement.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The three bytes left at zero select the standard compression, the standard filtering and
        // no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in the order PNG requires. The length counts the data
    /// alone, while the checksum covers the type and the data, hence the joined body array.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, as PNG uses it: the register starts with all
    /// bits set, takes each byte lowest bit first, and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
