/*
 * Checks what UI graphics produce: the quads of an image, the measuring and wrapping of text, and
 * the sequence of draw calls for whole canvases. Image and text tests call the component directly.
 * Drawing tests build canvases, run a frame to lay them out, then pass a recording IDraw2D to
 * UISystem.Draw and compare what it received. Canvas units appear at half size in the recorded
 * pixels, and canvas y grows upwards while screen and texture y grow downwards.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class UIGraphicsTests : UITestBase
{
    /// <summary>
    /// Without a border the sprite is a 40 × 30 region inside the texture, so a crop that forgets
    /// the region's offset shows up. With a border it is the whole 64 × 64 texture.
    /// </summary>
    private static Sprite TestSprite(Vector4 border = default)
    {
        var tex = new Texture2D(64, 64, "T");
        return border == default
            ? Sprite.Create(tex, new Rect(10, 20, 40, 30), Mid, 100f, default, "S")
            : Sprite.Create(tex, new Rect(0, 0, 64, 64), Mid, 100f, border, "S");
    }

    // image rect (−50, −25, 100, 50); sprite rect (10, 20, 40, 30) in a 64×64 texture, top-left origin
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50, -25, 25, 50, 10, 20, 10, 30)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25, -25, 25, 50, 40, 20, 10, 30)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50, -25, 100, 25, 10, 35, 40, 15)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -50, 0, 100, 25, 10, 20, 40, 15)]
    [InlineData(FillMethod.Horizontal, 0, 1f, -50, -25, 100, 50, 10, 20, 40, 30)]
    public void Linear_fills_crop_the_rectangle_and_the_source_together(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var img = new GameObject("I").AddComponent<Image>();
        img.Sprite = TestSprite();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var quads = new List<ImageQuad>();
        // Local y runs up but source y runs down. A vertical fill of 0.5 from origin 0 keeps the
        // lower half, local -25 to 0, which is the last 15 source rows, starting at 20 + 15 = 35.
        // A horizontal fill of 0.25 from origin 1 keeps the right quarter: local x from 25, source
        // x from 10 + 30 = 40.
        img.BuildQuads(new Rect(-50, -25, 100, 50), quads);
        var q = Assert.Single(quads);
        Assert.Equal(new Rect(x, y, w, h), q.Local);
        Assert.Equal(new Rect(sx, sy, sw, sh), q.Source);

        img.FillAmount = 0f;
        quads.Clear();
        img.BuildQuads(new Rect(-50, -25, 100, 50), quads);
        Assert.Empty(quads);
        // Amounts above 1 are clamped when set, so reading the property back gives 1.
        img.FillAmount = 7f;
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_native_size_follows_pixels_per_unit()
    {
        var img = new GameObject("I").AddComponent<Image>();
        // The border is given as left, bottom, right, top. In a 200 × 100 rectangle the corners
        // keep their pixel size, and the middle takes 200 - 8 - 8 = 184 by 100 - 4 - 12 = 84. The
        // lower left corner's source starts at row 64 - 4 = 60, as the texture counts from the
        // top.
        img.Sprite = TestSprite(new Vector4(8, 4, 8, 12));
        img.Type = ImageType.Sliced;
        var quads = new List<ImageQuad>();
        img.BuildQuads(new Rect(0, 0, 200, 100), quads);
        Assert.Equal(9, quads.Count);
        Assert.Equal(new ImageQuad(new Rect(0, 0, 8, 4), new Rect(0, 60, 8, 4)), quads[0]);           // lower left
        Assert.Equal(new ImageQuad(new Rect(192, 88, 8, 12), new Rect(56, 0, 8, 12)), quads[8]);       // upper right
        Assert.Equal(new ImageQuad(new Rect(8, 4, 184, 84), new Rect(8, 12, 48, 48)), quads[4]);       // middle
        // Only the middle quad goes; the eight around it remain.
        img.FillCenter = false;
        quads.Clear();
        img.BuildQuads(new Rect(0, 0, 200, 100), quads);
        Assert.Equal(8, quads.Count);

        img.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), Mid, 50f);
        // Stretched anchors are set first to show that SetNativeSize brings them together. With
        // anchors apart, SizeDelta would be added to the parent's size instead of being the size
        // itself. 64 × 32 pixels at 50 per unit give 128 × 64, twice the pixel size.
        img.RectTransform.AnchorMin = Vector2.Zero;
        img.RectTransform.AnchorMax = Vector2.One;
        img.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), img.RectTransform.SizeDelta);
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);
    }

    [Fact]
    public void Text_measures_latin_and_chinese_and_wraps_at_spaces_or_between_characters()
    {
        var font = Font.Default!;
        var text = Node("T", new GameObject("P").AddComponent<RectTransform>(), Mid, Mid, Vector2.Zero, new Vector2(130, 300)).GameObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "Hello";
        Assert.Equal(font.MeasureText("Hello", 40).X, text.PreferredWidth);
        Assert.InRange(text.PreferredWidth, 60f, 130f);
        text.Value = "中文测试";
        float cjk = font.GetAdvance('中', 40);
        Assert.InRange(cjk, 30f, 40f); // Chinese characters really measured, all one advance wide
        Assert.Equal(4 * cjk, text.PreferredWidth, 3);
        Assert.Same(font, text.Font);

        // Three advances fit into 130 and a fourth does not, so the line breaks between characters
        // although there is no space.
        text.Value = "中文测试中文";
        Assert.Equal(new[] { "中文测", "试中文" }, text.Lines(130));
        Assert.Equal(40 + 40, text.PreferredHeight);
        // Spacing scales the step to each further line but not the first line: 40 + 40 × 1.5 = 100
        // for two lines.
        text.LineSpacing = 1.5f;
        Assert.Equal(40 + 60, text.PreferredHeight);
        text.LineSpacing = 1f;

        text.Value = "aa bb cc dd";
        // The limit is the measured width of two words plus one, so a third cannot fit. The space
        // at the break belongs to neither line.
        float wAaBb = font.MeasureText("aa bb", 40).X;
        var lines = text.Lines(wAaBb + 1);
        Assert.Equal(new[] { "aa bb", "cc dd" }, lines);
        text.Value = "这是English混排";
        // Only the widths are checked, not where the breaks fall; the extra 0.01 allows for
        // rounding in the sums.
        foreach (var l in text.Lines(130)) Assert.True(font.MeasureText(l, 40).X <= 130.01f, $"line \"{l}\" is too wide");
        // Overflow turns off wrapping by width, but an explicit newline still starts a new line,
        // as the last assertion shows.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(text.Lines(130));
        text.Value = "one\ntwo";
        Assert.Equal(new[] { "one", "two" }, text.Lines(1000));
    }

    // Each text's new glyphs used to join the atlas as that text was drawn, so a frame showing
    // three new texts sent the whole atlas to the GPU three times.
    [Fact]
    public void A_frames_new_glyphs_are_all_rasterised_before_its_first_text_is_drawn()
    {
        var canvas = MakeCanvas();
        string[] values = { "鲸鱼", "骆驼", "麒麟" };
        for (int i = 0; i < values.Length; i++)
        {
            var t = Node($"t{i}", canvas.Transform, Mid, Mid, new Vector2(0, i * 120), new Vector2(400, 100)).GameObject.AddComponent<Text>();
            t.Value = values[i];
            t.FontSize = 40;
        }
        Frame();
        var font = Font.Default!;
        var d = new VersionAtFirstText();
        UISystem.Draw(d);
        Assert.Equal(values, d.Drawn);
        // The version recorded at the first DrawText must equal the one after the whole draw. A
        // glyph added for the second or third text would have raised it in between.
        Assert.Equal(font.Version, d.FontVersion);
    }

    private sealed class VersionAtFirstText : IDraw2D
    {
        public readonly List<string> Drawn = new();
        public int? FontVersion;
        public int Width => 540;
        public int Height => 960;
        public void FillRect(Rect rect, Color color) { }
        public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0, Vector2 origin = default) { }
        public void DrawText(Font font, string text, Vector2 position, float size, Color color)
        {
            // Assigned only while null, so later texts leave the first version in place.
            FontVersion ??= font.Version;
            Drawn.Add(text);
        }
        public void BeginClip(Rect rect) { }
        public void EndClip() { }
        public void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint) { }
    }

    [Fact]
    public void The_overlay_draws_canvases_by_sort_order_graphics_by_hierarchy_and_clips_masks()
    {
        // The top canvas is created first, so creation order cannot produce the expected result;
        // only the sort order can.
        var top = MakeCanvas("Top", 5);
        var bottom = MakeCanvas("Bottom", -1);
        Box("onTop", top.Transform, new Vector2(100, 100));
        // 400 × 200 units at 100 above the middle become 200 × 100 px centred on (270, 430), hence
        // Rect(170, 380, 200, 100).
        var view = Box("view", bottom.Transform, new Vector2(400, 200), new Vector2(0, 100));
        view.GameObject.AddComponent<RectMask2D>();
        // Wider than its masked parent on purpose. It is still drawn at its full 400 px width; the
        // cut is left to the clip calls around it.
        var inside = Box("inside", view.Transform, new Vector2(800, 100));
        inside.Sprite = Sprite.Create(new Texture2D(4, 4, "Cell"));
        var label = Node("label", bottom.Transform, Mid, Mid, new Vector2(0, -200), new Vector2(400, 100)).GameObject.AddComponent<Text>();
        label.Value = "金币 Gold";
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;
        Frame();

        var d = new RecordingDraw2D();
        UISystem.Draw(d);
        // bottom canvas first: its panel, the clipped child, the label; then the top canvas
        Assert.Equal(new[]
        {
            "tex UIWhite Rect(170, 380, 200, 100)",
            "clip Rect(170, 380, 200, 100)",
            "tex Cell Rect(70, 405, 400, 50)",
            "endclip",
            "text 金币 Gold",
            "tex UIWhite Rect(245, 455, 50, 50)",
        }, d.Calls);
        var (_, pos, size) = d.Texts[0];
        Assert.Equal(20f, size);
        float w = Font.Default!.MeasureText("金币 Gold", 20).X;
        // The label's middle is 200 units down, 100 px below 480. Its position is the top left of
        // the line, so half the measured width and half the 20 px line height are taken off.
        Assert.Equal(270 - w / 2, pos.X, 2);
        Assert.Equal(580 - 10, pos.Y, 2);
    }

    public static TheoryData<string, bool> Backdrops => new()
    {
        { "opaque", true },
        { "translucent", false },
        { "faded group", false },
        { "sprite", false },
        { "one pixel short", false },
        { "half filled", false },
        { "rotated", false },
        { "clipped", false },
        { "inactive", false },
    };

    // An opaque full-area image (a window's backdrop, a fade) hides the 3D and every graphic drawn
    // before it; anything less does not, and taking it away brings them back.
    [Theory]
    [MemberData(nameof(Backdrops))]
    public void An_opaque_full_area_image_covers_what_was_drawn_before_it(string kind, bool covers)
    {
        var under = MakeCanvas("Under", 0);
        Box("below", under.Transform, new Vector2(100, 100));
        var over = MakeCanvas("Over", 5);
        var parent = over.Transform;
        if (kind == "clipped")
        {
            var view = Box("view", parent, new Vector2(400, 400));
            view.GameObject.AddComponent<RectMask2D>();
            parent = view.Transform;
        }
        // A SizeDelta of -2 units leaves the image one pixel narrower than the screen. The rotated
        // one is enlarged by 400 units, enough to reach past all four screen corners even when
        // turned by 0.1 radians, so it is the rotation itself that must rule it out.
        var backdropRt = Node("backdrop", parent, Vector2.Zero, Vector2.One, Vector2.Zero,
            kind == "one pixel short" ? new Vector2(-2, 0) : kind == "rotated" ? new Vector2(400, 400) : Vector2.Zero);
        var backdrop = backdropRt.GameObject.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.05f, 0.07f, kind == "translucent" ? 0.95f : 1f);
        switch (kind)
        {
            case "faded group": over.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f; break;
            case "sprite": backdrop.Sprite = Sprite.Create(new Texture2D(4, 4, "Cell")); break;
            case "half filled": backdrop.Type = ImageType.Filled; backdrop.FillAmount = 0.5f; break;
            case "rotated": backdropRt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f); break;
            case "inactive": backdrop.GameObject.SetActive(false); break;
        }
        // Comes after the backdrop in the hierarchy, so it must be the last call whether or not
        // the backdrop covers.
        Box("card", over.Transform, new Vector2(200, 100));
        Frame();

        Assert.Equal(covers, RenderPipeline.OverlaysCover(540, 960));
        var d = new RecordingDraw2D();
        UISystem.Draw(d);
        // This is the 100 × 100 box on the lower canvas. It must be skipped exactly when the
        // overlay reports full cover.
        Assert.Equal(!covers, d.Calls.Contains("tex UIWhite Rect(245, 455, 50, 50)"));
        Assert.Equal("tex UIWhite Rect(220, 455, 100, 50)", d.Calls[^1]);
        if (!covers) return;

        // Cover must be worked out anew: once the backdrop is inactive and a frame has run, the
        // hidden box is drawn again, before the card.
        backdrop.GameObject.SetActive(false);
        Frame();
        Assert.False(RenderPipeline.OverlaysCover(540, 960));
        d = new RecordingDraw2D();
        UISystem.Draw(d);
        Assert.Equal(new[] { "tex UIWhite Rect(245, 455, 50, 50)", "tex UIWhite Rect(220, 455, 100, 50)" }, d.Calls);
    }

    [Fact]
    public void Ui_materials_draw_through_their_shaders_with_the_canvas_frame()
    {
        var canvas = MakeCanvas();
        var grey = Resources.Load<Material>("Materials/UI/Grey")!;
        var spot = Resources.Load<Material>("Materials/UI/SpotlightMask")!;
        Assert.Equal("UIGrey", grey.Shader);
        Assert.Equal("SpotlightMask", spot.Shader);
        // Property names are matched exactly as spelled here, so "_Silder" has to stay the same in
        // the material and wherever it is set.
        Assert.True(spot.HasProperty("_Center") && spot.HasProperty("_Silder"));
        foreach (var shader in new[] { "uigrey.fs", "spotlightmask.vs", "spotlightmask.fs", "uiradialfill.fs" })
            Assert.True(File.Exists(Path.Combine(Resources.Root, "Shaders", shader)), shader);

        var button = Box("Btn", canvas.Transform, new Vector2(200, 100));
        button.Material = grey;
        var mask = Node("Mask", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        mask.Material = spot;
        var radial = Box("Radial", canvas.Transform, new Vector2(100, 100));
        // Has no material and keeps the default fill method, so it goes through the image's own
        // radial fill shader.
        radial.Type = ImageType.Filled;
        radial.FillAmount = 0.3f;
        Frame();
        var d = new RecordingDraw2D();
        UISystem.Draw(d);
        Assert.Equal(new[] { "UIGrey", "SpotlightMask", Image.RadialFillShader }, d.Materials.Select(m => m.Material.Shader));
        Assert.Equal(new Rect(0, 0, 540, 960), d.Materials[1].Dest);
        // The frame holds the canvas centre in pixels, (270, 480), and the scale of 0.5 from
        // canvas units to pixels.
        Assert.Equal(new Vector4(270, 480, 0.5f, 0), spot.GetVector(Graphic.CanvasFrameProperty));
        Assert.Equal(0.3f, d.Materials[2].Material.GetFloat("_FillAmount"));
    }
}
