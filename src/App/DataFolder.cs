using Engine.Core;
using Engine.Storage;

namespace App;

/// <summary>
/// The player's data folder for one run of the game: nothing in it is opened until the start can
/// no longer end on a check (display, content, command line). Then the folder is locked for this
/// process, and the log file and the store are opened. Lines logged before that are held in
/// memory and written to the log file once it opens.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    private readonly MemoryLogSink _early = new();
    private DataFolderLock? _lock;
    private readonly ConsoleLogSink? _console;
    private FileLogSink? _fileLog;

    public DataFolder(string path, ConsoleLogSink? console = null)
    {
        Path = path;
        _console = console;
        Log.AddSink(_early);
    }

    public string Path { get; }

    /// <summary>
    /// The folder given with --data-dir, or the default one. Null when neither exists (no usable
    /// home): then the console says so and points to --data-dir.
    /// </summary>
    public static string? Resolve(string? given)
    {
        if (given != null) return System.IO.Path.GetFullPath(given);
        var path = Application.DefaultDataPath(out var problem);
        if (path == null)
            Console.Error.WriteLine($"Throwline: {problem}, so there is no default data folder for the player's progress; choose one with --data-dir DIR");
        return path;
    }

    /// <summary>
    /// Takes the folder for this process and opens the log file and the store. False, with a
    /// message in both languages and nothing written, when another game runs on the folder.
    /// </summary>
    public bool Claim()
    {
        _lock = DataFolderLock.Acquire(Path);
        if (_lock.IsHeldElsewhere)
        {
            SayInUse(Path);
            return false;
        }
        OpenLog();
        if (_lock.Problem is { } problem)
            Log.Warning($"data folder: {Path} could not be locked ({problem}); a second game started on it would not be stopped");
        PlayerPrefs.Open(Path);
        return true;
    }

    /// <summary>
    /// The log file, opened now if it is not yet, with the lines held so far. A start that fails
    /// before its checks are through still leaves its trace here, where the console points.
    /// </summary>
    public FileLogSink OpenLog()
    {
        if (_fileLog != null) return _fileLog;
        _fileLog = new FileLogSink(Path);
        lock (_early.Lines)
        {
            foreach (var (level, message) in _early.Lines) _fileLog.Write(level, message);
            _early.Lines.Clear();
        }
        Log.AddSink(_fileLog);
        Log.RemoveSink(_early);
        if (_console != null && _fileLog.IsEnabled) _console.DetailsIn = _fileLog.FilePath;
        return _fileLog;
    }

    /// <summary>Says, in both languages, that another game holds the folder.</summary>
    public static void SayInUse(string path)
    {
        Console.Error.WriteLine($"Throwline：游戏已在数据文件夹 {path} 上运行。请先关闭它，或用 --data-dir 选择其他文件夹。");
        Console.Error.WriteLine($"Throwline: the game is already running on the data folder {path}. Close it first, or choose another folder with --data-dir.");
    }

    public void Dispose()
    {
        PlayerPrefs.Close();
        Log.RemoveSink(_early);
        if (_fileLog != null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
            _fileLog = null;
        }
        _lock?.Dispose(); // last: the folder is ours until everything in it is closed
        _lock = null;
    }
}
