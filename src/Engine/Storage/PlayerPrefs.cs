using System.Globalization;
using Engine.Core;
using Microsoft.Data.Sqlite;

// The crash tests' child process stops itself at the store's named steps.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("StoreProbe")]

namespace Engine.Storage;

/// <summary>
/// The per-app key-value store: one SQLite file (<c>player.db</c>) in the data folder, one row per key.
/// Every set is committed (and synced) before it returns, or with the others of its
/// <see cref="Batch"/>; reads come from an in-memory copy.
/// When the file cannot be written the game goes on with the values held in memory.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "player.db";

    internal enum Kind : long { Int = 0, Float = 1, String = 2 }

    internal readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Number;   // int value, or the float's bit pattern
        public readonly string? Text;
        public Entry(Kind kind, long number, string? text) { Kind = kind; Number = number; Text = text; }
    }

    private static readonly object _gate = new();
    private static readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    // Keys whose last change is not on disk yet (null entry = deleted), replayed on the next write.
    private static readonly Dictionary<string, Entry?> _unsaved = new(StringComparer.Ordinal);
    private static SqliteConnection? _db;
    private static SqliteCommand? _upsert, _delete, _deleteAll;
    private static bool _unsavedDeleteAll;
    private static bool _opened;
    private static bool _failureLogged;
    // While set, reads and writes go here and never reach the file (see BeginOverlay).
    private static Dictionary<string, Entry>? _overlay;
    private static int _batchDepth, _batchEpoch;

    static PlayerPrefs() => Runtime.RegisterReset(Close);

    /// <summary>Folder of the open store; null before <see cref="Open"/>.</summary>
    public static string? DataDirectory { get; private set; }
    /// <summary>Full path of the store file; null before <see cref="Open"/>.</summary>
    public static string? FilePath { get; private set; }
    /// <summary>True while every value is on disk; false when the store runs from memory only.</summary>
    public static bool IsPersistent { get { lock (_gate) return _db != null && _unsaved.Count == 0 && !_unsavedDeleteAll; } }
    /// <summary>
    /// True when this session could not open the file for writing: values live in memory until the
    /// app closes. (A store whose writes fail for a while, a full disk say, is not persistent but
    /// still open, and saves everything once a write works again.)
    /// </summary>
    public static bool IsMemoryOnly { get { lock (_gate) return _opened && _db == null; } }
    /// <summary>What went wrong with the file, while values are held in memory only; null otherwise.</summary>
    public static string? LastError { get; private set; }
    /// <summary>Path the damaged store was moved to at the last open, if it was.</summary>
    public static string? SetAsidePath { get; private set; }

    /// <summary>Opens (or creates) <c>player.db</c> in <paramref name="dataDir"/>, closing any store open before.</summary>
    public static void Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        lock (_gate)
        {
            CloseLocked();
            _opened = true;
            DataDirectory = Path.GetFullPath(dataDir);
            FilePath = Path.Combine(DataDirectory, FileName);
            try { Directory.CreateDirectory(DataDirectory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                RunFromMemory($"cannot create the data folder {DataDirectory}: {Describe(e)}");
                return;
            }
            DeleteDeadScratch(FilePath);

            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    Connect(FilePath);
                    return;
                }
                catch (Exception e) when (attempt == 0 && (e is DamagedStoreException || e is SqliteException s && IsDamage(s)))
                {
                    DropConnection();
                    if (!SetAside(FilePath, e is SqliteException ? $"not a readable database ({Describe(e)})" : e.Message)) return;
                }
                catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
                {
                    DropConnection();
                    LoadReadOnly(FilePath);
                    RunFromMemory($"cannot open {FilePath} for writing: {Describe(e)}");
                    return;
                }
            }
        }
    }

    /// <summary>Closes the file and forgets every value held in memory (the next use opens the default folder).</summary>
    public static void Close()
    {
        lock (_gate) CloseLocked();
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return TryGet(key, Kind.Int, out var e) ? (int)e.Number : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return TryGet(key, Kind.Float, out var e) ? BitConverter.Int32BitsToSingle((int)e.Number) : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, value ?? ""));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureOpen();
            return (_overlay ?? _cache).ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureOpen();
            if (_overlay != null) { _overlay.Remove(key); return; }
            _cache.Remove(key);
            _unsaved[key] = null;
            Persist();
        }
    }

    public static void DeleteAll()
    {
        lock (_gate)
        {
            EnsureOpen();
            if (_overlay != null) { _overlay.Clear(); return; }
            _cache.Clear();
            _unsaved.Clear();
            _unsavedDeleteAll = true;
            Persist();
        }
    }

    /// <summary>
    /// Holds back the writes of the sets and deletes made until the returned scope is disposed,
    /// then commits them in one transaction: one sync to disk for the lot instead of one each.
    /// Reads see every value at once. Batches may nest; the outermost one commits. Closing the
    /// store commits a batch still open.
    /// </summary>
    public static IDisposable Batch()
    {
        lock (_gate)
        {
            _batchDepth++;
            return new BatchScope(_batchEpoch);
        }
    }

    private sealed class BatchScope : IDisposable
    {
        private readonly int _epoch;
        private bool _ended;

        public BatchScope(int epoch) => _epoch = epoch;

        public void Dispose()
        {
            lock (_gate)
            {
                // A scope from before the store was closed has nothing left to end.
                if (_ended || _epoch != _batchEpoch) return;
                _ended = true;
                if (--_batchDepth == 0) Persist();
            }
        }
    }

    /// <summary>Every set is already on disk when it returns (or when its batch ends); this only retries writes that failed before.</summary>
    public static void Save()
    {
        lock (_gate)
        {
            EnsureOpen();
            Persist();
        }
    }

    /// <summary>Every stored value, in key order (what a recording keeps of the player's state).</summary>
    public static IReadOnlyList<StoredValue> Snapshot()
    {
        lock (_gate)
        {
            EnsureOpen();
            return SnapshotOf(_overlay ?? _cache);
        }
    }

    internal static List<StoredValue> SnapshotOf(Dictionary<string, Entry> values) =>
        values.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new StoredValue(p.Key, (StoredKind)p.Value.Kind, p.Value.Number, p.Value.Text)).ToList();

    /// <summary>
    /// From now until <see cref="EndOverlay"/> the store holds exactly <paramref name="values"/>:
    /// reads see them, writes change them in memory only and nothing reaches the file, so a
    /// replayed session cannot touch the player's progress.
    /// </summary>
    public static void BeginOverlay(IEnumerable<StoredValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (_gate)
        {
            EnsureOpen();
            if (_overlay != null) throw new InvalidOperationException("the store already has an overlay");
            _overlay = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var v in values) _overlay[v.Key] = new Entry((Kind)v.Kind, v.Number, v.Kind == StoredKind.String ? v.Text ?? "" : null);
        }
    }

    /// <summary>Drops the overlay and what was written to it: the store is the player's again.</summary>
    public static void EndOverlay()
    {
        lock (_gate) _overlay = null;
    }

    public static bool HasOverlay { get { lock (_gate) return _overlay != null; } }

    /// <summary>The open connection, for tests that need to provoke storage failures.</summary>
    internal static SqliteConnection? ConnectionForTests { get { lock (_gate) return _db; } }

    /// <summary>
    /// How the next <see cref="Open"/> opens the file; tests set <see cref="SqliteOpenMode.ReadOnly"/>
    /// to get what a write-protected file gives (SQLite then opens it for reading only), which
    /// permission bits cannot give a test that runs as root.
    /// </summary>
    internal static SqliteOpenMode? OpenModeForTests { get; set; }

    /// <summary>Called at named steps of creating a store, for tests that kill the process there.</summary>
    internal static Action<string>? StepForTests { get; set; }

    // Another process of the game may hold the write lock for a moment; waiting longer than this
    // would freeze play, so the write fails instead and is retried on the next change.
    private const int BusySeconds = 5;

    // ---- internals ----

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureOpen();
        // A key of another type reads as absent, as the caller's default.
        return (_overlay ?? _cache).TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureOpen();
            if (_overlay != null) { _overlay[key] = entry; return; }
            _cache[key] = entry;
            _unsaved[key] = entry;
            Persist();
        }
    }

    private static void EnsureOpen()
    {
        if (!_opened) Open(Application.PersistentDataPath);
    }

    /// <summary>Writes every unsaved change (none while a batch is open); one change is a single autocommit statement.</summary>
    private static void Persist()
    {
        if (_batchDepth > 0 || _db == null || (_unsaved.Count == 0 && !_unsavedDeleteAll)) return;
        SqliteTransaction? tx = null;
        try
        {
            if (_unsaved.Count + (_unsavedDeleteAll ? 1 : 0) > 1)
            {
                tx = _db.BeginTransaction();
                _upsert!.Transaction = _delete!.Transaction = _deleteAll!.Transaction = tx;
            }
            if (_unsavedDeleteAll) _deleteAll!.ExecuteNonQuery();
            foreach (var (key, change) in _unsaved)
            {
                if (change is { } e)
                {
                    _upsert!.Parameters["$key"].Value = key;
                    _upsert.Parameters["$type"].Value = (long)e.Kind;
                    _upsert.Parameters["$value"].Value = e.Kind == Kind.String ? e.Text! : e.Number;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete!.Parameters["$key"].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx?.Commit();
            _unsaved.Clear();
            _unsavedDeleteAll = false;
            Recovered();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { tx?.Rollback(); } catch (Exception) { /* the failed commit already rolled back */ }
            WriteFailed(e);
        }
        finally
        {
            if (tx != null)
            {
                tx.Dispose();
                if (_upsert != null) _upsert.Transaction = null;
                if (_delete != null) _delete.Transaction = null;
                if (_deleteAll != null) _deleteAll.Transaction = null;
            }
        }
    }

    private static void WriteFailed(Exception e)
    {
        LastError = $"saving to {FilePath} failed: {Describe(e)}";
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Error($"player store: {LastError}; the game goes on with values held in memory and retries on the next change");
    }

    private static void Recovered()
    {
        if (!_failureLogged) return;
        _failureLogged = false;
        LastError = null;
        Log.Warning($"player store: writes to {FilePath} work again; every value is saved");
    }

    private static void RunFromMemory(string reason)
    {
        LastError = reason;
        _failureLogged = true;
        Log.Error($"player store: {reason}; values are kept in memory only for this session");
    }

    private static void Connect(string path)
    {
        // Judge the header before SQLite opens the file: closing a connection to it would fold or
        // delete a journal that belongs with the damaged file.
        CheckHeader(path);
        if (!File.Exists(path)) CreateFresh(path);
        var db = new SqliteConnection(ConnectionString(path, OpenModeForTests ?? SqliteOpenMode.ReadWriteCreate));
        _db = db;
        db.Open();

        string check;
        try { check = Convert.ToString(Scalar(db, "PRAGMA integrity_check"), CultureInfo.InvariantCulture) ?? ""; }
        catch (SqliteException e) when (IsDamage(e)) { throw new DamagedStoreException($"not a readable database ({Describe(e)})"); }
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new DamagedStoreException($"integrity check failed ({check})");

        CheckSchema(db);
        SetUp(db); // also a first write: a file we may only read fails here, not at the first set

        LoadRows(db);

        _upsert = db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$type", SqliteType.Integer);
        var value = _upsert.CreateParameter(); // no fixed type: integer or text per value
        value.ParameterName = "$value";
        _upsert.Parameters.Add(value);
        _upsert.Prepare();
        _delete = db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
        _deleteAll = db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false, // closing must release the file (tests reopen it, damaged files are renamed)
        DefaultTimeout = BusySeconds,
    }.ToString();

    /// <summary>
    /// WAL with a sync on every commit: a set that returned survives the process being killed at
    /// any moment (and a power cut, as far as the disk keeps its promises).
    /// </summary>
    private static void SetUp(SqliteConnection db)
    {
        var mode = Convert.ToString(Scalar(db, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new IOException($"the store could not switch to WAL journaling (journal mode is {mode})");
        Exec(db, "PRAGMA synchronous=FULL");
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");
        Exec(db, "PRAGMA user_version = 1"); // format 1 of the store
    }

    /// <summary>
    /// Builds a new store under a scratch name and moves it into place whole, so a run killed while
    /// creating it leaves no empty store behind: an empty store file is always damage.
    /// </summary>
    private static void CreateFresh(string path)
    {
        KeepOrphanJournal(path);
        var scratch = $"{path}.new-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}";
        DeleteScratch(scratch);
        try
        {
            using (var db = new SqliteConnection(ConnectionString(scratch, SqliteOpenMode.ReadWriteCreate)))
            {
                db.Open();
                StepForTests?.Invoke("scratch opened");
                SetUp(db);
                StepForTests?.Invoke("scratch built");
            }
            // Closing the last connection folds the journal into the file; one left over would be lost by the move.
            if (File.Exists(scratch + "-wal")) throw new IOException($"the new store {scratch} kept its journal after closing");
            try { File.Move(scratch, path); }
            catch (IOException) when (File.Exists(path)) { /* another process of the game created it first: use that one */ }
        }
        finally { DeleteScratch(scratch); }
    }

    /// <summary>
    /// Removes the scratch stores of runs that were killed while creating one. Each is named after
    /// its process, so only a live process keeps its own (this one is not creating one now: the
    /// gate is held); what cannot be removed (a read-only folder) stays and does no harm.
    /// </summary>
    private static void DeleteDeadScratch(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var prefix = Path.GetFileName(path) + ".new-";
        string[] files;
        try { files = Directory.GetFiles(dir, prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in files)
        {
            var rest = Path.GetFileName(file).AsSpan(prefix.Length);
            int digits = 0;
            while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
            if (digits == 0 || !int.TryParse(rest[..digits], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for a later start */ }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private static void DeleteScratch(string scratch)
    {
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
            if (File.Exists(scratch + suffix)) File.Delete(scratch + suffix);
    }

    /// <summary>
    /// A journal whose store file is gone would be laid over the new store as if it belonged to it;
    /// it is kept aside instead (its shared-memory index is rebuilt from the journal, so it goes).
    /// </summary>
    private static void KeepOrphanJournal(string path)
    {
        if (File.Exists(path)) return; // another process of the game has just created it: the journal is its
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        if (!File.Exists(path + "-wal")) return;
        var target = AsideName(path, "orphan") + "-wal";
        File.Move(path + "-wal", target);
        Log.Warning($"player store: {path}-wal had no store file beside it; it was kept as {target}");
    }

    private static string AsideName(string path, string tag)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{tag}-{stamp}";
        for (int n = 1; Taken(target); n++) target = $"{path}.{tag}-{stamp}-{n}";
        return target;

        static bool Taken(string p) => File.Exists(p) || Directory.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    private static void CheckHeader(string path)
    {
        if (!File.Exists(path)) return;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // SQLite would take an empty file for a new store and delete a journal beside it: keep both aside.
        if (fs.Length == 0) throw new DamagedStoreException("the file is empty");
        var head = new byte[100];
        int n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n < head.Length || !head.AsSpan(0, Header.Length).SequenceEqual(Header))
            throw new DamagedStoreException("not an SQLite database (wrong file header)");
    }

    private static void CheckSchema(SqliteConnection db)
    {
        var columns = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (columns.Count == 0)
        {
            // A database holding other things is not a store of ours; one with nothing in it is a new store.
            var others = Convert.ToInt64(Scalar(db, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            if (others > 0) throw new DamagedStoreException("a database without the key table");
            return;
        }
        if (columns.Count != 3 || columns[0] != "key" || columns[1] != "type" || columns[2] != "value")
            throw new DamagedStoreException($"the key table has unexpected columns ({string.Join(", ", columns)})");
    }

    private static void LoadRows(SqliteConnection db)
    {
        int skipped = 0;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)) { skipped++; continue; }
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            var storage = r.GetFieldType(2);
            if (kind is Kind.Int or Kind.Float && storage == typeof(long))
            {
                long n = r.GetInt64(2);
                if (n < int.MinValue || n > int.MaxValue) { skipped++; continue; }
                _cache[key] = new Entry(kind, n, null);
            }
            else if (kind == Kind.String && storage == typeof(string))
                _cache[key] = new Entry(kind, 0, r.GetString(2));
            else skipped++;
        }
        if (skipped > 0)
            Log.Warning($"player store: {skipped} unreadable row(s) in {FilePath} ignored; their keys read as absent");
    }

    /// <summary>
    /// Best effort: reads what a store we cannot write still holds, so the session starts from it.
    /// A WAL store opened for reading still needs its shared-memory file, which a read-only folder
    /// cannot give; the immutable open reads the file alone (without a journal left beside it).
    /// </summary>
    private static void LoadReadOnly(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            ReadRows(path);
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            _cache.Clear();
        }
        try
        {
            ReadRows(FileUri(path) + "?immutable=1");
            var wal = new FileInfo(path + "-wal");
            if (wal.Exists && wal.Length > 0)
                Log.Warning($"player store: {wal.FullName} could not be read; the changes kept in it are not in this session");
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            _cache.Clear();
            Log.Warning($"player store: {path} could not be read either ({Describe(e)}); the session starts from defaults");
        }

        static void ReadRows(string source)
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            LoadRows(db);
        }
    }

    /// <summary>An SQLite URI filename for <paramref name="path"/>, every byte that could end the path escaped.</summary>
    private static string FileUri(string path)
    {
        var p = Path.GetFullPath(path).Replace('\\', '/');
        var uri = new System.Text.StringBuilder(p.StartsWith('/') ? "file://" : "file:///");
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(p))
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'/' or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~' or (byte)':')
                uri.Append((char)b);
            else
                uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return uri.ToString();
    }

    /// <summary>Moves a damaged store and its journal files aside; false when even that fails.</summary>
    private static bool SetAside(string path, string reason)
    {
        var target = AsideName(path, "corrupt");
        try
        {
            // The journal first: a run killed halfway must not leave it to be laid over a new store.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunFromMemory($"{path} is damaged ({reason}) and could not be moved aside: {Describe(e)}");
            return false;
        }
        SetAsidePath = target;
        Log.Error($"player store: {path} was damaged: {reason}; it was kept as {target} and a fresh store was started");
        return true;
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */;

    private static string Describe(Exception e) => e.Message.TrimEnd('.', ' ');

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void DropConnection()
    {
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        if (_db != null)
        {
            try { _db.Dispose(); } catch (SqliteException) { /* closing a broken file */ }
            _db = null;
        }
    }

    private static void CloseLocked()
    {
        if (_batchDepth > 0)
        {
            _batchDepth = 0;
            Persist();
        }
        _batchEpoch++;
        DropConnection();
        _overlay = null;
        _cache.Clear();
        _unsaved.Clear();
        _unsavedDeleteAll = false;
        _opened = false;
        _failureLogged = false;
        LastError = null;
        SetAsidePath = null;
        DataDirectory = null;
        FilePath = null;
    }

    private sealed class DamagedStoreException : Exception
    {
        public DamagedStoreException(string message) : base(message) { }
    }
}

public enum StoredKind { Int = 0, Float = 1, String = 2 }

/// <summary>One stored value: an int, a float (its bit pattern in <see cref="Number"/>) or a text.</summary>
public readonly record struct StoredValue(string Key, StoredKind Kind, long Number, string? Text);
