/*
 * Draws onto a Canvas in a shared outline style and supplies a small stroke font. Pen's methods
 * take shapes and paints in drawing units, enlarge them by Scale through X and P, and hand them to
 * Canvas.Fill. Each call paints over the earlier ones, so call order is stacking order: halos and
 * shadows come before parts, details and shines after them. Pen.Text asks Glyphs for one shape per
 * character, which Glyphs builds from polylines, and draws them as a single union.
 */
using System.Numerics;

namespace Throwline.Tools.IconGen;

/// <summary>
/// The house drawing style on a canvas: flat parts with a dark ink outline, white shines and
/// sparkles, soft shadows. Drawings are written in a 128-unit square; <see cref="Scale"/> maps
/// that to the canvas (2 for a 256-pixel picture).
/// </summary>
public sealed class Pen(Canvas canvas, float scale = 1f)
{
    public static readonly Rgba Ink = Rgba.Hex("#2E2A3A");
    public Canvas Canvas { get; } = canvas;
    public float Scale { get; } = scale;
    /// <summary>Outline width in drawing units.</summary>
    public float Outline { get; set; } = 3f;

    public static readonly Rgba GoldLight = Rgba.Hex("#FFF1A8"), Gold = Rgba.Hex("#F7C531"), GoldDark = Rgba.Hex("#C98A0E");

    /// <summary>A gold gradient running down from y0 to y1.</summary>
    public static Paint GoldPaint(float y0, float y1) => new ThreeStop(y0, y1, GoldLight, Gold, GoldDark);

    /// <summary>A filled part with its outline.</summary>
    public void Part(Shape s, Paint fill)
    {
        // The outline is a larger ink copy laid under the fill, so it lies wholly outside the
        // shape. At Outline 3 and Scale 2 it is 6 pixels wide. A translucent fill lets the ink
        // show through.
        Canvas.Fill(X(s.Grow(Outline)), Ink);
        Canvas.Fill(X(s), P(fill));
    }

    /// <summary>A filled part without outline.</summary>
    public void Flat(Shape s, Paint fill, float opacity = 1f) => Canvas.Fill(X(s), P(fill), opacity);

    /// <summary>A shape in ink, for detail lines drawn over a part.</summary>
    public void Detail(Shape s) => Canvas.Fill(X(s), Ink);

    /// <summary>
    /// Half-transparent white lightens the part beneath while its colour still shows.
    /// </summary>
    public void Shine(Shape s, float opacity = 0.5f) => Canvas.Fill(X(s), Rgba.White, opacity);

    public void Shadow(float cx, float cy, float rx, float ry, float opacity = 0.18f) =>
        Canvas.Fill(X(Shape.Ellipse(cx, cy, rx, ry)), Rgba.Black, opacity);

    /// <summary>A four-pointed white twinkle.</summary>
    public void Sparkle(float cx, float cy, float size)
    {
        // The inner radius is 0.28 of the outer, which makes thin arms: size 10 gives 2.8.
        var s = Shape.Star(cx, cy, size, size * 0.28f, 4);
        // The amber rim reaches 1.5 units beyond the star and must be painted before the white.
        Canvas.Fill(X(s.Grow(1.5f)), Rgba.Hex("#FFB300"), 0.9f);
        Canvas.Fill(X(s), Rgba.White);
    }

    /// <summary>The golden glow behind an advanced item.</summary>
    public void GoldenHalo()
    {
        // Twelve rays, one per 30 degrees and each 12 degrees wide, run from the centre (64, 64)
        // and fade out at radius 64. Ray 1 spans 24 to 36 degrees.
        for (int i = 0; i < 12; i++)
        {
            float a0 = (i * 30f - 6f) * MathF.PI / 180f, a1 = (i * 30f + 6f) * MathF.PI / 180f;
            Flat(Shape.Polygon(64, 64, 64 + 64 * MathF.Cos(a0), 64 + 64 * MathF.Sin(a0), 64 + 64 * MathF.Cos(a1), 64 + 64 * MathF.Sin(a1)),
                Paint.Radial(64, 64, 64, Rgba.Hex("#FFE36B").WithAlpha(0.7f), Rgba.Hex("#FFE36B").WithAlpha(0f)));
        }
        // This calls the canvas directly, bypassing X and P, so the numbers are scaled by hand.
        Canvas.Glow(64 * Scale, 64 * Scale, 10 * Scale, 62 * Scale, Rgba.Hex("#FFD54A").WithAlpha(0.85f));
    }

    /// <summary>Text in the stroke font (capitals, digits, "?"), centred on (cx, cy).</summary>
    public void Text(string text, float cx, float cy, float height, Paint fill, float weight = 0, bool outlined = true)
    {
        // Glyph cells keep the font's 4 to 6 proportion. At height 12 a cell is 8 wide and the gap
        // 3, so two letters take 19 units and start 9.5 left of cx.
        float w = height * 4f / 6f, gap = height * 0.25f;
        float total = text.Length * w + (text.Length - 1) * gap;
        float x = cx - total / 2;
        float stroke = weight > 0 ? weight : height * 0.2f;
        var glyphs = new List<Shape>();
        foreach (var ch in text)
        {
            var g = Glyphs.Shape(ch, x, cy - height / 2, height, stroke);
            if (g != null) glyphs.Add(g);
            // Advances even when the font lacks the character, so a space leaves an empty cell.
            x += w + gap;
        }
        // A union of no shapes has no bounds to compute, so empty or wholly unknown text draws
        // nothing.
        if (glyphs.Count == 0) return;
        // Joined into one shape so that the ink goes down for the whole word first. Drawn one by
        // one, a letter's outline could cover its neighbour's fill.
        if (outlined) Part(Shape.Union(glyphs.ToArray()), fill);
        else Flat(Shape.Union(glyphs.ToArray()), fill);
    }

    /// <summary>
    /// At scale 1 the shape is used directly, which spares a wrapper call per sample.
    /// </summary>
    private Shape X(Shape s) => Scale == 1f ? s : new Scaled(s, Scale);
    private Paint P(Paint p) => Scale == 1f ? p : new ScaledPaint(p, Scale);

    private sealed class Scaled(Shape s, float k) : Shape
    {
        /// <summary>
        /// The point is taken back to drawing units, and the result is multiplied by k so that it
        /// remains a distance in canvas pixels.
        /// </summary>
        public override float Distance(Vector2 p) => s.Distance(p / k) * k;
        public override (float X0, float Y0, float X1, float Y1) Bounds { get { var b = s.Bounds; return (b.X0 * k, b.Y0 * k, b.X1 * k, b.Y1 * k); } }
    }

    private sealed class ScaledPaint(Paint p, float k) : Paint
    {
        public override Rgba At(float x, float y) => p.At(x / k, y / k);
    }

    private sealed class ThreeStop(float y0, float y1, Rgba a, Rgba b, Rgba c) : Paint
    {
        public override Rgba At(float x, float y)
        {
            // Rows above y0 or below y1 take the end colours. The small minimum prevents division
            // by zero when the two are equal.
            float t = Math.Clamp((y - y0) / Math.Max(1e-6f, y1 - y0), 0f, 1f);
            // The middle colour sits at 45 percent. From y0 = 0 to y1 = 100 it is reached at y =
            // 45, and y = 72.5 is halfway from b to c.
            return t < 0.45f ? a.Lerp(b, t / 0.45f) : b.Lerp(c, (t - 0.45f) / 0.55f);
        }
    }
}

/// <summary>A tiny stroke font on a 4 × 6 grid: capitals, digits, angle brackets and a question mark, for badges and small labels.</summary>
public static class Glyphs
{
    /// <summary>
    /// Each glyph is a list of polylines written as x, y pairs, with x from 0 to 4 and y from 0 at
    /// the top to 6. 'T' is a bar along the top plus a stem from (2, 0) to (2, 6). The last stroke
    /// of '?' repeats one point, which gives a round dot. Letter keys must be capitals, because
    /// lookups convert to upper case.
    /// </summary>
    private static readonly Dictionary<char, float[][]> Strokes = new()
    {
        ['A'] = [[0, 6, 2, 0, 4, 6], [0.7f, 4, 3.3f, 4]],
        ['B'] = [[0, 0, 0, 6, 3, 6, 4, 5, 4, 4, 3, 3, 0, 3], [0, 0, 3, 0, 4, 1, 4, 2, 3, 3]],
        ['C'] = [[4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5]],
        ['D'] = [[0, 0, 0, 6, 2.5f, 6, 4, 4.5f, 4, 1.5f, 2.5f, 0, 0, 0]],
        ['E'] = [[4, 0, 0, 0, 0, 6, 4, 6], [0, 3, 3, 3]],
        ['F'] = [[4, 0, 0, 0, 0, 6], [0, 3, 3, 3]],
        ['G'] = [[4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.5f, 2.5f, 3.5f]],
        ['H'] = [[0, 0, 0, 6], [4, 0, 4, 6], [0, 3, 4, 3]],
        ['I'] = [[1, 0, 3, 0], [2, 0, 2, 6], [1, 6, 3, 6]],
        ['J'] = [[4, 0, 4, 5, 3, 6, 1, 6, 0, 5]],
        ['K'] = [[0, 0, 0, 6], [4, 0, 0, 3.5f], [1.2f, 2.6f, 4, 6]],
        ['L'] = [[0, 0, 0, 6, 4, 6]],
        ['M'] = [[0, 6, 0, 0, 2, 3, 4, 0, 4, 6]],
        ['N'] = [[0, 6, 0, 0, 4, 6, 4, 0]],
        ['O'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0]],
        ['P'] = [[0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3]],
        ['Q'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0], [2.5f, 4.5f, 4, 6]],
        ['R'] = [[0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3], [2, 3, 4, 6]],
        ['S'] = [[4, 1, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5]],
        ['T'] = [[0, 0, 4, 0], [2, 0, 2, 6]],
        ['U'] = [[0, 0, 0, 5, 1, 6, 3, 6, 4, 5, 4, 0]],
        ['V'] = [[0, 0, 2, 6, 4, 0]],
        ['W'] = [[0, 0, 1, 6, 2, 3, 3, 6, 4, 0]],
        ['X'] = [[0, 0, 4, 6], [4, 0, 0, 6]],
        ['Y'] = [[0, 0, 2, 3, 4, 0], [2, 3, 2, 6]],
        ['Z'] = [[0, 0, 4, 0, 0, 6, 4, 6]],
        ['0'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0]],
        ['1'] = [[1, 1, 2, 0, 2, 6], [1, 6, 3, 6]],
        ['2'] = [[0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 0, 6, 4, 6]],
        ['3'] = [[0, 0, 4, 0, 2, 2.5f, 3, 2.5f, 4, 3.5f, 4, 5, 3, 6, 1, 6, 0, 5]],
        ['4'] = [[3, 6, 3, 0, 0, 4, 4, 4]],
        ['5'] = [[4, 0, 0, 0, 0, 3, 3, 3, 4, 4, 4, 5, 3, 6, 0, 6]],
        ['6'] = [[3.5f, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 4, 3, 3, 0, 3]],
        ['7'] = [[0, 0, 4, 0, 1.5f, 6]],
        ['8'] = [[1, 3, 0, 2, 0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 3, 3, 1, 3, 0, 4, 0, 5, 1, 6, 3, 6, 4, 5, 4, 4, 3, 3]],
        ['9'] = [[4, 3, 1, 3, 0, 2, 0, 1, 1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 0.5f, 6]],
        ['<'] = [[4, 0.5f, 0, 3, 4, 5.5f]],
        ['>'] = [[0, 0.5f, 4, 3, 0, 5.5f]],
        ['?'] = [[0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 2, 3.3f, 2, 4.2f], [2, 5.9f, 2, 5.9f]],
    };

    public static bool Has(char c) => Strokes.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The glyph as a stroked shape with its top left at (x, y); null for a character the font lacks.</summary>
    public static Shape? Shape(char c, float x, float y, float height, float stroke)
    {
        if (!Strokes.TryGetValue(char.ToUpperInvariant(c), out var lines)) return null;
        // One grid unit in drawing units: height 12 gives 2, so the 'T' stem runs from (x + 4, y)
        // to (x + 4, y + 12). The stroke width is not scaled by this, and strokes reach half of it
        // past the cell.
        float k = height / 6f;
        var parts = lines.Select(l =>
        {
            var pts = new float[l.Length];
            for (int i = 0; i < l.Length; i += 2) { pts[i] = x + l[i] * k; pts[i + 1] = y + l[i + 1] * k; }
            // Qualified with the namespace because plain Shape means this method inside Glyphs.
            return IconGen.Shape.Path(stroke, pts);
        }).ToArray();
        return IconGen.Shape.Union(parts);
    }
}
