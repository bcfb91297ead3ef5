using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// One process per data folder: an exclusive OS lock on the product's <c>.lock</c> file in the folder, held
/// until the lock is disposed (or the process ends, however it ends: the OS drops the lock of a
/// dead process, so a lock file left behind never blocks a later start). The file itself is never
/// removed, since removing it would let two processes lock two different files of the same name.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public static string FileName => Application.ProductName + ".lock";

    private FileStream? _file;

    private DataFolderLock(string path, FileStream? file, bool heldElsewhere, string? problem)
    {
        FilePath = path;
        _file = file;
        IsHeldElsewhere = heldElsewhere;
        Problem = problem;
    }

    public string FilePath { get; }
    /// <summary>True while this process holds the folder.</summary>
    public bool IsHeld => _file != null;
    /// <summary>True when another process holds the folder.</summary>
    public bool IsHeldElsewhere { get; }
    /// <summary>Why the folder could not be locked though no other process holds it (a read-only folder); null otherwise.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>, creating the folder and the lock file when
    /// needed. Never throws for a file problem: the result says whether the lock is held, held by
    /// another process, or could not be taken at all.
    /// </summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        string? problem = null;
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            // The player's own folder, made private as the XDG rules ask of a folder they create.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return Held(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhereError(e)) { return new DataFolderLock(path, null, true, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { problem = Describe(e); }

        // A folder we may only read: a lock file already there can still be locked through reading.
        try
        {
            if (File.Exists(path)) return Held(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhereError(e)) { return new DataFolderLock(path, null, true, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { problem = Describe(e); }
        return new DataFolderLock(path, null, false, problem);
    }

    private static DataFolderLock Held(string path, FileStream file) => new(path, file, false, null);

    /// <summary>
    /// The error of an open refused because another handle holds the file: Windows' sharing or
    /// lock violation, or, where .NET emulates the sharing modes with flock, EWOULDBLOCK.
    /// </summary>
    private static bool IsHeldElsewhereError(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        int ewouldblock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == ewouldblock;
    }

    private static string Describe(Exception e) => e.Message.TrimEnd('.', ' ');

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
