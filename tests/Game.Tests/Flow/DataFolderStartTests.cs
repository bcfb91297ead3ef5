/*
 * Starts the built game as a child process in scratch folders and checks from outside what it
 * prints, how it exits and which files it leaves. The tests go through the nested Game helper:
 * Start sets up the environment and launches, Run also waits for the end, and WaitForLine lets a
 * test act while the child is still playing. The child gets its working directory, HOME and XDG
 * folder from the test, so a stray write shows up in one of them. Some tests also open PlayerPrefs
 * or DataFolderLock in this process, to prepare or read back the same folder.
 */
using System.Diagnostics;
using System.Reflection;
using Engine.Storage;

namespace Game.Tests.Flow;

/// <summary>The game itself, started as a child process, and the player's data folder: where it is, when it is touched, one game at a time.</summary>
[Collection("engine")]
public sealed class DataFolderStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each case gets a root of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "throwline-tests", "start-" + Guid.NewGuid().ToString("N"));
    private readonly string _cwd, _home, _xdg;

    public DataFolderStartTests()
    {
        _cwd = Directory.CreateDirectory(Path.Combine(_root, "cwd")).FullName;
        _home = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName;
        _xdg = Path.Combine(_root, "xdg"); // not made: a start that touches it makes it
    }

    public void Dispose()
    {
        // Closed before the delete, because a test that failed midway may have left the store open
        // in this process.
        PlayerPrefs.Close();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string DefaultFolder => Path.Combine(_xdg, "throwline");

    [Fact]
    public void A_second_start_on_a_folder_in_use_says_so_in_both_languages_and_writes_nothing()
    {
        var dir = Path.Combine(_root, "data");
        PlayerPrefs.Open(dir);
        PlayerPrefs.SetInt("CurrentLevel", 41);
        PlayerPrefs.Close();
        File.WriteAllText(Path.Combine(dir, FileLogSink.FileName), "the first game's log\n");
        using var first = DataFolderLock.Acquire(dir); // the first game, as far as the second can tell
        Assert.True(first.IsHeld);
        // Taken once the lock is held, so that nothing acquiring it does to the folder is blamed
        // on the second start.
        var before = Snapshot(dir);

        var second = Game.Run(this, ["--headless", "--frames", "5", "--data-dir", dir]);

        Assert.Equal(1, second.ExitCode);
        Assert.Contains($"游戏已在数据文件夹 {dir} 上运行", second.Stderr);
        Assert.Contains($"the game is already running on the data folder {dir}", second.Stderr);
        // Write times are compared too, so even a rewrite with the same bytes would show.
        Assert.Equal(before, Snapshot(dir));
    }

    [Fact]
    public void Of_two_starts_on_one_folder_the_second_exits_and_the_first_keeps_its_whole_progress()
    {
        var dir = Path.Combine(_root, "data");
        using var first = Game.Start(this, ["--headless", "--autoplay", "12", "--seed", "3", "--data-dir", dir]);
        first.WaitForLine(l => l.StartsWith("level ", StringComparison.Ordinal)); // it is playing

        var second = Game.Run(this, ["--headless", "--frames", "5", "--data-dir", dir]);
        // The second start proves something only while the first still runs, so an early finish
        // gets a message of its own.
        Assert.False(first.HasExited, "the first game ended before the second start was checked; give it more levels");

        Assert.Equal(1, second.ExitCode);
        Assert.Contains("already running", second.Stderr);
        var summary = first.WaitForExit();
        Assert.True(summary.ExitCode == 0, summary.Stdout + summary.Stderr); // the bot also checks the store on disk
        var last = summary.Stdout.Split('\n').Last(l => l.StartsWith("autoplay:", StringComparison.Ordinal));
        // Takes the text after the last "next level " up to the following semicolon: a line with
        // "next level 13; ..." gives 13.
        var next = int.Parse(last[(last.LastIndexOf("next level ", StringComparison.Ordinal) + "next level ".Length)..].Split(';')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);

        // Opened only after the child has ended, so the number it printed is compared with what it
        // left on disk.
        PlayerPrefs.Open(dir);
        Assert.True(PlayerPrefs.IsPersistent, PlayerPrefs.LastError);
        Assert.Equal(next, PlayerPrefs.GetInt("CurrentLevel"));
        // Without this a bot that never advanced would pass, with 1 both printed and stored.
        Assert.True(next > 1, last);
        PlayerPrefs.Close();
        // One session in the analytics log, every line whole.
        var sessions = File.ReadAllLines(Path.Combine(dir, Engine.Analytics.AnalyticsLog.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("session").GetString()).Distinct();
        // The query is lazy, so the lines are parsed inside this assertion: a torn line throws
        // here, and a second session makes the count two.
        Assert.Single(sessions);
    }

    /// <summary>
    /// None of these argument lists names a data folder, so a start that went on to open one would
    /// use the XDG folder.
    /// </summary>
    [Theory]
    [InlineData("no display", new[] { "--frames", "5" })]
    [InlineData("no scene named", new[] { "--headless", "--scene", "NoSuchScene" })]
    [InlineData("--show-window", new[] { "--headless", "--show-window", "Prefabs/UI/NoSuchWindow" })]
    public void A_start_that_ends_on_a_check_touches_no_data_folder(string said, string[] args)
    {
        var run = Game.Run(this, args);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(said, run.Stderr);
        // The constructor never makes the XDG folder, so its mere existence is a failure; the
        // other two exist and are checked for entries.
        Assert.False(Directory.Exists(_xdg), $"{_xdg} was made");
        Assert.Empty(Directory.EnumerateFileSystemEntries(_home));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("relative/home", "not an absolute path")]
    public void With_no_usable_home_the_game_says_so_points_to_data_dir_and_writes_nothing(string home, string said)
    {
        // "missing" becomes an absolute path that nothing creates; the other value is passed on
        // unchanged to stay relative.
        var homePath = home == "missing" ? Path.Combine(_root, "missing") : home;

        // Null removes XDG_DATA_HOME, which leaves the game only HOME to go by.
        var run = Game.Run(this, ["--headless", "--frames", "5"], home: homePath, xdgDataHome: null);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(said, run.Stderr);
        Assert.Contains("--data-dir", run.Stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));
        Assert.False(Directory.Exists(Path.Combine(_root, "missing")));
    }

    [Fact]
    public void A_relative_XDG_DATA_HOME_is_ignored_and_the_home_folder_is_used()
    {
        var run = Game.Run(this, ["--headless", "--frames", "5"], home: _home, xdgDataHome: "xdg-relative");

        Assert.True(run.ExitCode == 0, run.Stderr);
        var folder = Path.Combine(_home, ".local", "share", "throwline");
        Assert.True(File.Exists(Path.Combine(folder, PlayerPrefs.FileName)));
        // Owner-only rights, 0700. File.GetUnixFileMode throws on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // A relative XDG path taken at its word would have ended up in the working directory.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));
    }

    /// <summary>Every file of a folder with its size, time of change and bytes (but the held lock file's, which .NET will not open).</summary>
    private static string[] Snapshot(string dir) =>
        Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(f =>
        {
            // Sorted by name above, because Directory.GetFiles promises no order and the arrays
            // are compared item by item.
            var info = new FileInfo(f);
            var bytes = info.Name == DataFolderLock.FileName ? "" : Convert.ToHexString(File.ReadAllBytes(f));
            return $"{info.Name} {info.Length} {info.LastWriteTimeUtc:O} {bytes}";
        }).ToArray();

    /// <summary>One run of the built game, in the test's scratch folders, with no display unless one is given.</summary>
    private sealed class Game : IDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
        private readonly Process _process;
        /// <summary>
        /// Filled by the output handler and drained by WaitForLine; it is completed when stdout
        /// ends, so a waiter learns that nothing more will come.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();
        private readonly System.Text.StringBuilder _stdout = new(), _stderr = new();

        private Game(Process process) => _process = process;

        public bool HasExited => _process.HasExited;

        /// <summary>
        /// If the wait times out, leaving the method disposes the game, which kills the child.
        /// </summary>
        public static (int ExitCode, string Stdout, string Stderr) Run(DataFolderStartTests t, string[] args, string? home = null, string? xdgDataHome = "")
        {
            using var game = Start(t, args, home, xdgDataHome);
            return game.WaitForExit();
        }

        /// <summary><paramref name="xdgDataHome"/> "" stands for the test's XDG folder, null for none.</summary>
        public static Game Start(DataFolderStartTests t, string[] args, string? home = null, string? xdgDataHome = "")
        {
            // Single throws if the test assembly carries no "GameApp" entry, or more than one.
            var app = typeof(DataFolderStartTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameApp").Value!;
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                WorkingDirectory = t._cwd,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Made absolute because the child starts in a different working directory.
            info.ArgumentList.Add(Path.GetFullPath(app));
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["HOME"] = home ?? t._home;
            if (xdgDataHome == null) info.Environment.Remove("XDG_DATA_HOME");
            else info.Environment["XDG_DATA_HOME"] = xdgDataHome == "" ? t._xdg : xdgDataHome;
            // The child inherits this process's environment, so a desktop session's display would
            // otherwise reach it and the "no display" case would not hold.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            var process = new Process { StartInfo = info };
            var game = new Game(process);
            // Attached before the reading begins, so no line is lost.
            process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream; an empty line comes as an empty string.
                if (e.Data == null) { game._lines.CompleteAdding(); return; }
                lock (game._stdout) game._stdout.Append(e.Data).Append('\n');
                game._lines.Add(e.Data);
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._stderr) game._stderr.Append(e.Data).Append('\n'); };
            process.Start();
            // Both streams are read as they arrive, since a pipe left unread can fill up and stall
            // the child.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return game;
        }

        public void WaitForLine(Func<string, bool> match)
        {
            // One deadline for the whole search, so a child that keeps printing other lines cannot
            // stretch it.
            var deadline = DateTime.UtcNow + Patience;
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                // TryTake fails when the time is up, and at once when the output has ended and the
                // queue is empty. Lines taken here are still in _stdout.
                if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                    throw new Xunit.Sdk.XunitException($"the game did not print the line looked for; stderr: {_stderr}");
                if (match(line)) return;
            }
        }

        public (int ExitCode, string Stdout, string Stderr) WaitForExit()
        {
            if (!_process.WaitForExit(Patience)) throw new Xunit.Sdk.XunitException("the game did not end");
            // The overload with a time limit may return before the output handlers have finished;
            // this one waits for them.
            _process.WaitForExit(); // its output is read to the end
            lock (_stdout) lock (_stderr) return (_process.ExitCode, _stdout.ToString(), _stderr.ToString());
        }

        public void Dispose()
        {
            // A failed assertion or a timeout can leave the child running, and it would outlive
            // the test.
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.Dispose();
            _lines.Dispose();
        }
    }
}
