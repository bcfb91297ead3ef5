/*
 * Runs the whole game through PlayHarness on a store that is damaged, unwritable, read-only or
 * starts failing during play, and checks the on-screen notice while play goes on. Most tests
 * prepare a folder under a temporary root and call Play, which attaches the file log, boots the
 * game, opens the analytics log and waits for the first level. They then read the text through
 * Notice, and some finish with KeepsPlayingUnderTheNotice. PlayerPrefs, Log and AnalyticsLog are
 * static state, so the class sits in the "engine" collection, whose tests do not run in parallel
 * with each other, and Dispose takes everything down.
 */
using System.Numerics;
using System.Reflection;
using Assets.Scripts;
using Engine.Analytics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Play;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Flow;

/// <summary>The game started on a store it cannot trust or cannot write: it plays, and says so on screen.</summary>
[Collection("engine")]
public sealed class StoreNoticeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "throwline-tests", "notice-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled from Runtime.CallbackFailed once Play has run. Tests assert that it is empty, so an
    /// exception in a game callback fails them even when the game carries on.
    /// </summary>
    private readonly List<string> _failures = new();
    private PlayHarness? _play;
    private FileLogSink? _fileLog;

    public StoreNoticeTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The order matters: the game stops first, then the sink is detached before it is disposed, so
    /// no log line reaches a closed sink. The folder goes last, once the files in it are closed; a
    /// failed delete is ignored because leftovers in the temporary folder should not fail a test.
    /// </summary>
    public void Dispose()
    {
        _play?.Dispose();
        if (_fileLog != null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
        AnalyticsLog.Close();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Boots the game on <paramref name="dataDir"/> with the app's file log there too, and waits for the first level.</summary>
    private PlayHarness Play(string dataDir)
    {
        // Attached before the harness is built, so the messages of the boot itself pass through it
        // too.
        _fileLog = new FileLogSink(dataDir);
        Log.AddSink(_fileLog);
        _play = new PlayHarness(dataDir: dataDir);
        Runtime.CallbackFailed += (b, e) => _failures.Add($"{b?.GetType().Name ?? "an engine system"} threw {e}");
        // The analytics log opens in the store's folder, as the app's does.
        AnalyticsLog.Open(PlayerPrefs.DataDirectory!);
        _play.WaitForLevel();
        // None of the stores opened through here holds readable progress, so play must begin at
        // level 1.
        Assert.Equal(1, _play.Model.CurrentLevel);
        return _play;
    }

    // How long the notice shows and fades, and a little more.
    private static readonly int NoticeFrames = (int)((StoreNotice.ShowSeconds + StoreNotice.FadeSeconds + 0.5f) * 60f);

    /// <summary>
    /// Throws when the scene has no notice object. A null Showing therefore means that the object
    /// exists but displays nothing.
    /// </summary>
    private static StoreNotice Notice() =>
        Engine.Core.EngineObject.FindObjectOfType<StoreNotice>() ?? throw new Xunit.Sdk.XunitException("no store notice in the scene");

    /// <summary>
    /// Plain text under the database's file name makes the store unreadable. It must be moved and
    /// not overwritten, hence the comparison of the kept content, and a new persistent store takes
    /// its place.
    /// </summary>
    [Fact]
    public void A_damaged_store_is_set_aside_and_the_first_level_says_where_it_was_kept()
    {
        var dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PlayerPrefs.FileName), "this is not a database, it is a note");

        var play = Play(dir);

        var aside = PlayerPrefs.SetAsidePath;
        Assert.NotNull(aside);
        Assert.Equal("this is not a database, it is a note", File.ReadAllText(aside));
        var text = Notice().Showing;
        Assert.NotNull(text);
        Assert.Contains(aside, text);
        Assert.Contains("损坏", text);
        Assert.Contains("damaged", text);
        // the fresh store keeps what this session plays
        Assert.True(PlayerPrefs.IsPersistent);
        Assert.True(AnalyticsLog.Shared.IsWritable);
        Assert.True(_fileLog!.IsEnabled);
        Assert.Empty(_failures);
        KeepsPlayingUnderTheNotice(play);
    }

    [Fact]
    public void An_unwritable_data_folder_plays_from_memory_and_says_progress_will_not_be_saved()
    {
        // A folder under a regular file: no one, root included, can create it.
        var file = Path.Combine(_root, "plain-file");
        File.WriteAllText(file, "x");
        var dir = Path.Combine(file, "throwline");

        var play = Play(dir);

        Assert.True(PlayerPrefs.IsMemoryOnly);
        var text = Notice().Showing;
        Assert.NotNull(text);
        Assert.Contains(Path.GetFullPath(dir), text);
        Assert.Contains("不会被保存", text);
        Assert.Contains("will not be saved", text);
        // Both logs live in the same impossible folder. They have to switch themselves off
        // quietly, as the empty failure list confirms.
        Assert.False(AnalyticsLog.Shared.IsWritable);
        Assert.False(_fileLog!.IsEnabled);
        Assert.Empty(_failures);
        KeepsPlayingUnderTheNotice(play);
    }

    [Fact]
    public void A_read_only_data_folder_opens_the_saved_level_and_says_progress_will_not_be_saved()
    {
        var saved = Path.Combine(_root, "saved");
        // Seeds real progress through the store itself, then closes it so that the data is on disk
        // before the folder becomes read-only and the harness opens it again.
        PlayerPrefs.Open(saved);
        PlayerPrefs.SetInt("CurrentLevel", 41);
        PlayerPrefs.SetInt("TotalGold", 1234);
        PlayerPrefs.Close();

        using var folder = ReadOnlyFolder.Of(saved, Path.Combine(_root, "mounted"));
        try
        {
            _play = new PlayHarness(dataDir: folder.Path);
            _play.WaitForLevel();

            Assert.True(PlayerPrefs.IsMemoryOnly);
            Assert.Equal(41, _play.Model.CurrentLevel);
            // Just the level number and the gold were seeded, so the row number 41 comes from the
            // start itself.
            Assert.Equal(41, _play.Model.TrueCurrentLevel);
            Assert.Equal(1234, _play.Model.TotalGold);
            var text = Notice().Showing;
            Assert.NotNull(text);
            Assert.Contains(folder.Path, text);
            Assert.Contains("will not be saved", text);
            Assert.Contains("不会被保存", text);
        }
        finally
        {
            // The folder is disposed when this method ends, which is earlier than the class's own
            // Dispose. A store still open at that point could keep the mount busy. Clearing the
            // field keeps Dispose from disposing the harness a second time.
            _play?.Dispose(); // before the folder goes
            _play = null;
        }
    }

    /// <summary>
    /// A folder the store can only read: a read-only bind mount where the test may mount (root),
    /// otherwise the folder itself with the store opened read-only and its shared-memory file
    /// impossible to make, which is what the mount gives SQLite.
    /// </summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        /// <summary>
        /// A non-public static property, reached by reflection. The value outlives the test, so
        /// Dispose has to set it back to null.
        /// </summary>
        private static readonly PropertyInfo OpenMode = typeof(PlayerPrefs).GetProperty("OpenModeForTests", BindingFlags.NonPublic | BindingFlags.Static)!;
        private readonly bool _mounted;
        /// <summary>
        /// The link that was put in place of the shared-memory file, or null when the folder is
        /// mounted; it tells Dispose what to remove.
        /// </summary>
        private readonly string? _blocker;
        public string Path { get; }

        private ReadOnlyFolder(string path, bool mounted, string? blocker) { Path = path; _mounted = mounted; _blocker = blocker; }

        /// <summary>
        /// Mounting takes two steps, because the bind mount is made first and then remounted
        /// read-only. If the second step fails, the first is undone before falling back to the
        /// source folder itself, so the returned Path may be either folder.
        /// </summary>
        public static ReadOnlyFolder Of(string source, string mountPoint)
        {
            Directory.CreateDirectory(mountPoint);
            if (Run("mount", "--bind", source, mountPoint))
            {
                if (Run("mount", "-o", "remount,ro,bind", mountPoint)) return new ReadOnlyFolder(mountPoint, true, null);
                Run("umount", mountPoint);
            }
            var shm = System.IO.Path.Combine(source, PlayerPrefs.FileName + "-shm");
            // The link points into a folder that does not exist, so SQLite can neither open nor
            // create its "-shm" file there.
            File.CreateSymbolicLink(shm, System.IO.Path.Combine(source, "no-such-folder", "shm"));
            OpenMode.SetValue(null, SqliteOpenMode.ReadOnly);
            return new ReadOnlyFolder(source, false, shm);
        }

        /// <summary>
        /// False covers both a non-zero exit code and a program that cannot be started, such as a
        /// system without mount. Either one leads to the fallback.
        /// </summary>
        private static bool Run(string file, params string[] args)
        {
            try
            {
                var info = new System.Diagnostics.ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in args) info.ArgumentList.Add(a);
                using var p = System.Diagnostics.Process.Start(info)!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception) { return false; }
        }

        /// <summary>
        /// Runs before the class deletes its temporary root, so the recursive delete does not meet
        /// a live mount. Deleting the blocker removes the link, not its target.
        /// </summary>
        public void Dispose()
        {
            OpenMode.SetValue(null, null);
            if (_mounted) Run("umount", Path);
            if (_blocker != null) File.Delete(_blocker);
        }
    }

    /// <summary>The notice takes no pointer, play goes on under it, and it is gone after its time.</summary>
    private void KeepsPlayingUnderTheNotice(PlayHarness play)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new Vector2(Screen.Width * 0.5f, Screen.Height - 20f), hits);
        var notice = Notice().Transform;
        Assert.DoesNotContain(hits, h => h.GameObject!.Transform.IsChildOf(notice));

        int gold = play.Model.TotalGold;
        play.ThrowTowards(PlayHarness.InLevel("Boss")!.Transform.Position.X);
        // Waits out the notice and gives the throw time to land in the same stretch.
        play.Step(NoticeFrames);
        Assert.Null(Notice().Showing);
        Assert.Empty(_failures);
        // Where the throw lands is not fixed, so a win, a loss or any change in gold counts as
        // proof that it took effect.
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS) || PlayHarness.IsShowing(DataModel.UI.UI_LOSE) || play.Model.TotalGold != gold,
            "the throw under the notice went nowhere");
    }

    [Fact]
    public void Saving_that_starts_failing_mid_game_is_told_once_and_again_after_it_recovered()
    {
        var dir = Path.Combine(_root, "data");
        var play = Play(dir);
        Assert.Null(Notice().Showing);

        // A full disk as SQLite sees it: the file may not grow.
        var db = (SqliteConnection)typeof(PlayerPrefs).GetProperty("ConnectionForTests", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        long Pragma(string sql) { using var cmd = db.CreateCommand(); cmd.CommandText = "PRAGMA " + sql; return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture); }
        // Capping the file at its present page count makes any write that needs a new page fail,
        // and a million pages lifts the cap. The count is read afresh on each call, so the second
        // cap includes what was saved in between.
        void DiskFull(bool full) => Pragma("max_page_count = " + (full ? Pragma("page_count") : 1_000_000));
        DiskFull(true);

        // Far larger than the free space to be expected in the existing pages, so saving it needs
        // new ones.
        PlayerPrefs.SetString("filler", new string('x', 50_000));
        play.Step();
        var text = Notice().Showing;
        Assert.NotNull(text);
        Assert.Contains(Path.GetFullPath(dir), text);
        Assert.Contains("right now", text);
        Assert.Contains("恢复后会自动保存", text);

        play.Step(NoticeFrames);
        PlayerPrefs.SetInt("TotalGold", 5); // still failing: nothing new to tell
        play.Step();
        Assert.Null(Notice().Showing);

        DiskFull(false);
        // The successful save ends the failing spell. That is what allows the next failure to be
        // announced again.
        PlayerPrefs.SetInt("TotalGold", 6); // saved, with everything held back
        play.Step();
        Assert.True(PlayerPrefs.IsPersistent);
        DiskFull(true);
        PlayerPrefs.SetString("filler2", new string('y', 50_000));
        play.Step();
        Assert.NotNull(Notice().Showing);
        Assert.Empty(_failures);
    }
}
