using Engine.Hosting;

namespace Engine.Tests;

public class FramePacerTests
{
    // Ticks of 0.1 ms at 60 fps: a period of 166 ticks. Each row: when frames end → when the next may start.
    [Theory]
    // on time: every frame starts one period after the last one's start, however early it ended
    [InlineData(new long[] { 1000, 1050, 1200, 1340 }, new long[] { 1000, 1166, 1332, 1498 })]
    // a frame ending 30 ticks late starts the next at once, and the grid holds for the one after
    [InlineData(new long[] { 1000, 1196, 1340 }, new long[] { 1000, 1166, 1332 })]
    // more than a whole period behind: a new grid from that frame's end
    [InlineData(new long[] { 1000, 1500, 1560 }, new long[] { 1000, 1500, 1666 })]
    public void Frames_start_on_a_grid_that_late_frames_do_not_push_back(long[] ends, long[] starts)
    {
        var pacer = new FramePacer();
        pacer.SetRate(60, 10_000);
        for (int i = 0; i < ends.Length; i++) Assert.Equal(starts[i], pacer.NextStart(ends[i]));
    }

    [Fact]
    public void Without_a_cap_or_after_a_rate_change_nothing_waits()
    {
        var pacer = new FramePacer();
        pacer.SetRate(0, 10_000);
        Assert.False(pacer.Capped);
        Assert.Equal(1000, pacer.NextStart(1000));
        pacer.SetRate(60, 10_000);
        Assert.Equal(5000, pacer.NextStart(5000));
        Assert.Equal(5166, pacer.NextStart(5010));
    }
}
