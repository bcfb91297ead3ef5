using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Appends log lines to the product's <c>.log</c> file in the data folder. Error lines are flushed at once so
/// they survive a crash; a file over 5 MB at start is moved to <c>.log.1</c>.
/// If the file cannot be written the sink says so once on the console and then stays silent.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public static string FileName => Application.ProductName + ".log";
    public const long RotateBytes = 5L * 1024 * 1024;
    private static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private DateTime _lastFlush = DateTime.UtcNow;

    public FileLogSink(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Rotate();
            _writer = new StreamWriter(AppendFile.Open(FilePath), new UTF8Encoding(false)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Disable($"cannot write {FilePath}: {e.Message.TrimEnd('.')}");
        }
    }

    public string FilePath { get; }
    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsEnabled { get { lock (_gate) return _writer != null; } }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                var now = DateTime.Now;
                _writer.Write(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                _writer.Write(level switch { LogLevel.Error => " [ERROR] ", LogLevel.Warning => " [WARN] ", _ => " [INFO] " });
                // Continuation lines (stack traces) are indented so every entry starts with a timestamp.
                _writer.Write((message ?? "").ReplaceLineEndings("\n    "));
                _writer.Write('\n');
                if (level == LogLevel.Error || DateTime.UtcNow - _lastFlush >= FlushEvery) FlushLocked();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Disable($"writing {FilePath} failed: {e.Message.TrimEnd('.')}");
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try { FlushLocked(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Disable($"writing {FilePath} failed: {e.Message.TrimEnd('.')}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try { _writer.Dispose(); }
            catch (IOException) { /* the last lines could not be written; nothing left to tell */ }
            _writer = null;
        }
    }

    private void FlushLocked()
    {
        _writer!.Flush();
        _lastFlush = DateTime.UtcNow;
    }

    private void Rotate()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length <= RotateBytes) return;
        File.Move(FilePath, FilePath + ".1", overwrite: true);
    }

    private void Disable(string reason)
    {
        if (_writer != null)
        {
            try { _writer.Dispose(); } catch (IOException) { /* already failing */ }
            _writer = null;
        }
        // The console directly: going through the log would come back here.
        Console.Error.WriteLine($"[WARNING] log file disabled: {reason}");
    }
}
