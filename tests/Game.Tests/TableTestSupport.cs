/*
 * Gives table tests a throwaway content tree and key-value store, and finds the source tree so
 * that shipped tables can be copied in. The constructor makes the folders, points the engine's
 * content root at them and opens the store; Dispose closes the store, puts the old root back and
 * deletes the folder. The content root and the store are process-wide, so tests built on this base
 * must not overlap in time.
 */
using Engine.Core;
using Engine.Storage;

namespace Game.Tests;

/// <summary>An engine test with its own content folder (StreamingAssets/csv inside) and key-value store.</summary>
public abstract class TableTestBase : GameTestBase
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "throwline-tables-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor bodies, the base one included, so this holds
    /// the root from before the test changes it.
    /// </summary>
    private readonly string _savedContentRoot = Application.ContentRoot;

    protected TableTestBase()
    {
        Directory.CreateDirectory(CsvFolder);
        Application.ContentRoot = Path.Combine(Root, "content");
        PlayerPrefs.Open(Path.Combine(Root, "data"));
    }

    protected string CsvFolder => Path.Combine(Root, "content", "StreamingAssets", "csv");

    protected void WriteTable(string name, string text) => File.WriteAllText(Path.Combine(CsvFolder, name), text);

    /// <summary>The shipped tables into this test's data folder.</summary>
    protected void CopyShippedTables()
    {
        foreach (var f in Directory.GetFiles(RepoPaths.ShippedCsv, "*.csv")) File.Copy(f, Path.Combine(CsvFolder, Path.GetFileName(f)), overwrite: true);
    }

    /// <summary>Error lines of the engine log, in order.</summary>
    protected List<string> Errors() { lock (Lines.Lines) return Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }

    public override void Dispose()
    {
        base.Dispose();
        // The store's folder lies under Root, so it is closed before the delete below.
        PlayerPrefs.Close();
        Application.ContentRoot = _savedContentRoot;
        // A folder that cannot be deleted does not fail the test; the GUID in its name keeps
        // leftovers from meeting a later run.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Folders of the source tree, found from the test's output folder.</summary>
public static class RepoPaths
{
    public static string Root { get; } = Find();

    public static string ShippedCsv => Path.Combine(Root, "content", "StreamingAssets", "csv");
    public static string Fixtures => Path.Combine(Root, "tests", "Game.Tests", "Fixtures");

    private static string Find()
    {
        // Climbs one parent at a time; Parent is null at the top of the drive, which ends the loop
        // and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Throwline.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the source tree (Throwline.slnx) is not above " + AppContext.BaseDirectory);
    }
}
