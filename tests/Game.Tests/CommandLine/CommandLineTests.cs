/*
 * Starts the built game as a child process and judges it from outside, by exit status, console
 * output and the files it leaves in its data folder. Most tests go through Run, which splits a
 * command line and adds a data folder inside the test's scratch folder, then hands over to
 * AppProcess.Run. Runs within one test share that folder, so a later run sees the store and log of
 * an earlier one. In these tests status 2 means a refused argument, 1 a start or task that did not
 * succeed, and 0 success. The game must be built beforehand, or AppProcess fails the test.
 */
using System.Text.RegularExpressions;
using App;
using Microsoft.Data.Sqlite;

namespace Game.Tests.CommandLine;

/// <summary>The game as a user starts it: its command line, its console and its exit status.</summary>
[Collection(OutsideEngine.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each data row gets a fresh
    /// folder and Dispose removes it.
    /// </summary>
    private readonly Scratch _dir = new();
    /// <summary>
    /// Not created by the tests: the folder and what is in it come from the game.
    /// </summary>
    private string Data => _dir["data"];

    public void Dispose() => _dir.Dispose();

    private AppProcess.Result Run(string line, IReadOnlyDictionary<string, string?>? env = null, string? stdin = null, string? folder = null)
    {
        // Arguments are split at spaces, so none can contain one, and the token "" stands for an
        // empty argument. The data folder goes last: the line --data-dir "" becomes --data-dir, an
        // empty value, --data-dir and the real folder, and the game must still object to the empty
        // one.
        var args = line.Replace("{dir}", _dir.Path).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a == "\"\"" ? "" : a).Concat(["--data-dir", Data]);
        return AppProcess.Run(args, env, stdin, folder);
    }

    /// <summary>
    /// Checks a refusal: the expected status, exactly one non-empty line on standard error that
    /// starts with the program's name, and nothing on standard output. The status is compared
    /// through Assert.True so that a failure shows both output streams.
    /// </summary>
    private static void AssertOneLine(AppProcess.Result r, int status, string says)
    {
        Assert.True(status == r.Status, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(says, line);
        Assert.StartsWith("Throwline", line);
        Assert.Equal("", r.Out);
    }

    /// <summary>
    /// Both oversized --size values fit an int on each side, but their areas overflow 32 bits.
    /// /dev/full is a Linux device whose writes fail for lack of space, so that row needs Linux.
    /// The "rows 1..64" text follows the shipped level table and changes when levels are added.
    /// </summary>
    [Theory]
    [InlineData("--data-dir \"\"", "--data-dir needs a value")]
    [InlineData("--size 2147483647x2147483647", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 100000x100000", "--size takes WIDTHxHEIGHT")]
    [InlineData("--headless --frame-times {dir}/missing/times.txt", "the folder {dir}/missing does not exist")]
    [InlineData("--headless --frame-times {dir}", "--frame-times {dir}: is a folder")]
    [InlineData("--headless --frame-times /dev/full", "--frame-times /dev/full: cannot be written (No space left on device)")]
    [InlineData("--screenshot {dir}/missing/shot.png", "the folder {dir}/missing does not exist")]
    [InlineData("--screenshot {dir}/shot.jpg", "must end in .png")]
    [InlineData("--headless --screenshot {dir}/shot.png", "--screenshot needs a window")]
    [InlineData("--lang=fr", "--lang takes zh or en, not \"fr\"")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--solve 3 --autoplay 2", "--solve and --autoplay cannot be used together")]
    [InlineData("--no-such-option", "unknown option \"--no-such-option\"")]
    [InlineData("--headless --show-window Levels/Chapter1/Level_01", "--show-window Levels/Chapter1/Level_01: not a window template")]
    [InlineData("--headless --show-window Prefabs/UI/NoSuchWindow", "no such window template")]
    [InlineData("--headless --scene NoSuchScene", "no scene named \"NoSuchScene\"")]
    [InlineData("--edit 0", "--edit takes a level row number of at least 1 or \"new\", not \"0\"")]
    [InlineData("--edit new", "--edit new needs --scene")]
    [InlineData("--edit 3 --scene Office", "--edit ROW opens the row's own scene; drop --scene")]
    [InlineData("--edit 999 --headless", "--edit 999: the level table has no row 999 (rows 1..64)")]
    [InlineData("--edit new --scene Start --headless", "--scene Start: a new level needs a chapter scene: Office, MeetingRoom, Executive")]
    [InlineData("--edit 2 --solve 2", "--edit and --solve cannot be used together")]
    [InlineData("--headless --content {dir}", "--content {dir}: not a content folder")]
    public void A_bad_argument_gives_one_line_naming_it_status_2_and_no_store(string line, string says)
    {
        var r = Run(line);
        // Messages name full paths, so the placeholder is filled in on the expected side too.
        AssertOneLine(r, 2, says.Replace("{dir}", _dir.Path));
        // The folder is new for this case, so a player.db here could only come from this run.
        Assert.False(File.Exists(Path.Combine(Data, "player.db")), "the store was opened before the arguments were checked");
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_refused_and_left_alone()
    {
        var file = _dir["not-a-folder"];
        File.WriteAllText(file, "mine");
        // Calls AppProcess directly because Run would add a second --data-dir.
        var r = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", file]);
        AssertOneLine(r, 2, $"--data-dir {file}: is a file, not a folder");
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void The_show_window_message_is_in_the_language_of_the_start()
    {
        // AppProcess removes LC_ALL and LC_MESSAGES, which would outrank LANG, so the value given
        // here decides the language.
        var zh = Run("--headless --show-window Levels/Chapter1/Level_01", new Dictionary<string, string?> { ["LANG"] = "zh_CN.UTF-8" });
        AssertOneLine(zh, 2, "不是窗口模板");
        // The option wins over a Chinese environment.
        var en = Run("--headless --lang=en --show-window Levels/Chapter1/Level_01", new Dictionary<string, string?> { ["LANG"] = "zh_CN.UTF-8" });
        AssertOneLine(en, 2, "not a window template");
        // The counterpart to the refusals: a real window template runs its 30 frames and ends
        // cleanly.
        var window = Run("--headless --frames 30 --show-window Prefabs/UI/Canvas_Loadingshoot");
        Assert.True(window.Status == 0 && window.Err == "", window.ToString());
    }

    [Theory]
    [InlineData("content/Scenes/Start.json", "{\"objects\": [", "content/Scenes/Start.json: malformed JSON")]
    [InlineData("content/project.json", "{\"layers\": {\"99\": \"Weapon\"}}", "content/project.json: layer \"99\"")]
    [InlineData("content/project.json", "\u0001\u0002 not json", "content/project.json: malformed JSON")]
    public void Damaged_content_gives_one_line_naming_the_file_status_1_and_the_trace_in_the_log(string file, string text, string says)
    {
        // The damaged file goes into a private copy of the build, so the shared build output stays
        // intact for other tests.
        var build = AppProcess.BuildWithFile(_dir["build"], file, text);
        var r = Run("--headless --frames 30", folder: build);
        AssertOneLine(r, 1, says);
        // .NET stack trace lines begin with "   at ", so this keeps the trace off the console
        // while the log below must hold it.
        Assert.DoesNotContain("   at ", r.Err);
        var log = File.ReadAllText(Path.Combine(Data, "throwline.log"));
        Assert.Contains("ContentException", log);
        Assert.Contains("   at ", log);
    }

    [Fact]
    public void A_headless_start_prints_nothing_while_the_log_file_keeps_every_line()
    {
        var quiet = Run("--headless --frames 120");
        Assert.True(quiet.Status == 0, quiet.ToString());
        Assert.Equal("", quiet.Out);
        Assert.Equal("", quiet.Err);
        var log = File.ReadAllText(Path.Combine(Data, "throwline.log"));
        // The log keeps the colour markup as written; the console drops it, as the verbose run
        // shows.
        Assert.Contains("[INFO] <color=green>", log);

        // Not a terminal: --verbose shows the information lines, with the colour markup dropped.
        var verbose = Run("--headless --frames 120 --verbose");
        Assert.Equal(0, verbose.Status);
        Assert.Contains("[INFO] timeScale 1", verbose.Err);
        Assert.DoesNotContain("<color", verbose.Err);
        // AppProcess removes NO_COLOR, so the lack of escape codes must come from the game
        // noticing that its output is redirected.
        Assert.DoesNotContain("\u001b[", verbose.Err);
    }

    [Fact]
    public void Frames_bound_the_bot()
    {
        // Sixty frames run out before the first level is done. The unfinished job gives status 1,
        // and the summary goes to standard output.
        var r = Run("--headless --autoplay 50 --frames 60 --seed 1");
        Assert.True(r.Status == 1, r.ToString());
        Assert.Contains("stopped at --frames 60 after 0 of 50 levels", r.Out);
    }

    [Fact]
    public void Help_lists_every_option_the_parser_takes_and_the_readme_table_and_version_prints_one_line()
    {
        var help = AppProcess.Run(["--help"]);
        Assert.Equal(0, help.Status);
        Assert.Equal("", help.Err);
        Assert.Contains("examples:", help.Out);
        // The look-behind skips dashes inside a longer word. Options mentioned in the examples
        // count too, so an example with an unknown option fails the test.
        var inHelp = Regex.Matches(help.Out, @"(?<![\w-])--[a-z][a-z-]+").Select(m => m.Value).ToHashSet();
        // Options are found by their literal case labels in the source, so one handled in another
        // way would be missing from this set.
        var parsed = ParserOptions();
        // Comparing sorted sets catches both an undocumented option and a documented one that the
        // parser lacks.
        Assert.Equal(parsed.Order(), inHelp.Order());
        var readme = File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md"));
        var table = Regex.Matches(readme, @"^\| `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Equal(parsed.Order(), table.Order());

        var version = AppProcess.Run(["--version"]);
        Assert.Equal(0, version.Status);
        Assert.Matches(@"^Throwline \d+\.\d+\.\d+.*\n$", version.Out);
    }

    // The options the parser has a case for, read from its source.
    private static HashSet<string> ParserOptions() =>
        Regex.Matches(File.ReadAllText(Path.Combine(RepoPaths.Root, "src", "App", "AppOptions.cs")), "case \"(--[a-z-]+)\"")
            .Select(m => m.Groups[1].Value).ToHashSet();

    /// <summary>
    /// The steps build on each other through one store: fill it, decline twice, agree, fill it
    /// again, then clear it without a question.
    /// </summary>
    [Fact]
    public void Reset_progress_asks_first_and_clears_the_player_state()
    {
        Assert.Equal(0, Run("--headless --frames 60").Status);
        Assert.True(Keys() > 0, "the first start stored nothing");
        int before = Keys();

        var declined = Run("--reset-progress", stdin: "n\n");
        Assert.True(declined.Status == 1, declined.ToString());
        Assert.Contains("[y/N]", declined.Err);
        Assert.Equal(before, Keys());
        // Empty input ends at once, and the end of input counts as a no.
        var noAnswer = Run("--reset-progress", stdin: "");
        Assert.Equal(1, noAnswer.Status);
        Assert.Equal(before, Keys());

        var agreed = Run("--reset-progress", stdin: "y\n");
        Assert.True(agreed.Status == 0, agreed.ToString());
        Assert.Equal(0, Keys());

        // The store was just emptied, so another start refills it; otherwise --yes would have
        // nothing to clear.
        Assert.Equal(0, Run("--headless --frames 60").Status);
        Assert.True(Keys() > 0);
        var yes = Run("--reset-progress --yes");
        Assert.True(yes.Status == 0, yes.ToString());
        // An empty error stream shows that --yes skips the question, which is otherwise printed
        // there.
        Assert.Equal("", yes.Err);
        Assert.Equal(0, Keys());
    }

    /// <summary>
    /// Counts the rows of the player's store straight from the database. Read-only mode makes a
    /// missing file an error instead of creating an empty one. Without pooling, the file is
    /// released on return, before the next game process opens it or Dispose deletes the folder.
    /// </summary>
    private int Keys()
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Data, "player.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
