/*
 * Feeds whole command lines, split at spaces, to the parser and checks the solver and autoplay
 * settings or the reason for a refusal.
 */
using App;

namespace Game.Tests.Solver;

/// <summary>How the solver and the bot are asked for on the command line.</summary>
public sealed class AppOptionsTests
{
    /// <summary>
    /// A bare "--solve" gives an empty list, which differs from null, the sign that solving was not
    /// asked for. Repeated options add their rows together, so 2 and 9 both stay.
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
        // Only part of the message is compared, but it includes the refused word, so the user
        // learns which value was wrong.
        Assert.Contains(reason, e.Message);
    }
}
