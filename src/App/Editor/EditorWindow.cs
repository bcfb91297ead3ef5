namespace App.Editor;

public static partial class EditorCommand
{
    /// <summary>The editor's window: panels and viewport over <paramref name="editor"/>. Returns the exit status.</summary>
    private static int RunWindow(LevelEditor editor, AppOptions options, string language)
    {
        _ = options;
        _ = language;
        Console.Error.WriteLine($"Throwline: --edit: this build has no editor window yet; --edit {editor.Row} --headless checks the level");
        return Program.Failed;
    }
}
