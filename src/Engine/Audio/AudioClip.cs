/*
 * Keeps a clip as the bytes of its WAV file plus the offset and frame count of the samples, and
 * decodes nothing until GetData asks for floats. FromWav does the checking and is the one way to
 * the constructor: the loader registered for ".wav" calls it, and Create encodes its floats to WAV
 * bytes and sends them through it too. The properties, Pcm and GetData therefore rely on the
 * format limits it enforces and repeat none of them.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Sound data from a WAV file: PCM 8, 16, 24 or 32 bit, or 32-bit float; mono or stereo. The
/// header is read here, so clips load (with their length) with or without a sound device.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>
    /// This is the whole array handed to FromWav, header included and not copied, so its bytes must
    /// stay unchanged for as long as the clip is in use.
    /// </summary>
    private readonly byte[] _data;   // the PCM frames as stored in the file
    private readonly int _dataOffset;

    /// <summary>
    /// Checks nothing itself; FromWav must have validated the format and made sure that offset plus
    /// frames times block align lies inside data.
    /// </summary>
    private AudioClip(string name, byte[] data, int offset, int frames, int channels, int frequency, int bits, bool isFloat)
    {
        Name = name;
        _data = data;
        _dataOffset = offset;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = bits;
        IsFloat = isFloat;
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int BitsPerSample { get; }
    public bool IsFloat { get; }
    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0f;

    /// <summary>
    /// Bytes per frame, for example 2 channels × 16 bits / 8 = 4. FromWav has already matched this
    /// against the header's own value.
    /// </summary>
    internal int BlockAlign => Channels * BitsPerSample / 8;
    /// <summary>
    /// A view into the stored bytes, not a copy. It covers whole frames only, so leftover bytes of
    /// a partial last frame are outside it.
    /// </summary>
    internal ReadOnlySpan<byte> Pcm => _data.AsSpan(_dataOffset, Samples * BlockAlign);
    /// <summary>The device's own copy of the clip, kept by the backend that made it.</summary>
    internal object? DeviceData;

    /// <summary>Reads a WAV file; a malformed or truncated file throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip FromWav(byte[] bytes, string name = "AudioClip")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var b = bytes.AsSpan();
        if (b.Length < 12) throw new InvalidDataException($"{name}: not a WAV file ({b.Length} bytes, too short for a RIFF header)");
        if (!b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file (no RIFF/WAVE header)");

        int pos = 12;
        bool haveFormat = false;
        int tag = 0, channels = 0, rate = 0, align = 0, bits = 0;
        int dataOffset = -1, dataSize = 0;
        // Walks the chunks in file order, skipping unknown ones. Each needs 8 bytes for its id and
        // size; fewer bytes than that at the end finish the walk.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Read unsigned and compared with a long, so a huge declared size counts as too big
            // instead of turning negative. The casts to int below come after that comparison.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long remaining = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > remaining) throw new InvalidDataException($"{name}: truncated or malformed format chunk ({size} bytes declared, {remaining} present)");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                align = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // The real encoding is in the first two bytes of the sub-format, 24 bytes into the
                // chunk. With a chunk under 40 bytes the tag stays 0xFFFE and is refused below.
                if (tag == 0xFFFE && size >= 40) tag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2)); // extensible: sub-format
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (size > remaining)
                    throw new InvalidDataException($"{name}: truncated file: the data chunk declares {size} bytes but only {remaining} follow");
                dataOffset = body;
                dataSize = (int)size;
                // If the data came before the format, the walk goes on to find the format; once
                // both are known, later chunks are not looked at.
                if (haveFormat) break;
            }
            if (size > remaining) break; // a trailing chunk cut short does not matter once the data is in
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a body at 20
            // with size 5 puts the next chunk at 26.
            pos = body + (int)size + (int)(size & 1);
        }
        if (!haveFormat) throw new InvalidDataException($"{name}: no format chunk (\"fmt \") in the WAV file");
        if (dataOffset < 0) throw new InvalidDataException($"{name}: no data chunk in the WAV file");
        bool isFloat = tag == 3;
        if (tag != 1 && tag != 3) throw new InvalidDataException($"{name}: unsupported WAV encoding {tag} (PCM or 32-bit float only)");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{name}: unsupported sample size {bits} bits");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{name}: {channels} channels (mono or stereo only)");
        // The rate is read as a signed int, so a stored value above int.MaxValue arrives negative
        // and is refused here as well.
        if (rate is < 1 or > 384000) throw new InvalidDataException($"{name}: bad sample rate {rate}");
        // Must come before the division below: with channels and bits already checked, a match
        // means align is at least 1.
        if (align != channels * bits / 8) throw new InvalidDataException($"{name}: block align {align} does not match {channels} × {bits} bits");
        int frames = dataSize / align; // a partial last frame is dropped
        return new AudioClip(name, bytes, dataOffset, frames, channels, rate, bits, isFloat);
    }

    /// <summary>A clip from samples in -1..1 (interleaved by channel), stored as 16-bit PCM.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency) =>
        FromWav(EncodeWav16(interleaved, channels, frequency), name);

    /// <summary>A 16-bit PCM WAV file of samples in -1..1 (interleaved by channel).</summary>
    public static byte[] EncodeWav16(float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate must be positive");
        // Integer division drops values that don't fill a frame: 5 values in stereo give 2 frames,
        // and the fifth is not written.
        int frames = interleaved.Length / channels;
        int dataSize = frames * channels * 2;
        var w = new byte[44 + dataSize];
        var s = w.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (int i = 0; i < frames * channels; i++)
        {
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps 1 within a short, while GetData divides by 32768. So 1 reads
            // back as about 0.99997, and 0.5 becomes 16383.5, rounds to 16384 and reads back as
            // 0.5.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return w;
    }

    /// <summary>
    /// Copies samples (interleaved, -1..1) from frame <paramref name="offsetSamples"/> into
    /// <paramref name="data"/>; returns how many values were written.
    /// </summary>
    public int GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        // An offset equal to Samples is allowed and copies nothing.
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var pcm = Pcm;
        int bytesPer = BitsPerSample / 8;
        // Counts values, not frames: with 100 stereo frames, offset 90 and room for 64, min(64,
        // 20) = 20 are written and the rest of data is left as it was.
        int count = Math.Min(data.Length, (Samples - offsetSamples) * Channels);
        int start = offsetSamples * Channels;
        for (int i = 0; i < count; i++)
        {
            var x = pcm.Slice((start + i) * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128; the wider integers are signed. For
            // 24 bits, shifting left then right by 8 copies the sign bit down, so FF FF FF becomes
            // -1 and not 16777215. Float samples are returned as stored, even outside -1..1.
            data[i] = BitsPerSample switch
            {
                8 => (x[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                24 => ((x[0] | (x[1] << 8) | (x[2] << 16)) << 8 >> 8) / 8388608f,
                _ => IsFloat ? BinaryPrimitives.ReadSingleLittleEndian(x) : BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
            };
        }
        return count;
    }

    protected override void OnUnload() => AudioSystem.ClipUnloaded(this);

#pragma warning disable CA2255 // clips must load by path whoever touches the resource store first
    /// <summary>
    /// The runtime calls this by itself when the module is initialized, which requires the method
    /// to stay static, non-generic, without parameters and returning void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() =>
        Resources.RegisterType(".wav", typeof(AudioClip), src => FromWav(src.ReadAllBytes(), Path.GetFileName(src.ResourcePath)));
}
