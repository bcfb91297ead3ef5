/*
 * Feeds broken and oversized template and scene files to TemplateParser and SceneFileLoader and
 * checks the text of the ContentException that comes back. Each test writes its files into a
 * TempContent, which points the engine at a temporary content root until it is disposed. The
 * table-driven test first parses the file directly to read the exception, then repeats the attempt
 * through Resources or SceneManager and checks that neither the asset scene nor the active scene
 * gained a root object. The remaining tests cover the size limit, templates that need themselves
 * as assets, and scene names that point outside the scene folder.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>
/// Serves the "number past a decimal" case. The JSON there finds this component by its type name
/// and the field by its member name, so renaming either one turns the case into a different error.
/// </summary>
public class TplMoney : Component
{
    /// <summary>
    /// A decimal ends near 7.9e28, so the case's 1e300 fits a double but must still be reported as
    /// out of range for this field.
    /// </summary>
    public decimal Amount;
}

/// <summary>Broken template and scene files: one ContentException naming the file and the place, nothing loaded, no hang.</summary>
public class TemplateFaultTests : EngineTestBase
{
    /// <summary>
    /// GetBytes adds no byte order mark, so a case that wants one has to put it in front itself.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Joins the pieces in order. This lets a case place bytes that no encoded string would yield,
    /// such as 0xC3 0x28, in the middle of otherwise valid JSON.
    /// </summary>
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// Gives the text of file i in a chain where each root is just a reference to the next file.
    /// With n = 40, T0 names T1, T39 names T40, and T40 is a plain node. The chain has no cycle and
    /// no missing file, so only the limit of 32 nested templates can stop it.
    /// </summary>
    private static string Chain(int n, int i) => i < n ? $$"""{ "template": "Chain/T{{i + 1}}" }""" : """{ "name": "End" }""";

    // (case, files under the content root, what to open: "T:<template>" or "S:<scene>", message parts)
    public static TheoryData<string, (string Path, byte[] Bytes)[], string, string[]> Cases => new()
    {
        { "empty template", new[] { ("Resources/E.json", Array.Empty<byte>()) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1, byte 1" } },
        { "blanks only", new[] { ("Resources/E.json", Utf8("  \n\t\n")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 3" } },
        { "cut in a token", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\",\n  \"posi")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 2" } },
        { "cut in an array", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"position\": [1, 2")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1" } },
        { "NUL inside a string", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\0\" }")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1, byte 13" } },
        { "binary file", new[] { ("Resources/E.json", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D }) }, "T:E",
            new[] { "content/Resources/E.json: the file is not valid UTF-8 text" } },
        { "invalid UTF-8 in a name", new[] { ("Resources/E.json", Cat(Utf8("{ \"name\": \"E"), new byte[] { 0xC3, 0x28 }, Utf8("\" }"))) }, "T:E",
            new[] { "content/Resources/E.json: the file is not valid UTF-8 text" } },
        { "UTF-16 text", new[] { ("Resources/E.json", Cat(new byte[] { 0xFF, 0xFE }, Encoding.Unicode.GetBytes("{ \"name\": \"E\" }"))) }, "T:E",
            new[] { "content/Resources/E.json: the file is not valid UTF-8 text" } },
        { "two BOMs", new[] { ("Resources/E.json", Cat(Bom, Bom, Utf8("{ \"name\": \"E\" }"))) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1, byte 1" } },
        { "root is an array", new[] { ("Resources/E.json", Utf8("[ { \"name\": \"E\" } ]")) }, "T:E",
            new[] { "content/Resources/E.json: node \"(root)\": expected a node object, got array" } },
        { "objects nested past the JSON depth", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"components\": { \"TplValues\": { \"Settings\": " + string.Concat(Enumerable.Repeat("{ \"Title\": ", 300)) + "1" + new string('}', 300) + " } } }")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1", "depth" } },
        { "misspelt literal before a long tail", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"active\": fanse, " + string.Concat(Enumerable.Repeat("\"k\": [1, 2, 3],\n", 500)) + "\"z\": 1 }")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1, byte 28: 'fanse" } },
        { "NaN literal", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"position\": [NaN, 0, 0] }")) }, "T:E",
            new[] { "content/Resources/E.json: malformed JSON at line 1, byte 29" } },
        { "NaN as a string", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"position\": [\"NaN\", 0, 0] }")) }, "T:E",
            new[] { "content/Resources/E.json: node \"E\", key \"position\": expected a number, got string \"NaN\"" } },
        { "infinite number in a vector", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"scale\": [1, 1e999, 1] }")) }, "T:E",
            new[] { "content/Resources/E.json: node \"E\", key \"scale\": number 1e999 is out of range" } },
        { "number past a float", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"components\": { \"TplValues\": { \"Speed\": 1e39 } } }")) }, "T:E",
            new[] { "field \"Speed\": number 1e39 is out of range" } },
        { "integer past a long", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"components\": { \"TplValues\": { \"Big\": 99999999999999999999999 } } }")) }, "T:E",
            new[] { "field \"Big\"" } },
        { "number past a decimal", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"components\": { \"TplMoney\": { \"Amount\": 1e300 } } }")) }, "T:E",
            new[] { "node \"E\", component \"TplMoney\", field \"Amount\": number 1e300 is out of range" } },
        { "a million values", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"components\": { \"TplValues\": { \"Numbers\": [" + string.Join(",", Enumerable.Repeat("0", 1_000_001)) + "] } } }")) }, "T:E",
            new[] { "content/Resources/E.json: node \"E\", component \"TplValues\", field \"Numbers[999999]\": the file sets more than 1000000 values" } },
        { "wrong kind for a name", new[] { ("Resources/E.json", Utf8("{ \"name\": 5 }")) }, "T:E",
            new[] { "node \"(root)\", key \"name\": expected a name string, got number" } },
        { "duplicate component field", new[] { ("Resources/E.json", Utf8("{ \"name\": \"E\", \"components\": { \"TplValues\": { \"Count\": 1, \"Count\": 2 } } }")) }, "T:E",
            new[] { "field \"Count\": the field appears twice" } },
        { "template that includes itself", new[] { ("Resources/Self.json", Utf8("{ \"name\": \"Self\", \"children\": [ { \"template\": \"Self\" } ] }")) }, "T:Self",
            new[] { "content/Resources/Self.json: node \"Self/children[0]\", key \"template\"", "template cycle: Self -> Self" } },
        { "template whose root is itself", new[] { ("Resources/Self.json", Utf8("{ \"template\": \"Self\" }")) }, "T:Self",
            new[] { "template cycle: Self -> Self" } },
        { "template chain too long", Enumerable.Range(0, 41).Select(i => ($"Resources/Chain/T{i}.json", Utf8(Chain(40, i)))).ToArray(), "T:Chain/T0",
            new[] { "templates are nested more than 32 deep" } },
        { "scene that is empty", new[] { ("Scenes/S.json", Array.Empty<byte>()) }, "S:S",
            new[] { "content/Scenes/S.json: malformed JSON at line 1" } },
        { "scene that is binary", new[] { ("Scenes/S.json", new byte[] { 0, 0xFF, 0xFE, 1, 2 }) }, "S:S",
            new[] { "content/Scenes/S.json: the file is not valid UTF-8 text" } },
        { "scene with objects twice", new[] { ("Scenes/S.json", Utf8("{ \"objects\": [], \"objects\": [] }")) }, "S:S",
            new[] { "content/Scenes/S.json: key \"objects\" appears twice" } },
        { "scene whose objects is no array", new[] { ("Scenes/S.json", Utf8("{ \"objects\": { \"name\": \"A\" } }")) }, "S:S",
            new[] { "content/Scenes/S.json: \"objects\" must be an array of nodes, got object" } },
        { "scene cut mid-way", new[] { ("Scenes/S.json", Utf8("{ \"objects\": [ { \"name\": \"A\" },\n { \"na")) }, "S:S",
            new[] { "content/Scenes/S.json: malformed JSON at line 2" } },
        { "scene using a template that includes itself", new[] { ("Scenes/S.json", Utf8("{ \"objects\": [ { \"template\": \"Loop/A\" } ] }")), ("Resources/Loop/A.json", Utf8("{ \"name\": \"A\", \"children\": [ { \"template\": \"Loop/B\" } ] }")), ("Resources/Loop/B.json", Utf8("{ \"name\": \"B\", \"children\": [ { \"template\": \"Loop/A\" } ] }")) }, "S:S",
            new[] { "content/Resources/Loop/B.json", "template cycle: Loop/A -> Loop/B -> Loop/A" } },
        { "scene using a missing template", new[] { ("Scenes/S.json", Utf8("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"template\": \"Gone\" } ] } ] }")) }, "S:S",
            new[] { "content/Scenes/S.json: node \"A/children[0]\", key \"template\": template \"Gone\" not found" } },
    };

    /// <summary>
    /// Byte positions in the table count from 1. In { "name": "E", "active": fanse the f is byte
    /// 26, and the error is expected at byte 28, the n where the text stops matching "false". For
    /// the million-value case the error falls on Numbers[999999], the millionth element, although
    /// the array holds 1,000,001.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_throws_one_ContentException_naming_the_file_and_place_and_loads_nothing(
        string kind, (string Path, byte[] Bytes)[] files, string open, string[] expected)
    {
        // The temporary root stays in force until the method ends, so both the direct parse and
        // the second attempt below see the same files.
        using var content = new TempContent();
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(content.Root, path);
            // Paths such as Resources/Chain/T0.json need a folder that TempContent does not create
            // by itself.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Written as raw bytes, because a text API could not store the invalid UTF-8 and NUL
            // cases exactly as given.
            File.WriteAllBytes(full, bytes);
        }
        // The first letter picks the opener and the rest after the colon is the name: "T:Chain/T0"
        // parses the template "Chain/T0", "S:S" the scene "S".
        var name = open[2..];
        // Has to be in place before LoadScene is called below, so that the scene cases go through
        // the file loader there as well.
        SceneManager.Loader = new SceneFileLoader();
        // Assert.Throws accepts only the exact type, so a JSON or decoding exception that escapes
        // unwrapped fails the case, and so does a class derived from ContentException.
        ContentException ex = open[0] == 'T'
            ? Assert.Throws<ContentException>(() => TemplateParser.ParseTemplate(name))
            : Assert.Throws<ContentException>(() => new SceneFileLoader().Parse(name));
        // The table lists fragments and not whole messages, so wording outside them may change
        // freely. The case label goes into the failure text because one method body serves the
        // whole table.
        foreach (var part in expected) Assert.True(ex.Message.Contains(part, StringComparison.Ordinal), $"{kind}: \"{ex.Message}\" lacks \"{part}\"");
        // Guards against echoing the input. The misspelt literal is followed by about 8,000
        // characters (500 lines of 16), so a message that quoted everything after it would break
        // this limit.
        Assert.True(ex.Message.Length < 2000, $"{kind}: a message of {ex.Message.Length} characters");

        // The same file is opened again through the normal entry points, which differ in how they
        // fail: Resources.Load returns null, while LoadScene lets the exception through.
        if (open[0] == 'T') Assert.Null(Resources.Load<GameObject>(name));
        else Assert.ThrowsAny<ContentException>(() => SceneManager.LoadScene(name));
        // Checked after both attempts, so a half-built tree left behind by either one shows up as
        // a root object in one of the two scenes.
        Assert.Equal(0, SceneManager.AssetScene.RootCount);
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        // The constructor already makes the Resources and Scenes folders, so the files can be
        // created directly.
        using var content = new TempContent();
        foreach (var path in new[] { "Resources/Huge.json", "Scenes/Huge.json" })
        {
            // sparse: the limit must be checked before the bytes are read, or this reads 17 MB of zeros
            using var f = File.Create(Path.Combine(content.Root, path));
            // SetLength gives the file its size without writing content. The limit of 16,777,216
            // bytes plus 1,048,576 makes 17,825,792, the size quoted in the messages below, so
            // changing MaxFileBytes means changing those texts too.
            f.SetLength(TemplateParser.MaxFileBytes + (1 << 20));
        }
        var ex = Assert.Throws<ContentException>(() => TemplateParser.ParseTemplate("Huge"));
        Assert.StartsWith("content/Resources/Huge.json: the file is 17825792 bytes; files larger than 16777216 bytes are refused", ex.Message);
        // Scenes are opened by a different class, so the limit is checked for it separately.
        ex = Assert.Throws<ContentException>(() => new SceneFileLoader().Parse("Huge"));
        Assert.StartsWith("content/Scenes/Huge.json: the file is 17825792 bytes", ex.Message);
    }

    [Fact]
    public void A_file_that_reads_endlessly_is_cut_off_at_the_size_limit()
    {
        // Without Linux and this device the test returns here with nothing checked.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/zero")) return;
        using var content = new TempContent();
        // a link inside the root to a device: its length reads 0, its bytes never end
        File.CreateSymbolicLink(Path.Combine(content.Root, "Resources", "Zero.json"), "/dev/zero");
        // A check of the reported length lets this file pass, since 0 is under the limit. Only
        // counting the bytes as they are read can end it, which is why the message says "larger
        // than" and gives no actual size.
        var ex = Assert.Throws<ContentException>(() => TemplateParser.ParseTemplate("Zero"));
        Assert.StartsWith("content/Resources/Zero.json: the file is larger than 16777216 bytes", ex.Message);
    }

    [Fact]
    public void A_BOM_is_allowed_and_a_template_that_names_itself_as_an_asset_fails_without_recursing()
    {
        using var content = new TempContent();
        // A single mark before the JSON must be skipped, not reported as malformed text.
        File.WriteAllBytes(Path.Combine(content.Root, "Resources", "Bom.json"), Cat(Bom, Utf8("{ \"name\": \"Bom\" }")));
        // Prefab has no "@", so its value is an asset name and not a path inside this tree.
        // Loading Spawner therefore asks for Spawner again while the first load is still under
        // way.
        content.Write("Resources/Spawner.json", """{ "name": "Spawner", "components": { "TplProbe": { "Prefab": "Spawner" } } }""");
        // Ping and Pong form the same loop over two files, so comparing a template only with its
        // own name would not find it.
        content.Write("Resources/Ping.json", """{ "name": "Ping", "components": { "TplProbe": { "Prefab": "Pong" } } }""");
        content.Write("Resources/Pong.json", """{ "name": "Pong", "components": { "TplProbe": { "Prefab": "Ping" } } }""");

        Assert.Equal("Bom", Templates.Load("Bom").Name);
        Assert.Contains("template \"Spawner\" needs itself as an asset: Spawner -> Spawner", Assert.Throws<ContentException>(() => Templates.Load("Spawner")).Message);
        Assert.Contains("needs itself as an asset: Ping -> Pong -> Ping", Assert.Throws<ContentException>(() => Templates.Load("Ping")).Message);
        // Just the root of Bom is left, so the two failed loads kept nothing in the asset scene.
        Assert.Equal(1, SceneManager.AssetScene.RootCount);
    }

    /// <summary>
    /// Covers null, a climb out of the folder, rooted paths in Unix, drive and network form, an
    /// embedded NUL, and a climb that starts with an ordinary folder name.
    /// </summary>
    public static TheoryData<string> BadSceneNames => new() { null!, "../Resources/Bom", "/tmp/x", "C:\\Scenes\\Office", "\\\\server\\share\\x", "Start\0", "a/../../b" };

    [Theory]
    [MemberData(nameof(BadSceneNames))]
    public void A_scene_name_that_leaves_the_scene_folder_is_refused(string name)
    {
        // "../Resources/Bom", taken from the Scenes folder, leads to this existing and valid scene
        // text. The name itself must be refused, because a "file not found" error would not occur
        // for it.
        using var content = new TempContent(("Resources/Bom.json", """{ "objects": [] }"""));
        var ex = Assert.Throws<ContentException>(() => new SceneFileLoader().Parse(name));
        Assert.StartsWith("scene \"", ex.Message);
        Assert.Contains("resource path", ex.Message);
        // The refused name is quoted in the message, and for "Start\0" the raw NUL must not be
        // carried into it.
        Assert.DoesNotContain('\0', ex.Message);
    }
}
