using System.Numerics;
using System.Text;
using Engine.Assets;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>One glyph rasterised at the font's atlas size: metrics in pixels of that size, and its coverage.</summary>
internal sealed class Glyph
{
    public int Codepoint;
    public int Advance, OffsetX, OffsetY, Width, Height;
    /// <summary>Coverage 0..255, rows top to bottom (empty for blank glyphs).</summary>
    public byte[] Alpha = Array.Empty<byte>();
    /// <summary>Where the atlas placed it (set by the renderer).</summary>
    public int AtlasX = -1, AtlasY = -1;
}

/// <summary>
/// A TrueType font. Glyphs are rasterised on demand on the CPU (no window needed) at
/// <see cref="AtlasSize"/> pixels and drawn scaled, so measuring works headless and matches
/// drawing exactly. A line is <c>size</c> pixels tall; text positions are the top left of the line box.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Pixel size glyphs are rasterised at; text drawn smaller is scaled down from it.</summary>
    public const int AtlasSize = 64;
    public const string DefaultPath = "Fonts/WenQuanYiMicroHei";

    private readonly byte[] _ttf;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly object _gate = new();
    private readonly List<int> _missing = new();

    public Font(byte[] ttfData, string name)
    {
        if (ttfData == null || ttfData.Length < 12) throw new FormatException($"font \"{name}\": the file is too short to be a TrueType font");
        uint tag = (uint)(ttfData[0] << 24 | ttfData[1] << 16 | ttfData[2] << 8 | ttfData[3]);
        if (tag == 0x74746366) throw new FormatException($"font \"{name}\": a .ttc collection cannot be loaded; extract one face to a .ttf");
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F)
            throw new FormatException($"font \"{name}\": not a TrueType/OpenType font");
        _ttf = ttfData;
        Name = name;
        // Probe one glyph so a broken file fails at load, not at first draw.
        if (GetGlyph('A').Advance == 0 && GetGlyph(0x4E00).Advance == 0)
            throw new FormatException($"font \"{name}\": no glyphs could be read");
    }

    /// <summary>Changes when new glyphs were rasterised (the renderer adds them to its atlas).</summary>
    public int Version { get; private set; }

    public int GlyphCount { get { lock (_gate) return _glyphs.Count; } }

    /// <summary>Width (widest line) and height (lines × size) of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        EnsureGlyphs(text);
        float scale = size / AtlasSize;
        float widest = 0, line = 0;
        int lines = 1;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += AdvanceOf(r.Value);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * scale, lines * size);
    }

    /// <summary>Advance of one codepoint at <paramref name="size"/> pixels.</summary>
    public float GetAdvance(int codepoint, float size) => AdvanceOf(codepoint) * size / AtlasSize;

    /// <summary>Whether the font has a real glyph for the codepoint.</summary>
    public bool HasGlyph(int codepoint) => codepoint is ' ' or '\t' or '\n' || GetGlyph(codepoint).Advance > 0;

    internal float AdvanceOf(int cp)
    {
        if (cp == '\t') return GetGlyph(' ').Advance * 4;
        if (cp == '\r' || cp == '\n') return 0;
        return GetGlyph(cp).Advance;
    }

    /// <summary>Rasterises every glyph of the text not seen yet, in one pass.</summary>
    public void EnsureGlyphs(string text)
    {
        lock (_gate)
        {
            _missing.Clear();
            foreach (var r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp < 32 && cp != '\t') continue;
                if (cp == '\t') cp = ' ';
                if (!_glyphs.ContainsKey(cp) && !_missing.Contains(cp)) _missing.Add(cp);
            }
            if (_missing.Count > 0) Rasterise(_missing);
        }
    }

    internal Glyph GetGlyph(int cp)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue(cp, out var g)) return g;
            _missing.Clear();
            _missing.Add(cp);
            Rasterise(_missing);
            return _glyphs[cp];
        }
    }

    /// <summary>Glyphs known so far (for the atlas).</summary>
    internal List<Glyph> SnapshotGlyphs()
    {
        lock (_gate) return _glyphs.Values.ToList();
    }

    private unsafe void Rasterise(List<int> codepoints)
    {
        RaylibLog.Quiet();
        var cps = codepoints.ToArray();
        GlyphInfo* info;
        fixed (byte* data = _ttf)
        fixed (int* c = cps)
            info = Raylib.LoadFontData(data, _ttf.Length, AtlasSize, c, cps.Length, FontType.Default);
        if (info == null) throw new FormatException($"font \"{Name}\": glyph data could not be read");
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var gi = info[i];
                var g = new Glyph { Codepoint = cps[i], Advance = gi.AdvanceX, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY };
                var img = gi.Image;
                if (img.Data != null && img.Width > 0 && img.Height > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    var alpha = new byte[img.Width * img.Height];
                    new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
                    bool any = false;
                    foreach (var a in alpha) if (a != 0) { any = true; break; }
                    if (any) { g.Width = img.Width; g.Height = img.Height; g.Alpha = alpha; }
                }
                _glyphs[cps[i]] = g;
            }
            Version++;
        }
        finally { Raylib.UnloadFontData(info, cps.Length); }
    }

    private static Font? _default;

    static Font() => Core.Runtime.RegisterReset(static () => _default = null);

    /// <summary>
    /// The shipped default face (Latin and Chinese). Texts without a font of their own reach it
    /// only through here, so no saved field holds it: it is kept out of the unused-asset sweep,
    /// or every level change would drop it and parse the face and its glyphs again.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (_default != null && !_default.IsDestroyed) return _default;
            _default = Resources.Load<Font>(DefaultPath);
            if (_default != null) _default.HideFlags |= Core.HideFlags.DontUnloadUnusedAsset;
            return _default;
        }
    }

    internal IDisposable? GpuData;

    protected override void OnUnload()
    {
        GpuData?.Dispose();
        GpuData = null;
    }
}
