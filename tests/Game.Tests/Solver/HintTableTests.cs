/*
 * Checks the shipped hint table in two ways: HintTable.Stale compares it with the content folder,
 * and child processes of the game throw its drags. The other tests use a small content folder of
 * their own, which TwoLevels writes and hints; they change it through Edit or CopyTree and look at
 * what Stale or Update answers. TwoLevels has to run first in those tests, because Edit reads
 * files that must already exist. xUnit makes a new instance for each test, so no two tests share a
 * folder.
 */
using System.Globalization;
using App.Solver;
using Game.Tests.CommandLine;

namespace Game.Tests.Solver;

/// <summary>The shipped hint table against the level files it was solved from, and its drags against the game.</summary>
[Collection(OutsideEngine.Name)]
public sealed class HintTableTests : IDisposable
{
    /// <summary>
    /// Only names the folder; Put creates it, so the tests of the shipped table leave nothing on
    /// disk.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "throwline-tests", "hints-" + Guid.NewGuid().ToString("N"));
    private static string Shipped => Path.Combine(RepoPaths.Root, "content");

    public void Dispose()
    {
        // When a test never created the folder, Delete throws DirectoryNotFoundException, which is
        // an IOException and so is swallowed here as well.
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_shipped_table_has_a_current_hint_for_every_level_row()
    {
        var faults = HintTable.Stale(Shipped);
        Assert.True(faults.Count == 0, $"the hint table is out of date:\n  {string.Join("\n  ", faults)}\nregenerate it: {HintTable.Regenerate}");
        // The lower bound turns down a hint with a share of zero; a share of 1 would mean that
        // each drag on the grid won.
        Assert.All(HintTable.Read(Shipped).Values, h => Assert.InRange(h.Share, 0.001f, 1f));
    }

    // A content folder of two office levels that share a prop template, hinted as they stand.
    private void TwoLevels()
    {
        void Put(string relative, string text)
        {
            var path = Path.Combine(_content, relative);
            // WriteAllText does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // Three header lines come before the data: captions, field names and types. Later edits
        // search for the text of row 2 exactly as written here, so changing it would turn those
        // replacements into no-ops.
        Put("StreamingAssets/csv/Level.csv", "编号,场景,模板,目标\r\nID,SceneID,LevelPrefab,Target\r\nint,string,string,int\r\n"
            + "1,Office,Levels/L1,0\r\n2,Office,Levels/L2,0\r\n");
        // The templates form a small graph: Office names Desk, L1 names Pane, and L2 names Oven,
        // which names Pane. Pane therefore reaches both levels, Oven only the second. Each JSON
        // file has one closing brace followed by a line feed, at its end, where the staleness test
        // inserts its change.
        Put("Scenes/Office.json", "{ \"name\": \"Office\", \"children\": [{ \"template\": \"Props/Desk\" }] }\n");
        Put("Resources/Props/Desk.json", "{ \"name\": \"Desk\" }\n");
        Put("Resources/Props/Pane.json", "{ \"name\": \"Pane\" }\n");
        Put("Resources/Props/Oven.json", "{ \"name\": \"Oven\", \"children\": [{ \"template\": \"Props/Pane\" }] }\n");
        Put("Resources/Levels/L1.json", "// a generated header\n{ \"name\": \"L1\", \"children\": [{ \"template\": \"Props/Pane\" }] }\n");
        Put("Resources/Levels/L2.json", "{ \"name\": \"L2\", \"children\": [{ \"template\": \"Props/Oven\" }] }\n");
        // The hints come last because they are made from the content as it stands. Row 1 gets drag
        // 30 and row 2 drag 60, both with hold 20 and 3 of 63 grid drags won.
        HintTable.Write(_content, HintTable.Levels(_content).Select(l => HintTable.FromReport(_content, l,
            new LevelReport { Row = l.ID, GridTried = 63, GridWon = 3, Winning = new Drag(30 * l.ID, 20) })));
    }

    /// <summary>
    /// A change that matches nothing writes the same text back without an error.
    /// </summary>
    private void Edit(string relative, Func<string, string> change)
    {
        var path = Path.Combine(_content, relative);
        File.WriteAllText(path, change(File.ReadAllText(path)));
    }

    [Theory]
    // what changes | the rows it must fail
    [InlineData("Resources/Levels/L1.json", "1")]            // the level's own template
    [InlineData("Resources/Props/Pane.json", "1 2")]         // a prop one level names, and one the other reaches through a prop
    [InlineData("Resources/Props/Oven.json", "2")]
    [InlineData("Scenes/Office.json", "1 2")]                // the chapter's scene (the route's tuning lives there)
    [InlineData("Resources/Props/Desk.json", "1 2")]         // a template the scene names
    [InlineData("StreamingAssets/csv/Level.csv", "2")]       // the row's own cells
    public void A_level_changed_without_regenerating_fails_naming_its_row_and_an_unchanged_one_passes(string changed, string rows)
    {
        TwoLevels();
        // Shows that the faults found later come from the edit and not from the setup.
        Assert.Empty(HintTable.Stale(_content));

        // The table edit changes the target of row 2 from 0 to 1 and leaves row 1 alone, so row 1
        // must stay current although its file changed. A JSON file gets a position before its last
        // brace and stays valid.
        if (changed.EndsWith(".csv", StringComparison.Ordinal)) Edit(changed, t => t.Replace("2,Office,Levels/L2,0", "2,Office,Levels/L2,1"));
        else Edit(changed, t => t.Replace("}\n", ", \"position\": [0, 0, 1] }\n"));

        var faults = HintTable.Stale(_content);
        // The number r serves as both row and level name, as row n plays Levels/Ln. Equal compares
        // order and count too, so a fault on an unlisted row fails the test.
        Assert.Equal(rows.Split(' ').Select(r => $"row {r} (Levels/L{r}): its level, scene or templates changed since the hint was solved"), faults);
    }

    [Fact]
    public void Line_ends_do_not_count_and_a_row_added_or_dropped_is_named()
    {
        TwoLevels();
        Edit("Resources/Levels/L2.json", t => t.Replace("\n", "\r\n"));
        Assert.Empty(HintTable.Stale(_content));

        // Drops row 2 and adds a row 3 that plays the template of row 1, so row 3 lacks a hint
        // while the hint of row 2 has lost its row.
        Edit("StreamingAssets/csv/Level.csv", t => t.Replace("2,Office,Levels/L2,0\r\n", "") + "3,Office,Levels/L1,0\r\n");
        // The row without a hint is expected before the hint without a row, although 3 is greater
        // than 2.
        Assert.Equal(new[] { "row 3 (Levels/L1) has no hint", "row 2 has a hint but the level table has no such row" }, HintTable.Stale(_content));
    }

    [Fact]
    public void Writing_keeps_the_rows_not_solved_and_refuses_an_unwinnable_row_or_content_that_is_not_the_played_one()
    {
        TwoLevels();
        var before = File.ReadAllText(HintTable.CsvPath(_content));
        // With no winning drag set, Update must answer with a message; null is its sign of
        // success.
        var lost = new LevelReport { Row = 1, GridTried = 63 };
        Assert.Contains("no winning drag for row 1", HintTable.Update(_content, _content, new[] { lost }));

        // A sibling of _content, which Dispose does not remove, hence the finally block.
        var played = _content + "-played";
        CopyTree(_content, played);
        try
        {
            // One trailing space leaves the JSON's meaning alone but must still count as different
            // content.
            File.AppendAllText(Path.Combine(played, "Resources/Levels/L2.json"), " ");
            var won = new LevelReport { Row = 2, GridTried = 63, GridWon = 9, Winning = new Drag(-84, 45) };
            Assert.Contains("row 2: the content the solver played", HintTable.Update(_content, played, new[] { won }));
            // Neither refusal may have touched the file.
            Assert.Equal(before, File.ReadAllText(HintTable.CsvPath(_content)));

            Assert.Null(HintTable.Update(_content, _content, new[] { won }));
            var hints = HintTable.Read(_content);
            // Row 1 was not among the reports, so it keeps the drag TwoLevels gave it.
            Assert.Equal((30, 20), (hints[1].Drag, hints[1].Hold));
            // 9 of 63 is 0.142857, which the table holds as 0.143.
            Assert.Equal((-84, 45, 0.143f), (hints[2].Drag, hints[2].Hold, hints[2].Share));
            Assert.Empty(HintTable.Stale(_content));
        }
        finally { Directory.Delete(played, recursive: true); }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the path below the source folder. File.Copy throws if the target exists, so
            // the destination has to be fresh.
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Fact]
    public void Every_shipped_hint_wins_its_row_when_thrown_by_the_built_game()
    {
        // One process per distinct drag throws it in each row that has it (--solve --drag), in parallel.
        var groups = HintTable.Read(Shipped).Values.GroupBy(h => (h.Drag, h.Hold)).ToList();
        // The loop bodies add to it from several threads at once.
        var results = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Each body waits for a whole game process, so a third of the cores is used but at least
        // two: 16 cores give 5 at a time.
        Parallel.ForEach(groups, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) }, g =>
        {
            var args = new List<string> { "--solve" };
            args.AddRange(g.Select(h => h.ID.ToString(CultureInfo.InvariantCulture)));
            // Rows 4 and 9 sharing drag 30 and hold 20 would give "--solve 4 9 --drag 30,20".
            args.AddRange(new[] { "--drag", string.Create(CultureInfo.InvariantCulture, $"{g.Key.Drag},{g.Key.Hold}") });
            var r = AppProcess.Run(args);
            // Failures are collected instead of asserted here, so one run names all the losing
            // groups.
            if (r.Status != 0) results.Add(r.Out + r.Err);
        });
        Assert.True(results.IsEmpty, $"hinted drags that do not win (regenerate with {HintTable.Regenerate}):\n{string.Join("\n", results)}");
    }
}
