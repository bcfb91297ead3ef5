using Engine.Core;

namespace App.Editor;

/// <summary>
/// --edit ROW|new: opens the level in the level editor. The document and its operations are
/// <see cref="LevelEditor"/>; the window (panels, viewport) is <see cref="RunWindow"/>.
/// </summary>
public static partial class EditorCommand
{
    /// <summary>Opens the editor on the command line's level. Exit status: 0 done, 1 failed, 2 a bad row or scene.</summary>
    public static int Run(AppOptions options, string language)
    {
        // The editor edits the repository's content as the tools do (--content DIR, else the nearest
        // "content" folder at or above the current one), not the copy beside the program.
        string contentRoot = Application.ContentRoot;
        if (options.Content == null)
        {
            if (Throwline.Tools.ContentKit.ContentFolder.Parse(Array.Empty<string>(), out var why) is not ({ } found, _))
            {
                Console.Error.WriteLine($"Throwline: --edit: {why}");
                return Program.BadUsage;
            }
            contentRoot = Path.GetFullPath(found);
        }
        // The check of the edited level reads the layer names and tags of this content's project file.
        Application.ContentRoot = contentRoot;
        try { Engine.Assets.ContentSetup.Install(); }
        catch (Engine.Assets.ContentException e)
        {
            Console.Error.WriteLine($"Throwline: {e.Message}");
            return Program.Failed;
        }
        LevelEditor editor;
        try { editor = Open(options, contentRoot); }
        catch (EditorException e)
        {
            Console.Error.WriteLine($"Throwline: {e.Message}");
            return Program.BadUsage;
        }
        using (editor)
        {
            if (options.Headless) return Report(editor, Console.Out);
            return RunWindow(editor, options, language);
        }
    }

    /// <summary>The editor on the level the options name (--edit ROW, or --edit new --scene NAME), in <paramref name="contentRoot"/>.</summary>
    public static LevelEditor Open(AppOptions options, string contentRoot) => options.Edit switch
    {
        null => throw new EditorException("not editing: --edit ROW|new"),
        0 => LevelEditor.New(contentRoot, options.Scene!),
        int row => LevelEditor.Open(contentRoot, row),
    };

    /// <summary>
    /// --edit with --headless: the level's objects and what is wrong with it, one line each, then the
    /// solver's strip; 1 when it has errors, a throw could not be played, or no throw wins.
    /// </summary>
    public static int Report(LevelEditor editor, TextWriter output)
    {
        output.WriteLine($"{editor.LevelPath} (row {editor.Row}{(editor.IsNew ? ", new" : "")}, scene {editor.Scene}); lane {editor.Lane}");
        foreach (var o in editor.Objects)
            output.WriteLine(FormattableString.Invariant($"  {o.Name,-28} {o.Template ?? "-",-36} at {o.Position.X:0.##}, {o.Position.Y:0.##}, {o.Position.Z:0.##}  yaw {o.Yaw:0.#}"));
        var problems = editor.Validate();
        foreach (var p in problems) output.WriteLine($"{p.Severity.ToString().ToLowerInvariant()}: {p}");
        if (problems.Any(p => p.Severity == Severity.Error)) return Program.Failed;

        // the strip the window draws, solved the same way: a line per hold, a mark per drag
        var clock = System.Diagnostics.Stopwatch.StartNew();
        editor.Solve();
        while (editor.Strip is { Running: true }) Thread.Sleep(50);
        var strip = editor.Strip!;
        output.WriteLine($"strip: dx {strip.Plan.MinDx}..{strip.Plan.MaxDx} step {strip.Plan.Step}; W won, . lost, ! not played");
        foreach (var hold in strip.Plan.Holds)
            output.WriteLine($"  hold {hold,3}  " + string.Concat(strip.Cells.Where(c => c.Drag.Hold == hold).Select(c => c.Error != null ? '!' : c.Won ? 'W' : '.')));
        foreach (var c in strip.Cells.Where(c => c.Error != null).Take(3)) output.WriteLine($"  {c.Drag}: {c.Error}");
        output.WriteLine(FormattableString.Invariant($"won {strip.Won} of {strip.Total} ({strip.WinShare:P0}) in {clock.Elapsed.TotalSeconds:0.0} s, {editor.SolverProcesses} processes"));
        return strip.Won > 0 && strip.Cells.All(c => c.Error == null) ? 0 : Program.Failed;
    }
}
