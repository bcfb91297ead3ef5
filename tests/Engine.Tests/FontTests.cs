/*
 * Checks, without a display, how the default font measures text, when new glyphs are rasterised,
 * and that unusable font data is refused with a clear reason.
 */
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests;

public class FontTests : EngineTestBase
{
    [Fact]
    public void Default_font_measures_latin_and_chinese_headless()
    {
        var f = Font.Default;
        Assert.NotNull(f);
        Assert.True(f!.HasGlyph('A'));
        Assert.True(f.HasGlyph(0x6295)); // 投

        var latin = f.MeasureText("Throwline", 32);
        var cjk = f.MeasureText("投掷线", 32);
        Assert.Equal(32f, latin.Y);
        // For nine letters this allows an average width between a third of the size and the full
        // size.
        Assert.InRange(latin.X, 32 * 3f, 32 * 9f);
        // Chinese glyphs are nearly square: about one size wide each.
        Assert.InRange(cjk.X, 3 * 32 * 0.75f, 3 * 32 * 1.1f);

        // Linear in size; a new line adds a line height; the widest line wins.
        Assert.Equal(latin.X * 2f, f.MeasureText("Throwline", 64).X, 3);
        var two = f.MeasureText("Throwline\nLV", 20);
        // Two lines at size 20 give a height of 40.
        Assert.Equal(40f, two.Y);
        Assert.Equal(f.MeasureText("Throwline", 20).X, two.X, 3);
        Assert.Equal(System.Numerics.Vector2.Zero, f.MeasureText("", 20));

        // Widths add up, so layout can measure pieces.
        float sum = f.MeasureText("Throw", 24).X + f.MeasureText("line 投", 24).X;
        Assert.Equal(f.MeasureText("Throwline 投", 24).X, sum, 3);
    }

    [Fact]
    public void Glyphs_are_rasterised_once_and_only_when_needed()
    {
        var f = Resources.Load<Font>(Font.DefaultPath)!;
        f.MeasureText("abc", 10);
        // Only changes from here on are compared, so glyphs the font already held do not matter.
        int count = f.GlyphCount, version = f.Version;
        // The same letters in another order and size add nothing, so a glyph is stored once for
        // all sizes.
        f.MeasureText("cab", 30);
        Assert.Equal((count, version), (f.GlyphCount, f.Version));
        f.MeasureText("金币", 30);
        // Two new characters need at least two new glyphs, and the version rises with them.
        Assert.True(f.GlyphCount >= count + 2 && f.Version > version);
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1 }, ".ttc collection cannot be loaded")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType/OpenType font")]
    [InlineData(new byte[] { 0, 1 }, "too short")]
    public void Unusable_font_files_are_refused_clearly(byte[] data, string expected)
    {
        // The constructor itself rejects the data, so no half-loaded font is ever returned.
        var e = Assert.Throws<FormatException>(() => new Font(data, "Bad"));
        Assert.Contains(expected, e.Message);
    }
}
