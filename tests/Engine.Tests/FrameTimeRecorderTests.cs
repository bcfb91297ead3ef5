/*
 * Checks the recorder that writes frame intervals to a text file while the headless runtime steps.
 * A recorder takes part in frames from its construction until it is disposed, so each test limits
 * it with a using block and looks at the result afterwards.
 */
using System.Globalization;
using Engine.Hosting;

namespace Engine.Tests;

public class FrameTimeRecorderTests : EngineTestBase
{
    [Fact]
    public void Each_frame_after_the_first_gets_a_line_with_its_label_and_marks_are_comments()
    {
        var path = Path.Combine(Path.GetTempPath(), $"frames-{Guid.NewGuid():N}.txt");
        try
        {
            int n = 0;
            // The label callback has a side effect, so the labels n=0 to n=3 also prove that it
            // runs once for each written row and not for the first frame.
            using (var rec = new FrameTimeRecorder(path, () => $"n={n++}"))
            {
                Frame(3);
                rec.Mark("ready");
                Frame(2);
            }
            Frame(); // a frame after the recorder is gone writes nothing
            var lines = File.ReadAllLines(path);
            var rows = lines.Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToList();
            // The first frame only starts the clock: five frames, four intervals.
            Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r[0]));
            Assert.Equal(new[] { "n=0", "n=1", "n=2", "n=3" }, rows.Select(r => r[5]));
            Assert.All(rows, r => Assert.True(double.Parse(r[1], CultureInfo.InvariantCulture) >= 0));
            var mark = Assert.Single(lines, l => l.StartsWith("# ready", StringComparison.Ordinal));
            Assert.Contains("frame 3,", mark);
            Assert.Contains("ms after process start", mark);
            Assert.Equal(3, Array.IndexOf(lines, mark)); // header, then rows 1 and 2 before it
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_that_stops_taking_lines_ends_the_recording_with_one_warning()
    {
        // This device refuses writes as if the disk were full. Where it does not exist, the test
        // passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var lines = new Engine.Core.MemoryLogSink();
        Engine.Core.Log.AddSink(lines);
        try
        {
            // The recorder is disposed before the sink is removed, so a warning raised by the
            // final flush is caught too.
            using (new FrameTimeRecorder("/dev/full")) Frame(5000); // enough lines to overflow the writer's buffer
        }
        finally { Engine.Core.Log.RemoveSink(lines); }
        var warning = Assert.Single(lines.Lines, l => l.Message.StartsWith("frame times:", StringComparison.Ordinal));
        Assert.Contains("/dev/full", warning.Message);
    }
}
