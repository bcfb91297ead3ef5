/*
 * Encodes RGBA pixels, top row first, as a complete PNG file in memory. Encode filters the rows,
 * compresses them as one zlib stream and writes the signature followed by the IHDR, IDAT and IEND
 * chunks, in the order the format requires. Chunk frames each block with its length and checksum,
 * and Crc computes that checksum from a table built when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Throwline.Tools.IconGen;

/// <summary>A minimal PNG writer (8-bit RGBA, no interlace). Same pixels give the same bytes.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bad image size {width}×{height}");
        // The length must match exactly, so swapped or padded dimensions fail here instead of
        // giving a skewed picture.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {width}×{height} RGBA image", nameof(rgba));

        // each row: filter byte, then the row filtered with "Sub" or "Up", whichever sums smaller
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        var sub = new byte[stride];
        var up = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            long sumSub = 0, sumUp = 0;
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left is four bytes back. The format treats
                // neighbours outside the picture as 0, here and for the row above.
                byte left = i >= 4 ? row[i - 4] : (byte)0;
                byte above = y > 0 ? rgba[(y - 1) * stride + i] : (byte)0;
                // The difference wraps modulo 256, and a decoder wraps back when adding: 10 - 12
                // is stored as 254.
                sub[i] = (byte)(row[i] - left);
                up[i] = (byte)(row[i] - above);
                // Sums the differences as signed sizes, so 254 counts as 2. A smaller sum usually
                // compresses better.
                sumSub += (sbyte)sub[i] < 0 ? -(sbyte)sub[i] : sub[i];
                sumUp += (sbyte)up[i] < 0 ? -(sbyte)up[i] : up[i];
            }
            int o = y * (stride + 1);
            // A tie goes to Sub. The filter number at the start of the row has to match the bytes
            // copied after it.
            bool useUp = sumUp < sumSub;
            raw[o] = useUp ? (byte)2 : (byte)1;
            (useUp ? up : sub).CopyTo(raw, o + 1);
        }

        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            // The zlib stream must be closed before ToArray, since closing writes out its last
            // bytes. leaveOpen keeps ms usable afterwards.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            compressed = ms.ToArray();
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        // The length counts the data alone, without the type or the checksum, and is big-endian
        // like PNG's other numbers.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length. The first call's result
        // seeds the second, and the inversion comes once at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Takes and returns the running value without inverting it, so that calls can be chained over
    /// separate pieces.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of one byte on the checksum, bit by bit from the lowest, so Crc
            // can handle a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
