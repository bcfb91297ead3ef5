/*
 * Exercises the level editor from single edits through validation, saving, background solving and
 * play. Edits change an in-memory document and are recorded as undo steps; files under the scratch
 * root change only on a successful save, so tests compare the document's text and the files'
 * contents separately. Solving runs worker processes in the background, and tests poll the strip
 * until it stops running. Most strip tests use a small shell script as the worker, while the
 * replay test uses the real solver. Play borrows the test's own host and content root and must
 * hand both back.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using App.Editor;
using App.Solver;
using Engine.Core;
using Throwline.Tools.ContentKit;

namespace Game.Tests.Editor;

/// <summary>The level editor's document and operations, on a scratch copy of the content.</summary>
public sealed class LevelEditorTests : ScratchContentTest
{
    /// <summary>
    /// Editors opened through Open or Keep, so that Dispose can release them even when a test fails
    /// halfway.
    /// </summary>
    private readonly List<LevelEditor> _editors = new();

    /// <summary>
    /// Editors go before the base class cleans up, since they work on its scratch content. One test
    /// disposes its editor itself, so LevelEditor.Dispose has to accept a second call.
    /// </summary>
    public override void Dispose()
    {
        foreach (var e in _editors) e.Dispose();
        base.Dispose();
    }

    private LevelEditor Open(int row) => Keep(LevelEditor.Open(Root, row));

    private LevelEditor Keep(LevelEditor e)
    {
        _editors.Add(e);
        return e;
    }

    private string File_(string rel) => Path.Combine(Root, rel);

    [Fact]
    public void Every_operation_is_one_undo_step_a_drag_of_many_frames_is_one_and_undo_walks_back_to_the_file()
    {
        var e = Open(1);
        var opened = e.Level.ToJsonString();
        var pane = e.Add("Prefabs/Targets/GlassPane", new Vector3(1.1f, 1.2f, 6.3f));
        e.Turn(pane, 30);
        var copy = e.Duplicate(pane);
        e.Delete(copy);
        e.SetFieldText(pane, "Glass", "Obstacle", "impact", "30");
        e.SetRoute(RoutePoint.End, new Vector3(0, 1.1f, 9));
        e.SetBezierText("XMax", "12");
        // Seven calls, seven steps: add, turn, duplicate, delete, field, route and Bezier. Changes
        // to the scene's Bezier values share one history with changes to the level.
        Assert.Equal(7, e.UndoSteps);
        // Outside BeginDrag and EndDrag every move is its own step. These fifty bring the count to
        // 57, and the drag below adds one more to make 58.
        for (int i = 0; i < 50; i++) e.Move("Coin_1", -6 + i * 0.25f, 5);

        // a drag over thirty frames is one step, and undoing it puts the boss back where the drag began
        var bossBefore = e.Find("Boss")!.Position;
        e.BeginDrag();
        for (int f = 1; f <= 30; f++) e.Move("Boss", f * 0.1f, 12.4f + f * 0.05f);
        e.EndDrag();
        Assert.Equal(58, e.UndoSteps);
        var edited = e.Level.ToJsonString();
        Assert.True(e.Undo());
        Assert.Equal(bossBefore, e.Find("Boss")!.Position);

        // Undo returns false once nothing is left, which ends the loop; Redo does the same below.
        while (e.Undo()) { }
        Assert.Equal(opened, e.Level.ToJsonString());
        // XMax belongs to the scene's Bezier values and not to the level's JSON, so the text
        // comparison above would not notice if it stayed behind.
        Assert.False(e.Bezier.ContainsKey("XMax"));
        while (e.Redo()) { }
        Assert.Equal(edited, e.Level.ToJsonString());

        // a new edit after an undo drops the steps that were undone; the oldest steps go past the limit
        e.Undo();
        e.Turn("Boss", 90);
        Assert.False(e.CanRedo);
        // Every turn sets a yaw different from the one before, so each would add a step; twenty
        // more than the limit shows that the count stops there.
        for (int i = 0; i < LevelEditor.UndoLimit + 20; i++) e.Turn("Boss", i);
        Assert.Equal(LevelEditor.UndoLimit, e.UndoSteps);
    }

    [Fact]
    public void Operations_place_snap_name_and_type_what_they_write_and_refuse_what_the_format_cannot_take()
    {
        var e = Open(1);
        var pane = e.Add("Prefabs/Targets/GlassPane", new Vector3(1.1f, 1.2f, 6.3f));
        Assert.Equal("GlassPane_1", pane);
        // 1.1 is nearer to 1 than to 1.25, and 6.3 nearer to 6.25 than to 6.5. The height of 1.2
        // would have become 1.25 had it been snapped too.
        Assert.Equal(new Vector3(1, 1.2f, 6.25f), e.Find(pane)!.Position); // 0.25 grid on the floor plane, the height kept
        e.SnapEnabled = false;
        e.Move(pane, 1.13f, 6.3f);
        Assert.Equal(new Vector3(1.13f, 1.2f, 6.3f), e.Find(pane)!.Position);
        // A copy takes the next free number after the name's stem: GlassPane_1 exists, so the copy
        // is GlassPane_2, and the level's own Coin_1 leads to Coin_2.
        Assert.Equal("GlassPane_2", e.Duplicate(pane));
        Assert.Equal("Coin_2", e.Duplicate("Coin_1"));

        // a behaviour on an object below the prop's root is set through the format's override
        e.SetFieldText(pane, "Glass", "Obstacle", "impact", "30");
        e.SetFieldText(pane, "Glass", "Obstacle", "InteractiveType", "CanBreak");
        // Typed text is converted to the field's type: 30 is stored as a number, and the bare word
        // CanBreak as the name of an enum member.
        Assert.Equal("""{"Obstacle":{"impact":30,"InteractiveType":"CanBreak"}}""", e.Level["children"]!.AsArray().Single(n => (string?)n!["name"] == pane)!["overrides"]!["Glass"]!["components"]!.ToJsonString());
        var impact = e.Fields(pane).Single(f => f is { Path: "Glass", Component: "Obstacle", Field: "impact" });
        Assert.True(impact.Own);
        Assert.Equal(typeof(int), impact.Type);
        Assert.Equal("30", impact.Value!.ToJsonString());
        // Fields also lists values that come from the template; Own is true only where this object
        // overrides them.
        Assert.False(e.Fields(pane).Single(f => f is { Component: "Obstacle", Field: "IsFinalTarget" }).Own); // the template's
        // A null value removes the override. Once the last one is gone the emptied objects around
        // it go too, so the node has no "overrides" key left.
        e.SetField(pane, "Glass", "Obstacle", "impact", null);
        e.SetField(pane, "Glass", "Obstacle", "InteractiveType", null);
        Assert.Null(e.Level["children"]!.AsArray().Single(n => (string?)n!["name"] == pane)!["overrides"]);

        // The edits are delegates, so nothing runs until the loop below. Each is paired with text
        // that the error message must contain.
        var refused = new (Action Edit, string Says)[]
        {
            (() => e.Add("Props/Desk", Vector3.Zero), "\"Props/Desk\" is not in the catalogue"),
            (() => e.Delete("Boss"), "\"Boss\" is part of the route and cannot be deleted"),
            (() => e.Move("Nobody", 0, 0), "the level has no object \"Nobody\""),
            (() => e.SetFieldText(pane, "Glass", "Obstacle", "impact", "1.5"), "GlassPane_1/Glass: Obstacle.impact: expected a whole number in the range of Int32, got 1.5"),
            (() => e.SetFieldText(pane, "Glass", "Obstacle", "InteractiveType", "Sideways"), "\"Sideways\" is not a member of InteractiveType (Obstacle, CanBreak)"),
            (() => e.SetFieldText("Boss", "", "BossWord", "IsRandom", "maybe"), "BossWord.IsRandom: \"maybe\" is not a value of type Boolean"),
            (() => e.SetFieldText("Boss", "", "BossWord", "Works", "[1, 2]"), "Boss: BossWord.Works: [0]: expected a string, got a number"),
            (() => e.SetFieldText(pane, "Glass", "Obstacle", "noSuchField", "1"), "Obstacle has no saved field \"noSuchField\""),
            (() => e.SetBezierText("XMax", "\"far\""), "Bezier.XMax: expected a number, got a string"),
            (() => e.SnapSize = 0, "the grid size must be a positive number"),
        };
        // Taken once before all ten refusals and compared once after them, so an edit that changed
        // the document before throwing would be caught here.
        var before = e.Level.ToJsonString();
        int steps = e.UndoSteps;
        // Throws accepts exactly EditorException; a parser or argument exception that escaped from
        // an operation would fail the test.
        foreach (var (edit, says) in refused)
            Assert.Contains(says, Assert.Throws<EditorException>(edit).Message);
        Assert.Equal(before, e.Level.ToJsonString());
        Assert.Equal(steps, e.UndoSteps);
    }

    [Fact]
    public void The_catalogue_offers_the_targets_table_and_folder_with_each_behaviour_and_an_icon_where_an_atlas_draws_one()
    {
        // Written before the catalogue is read, as the icons come from it. It names only the coin,
        // so GlassPane is expected with a null icon.
        File.WriteAllText(File_("Resources/Props.manifest"), """{ "icons": [ { "name": "CoinIcon", "template": "Prefabs/Targets/Coin" } ] }""");
        var catalogue = Catalogue.Read(Root);
        // The first three lines are not data rows, and the third column holds the template path.
        var table = File.ReadLines(File_("StreamingAssets/csv/Targets.csv")).Skip(3).Select(l => l.Split(',')[2]);
        var folder = Directory.GetFiles(File_("Resources/Prefabs/Targets"), "*.json").Select(f => "Prefabs/Targets/" + Path.GetFileNameWithoutExtension(f));
        // Union drops repeats, so a prop that is both in the table and in the folder must appear
        // once in the catalogue. Both sides are sorted because the order does not matter here.
        Assert.Equal(table.Union(folder).Order(), catalogue.Select(c => c.Template).Order());
        // The last value is the path of the object that carries the behaviour: Glass for a child
        // of that name, empty when it is on the prop's root.
        Assert.Equal(new CatalogueEntry("GlassPane", "Prefabs/Targets/GlassPane", null, "Obstacle", "Glass"), catalogue.Single(c => c.Name == "GlassPane"));
        Assert.Equal(new CatalogueEntry("Coin", "Prefabs/Targets/Coin", new CatalogueIcon("Props", "CoinIcon"), "Obstacle", ""), catalogue.Single(c => c.Name == "Coin"));
    }

    [Fact]
    public void Validation_names_the_object_and_the_lane_bounds_and_a_save_with_problems_writes_nothing()
    {
        var e = Open(5);
        var file = e.LevelFile;
        var onDisk = File.ReadAllText(file);
        // The level has to start without problems, so that the three counted below come from the
        // three edits alone.
        Assert.Empty(e.Validate());
        e.Move("Coin_1", 8, 7.5f);
        e.SetField("Pane_1", "Glass", "Obstacle", "enabled", false);
        e.SetFieldText("PlugBoard_1", "", "Obstacle", "PaintCanvas", "\"@NoSuchChild\"");
        var problems = e.Validate().Select(p => p.ToString()).ToList();
        Assert.Equal(3, problems.Count);
        // A fourth fault, this time in the scene's values, is checked and then undone, so the save
        // below still reports three problems.
        e.SetBezierText("ShotTime", "{ \"LeftActionTime\": 0.5, \"Middle\": 1 }");
        Assert.Contains(e.Validate(), p => p.Message.Contains("Office.json") && p.Message.Contains("Middle"));
        e.Undo();
        // Only x is at fault here: 8 is beyond 6.6, while z 7.5 lies within 0.6 to 37.
        Assert.Contains("Coin_1: stands at x 8, z 7.5, outside the lane (x -6.6..6.6, z 0.6..37: between the side walls, from the throw's start to the end wall); move it back in", problems);
        Assert.Contains("Pane_1: the GlassPane prop's Obstacle behaviour (on its Glass) is switched off (enabled: false), so it would do nothing in play; switch it back on", problems);
        Assert.Contains(problems, p => p.Contains("Level_05.json") && p.Contains("PlugBoard_1") && p.Contains("NoSuchChild"));

        var save = e.Save();
        Assert.False(save.Saved);
        Assert.StartsWith("not saved: 3 problem(s): ", save.Message);
        Assert.Equal(onDisk, File.ReadAllText(file));
        // Four edits less the one undone. A refused save leaves the history as it was.
        Assert.Equal(3, e.UndoSteps); // nothing of the edit is lost either
    }

    [Fact]
    public void A_save_writes_exactly_what_was_edited_through_a_file_beside_each_and_leaves_no_other_file_changed()
    {
        var e = Open(21); // the meeting room's first level: its scene file has comments
        Assert.Equal("MeetingRoom", e.Scene);
        // The bytes of every file under the root, keyed by path, so that after the save a changed
        // or a newly created file shows up.
        var before = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var level = (JsonObject)Json(File.ReadAllText(e.LevelFile));
        var sceneText = File.ReadAllText(e.SceneFile);
        e.Move("Boss", 1.5f, 14);
        e.SetBezierText("XMax", "12");
        var saved = e.Save();
        Assert.True(saved.Saved, saved.Message);
        // No solve was started, which does not stop the save; the message only mentions it.
        Assert.Contains("The solver has not finished this version of the level", saved.Message);

        var changed = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Where(f => !before.TryGetValue(f, out var was) || !was.AsSpan().SequenceEqual(File.ReadAllBytes(f))).Order().ToList();
        // The lists are joined into text so that a failure shows the names of the files that
        // should not have changed.
        Assert.Equal(string.Join("\n", new[] { e.LevelFile, e.SceneFile }.Order().Select(f => Path.GetRelativePath(Root, f))), string.Join("\n", changed.Select(f => Path.GetRelativePath(Root, f))).Replace(Root + "/", "")); // the row is as it was, so the table's files are too

        var text = File.ReadAllText(e.LevelFile);
        Assert.StartsWith(TemplateWriter.EditorHeader + "\n// Level_", text);
        ((JsonObject)level["children"]!.AsArray().Single(n => (string?)n!["name"] == "Boss")!)["position"] = new JsonArray(1.5, 0, 14);
        // The expected level is the JSON from before the edit with only the boss's position
        // replaced, so any other difference in the saved file fails.
        Assert.True(JsonNode.DeepEquals(level, Json(text)));

        // the scene's text is the same but for the Bezier component, comments and layout kept
        var newScene = File.ReadAllText(e.SceneFile);
        // The span is located separately in each text because the new one may differ in length.
        // What comes before and after it is then compared character for character.
        var (was, now) = (LevelEditor.BezierSpan(sceneText)!.Value, LevelEditor.BezierSpan(newScene)!.Value);
        Assert.Equal(sceneText[..was.Start], newScene[..now.Start]);
        Assert.Equal(sceneText[(was.Start + was.Length)..], newScene[(now.Start + now.Length)..]);
        var tuning = (JsonObject)Json(was.Text);
        tuning["XMax"] = 12;
        Assert.True(JsonNode.DeepEquals(tuning, Json(now.Text)));
        // Pins the layout of the written value as well: a line of its own, indented by ten spaces.
        Assert.Contains("\n          \"XMax\": 12\n", now.Text);
        // A newly opened editor reads the value from disk, not from the memory of the one that
        // saved it.
        Assert.Equal(12, LevelEditor.Open(Root, 21).Bezier["XMax"]!.GetValue<double>());
    }

    [Fact]
    public void A_file_changed_on_disk_is_not_overwritten_and_reload_or_save_as_keep_both_versions()
    {
        var e = Open(2);
        e.Move("Boss", -1, 13);
        // A comment leaves the level's JSON as it was, yet the save must still be refused, or the
        // note would be lost.
        File.AppendAllText(e.LevelFile, "// a teammate's note\n");
        var theirs = File.ReadAllText(e.LevelFile);

        var refused = e.Save();
        Assert.False(refused.Saved);
        Assert.Equal($"{e.LevelFile} changed on disk since the editor opened it; nothing was written. Reload to take the version on disk (undo brings the edits back), or save as a new level.", refused.Message);
        Assert.Equal(theirs, File.ReadAllText(e.LevelFile));

        // The conflict does not stop SaveAs, because it writes to a new file. From here on the
        // editor's path, row and level file are those of the new level.
        var asNew = e.SaveAs("Level_02_b");
        Assert.True(asNew.Saved, asNew.Message);
        Assert.Equal("Levels/Chapter1/Level_02_b", e.LevelPath);
        Assert.Equal(65, e.Row);
        // The new row must start on its own line and keep the table's CRLF line ends.
        Assert.EndsWith("\r\n65,Office,Levels/Chapter1/Level_02_b,0\r\n", File.ReadAllText(e.TableFile));
        Assert.Equal(theirs, File.ReadAllText(File_("Resources/Levels/Chapter1/Level_02.json")));
        Assert.Equal(new Vector3(-1, 0, 13), LevelEditor.Open(Root, 65).Find("Boss")!.Position);
        Assert.Equal("Level_02_b", Json(File.ReadAllText(e.LevelFile))["name"]!.GetValue<string>());

        var other = Open(3);
        // The boss's position as opened, before the edit. Reload is expected to bring it back,
        // since only a line break was added to the file.
        var mine = other.Find("Boss")!.Position;
        other.Move("Boss", 2, 12);
        File.AppendAllText(other.LevelFile, "\n");
        other.Reload();
        Assert.Equal(mine, other.Find("Boss")!.Position);
        // Reload takes the file on disk as the new base, so it no longer counts as changed.
        Assert.Empty(other.ChangedOnDisk());
        // The reload is itself an undo step, so undoing it brings back the edit. The save then
        // succeeds because the base is still the reloaded file.
        other.Undo();
        Assert.Equal(new Vector3(2, 0, 12), other.Find("Boss")!.Position);
        Assert.True(other.Save().Saved);
        // Saving goes through temporary .editor- directories, and neither the refused save nor the
        // successful ones may leave one behind.
        Assert.Empty(Directory.EnumerateDirectories(Root, ".editor-*", SearchOption.AllDirectories));
    }

    /// <summary>A solver worker that plays no game: every drag to the right wins by the oven (or nothing wins), after a pause of <paramref name="sleep"/> seconds a throw.</summary>
    private static WorkerCommand FakeWorker(bool wins, string sleep = "0") => new("/bin/sh", ["-c", $$"""
        read job
        echo "rows 1 2 3 4 5"
        while read verb row dx hold; do
          sleep {{sleep}}
          if [ {{(wins ? 1 : 0)}} = 1 ] && [ "$dx" -gt 0 ]; then echo "outcome won Oven"; else echo "outcome lost"; fi
        done
        """, "worker"]);

    /// <summary>
    /// Polls until the solve stops running or 60 seconds have passed. After a timeout it returns
    /// the strip as it stands, so callers check Complete or the counts themselves.
    /// </summary>
    private static StripSnapshot Finished(LevelEditor e)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (e.Strip is { Running: true } && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        return e.Strip!;
    }

    [Fact]
    public void The_strip_fills_in_the_background_goes_stale_on_an_edit_and_an_unwinnable_strip_stops_a_save_until_confirmed()
    {
        var e = Open(1);
        // Drags of -60, -30, 0, 30 and 60 at two holds make ten cells.
        var plan = new StripPlan(-60, 60, 30, new[] { 20, 45 });
        var arrived = new List<StripCell>();
        // Cells can arrive on a background thread while the solve runs, so adding to the list is
        // locked.
        e.CellArrived += c => { lock (arrived) arrived.Add(c); };
        e.SolverCommand = FakeWorker(wins: true);
        e.SolverProcesses = 2;
        e.Solve(plan);
        var strip = Finished(e);
        Assert.True(strip.Complete);
        Assert.False(strip.Stale);
        Assert.Equal(10, arrived.Count);
        // Two workers may finish in any order, yet the strip lists its cells in the order of the
        // plan.
        Assert.Equal("-60 L, -30 L, 0 L, 30 Oven, 60 Oven", string.Join(", ", strip.Cells.Where(c => c.Drag.Hold == 45).Select(c => $"{c.Drag.Dx} {(c.Won ? c.Outcome!.Value.Kill.ToString() : "L")}")));
        // The script wins for drags above zero: 30 and 60 at two holds are 4 of 10.
        Assert.Equal(0.4, strip.WinShare);
        Assert.Equal((new Drag(30, 20), strip.Cell(30, 20)), e.PlayCell(30, 20));

        e.Turn("Boss", 170);
        // Strip is read again here, as the snapshot in the local variable was taken before the
        // edit.
        Assert.True(e.Strip!.Stale);
        Assert.Equal(4, e.Strip.Won); // the old cells stay, flagged

        e.SolverCommand = FakeWorker(wins: false);
        e.Solve(plan);
        Assert.Equal(0, Finished(e).Won);
        var refused = e.Save();
        Assert.False(refused.Saved);
        Assert.Equal("not saved: the solver found no winning throw on the strip (0 of 10); save with confirmUnwinnable to keep an unwinnable level", refused.Message);
        Assert.True(e.Save(confirmUnwinnable: true).Saved);
    }

    [Fact]
    public void A_new_solve_kills_the_one_under_way_and_every_scratch_copy_goes()
    {
        // Copy directories start with the id of the process that made them, so the count below
        // covers this test process only.
        var parent = Path.Combine(Path.GetTempPath(), "throwline-editor");
        int Copies() => Directory.GetDirectories(parent, $"{Environment.ProcessId}-*").Length;
        var e = Open(1);
        // Run first so that the check copy is already in the count; made later, it would upset the
        // sums below.
        e.Validate(); // the editor's own check copy
        int copies = Copies();
        // At 30 seconds a throw, five cells on two workers would need well over a minute.
        // Finishing within 20 seconds is only possible if the first solve was stopped.
        e.SolverCommand = FakeWorker(wins: true, sleep: "30");
        e.SolverProcesses = 2;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        e.Solve(new StripPlan(-60, 60, 30, new[] { 20 }));
        // The solve has made its own copy by the time Solve returns.
        Assert.Equal(copies + 1, Copies());
        e.SolverCommand = FakeWorker(wins: true);
        e.Solve(new StripPlan(0, 30, 30, new[] { 20 }));
        var strip = Finished(e);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the first solve was not cut short ({clock.Elapsed})");
        Assert.Equal(2, strip.Total);
        Assert.True(strip.Complete);
        e.Dispose();
        // Disposing removes the solve's copy and also the check copy that was part of the first
        // count, hence one fewer.
        Assert.Equal(copies - 1, Copies());

        // a process that was killed leaves its copies behind: the next copy made removes them
        using var gone = System.Diagnostics.Process.Start("true")!;
        gone.WaitForExit();
        // Imitates a leftover copy: its name carries the id of a process that has already ended.
        // Parent steps up from the content folder to the copy's own directory.
        var left = Directory.CreateDirectory(Path.Combine(parent, $"{gone.Id}-{Guid.NewGuid():N}", "content")).Parent!.FullName;
        // Making any copy triggers the clearing, so a small unrelated folder will do, and it is
        // disposed at once.
        ContentOverlay.Copy(Path.Combine(Root, "Scenes")).Dispose();
        Assert.False(Directory.Exists(left));
    }

    [Fact]
    public void Play_runs_the_game_on_the_edited_level_in_this_process_and_leaving_it_hands_the_host_back_with_the_document_untouched()
    {
        var e = Open(2);
        e.Move("Boss", -2, 13);
        var pane = e.Add("Prefabs/Targets/GlassPane", new Vector3(0, 1.2f, 6));
        var document = e.Level.ToJsonString();
        // The edits above are not saved, so this is the file without them. It must read the same
        // after play.
        var committed = File.ReadAllText(e.LevelFile);

        var play = EditorPlay.Begin(e);
        Assert.Same(Host, play.Host);
        Assert.NotEqual(Root, Application.ContentRoot); // a scratch copy with the edit written in
        // The level takes a number of frames to become playable. The limit of 3000 keeps a level
        // that never gets there from hanging the test; the checks below then fail instead.
        int frames = 0;
        while (!EditorPlay.Playable() && frames++ < 3000) Frame();
        var clone = Assets.Scripts.LevelManager.Instance.PrefabScene!;
        Assert.Equal(2, Assets.Scripts.DataModel.Instance.TrueCurrentLevel);
        Assert.Equal(new Vector3(-2, 0, 13), clone.Transform.Find("Boss")!.LocalPosition);
        Assert.NotNull(clone.Transform.Find(pane));

        // a strip cell's throw, as the solver throws it
        var pc = Assets.Scripts.PlayerController.Instance;
        // Throw only starts the gesture. The weapon leaves the hand some frames later, which
        // isPlay shows, so up to 120 frames are allowed for it.
        play.Throw(new Drag(0, 20));
        bool flew = false;
        for (int f = 0; f < 120 && !flew; f++)
        {
            Frame();
            flew = pc.isPlay;
        }
        Assert.True(flew, $"the weapon never left the hand ({string.Join(", ", Assets.Scripts.Play.PlayDriver.ShowingWindows())})");

        // Disposed here and not by a using statement, because the checks below are about what it
        // gives back.
        play.Dispose();
        Assert.Equal(Root, Application.ContentRoot);
        Assert.Same(Host, Runtime.Platform);
        Assert.Equal(document, e.Level.ToJsonString());
        Assert.Equal(committed, File.ReadAllText(e.LevelFile));
    }

    // A cell watched in the editor is the solver process's own recording, so it ends as the cell
    // says, pose for pose; once the level has changed that recording no longer fits and is refused
    // before the editor gives up its scene.
    [Fact]
    public void A_strip_cell_plays_the_solvers_own_throw_and_a_recording_of_an_earlier_edit_is_refused()
    {
        var e = Open(3);
        e.Move("Boss", 1, 13);
        e.SolverCommand = Game.Tests.Solver.SolverProcesses.Game;
        e.SolverProcesses = 1;
        // A range from 0 to 0 with one hold is a single cell, which is why Single can be used
        // below.
        e.Solve(new StripPlan(0, 0, 30, new[] { 45 }));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (e.Strip is { Running: true } && clock.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(20);
        var cell = e.Strip!.Cells.Single();
        var record = cell.Record ?? throw new Xunit.Sdk.XunitException($"the cell came without its recording ({cell.Error})");
        // The cell's verdict and the recording's outcome must agree before the replay is compared
        // with either.
        Assert.Equal(cell.Won, record.Outcome != Assets.Scripts.Replay.ThrowOutcome.Lost);

        var play = EditorPlay.Begin(e, replay: record);
        // Result stays null until the replay has ended. If 4000 frames are not enough, the
        // comparison below fails on the null.
        for (int f = 0; f < 4000 && Assets.Scripts.Replay.ThrowReplay.Result == null; f++) Frame();
        // The pose hash is compared along with the outcome, so a replay that ends the same way
        // through different movements still fails.
        Assert.Equal((record.Outcome, record.PoseHash), Assets.Scripts.Replay.ThrowReplay.Result);
        play.Dispose();

        // The recording was made with the boss at x 1, so moving it to -1 gives a level that the
        // recording no longer matches.
        e.Move("Boss", -1, 13);
        Assert.Throws<Assets.Scripts.Replay.ReplayFileException>(() => EditorPlay.Begin(e, replay: record));
        // The refusal must come before anything is taken over, so the host and the content root
        // are still the editor's.
        Assert.Same(Host, Runtime.Platform);
        Assert.Equal(Root, Application.ContentRoot);
    }

    /// <summary>
    /// Level and scene files can hold // comments, which the parser rejects by default, so they are
    /// skipped here.
    /// </summary>
    private static JsonNode Json(string text) => JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
}
