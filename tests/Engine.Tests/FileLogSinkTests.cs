/*
 * Checks FileLogSink against real files in a temporary folder: line format, flushing, rotation at
 * opening, and a folder that cannot be created. The sink works without a running engine, so the
 * class does not derive from EngineTestBase. Each test has its own uniquely named folder, which
 * Dispose removes.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string ReadShared(string path)
    {
        // The sink still holds the file open for writing, so the reader must share write access or
        // Windows would refuse the open.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Lines_carry_a_timestamp_and_level_and_errors_reach_the_file_at_once()
    {
        // None of these folders exists, so the sink has to create the whole chain.
        var dataDir = Path.Combine(_dir, "not", "yet", "there");
        using var sink = new FileLogSink(dataDir);
        Assert.True(sink.IsEnabled);
        Assert.Equal(Path.Combine(dataDir, FileLogSink.FileName), sink.FilePath);

        sink.Write(LogLevel.Info, "level 1-3 loaded");
        sink.Write(LogLevel.Warning, "金币 table row skipped");
        // One message with three lines: only the first gets a stamp and level, the others are
        // indented by four more spaces, and \r\n becomes \n. With the two earlier messages that
        // makes five lines.
        sink.Write(LogLevel.Error, "exception in engine system: boom\n   at Somewhere()\r\n   at Elsewhere()");

        // Read while the sink is still open: the error line (and what came before it) is flushed.
        var lines = ReadShared(sink.FilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        const string stamp = @"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ";
        Assert.Matches(stamp + @"\[INFO\] level 1-3 loaded$", lines[0]);
        Assert.Matches(stamp + @"\[WARN\] 金币 table row skipped$", lines[1]);
        Assert.Matches(stamp + @"\[ERROR\] exception in engine system: boom$", lines[2]);
        Assert.Equal("       at Somewhere()", lines[3]);
        Assert.Equal("       at Elsewhere()", lines[4]);
    }

    [Fact]
    public void A_log_over_the_limit_is_rotated_at_start_and_a_smaller_one_is_appended_to()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FileLogSink.FileName);
        File.WriteAllText(path, "small earlier run\n");
        using (var sink = new FileLogSink(_dir)) sink.Write(LogLevel.Info, "second run");
        Assert.StartsWith("small earlier run\n", File.ReadAllText(path));
        Assert.EndsWith("second run\n", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".1"));

        File.WriteAllText(path + ".1", "oldest");
        // Grows the file to one byte over the limit, the smallest size that must rotate.
        using (var fs = new FileStream(path, FileMode.Append)) fs.SetLength(FileLogSink.RotateBytes + 1);
        using (var sink = new FileLogSink(_dir)) sink.Write(LogLevel.Info, "third run");
        // The length shows that the big log replaced the "oldest" backup instead of being added to
        // it.
        Assert.Equal(FileLogSink.RotateBytes + 1, new FileInfo(path + ".1").Length);
        Assert.EndsWith("[INFO] third run\n", File.ReadAllText(path));
        Assert.True(new FileInfo(path).Length < 100);
    }

    [Fact]
    public void An_unwritable_folder_disables_the_sink_without_failing()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        // No folder can be created below a regular file, so opening fails and the constructor must
        // turn that into IsEnabled being false.
        using var sink = new FileLogSink(Path.Combine(file, "throwline")); // a folder under a regular file
        Assert.False(sink.IsEnabled);
        // A disabled sink must accept both calls and do nothing, so callers need not test
        // IsEnabled first.
        sink.Write(LogLevel.Error, "goes nowhere");
        sink.Flush();
    }
}
