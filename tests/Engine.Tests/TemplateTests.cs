/*
 * Loads templates from small JSON files and checks the built objects, the clones made from them,
 * the conversion of field values and the text of each error. Files are written to a TempContent,
 * then loaded with Resources.Load, which logs a failure and returns null, or with Templates.Load,
 * which throws the ContentException itself. Loaded templates are kept in SceneManager.AssetScene,
 * so its root count shows whether a failed load left anything behind. The components named in the
 * JSON are the Tpl types that the template tests share, and TplProbe's static Awakes counter must
 * be set to 0 before a test counts with it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests;

public class TemplateTests : EngineTestBase
{
    private const string Lamp = """
        { "name": "Lamp",
          "components": { "TplProbe": { "Label": "lamp", "Self": "@.", "Target": "@Bulb" } },
          "children": [
            { "name": "Bulb", "position": [0, 1, 0],
              "components": { "TplLight": { "Intensity": 2, "secret": 7 } } } ] }
        """;

    // Forward references, "..", "@/", component-typed fields, a nested template with overrides.
    private const string Desk = """
        { "name": "Desk", "tag": "Finish", "layer": 4, "scale": 2,
          "components": {
            "TplProbe": { "Label": "desk", "Target": "@Lamp/Bulb", "Light": "@Lamp/Bulb",
                          "Forward": "@Drawer", "Top": "@/" } },
          "children": [
            { "template": "Props/Lamp", "position": [1, 0, 0], "rotation": [0, 90, 0],
              "components": { "TplProbe": { "Label": "desk lamp" }, "TplLight": {} },
              "overrides": { "Bulb": { "active": false, "components": { "TplLight": { "Intensity": 5 } } } },
              "children": [ { "name": "Shade" } ] },
            { "name": "Drawer",
              "children": [
                { "name": "Knob",
                  "components": { "TplProbe": { "Up": "@../..", "Sibling": "@/Lamp/Shade" } } } ] } ] }
        """;

    /// <summary>
    /// Both files are needed, since Desk includes "Props/Lamp" by that path. The caller owns the
    /// result and must dispose it to bring the real content root back.
    /// </summary>
    private static TempContent DeskContent() => new(("Resources/Props/Lamp.json", Lamp), ("Resources/Props/Desk.json", Desk));

    [Fact]
    public void A_nested_template_with_overrides_and_references_builds_the_right_tree()
    {
        using var content = DeskContent();
        // Reset before the load, so the zero checked below shows that building a template wakes
        // none of its probes.
        TplProbe.Awakes = 0;
        var desk = Resources.Load<GameObject>("Props/Desk")!;
        Assert.NotNull(desk);
        // The second load returns the same object, whether the type is given or not. A caller that
        // changes a loaded template changes it for everyone, which is why it should be cloned
        // first.
        Assert.Same(desk, Resources.Load<GameObject>("Props/Desk"));
        Assert.Same(desk, Resources.Load("Props/Desk"));
        Assert.Same(SceneManager.AssetScene, desk.Scene);
        // Desk does not set "active", so it is the asset scene that keeps the template from being
        // active in the hierarchy.
        Assert.False(desk.ActiveInHierarchy);
        Assert.Equal(0, TplProbe.Awakes);

        Assert.Equal("Finish", desk.Tag);
        Assert.Equal(4, desk.Layer);
        // A single number for "scale" applies to all three axes.
        Assert.Equal(new Vector3(2), desk.Transform.LocalScale);
        Assert.Equal(new[] { "Lamp", "Drawer" }, desk.Transform.Children.Select(c => c.GameObject.Name));
        var lamp = desk.Transform.Find("Lamp")!;
        Assert.Equal(new[] { "Bulb", "Shade" }, lamp.Children.Select(c => c.GameObject.Name)); // children appended after the template's
        Assert.Equal(new Vector3(1, 0, 0), lamp.LocalPosition);
        // Compared to three decimals, because the angle is stored as a rotation and converted
        // back.
        Assert.Equal(90f, lamp.LocalEulerAngles.Y, 3);
        var bulb = lamp.Find("Bulb")!;
        Assert.False(bulb.GameObject.ActiveSelf);
        // The override lists only "active" and one component, so the position from Lamp.json has
        // to survive.
        Assert.Equal(new Vector3(0, 1, 0), bulb.LocalPosition);
        var light = bulb.GameObject.GetComponent<TplLight>()!;
        Assert.Equal(5f, light.Intensity);   // override
        Assert.Equal(7, light.Secret);       // [SerializeField] private field, kept from the template
        Assert.NotNull(lamp.GameObject.GetComponent<TplLight>()); // listed but absent on the root: added

        var deskProbe = desk.GetComponent<TplProbe>()!;
        Assert.Equal("desk", deskProbe.Label);
        Assert.Same(bulb, deskProbe.Target);
        // The same path as Target, but the field is of type TplLight, so it receives the component
        // and not the transform.
        Assert.Same(light, deskProbe.Light);
        Assert.Same(desk.Transform.Find("Drawer")!.GameObject, deskProbe.Forward);
        // "@/" means the root of the file's tree, here the desk itself.
        Assert.Same(desk, deskProbe.Top);

        var lampProbe = lamp.GameObject.GetComponent<TplProbe>()!;
        // Naming TplProbe on the including node edits the probe that came with the template and
        // must not add a second one.
        Assert.Single(lamp.GameObject.GetComponents<TplProbe>());
        Assert.Equal("desk lamp", lampProbe.Label);           // overridden field by field...
        Assert.Same(lamp.GameObject, lampProbe.Self);          // ...the template's own references stay
        Assert.Same(bulb, lampProbe.Target);

        var knob = desk.Transform.Find("Drawer/Knob")!.GameObject.GetComponent<TplProbe>()!;
        // "@../.." goes up from Knob to Drawer and from there to Desk.
        Assert.Same(desk.Transform, knob.Up);
        // "@/Lamp/Shade" starts at the desk, although the field sits two levels down. Shade is a
        // child that Desk added to the included lamp, so the lookup must see the merged tree and
        // not only the template's.
        Assert.Same(lamp.Find("Shade")!.GameObject, knob.Sibling);
    }

    [Fact]
    public void A_clone_of_a_loaded_template_wakes_once_and_points_inside_itself()
    {
        // Loads the desk first and clears the counter afterwards, so the count of 3 can come only
        // from the clone.
        using var content = DeskContent();
        var desk = Resources.Load<GameObject>("Props/Desk")!;
        TplProbe.Awakes = 0;
        var clone = EngineObject.Instantiate(desk);

        Assert.Same(SceneManager.GetActiveScene(), clone.Scene);
        Assert.True(clone.ActiveInHierarchy);
        var probes = clone.GetComponentsInChildren<TplProbe>(includeInactive: true);
        // The three are on Desk, Lamp and Knob. Bulb is inactive but carries only a TplLight, so
        // each probe in the clone sits on an active object and is due to wake.
        Assert.Equal(3, probes.Count);
        Assert.All(probes, p => Assert.Equal(1, p.AwakeCount));
        Assert.Equal(3, TplProbe.Awakes);
        // Cloning must leave the template untouched, or the next clone would start from objects
        // that had already been woken.
        Assert.All(desk.GetComponentsInChildren<TplProbe>(includeInactive: true), p => Assert.Equal(0, p.AwakeCount));

        var probe = clone.GetComponent<TplProbe>()!;
        // The reference was copied from the template but must lead to the clone's own bulb. If it
        // were copied as it stands, changing the clone's target would alter the shared template.
        Assert.Same(clone.Transform.Find("Lamp/Bulb"), probe.Target);
        Assert.Same(clone.Transform.Find("Lamp/Bulb")!.GameObject.GetComponent<TplLight>(), probe.Light);
        Assert.Same(clone, probe.Top);
        // The target seen inside Awake equals the final one, so references are redirected before
        // Awake runs and components may use them there.
        Assert.Same(probe.Target, probe.TargetAtAwake);
        // Runs two frames to show that no probe is woken a second time later on.
        Frame(2);
        Assert.Equal(3, TplProbe.Awakes);
    }

    [Fact]
    public void Field_values_convert_by_the_field_type()
    {
        // V sets nearly every kind of field once. V2 holds the forms that need a second value for
        // the same field: an enum given by number and a null for a nullable.
        using var content = new TempContent(
            ("Resources/V.json", """
                { "name": "V", "children": [ { "name": "P1" }, { "name": "P2" } ],
                  "components": { "TplValues": {
                    "Count": -3, "Big": 9007199254740993, "Small": 255, "Speed": 1.5, "Precise": 0.25, "Flag": true,
                    "Text": null, "Mood": "Angry", "Size": [1, 2], "Offset": [1, 2, 3], "Four": [1, 2, 3, 4],
                    "Turn": [0, 0, 90], "Tint": [1, 0.5, 0], "Hex": "#FF000080", "Numbers": [1, 2, 3], "Weights": [0.5],
                    "Range": { "Min": 1, "Max": 2 },
                    "Settings": { "Title": "boss", "Range": { "Max": 4 }, "Points": ["@P2", "@P1"] },
                    "Maybe": 5 } } }
                """),
            ("Resources/V2.json", """{ "name": "V2", "components": { "TplValues": { "Mood": 2, "Maybe": null } } }"""));
        var v = Resources.Load<GameObject>("V")!.GetComponent<TplValues>()!;
        Assert.Equal(-3, v.Count);
        // 2^53 + 1 is the first whole number a double can't hold, so reading it as a double would
        // give 9007199254740992.
        Assert.Equal(9007199254740993L, v.Big);
        // 255 is the largest byte. The error table has the other side of the edge, where 256 is
        // refused.
        Assert.Equal((byte)255, v.Small);
        Assert.Equal(1.5f, v.Speed);
        Assert.Equal(0.25, v.Precise);
        Assert.True(v.Flag);
        Assert.Null(v.Text);
        Assert.Equal(TplMood.Angry, v.Mood);
        Assert.Equal(new Vector2(1, 2), v.Size);
        Assert.Equal(new Vector3(1, 2, 3), v.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.Four);
        // "Turn" was given as [0, 0, 90], three angles in degrees, and is turned back into angles
        // for the comparison.
        Assert.Equal(90f, MathUtil.ToEulerDegrees(v.Turn).Z, 3);
        Assert.Equal(new Color(1, 0.5f, 0), v.Tint);
        Assert.Equal(1f, v.Hex.R);
        // The last pair of "#FF000080" is the alpha: hexadecimal 80 is 128, and 128 / 255 is about
        // 0.502.
        Assert.Equal(128 / 255f, v.Hex.A, 4);
        Assert.Equal(new[] { 1, 2, 3 }, v.Numbers);
        Assert.Equal(new List<float> { 0.5f }, v.Weights);
        Assert.Equal(2f, v.Range.Max);
        Assert.Equal("boss", v.Settings.Title);
        Assert.Equal(1, v.Settings.Count); // unlisted nested fields keep the class default
        // Range lies two objects deep, inside Settings, so nested values are followed further than
        // one level.
        Assert.Equal(4f, v.Settings.Range.Max);
        Assert.Equal(new[] { "P2", "P1" }, v.Settings.Points.Select(p => p.GameObject.Name));
        Assert.Equal(5, v.Maybe);

        var v2 = Resources.Load<GameObject>("V2")!.GetComponent<TplValues>()!;
        // The number 2 selects the third member, counting from Calm = 0.
        Assert.Equal(TplMood.Furious, v2.Mood);
        Assert.Null(v2.Maybe);
    }

    /// <summary>
    /// Each row has a label, the files, and the fragments the message must contain. Two positions
    /// matter: the first file is the one that gets loaded, so a nested pair lists Outer before
    /// Inner, and the first fragment is also looked for in the log.
    /// </summary>
    public static TheoryData<string, (string Path, string Text)[], string[]> ErrorCases => new()
    {
        { "unknown node key", new[] { ("Resources/E.json", """{ "name": "E", "colour": 1 }""") },
            new[] { "content/Resources/E.json: node \"E\"", "unknown key \"colour\"" } },
        { "node without a name", new[] { ("Resources/E.json", """{ "name": "E", "children": [ {} ] }""") },
            new[] { "content/Resources/E.json: node \"E/children[0]\"", "needs a \"name\"" } },
        { "unknown component type", new[] { ("Resources/E.json", """{ "name": "E", "components": { "NoSuchThing": {} } }""") },
            new[] { "node \"E\", component \"NoSuchThing\"", "unknown component type" } },
        { "ambiguous component name", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplTwin": {} } }""") },
            new[] { "component \"TplTwin\"", "ambiguous", "Engine.Tests.TwinA.TplTwin", "Engine.Tests.TwinB.TplTwin" } },
        { "transform listed as a component", new[] { ("Resources/E.json", """{ "name": "E", "components": { "Transform": {} } }""") },
            new[] { "component \"Transform\"", "\"position\"" } },
        { "unknown field", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "Nope": 1 } } }""") },
            new[] { "node \"E\", component \"TplProbe\", field \"Nope\"", "no saved field", "Label" } },
        { "unsaved field", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "AwakeCount": 1 } } }""") },
            new[] { "field \"AwakeCount\"", "no saved field" } },
        { "wrong value shape", new[] { ("Resources/Levels/Level_01.json", """{ "name": "Level_01", "children": [ { "name": "Boss", "components": { "TplBossWord": { "Works": 3 } } } ] }""") },
            new[] { "content/Resources/Levels/Level_01.json: node \"Level_01/Boss\", component \"TplBossWord\", field \"Works\": expected an array of strings, got number" } },
        { "wrong element", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplBossWord": { "Works": ["a", 2] } } }""") },
            new[] { "field \"Works[1]\": expected a string, got number" } },
        { "integer given a fraction", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplValues": { "Count": 1.5 } } }""") },
            new[] { "field \"Count\"", "expected an integer" } },
        { "integer out of range", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplValues": { "Small": 256 } } }""") },
            new[] { "field \"Small\"", "out of range" } },
        { "unknown enum name", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplValues": { "Mood": "Sleepy" } } }""") },
            new[] { "field \"Mood\"", "Calm, Angry, Furious" } },
        { "vector of the wrong length", new[] { ("Resources/E.json", """{ "name": "E", "position": [1, 2] }""") },
            new[] { "node \"E\", key \"position\"", "expected an array of 3 numbers" } },
        { "colour out of range", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplValues": { "Tint": [255, 0, 0] } } }""") },
            new[] { "field \"Tint\"", "from 0 to 1" } },
        { "strict nested object", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplValues": { "Settings": { "Bogus": 1 } } } }""") },
            new[] { "field \"Settings.Bogus\"", "TplSettings has no saved field" } },
        { "null for a value type", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplValues": { "Speed": null } } }""") },
            new[] { "field \"Speed\"", "got null" } },
        { "reference to a missing child", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "Target": "@Arm/Hand" } } }""") },
            new[] { "node \"E\", component \"TplProbe\", field \"Target\"", "\"E\" has no child \"Arm\"" } },
        { "reference leaving the file", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "Up": "@.." } } }""") },
            new[] { "field \"Up\"", "leaves the file's tree" } },
        { "component reference to an object without it", new[] { ("Resources/E.json", """{ "name": "E", "children": [ { "name": "C" } ], "components": { "TplProbe": { "Light": "@C" } } }""") },
            new[] { "field \"Light\"", "points to \"E/C\", which has no TplLight component" } },
        { "plain string for a component field", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "Target": "Arm" } } }""") },
            new[] { "field \"Target\"", "expected a reference \"@path\"" } },
        { "missing asset", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "Mat": "Mats/None" } } }""") },
            new[] { "node \"E\", component \"TplProbe\", field \"Mat\"", "asset \"Mats/None\" (TplAsset) was not found" } },
        { "missing template asset", new[] { ("Resources/E.json", """{ "name": "E", "components": { "TplProbe": { "Prefab": "Props/Gone" } } }""") },
            new[] { "field \"Prefab\"", "asset \"Props/Gone\" (GameObject) was not found" } },
        { "missing template", new[] { ("Resources/E.json", """{ "name": "E", "children": [ { "template": "Props/Nope" } ] }""") },
            new[] { "node \"E/children[0]\", key \"template\"", "template \"Props/Nope\" not found" } },
        { "template cycle", new[] { ("Resources/Cyc/A.json", """{ "name": "A", "children": [ { "template": "Cyc/B" } ] }"""), ("Resources/Cyc/B.json", """{ "name": "B", "children": [ { "template": "Cyc/A" } ] }""") },
            new[] { "content/Resources/Cyc/B.json", "template cycle: Cyc/A -> Cyc/B -> Cyc/A" } },
        { "error inside a nested template names its file", new[] { ("Resources/Outer.json", """{ "name": "Outer", "children": [ { "template": "Inner", "name": "In" } ] }"""), ("Resources/Inner.json", """{ "name": "Inner", "children": [ { "name": "Arm", "components": { "TplLight": { "Intensity": "bright" } } } ] }""") },
            new[] { "content/Resources/Inner.json: node \"Inner/Arm\", component \"TplLight\", field \"Intensity\": expected a number" } },
        { "override of a missing descendant", new[] { ("Resources/Outer.json", """{ "name": "Outer", "children": [ { "template": "Inner", "overrides": { "Leg": { "active": false } } } ] }"""), ("Resources/Inner.json", """{ "name": "Inner", "children": [ { "name": "Arm" } ] }""") },
            new[] { "content/Resources/Outer.json: node \"Outer/Inner\", key \"overrides\"", "no object \"Leg\"" } },
        { "bad value inside an override", new[] { ("Resources/Outer.json", """{ "name": "Outer", "children": [ { "template": "Inner", "overrides": { "Arm": { "components": { "TplLight": { "Intensity": [] } } } } } ] }"""), ("Resources/Inner.json", """{ "name": "Inner", "children": [ { "name": "Arm" } ] }""") },
            new[] { "content/Resources/Outer.json: node \"Outer/Inner/Arm\", component \"TplLight\", field \"Intensity\"" } },
        { "overrides without a template", new[] { ("Resources/E.json", """{ "name": "E", "overrides": {} }""") },
            new[] { "node \"E\", key \"overrides\"", "only to a node with a \"template\"" } },
        { "unknown layer", new[] { ("Resources/E.json", """{ "name": "E", "layer": "Lava" }""") },
            new[] { "node \"E\", key \"layer\"", "unknown layer \"Lava\"" } },
        { "name with a slash", new[] { ("Resources/E.json", """{ "name": "E/F" }""") },
            new[] { "key \"name\"", "must not contain '/'" } },
        { "duplicate key", new[] { ("Resources/E.json", """{ "name": "E", "active": true, "active": false }""") },
            new[] { "node \"E\"", "\"active\" appears twice" } },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Errors_name_the_file_node_component_and_field_and_load_nothing(string kind, (string Path, string Text)[] files, string[] expected)
    {
        using var content = new TempContent(files);
        // Makes the asset type known, so that the "missing asset" row fails because Mats/None does
        // not exist.
        TplAsset.Register();
        // Cuts the folder and the extension off the first file's path:
        // "Resources/Levels/Level_01.json" becomes "Levels/Level_01", the form that the loaders
        // take.
        var entry = files[0].Path["Resources/".Length..^".json".Length];
        // Templates.Load passes the exception on, so its full text can be checked here. The second
        // attempt below goes through Resources.Load, which hides it.
        var ex = Assert.Throws<ContentException>(() => Templates.Load(entry));
        foreach (var part in expected) Assert.True(ex.Message.Contains(part, StringComparison.Ordinal), $"{kind}: \"{ex.Message}\" lacks \"{part}\"");
        // Many rows fail after objects could already exist, for instance on a field of a child
        // node. A count of zero shows that such partly built trees are removed from both scenes.
        Assert.Equal(0, SceneManager.AssetScene.RootCount);
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);

        // Resources.Load logs the same message and returns null
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The list of sinks is shared, so the sink is removed even when the check fails. Otherwise
        // it would go on collecting lines from later tests.
        try { Assert.Null(Resources.Load<GameObject>(entry)); }
        finally { Log.RemoveSink(log); }
        // The log is searched only for the first fragment, which is enough to show that the error
        // written there is the one thrown before.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(expected[0], StringComparison.Ordinal));
        // Repeated because the load through Resources is a second chance to leave something
        // behind.
        Assert.Equal(0, SceneManager.AssetScene.RootCount);
    }

    [Fact]
    public void Malformed_json_reports_line_and_byte()
    {
        using var content = new TempContent(("Resources/Bad.json", "{\n  \"name\": \"A\",\n  \"active\": tru\n}"));
        var ex = Assert.Throws<ContentException>(() => Templates.Load("Bad"));
        // The misspelt "tru" is on the third line. The comparison stops before the byte number, so
        // the test does not fix where in the line the error is placed.
        Assert.StartsWith("content/Resources/Bad.json: malformed JSON at line 3, byte ", ex.Message);
    }

    [Fact]
    public void Deep_huge_and_exploding_input_is_refused_cleanly()
    {
        // Builds the text from the inside out: Nest(0) is a single node and each round wraps it in
        // a parent, so Nest(n) is n + 1 nodes deep. Nest(70) gives 71 and passes the limit of 64,
        // while Nest(60) gives 61 and has to load.
        string Nest(int levels)
        {
            var s = "{ \"name\": \"L\" }";
            for (int i = 0; i < levels; i++) s = $"{{ \"name\": \"L\", \"children\": [ {s} ] }}";
            return s;
        }
        // Each node level adds an object and an array to the JSON, so Ok reaches a JSON depth of 1
        // + 2 * 60 = 121. The JSON reader's own depth limit must allow that, or valid templates
        // fail before the node limit applies. Brackets holds 100,000 open brackets that are never
        // closed and must end in an ordinary error, not a stack overflow.
        using var content = new TempContent(
            ("Resources/Deep.json", Nest(70)),
            ("Resources/Ok.json", Nest(60)),
            ("Resources/Brackets.json", "{ \"name\": \"B\", \"components\": { \"TplValues\": { \"Numbers\": " + new string('[', 100_000) + " } } }"));
        // each template holds ten of the next: a million objects if nothing stopped it
        for (int i = 0; i < 6; i++)
        {
            // Gives T0 ten children c0 to c9 that each include T1, and so on down to T5. Six steps
            // of ten make 10^6 copies of T6. The files are tiny, nested only seven templates deep
            // and free of cycles, so neither the size, the depth nor the cycle check would stop
            // them.
            var kids = string.Join(", ", Enumerable.Range(0, 10).Select(k => $"{{ \"template\": \"Boom/T{i + 1}\", \"name\": \"c{k}\" }}"));
            content.Write($"Resources/Boom/T{i}.json", $"{{ \"name\": \"T{i}\", \"children\": [ {kids} ] }}");
        }
        // The plain last node ends the chain. Without this file the load would fail on a missing
        // template and not on the object count.
        content.Write("Resources/Boom/T6.json", "{ \"name\": \"T6\" }");

        Assert.Contains("nested more than 64 levels", Assert.Throws<ContentException>(() => Templates.Load("Deep")).Message);
        Assert.NotNull(Templates.Load("Ok"));
        Assert.Contains("malformed JSON at line 1", Assert.Throws<ContentException>(() => Templates.Load("Brackets")).Message);
        // The limit counts objects over all included templates together, as no single file here
        // holds more than eleven.
        Assert.Contains("more than 100000 objects", Assert.Throws<ContentException>(() => Templates.Load("Boom/T0")).Message);
        Assert.Equal(1, SceneManager.AssetScene.RootCount); // only "Ok"
    }

    /// <summary>
    /// Covers a climb with "..", rooted paths in Unix and drive form, climbs that begin with a
    /// normal folder name, with slashes or backslashes, and an embedded NUL.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new() { "../x", "/etc/passwd", "C:/x", "a/../../b", "a\\..\\..\\b", "x\0y" };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void Paths_that_leave_the_content_root_are_refused_and_load_nothing(string path)
    {
        using var content = new TempContent();
        // A valid template beside the content folder. A path that did get out could load it, and
        // its name "Outside" is what the last check looks for.
        content.WriteOutside("x.json", """{ "name": "Outside" }""");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // Declared outside the try block because its state is read after the sink has been
        // removed.
        ResourceRequest request;
        try
        {
            Assert.Null(Resources.Load<GameObject>(path));
            // A refused path gives an empty result here, where Load gives null. Neither call
            // throws.
            Assert.Empty(Resources.LoadAll<GameObject>(path));
            request = Resources.LoadAsync<GameObject>(path);
            // Gives the asynchronous request frames in which to finish before its state is read.
            Frame(2);
        }
        finally { Log.RemoveSink(log); }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("refused"));
        // A refusal must still complete the request, with no asset and the reason in Error. Code
        // that waits for IsDone would otherwise wait forever.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains("refused", request.Error);

        // Turns the path into a quoted JSON string with backslashes and the NUL escaped. The file
        // is then well-formed, so the error must come from the path and not from the JSON.
        var json = System.Text.Json.JsonSerializer.Serialize(path);
        // The value already carries its own quotes, so none are written around it.
        content.Write("Resources/T.json", $$"""{ "name": "T", "children": [ { "template": {{json}} } ] }""");
        var ex = Assert.Throws<ContentException>(() => Templates.Load("T"));
        Assert.Contains("node \"T/children[0]\", key \"template\"", ex.Message);
        Assert.Contains("resource path", ex.Message);

        // The same path as an asset name in a field. This is a separate way into the loader, and
        // its error must name the field where the one above names the template key.
        content.Write("Resources/F.json", $$"""{ "name": "F", "components": { "TplProbe": { "Prefab": {{json}} } } }""");
        ex = Assert.Throws<ContentException>(() => Templates.Load("F"));
        Assert.Contains("field \"Prefab\"", ex.Message);
        Assert.Contains("resource path", ex.Message);

        // The scene loader builds paths from a different folder, so it has to refuse the same
        // names itself.
        Assert.Throws<ContentException>(() => new SceneFileLoader().Parse(path));
        Assert.Equal(0, SceneManager.AssetScene.RootCount);
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.Name == "Outside");
    }
}
