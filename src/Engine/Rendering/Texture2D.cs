using Engine.Assets;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Anything a graphic can show: an image on the CPU or a camera's render target.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}

/// <summary>
/// An RGBA8 image on the CPU (rows top to bottom). The windowed renderer uploads it on first use
/// and again whenever <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be positive");
        Width = width; Height = height; Name = name;
        _pixels = new byte[checked(width * height * 4)];
    }

    internal Texture2D(int width, int height, byte[] rgba, string name) : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"texture \"{name}\": {rgba.Length} bytes for {width}×{height} RGBA");
        _pixels = rgba;
    }

    /// <summary>A texture of RGBA8 pixels, the top row first (the array becomes the texture's own).</summary>
    public static Texture2D FromRgba(int width, int height, byte[] rgba, string name) => new(width, height, rgba, name);

    public override int Width { get; }
    public override int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int Version { get; private set; }

    /// <summary>The pixels, 4 bytes (R, G, B, A) each, the top row first.</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    /// <summary>Colour at (x, y) with y = 0 the bottom row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the colour at (x, y), y = 0 the bottom row; call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        _pixels[i] = ToByte(c.R); _pixels[i + 1] = ToByte(c.G); _pixels[i + 2] = ToByte(c.B); _pixels[i + 3] = ToByte(c.A);
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}×{Height} texture \"{Name}\"");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Decodes a PNG (or another format raylib reads: .jpg, .bmp, .tga) on the CPU; no window needed.</summary>
    public static Texture2D Decode(byte[] fileData, string fileName)
    {
        var (w, h, rgba) = ImageCodec.DecodeRgba(fileData, fileName);
        return new Texture2D(w, h, rgba, Path.GetFileNameWithoutExtension(fileName));
    }

    internal IDisposable? GpuData;

    protected override void OnUnload()
    {
        GpuData?.Dispose();
        GpuData = null;
    }
}
