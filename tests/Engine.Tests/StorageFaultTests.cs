/*
 * Puts the preference store, the data folder lock and the append-only logs through crashes,
 * leftover files, read-only storage and concurrent processes. Faults that need a second process
 * run in the StoreProbe program, which ProbeRun starts, reads line by line and kills; the test
 * then opens the same folder itself and checks what survived. PlayerPrefs is static, so a test
 * must close it before opening it again to prove that values came from disk. ReadOnlyFolder
 * supplies storage that cannot be written, and LiveJournal supplies a write-ahead journal cut off
 * from its database. The log sink collects messages so that tests can also check which problems
 * were reported.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Keys = StoreProbe.Keys;

namespace Engine.Tests;

/// <summary>The store under faults a player meets: the process killed mid-write, files left behind, a file it may only read, two games at once.</summary>
public class StorageFaultTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test an empty
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-faults-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public StorageFaultTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public override void Dispose()
    {
        // The open mode is static and would leak into later tests, so it is cleared first. The
        // folder is deleted last, after the base class has cleaned up, and a file still in use
        // there does not fail the test.
        PlayerPrefs.OpenModeForTests = null;
        base.Dispose();
        Log.RemoveSink(_log);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, PlayerPrefs.FileName);
    private string[] Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    // ---- killed mid-write ----

    [Fact]
    public void A_process_killed_at_random_moments_leaves_a_store_holding_every_write_that_returned()
    {
        // The fixed seed repeats the same choice of write counts and delays in each run, although
        // the exact instant of a kill still depends on the machine.
        var rng = new System.Random(20261223);
        // Maps each key to the newest sequence number whose write had returned. It is kept across
        // rounds, so a later kill must not lose what an earlier round saved.
        var lastPrinted = new Dictionary<string, long>(StringComparer.Ordinal);
        long next = 0;
        const int Rounds = 12;

        for (int round = 0; round < Rounds; round++)
        {
            // Kill after a random number of returned writes (0 lands in opening the store) and a
            // random extra moment, so the kill falls anywhere in a write or a reopen.
            int afterWrites = round == 0 ? 0 : rng.Next(0, 160);
            int extraMs = rng.Next(0, 12);
            using var probe = ProbeRun.Start(_dir, next);
            probe.WaitForLines(afterWrites + 1); // "start", then the writes
            if (extraMs > 0) Thread.Sleep(extraMs);
            probe.Kill();
            // Kill drains the remaining output before returning, so this list also has writes
            // reported after the wait above ended. Later numbers overwrite earlier ones for the
            // same key.
            var printed = probe.Sequences();
            foreach (var seq in printed) lastPrinted[Keys.For("", seq)] = seq;
            // A write can commit and the process die before its line is printed. If the last
            // printed number is 57, a stored 58 is still correct and 59 is not; with nothing
            // printed, the limit is the round's first number.
            long highest = printed.Count > 0 ? printed[^1] + 1 : next; // the write in flight may have landed

            PlayerPrefs.Open(_dir);
            Assert.Null(PlayerPrefs.SetAsidePath);
            Assert.True(PlayerPrefs.IsPersistent, PlayerPrefs.LastError);
            foreach (var (key, seq) in lastPrinted)
            {
                long stored = StoredSequence(key);
                Assert.True(stored >= seq, $"round {round}: {key} holds {stored}, but write {seq} had returned");
                Assert.True(stored <= highest, $"round {round}: {key} holds {stored}, a write never made");
                // The next probe starts beyond everything stored or possibly stored, so a number
                // is not used for two different writes and the comparisons stay meaningful.
                next = Math.Max(next, stored + 1);
            }
            next = Math.Max(next, highest);
            PlayerPrefs.Close();
        }

        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Empty(Errors);

        // A kill only loses what the process held; a power cut also loses what the disk was not told
        // to keep, which the test cannot cut: each commit must be synced.
        PlayerPrefs.Open(_dir);
        // SQLite keeps the synchronous setting per connection, so it has to be asked on the
        // store's own connection; a new one would report its own default.
        using var cmd = PlayerPrefs.ConnectionForTests!.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous";
        Assert.Equal(2L, cmd.ExecuteScalar()); // FULL
    }

    /// <summary>The sequence number a probe key holds, checking the value is exactly what that write wrote.</summary>
    private static long StoredSequence(string key, string prefix = "")
    {
        Assert.True(PlayerPrefs.HasKey(key), $"{key} is missing");
        // The first character after the prefix tells the type: "i" is an integer, "f" a float,
        // anything else text. Passing the wrong prefix would read the wrong character and the
        // wrong type.
        switch (key[prefix.Length])
        {
            case 'i':
                return PlayerPrefs.GetInt(key, -1);
            case 'f':
                float f = PlayerPrefs.GetFloat(key, -1f);
                // A float holds whole numbers exactly up to 16,777,216, far above the numbers used
                // here, so a fraction would mean a damaged value.
                Assert.Equal(MathF.Floor(f), f);
                return (long)f;
            default:
                var text = PlayerPrefs.GetString(key);
                long seq = Keys.SequenceOf(text);
                // The text is rebuilt from the number found in it and compared whole, which
                // catches a value that has the right number but is cut short or altered elsewhere.
                Assert.Equal(Keys.Text(seq), text);
                return seq;
        }
    }

    [Fact]
    public void Two_processes_writing_one_data_folder_keep_it_whole_and_keep_both_writes()
    {
        const int Count = 300;
        // Both start on an empty folder, so they also race to create the store.
        using var a = ProbeRun.Start(_dir, 0, Count, "a");
        using var b = ProbeRun.Start(_dir, 0, Count, "b");
        a.WaitForExit();
        b.WaitForExit();
        // With 300 writes asked of each process, 300 printed numbers show that no write was
        // refused because the other process was busy with the store.
        Assert.Equal(Count, a.Sequences().Count);
        Assert.Equal(Count, b.Sequences().Count);

        PlayerPrefs.Open(_dir);
        Assert.Null(PlayerPrefs.SetAsidePath);
        foreach (var prefix in new[] { "a", "b" })
            for (long seq = Count - 9; seq < Count; seq++) // the last write to each key
                Assert.Equal(seq, StoredSequence(Keys.For(prefix, seq), prefix));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("scratch opened")]
    [InlineData("scratch built")]
    public void A_process_killed_while_creating_the_store_leaves_no_store_that_reads_as_damaged(string step)
    {
        // The probe kills itself at the named step, which hits a moment too short to catch from
        // outside. WaitForSelfKill fails if it ended in any other way.
        using (var probe = ProbeRun.Start("--die-at", step, _dir)) probe.WaitForSelfKill();
        // The store is built under a ".new-" name and gets its real name when complete, so a death
        // at either step leaves a scratch file and no half-made store.
        Assert.False(File.Exists(DbPath), "half a store under the real name");

        Assert.NotEmpty(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".new-*"));

        PlayerPrefs.Open(_dir);
        Assert.Null(PlayerPrefs.SetAsidePath);
        Assert.True(PlayerPrefs.IsPersistent, PlayerPrefs.LastError);
        Assert.Empty(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".new-*")); // the dead run's scratch store
        PlayerPrefs.SetInt("TotalGold", 3);
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal(3, PlayerPrefs.GetInt("TotalGold"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Opening_a_store_removes_the_scratch_files_of_dead_processes_only()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 7);
        PlayerPrefs.Close();

        // A finished process supplies an id that is no longer running, and the sleeping one below
        // supplies an id that stays alive while the store is opened.
        using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        using var live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            string Scratch(string tail) => Path.Combine(_dir, $"{PlayerPrefs.FileName}.new-{tail}");
            // The current process's id is listed among the removable ones although it is running:
            // a scratch file under the opener's own id is treated as a leftover.
            var gone = new[] { Scratch($"{dead.Id}"), Scratch($"{dead.Id}-wal"), Scratch($"{Environment.ProcessId}-journal") };
            // "notes" contains no process id, so nothing says that its owner is dead and the file
            // must stay.
            var kept = new[] { Scratch($"{live.Id}"), Scratch($"{live.Id}-wal"), Scratch("notes") };
            foreach (var f in gone.Concat(kept)) File.WriteAllBytes(f, [1, 2, 3]);

            PlayerPrefs.Open(_dir); // the store exists: nothing is created, the cleaning still runs

            Assert.Equal(7, PlayerPrefs.GetInt("TotalGold"));
            foreach (var f in gone) Assert.False(File.Exists(f), $"{f} of a dead process is still there");
            foreach (var f in kept) Assert.True(File.Exists(f), $"{f} was removed");
        }
        finally { live.Kill(); }
    }

    // ---- two games on one folder ----

    [Fact]
    public void The_folder_lock_is_held_by_one_process_and_a_killed_holder_never_blocks()
    {
        using (var holder = ProbeRun.Start("--hold-lock", _dir))
        {
            // The holder prints its first line once it has the lock; without this wait the test
            // could take the lock first.
            holder.WaitForLines(1);
            using (var second = DataFolderLock.Acquire(_dir))
            {
                // A lock that is taken is an ordinary answer: Acquire returns an object that says
                // it is held elsewhere and leaves Problem null, which is kept for real failures.
                Assert.False(second.IsHeld);
                Assert.True(second.IsHeldElsewhere);
                Assert.Null(second.Problem);
            }
            holder.Kill(); // SIGKILL: no chance to let go of the lock
        }
        // The lock file outlives its killed holder, so its presence alone must not count as a
        // lock; the next Acquire succeeds with the file still there.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));

        using var mine = DataFolderLock.Acquire(_dir);
        Assert.True(mine.IsHeld, mine.Problem);
        using (var again = DataFolderLock.Acquire(_dir)) Assert.True(again.IsHeldElsewhere); // a second handle in the same process too
        using var other = ProbeRun.Start("--hold-lock", _dir);
        // The second holder is refused, so waiting for its line throws, and the exception text
        // carries the probe's own report that the lock is held elsewhere.
        var failure = Assert.Throws<Xunit.Sdk.XunitException>(() => other.WaitForLines(1));
        Assert.Contains("elsewhere=True", failure.Message);
    }

    [Fact]
    public void Two_processes_appending_to_the_log_and_the_analytics_log_keep_every_line()
    {
        const int Count = 400;
        using var a = ProbeRun.Start("--append", _dir, $"{Count}", "a");
        using var b = ProbeRun.Start("--append", _dir, $"{Count}", "b");
        a.WaitForLines(1); // both have their files open before either writes
        b.WaitForLines(1);
        // Both probes wait for this line, so their appends overlap as far as possible and do not
        // run one after the other.
        a.Send("go");
        b.Send("go");
        a.WaitForExit();
        b.WaitForExit();

        var events = File.ReadAllLines(Path.Combine(_dir, Engine.Analytics.AnalyticsLog.FileName));
        var log = File.ReadAllLines(Path.Combine(_dir, FileLogSink.FileName));
        foreach (var tag in new[] { "a", "b" })
            for (int i = 0; i < Count; i++)
            {
                // The closing quote keeps "a:1" from also matching "a:10". The log check gets the
                // same effect by matching the end of the line.
                Assert.Single(events, l => l.Contains($"\"name\":\"{tag}:{i}\""));
                Assert.Single(log, l => l.EndsWith($"[ERROR] {tag} {i}", StringComparison.Ordinal));
            }
        // Exactly 800 lines in each file rules out torn or extra lines that the searches by name
        // would not notice.
        Assert.Equal(2 * Count, events.Length);
        Assert.Equal(2 * Count, log.Length);
    }

    // ---- files left behind ----

    /// <summary>A WAL store's journal while its writer still holds it: the pages of a key "Ghost".</summary>
    private string LiveJournal()
    {
        var other = Path.Combine(_dir, "other");
        Directory.CreateDirectory(other);
        var path = Path.Combine(other, PlayerPrefs.FileName);
        // Without pooling, disposing the connection really closes the database, so no handle stays
        // open on the folder.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // Automatic checkpoints are off so that the inserted row stays in the journal and is not
        // moved into the database file.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;"
            + "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;"
            + "INSERT INTO prefs VALUES ('Ghost', 0, 7);";
        cmd.ExecuteNonQuery();
        var copy = Path.Combine(_dir, "journal-copy");
        // The copy must be taken while the connection is open, because SQLite folds the journal
        // into the database and deletes it when the last connection closes.
        File.Copy(path + "-wal", copy);
        return copy;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_store_file_is_kept_aside_with_its_journal(bool withJournal)
    {
        File.WriteAllBytes(DbPath, []);
        byte[]? journal = null;
        if (withJournal)
        {
            var copy = LiveJournal();
            journal = File.ReadAllBytes(copy);
            // The foreign journal is placed under the name SQLite would look for beside the empty
            // store file.
            File.Move(copy, DbPath + "-wal");
        }

        PlayerPrefs.Open(_dir);

        var aside = PlayerPrefs.SetAsidePath;
        Assert.NotNull(aside);
        Assert.Empty(File.ReadAllBytes(aside));
        // The journal has to move with its store and keep the matching "-wal" name, byte for byte,
        // so that the two can still be examined as a pair.
        if (journal != null) Assert.Equal(journal, File.ReadAllBytes(aside + "-wal"));
        Assert.Contains("empty", Assert.Single(Errors));
        Assert.True(PlayerPrefs.IsPersistent);
        // "Ghost" exists in the foreign journal alone; finding it would mean that the journal had
        // been applied to the new store.
        Assert.False(PlayerPrefs.HasKey("Ghost"));
        PlayerPrefs.SetInt("TotalGold", 5);
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal(5, PlayerPrefs.GetInt("TotalGold"));
        // SetAsidePath describes the latest opening, so it is null again once a sound store is
        // opened.
        Assert.Null(PlayerPrefs.SetAsidePath);
    }

    [Fact]
    public void A_journal_whose_store_file_is_gone_is_kept_aside_not_laid_over_the_new_store()
    {
        var copy = LiveJournal();
        var journal = File.ReadAllBytes(copy);
        File.Move(copy, DbPath + "-wal");
        // Both companion files are present while the store itself is missing.
        File.WriteAllBytes(DbPath + "-shm", new byte[32768]);

        PlayerPrefs.Open(_dir);

        Assert.True(PlayerPrefs.IsPersistent, PlayerPrefs.LastError);
        // No store file was moved, so SetAsidePath stays null. The journal goes under an
        // ".orphan-" name instead, and this is reported as a warning that gives the path.
        Assert.Null(PlayerPrefs.SetAsidePath);
        Assert.False(PlayerPrefs.HasKey("Ghost"));
        var kept = Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".orphan-*-wal"));
        Assert.Equal(journal, File.ReadAllBytes(kept));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(kept));
        PlayerPrefs.SetInt("TotalGold", 9);
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal(9, PlayerPrefs.GetInt("TotalGold"));
        Assert.False(PlayerPrefs.HasKey("Ghost"));
    }

    // ---- a file it may only read ----

    [Fact]
    public void A_store_file_that_opens_for_reading_only_starts_the_session_from_it_and_leaves_it_untouched()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 150);
        PlayerPrefs.SetString("WeaponsGot", "0_5");
        PlayerPrefs.Close();
        var before = File.ReadAllBytes(DbPath);

        // The hook forces the read-only open, which works the same for any user, while file
        // permissions would not stop root.
        PlayerPrefs.OpenModeForTests = SqliteOpenMode.ReadOnly;
        PlayerPrefs.Open(_dir);

        Assert.False(PlayerPrefs.IsPersistent);
        Assert.Null(PlayerPrefs.SetAsidePath);
        Assert.Contains(DbPath, PlayerPrefs.LastError);
        Assert.Contains("readonly", PlayerPrefs.LastError);
        Assert.Equal(150, PlayerPrefs.GetInt("TotalGold"));
        Assert.Equal("0_5", PlayerPrefs.GetString("WeaponsGot"));
        PlayerPrefs.SetInt("TotalGold", 200);
        PlayerPrefs.DeleteKey("WeaponsGot");
        Assert.Equal(200, PlayerPrefs.GetInt("TotalGold"));
        Assert.False(PlayerPrefs.HasKey("WeaponsGot"));
        // The failure is reported once, at opening; the later set and delete work in memory and
        // add no further errors.
        var error = Assert.Single(Errors);
        Assert.Contains("memory", error);

        PlayerPrefs.OpenModeForTests = null;
        PlayerPrefs.Close();
        // The bytes are compared after Close, so a write made while shutting down would be noticed
        // as well.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        PlayerPrefs.Open(_dir);
        Assert.True(PlayerPrefs.IsPersistent);
        // The 200 and the deleted key lived in memory and ended with that session, so the saved
        // 150 and "0_5" are back.
        Assert.Equal(150, PlayerPrefs.GetInt("TotalGold"));
        Assert.Equal("0_5", PlayerPrefs.GetString("WeaponsGot"));
    }

    [Fact]
    public void A_store_whose_shared_memory_file_cannot_be_made_still_starts_the_session_from_its_values()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 150);
        PlayerPrefs.Close();
        Directory.CreateDirectory(DbPath + "-shm"); // blocks it for root too

        PlayerPrefs.Open(_dir);

        // The database file can still be read, but its WAL mode needs the blocked file, so the
        // saved values are carried into memory. Once the directory is removed, the same store
        // opens normally again.
        Assert.True(PlayerPrefs.IsMemoryOnly);
        Assert.Null(PlayerPrefs.SetAsidePath);
        Assert.Contains(DbPath, PlayerPrefs.LastError);
        Assert.Equal(150, PlayerPrefs.GetInt("TotalGold"));

        PlayerPrefs.Close();
        Directory.Delete(DbPath + "-shm");
        PlayerPrefs.Open(_dir);
        Assert.True(PlayerPrefs.IsPersistent);
        Assert.Equal(150, PlayerPrefs.GetInt("TotalGold"));
    }

    [Fact]
    public void A_store_in_a_read_only_folder_starts_the_session_from_its_values_and_says_it_runs_from_memory()
    {
        var source = Path.Combine(_dir, "saved #1 ?%20 进度"); // every kind of character a file URI must escape
        PlayerPrefs.Open(source);
        PlayerPrefs.SetInt("CurrentLevel", 41);
        PlayerPrefs.SetString("WeaponsGot", "0_5");
        PlayerPrefs.Close();
        var before = File.ReadAllBytes(Path.Combine(source, PlayerPrefs.FileName));

        using (var folder = ReadOnlyFolder.Of(source, Path.Combine(_dir, "mounted #1 ?%20 进度")))
        {
            PlayerPrefs.Open(folder.Path);

            Assert.True(PlayerPrefs.IsMemoryOnly);
            Assert.Contains(folder.Path, PlayerPrefs.LastError);
            Assert.Equal(41, PlayerPrefs.GetInt("CurrentLevel"));
            Assert.Equal("0_5", PlayerPrefs.GetString("WeaponsGot"));
            PlayerPrefs.SetInt("CurrentLevel", 42); // play goes on from memory
            Assert.Equal(42, PlayerPrefs.GetInt("CurrentLevel"));
            Assert.Contains("memory", Assert.Single(Errors));
            // The store is closed before the folder is disposed, since a mount with open files
            // cannot be unmounted.
            PlayerPrefs.Close();

            // In the fallback case the folder itself is still writable and a lock file could be
            // made, so the lock is checked on a real mount alone.
            if (folder.IsMounted)
            {
                // No lock file can be made there: that is no other game holding the folder.
                using var folderLock = DataFolderLock.Acquire(folder.Path);
                Assert.False(folderLock.IsHeldElsewhere);
                Assert.Contains("Read-only", folderLock.Problem);
            }
        }

        Assert.Equal(before, File.ReadAllBytes(Path.Combine(source, PlayerPrefs.FileName)));
    }

    /// <summary>
    /// A folder the store can only read: a read-only bind mount where the test may mount (root),
    /// otherwise the same folder with the file opened read-only and its shared-memory file
    /// impossible to make, which is what the mount gives SQLite.
    /// </summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly bool _mounted;
        /// <summary>
        /// Path of the link that blocks the shared-memory file, or null when a mount is in use and
        /// there is nothing to delete.
        /// </summary>
        private readonly string? _blocker;
        /// <summary>
        /// This property hides System.IO.Path inside the class, which is why the code below spells
        /// that name in full.
        /// </summary>
        public string Path { get; }
        public bool IsMounted => _mounted;

        private ReadOnlyFolder(string path, bool mounted, string? blocker) { Path = path; _mounted = mounted; _blocker = blocker; }

        public static ReadOnlyFolder Of(string source, string mountPoint)
        {
            Directory.CreateDirectory(mountPoint);
            if (Run("mount", "--bind", source, mountPoint))
            {
                // A bind mount takes over the source's access, so read-only needs this second
                // step. If it fails, the writable mount is undone and the fallback is used on the
                // source folder.
                if (Run("mount", "-o", "remount,ro,bind", mountPoint)) return new ReadOnlyFolder(mountPoint, true, null);
                Run("umount", mountPoint);
            }
            var shm = System.IO.Path.Combine(source, PlayerPrefs.FileName + "-shm");
            // The link points into a folder that does not exist, so creating the file through it
            // fails, for root too.
            File.CreateSymbolicLink(shm, System.IO.Path.Combine(source, "no-such-folder", "shm"));
            PlayerPrefs.OpenModeForTests = SqliteOpenMode.ReadOnly;
            return new ReadOnlyFolder(source, false, shm);
        }

        private static bool Run(string file, params string[] args)
        {
            try
            {
                // The output is redirected so that messages from a refused mount stay out of the
                // test output. A missing program raises Win32Exception and counts as a failure
                // like a nonzero exit code, which leads to the fallback.
                var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in args) info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception) { return false; }
        }

        public void Dispose()
        {
            PlayerPrefs.OpenModeForTests = null;
            if (_mounted) Run("umount", Path);
            // Deleting a link removes the link itself and does not follow it to its target.
            if (_blocker != null) File.Delete(_blocker);
        }
    }

    // ---- the child process ----

    /// <summary>One run of the store probe, its output lines collected as they come.</summary>
    private sealed class ProbeRun : IDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
        private readonly Process _process;
        /// <summary>
        /// Carries lines from the process's reader callback to the test thread, which alone moves
        /// them into _lines; that list therefore needs no lock, while _stderr is shared and is
        /// locked.
        /// </summary>
        private readonly BlockingCollection<string> _incoming = new();
        private readonly List<string> _lines = new();
        private readonly StringWriter _stderr = new();

        private ProbeRun(Process process) => _process = process;

        public static ProbeRun Start(string dir, long first, long? count = null, string prefix = "")
        {
            var args = new List<string> { dir, first.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            // The count and prefix go together: Start(dir, 0, 300, "a") passes dir, "0", "300",
            // "a", while a call without a count passes two arguments and the probe writes until it
            // is killed.
            if (count is { } n) args.AddRange([n.ToString(System.Globalization.CultureInfo.InvariantCulture), prefix]);
            return Start(args.ToArray());
        }

        public static ProbeRun Start(params string[] args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
            // The path of the running dotnet host is preferred when the environment gives one;
            // otherwise "dotnet" is looked up on the search path.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            foreach (var arg in args) info.ArgumentList.Add(arg);
            var process = new Process { StartInfo = info };
            var run = new ProbeRun(process);
            process.OutputDataReceived += (_, e) =>
            {
                // A null line means the output has ended. Completing the collection then is what
                // lets the waits and the final drain below finish.
                if (e.Data != null) run._incoming.Add(e.Data);
                else run._incoming.CompleteAdding();
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._stderr) run._stderr.WriteLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Waits until the probe has printed <paramref name="n"/> lines; fails on an error line or when it stops early.</summary>
        public void WaitForLines(int n)
        {
            // One deadline of 30 seconds covers all n lines together, so the time left shrinks
            // with each line.
            var deadline = DateTime.UtcNow + Patience;
            while (_lines.Count < n)
            {
                var left = deadline - DateTime.UtcNow;
                // TryTake also returns false at once when the output has ended and nothing is
                // queued, so a probe that dies early is reported without waiting out the time.
                if (left <= TimeSpan.Zero || !_incoming.TryTake(out var line, left))
                    throw new Xunit.Sdk.XunitException($"the probe printed {_lines.Count} of {n} lines; stderr: {Stderr}");
                Take(line);
            }
        }

        /// <summary>Writes one line to the probe's input.</summary>
        public void Send(string line)
        {
            _process.StandardInput.WriteLine(line);
            // The probe is blocked reading its input, so a line left in the buffer would stall
            // both sides.
            _process.StandardInput.Flush();
        }

        public void Kill()
        {
            if (!_process.HasExited) _process.Kill(); // SIGKILL
            // A killed process has a nonzero exit code, so it is not checked here, but the output
            // is still drained for Sequences.
            WaitForExit(expectClean: false);
        }

        public void WaitForExit() => WaitForExit(expectClean: true);

        /// <summary>Waits for a probe that kills itself, and checks it did.</summary>
        public void WaitForSelfKill()
        {
            WaitForExit(expectClean: false);
            // On Unix, .NET reports death by a signal as 128 plus its number, so signal 9 gives
            // 137; a probe that ended normally or crashed in another way fails here.
            Assert.Equal(128 + 9, _process.ExitCode); // SIGKILL
        }

        private void WaitForExit(bool expectClean)
        {
            if (!_process.WaitForExit(Patience))
                throw new Xunit.Sdk.XunitException("the probe did not end");
            _process.WaitForExit(); // the output is read to its end
            // Whatever was still queued is moved into _lines, so Sequences is complete after this.
            // An "ERR" line among it fails the test even when the probe was killed.
            foreach (var line in _incoming.GetConsumingEnumerable()) Take(line);
            if (expectClean && _process.ExitCode != 0)
                throw new Xunit.Sdk.XunitException($"the probe ended with {_process.ExitCode}: {string.Join(" | ", _lines.TakeLast(3))}; stderr: {Stderr}");
        }

        private void Take(string line)
        {
            // The probe reports its own failures as lines starting with "ERR"; stopping here keeps
            // them from being parsed as sequence numbers.
            if (line.StartsWith("ERR", StringComparison.Ordinal))
                throw new Xunit.Sdk.XunitException("the probe saw the store fail: " + line);
            _lines.Add(line);
        }

        /// <summary>The sequence numbers of the writes that returned, in order.</summary>
        public List<long> Sequences() =>
            _lines.Where(l => l != "start").Select(l => long.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToList();

        private string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

        public void Dispose()
        {
            // Runs after failed assertions too, so that no probe outlives its test. Kill can throw
            // if the process has gone in the meantime, which is the wanted state anyway.
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.Dispose();
            _incoming.Dispose();
        }
    }
}
