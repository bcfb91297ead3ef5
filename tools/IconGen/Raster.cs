/*
 * Describes pictures as colours, paints and shapes, and turns them into pixels. A Shape tells how
 * far a point is from its edge, negative inside, and a Paint tells the colour at a point;
 * transforms and combinations wrap other shapes and adjust the query. Canvas.Fill walks the
 * samples within a shape's Bounds, keeps those with a distance of zero or less and blends the
 * paint over what is there. ToRgba then averages each block of samples into one output pixel.
 * Bounds must enclose the whole shape, because parts outside them are cut off.
 */
using System.Globalization;
using System.Numerics;

namespace Throwline.Tools.IconGen;

/// <summary>A straight (not premultiplied) colour, 0..1 per channel.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Six digits give an opaque colour, and eight take their alpha from the last pair. Other
    /// lengths, or digits that are not hexadecimal, throw FormatException.
    /// </summary>
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
        float C(int i) => int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Rgba(C(0), C(2), C(4), h.Length == 8 ? C(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Mixes the four channels separately and does not limit t, so callers keep it within 0 to 1.
    /// </summary>
    public Rgba Lerp(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    /// <summary>
    /// The target white carries this colour's own alpha, so the colour lightens while its
    /// transparency stays. Darker does the same with black.
    /// </summary>
    public Rgba Lighter(float t) => Lerp(new Rgba(1, 1, 1, A), t);
    public Rgba Darker(float t) => Lerp(new Rgba(0, 0, 0, A), t);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}

/// <summary>Colour by position: a flat colour or a gradient.</summary>
public abstract class Paint
{
    public abstract Rgba At(float x, float y);
    public static implicit operator Paint(Rgba c) => new Solid(c);
    /// <summary>
    /// Lets a hex string stand where a Paint is expected. A malformed string throws at the
    /// conversion, before anything is drawn.
    /// </summary>
    public static implicit operator Paint(string hex) => new Solid(Rgba.Hex(hex));

    public static Paint Linear(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1) => new LinearPaint(new(x0, y0), new(x1, y1), c0, c1);
    public static Paint Vertical(float y0, Rgba c0, float y1, Rgba c1) => Linear(0, y0, c0, 0, y1, c1);
    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) => new RadialPaint(new(cx, cy), r, inner, outer);

    private sealed class Solid(Rgba c) : Paint { public override Rgba At(float x, float y) => c; }

    private sealed class LinearPaint(Vector2 a, Vector2 b, Rgba c0, Rgba c1) : Paint
    {
        /// <summary>
        /// Dividing by the squared length makes the dot product in At the fraction of the way from
        /// a to b. From (0, 0) to (0, 10) this is (0, 0.1), so y = 5 gives 0.5. Equal points give a
        /// zero vector and so the first colour everywhere.
        /// </summary>
        private readonly Vector2 _d = (b - a) / Math.Max(1e-6f, (b - a).LengthSquared());
        public override Rgba At(float x, float y) => c0.Lerp(c1, Math.Clamp(Vector2.Dot(new Vector2(x, y) - a, _d), 0f, 1f));
    }

    private sealed class RadialPaint(Vector2 c, float r, Rgba inner, Rgba outer) : Paint
    {
        /// <summary>
        /// Beyond r the colour stays at outer. r must be above zero, since the centre would
        /// otherwise compute 0 / 0.
        /// </summary>
        public override Rgba At(float x, float y) => inner.Lerp(outer, Math.Clamp(Vector2.Distance(new(x, y), c) / r, 0f, 1f));
    }
}

/// <summary>A region given by its signed distance (negative inside) and a box that holds it.</summary>
public abstract class Shape
{
    /// <summary>
    /// Fill needs just the sign, but Grow subtracts from the value, so the size should be close to
    /// the true distance near the edge.
    /// </summary>
    public abstract float Distance(Vector2 p);
    /// <summary>minX, minY, maxX, maxY.</summary>
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public Shape Grow(float by) => new Grown(this, by);
    public Shape Minus(Shape other) => new Difference(this, other);
    public Shape And(Shape other) => new Intersection(this, other);
    public Shape Or(Shape other) => new UnionShape([this, other]);
    /// <summary>
    /// Positive angles turn clockwise on screen, because y points down.
    /// </summary>
    public Shape Rotate(float degrees, float cx, float cy) => new Rotated(this, degrees * MathF.PI / 180f, new Vector2(cx, cy));
    public Shape Move(float dx, float dy) => new Moved(this, new Vector2(dx, dy));

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new(cx, cy), r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(new(cx, cy), new(rx, ry));
    /// <summary>A rectangle from its corner (x, y) and size, with rounded corners.</summary>
    public static Shape Box(float x, float y, float w, float h, float radius = 0) => new BoxShape(new(x + w / 2, y + h / 2), new(w / 2, h / 2), Math.Min(radius, Math.Min(w, h) / 2));
    /// <summary>A stroke from a to b, <paramref name="width"/> wide, with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => new Segment(new(x0, y0), new(x1, y1), width / 2);
    public static Shape Polygon(params float[] xy) => new PolygonShape(ToPoints(xy));
    public static Shape Polygon(IEnumerable<Vector2> points) => new PolygonShape(points.ToArray());
    /// <summary>A stroke through the points, <paramref name="width"/> wide, round joins.</summary>
    public static Shape Path(float width, params float[] xy)
    {
        var p = ToPoints(xy);
        var parts = new List<Shape>();
        // One segment per pair of neighbouring points. Their round ends overlap at the shared
        // point, which forms the round join.
        for (int i = 0; i + 1 < p.Length; i++) parts.Add(new Segment(p[i], p[i + 1], width / 2));
        return new UnionShape(parts.ToArray());
    }
    /// <summary>
    /// The width is centred on r: radius 10 and width 4 cover 8 to 12.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r + width / 2).Minus(Circle(cx, cy, r - width / 2));
    /// <summary>An arc stroke from angle a0 to a1 (degrees, 0 = right, clockwise on screen).</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float width)
    {
        var pts = new List<float>();
        // Uses about one straight piece per 6 degrees and at least 4. A 90 degree arc has 15
        // pieces, and the loop below adds 16 points because it includes both ends.
        int n = Math.Max(4, (int)(Math.Abs(a1 - a0) / 6));
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts.Add(cx + r * MathF.Cos(a)); pts.Add(cy + r * MathF.Sin(a));
        }
        return Path(width, pts.ToArray());
    }
    /// <summary>A star of <paramref name="points"/> points, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0)
    {
        var p = new List<Vector2>();
        // Corners alternate between the outer and inner radius, so a five-pointed star has 10
        // corners, 36 degrees apart.
        for (int i = 0; i < points * 2; i++)
        {
            // With y pointing down, -90 degrees is straight up.
            float a = (-90f + rotation + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            p.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return Polygon(p);
    }
    /// <summary>A regular polygon (the first corner up).</summary>
    public static Shape Regular(float cx, float cy, float r, int sides, float rotation = 0)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            float a = (-90f + rotation + i * 360f / sides) * MathF.PI / 180f;
            p.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return Polygon(p);
    }
    public static Shape Union(params Shape[] parts) => new UnionShape(parts);

    private static Vector2[] ToPoints(float[] xy)
    {
        // An odd count would leave an x without its y, and fewer than two points make no segment.
        if (xy.Length % 2 != 0 || xy.Length < 4) throw new ArgumentException("points come as x, y pairs, at least two", nameof(xy));
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override (float, float, float, float) Bounds => (c.X - r, c.Y - r, c.X + r, c.Y + r);
    }

    private sealed class EllipseShape(Vector2 c, Vector2 r) : Shape
    {
        // a close estimate (exact on the curve), enough for outlines a few pixels wide
        public override float Distance(Vector2 p)
        {
            // Dividing by the radii turns the ellipse into a unit circle, so k is 1 on the curve,
            // less inside and more outside.
            var q = (p - c) / r;
            float k = q.Length();
            // The centre has no direction to measure along, and its nearest edge is the smaller
            // radius away.
            if (k < 1e-6f) return -Math.Min(r.X, r.Y);
            var grad = new Vector2(q.X / (r.X * k), q.Y / (r.Y * k));
            // Divides by how fast k changes to turn it back into a distance. For radii 20 and 10
            // and a point 30 right of the centre, k is 1.5 and the gradient 0.05, which gives 10.
            return (k - 1f) / Math.Max(1e-6f, grad.Length());
        }
        public override (float, float, float, float) Bounds => (c.X - r.X, c.Y - r.Y, c.X + r.X, c.Y + r.Y);
    }

    private sealed class BoxShape(Vector2 c, Vector2 half, float radius) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // Symmetry folds the point into one quadrant. The box is shrunk by the radius here and
            // the radius is subtracted at the end, which rounds the corners. Box caps the radius
            // at half the shorter side, so the shrunken size is not negative.
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            // The first term measures points outside the shrunken box, the second those inside. A
            // sharp box with half size (10, 5) gives -5 at its centre.
            return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
        }
        public override (float, float, float, float) Bounds => (c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
    }

    private sealed class Segment(Vector2 a, Vector2 b, float r) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var ab = b - a;
            // t is the nearest position along the line. Holding it within 0 to 1 makes the ends
            // round, and two equal points make a dot of radius r.
            float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - r;
        }
        public override (float, float, float, float) Bounds => (Math.Min(a.X, b.X) - r, Math.Min(a.Y, b.Y) - r, Math.Max(a.X, b.X) + r, Math.Max(a.Y, b.Y) + r);
    }

    private sealed class PolygonShape(Vector2[] v) : Shape
    {
        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last corner, so the closing edge is included
            // without repeating the first point.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(1e-9f, e.LengthSquared()), 0f, 1f);
                // Compares squared distances, which leaves a single square root for the end.
                d = Math.Min(d, (w - e * t).LengthSquared());
                // Counts the edges crossed by a ray going right from p, and an odd count means
                // inside. One end must lie above p and the other not, so a corner at the same
                // height is not counted twice and a level edge never reaches the division.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        }
        public override (float, float, float, float) Bounds => (v.Min(q => q.X), v.Min(q => q.Y), v.Max(q => q.X), v.Max(q => q.Y));
    }

    private sealed class Grown(Shape s, float by) : Shape
    {
        public override float Distance(Vector2 p) => s.Distance(p) - by;
        public override (float, float, float, float) Bounds { get { var b = s.Bounds; return (b.X0 - by, b.Y0 - by, b.X1 + by, b.Y1 + by); } }
    }

    private sealed class Difference(Shape a, Shape b) : Shape
    {
        /// <summary>
        /// Inside means within a and outside b, and negating b's distance swaps its inside and
        /// outside. Cutting can only shrink a, so a's box still holds the result.
        /// </summary>
        public override float Distance(Vector2 p) => Math.Max(a.Distance(p), -b.Distance(p));
        public override (float, float, float, float) Bounds => a.Bounds;
    }

    private sealed class Intersection(Shape a, Shape b) : Shape
    {
        public override float Distance(Vector2 p) => Math.Max(a.Distance(p), b.Distance(p));
        public override (float, float, float, float) Bounds
        {
            // Boxes that do not meet give a minimum above the maximum, and Fill then finds nothing
            // to paint.
            get { var x = a.Bounds; var y = b.Bounds; return (Math.Max(x.X0, y.X0), Math.Max(x.Y0, y.Y0), Math.Min(x.X1, y.X1), Math.Min(x.Y1, y.Y1)); }
        }
    }

    private sealed class UnionShape(Shape[] parts) : Shape
    {
        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            // The nearest part decides. Bounds takes minimums over the parts, so a union needs at
            // least one.
            foreach (var s in parts) d = Math.Min(d, s.Distance(p));
            return d;
        }
        public override (float, float, float, float) Bounds
        {
            get
            {
                // Stored in an array so that each part's box is computed once, not once for each
                // of the four sides.
                var bs = parts.Select(s => s.Bounds).ToArray();
                return (bs.Min(b => b.X0), bs.Min(b => b.Y0), bs.Max(b => b.X1), bs.Max(b => b.Y1));
            }
        }
    }

    private sealed class Rotated(Shape s, float radians, Vector2 pivot) : Shape
    {
        /// <summary>
        /// Computed once, because Distance runs for each sample tested.
        /// </summary>
        private readonly float _cos = MathF.Cos(radians), _sin = MathF.Sin(radians);
        public override float Distance(Vector2 p)
        {
            var d = p - pivot; // turn the query point back
            return s.Distance(pivot + new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos));
        }
        public override (float, float, float, float) Bounds
        {
            get
            {
                var b = s.Bounds;
                // Turns the four corners forward and takes the box around them. It can be larger
                // than the shape: a 10 by 10 box turned 45 degrees gives one about 14.1 wide.
                Span<Vector2> c = [new(b.X0, b.Y0), new(b.X1, b.Y0), new(b.X0, b.Y1), new(b.X1, b.Y1)];
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var q in c)
                {
                    var d = q - pivot;
                    var r = pivot + new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
                    x0 = Math.Min(x0, r.X); y0 = Math.Min(y0, r.Y); x1 = Math.Max(x1, r.X); y1 = Math.Max(y1, r.Y);
                }
                return (x0, y0, x1, y1);
            }
        }
    }

    private sealed class Moved(Shape s, Vector2 by) : Shape
    {
        /// <summary>
        /// Moves the query point the opposite way, which has the same effect as moving the shape.
        /// </summary>
        public override float Distance(Vector2 p) => s.Distance(p - by);
        public override (float, float, float, float) Bounds { get { var b = s.Bounds; return (b.X0 + by.X, b.Y0 + by.Y, b.X1 + by.X, b.Y1 + by.Y); } }
    }
}

/// <summary>
/// A picture drawn at 4× its size and averaged down, so edges come out smooth. Coordinates are
/// in output pixels, y down. Colours blend premultiplied.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Gives 16 samples per output pixel, so an opaque edge has coverage steps of one sixteenth.
    /// </summary>
    public const int Supersample = 4;
    public int Width { get; }
    public int Height { get; }
    private readonly int _w, _h;
    private readonly Vector4[] _px; // premultiplied r, g, b, a per sample

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bad canvas size {width}×{height}");
        Width = width; Height = height;
        _w = width * Supersample; _h = height * Supersample;
        _px = new Vector4[_w * _h];
    }

    /// <summary>Paints the shape; <paramref name="opacity"/> scales the paint's alpha.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f)
    {
        var (x0, y0, x1, y1) = shape.Bounds;
        // Converts the box to sample positions with one spare sample on each side against
        // rounding, then limits it to the canvas, so shapes may reach past the picture.
        int sx0 = Math.Max(0, (int)MathF.Floor(x0 * Supersample) - 1), sy0 = Math.Max(0, (int)MathF.Floor(y0 * Supersample) - 1);
        int sx1 = Math.Min(_w - 1, (int)MathF.Ceiling(x1 * Supersample) + 1), sy1 = Math.Min(_h - 1, (int)MathF.Ceiling(y1 * Supersample) + 1);
        const float step = 1f / Supersample;
        for (int sy = sy0; sy <= sy1; sy++)
        {
            // Tests the middle of the sample: row 0 is at y = 0.125 in output pixels.
            float y = (sy + 0.5f) * step;
            for (int sx = sx0; sx <= sx1; sx++)
            {
                float x = (sx + 0.5f) * step;
                // A distance of exactly 0 counts as inside. The paint is asked just for covered
                // samples.
                if (shape.Distance(new Vector2(x, y)) > 0) continue;
                var c = paint.At(x, y);
                float a = c.A * opacity;
                if (a <= 0) continue;
                ref var d = ref _px[sy * _w + sx];
                // Paints over what is there, keeping the premultiplied form. White at alpha 0.5
                // over opaque black gives 0.5 per colour channel and alpha 0.5 + 1 * 0.5 = 1.
                d = new Vector4(c.R * a, c.G * a, c.B * a, a) + d * (1f - a);
            }
        }
    }

    /// <summary>Paints a soft glow: alpha falls from the paint's at <paramref name="inner"/> to none at <paramref name="outer"/>.</summary>
    public void Glow(float cx, float cy, float inner, float outer, Rgba color)
    {
        // The circle ends where the paint's alpha reaches zero, so its rim does not show.
        Fill(Shape.Circle(cx, cy, outer), new GlowPaint(new Vector2(cx, cy), inner, outer, color));
    }

    private sealed class GlowPaint(Vector2 c, float inner, float outer, Rgba color) : Paint
    {
        public override Rgba At(float x, float y)
        {
            float d = Vector2.Distance(new Vector2(x, y), c);
            float t = Math.Clamp((d - inner) / Math.Max(1e-6f, outer - inner), 0f, 1f);
            float k = 1f - t;
            // The curve k * k * (3 - 2k) levels off at both ends, which avoids a visible ring at
            // inner or outer. Halfway out k is 0.5 and the alpha is half the colour's.
            return color.WithAlpha(color.A * k * k * (3f - 2f * k));
        }
    }

    /// <summary>The picture at its size: straight RGBA8, top row first.</summary>
    public byte[] ToRgba()
    {
        var o = new byte[Width * Height * 4];
        const float n = Supersample * Supersample;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < Supersample; j++)
                    for (int i = 0; i < Supersample; i++)
                        sum += _px[(y * Supersample + j) * _w + x * Supersample + i];
                // Averaging premultiplied values keeps clear samples from darkening an edge. With
                // 8 of 16 samples opaque red, the sum becomes red 0.5 and alpha 0.5, and dividing
                // by alpha below restores full red.
                sum /= n;
                int k = (y * Width + x) * 4;
                // Also avoids dividing by an alpha of zero or nearly zero.
                if (sum.W <= 1e-5f) continue; // fully clear stays 0,0,0,0
                o[k] = ToByte(sum.X / sum.W);
                o[k + 1] = ToByte(sum.Y / sum.W);
                o[k + 2] = ToByte(sum.Z / sum.W);
                o[k + 3] = ToByte(sum.W);
            }
        return o;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToRgba());

    /// <summary>
    /// Limited before the cast, as a value slightly above 1 would otherwise wrap: 1.01 rounds to
    /// 258 and is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
