/*
 * Draws the game's UI pictures in code, with no source images. The table pairs a resource path and
 * pixel size with a drawing method, and rendering an entry creates a blank canvas, wraps it in a
 * pen at the entry's scale and runs that method on it. Shapes are composed first (joined, cut,
 * rotated) and then painted, and later calls cover earlier ones, so statement order inside a
 * drawing is its layer order. Coordinates have y growing downward, so angles from 180 to 360
 * degrees form the upper half of a circle.
 */
using static Throwline.Tools.IconGen.Shape;

namespace Throwline.Tools.IconGen;

/// <summary>One picture of the UI art: its resource path, size, drawing and, for 9-slice art, its border.</summary>
public sealed record UiPicture(string Path, int Width, int Height, Action<Pen> Draw, int[]? Border = null, float Scale = 1f)
{
    /// <summary>
    /// Creates a new canvas and a new pen on each call, so a drawing that changes the pen's outline
    /// cannot affect another picture, and the drawing itself runs only here, not when the table is
    /// built.
    /// </summary>
    public Canvas Render()
    {
        var c = new Canvas(Width, Height);
        Draw(new Pen(c, Scale));
        return c;
    }
}

/// <summary>The UI art under Sprites/UI and the tutorial portrait.</summary>
public static class UiArt
{
    private static readonly Rgba Red = Rgba.Hex("#FF5A5F"), Green = Rgba.Hex("#3DDC84");

    /// <summary>
    /// Variants such as on/off or left/right share one method through a lambda. A 9-slice border
    /// has to contain the rounded corners and still leave a middle to stretch: Bar_Fill's 14 and 12
    /// leave 100 of 128 across and 8 of 32 down. Colleague's scale of 2 maps its 128 drawing units
    /// onto 256 pixels.
    /// </summary>
    public static readonly IReadOnlyList<UiPicture> All = new UiPicture[]
    {
        new("Sprites/UI/Gold", 128, 128, Coin),
        new("Sprites/UI/Key", 128, 128, Key),
        new("Sprites/UI/Lock", 128, 128, Lock),
        new("Sprites/UI/Box", 128, 128, p => LuckyBox(p, false)),
        new("Sprites/UI/BoxOpen", 128, 128, p => LuckyBox(p, true)),
        new("Sprites/UI/Star", 128, 128, StarIcon),
        new("Sprites/UI/Video", 128, 128, Video),
        new("Sprites/UI/Sound_On", 128, 128, p => Speaker(p, true)),
        new("Sprites/UI/Sound_Off", 128, 128, p => Speaker(p, false)),
        new("Sprites/UI/Vibrate_On", 128, 128, p => Phone(p, true)),
        new("Sprites/UI/Vibrate_Off", 128, 128, p => Phone(p, false)),
        new("Sprites/UI/Close", 128, 128, Close),
        new("Sprites/UI/Arrow_Left", 128, 128, p => Arrow(p, true)),
        new("Sprites/UI/Arrow_Right", 128, 128, p => Arrow(p, false)),
        new("Sprites/UI/Check", 128, 128, Check),
        new("Sprites/UI/Panel", 96, 96, Panel, [28, 28, 28, 28]),
        new("Sprites/UI/Button", 128, 64, p => Button(p, Rgba.White, Rgba.Hex("#D5DCE6")), [28, 28, 28, 28]),
        new("Sprites/UI/Button_Green", 128, 64, p => Button(p, Rgba.Hex("#5BE38F"), Rgba.Hex("#1FA855")), [28, 28, 28, 28]),
        new("Sprites/UI/Button_Yellow", 128, 64, p => Button(p, Rgba.Hex("#FFD84D"), Rgba.Hex("#F0A400")), [28, 28, 28, 28]),
        new("Sprites/UI/Bar_Frame", 128, 32, BarFrame, [16, 14, 16, 14]),
        new("Sprites/UI/Bar_Fill", 128, 32, BarFill, [14, 12, 14, 12]),
        new("Sprites/UI/Dot_On", 32, 32, p => Dot(p, true)),
        new("Sprites/UI/Dot_Off", 32, 32, p => Dot(p, false)),
        new("Sprites/UI/Hand", 128, 128, Hand),
        new("Sprites/UI/Glow", 128, 128, p => p.Canvas.Glow(64, 64, 4, 63, Rgba.White)),
        new("Sprites/UI/Ribbon", 256, 96, Ribbon),
        new("Sprites/UI/Calendar_Day", 128, 128, CalendarDay),
        new("Sprites/UI/Upgrade_Speed", 128, 128, Speedometer),
        new("Sprites/UI/Upgrade_Power", 128, 128, Dumbbell),
        new("Sprites/Tutorial/Colleague", 256, 256, Colleague, Scale: 2f),
        new("Sprites/UI/AppIcon", 128, 128, AppIcon),
    };

    // The window's icon: a throw bending round to a target, on the office's blue.
    private static void AppIcon(Pen p)
    {
        p.Part(Box(4, 4, 120, 120, 26), Paint.Vertical(4, Rgba.Hex("#4F8DFF"), 124, Rgba.Hex("#2A4FB8")));
        p.Shine(Box(12, 10, 104, 10, 5), 0.25f);
        p.Part(Ring(90, 38, 20, 8), Red);
        p.Part(Circle(90, 38, 8), Red);
        // Stops at t = 6/7 on purpose: t = 1 would put a ball at (84, 52), only about 15 units
        // from the target's centre and so on top of its rings.
        for (int i = 0; i <= 6; i++)
        {
            // a quadratic bend from the thrower (bottom left) out to the right and up to the target
            float t = i / 7f, u = 1 - t;
            // Weights the points (24, 106), (104, 96) and (84, 52) by u², 2ut and t². For i = 6
            // that gives about (87.7, 63.9), just below the target, while the radius has shrunk
            // from 7 to about 4.9.
            float x = u * u * 24 + 2 * u * t * 104 + t * t * 84, y = u * u * 106 + 2 * u * t * 96 + t * t * 52;
            p.Part(Circle(x, y, 4.5f + 2.5f * u), Rgba.White);
        }
        // Painted after the trail so that it covers most of the first ball at (24, 106), and the
        // throw seems to start from it.
        p.Part(Box(14, 96, 26, 16, 5), Pen.GoldPaint(96, 112));
    }

    private static void Coin(Pen p)
    {
        p.Shadow(64, 118, 40, 5);
        p.Part(Circle(64, 62, 52), Pen.GoldPaint(10, 114));
        // The dark disc and the lighter one after it both end at y = 104, but their tops are at 20
        // and 24. The dark sliver left at the top makes the face look sunk into the rim.
        p.Flat(Circle(64, 62, 42), Pen.GoldDark, 0.55f);
        p.Flat(Circle(64, 64, 40), Pen.GoldPaint(22, 106));
        p.Part(Star(64, 64, 24, 11), Paint.Vertical(40, Pen.GoldLight, 88, Pen.Gold));
        p.Shine(Ellipse(44, 34, 16, 7).Rotate(-35, 44, 34), 0.6f);
        p.Sparkle(100, 26, 9);
    }

    private static void Key(Pen p)
    {
        var gold = Pen.GoldPaint(16, 112);
        // Bow, shaft and teeth are joined before painting so they form one silhouette. Each tooth
        // turns 45 degrees about its own centre to match the slanted shaft; moving a tooth means
        // moving its pivot too.
        var key = Ring(40, 44, 20, 14)
            .Or(Line(52, 56, 104, 108, 12))
            .Or(Box(78, 80, 10, 20, 2).Rotate(45, 83, 90))
            .Or(Box(92, 94, 10, 16, 2).Rotate(45, 97, 102));
        p.Shadow(70, 118, 44, 5);
        p.Part(key, gold);
        p.Shine(Arc(40, 44, 20, 200, 260, 4), 0.6f);
        p.Sparkle(24, 94, 8);
    }

    private static void Lock(Pen p)
    {
        p.Shadow(64, 118, 40, 5);
        // The half circle ends at (40, 52) and (88, 52), where the two straight legs take over.
        // They run to y = 66, below the body's top edge at 58, so the body painted next hides
        // their ends.
        p.Part(Arc(64, 52, 24, 180, 360, 11).Or(Line(40, 52, 40, 66, 11)).Or(Line(88, 52, 88, 66, 11)), Paint.Vertical(20, Rgba.Hex("#E5E9F0"), 70, Rgba.Hex("#8D99AE")));
        p.Part(Box(26, 58, 76, 56, 12), Pen.GoldPaint(58, 114));
        p.Detail(Circle(64, 80, 8).Or(Polygon(60, 82, 68, 82, 70, 100, 58, 100)));
        p.Shine(Box(32, 63, 6, 44, 3), 0.5f);
    }

    /// <summary>
    /// Light and rays come before the box so that it hides their lower part; the lid comes after
    /// the body because it overlaps it. Only the body, its ribbon, the shadow and the final shine
    /// are common to both states.
    /// </summary>
    private static void LuckyBox(Pen p, bool open)
    {
        var purple = Paint.Vertical(56, Rgba.Hex("#B57BFF"), 118, Rgba.Hex("#7B3FE4"));
        var ribbon = Pen.GoldPaint(40, 118);
        if (open)
        {
            p.Canvas.Glow(64, 54, 6, 56, Rgba.Hex("#FFF1A8").WithAlpha(0.95f));
            for (int i = 0; i < 7; i++)
            {
                // Fans seven rays from -160 to about -20 degrees, all upward because y grows
                // downward; i = 3 points almost straight up.
                float a = (-160 + i * 23.3f) * MathF.PI / 180f;
                // Each ray is a thin triangle 0.09 radians to either side of its angle, about 10
                // degrees wide against a step of 23.3, which leaves gaps. The paint's radius
                // equals the ray length of 62, so the far edge fades out completely.
                p.Flat(Polygon(64, 64, 64 + 62 * MathF.Cos(a - 0.09f), 64 + 62 * MathF.Sin(a - 0.09f), 64 + 62 * MathF.Cos(a + 0.09f), 64 + 62 * MathF.Sin(a + 0.09f)),
                    Paint.Radial(64, 64, 62, Rgba.Hex("#FFE36B").WithAlpha(0.8f), Rgba.Hex("#FFE36B").WithAlpha(0)));
            }
        }
        p.Shadow(64, 120, 46, 5);
        p.Part(Box(24, 62, 80, 56, 6), purple);
        p.Part(Box(56, 62, 16, 56, 0), ribbon);
        if (open)
        {
            // The lid and its ribbon below must keep the same angle and pivot, near the lid's
            // lower left corner, or the ribbon slides off the lid.
            var lid = Box(16, 40, 96, 20, 6).Rotate(-24, 22, 58);
            p.Part(lid, Paint.Vertical(20, Rgba.Hex("#C79BFF"), 60, Rgba.Hex("#8E52EE")));
            p.Part(Box(56, 40, 16, 20, 0).Rotate(-24, 22, 58), ribbon);
            p.Sparkle(64, 30, 12);
            p.Sparkle(40, 40, 7);
            p.Sparkle(90, 36, 8);
            p.Part(Star(74, 50, 8, 3.5f), Rgba.White);
        }
        else
        {
            // Overhangs the body by 6 units on each side and overlaps its top by 4, so no gap
            // shows between them.
            p.Part(Box(18, 46, 92, 20, 6), Paint.Vertical(46, Rgba.Hex("#C79BFF"), 66, Rgba.Hex("#8E52EE")));
            p.Part(Box(56, 46, 16, 20, 0), ribbon);
            // The two loops mirror each other about x = 64 and meet there; the knot is painted
            // next to cover the join.
            p.Part(Ellipse(50, 36, 14, 9).Rotate(-20, 50, 36).Or(Ellipse(78, 36, 14, 9).Rotate(20, 78, 36)), ribbon);
            p.Part(Circle(64, 40, 6), ribbon);
            p.Text("?", 40, 92, 22, Rgba.White, 5);
            p.Text("?", 88, 92, 22, Rgba.White, 5);
        }
        p.Shine(Box(28, 70, 5, 40, 2.5f), 0.35f);
    }

    private static void StarIcon(Pen p)
    {
        p.Shadow(64, 118, 40, 5);
        p.Part(Star(64, 64, 54, 24).Grow(3), Paint.Vertical(10, Rgba.Hex("#FFE680"), 118, Rgba.Hex("#FFA800")));
        // The box cuts the small star off at y = 56, which keeps the highlight on the upper part
        // of the icon.
        p.Shine(Star(58, 52, 22, 9).And(Box(0, 0, 128, 56)), 0.35f);
    }

    private static void Video(Pen p)
    {
        p.Shadow(64, 114, 46, 5);
        p.Part(Box(14, 28, 100, 78, 18), Paint.Vertical(28, Rgba.Hex("#FF7A59"), 106, Rgba.Hex("#E8412B")));
        p.Part(Circle(64, 67, 26), Rgba.White);
        // The corners average to (64, 67), the disc's centre, so the triangle looks balanced
        // although its bounding box sits to the right.
        p.Flat(Polygon(56, 53, 56, 81, 80, 67).Grow(2), Rgba.Hex("#E8412B"));
        p.Shine(Box(22, 34, 60, 6, 3), 0.45f);
        p.Part(Box(88, 14, 26, 20, 6), Rgba.Hex("#FFD84D"));    // a little "AD"-style tag
        p.Text("AD", 101, 24, 10, Pen.Ink, 2.4f, outlined: false);
    }

    /// <summary>
    /// The cone starts at x = 36, inside the box that ends at 42, so the union has no seam.
    /// </summary>
    private static Shape SpeakerBody() => Box(18, 48, 24, 32, 4).Or(Polygon(36, 50, 64, 26, 64, 102, 36, 78));

    private static void Speaker(Pen p, bool on)
    {
        p.Part(SpeakerBody(), Paint.Vertical(26, Rgba.White, 102, Rgba.Hex("#D5DCE6")));
        if (on)
        {
            p.Part(Arc(64, 64, 16, -45, 45, 7), Rgba.White);
            p.Part(Arc(64, 64, 32, -48, 48, 7), Rgba.White);
            p.Part(Arc(64, 64, 48, -50, 50, 7), Rgba.White);
        }
        else
        {
            // The cross takes the place of the sound waves, right of the body, which stays the
            // same in both states.
            p.Part(Line(78, 48, 110, 80, 10).Or(Line(110, 48, 78, 80, 10)), Red);
        }
    }

    private static void Phone(Pen p, bool on)
    {
        p.Part(Box(40, 16, 48, 96, 10), Paint.Vertical(16, Rgba.Hex("#4B5563"), 112, Rgba.Hex("#1F2937")));
        p.Flat(Box(45, 26, 38, 72, 4), Paint.Linear(45, 26, Rgba.Hex("#7CC8FF"), 83, 98, Rgba.Hex("#3358C4")));
        p.Flat(Box(56, 102, 16, 4, 2), Rgba.Hex("#9CA3AF"));
        if (on)
        {
            // Path takes the stroke width first and then x, y pairs. The second zigzag mirrors
            // this one about x = 64 (30 becomes 98, 22 becomes 106), so edit both together.
            p.Part(Path(5, 30, 40, 22, 50, 30, 60, 22, 70, 30, 80, 22, 90), Rgba.White);
            p.Part(Path(5, 98, 40, 106, 50, 98, 60, 106, 70, 98, 80, 106, 90), Rgba.White);
        }
        else
        {
            p.Part(Line(24, 24, 104, 104, 10), Red);
        }
    }

    private static void Close(Pen p)
    {
        p.Shadow(64, 116, 40, 5);
        p.Part(Circle(64, 62, 50), Paint.Vertical(12, Rgba.Hex("#FF8A80"), 112, Rgba.Hex("#E53935")));
        p.Part(Line(44, 42, 84, 82, 14).Or(Line(84, 42, 44, 82, 14)), Rgba.White);
        p.Shine(Ellipse(46, 32, 16, 6).Rotate(-30, 46, 32), 0.4f);
    }

    private static void Arrow(Pen p, bool left)
    {
        var shape = Polygon(20, 64, 64, 20, 64, 46, 106, 46, 106, 82, 64, 82, 64, 108).Grow(2);
        // The outline is symmetric about y = 64, so a half turn about the centre equals a mirror
        // image: the tip goes from (20, 64) to (108, 64). Painting follows the turn, which keeps
        // the light end of the gradient on top.
        if (!left) shape = shape.Rotate(180, 64, 64);
        p.Part(shape, Paint.Vertical(20, Rgba.Hex("#FFE066"), 108, Rgba.Hex("#FFA41B")));
        // Follows the shaft, which spans x = 64 to 106 when pointing left and 22 to 64 when
        // pointing right.
        p.Shine(Box(left ? 62 : 22, 50, 44, 6, 3), 0.5f);
    }

    private static void Check(Pen p)
    {
        p.Part(Path(18, 24, 66, 52, 94, 104, 34), Paint.Vertical(30, Rgba.Hex("#7CF29A"), 100, Rgba.Hex("#1FB85A")));
        p.Shine(Line(28, 64, 50, 86, 4), 0.5f);
    }

    private static void Panel(Pen p)
    {
        p.Outline = 2;
        // The three boxes end at y = 94, 90 and 86, leaving a strip of shadow and a thicker grey
        // rim along the bottom. Their corners finish within the 28-unit border, so stretching does
        // not distort them.
        p.Flat(Box(2, 4, 92, 90, 22), Rgba.Black, 0.15f);                       // soft drop under
        p.Flat(Box(2, 2, 92, 88, 22), Rgba.Hex("#DDE3EC"));
        p.Flat(Box(4, 4, 88, 82, 20), Rgba.White);
    }

    private static void Button(Pen p, Rgba face, Rgba edge)
    {
        p.Flat(Box(2, 6, 124, 56, 26), Rgba.Black, 0.2f);
        p.Part(Box(4, 4, 120, 54, 24), edge);
        // The face stops at y = 50 while the edge box beneath runs to 58; the 8 units left showing
        // give the button its thickness. The shadow's corners end at 2 + 26 = 28, exactly the
        // border.
        p.Flat(Box(4, 4, 120, 46, 23), Paint.Vertical(4, face.Lighter(0.25f), 50, face));
        p.Shine(Box(16, 9, 96, 9, 4.5f), 0.4f);
    }

    private static void BarFrame(Pen p)
    {
        p.Outline = 2.5f;
        // A radius of 13 is half the height, giving fully round ends. They finish at x = 3 + 13 =
        // 16, which is the side border in the table; change the two together.
        p.Part(Box(3, 3, 122, 26, 13), Rgba.Hex("#2B3445"));
        p.Flat(Box(6, 6, 116, 20, 10), Rgba.Hex("#151B26"));
    }

    private static void BarFill(Pen p)
    {
        // Round ends again: 2 + 12 = 14 matches this picture's side border.
        p.Flat(Box(2, 4, 124, 24, 12), Paint.Vertical(4, Rgba.Hex("#8CF26A"), 28, Rgba.Hex("#2DB84A")));
        p.Shine(Box(10, 8, 108, 6, 3), 0.45f);
    }

    private static void Dot(Pen p, bool on)
    {
        p.Outline = 2;
        if (on) p.Part(Circle(16, 16, 11), Rgba.White);
        else p.Flat(Circle(16, 16, 10), Rgba.White, 0.35f);
    }

    private static void Hand(Pen p)
    {
        var glove = Paint.Vertical(10, Rgba.White, 120, Rgba.Hex("#DCE3EC"));
        var hand = Union(
            Line(44, 18, 44, 70, 18),                           // index finger
            Box(36, 56, 64, 56, 20),                            // palm and folded fingers
            Line(40, 84, 22, 66, 16));                          // thumb
        p.Part(hand, glove);
        p.Detail(Line(62, 62, 62, 76, 2.5f).Or(Line(78, 64, 78, 78, 2.5f)));
        // Comes after the glove because it covers the palm's lower edge, which reaches y = 112.
        p.Part(Box(42, 104, 52, 18, 5), Rgba.Hex("#4C9AFF"));   // cuff
        p.Shine(Box(39, 22, 5, 30, 2.5f), 0.6f);
        // tap marks
        p.Flat(Line(18, 14, 26, 22, 4).Or(Line(44, 2, 44, 4, 4)).Or(Line(70, 14, 62, 22, 4)), Rgba.Hex("#FFD84D"));
    }

    private static void Ribbon(Pen p)
    {
        var dark = Rgba.Hex("#B3261E");
        // The corner at (18, 58) cuts the notch in the tail. Tails and folds go first because the
        // band, from x = 30 to 226, has to cover their inner ends.
        p.Part(Polygon(4, 36, 44, 36, 44, 80, 4, 80, 18, 58), dark);          // tails
        p.Part(Polygon(252, 36, 212, 36, 212, 80, 252, 80, 238, 58), dark);
        p.Part(Polygon(30, 70, 44, 80, 44, 70), Rgba.Hex("#7F1D1D"));         // folds
        p.Part(Polygon(226, 70, 212, 80, 212, 70), Rgba.Hex("#7F1D1D"));
        p.Part(Box(30, 14, 196, 56, 6), Paint.Vertical(14, Rgba.Hex("#FF6B5E"), 70, Rgba.Hex("#D93A2F")));
        p.Flat(Box(36, 20, 184, 4, 2), Pen.GoldLight, 0.9f);
        p.Flat(Box(36, 60, 184, 4, 2), Pen.GoldLight, 0.9f);
        p.Shine(Box(40, 27, 176, 8, 4), 0.25f);
    }

    private static void CalendarDay(Pen p)
    {
        p.Shadow(64, 122, 50, 4);
        p.Part(Box(10, 14, 108, 104, 14), Rgba.White);
        // The plain box squares off the header's lower corners, so only the top ones follow the
        // card's radius of 14.
        p.Flat(Box(10, 14, 108, 30, 14).Or(Box(10, 30, 108, 14, 0)), Paint.Vertical(14, Rgba.Hex("#FF8A80"), 44, Rgba.Hex("#E53935")));
        p.Detail(Box(10, 42, 108, 3, 0));
        p.Part(Box(32, 6, 10, 20, 5), Rgba.Hex("#CBD5E1"));
        p.Part(Box(86, 6, 10, 20, 5), Rgba.Hex("#CBD5E1"));
        p.Flat(Box(20, 106, 88, 4, 2), Rgba.Hex("#E2E8F0"));
    }

    private static void Speedometer(Pen p)
    {
        p.Shadow(64, 112, 50, 5);
        // Cuts the circle at y = 100, as it would otherwise reach 128, the bottom of the picture.
        var dial = Circle(64, 76, 52).And(Box(0, 0, 128, 100));
        p.Part(dial, Paint.Vertical(24, Rgba.Hex("#5AA9FF"), 100, Rgba.Hex("#2563EB")));
        p.Flat(Arc(64, 76, 40, 190, 250, 8), Rgba.Hex("#3DDC84"));
        p.Flat(Arc(64, 76, 40, 250, 300, 8), Rgba.Hex("#FFD84D"));
        p.Flat(Arc(64, 76, 40, 300, 350, 8), Rgba.Hex("#FF5A5F"));
        // The needle's short base is centred on the dial's centre (64, 76), where the hub painted
        // next hides it.
        p.Part(Polygon(61, 78, 67, 74, 100, 40), Rgba.White);
        p.Part(Circle(64, 76, 8), Pen.Ink.Lighter(0.3f));
        for (int i = 0; i < 4; i++)
        {
            // Ticks stand at 200, 246.6, 293.2 and 339.8 degrees, between radius 26 and 30, inside
            // the coloured band. The first runs from about (39.6, 67.1) to (35.8, 65.7).
            float a = (200 + i * 46.6f) * MathF.PI / 180f;
            p.Flat(Line(64 + 26 * MathF.Cos(a), 76 + 26 * MathF.Sin(a), 64 + 30 * MathF.Cos(a), 76 + 30 * MathF.Sin(a), 3), Rgba.White, 0.8f);
        }
    }

    private static void Dumbbell(Pen p)
    {
        // The parts are laid out level and symmetric about (64, 64), then turned by this one angle
        // about that point, so they stay aligned when it changes.
        const float angle = -30;
        p.Shadow(64, 114, 48, 5);
        p.Part(Box(30, 58, 68, 12, 5).Rotate(angle, 64, 64), Paint.Vertical(58, Rgba.Hex("#E5E9F0"), 70, Rgba.Hex("#9AA5B8")));
        var plate = Paint.Vertical(30, Rgba.Hex("#FF7A6B"), 100, Rgba.Hex("#D32F2F"));
        p.Part(Box(14, 36, 16, 56, 6).Rotate(angle, 64, 64), plate);
        p.Part(Box(30, 44, 10, 40, 4).Rotate(angle, 64, 64), plate);
        p.Part(Box(98, 36, 16, 56, 6).Rotate(angle, 64, 64), plate);
        p.Part(Box(88, 44, 10, 40, 4).Rotate(angle, 64, 64), plate);
        p.Shine(Box(17, 40, 4, 44, 2).Rotate(angle, 64, 64), 0.5f);
        p.Shine(Box(101, 40, 4, 44, 2).Rotate(angle, 64, 64), 0.5f);
        p.Sparkle(30, 24, 8);
    }

    /// <summary>A friendly colleague (drawn in 128 units, shown at 256 pixels).</summary>
    private static void Colleague(Pen p)
    {
        p.Outline = 2f;
        p.Part(Circle(64, 64, 60), Paint.Vertical(4, Rgba.Hex("#D6ECFF"), 124, Rgba.Hex("#9CCBFF")));
        var skin = Rgba.Hex("#FFD9BE");
        var hair = Rgba.Hex("#6B3E26");
        // Same circle as the background disc. Hair, cardigan and shirt are cut with it because the
        // cardigan's box runs down to y = 146, well outside the badge.
        var clip = Circle(64, 64, 60);
        // hair behind the head
        p.Part(Box(30, 34, 68, 70, 24).And(clip), hair);
        // cardigan and shirt
        p.Part(Box(20, 96, 88, 50, 28).And(clip), Paint.Vertical(96, Rgba.Hex("#FF9F80"), 124, Rgba.Hex("#E86A4A")));
        p.Part(Polygon(52, 96, 64, 116, 76, 96).And(clip), Rgba.White);
        p.Detail(Path(1.5f, 48, 98, 64, 118, 80, 98));            // lanyard
        p.Part(Box(58, 112, 12, 10, 2), Rgba.Hex("#4C9AFF"));
        // Painted over the shirt but under the head, with slightly darker skin so that the chin
        // stands out from the neck.
        p.Part(Box(57, 80, 14, 18, 4), skin.Darker(0.08f));
        // head
        p.Part(Circle(40, 62, 5), skin);
        p.Part(Circle(88, 62, 5), skin);
        p.Part(Ellipse(64, 58, 24, 27), skin);
        // fringe and bun
        p.Part(Circle(64, 22, 11), hair);
        // The box keeps only the part of the ellipse between y = 24 and 46, and the polygon adds
        // the uneven fringe below.
        p.Part(Ellipse(64, 50, 25, 23).And(Box(36, 24, 56, 22)).Or(Polygon(40, 44, 52, 30, 66, 40, 76, 30, 90, 46, 88, 32, 64, 26, 42, 30)), hair);
        // face
        p.Detail(Ellipse(55, 60, 2.6f, 3.2f).Or(Ellipse(73, 60, 2.6f, 3.2f)));
        p.Flat(Circle(56, 59, 0.9f).Or(Circle(74, 59, 0.9f)), Rgba.White);
        p.Detail(Arc(55, 53, 5, 205, 335, 1.6f).Or(Arc(73, 53, 5, 205, 335, 1.6f)));   // brows
        // The bridge runs from 55 + 6.5 = 61.5 to 73 - 6.5 = 66.5, exactly between the rims, so
        // moving an eye means recomputing it.
        p.Flat(Ring(55, 60, 6.5f, 1.6f).Or(Ring(73, 60, 6.5f, 1.6f)).Or(Line(61.5f, 59, 66.5f, 59, 1.6f)), Rgba.Hex("#3B3B58"));
        p.Flat(Circle(48, 69, 4), Rgba.Hex("#FF8A8A"), 0.45f);
        p.Flat(Circle(80, 69, 4), Rgba.Hex("#FF8A8A"), 0.45f);
        // The box starts at the circle's centre line, y = 70, leaving the lower half as the mouth.
        // The tongue is then cut to radius 6, one less than the mouth, to stay inside it.
        p.Part(Circle(64, 70, 7).And(Box(50, 70, 28, 10)), Rgba.Hex("#C2414B"));  // open smile
        p.Flat(Circle(64, 78, 3.5f).And(Circle(64, 70, 6)), Rgba.Hex("#FF8FA0"));
        // a raised hand waving hello
        p.Part(Box(94, 82, 16, 22, 7), skin);
        // Three fingers start just inside the palm's top edge at y = 82, and the thumb on its left
        // edge, so they join the hand without gaps.
        p.Part(Line(97, 84, 95, 74, 4.5f).Or(Line(101, 83, 101, 71, 4.5f)).Or(Line(105, 83, 107, 73, 4.5f)).Or(Line(94, 92, 89, 86, 4.5f)), skin);
        p.Shine(Ellipse(46, 26, 16, 7).Rotate(-30, 46, 26), 0.3f);
    }
}
