/*
 * Paints badge icons for buffers from hard-coded geometry. Draw looks an id up in ById, lays the
 * shadow, rim and tinted face on a new canvas, hands the same Pen to that entry's symbol method,
 * then adds the gloss. Later calls paint over earlier ones, so statement order is stacking order.
 * The symbol methods return nothing and share no state; their result is what they paint through
 * that Pen.
 */
using static Throwline.Tools.IconGen.Shape;

namespace Throwline.Tools.IconGen;

/// <summary>The buffer icons (128 × 128), by buffer id: a round badge with the effect's symbol.</summary>
public static class BufferArt
{
    /// <summary>
    /// The coordinates below are literals that do not derive from this value, so changing it alone
    /// leaves the artwork laid out for 128.
    /// </summary>
    public const int Size = 128;

    /// <summary>Buffer id → (name, badge colour, symbol). Ids follow the buffer table's rows.</summary>
    public static readonly IReadOnlyDictionary<int, (string Effect, string Colour, Action<Pen> Symbol)> ById =
        new Dictionary<int, (string, string, Action<Pen>)>
        {
            // The colour is only a base: Draw derives the face's lighter centre and darker edge
            // from it. The symbol is stored as a delegate, so nothing is painted until Draw
            // invokes it.
            [0] = ("TimeSlow", "#3B82F6", Hourglass),
            [1] = ("Penetrate", "#14B8A6", Penetrate),
            [2] = ("Bounce", "#22C55E", Bounce),
            [3] = ("Explode", "#F97316", Bomb),
            [4] = ("Stun", "#EAB308", Dizzy),
            [5] = ("Electric", "#0EA5E9", Lightning),
            [6] = ("Poison", "#8B5CF6", PoisonDrop),
            [7] = ("Attract", "#EC4899", Magnet),
        };

    /// <summary>The icon of a buffer; <paramref name="golden"/> (the golden slot) gets a gold rim.</summary>
    public static Canvas Draw(int bufferId, bool golden)
    {
        if (!ById.TryGetValue(bufferId, out var b))
            throw new ArgumentOutOfRangeException(nameof(bufferId), bufferId, $"no buffer icon for id {bufferId} (known: {string.Join(", ", ById.Keys)})");
        var c = new Canvas(Size, Size);
        var p = new Pen(c);
        var col = Rgba.Hex(b.Colour);
        p.Shadow(64, 120, 40, 5);
        // Centre 62 and radius 56 span y 6 to 118, which are the gradient's end points; move them
        // together. The face's radius of 47 leaves a rim 9 wide.
        p.Part(Circle(64, 62, 56), golden ? Pen.GoldPaint(6, 118) : Paint.Vertical(6, Rgba.Hex("#FFFFFF"), 118, Rgba.Hex("#C9D3E0")));
        p.Part(Circle(64, 62, 47), Paint.Radial(54, 46, 60, col.Lighter(0.35f), col.Darker(0.25f)));
        b.Symbol(p);
        // The gloss follows the symbol so that it lies across both symbol and face.
        p.Shine(Ellipse(46, 30, 20, 8).Rotate(-28, 46, 30), 0.3f);
        if (golden) p.Sparkle(104, 20, 9);
        return c;
    }

    private static void Hourglass(Pen p)
    {
        var wood = Paint.Vertical(24, Rgba.Hex("#C68642"), 100, Rgba.Hex("#8B5A2B"));
        p.Part(Polygon(44, 30, 84, 30, 66, 62, 84, 94, 44, 94, 62, 62).Grow(1), Rgba.Hex("#E8F6FF"));
        p.Flat(Polygon(50, 38, 78, 38, 66, 56, 62, 56), Rgba.Hex("#FFD166"));     // sand above
        p.Flat(Polygon(63, 62, 65, 62, 65, 84, 63, 84), Rgba.Hex("#FFD166"));    // falling grains
        p.Flat(Polygon(64, 76, 82, 90, 46, 90), Rgba.Hex("#FFD166"));            // sand below
        p.Part(Box(36, 22, 56, 10, 4), wood);
        p.Part(Box(36, 92, 56, 10, 4), wood);
        p.Shine(Polygon(48, 34, 54, 34, 60, 56, 58, 58), 0.6f);
    }

    private static void Penetrate(Pen p)
    {
        // a glass pane with an arrow through it
        p.Part(Box(52, 26, 22, 72, 3).Rotate(12, 63, 62), Rgba.Hex("#BDEBFF"));
        // Pane, crack and highlight share one rotation about (63, 62), the pane's centre (52 +
        // 22/2, 26 + 72/2), so they tilt as one piece.
        p.Detail(Path(2, 60, 50, 66, 58, 62, 66, 68, 76).Rotate(12, 63, 62));
        p.Part(Line(22, 76, 92, 50, 8), Rgba.White);
        p.Part(Polygon(86, 38, 110, 44, 94, 62), Rgba.White);
        p.Part(Polygon(20, 66, 32, 72, 24, 88, 14, 82), Rgba.Hex("#FFD166"));
        p.Shine(Box(56, 30, 4, 60, 2).Rotate(12, 63, 62), 0.7f);
    }

    private static void Bounce(Pen p)
    {
        p.Part(Box(24, 92, 80, 8, 4), Rgba.Hex("#1E293B"));
        p.Part(Path(8, 30, 36, 54, 84, 80, 44), Rgba.White);
        p.Part(Polygon(72, 36, 96, 28, 90, 54), Rgba.White);
        // Painted after the path so the ball covers its low point at (54, 84); the ball's bottom,
        // 74 + 14 = 88, stays above the floor's top at 92.
        p.Part(Circle(54, 74, 14), Paint.Radial(49, 69, 18, Rgba.Hex("#FFE08A"), Rgba.Hex("#FF8A00")));
        p.Shine(Circle(49, 69, 4), 0.7f);
    }

    private static void Bomb(Pen p)
    {
        p.Part(Star(64, 64, 44, 30, 12, 15), Rgba.Hex("#FFD166"));
        p.Part(Circle(60, 70, 24), Paint.Radial(52, 62, 30, Rgba.Hex("#4B5563"), Rgba.Hex("#111827")));
        p.Part(Box(68, 40, 16, 12, 3).Rotate(40, 76, 46), "#6B7280");
        p.Part(Path(3.5f, 80, 40, 86, 32, 94, 30), "#8B5A2B");
        // The spark sits over the fuse's end at (94, 30), so moving one means moving the other.
        p.Part(Star(96, 28, 10, 4, 8), Rgba.Hex("#FF4D4D"));
        p.Flat(Star(96, 28, 5, 2, 8), Rgba.Hex("#FFF3B0"));
        p.Shine(Ellipse(52, 60, 7, 4).Rotate(-40, 52, 60), 0.6f);
    }

    private static void Dizzy(Pen p)
    {
        // a spiral with stars circling
        var pts = new List<float>();
        for (int i = 0; i <= 60; i++)
        {
            // Angle and radius grow together: i = 0 gives radius 4, and i = 60 gives 13.2 radians
            // (about 2.1 turns) at radius 29.2.
            float a = i * 0.22f, r = 4 + i * 0.42f;
            pts.Add(64 + r * MathF.Cos(a)); pts.Add(70 + r * MathF.Sin(a));
        }
        p.Part(Path(6, pts.ToArray()), Rgba.White);
        // Subtracting the smaller ellipse leaves a ring 2.5 thick on both axes, matching the arc's
        // width. The arc ends at 380 rather than 20 so that it runs over the top.
        p.Flat(Arc(64, 36, 30, 160, 380, 2.5f).Or(Ellipse(64, 36, 30, 9).Minus(Ellipse(64, 36, 27.5f, 6.5f))), Rgba.White, 0.5f);
        p.Part(Star(36, 36, 9, 4), Rgba.Hex("#FFF3B0"));
        p.Part(Star(64, 26, 9, 4), Rgba.Hex("#FFF3B0"));
        p.Part(Star(92, 38, 9, 4), Rgba.Hex("#FFF3B0"));
    }

    private static void Lightning(Pen p)
    {
        p.Part(Polygon(72, 16, 36, 70, 60, 70, 50, 108, 92, 50, 68, 50, 80, 16), Paint.Vertical(16, Rgba.Hex("#FFF3B0"), 108, Rgba.Hex("#FFC300")));
        p.Shine(Polygon(70, 22, 76, 22, 62, 50, 56, 50), 0.6f);
    }

    private static void PoisonDrop(Pen p)
    {
        // At y 58 the circle is about 26.5 wide on each side, so the triangle's base corners, 26
        // out, stay just inside it and the outline has no notch.
        var drop = Circle(64, 72, 30).Or(Polygon(64, 14, 38, 58, 90, 58));
        p.Part(drop, Paint.Vertical(14, Rgba.Hex("#B6F36B"), 102, Rgba.Hex("#3BA935")));
        // skull
        p.Part(Circle(64, 70, 15).Or(Box(55, 76, 18, 14, 4)), Rgba.White);
        p.Detail(Circle(58, 70, 4).Or(Circle(70, 70, 4)));
        p.Detail(Polygon(64, 75, 61, 80, 67, 80));
        p.Detail(Line(60, 86, 60, 90, 1.8f).Or(Line(64, 86, 64, 90, 1.8f)).Or(Line(68, 86, 68, 90, 1.8f)));
        p.Shine(Ellipse(48, 56, 5, 10).Rotate(25, 48, 56), 0.6f);
        p.Part(Circle(92, 32, 5), Rgba.Hex("#B6F36B"));
        p.Part(Circle(100, 46, 3.5f), Rgba.Hex("#B6F36B"));
    }

    private static void Magnet(Pen p)
    {
        var red = Paint.Vertical(24, Rgba.Hex("#FF6B6B"), 96, Rgba.Hex("#D62828"));
        // The order of operations matters: the ring is cut to its upper half (y 20 to 58) before
        // the legs are joined, otherwise the cut would remove them too. The ring's thickness, 32 -
        // 14 = 18, equals the leg width, so the edges meet at x 32, 50, 78 and 96.
        p.Part(Circle(64, 58, 32).Minus(Circle(64, 58, 14)).And(Box(30, 20, 68, 38)).Or(Box(32, 58, 18, 22)).Or(Box(78, 58, 18, 22)), red);
        p.Part(Box(32, 80, 18, 14, 2), Rgba.Hex("#E5E7EB"));
        p.Part(Box(78, 80, 18, 14, 2), Rgba.Hex("#E5E7EB"));
        p.Shine(Arc(64, 58, 26, 200, 250, 4), 0.5f);
        // field lines arching from pole to pole under the tips
        p.Flat(Arc(64, 94, 23, 20, 160, 3).Or(Arc(64, 94, 16, 30, 150, 3)), Rgba.White, 0.85f);
    }
}
