/*
 * Checks WAV decoding and sound playback on files synthesised in memory, so no recorded sound is
 * needed. Wav writes a sine as a RIFF file, and the clip tests decode it, or cut and alter it, to
 * check header fields, sample values and error texts. The playback tests turn the same bytes into
 * short clips, put them on a source and step the engine with Seconds and Frame. Because the
 * backend is silent, the expected positions follow from elapsed time, pitch and clip length.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests;

public class AudioClipTests
{
    /// <summary>A WAV file with the given format and a data chunk of <paramref name="frames"/> frames.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, int frames, int tag = 1, bool extraChunk = false)
    {
        // Size of one frame in bytes across its channels: 2 channels at 16 bits give 4, so 100
        // frames declare 400 data bytes.
        int align = channels * bits / 8;
        int data = frames * align;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is a placeholder 0 until the total length is known; it is patched at
        // offset 4 and counts what follows its own field, hence the length minus 8.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)tag); w.Write((short)channels); w.Write(rate);
        w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames * channels; i++)
        {
            float v = MathF.Sin(i * 0.1f) * 0.5f;
            // 8-bit samples are unsigned around 128, the wider integers signed and little-endian.
            // 24-bit values go out byte by byte, low byte first, as BinaryWriter has no three-byte
            // integer.
            switch (bits)
            {
                case 8: w.Write((byte)(128 + (int)(v * 127))); break;
                case 16: w.Write((short)(v * 32767)); break;
                case 24: int s = (int)(v * 8388607); w.Write((byte)s); w.Write((byte)(s >> 8)); w.Write((byte)(s >> 16)); break;
                default: if (tag == 3) w.Write(v); else w.Write((int)(v * 2147483647.0)); break;
            }
        }
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Theory]
    [InlineData(1, 22050, 8, 11025, 1)]
    [InlineData(2, 44100, 16, 22050, 1)]
    [InlineData(1, 44100, 16, 44100, 1)]
    [InlineData(2, 48000, 24, 4800, 1)]
    [InlineData(1, 8000, 32, 2000, 3)]
    public void ReadsTheHeader(int channels, int rate, int bits, int frames, int tag)
    {
        var clip = AudioClip.FromWav(Wav(channels, rate, bits, frames, tag, extraChunk: true), "t");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(bits, clip.BitsPerSample);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(frames / (float)rate, clip.Length, 5);
        var data = new float[channels * 8];
        Assert.Equal(data.Length, clip.GetData(data, 0));
        // Index 1 is generator step 1: the second frame in mono, the right channel of the first
        // frame in stereo. Two decimals absorb 8-bit rounding, where 0.0499 becomes 134, 6 steps
        // above the centre.
        Assert.Equal(MathF.Sin(0.1f) * 0.5f, data[1], 2); // same sample in every format
    }

    [Fact]
    public void EncodedClipsRoundTrip()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        // Six interleaved values over 2 channels make 3 frames, and 3 frames at 100 Hz last 0.03
        // s.
        var clip = AudioClip.Create("gen", samples, 2, 100);
        Assert.Equal(3, clip.Samples);
        Assert.Equal(0.03f, clip.Length, 5);
        var back = new float[6];
        clip.GetData(back, 0);
        for (int i = 0; i < 6; i++) Assert.Equal(samples[i], back[i], 3);
    }

    public static IEnumerable<object[]> BadFiles()
    {
        // 44 header bytes, then 200 data bytes. The cuts below depend on this layout: 60 leaves 16
        // data bytes, and 30 ends inside the format body, which spans offsets 20 to 35.
        var good = Wav(1, 8000, 16, 100);
        yield return new object[] { Array.Empty<byte>(), "too short" };
        yield return new object[] { "hello world, this is no sound"u8.ToArray(), "no RIFF/WAVE header" };
        yield return new object[] { good[..60], "truncated file: the data chunk declares 200 bytes but only 16 follow" };
        yield return new object[] { good[..30], "format chunk" };
        // A range on an array copies it, so good stays intact. Offset 36 holds the first letter of
        // the "data" id.
        var noData = good[..44]; noData[36] = (byte)'x';
        yield return new object[] { noData, "no data chunk" };
        yield return new object[] { Wav(1, 8000, 16, 10, tag: 2), "unsupported WAV encoding 2" };
        yield return new object[] { Wav(3, 8000, 16, 10), "3 channels" };
        yield return new object[] { Wav(1, 8000, 12, 10), "unsupported sample size 12" };
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void MalformedFilesGiveClearErrors(byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "Sounds/Bad"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("Sounds/Bad", e.Message);
    }
}

public class AudioSourceTests : EngineTestBase
{
    private static AudioClip Clip(float seconds) => AudioClip.FromWav(AudioClipTests.Wav(1, 1000, 16, (int)(seconds * 1000)), "c");

    /// <summary>
    /// The object stays inactive while the source is set up, so that PlayOnAwake takes effect on
    /// activation with the clip and loop flag already in place.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        var go = new GameObject("Speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = playOnAwake;
        s.Loop = loop;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void SilentBackendTimesPlaybackOnTheFrameClock()
    {
        Assert.False(AudioSystem.Backend.IsAudible);
        var s = Source(Clip(0.5f), playOnAwake: true);
        Assert.True(s.IsPlaying);
        Seconds(0.25f);
        Assert.Equal(0.25f, s.Time, 2);
        Time.TimeScale = 0f; // sound keeps real time
        // 0.25 + 0.3 = 0.55 s passes the end of the 0.5 s clip, so playback stops and the position
        // returns to 0.
        Seconds(0.3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();
        Seconds(0.1f);
        s.Pause();
        // The pause lasts twice the clip length, so a position still at 0.1 shows that the clock
        // was held.
        Seconds(1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 2);
        s.UnPause();
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void LoopPitchSeekOneShotAndClipSwap()
    {
        var clip = Clip(0.5f);
        var s = Source(clip, loop: true);
        Assert.False(s.IsPlaying); // no play on awake
        s.Pitch = 2f;
        s.Play();
        Seconds(0.6f);             // 1.2 s of clip at double speed: 2 loops and a bit
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 2);
        s.Time = 0.45f;
        Assert.Equal(0.45f, s.Time, 3);

        s.Loop = false;
        // At double speed 0.1 s covers 0.2 s of clip, but from 0.45 just 0.05 s is left, so
        // without looping the source stops.
        Seconds(0.1f);
        Assert.False(s.IsPlaying);

        s.Pitch = 1f;
        // The source's own clip has ended, so IsPlaying being true here comes from the one-shot.
        s.PlayOneShot(Clip(0.2f), 0.5f);
        Assert.True(s.IsPlaying);
        Seconds(0.25f);
        Assert.False(s.IsPlaying);

        s.Play();
        s.Clip = Clip(1f);         // swapping the clip stops the old one
        Assert.False(s.IsPlaying);
        s.Play();
        // Longer than the old 0.5 s clip, so still playing shows that the new 1 s clip is the one
        // in use.
        Seconds(0.6f);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void DisablingStopsAndPlayingWithoutAClipDoesNothing()
    {
        var s = Source(Clip(2f), playOnAwake: true);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);  // plays on enable again
        var none = Source(null, playOnAwake: true);
        none.Play();
        Assert.False(none.IsPlaying);
        // A count of one shows that the restart left no stale voice behind and that the source
        // without a clip took none.
        Assert.Equal(1, ((VoiceBackend)AudioSystem.Backend).VoiceCount);
        EngineObject.Destroy(s.GameObject);
        Frame();
        Assert.Equal(0, ((VoiceBackend)AudioSystem.Backend).VoiceCount);
    }

    [Fact]
    public void ClipsLoadFromTheResourceStoreAndBrokenOnesAreLogged()
    {
        using var content = new TempContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "Resources/Sounds"));
        File.WriteAllBytes(Path.Combine(content.Root, "Resources/Sounds/Ping.wav"), AudioClipTests.Wav(2, 8000, 16, 4000));
        // The header declares 16000 data bytes, but only 56 remain after the cut at 100.
        File.WriteAllBytes(Path.Combine(content.Root, "Resources/Sounds/Broken.wav"), AudioClipTests.Wav(2, 8000, 16, 4000)[..100]);
        var clip = Resources.Load<AudioClip>("Sounds/Ping");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip!.Length, 4);
        Assert.Equal("Ping", clip.Name);
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, text) => lines.Add(text);
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even if the assertion fails.
        Engine.Core.Log.LineWritten += listen;
        try { Assert.Null(Resources.Load<AudioClip>("Sounds/Broken")); }
        finally { Engine.Core.Log.LineWritten -= listen; }
        Assert.Contains(lines, l => l.Contains("truncated", StringComparison.Ordinal) && l.Contains("Broken", StringComparison.Ordinal));
    }
}

