/*
 * Feeds command lines to AppOptions.Parse and checks the options that come out, or the
 * ArgumentException that refuses them. Each line is split at spaces, so one word is one argument
 * and "--aa=off" arrives whole. Without an edge smoothing option the result is Fxaa.
 */
using App;
using Engine.Hosting;

namespace Game.Tests.Timing;

/// <summary>The command line of the timing runs: a frame-times file and the window's edge smoothing.</summary>
public sealed class TimingOptionsTests
{
    [Theory]
    [InlineData("--headless", null, AntiAliasing.Fxaa)]
    [InlineData("--frame-times /tmp/f.txt", "/tmp/f.txt", AntiAliasing.Fxaa)]
    [InlineData("--msaa off --frame-times f", "f", AntiAliasing.Off)]
    [InlineData("--msaa on", null, AntiAliasing.Msaa)]
    [InlineData("--aa msaa", null, AntiAliasing.Msaa)]
    [InlineData("--aa=off", null, AntiAliasing.Off)]
    [InlineData("--msaa on --aa fxaa", null, AntiAliasing.Fxaa)]
    public void Frame_times_and_edge_smoothing_are_read(string line, string? file, AntiAliasing aa)
    {
        var o = AppOptions.Parse(line.Split(' '));
        Assert.Equal(file, o.FrameTimes);
        Assert.Equal(aa, o.AntiAliasing);
    }

    [Theory]
    [InlineData("--frame-times", "needs a value")]
    [InlineData("--frame-times --headless", "needs a value")]
    [InlineData("--msaa 4", "on or off, not \"4\"")]
    [InlineData("--aa on", "fxaa, msaa or off, not \"on\"")]
    [InlineData("--aa", "needs a value")]
    public void Missing_or_bad_values_are_refused_with_the_reason(string line, string reason)
    {
        // Assert.Throws accepts exactly ArgumentException, not a subclass. An option name after
        // "--frame-times" must not be swallowed as its value.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }
}
