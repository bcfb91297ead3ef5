/*
 * Pins down the command line that AppOptions.Parse accepts and the reason it gives when it refuses
 * one. Most tests split a line at spaces, parse it, and check either the resulting properties or a
 * fragment of the ArgumentException message, so rewording a message can break them. The last two
 * tests cover helpers beside the parser: the language taken from the locale variables, and the
 * check that an output file can be written.
 */
using App;

namespace Game.Tests.Solver;

/// <summary>How the solver and the bot are asked for on the command line.</summary>
public sealed class AppOptionsTests
{
    /// <summary>
    /// A bare --solve gives an empty list, which differs from the null of an absent option. Rows
    /// end at the next option, and a repeated --solve adds to the list, so 2 and 9 are both kept.
    /// </summary>
    [Theory]
    [InlineData("--solve", "")]
    [InlineData("--solve 3 26 64", "3,26,64")]
    [InlineData("--solve 5 --headless", "5")]
    [InlineData("--seed 7 --solve 2 --solve 9", "2,9")]
    public void Solve_takes_the_rows_up_to_the_next_option(string line, string rows)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.NotNull(o.SolveRows);
        Assert.Equal(rows, string.Join(",", o.SolveRows!));
        Assert.Null(o.Autoplay);
    }

    [Fact]
    public void Without_the_options_there_is_nothing_to_solve_or_autoplay()
    {
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "10" });
        Assert.Null(o.SolveRows);
        Assert.Null(o.Autoplay);
        Assert.Equal(60, AppOptions.Parse(new[] { "--autoplay", "60", "--headless" }).Autoplay);
    }

    [Fact]
    public void The_solver_takes_a_number_of_processes_or_one_drag_to_throw()
    {
        Assert.Null(AppOptions.Parse(["--solve"]).Jobs); // the default is the machine's
        Assert.Equal(4, AppOptions.Parse(["--solve", "3", "--jobs", "4"]).Jobs);
        // A value may start with a minus sign here: "-84,20" is read as the drag, not as an
        // option. The form after the equals sign also accepts a plus.
        Assert.Equal((-84, 20), AppOptions.Parse(["--solve", "3", "--drag", "-84,20"]).Drag);
        Assert.Equal((120, 0), AppOptions.Parse(["--solve", "--drag=+120,0"]).Drag);
        Assert.True(AppOptions.Parse(["--solve-worker"]).SolveWorker);
    }

    /// <summary>
    /// "-2" after --solve is reported as a bad row and not as an unknown option. The messages quote
    /// the rejected text, so the user sees which argument was meant.
    /// </summary>
    [Theory]
    [InlineData("--solve 0", "at least 1, not \"0\"")]
    [InlineData("--solve 4 x", "not \"x\"")]
    [InlineData("--solve -2", "at least 1, not \"-2\"")]
    [InlineData("--solve 1.5", "not \"1.5\"")]
    [InlineData("--autoplay", "needs a value")]
    [InlineData("--autoplay 0", "at least 1")]
    [InlineData("--autoplay ten", "not \"ten\"")]
    public void Bad_rows_and_counts_are_refused_with_the_reason(string line, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The last row leaves out size and frames, which shows the defaults: 540 by 960, and null for
    /// no frame limit.
    /// </summary>
    [Theory]
    [InlineData("--lang=en --seed=7 --size=600x1000 --frames=5", "en", 7, 600, 1000, 5)]
    [InlineData("--lang en --seed 7 --size 600x1000 --frames 5", "en", 7, 600, 1000, 5)]
    [InlineData("--seed=-3 --lang=zh", "zh", -3, 540, 960, null)]
    public void A_value_after_an_equals_sign_is_the_same_as_the_next_argument(string line, string lang, int seed, int w, int h, int? frames)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Equal((lang, seed, w, h, frames), (o.Language, o.Seed, o.Width, o.Height, o.Frames));
        // The equals sign supplies only the first row; the argument after it still joins the list,
        // giving 3 and 4.
        Assert.Equal("3,4", string.Join(",", AppOptions.Parse(["--solve=3", "4"]).SolveRows!));
        // After an equals sign even text that looks like an option is taken as the value.
        Assert.Equal("--x", AppOptions.Parse(["--data-dir=--x"]).DataDir);
    }

    /// <summary>
    /// The size rows step just outside the limits, 89 below 90 and 16385 above 16384. A plus sign
    /// is refused in a size although a drag allows it, and the second number of a drag may not be
    /// negative. The remaining rows cover options that need a partner or exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--data-dir=", "needs a value, not an empty one")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--size 89x160", "from 90x160 to 16384x16384")]
    [InlineData("--size 16385x900", "not \"16385x900\"")]
    [InlineData("--size +100x200", "not \"+100x200\"")]
    [InlineData("--size 100x200x3", "WIDTHxHEIGHT")]
    [InlineData("--verbose=yes", "--verbose takes no value")]
    [InlineData("--yes", "--yes only goes with --reset-progress")]
    [InlineData("--reset-progress --analytics-report", "--analytics-report and --reset-progress cannot be used together")]
    [InlineData("--autoplay 3 --solve", "--solve and --autoplay cannot be used together")]
    [InlineData("--jobs 4", "--jobs only goes with --solve")]
    [InlineData("--solve --jobs 0", "--jobs needs a whole number of at least 1")]
    [InlineData("--drag 0,20", "--drag only goes with --solve")]
    [InlineData("--solve 3 --drag 12", "--drag takes DX,HOLD")]
    [InlineData("--solve 3 --drag 10,-5", "not \"10,-5\"")]
    [InlineData("--solve 3 --drag 10,20 --jobs 2", "--drag plays in one process")]
    [InlineData("--solve-worker --solve 3", "--solve and --solve-worker cannot be used together")]
    [InlineData("--write-hints", "--write-hints only goes with --solve")]
    [InlineData("--solve 3 --write-hints --drag 0,20", "--write-hints needs the search")]
    public void Malformed_values_and_clashing_options_are_refused(string line, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_control_character_in_an_option_is_shown_escaped()
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--bad\u001b[2Joption"]));
        Assert.DoesNotContain("\u001b", e.Message);
        Assert.Contains("\\u001b", e.Message);
        // A NUL inside a value is refused as well, since no file path can contain one.
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--data-dir", "a\0b"]));
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG. The first one that is set and not
    /// empty decides alone: "C" in LC_ALL gives English although LANG is Chinese, while two empty
    /// values let zh_SG through.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, "zh_TW", "zh")]
    [InlineData(null, null, "de_DE.UTF-8", "en")]
    [InlineData(null, "zh_CN.UTF-8", "en_US.UTF-8", "zh")]
    [InlineData("en_GB.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", "en")]
    [InlineData("", "", "zh_SG", "zh")]
    [InlineData("C", null, "zh_CN.UTF-8", "en")]
    public void The_system_locale_picks_Chinese_for_zh_and_English_otherwise(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, AppOptions.SystemLanguage(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Checking_an_output_file_leaves_an_existing_one_as_it_was_and_no_new_one_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "throwline-out-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var old = Path.Combine(dir, "times.txt");
            File.WriteAllText(old, "earlier run\n");
            // The check returns the path it was given and must neither empty nor extend a file
            // that is already there.
            Assert.Equal(old, AppOptions.CheckOutputFile("--frame-times", old));
            Assert.Equal("earlier run\n", File.ReadAllText(old));

            var fresh = Path.Combine(dir, "shot.png");
            Assert.Equal(fresh, AppOptions.CheckOutputFile("--screenshot", fresh, ".png"));
            // Trying a new path may not leave an empty file behind.
            Assert.False(File.Exists(fresh));

            Assert.Contains("is a folder", Assert.Throws<ArgumentException>(() => AppOptions.CheckOutputFile("--frame-times", dir)).Message);
            // On Linux this device can be opened but fails each write as a full disk would, so an
            // open that succeeds does not prove that the output can be written.
            Assert.Contains("cannot be written", Assert.Throws<ArgumentException>(() => AppOptions.CheckOutputFile("--frame-times", "/dev/full")).Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
