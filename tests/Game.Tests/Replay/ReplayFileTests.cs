/*
 * Covers the binary form of a recorded throw, from bytes in memory up to the command line that
 * replays a file. Sample builds one deterministic record; the tests turn it into bytes and back,
 * spoil those bytes, save a series of records into a folder, or hand files to the application in a
 * separate process. A refusal has to carry a short reason on a single line, because the command
 * line prints it as its only error line.
 */
using System.Numerics;
using Assets.Scripts.Replay;
using Engine.Storage;
using Game.Tests.CommandLine;

namespace Game.Tests.Replay;

/// <summary>The replay file: what it keeps, what it refuses, and the folder's last twenty.</summary>
[Collection(OutsideEngine.Name)]
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; tests that need the folder create it themselves or through Save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests that work purely in memory never create the folder, so its absence is
        // expected; other failures to delete still surface.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    // A throw as the window records one: frame lengths that vary, a drag, a press held still.
    private static ThrowRecord Sample(string content = "0123456789abcdef", int level = 7)
    {
        var frames = new List<ThrowFrame>();
        for (int i = 0; i < 300; i++)
        {
            // Every third frame lasts exactly 1/60 s and the others grow slowly, from 0.01711 at
            // frame 1 to 0.02009 at frame 299, so the encoding cannot rely on equal frame lengths.
            float delta = i % 3 == 0 ? 1f / 60f : 0.0171f + i * 1e-5f;
            // The pointer rests at (270, 240) for 40 frames, moves for 20 steps to (360, 380),
            // then stays there while the press lasts until frame 119.
            var at = i < 40 ? new Vector2(270f, 240f) : new Vector2(270f + MathF.Min(i - 40, 20) * 4.5f, 240f + MathF.Min(i - 40, 20) * 7f);
            // The offer is declined on frame 3 alone, so a flag set for a single frame has to
            // survive the round trip.
            frames.Add(new ThrowFrame(delta, at, i is >= 40 and < 120, false, false, false, DeclineOffer: i == 3));
        }
        // The three stored values cover the int, string and float kinds; a float travels as its
        // raw bits in the integer field, so it comes back exactly.
        return new ThrowRecord
        {
            ContentVersion = content, Seed = 918273645, FixedAccumulator = 0.0123f, EntryDelta = 0.0213f, EntryGameDelta = 0.0213f, TimeScale = 1f, Clock = new DateTime(2027, 1, 2, 12, 0, 0),
            Level = level, Row = level, Outcome = ThrowOutcome.Oven, PoseHash = "42E7137B2D38A446", Frames = frames,
            Store = new[]
            {
                new StoredValue("CurWeapon", StoredKind.Int, 3, null), new StoredValue("OverNewPlayerStage", StoredKind.String, 0, "1-2-3"),
                new StoredValue("Volume", StoredKind.Float, BitConverter.SingleToInt32Bits(0.5f), null),
            },
        };
    }

    [Fact]
    public void A_throw_reads_back_as_it_was_written_in_a_few_hundred_bytes()
    {
        var record = Sample();
        var bytes = record.ToBytes();
        var back = ThrowRecord.FromBytes(bytes);

        // Frames are compared one by one without a tolerance, so the coding must be lossless; a
        // rounded frame length would fail here.
        Assert.Equal(record.Frames, back.Frames);
        Assert.Equal(record.Store, back.Store);
        Assert.Equal((record.ContentVersion, record.Seed, record.FixedAccumulator, record.EntryDelta, record.TimeScale, record.Clock, record.Level, record.Row, record.Outcome, record.PoseHash),
            (back.ContentVersion, back.Seed, back.FixedAccumulator, back.EntryDelta, back.TimeScale, back.Clock, back.Level, back.Row, back.Outcome, back.PoseHash));
        // 300 frames of varying length: the delta coding and deflate keep it well under a few KB
        Assert.True(bytes.Length < 4096, $"{bytes.Length} bytes");
    }

    /// <summary>
    /// The expected texts show the order of the checks: magic first, then the format number in byte
    /// 4, then a complete header, then the checksum. Seven bytes pass the first two and are
    /// reported as cut short, while a cut further on is found only by the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "empty", _ => Array.Empty<byte>(), "wrong magic" },
        { "wrong magic", b => { b[0] = (byte)'X'; return b; }, "wrong magic" },
        { "other format", b => { b[4] = 9; return b; }, "format 9" },
        { "cut in the header", b => b[..7], "cut short" },
        { "cut in the body", b => b[..(b.Length / 2)], "checksum" },
        { "last byte gone", b => b[..^1], "checksum" },
        { "a flipped bit", b => { b[b.Length / 2] ^= 0x10; return b; }, "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string damage, Func<byte[], byte[]> spoil, string said)
    {
        // Sample is encoded anew for each case, so a spoiler may change the array in place.
        var bytes = spoil(Sample().ToBytes());
        var e = Assert.Throws<ReplayFileException>(() => ThrowRecord.FromBytes(bytes));
        Assert.True(e.Message.Contains(said, StringComparison.Ordinal), $"{damage}: \"{e.Message}\"");
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_and_leaves_no_part_files()
    {
        var written = new List<string>();
        // Saves five more than the folder keeps, with the level as a serial number; Save returns
        // null when it fails, which ends the test at once.
        for (int level = 1; level <= ThrowRecorder.Kept + 5; level++)
            written.Add(ThrowRecorder.Save(Sample(level: level), _dir) ?? throw new Xunit.Sdk.XunitException("not saved"));

        var kept = ThrowRecorder.Files(_dir);
        // Files lists the oldest first, so the five lowest levels must be gone and the last entry
        // is the newest.
        Assert.Equal(written.TakeLast(ThrowRecorder.Kept), kept);
        // Counting every file in the folder, whatever its extension, catches temporary files left
        // behind by Save.
        Assert.Equal(kept.Count, Directory.GetFiles(_dir).Length);
        Assert.Equal(ThrowRecorder.Kept + 5, ThrowRecord.Read(kept[^1]).Level);
    }

    [Fact]
    public void The_command_line_refuses_a_damaged_file_and_other_content_in_one_line()
    {
        Directory.CreateDirectory(_dir);
        var cut = Path.Combine(_dir, "cut.tlr");
        var good = Sample().ToBytes();
        // Dropping 20 bytes from the end leaves the header whole, so the refusal comes from the
        // checksum.
        File.WriteAllBytes(cut, good[..(good.Length - 20)]);
        var other = Path.Combine(_dir, "other.tlr");
        // This file is intact; it is refused because its content version, "0123456789abcdef", is
        // not that of the application.
        File.WriteAllBytes(other, good);

        foreach (var (file, said) in new[] { (cut, "checksum"), (other, "other content"), (Path.Combine(_dir, "none.tlr"), "cannot read") })
        {
            var r = AppProcess.Run(["--replay", file, "--headless", "--data-dir", Path.Combine(_dir, "data")]);
            Assert.True(r.Status == 1, r.ToString());
            var line = Assert.Single(r.ErrLines);
            Assert.Contains(said, line);
            Assert.StartsWith($"Throwline: --replay {file}: ", line);
        }
        // Checked after all three runs, so none of the refusals may have written a store into the
        // data folder they were given.
        Assert.False(File.Exists(Path.Combine(_dir, "data", PlayerPrefs.FileName)), "a refused replay touched the data folder");
    }
}
