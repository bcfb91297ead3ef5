using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Image decoding and encoding through raylib's CPU-only image functions (safe without a window).</summary>
internal static unsafe class ImageCodec
{
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(byte[] fileData, string fileName)
    {
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        if (ext.Length == 0) ext = ".png";
        if (fileData.Length == 0) throw new FormatException($"{fileName}: the file is empty");
        RaylibLog.Quiet();
        var img = Raylib.LoadImageFromMemory(ext, fileData);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            throw new FormatException($"{fileName}: not a readable {ext} image");
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes RGBA8 pixels (top row first) to a PNG file.</summary>
    public static void WritePng(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(img, path)) throw new IOException($"could not write the image {path}");
        }
    }
}

/// <summary>raylib logs every load at INFO level; the engine keeps only its warnings and errors.</summary>
internal static class RaylibLog
{
    private static bool _set;
    public static void Quiet()
    {
        if (_set) return;
        _set = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
