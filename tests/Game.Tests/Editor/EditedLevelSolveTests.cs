using System.Numerics;
using System.Text.Json.Nodes;
using App.Editor;
using App.Solver;
using Game.Tests.Solver;

namespace Game.Tests.Editor;

/// <summary>
/// A level edited through the editor's operations, solved in the background by the built game's
/// solver processes, saved and read back: the solver on the saved files finds what the strip showed,
/// and not what it finds on the level as committed.
/// </summary>
public sealed class EditedLevelSolveTests : ScratchContentTest
{
    // A few drags at one hold: enough to tell the edited level from the committed one.
    private static readonly StripPlan Plan = new(-80, 160, 80, new[] { 45 });

    [Fact]
    public void The_solver_on_the_saved_level_finds_the_cells_the_strip_showed_while_editing()
    {
        using var e = LevelEditor.Open(Root, 1);
        e.SolverCommand = SolverProcesses.Game;
        e.SolverProcesses = Plan.Cells().Count;
        e.Add("Prefabs/Targets/GlassPane", new Vector3(0, 1.2f, 6));
        e.BeginDrag();
        for (int f = 1; f <= 10; f++) e.Move("Boss", f * 0.3f, 12.4f);
        e.EndDrag();
        e.Solve(Plan);

        // the committed level's cells, meanwhile, from the content beside the game
        var committed = Throws(SolverProcesses.Game);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (e.Strip is { Running: true } && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(50);
        var strip = e.Strip!;
        Assert.True(strip.Complete && !strip.Stale, $"the strip did not finish: {strip.Done} of {strip.Total}");
        Assert.All(strip.Cells, c => Assert.Null(c.Error));
        var saved = e.Save(confirmUnwinnable: true);
        Assert.True(saved.Saved, saved.Message);

        using var reloaded = LevelEditor.Open(Root, 1);
        Assert.True(JsonNode.DeepEquals(e.Level, reloaded.Level));
        Assert.Equal(new Vector3(3, 0, 12.5f), reloaded.Find("Boss")!.Position);
        var fromDisk = Throws(SolverProcesses.Game.WithContent(Root));
        Assert.Equal(Show(strip.Cells), Show(fromDisk));
        Assert.NotEqual(Show(committed), Show(fromDisk));
    }

    private static List<StripCell> Throws(WorkerCommand command)
    {
        var cells = new List<StripCell>();
        SolverWorkers.ThrowEach(1, Plan.Cells(), seed: 1, Plan.Cells().Count, command, (d, o, why, rec) => cells.Add(new StripCell(d, o, why, rec)), CancellationToken.None);
        return cells;
    }

    private static string Show(IEnumerable<StripCell> cells) => string.Join(", ", cells.OrderBy(c => c.Drag.Hold).ThenBy(c => c.Drag.Dx)
        .Select(c => $"{c.Drag}: {(c.Error != null ? "error " + c.Error : c.Won ? DragSearch.Name(c.Outcome!.Value.Kill) : "lost")}"));
}
