/*
 * Checks how sprite atlases load through Resources, using files each test writes to a temporary
 * content folder. The first test lays down two .atlas files and two PNGs, then reads them back as
 * sprites, textures and atlases, comparing object identity to prove that they share one cached
 * texture. The second feeds in one broken atlas per case and expects a null result plus an error
 * in the log. Both call Png after creating the folder, because the atlas text refers to a real
 * image and its size.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class SpriteAtlasTests : EngineTestBase
{
    /// <summary>
    /// Writes a w by h image of four bytes per pixel under the content root. The first byte varies
    /// from pixel to pixel and the fourth is set to 255, but the tests only depend on the size.
    /// </summary>
    private static void Png(TempContent content, string relative, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i % 251); px[i + 3] = 255; }
        ImageCodec.WritePng(Path.Combine(content.Root, relative), w, h, px);
    }

    [Fact]
    public void An_atlas_loads_its_sprites_named_after_it_and_a_single_png_loads_as_one_sprite()
    {
        using var content = new TempContent(
            ("Resources/WeaponAtlas.atlas", """
                { "pixelsPerUnit": 50,
                  "sprites": [ { "name": "K", "rect": [0, 0, 32, 16], "border": [2, 2, 2, 2] },
                               { "name": "L", "rect": [32, 16, 32, 16], "pivot": [0, 1] } ] }
                """),
            ("Resources/UI/Other.atlas", """{ "texture": "WeaponAtlas", "sprites": [ { "name": "All", "rect": [0, 0, 64, 32] } ] }"""));
        // At 64 by 32, the rect of L ends exactly on the image corner (32+32 = 64, 16+16 = 32), so
        // touching the edge must count as inside.
        Png(content, "Resources/WeaponAtlas.png", 64, 32);
        Png(content, "Resources/UI/Icon.png", 8, 4);

        var sprites = Resources.LoadAll<Sprite>("WeaponAtlas");
        Assert.Equal(new[] { "WeaponAtlas_K", "WeaponAtlas_L" }, sprites.Select(s => s.Name)); // the parts, not the whole .png
        var tex = Resources.Load<Texture2D>("WeaponAtlas")!;
        Assert.All(sprites, s => Assert.Same(tex, s.Texture));
        Assert.Equal(new Rect(32, 16, 32, 16), sprites[1].Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprites[1].Pivot);
        Assert.Equal(50f, sprites[0].PixelsPerUnit);
        var atlas = Resources.Load<SpriteAtlas>("WeaponAtlas")!;
        Assert.Same(sprites[0], atlas.GetSprite("K"));
        Assert.Same(sprites[0], atlas.GetSprite("WeaponAtlas_K"));
        Assert.Null(atlas.GetSprite("Z"));
        // Other.atlas sits in UI yet names its texture "WeaponAtlas", and still gets the very
        // texture object loaded from the Resources root.
        Assert.Same(tex, Resources.Load<SpriteAtlas>("UI/Other")!.Texture);
        Assert.Equal("Other_All", Resources.Load<SpriteAtlas>("UI/Other")!.Sprites[0].Name);

        var icon = Resources.Load<Sprite>("UI/Icon")!;
        Assert.Equal("Icon", icon.Name);
        Assert.Equal(new Rect(0, 0, 8, 4), icon.Rect);
        Assert.Same(Resources.Load<Texture2D>("UI/Icon"), icon.Texture);
        Assert.IsType<Texture2D>(Resources.Load("UI/Icon")); // an untyped load of a .png stays a texture
        // Contains rather than an exact list, since the UI folder also holds Other.atlas.
        Assert.Contains(icon, Resources.LoadAll<Sprite>("UI"));
    }

    /// <summary>
    /// Each case breaks one rule. In the first, x 60 plus width 32 reaches 92 in an image 64 wide.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "K", "rect": [60, 0, 32, 16] } ] }""", "does not lie inside")]
    [InlineData("""{ "sprites": [ { "name": "K", "rect": [0, 0, 8, 8] }, { "name": "K", "rect": [8, 0, 8, 8] } ] }""", "appears twice")]
    [InlineData("""{ "sprites": [ { "rect": [0, 0, 8, 8] } ] }""", "needs a \"name\"")]
    [InlineData("""{ "texture": "Missing", "sprites": [] }""", "texture \"Missing\" was not found")]
    [InlineData("""{ "sprites": [ { "name": "K", "rect": [0, 0, 8] } ] }""", "an array of 4 numbers")]
    [InlineData("""{ "sprite": [] }""", "unknown key \"sprite\"")]
    public void A_broken_atlas_loads_nothing_and_says_why(string json, string message)
    {
        using var content = new TempContent(("Resources/Bad.atlas", json));
        Png(content, "Resources/Bad.png", 64, 32);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { Assert.Null(Resources.Load<SpriteAtlas>("Bad")); }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(message) && l.Message.Contains("Bad.atlas"));
    }
}
