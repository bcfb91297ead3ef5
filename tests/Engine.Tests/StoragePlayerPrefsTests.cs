/*
 * Runs the static PlayerPrefs store against a real SQLite file in a throwaway folder, covering
 * persistence, overlays, batches, damaged files, blocked folders and failed writes, then checks
 * how the default data folder is chosen. The constructor makes the folder and attaches a log sink,
 * and Dispose undoes both. The store is process-wide state, so most tests call Open, change
 * values, then Close and Open again to tell what reached the disk from what was only held in
 * memory. Others look at the file through a second SQLite connection, or count the errors that
 * were logged.
 */
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

public class StoragePlayerPrefsTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the fresh Guid
    /// keeps one case from opening the database another case left behind.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public StoragePlayerPrefsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    /// <summary>
    /// The log is shared, so a sink left attached would go on collecting lines after its test. The
    /// folder goes last, and an IOException there is swallowed so that a leftover temp folder does
    /// not fail a test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Log.RemoveSink(_log);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, PlayerPrefs.FileName);
    /// <summary>
    /// Filters the log anew on each read, so a later assertion also counts errors logged since the
    /// previous one.
    /// </summary>
    private string[] Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    /// <summary>
    /// Values that a careless round trip would change: negative zero, the smallest subnormal, an
    /// infinity, and two NaNs with different bits. SQLite turns a NaN stored as a REAL into NULL,
    /// so these rows also guard the way floats are written.
    /// </summary>
    private static readonly float[] Floats =
        { 0.1f, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234), 1f / 3f };

    /// <summary>
    /// Compares bit patterns because float equality is too lenient here: -0f equals 0f, and
    /// Assert.Equal accepts one NaN for another.
    /// </summary>
    private static void AssertSameFloat(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));

    [Fact]
    public void An_overlay_holds_its_own_values_and_nothing_written_to_it_reaches_the_file()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 60);
        PlayerPrefs.SetString("Stage", "1-2");
        // The snapshot must be a copy. It is taken at 60, and the 500 set next must not show
        // through when the overlay reads it.
        var recorded = PlayerPrefs.Snapshot();
        PlayerPrefs.SetInt("TotalGold", 500); // the session goes on after the snapshot

        PlayerPrefs.BeginOverlay(recorded);
        Assert.Equal(60, PlayerPrefs.GetInt("TotalGold"));
        PlayerPrefs.SetInt("TotalGold", 9999);
        PlayerPrefs.SetInt("KeyNum", 3);
        PlayerPrefs.DeleteKey("Stage");
        // Deleting Stage inside the overlay must hide it outright; falling back to the "1-2"
        // underneath would make HasKey true.
        Assert.Equal((9999, 3, false), (PlayerPrefs.GetInt("TotalGold"), PlayerPrefs.GetInt("KeyNum"), PlayerPrefs.HasKey("Stage")));
        PlayerPrefs.EndOverlay();

        Assert.Equal((500, false, "1-2"), (PlayerPrefs.GetInt("TotalGold"), PlayerPrefs.HasKey("KeyNum"), PlayerPrefs.GetString("Stage")));
        // The assertion above could be met from memory alone. Reopening repeats it against the
        // file.
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal((500, false, "1-2"), (PlayerPrefs.GetInt("TotalGold"), PlayerPrefs.HasKey("KeyNum"), PlayerPrefs.GetString("Stage")));
    }

    [Fact]
    public void Values_survive_close_and_reopen_exactly()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 60);
        PlayerPrefs.SetInt("TotalGold", int.MinValue); // overwrite
        PlayerPrefs.SetInt("KeyNum", int.MaxValue);
        for (int i = 0; i < Floats.Length; i++) PlayerPrefs.SetFloat($"f{i}", Floats[i]);
        // Quotes, a semicolon and SQL text would break a statement built by joining strings, and
        // the emoji needs a surrogate pair. The value must come back as plain data.
        PlayerPrefs.SetString("name", "金币 ✓ 🎯 \"quoted\" it's; DROP TABLE prefs;--");
        // Code that treats text as NUL-terminated would return just "a".
        PlayerPrefs.SetString("nul", "a\0b");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("retyped", 5);
        PlayerPrefs.SetString("retyped", "five");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        // Deleting an absent key must be harmless; the empty error list at the end of the test
        // covers it.
        PlayerPrefs.DeleteKey("never-set");

        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);

        Assert.True(PlayerPrefs.IsPersistent);
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("TotalGold"));
        // The fallback differs from the stored value, so a lost key would show up as 7. The 9f and
        // "default" fallbacks below work the same way, the latter separating a stored empty string
        // from a missing key.
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("KeyNum", 7));
        for (int i = 0; i < Floats.Length; i++) AssertSameFloat(Floats[i], PlayerPrefs.GetFloat($"f{i}", 9f));
        Assert.Equal("金币 ✓ 🎯 \"quoted\" it's; DROP TABLE prefs;--", PlayerPrefs.GetString("name"));
        Assert.Equal("a\0b", PlayerPrefs.GetString("nul"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal("five", PlayerPrefs.GetString("retyped"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(-1, PlayerPrefs.GetInt("gone", -1));

        // A key of another type reads as absent: the caller's default.
        Assert.Equal(-1, PlayerPrefs.GetInt("retyped", -1));
        Assert.Equal(-1, PlayerPrefs.GetInt("f0", -1));
        AssertSameFloat(2.5f, PlayerPrefs.GetFloat("KeyNum", 2.5f));
        Assert.Equal("-1", PlayerPrefs.GetString("KeyNum", "-1"));
        Assert.Equal(0, PlayerPrefs.GetInt("absent"));
        Assert.Equal("", PlayerPrefs.GetString("absent"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.False(PlayerPrefs.HasKey("name"));
        Assert.False(PlayerPrefs.HasKey("TotalGold"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_set_is_on_disk_when_it_returns_in_a_WAL_store()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 150);
        PlayerPrefs.SetString("WeaponsGot", "0_5");

        // A second connection, as another process would see the file while the game still runs.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'TotalGold'";
        // SQLite integers come back as long, hence 150L; a plain 150 would not equal the boxed
        // result.
        Assert.Equal(150L, cmd.ExecuteScalar());
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'WeaponsGot'";
        Assert.Equal("0_5", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_batch_lands_whole_when_it_ends_and_reads_see_its_values_before()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("Kept", 1);
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using var cmd = other.CreateCommand();
        // Counts through the second connection, which sees committed rows only, whereas
        // PlayerPrefs.HasKey also reflects the changes pending in a batch.
        long OnDisk(string key)
        {
            cmd.CommandText = $"SELECT count(*) FROM prefs WHERE key = '{key}'";
            return (long)cmd.ExecuteScalar()!;
        }

        var batch = PlayerPrefs.Batch();
        PlayerPrefs.SetString("WeaponsGot", "0");
        using (PlayerPrefs.Batch()) PlayerPrefs.SetInt("dd", 2); // an inner batch leaves the commit to the outer one
        PlayerPrefs.DeleteKey("Kept");
        Assert.Equal("0", PlayerPrefs.GetString("WeaponsGot"));
        Assert.False(PlayerPrefs.HasKey("Kept"));
        // The inner batch has already ended, yet dd is still missing from the file and the deleted
        // Kept is still there. Disposing the outer batch flips all three counts together.
        Assert.Equal((0L, 0L, 1L), (OnDisk("WeaponsGot"), OnDisk("dd"), OnDisk("Kept")));
        batch.Dispose();
        Assert.Equal((1L, 1L, 0L), (OnDisk("WeaponsGot"), OnDisk("dd"), OnDisk("Kept")));
        batch.Dispose(); // twice is once

        // A batch still open when the store closes is committed, and a later set writes at once again.
        var stale = PlayerPrefs.Batch();
        PlayerPrefs.SetInt("mm", 3);
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("yy", 4);
        Assert.Equal((1L, 1L), (OnDisk("mm"), OnDisk("yy")));
        // Ending that old scope later leaves a new batch open.
        using (PlayerPrefs.Batch())
        {
            stale.Dispose();
            PlayerPrefs.SetInt("zz", 5);
            // Were the stale scope able to end the new batch, zz would be written at once and this
            // count would be 1.
            Assert.Equal(0L, OnDisk("zz"));
        }
        Assert.Equal(1L, OnDisk("zz"));
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "truncated", "foreign database", "wrong columns" };

    /// <summary>
    /// Leaves a bad file at DbPath with the store closed, ready for the test to open. The kind
    /// strings must match those in DamagedFiles, since an unknown one falls into the default
    /// branch.
    /// </summary>
    private void MakeDamaged(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on every run.
                new System.Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                File.WriteAllBytes(DbPath + "-wal", bytes[..100]);
                break;
            case "truncated":
                PlayerPrefs.Open(_dir);
                // 400 values of 200 characters spread over many pages, so halving the file keeps a
                // valid header but loses pages it refers to. Closing first matters, as SQLite then
                // folds the write-ahead log into the main file.
                for (int i = 0; i < 400; i++) PlayerPrefs.SetString($"k{i}", new string('x', 200));
                PlayerPrefs.Close();
                using (var fs = new FileStream(DbPath, FileMode.Open)) fs.SetLength(fs.Length / 2);
                break;
            // Both remaining kinds are healthy SQLite files with the wrong schema: one has no
            // prefs table, the other has one without the key and value columns. They must be set
            // aside just like unreadable bytes.
            default:
                using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = kind == "wrong columns"
                        ? "CREATE TABLE prefs (k TEXT, v TEXT)"
                        : "CREATE TABLE scores (id INTEGER, points INTEGER)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_is_kept_aside_and_a_fresh_one_works(string kind)
    {
        MakeDamaged(kind);
        var original = File.ReadAllBytes(DbPath);
        // Building the truncated case uses the store too, so the log is cleared to make the single
        // error below belong to the Open under test.
        _log.Lines.Clear();

        PlayerPrefs.Open(_dir);

        var aside = PlayerPrefs.SetAsidePath;
        Assert.NotNull(aside);
        // The file name is spelled out here, while DbPath takes it from PlayerPrefs.FileName; a
        // change to that constant needs this pattern changed as well.
        Assert.Matches(@"player\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // A write-ahead log left behind could be picked up by the fresh database, so it has to
        // move along with its file.
        if (kind == "garbage") Assert.True(File.Exists(aside + "-wal"));
        var error = Assert.Single(Errors);
        Assert.Contains(DbPath, error);
        Assert.Contains(aside, error);
        Assert.Contains("damaged", error);

        Assert.True(PlayerPrefs.IsPersistent);
        // The truncated case had written k1, so this shows the new store starts empty and salvages
        // nothing.
        Assert.False(PlayerPrefs.HasKey("k1"));
        PlayerPrefs.SetInt("TotalGold", 42);
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal(42, PlayerPrefs.GetInt("TotalGold"));
        // SetAsidePath describes the latest Open, so a healthy reopen clears it, and the error
        // count stays at one.
        Assert.Null(PlayerPrefs.SetAsidePath);
        Assert.Single(Errors);
    }

    public static TheoryData<string> UnwritableFolders => new() { "folder under a regular file", "store path is a folder" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void An_unwritable_data_folder_keeps_values_in_memory_and_says_so_once(string kind)
    {
        // Tests run as root, where permission bits do not stop writes: block the path itself.
        string dataDir;
        if (kind == "folder under a regular file")
        {
            var file = Path.Combine(_dir, "plain-file");
            File.WriteAllText(file, "x");
            // No directory can be created beneath a regular file, whoever asks. The other case
            // leaves the folder usable but puts a directory where SQLite needs its file.
            dataDir = Path.Combine(file, "throwline");
        }
        else
        {
            dataDir = _dir;
            Directory.CreateDirectory(DbPath);
        }

        PlayerPrefs.Open(dataDir);
        PlayerPrefs.SetInt("TotalGold", 10);
        PlayerPrefs.SetInt("TotalGold", 20);
        PlayerPrefs.SetFloat("Setting_SE", 0f);
        PlayerPrefs.SetString("SkinsGot", "14");
        // Four sets and an explicit Save follow the failed Open, and the later delete makes one
        // more change, yet just one error may be logged in total.
        PlayerPrefs.Save();

        Assert.False(PlayerPrefs.IsPersistent);
        Assert.NotNull(PlayerPrefs.LastError);
        Assert.Equal(20, PlayerPrefs.GetInt("TotalGold"));
        Assert.Equal("14", PlayerPrefs.GetString("SkinsGot"));
        PlayerPrefs.DeleteKey("SkinsGot");
        Assert.False(PlayerPrefs.HasKey("SkinsGot"));
        var error = Assert.Single(Errors);
        Assert.Contains("memory", error);
        Assert.Contains(Path.GetFullPath(dataDir), error);
    }

    [Fact]
    public void A_failed_write_keeps_the_session_consistent_and_is_saved_once_writes_work_again()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("TotalGold", 1);
        // SQLite applies max_page_count per connection, so the limit has to be set on the store's
        // own connection to affect its writes.
        var db = PlayerPrefs.ConnectionForTests!;
        using var cmd = db.CreateCommand();
        // A full disk, as SQLite sees it: the file may not grow.
        cmd.CommandText = "PRAGMA page_count";
        var pages = (long)cmd.ExecuteScalar()!;
        cmd.CommandText = $"PRAGMA max_page_count = {pages}";
        cmd.ExecuteScalar();

        PlayerPrefs.SetString("big", new string('z', 100_000));
        PlayerPrefs.SetInt("TotalGold", 2);
        // The file still holds TotalGold = 1 from before the limit. The delete must be remembered
        // as pending, because a retry that merely rewrote the keys still present would let the 1
        // return after reopening.
        PlayerPrefs.DeleteKey("TotalGold");
        PlayerPrefs.SetInt("KeyNum", 3);

        Assert.False(PlayerPrefs.IsPersistent);
        Assert.Contains("full", PlayerPrefs.LastError);
        Assert.Equal(3, PlayerPrefs.GetInt("KeyNum"));
        Assert.False(PlayerPrefs.HasKey("TotalGold"));
        Assert.Single(Errors);

        cmd.CommandText = "PRAGMA max_page_count = 1000000";
        cmd.ExecuteScalar();
        // Save retries what could not be written earlier, and success clears both the error and
        // the in-memory state.
        PlayerPrefs.Save();
        Assert.True(PlayerPrefs.IsPersistent);
        Assert.Null(PlayerPrefs.LastError);

        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal(100_000, PlayerPrefs.GetString("big").Length);
        Assert.False(PlayerPrefs.HasKey("TotalGold"));
        Assert.Equal(3, PlayerPrefs.GetInt("KeyNum"));
        Assert.Single(Errors);
    }

    [Fact]
    public void First_use_opens_the_persistent_data_path_and_reset_forgets_the_store()
    {
        var saved = Application.PersistentDataPath;
        try
        {
            PlayerPrefs.Open(_dir);
            PlayerPrefs.SetInt("TotalGold", 99);
            Runtime.Reset(); // closes the store and forgets its values

            var other = Path.Combine(_dir, "default");
            Application.PersistentDataPath = other;
            // No Open comes first: the read itself opens the store at the new path, creating its
            // folder and file. Getting 0 and not 99 shows that the reset dropped the old values.
            Assert.Equal(0, PlayerPrefs.GetInt("TotalGold"));
            Assert.Equal(Path.Combine(other, PlayerPrefs.FileName), PlayerPrefs.FilePath);
            Assert.True(File.Exists(Path.Combine(other, PlayerPrefs.FileName)));
        }
        finally
        {
            // The path is shared by the whole process, so it is restored even when an assertion
            // fails, after closing the store that was opened under it.
            PlayerPrefs.Close();
            Application.PersistentDataPath = saved;
        }
    }

    [Theory]
    // XDG_DATA_HOME, HOME ("~" = an existing folder), the folder expected ("~" and "!" = none, with this reason)
    [InlineData("/srv/data", null, "/srv/data/" + TestDataFolder.ProductName)]
    [InlineData("/srv/data", "~", "/srv/data/" + TestDataFolder.ProductName)]
    [InlineData(null, "~", "~/.local/share/" + TestDataFolder.ProductName)]
    [InlineData("", "~", "~/.local/share/" + TestDataFolder.ProductName)]
    [InlineData("data", "~", "~/.local/share/" + TestDataFolder.ProductName)]          // relative: ignored
    [InlineData("./data", "~", "~/.local/share/" + TestDataFolder.ProductName)]
    [InlineData(null, "/no/such/home", "!does not exist")]
    [InlineData("data", "/no/such/home", "!does not exist")]
    [InlineData(null, "home", "!not an absolute path")]
    [InlineData(null, "", "!HOME is empty")]
    [InlineData(null, null, "!HOME is empty")]
    public void The_default_data_folder_follows_the_XDG_rules_and_never_the_current_directory(string? xdg, string? home, string expected)
    {
        // Swaps "~" for this test's folder, which exists and is absolute, and lets null through.
        // For example, XDG "data" with HOME "~" expects the .local/share folder under _dir,
        // because the relative XDG value is passed over.
        string? Home(string? s) => s?.Replace("~", _dir);
        var path = Application.DataPathFor(Home(xdg), Home(home), out var problem);
        // Either a path or a problem comes back, with the other null. The text after "!" need only
        // occur somewhere in the problem.
        if (expected.StartsWith('!'))
        {
            Assert.Null(path);
            Assert.Contains(expected[1..], problem);
        }
        else
        {
            Assert.Equal(Home(expected), path);
            Assert.Null(problem);
        }
    }
}
