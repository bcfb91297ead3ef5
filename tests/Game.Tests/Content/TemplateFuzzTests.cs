/*
 * Feeds damaged JSON to the scene parser and accepts only two endings: a clean parse or a
 * ContentException with a readable message. The constructor builds a scratch content root and
 * points the application at it, and Dispose puts the old root back. Each test overwrites one
 * Case.json, either as a template reached through the Wrap scene or as a scene of its own, then
 * parses it through ParseOrContentError. The damage comes from byte mutations, from edits to the
 * JSON tree or from random bytes, with fixed seeds so that a failing input can be made again.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;

namespace Game.Tests.Content;

/// <summary>
/// Damaged copies of shipped templates and scenes through the scene parser, which reads every
/// template a file uses. The copies sit in a scratch content root whose other folders link to the
/// shipped ones, so nested templates, assets, tags and the game's components all resolve.
/// </summary>
public class TemplateFuzzTests : GameTestBase
{
    /// <summary>
    /// Each fuzz test starts its own generator from this seed, offset by 0, 1 or 2, so its inputs
    /// do not depend on which other tests ran. Changing the file lists or the count per file shifts
    /// the inputs that follow.
    /// </summary>
    private const int Seed = 7341;
    private const int MutationsPerFile = 250;

    private static readonly string[] Templates =
    {
        "Prefabs/Targets/GlassPane", "Prefabs/Weapons/Stapler", "Props/FilingCabinet",
        "Levels/Chapter1/Level_01", "SpecialEffects/FX_Coin_2", "Prefabs/UI/Items/Button_Market",
    };
    private static readonly string[] Scenes = { "Start", "Office" };

    private readonly string _top = Path.Combine(Path.GetTempPath(), "throwline-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the switch.
    /// </summary>
    private readonly string _savedRoot = Application.ContentRoot;

    public TemplateFuzzTests()
    {
        var shipped = Path.Combine(RepoPaths.Root, "content");
        var root = Path.Combine(_top, "content");
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Fuzz"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        // Entries are linked one by one, not the Resources folder as a whole, so that Fuzz stays a
        // real folder and the cases written there never land among the shipped files.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(shipped, "Resources")))
            Link(entry, Path.Combine(root, "Resources", Path.GetFileName(entry)));
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
            if (Path.GetFileName(entry) is not ("Resources" or "Scenes")) Link(entry, Path.Combine(root, Path.GetFileName(entry)));
        foreach (var scene in Scenes) Link(Path.Combine(shipped, "Scenes", scene + ".json"), Path.Combine(root, "Scenes", scene + ".json"));
        // The template under test is always Resources/Fuzz/Case.json, which has to be written
        // before Wrap is parsed.
        File.WriteAllText(Path.Combine(root, "Scenes", "Wrap.json"), """{ "objects": [ { "template": "Fuzz/Case" } ] }""");
        // The root is switched before the install so that the install runs against the scratch
        // content.
        Application.ContentRoot = root;
        ContentSetup.Install();
    }

    private static void Link(string target, string link)
    {
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(link, target);
        else File.CreateSymbolicLink(link, target);
    }

    public override void Dispose()
    {
        // The base class cleans up while the scratch root is still in place. Deleting the tree
        // removes the links and not what they point to, and a folder that cannot be deleted does
        // not fail the test.
        base.Dispose();
        Application.ContentRoot = _savedRoot;
        try { Directory.Delete(_top, recursive: true); } catch (IOException) { }
    }

    private static void ParseOrContentError(string scene, string label)
    {
        // Returning normally counts as a pass. An assertion that fails inside the ContentException
        // handler is not caught by the general handler below, so it reaches the test runner with
        // its own text.
        try { _ = new SceneFileLoader().Parse(scene); }
        catch (ContentException e)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message), $"{label}: an empty message");
            Assert.True(e.Message.Length < 4000, $"{label}: a message of {e.Message.Length} characters: {e.Message[..Math.Min(e.Message.Length, 600)]}");
        }
        catch (Exception e)
        {
            Assert.Fail($"{label}: {e.GetType().Name} instead of a ContentException: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// This is the baseline for the fuzz tests: a broken link in the scratch root would raise
    /// ContentExceptions there too, and those would pass as expected failures.
    /// </summary>
    [Fact]
    public void The_unchanged_files_parse()
    {
        foreach (var t in Templates)
        {
            File.Copy(Path.Combine(RepoPaths.Root, "content", "Resources", t + ".json"), Path.Combine(Application.ContentRoot, "Resources", "Fuzz", "Case.json"), overwrite: true);
            _ = new SceneFileLoader().Parse("Wrap");
        }
        foreach (var s in Scenes) _ = new SceneFileLoader().Parse(s);
    }

    [Fact]
    public void Damaged_templates_and_scenes_parse_or_fail_with_a_ContentException()
    {
        var rng = new System.Random(Seed);
        var templates = Templates.Select(t => File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "Resources", t + ".json"))).ToList();
        var scenes = Scenes.Select(s => File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "Scenes", s + ".json"))).ToList();
        var all = templates.Concat(scenes).ToList();
        var casePath = Path.Combine(Application.ContentRoot, "Resources", "Fuzz", "Case.json");
        // Case is not one of the linked scene names; writing to a linked name would go through the
        // link into the shipped file.
        var scenePath = Path.Combine(Application.ContentRoot, "Scenes", "Case.json");
        int index = 0;
        for (int f = 0; f < all.Count; f++)
        {
            // Templates come first in the list, so with six of them f = 7 is a scene, Scenes[1],
            // which is Office. The running index does not restart per file: the first scene begins
            // at input 1500.
            bool isScene = f >= templates.Count;
            var from = isScene ? $"Scenes/{Scenes[f - templates.Count]}" : Templates[f];
            for (int i = 0; i < MutationsPerFile; i++, index++)
            {
                var input = FuzzInput.Mutate(rng, all[f], all);
                File.WriteAllBytes(isScene ? scenePath : casePath, input);
                var label = $"seed {Seed}, input {index} (from {from}, {FuzzInput.Show(input)})";
                FuzzInput.Bounded(() => ParseOrContentError(isScene ? "Case" : "Wrap", label), label);
            }
        }
    }

    // Values of every kind and of the awkward sizes and shapes, for the checks behind the JSON syntax.
    private static readonly Func<JsonNode?>[] Values =
    {
        () => JsonValue.Create(0), () => JsonValue.Create(-1), () => JsonValue.Create(2.5), () => JsonValue.Create(1e300),
        () => JsonValue.Create(long.MaxValue), () => JsonValue.Create(1e-300), () => JsonValue.Create("NaN"),
        () => JsonValue.Create("../../etc/passwd"), () => JsonValue.Create("C:\\x"), () => JsonValue.Create("@../.."),
        () => JsonValue.Create("@/Nope/x"), () => JsonValue.Create("@."), () => JsonValue.Create(""), () => null,
        () => JsonValue.Create(true), () => new JsonArray(), () => new JsonArray(1, 2, 3), () => new JsonObject(),
        () => new JsonObject { ["name"] = "X" }, () => JsonValue.Create("Prefabs/Targets/GlassPane"),
        () => JsonValue.Create("#GGGGGG"), () => JsonValue.Create(new string('a', 300)), () => JsonValue.Create("Fuzz/Case"),
    };

    private static readonly string[] Keys =
        { "name", "template", "components", "children", "overrides", "rect", "position", "rotation", "scale", "tag", "layer", "active", "Nope" };

    /// <summary>One to three changes to the parsed tree: a value replaced by another of any kind, a key dropped, a key added.</summary>
    private static byte[] MutateTree(System.Random rng, byte[] source)
    {
        // Comments are skipped because the parser rejects them by default.
        var root = JsonNode.Parse(source, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        for (int step = rng.Next(1, 4); step > 0; step--)
        {
            // The list is rebuilt for each step because the step before may have removed or
            // replaced nodes. It is also complete before anything is edited, so no collection
            // changes while it is being walked. JSON nulls appear as C# null and are left out.
            var nodes = new List<JsonNode>();
            void Walk(JsonNode? n)
            {
                if (n == null) return;
                nodes.Add(n);
                if (n is JsonObject o) foreach (var p in o) Walk(p.Value);
                else if (n is JsonArray a) foreach (var x in a) Walk(x);
            }
            Walk(root);
            var pick = nodes[rng.Next(nodes.Count)];
            var parent = pick.Parent;
            // A draw that does not fit the picked node changes nothing: the root has no parent for
            // 0 or 1, and a string cannot take 2. A step can therefore leave the tree as it was.
            switch (rng.Next(3))
            {
                // Values holds functions and not nodes because a JsonNode can belong to only one
                // parent, so each use needs a fresh one.
                case 0 when parent is JsonObject o:
                    o[pick.GetPropertyName()] = Values[rng.Next(Values.Length)]();
                    break;
                case 0 when parent is JsonArray a:
                    a[pick.GetElementIndex()] = Values[rng.Next(Values.Length)]();
                    break;
                case 1 when parent is JsonObject o:
                    o.Remove(pick.GetPropertyName());
                    break;
                case 1 when parent is JsonArray a:
                    a.RemoveAt(pick.GetElementIndex());
                    break;
                case 2 when pick is JsonObject o:
                    // The Count test comes first because an empty object has no existing key to
                    // choose. Otherwise it is an even chance between a name from Keys and a key
                    // already present, whose value is then overwritten.
                    o[o.Count == 0 || rng.Next(2) == 0 ? Keys[rng.Next(Keys.Length)] : o.ElementAt(rng.Next(o.Count)).Key] = Values[rng.Next(Values.Length)]();
                    break;
            }
        }
        // Writing from a tree gives well-formed JSON, so these inputs get past the syntax and
        // reach the checks on kinds and values.
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    [Fact]
    public void Templates_and_scenes_with_values_of_the_wrong_kind_parse_or_fail_with_a_ContentException()
    {
        var rng = new System.Random(Seed + 2);
        var casePath = Path.Combine(Application.ContentRoot, "Resources", "Fuzz", "Case.json");
        var scenePath = Path.Combine(Application.ContentRoot, "Scenes", "Case.json");
        var files = Templates.Select(t => (From: t, Scene: false, Bytes: File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "Resources", t + ".json"))))
            .Concat(Scenes.Select(s => (From: "Scenes/" + s, Scene: true, Bytes: File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "Scenes", s + ".json")))))
            .ToList();
        int index = 0;
        foreach (var (from, isScene, bytes) in files)
            for (int i = 0; i < MutationsPerFile; i++, index++)
            {
                byte[] input;
                // Skipping with continue still advances both counters, so input numbers stay in
                // step with the file and the loop.
                try { input = MutateTree(rng, bytes); }
                catch (InvalidOperationException) { continue; } // the root itself was picked for a change it cannot take
                File.WriteAllBytes(isScene ? scenePath : casePath, input);
                var label = $"seed {Seed + 2}, input {index} (from {from}, {FuzzInput.Show(input)})";
                FuzzInput.Bounded(() => ParseOrContentError(isScene ? "Case" : "Wrap", label), label);
            }
    }

    [Fact]
    public void Random_bytes_as_a_template_fail_with_a_ContentException()
    {
        var rng = new System.Random(Seed + 1);
        var casePath = Path.Combine(Application.ContentRoot, "Resources", "Fuzz", "Case.json");
        for (int i = 0; i < 300; i++)
        {
            var input = FuzzInput.Random(rng);
            File.WriteAllBytes(casePath, input);
            var label = $"seed {Seed + 1}, input {i} ({FuzzInput.Show(input)})";
            FuzzInput.Bounded(() => ParseOrContentError("Wrap", label), label);
        }
    }
}
