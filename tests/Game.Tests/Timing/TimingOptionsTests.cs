/*
 * Checks how AppOptions.Parse reads the frame-times file and the multisampling switch. Each case
 * is one line split at single spaces, so a value cannot contain a blank.
 */
using App;

namespace Game.Tests.Timing;

/// <summary>The command line of the timing runs: a frame-times file and the window's multisampling.</summary>
public sealed class TimingOptionsTests
{
    /// <summary>
    /// Multisampling is on and the file null unless given, and the options may come in either
    /// order.
    /// </summary>
    [Theory]
    [InlineData("--headless", null, true)]
    [InlineData("--frame-times /tmp/f.txt", "/tmp/f.txt", true)]
    [InlineData("--msaa off --frame-times f", "f", false)]
    [InlineData("--msaa on", null, true)]
    public void Frame_times_and_multisampling_are_read(string line, string? file, bool msaa)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Equal(file, o.FrameTimes);
        Assert.Equal(msaa, o.Multisampling);
    }

    /// <summary>
    /// An option name following --frame-times counts as a missing value, not as a file called
    /// "--headless".
    /// </summary>
    [Theory]
    [InlineData("--frame-times", "needs a value")]
    [InlineData("--frame-times --headless", "needs a value")]
    [InlineData("--msaa 4", "on or off, not \"4\"")]
    public void Missing_or_bad_values_are_refused_with_the_reason(string line, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }
}
