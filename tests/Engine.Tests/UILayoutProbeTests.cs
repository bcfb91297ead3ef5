/*
 * Checks the numbers UILayoutProbe reports for graphics on screen: pixel size, inked area, colour
 * behind, contrast and overflow. A test builds a canvas, runs a frame so that rectangles are
 * settled, then takes a snapshot and picks out the item of one graphic. Expected sizes are half
 * the canvas units, and expected contrasts follow from the colours chosen in each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The layout probe measures texts as drawn: their lines on screen, pixel size, fit and what shows behind them.</summary>
public class UILayoutProbeTests : UITestBase
{
    /// <summary>
    /// Takes a fresh snapshot of the whole UI at each call, so changes made since the last call are
    /// seen. Fails if the graphic is missing or listed more than once.
    /// </summary>
    private static UIProbeItem Probe(Graphic g, Color? backdrop = null) =>
        Assert.Single(UILayoutProbe.Snapshot(backdrop ?? Color.Black), i => i.Graphic == g);

    private static Text Label(Transform parent, string value, Vector2 size, int fontSize, Color color)
    {
        var t = Node("Label", parent, Mid, Mid, Vector2.Zero, size).GameObject.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    [Fact]
    public void A_text_is_measured_in_screen_pixels_on_the_colour_behind_it()
    {
        var canvas = MakeCanvas();
        var panel = Box("Panel", canvas.Transform, new Vector2(600, 300));
        panel.Color = new Color(1f, 0.79f, 0.24f); // a bright yellow
        var white = Label(panel.Transform, "LV.1", new Vector2(400, 100), 44, Color.White);
        var dark = Label(panel.Transform, "LV.1", new Vector2(400, 100), 44, new Color(0.42f, 0.23f, 0f));
        // Moved down by its own height so that the two labels do not overlap and both have only
        // the panel behind them.
        dark.RectTransform.AnchoredPosition = new Vector2(0, -100);
        Frame();

        var w = Probe(white);
        Assert.Equal(22f, w.PixelSize, 2);              // 44 reference units at half scale
        Assert.Equal(22f, w.Ink.Height, 1);             // one line box
        Assert.InRange(w.Ink.Width, 10f, 60f);          // the line, not the 200 px rectangle
        Assert.InRange(w.Ink.Center.X, 269f, 271f);
        Assert.InRange(w.Behind.B, 0.2f, 0.28f);        // the panel, not the black backdrop
        // White on this yellow has a luminance ratio of about 1.5, while the dark brown reaches
        // about 6.
        Assert.InRange(w.Contrast, 1.3f, 1.7f);
        Assert.InRange(Probe(dark).Contrast, 5f, 8f);
        Assert.Null(w.Overflow);

        // a dark outline gives white text its edge
        var outline = white.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.2f, 0.1f, 0f, 1f);
        outline.EffectDistance = new Vector2(3, -3);
        Assert.True(Probe(white).Contrast > 10f);
    }

    [Fact]
    public void Text_that_does_not_fit_its_rectangle_is_reported()
    {
        var canvas = MakeCanvas();
        // Both long labels have the same text and rectangle. This one stays on a single line and
        // runs out sideways; the other wraps, and two lines of 40 already exceed its height of 60.
        var wide = Label(canvas.Transform, "Give up and go back to level 1-1", new Vector2(200, 60), 40, Color.White);
        wide.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var cut = Label(canvas.Transform, "Give up and go back to level 1-1", new Vector2(200, 60), 40, Color.White);
        cut.RectTransform.AnchoredPosition = new Vector2(0, 300);
        var fits = Label(canvas.Transform, "Give up", new Vector2(400, 60), 40, Color.White);
        fits.RectTransform.AnchoredPosition = new Vector2(0, -300);
        Frame();

        Assert.Contains("wide", Probe(wide).Overflow);
        Assert.Contains("cut", Probe(cut).Overflow);
        Assert.Null(Probe(fits).Overflow);
    }

    [Fact]
    public void An_image_counts_only_where_its_sprite_is_not_transparent_and_the_backdrop_stands_for_the_scene()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(10, 10, "Ring");
        // Fills columns 3 to 6 and rows 2 to 7, so 4 × 6 of 10 × 10 texels. On a 100 px image that
        // is an inked area of 40 × 60 px.
        for (int x = 3; x < 7; x++) for (int y = 2; y < 8; y++) tex.SetPixel(x, y, Color.White);
        var icon = Box("Icon", canvas.Transform, new Vector2(200, 200));
        icon.Sprite = Sprite.Create(tex);
        var over = Label(canvas.Transform, "9", new Vector2(300, 100), 40, Color.White);
        // Lifted well clear of the icon, so nothing lies behind it but the backdrop passed to the
        // probe.
        over.RectTransform.AnchoredPosition = new Vector2(0, 400);
        Frame();

        var ink = Probe(icon).Ink;
        Assert.Equal(40f, ink.Width, 1);   // 4 of 10 columns of a 100 px image
        Assert.Equal(60f, ink.Height, 1);
        var light = new Color(0.9f, 0.9f, 0.9f);
        Assert.Equal(light.R, Probe(over, light).Behind.R, 2);
        // White against a grey of 0.9 gives a ratio of about 1.25; against the default black it
        // would be near 21.
        Assert.True(Probe(over, light).Contrast < 1.3f);
        Assert.Equal(21f, UILayoutProbe.Contrast(Color.White, Color.Black), 1);
    }
}
