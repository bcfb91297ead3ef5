/*
 * Checks how scenes, templates and the project file are loaded from content on disk. Each test
 * builds a temporary content folder, installs it with ContentSetup.Install, and then loads through
 * SceneManager, Resources or Templates. Asynchronous loads need two steps from the test:
 * UntilParsed runs frames until the background parse reports 0.9, and one more Frame lets the
 * scene activate or the error surface. Read-ahead tests rewrite a file after it was read, so the
 * objects found afterwards tell which version was built. Static counters on the probe components
 * are reset inside the tests that compare them.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>Fails after its fields are set when asked to, so a scene breaks halfway through building.</summary>
public class TplFragile : Component
{
    public bool Break;
    /// <summary>
    /// The exception comes out of loading as a ContentException naming the node and component and
    /// ending in "setting up after load failed: snapped", which the "Snaps" case compares word for
    /// word.
    /// </summary>
    protected internal override void OnAfterDeserialize()
    {
        if (Break) throw new InvalidOperationException("snapped");
    }
}

public class SceneLoadTests : EngineTestBase
{
    /// <summary>
    /// Office is written to exercise references and templates together. Boss takes Props/Crate and
    /// adds its own layer and StopPos; "@../Stop_1" climbs to Level and finds the sibling, while
    /// "@/Marks/M1" starts at the scene's roots. The order of "scenes" gives the build indexes, so
    /// Start is 0 and Office is 1.
    /// </summary>
    private static TempContent SceneContent() => new(
        ("project.json", """{ "layers": { "8": "Weapon", "9": "Obstacle" }, "tags": ["Boss"], "scenes": ["Start", "Office"] }"""),
        ("Resources/Props/Crate.json", """{ "name": "Crate", "tag": "Boss", "components": { "TplBossWord": { "Works": ["w"] } }, "children": [ { "name": "Lid" } ] }"""),
        ("Scenes/Start.json", """{ "objects": [ { "name": "Configs", "components": { "TplProbe": { "Label": "start" } } } ] }"""),
        ("Scenes/Office.json", """
            { "objects": [
                { "name": "Level", "children": [
                    { "name": "Boss", "template": "Props/Crate", "layer": "Obstacle",
                      "components": { "TplBossWord": { "StopPos": ["@../Stop_1", "@/Marks/M1"] } } },
                    { "name": "Stop_1", "position": [3, 0, 30] } ] },
                { "name": "Marks", "children": [ { "name": "M1" } ] } ] }
            """));

    private static void UntilParsed(AsyncOperation op)
    {
        // parsing runs on a worker thread; frames go on meanwhile
        for (int i = 0; i < 2000 && op.Progress < 0.9f; i++) { Frame(); Thread.Sleep(1); }
    }

    [Fact]
    public void Async_load_waits_for_activation_adds_to_the_first_scene_and_unloads()
    {
        using var content = SceneContent();
        ContentSetup.Install();
        SceneManager.LoadScene("Start");
        Assert.Equal("start", GameObject.Find("Configs")!.GetComponent<TplProbe>()!.LabelAtAwake); // fields are set before Awake
        // The counter is static and may carry counts from earlier objects, so it starts from zero
        // here for the exact check after the unload.
        TplBossWord.Destroyed = 0;

        var op = SceneManager.LoadSceneAsync("Office", LoadSceneMode.Additive);
        op.AllowSceneActivation = false;
        UntilParsed(op);
        // Extra frames give the load a chance to activate wrongly; it must stay at 0.9 with
        // neither the scene nor its objects visible.
        Frame(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Office"));
        Assert.Null(GameObject.Find("Level"));

        op.AllowSceneActivation = true;
        Frame();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        var office = SceneManager.GetSceneByName("Office")!;
        Assert.Equal(1, office.BuildIndex);
        Assert.NotNull(SceneManager.GetSceneByName("Start"));
        Assert.NotNull(GameObject.Find("Configs"));

        var boss = GameObject.Find("Level/Boss")!;
        Assert.Same(office, boss.Scene);
        // The tag comes from the template, while the layer comes from the scene node, whose
        // "Obstacle" becomes 9 through project.json.
        Assert.Equal("Boss", boss.Tag);
        Assert.Equal(9, boss.Layer);
        var word = boss.GetComponent<TplBossWord>()!;
        Assert.True(word.IsActiveAndEnabled);
        // Works is set in the template and StopPos in the scene, both on one TplBossWord: the
        // node's component data is merged field by field and does not replace the template's.
        Assert.Equal(new[] { "w" }, word.Works);
        Assert.Equal(new[] { GameObject.Find("Level/Stop_1")!.Transform, GameObject.Find("Marks/M1")!.Transform }, word.StopPos);

        var unload = SceneManager.UnloadSceneAsync("Office");
        Frame();
        Assert.True(unload.IsDone);
        // The reference taken before the unload still exists as a C# object, so IsAlive is what
        // tells that the engine object was destroyed.
        Assert.False(boss.IsAlive());
        Assert.Null(GameObject.Find("Level"));
        Assert.Equal(1, TplBossWord.Destroyed);
        Assert.NotNull(GameObject.Find("Configs"));
    }

    [Fact]
    public void A_scene_that_fails_to_parse_or_build_leaves_nothing_behind()
    {
        using var content = SceneContent();
        // The three files break at different points: BadRef on a reference to a missing root,
        // BadAsset on an asset named in the second root object, and Snaps in a component callback
        // after another node was already described.
        content.Write("Scenes/BadRef.json", """{ "objects": [ { "name": "A", "components": { "TplBossWord": { "StopPos": ["@/Nowhere"] } } } ] }""");
        content.Write("Scenes/BadAsset.json", """{ "objects": [ { "name": "A", "children": [ { "name": "B" } ] }, { "name": "C", "components": { "TplProbe": { "Mat": "Mats/Missing" } } } ] }""");
        content.Write("Scenes/Snaps.json", """{ "objects": [ { "name": "A", "components": { "TplProbe": {} } }, { "name": "C", "template": "Props/Crate", "components": { "TplFragile": { "Break": true } } } ] }""");
        ContentSetup.Install();
        TplAsset.Register();
        SceneManager.LoadScene("Start");
        // Start's own Configs object carries a TplProbe that has already woken, so the count is
        // cleared after that load and before the failing ones.
        TplProbe.Awakes = 0;
        Log.Enabled = false;

        var cases = new (string Scene, string Message)[]
        {
            ("BadRef", "content/Scenes/BadRef.json: node \"A\", component \"TplBossWord\", field \"StopPos[0]\": \"@/Nowhere\": the scene has no root object \"Nowhere\""),
            ("BadAsset", "content/Scenes/BadAsset.json: node \"C\", component \"TplProbe\", field \"Mat\": asset \"Mats/Missing\" (TplAsset) was not found in the resource store"),
            ("Snaps", "content/Scenes/Snaps.json: node \"C\", component \"TplFragile\": setting up after load failed: snapped"),
            ("Nowhere", "content/Scenes/Nowhere.json: scene \"Nowhere\" does not exist"),
        };
        foreach (var (scene, message) in cases)
        {
            // Each case fails twice with the same text: the asynchronous load ends as done with
            // the message in Error, and the immediate load throws it. An additive load is used so
            // that Start must survive both.
            var op = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
            UntilParsed(op);
            Frame();
            Assert.True(op.IsDone, scene);
            Assert.Equal(message, op.Error);
            Assert.Equal(message, Assert.Throws<ContentException>(() => SceneManager.LoadScene(scene, LoadSceneMode.Additive)).Message);
            Assert.Null(SceneManager.GetSceneByName(scene));
        }
        // a missing asset is found while parsing, so even a replacing load keeps the current scene
        Assert.Throws<ContentException>(() => SceneManager.LoadScene("BadAsset"));
        Assert.Null(GameObject.Find("A"));
        Assert.Null(GameObject.Find("C"));
        // Snaps holds a healthy TplProbe on node A ahead of the node that throws. Zero awakes
        // therefore shows that Awake waits until the whole scene has been set up.
        Assert.Equal(0, TplProbe.Awakes); // nothing half-built ever woke
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.NotNull(GameObject.Find("Configs"));
    }

    [Fact]
    public void A_scene_read_ahead_serves_its_next_load_once_and_its_failure_is_that_loads()
    {
        using var content = SceneContent();
        ContentSetup.Install();
        SceneManager.LoadScene("Start");

        // read ahead, then the file changes: the load that follows builds what was read
        SceneManager.PrefetchScene("Office");
        // The read must be finished before the file is rewritten, or the test could not tell which
        // text the load would build. The wait gives up after ten seconds and fails.
        Assert.True(SpinWait.SpinUntil(() => SceneManager.IsPrefetched("Office"), 10_000));
        content.Write("Scenes/Office.json", """{ "objects": [ { "name": "Other" } ] }""");
        var op = SceneManager.LoadSceneAsync("Office", LoadSceneMode.Additive);
        UntilParsed(op);
        Frame();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("Level/Boss"));
        Assert.Null(GameObject.Find("Other"));

        // it served that load only: the next one reads the file again
        SceneManager.UnloadSceneAsync("Office");
        // The unload completes during a frame, and the name "Office" has to be free before the
        // scene is loaded again.
        Frame();
        var again = SceneManager.LoadSceneAsync("Office", LoadSceneMode.Additive);
        UntilParsed(again);
        Frame();
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Null(GameObject.Find("Level"));

        // a load at once takes a read-ahead too
        SceneManager.UnloadSceneAsync("Office");
        Frame();
        SceneManager.PrefetchScene("Office");
        Assert.True(SpinWait.SpinUntil(() => SceneManager.IsPrefetched("Office"), 10_000));
        content.Write("Scenes/Office.json", """{ "objects": [ { "name": "Third" } ] }""");
        SceneManager.LoadScene("Office", LoadSceneMode.Additive);
        // The file held "Other" when this second read-ahead ran and "Third" when the load was
        // called, so finding "Other" proves that LoadScene used the text read earlier.
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Null(GameObject.Find("Third"));

        Log.Enabled = false;
        SceneManager.PrefetchScene("Nowhere"); // nothing is said until it is loaded
        var missing = SceneManager.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
        UntilParsed(missing);
        Frame();
        Assert.Equal("content/Scenes/Nowhere.json: scene \"Nowhere\" does not exist", missing.Error);
        Assert.Null(SceneManager.GetSceneByName("Nowhere"));
    }

    [Fact]
    public void A_template_read_ahead_serves_its_load_and_a_broken_one_fails_that_load_alike()
    {
        using var content = SceneContent();
        // The fault sits one level down, in a child that names a missing template, so the error
        // has to travel up through the nested load.
        content.Write("Resources/Props/Broken.json", """{ "name": "B", "children": [ { "template": "Props/Nowhere" } ] }""");
        ContentSetup.Install();

        Resources.PrefetchTemplate("Props/Crate");
        Assert.True(SpinWait.SpinUntil(() => Resources.IsTemplateReadAheadDone("Props/Crate"), 10_000));
        content.Write("Resources/Props/Crate.json", """{ "name": "Changed" }""");
        var crate = Resources.Load<GameObject>("Props/Crate")!;
        // The name "Crate" and the child "Lid" exist in the text read ahead but not in the
        // rewritten file, which has a single node called "Changed".
        Assert.Equal("Crate", crate.Name);
        Assert.Equal("Lid", crate.Transform.GetChild(0).Name);

        Log.Enabled = false;
        var direct = Assert.Throws<ContentException>(() => Templates.Load("Props/Broken")).Message;
        // The reset clears engine state, including the installed loader, so the content is
        // installed again and the second failure is reached by way of the read-ahead.
        Runtime.Reset();
        ContentSetup.Install();
        Resources.PrefetchTemplate("Props/Broken");
        // There is no wait after the prefetch, so this load may arrive while the read is still
        // running; the message must match the direct one either way.
        Assert.Equal(direct, Assert.Throws<ContentException>(() => Templates.Load("Props/Broken")).Message);
    }

    [Fact]
    public void Project_file_names_layers_tags_and_the_build_list()
    {
        using (var content = SceneContent())
        {
            // "Bos" is one letter short of the declared "Boss", so a tag that project.json does
            // not list must be refused when the template is loaded.
            content.Write("Resources/BadTag.json", """{ "name": "T", "tag": "Bos" }""");
            ContentSetup.Install();
            Assert.IsType<SceneFileLoader>(SceneManager.Loader);
            Assert.Equal(8, LayerMask.NameToLayer("Weapon"));
            Assert.Equal(9, LayerMask.NameToLayer("Obstacle"));
            Assert.Equal(new[] { "Start", "Office" }, SceneManager.BuildScenes);
            Assert.Contains("tag \"Bos\" is not defined", Assert.Throws<ContentException>(() => Templates.Load("BadTag")).Message);
            var scene = SceneManager.LoadScene(SceneManager.GetSceneNameByBuildIndex(0)!);
            Assert.Equal("Start", scene.Name);

            // Install reads the project file anew on each call, and 40 lies outside the allowed
            // layer numbers 0 to 31.
            content.Write("project.json", """{ "layers": { "40": "Far" } }""");
            Assert.Contains("expected a layer number 0 to 31", Assert.Throws<ContentException>(ContentSetup.Install).Message);
        }

        // The temporary content is gone once the using block ends. Reset must also forget the
        // loader, the build list and the layer names, or the checks on the shipped file could pass
        // on leftovers.
        Runtime.Reset();
        Assert.Null(SceneManager.Loader);
        Assert.Empty(SceneManager.BuildScenes);
        Assert.Equal(-1, LayerMask.NameToLayer("Weapon"));

        // the shipped project file
        ContentSetup.Install();
        Assert.Equal("Weapon", LayerMask.LayerToName(8));
        Assert.Equal("Obstacle", LayerMask.LayerToName(9));
        Assert.Equal(new[] { "Start", "Office", "MeetingRoom", "Executive", "Sandbox" }, SceneManager.BuildScenes);
    }
}
