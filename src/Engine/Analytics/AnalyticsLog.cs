using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Engine.Analytics;

/// <summary>
/// The local event log: one JSON object per line in <c>analytics.jsonl</c> in the player's data
/// folder, appended and flushed per event so a killed process loses at most the line it was
/// writing. Each entry carries a UTC time, the session (one per opening of the log, so one per
/// run of the app) and a sequence number within the session. A folder or file that cannot be
/// written is reported once; the game goes on and the events are counted as dropped.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly object _sharedGate = new();
    private static AnalyticsLog? _shared;

    private readonly object _gate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private Stream? _stream;
    private long _sequence;

    static AnalyticsLog() => Runtime.RegisterReset(Close);

    /// <summary>Opens (creating when needed) the log in <paramref name="dataDir"/> and starts a new session.</summary>
    public AnalyticsLog(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        SessionId = Guid.NewGuid();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            IsNewFile = !File.Exists(FilePath) || new FileInfo(FilePath).Length == 0;
            bool tornTail = !IsNewFile && !EndsWithNewLine(FilePath);
            _stream = AppendFile.Open(FilePath);
            // A run killed mid-line left a fragment: end it, or our first line would be glued to it.
            if (tornTail)
            {
                _stream.WriteByte((byte)'\n');
                _stream.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail($"cannot open {FilePath}: {Describe(e)}");
        }
    }

    public string FilePath { get; }
    public Guid SessionId { get; }
    /// <summary>True when the file did not exist (or was empty) when this session opened it.</summary>
    public bool IsNewFile { get; }
    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsWritable { get { lock (_gate) return _stream != null; } }
    /// <summary>Why the log stopped writing; null while it writes.</summary>
    public string? LastError { get; private set; }
    /// <summary>Sequence number of the last event of this session (written or dropped).</summary>
    public long LastSequence { get { lock (_gate) return _sequence; } }
    /// <summary>Events of this session that could not be written.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>
    /// The log of this run, opened on first use in the player store's folder (or the app's data
    /// folder when no store is open).
    /// </summary>
    public static AnalyticsLog Shared
    {
        get
        {
            lock (_sharedGate)
                return _shared ??= new AnalyticsLog(PlayerPrefs.DataDirectory ?? Application.PersistentDataPath);
        }
    }

    /// <summary>Opens the shared log in <paramref name="dataDir"/> (a new session), closing any open before.</summary>
    public static AnalyticsLog Open(string dataDir)
    {
        var log = new AnalyticsLog(dataDir);
        lock (_sharedGate)
        {
            _shared?.Dispose();
            _shared = log;
        }
        return log;
    }

    public static void Close()
    {
        lock (_sharedGate)
        {
            _shared?.Dispose();
            _shared = null;
        }
    }

    /// <summary>Appends one event and flushes it; never throws for a file problem.</summary>
    public AnalyticsEvent Append(AnalyticsKind kind, string name, double? value = null, IReadOnlyDictionary<string, string>? fields = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (value is { } v && !double.IsFinite(v))
            throw new ArgumentOutOfRangeException(nameof(value), v, "an event value must be a finite number");
        AnalyticsNotices.Flush();
        var copy = fields == null || fields.Count == 0 ? AnalyticsEvent.NoFields : new Dictionary<string, string>(fields);
        lock (_gate)
        {
            var e = new AnalyticsEvent(++_sequence, DateTime.UtcNow, SessionId, kind, name, value, copy);
            if (_stream == null)
            {
                DroppedCount++;
                return e;
            }
            try
            {
                _buffer.ResetWrittenCount();
                using (var json = new Utf8JsonWriter(_buffer))
                    WriteJson(json, e);
                _buffer.Write("\n"u8);
                // One write per line: another process appending to the same file cannot split it.
                _stream.Write(_buffer.WrittenSpan);
                _stream.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                DroppedCount++;
                Fail($"writing {FilePath} failed: {Describe(ex)}");
            }
            return e;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stream == null) return;
            try { _stream.Dispose(); }
            catch (IOException) { /* every line was flushed when written */ }
            _stream = null;
        }
    }

    internal static void WriteJson(Utf8JsonWriter json, AnalyticsEvent e)
    {
        json.WriteStartObject();
        json.WriteNumber("seq", e.Sequence);
        json.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
        json.WriteString("session", e.Session.ToString("D"));
        json.WriteString("kind", AnalyticsEvent.KindText(e.Kind));
        json.WriteString("name", e.Name);
        if (e.Value is { } v) json.WriteNumber("value", v);
        if (e.Fields.Count > 0)
        {
            json.WriteStartObject("fields");
            foreach (var (k, val) in e.Fields) json.WriteString(k, val);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private void Fail(string reason)
    {
        if (_stream != null)
        {
            try { _stream.Dispose(); } catch (IOException) { /* already failing */ }
            _stream = null;
        }
        if (LastError != null) return;
        LastError = reason;
        AnalyticsNotices.Warn($"analytics log disabled, events of this run are not kept: {reason}");
    }

    private static bool EndsWithNewLine(string path)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (read.Length == 0) return true;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() == '\n';
    }

    private static string Describe(Exception e) => e.Message.TrimEnd('.');
}
