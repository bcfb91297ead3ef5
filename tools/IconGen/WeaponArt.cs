/*
 * Draws shop icons by looking a name up in a table of drawing methods, with a generated badge for
 * names the table lacks. Draw creates the canvas and Pen, then runs either the table entry or
 * Badge. Some entries wrap their drawing between a golden halo and sparkles, and that order puts
 * the halo behind the object and the sparkles in front. Most of the character icons build on Bust,
 * then layer hair, clothes and accessories on it. Coordinates are literal positions on a 128-unit
 * square with y pointing down.
 */
using static Throwline.Tools.IconGen.Shape;

namespace Throwline.Tools.IconGen;

/// <summary>The shop icons of the weapons and skins, by icon name (128 × 128).</summary>
public static class WeaponArt
{
    /// <summary>
    /// Sets the canvas size but does not scale the art. The drawings use fixed coordinates and the
    /// Pen is created without a scale, so a larger value would leave them in the top left corner.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Names are compared by exact case, so "stapler" does not find "Stapler" and gets a badge
    /// instead. The entries are delegates that run later, which is why they may use Skin although
    /// that static field is declared, and so initialised, further down.
    /// </summary>
    private static readonly Dictionary<string, Action<Pen>> Drawings = new(StringComparer.Ordinal)
    {
        ["Stapler"] = p => Stapler(p, false),
        ["GoldenStapler"] = p => { p.GoldenHalo(); Stapler(p, true); Twinkles(p); },
        ["CoffeeMug"] = CoffeeMug,
        ["Keyboard"] = Keyboard,
        ["FireExtinguisher"] = p => { p.GoldenHalo(); FireExtinguisher(p); Twinkles(p); },
        ["DeskPhone"] = DeskPhone,
        ["Trophy"] = p => { p.GoldenHalo(); Trophy(p); Twinkles(p); },
        ["TapeDispenser"] = TapeDispenser,
        ["HolePunch"] = HolePunch,
        ["Laptop"] = p => { p.GoldenHalo(); Laptop(p); Twinkles(p); },
        ["WaterJug"] = p => { p.GoldenHalo(); WaterJug(p); Twinkles(p); },
        ["Calculator"] = Calculator,
        ["DeskLamp"] = DeskLamp,
        ["Cactus"] = Cactus,
        ["Clerk"] = Clerk,
        ["Intern"] = Intern,
        ["Accountant"] = Accountant,
        ["ITSupport"] = ITSupport,
        ["Courier"] = Courier,
        ["Janitor"] = Janitor,
        ["SuperClerk"] = p => { p.GoldenHalo(); SuperClerk(p); Twinkles(p); },
        ["OfficeNinja"] = p => { p.GoldenHalo(); OfficeNinja(p); Twinkles(p); },
        ["RobotAssistant"] = p => { p.GoldenHalo(); RobotAssistant(p); Twinkles(p); },
    };

    /// <summary>
    /// A live view of the table's keys; the dictionary does not promise any particular order, so
    /// sort the names if order matters.
    /// </summary>
    public static IEnumerable<string> KnownNames => Drawings.Keys;
    /// <summary>
    /// Lets a caller tell in advance whether Draw will use a real drawing or fall back to the
    /// badge. A null name throws, as dictionary lookups do.
    /// </summary>
    public static bool Knows(string name) => Drawings.ContainsKey(name);

    /// <summary>The icon of a name; a name without a drawing gets a coloured badge with its initial.</summary>
    public static Canvas Draw(string name)
    {
        var c = new Canvas(Size, Size);
        var pen = new Pen(c);
        // An unknown name is not an error: it gets a badge, so a misspelt name shows up as an
        // unexpected picture and not as an exception.
        if (Drawings.TryGetValue(name, out var draw)) draw(pen);
        else Badge(pen, name);
        return c;
    }

    /// <summary>A round badge in a colour picked from the name, with the name's first letter.</summary>
    public static void Badge(Pen p, string name)
    {
        // An FNV-1a style hash over the UTF-16 characters. Unlike string.GetHashCode, which can
        // differ from one process to the next, it gives a name the same colour on every run. It
        // relies on the uint multiplication wrapping around, so it must not run in a checked
        // context.
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        // The remainder is a whole number of degrees from 0 to 359, which fits the range Hsv
        // expects. Saturation and brightness are fixed, so badges differ in hue alone.
        var hue = Hsv(h % 360, 0.6f, 0.9f);
        p.Shadow(64, 116, 38, 6);
        p.Part(Circle(64, 62, 50), Paint.Vertical(12, hue.Lighter(0.25f), 112, hue.Darker(0.2f)));
        p.Flat(Ring(64, 62, 42, 4), Rgba.White, 0.6f);
        // Takes the first character that Glyphs.Has accepts, which need not be the first of the
        // name. If there is none, FirstOrDefault returns the zero character and the next line
        // draws "?" in its place.
        char initial = name.FirstOrDefault(Glyphs.Has);
        p.Text(initial == default ? "?" : char.ToUpperInvariant(initial).ToString(), 64, 62, 46, Rgba.White, 9);
        p.Shine(Ellipse(48, 34, 18, 8).Rotate(-25, 48, 34), 0.4f);
    }

    /// <summary>
    /// Converts hue in degrees, from 0 up to 360, with saturation and value from 0 to 1, into red,
    /// green and blue.
    /// </summary>
    private static Rgba Hsv(float h, float s, float v)
    {
        // c is the spread between the strongest and weakest channel, x the middle channel and m
        // the amount added to all three. For h = 90, s = 0.6, v = 0.9: c = 0.54, x = 0.54 * (1 -
        // 0.5) = 0.27 and m = 0.36.
        float c = v * s, x = c * (1 - Math.Abs(h / 60f % 2 - 1)), m = v - c;
        // Each 60-degree sector decides which channel gets c, x or nothing. Hue 90 falls in the
        // second one, (x, c, 0), and adding m gives (0.63, 0.9, 0.36), a yellowish green.
        var (r, g, b) = h < 60 ? (c, x, 0f) : h < 120 ? (x, c, 0f) : h < 180 ? (0f, c, x) : h < 240 ? (0f, x, c) : h < 300 ? (x, 0f, c) : (c, 0f, x);
        return new Rgba(r + m, g + m, b + m);
    }

    /// <summary>
    /// Uses fixed spots near the corners and takes no account of the icon below, so it has to be
    /// called after the drawing to stay visible.
    /// </summary>
    private static void Twinkles(Pen p)
    {
        p.Sparkle(22, 24, 10);
        p.Sparkle(106, 34, 7);
        p.Sparkle(100, 104, 8);
    }

    /// <summary>
    /// Both versions share one geometry and the flag swaps the paints. Gold gradients are given the
    /// vertical extent of the part they fill, such as 60 to 90 for the hinge, so that each part
    /// shows the full range from light to dark.
    /// </summary>
    private static void Stapler(Pen p, bool golden)
    {
        Paint body = golden ? Pen.GoldPaint(44, 80) : Paint.Vertical(44, Rgba.Hex("#FF6B5E"), 80, Rgba.Hex("#D63A2F"));
        Paint metal = golden ? Pen.GoldPaint(70, 100) : Paint.Vertical(70, Rgba.Hex("#B8C2CF"), 100, Rgba.Hex("#6B7785"));
        p.Shadow(64, 106, 52, 7);
        p.Part(Box(12, 84, 104, 16, 7), metal);                       // base plate
        p.Part(Box(14, 60, 24, 30, 7), golden ? Pen.GoldPaint(60, 90) : "#4A5361"); // hinge
        p.Part(Box(84, 76, 24, 9, 3), golden ? Pen.GoldPaint(76, 85) : "#DDE3EA");  // anvil
        // Arm, highlight and nose turn by the same angle about (24, 70), a point inside the hinge,
        // so they move as one piece. Adjust the angle in all three places together.
        var arm = Box(16, 46, 96, 26, 13).Rotate(-7, 24, 70);
        p.Part(arm, body);
        p.Shine(Box(28, 50, 66, 6, 3).Rotate(-7, 24, 70), 0.55f);
        p.Part(Box(90, 64, 20, 10, 4).Rotate(-7, 24, 70), golden ? Pen.GoldPaint(64, 74) : "#4A5361"); // nose
        // The cast gives the conditional the type Paint, to which the hex string in the other
        // branch converts as well.
        p.Part(Circle(28, 74, 5), golden ? (Paint)Pen.GoldDark : "#DDE3EA");
    }

    private static void CoffeeMug(Pen p)
    {
        p.Shadow(58, 112, 40, 7);
        // The handle comes first so that the body, which ends at x 86, covers its inner part and
        // leaves a loop on the right.
        p.Part(Ring(88, 72, 15, 9), "#3A7BD5");
        var body = Box(24, 38, 62, 72, 12);
        // Both y values are 0, so the colour changes from left to right alone, and this sideways
        // shading makes the mug look round.
        p.Part(body, Paint.Linear(24, 0, Rgba.Hex("#6FB1FF"), 86, 0, Rgba.Hex("#3A7BD5")));
        p.Part(Ellipse(55, 40, 29, 7), Paint.Vertical(34, Rgba.Hex("#8A5A36"), 46, Rgba.Hex("#5C3A1F")));
        // heart on the side
        p.Flat(Circle(49, 72, 7).Or(Circle(61, 72, 7)).Or(Polygon(42.5f, 75, 67.5f, 75, 55, 89)), Rgba.White);
        p.Shine(Box(30, 50, 7, 44, 3.5f), 0.45f);
        var steam = Rgba.Hex("#FFFFFF");
        p.Flat(Path(5, 44, 28, 40, 20, 46, 12, 42, 4), steam, 0.85f);
        p.Flat(Path(5, 60, 28, 56, 19, 62, 11, 58, 2), steam, 0.85f);
        p.Flat(Path(5, 74, 28, 71, 21, 76, 14), steam, 0.85f);
    }

    private static void Keyboard(Pen p)
    {
        const float angle = -12;
        p.Shadow(64, 104, 56, 8);
        p.Part(Box(8, 40, 112, 56, 9).Rotate(angle, 64, 68), Paint.Vertical(40, Rgba.Hex("#4B5568"), 96, Rgba.Hex("#2F3645")));
        var key = Rgba.Hex("#EEF2F7");
        for (int row = 0; row < 3; row++)
        {
            // The last row has seven keys. It starts at x 22 and ends at 22 + 6 * 12.2 + 10 =
            // 105.2; an eighth key would reach 117.4, almost touching the case edge at 120.
            int n = 8 - (row == 2 ? 1 : 0);
            float start = 16 + row * 3;
            for (int k = 0; k < n; k++)
            {
                var accent = row == 0 && k == 0 ? Rgba.Hex("#FF8A3D") : key;
                // Rows start at y 46, 58 and 70, leaving a gap of 3 below keys 9 high. The key is
                // placed on a level board and then turned about the case's own centre, (64, 68),
                // so the grid stays aligned with the case.
                p.Flat(Box(start + k * 12.2f, 46 + row * 12, 10, 9, 2.5f).Rotate(angle, 64, 68), accent);
            }
        }
        p.Flat(Box(28, 82, 56, 8, 2.5f).Rotate(angle, 64, 68), key);    // space bar
        p.Flat(Box(88, 82, 22, 8, 2.5f).Rotate(angle, 64, 68), Rgba.Hex("#7FD1FF"));
        p.Shine(Box(14, 43, 100, 2, 1).Rotate(angle, 64, 68), 0.3f);
    }

    private static void FireExtinguisher(Pen p)
    {
        p.Shadow(62, 116, 30, 6);
        // Hose and horn are painted before the cylinder and the neck, which hide the start of the
        // hose so that it seems to come out from behind the valve.
        p.Part(Path(6, 74, 30, 96, 34, 104, 56, 100, 88), "#2B2B33");     // hose
        p.Part(Polygon(96, 84, 106, 84, 108, 100, 94, 100), "#2B2B33");   // horn
        p.Part(Box(40, 40, 46, 76, 18), Paint.Linear(40, 0, Rgba.Hex("#FF6A5C"), 86, 0, Rgba.Hex("#C62D22")));
        p.Part(Box(52, 26, 22, 18, 4), Paint.Vertical(26, Rgba.Hex("#C9D1DB"), 44, Rgba.Hex("#7B8794")));
        p.Part(Polygon(50, 22, 84, 14, 86, 20, 54, 28), "#2B2B33");       // lever
        p.Part(Box(46, 64, 34, 30, 4), Rgba.Hex("#FFFFFF"));                 // label
        p.Flat(Box(50, 70, 26, 4, 2), Rgba.Hex("#C62D22"));
        p.Flat(Box(50, 78, 18, 4, 2), Rgba.Hex("#C62D22"));
        p.Flat(Box(50, 86, 22, 4, 2), Rgba.Hex("#C62D22"));
        p.Shine(Box(45, 46, 6, 62, 3), 0.5f);
    }

    private static void DeskPhone(Pen p)
    {
        p.Shadow(64, 112, 52, 7);
        p.Part(Polygon(14, 106, 114, 106, 104, 60, 24, 60).Grow(2), Paint.Vertical(60, Rgba.Hex("#5D6B7E"), 106, Rgba.Hex("#3A4556")));
        p.Part(Box(30, 68, 30, 14, 3), Rgba.Hex("#A8E6CF"));               // display
        var pad = Rgba.Hex("#F1F4F8");
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                p.Flat(Box(68 + c * 12, 66 + r * 11, 9, 8, 2.5f), pad);
        p.Flat(Box(30, 88, 30, 8, 3), Rgba.Hex("#FF6B5E"));
        // handset resting on top
        var handset = Union(Box(22, 34, 84, 16, 8), Ellipse(28, 50, 15, 11), Ellipse(100, 50, 15, 11));
        p.Part(handset, Paint.Vertical(34, Rgba.Hex("#4A5568"), 60, Rgba.Hex("#262D38")));
        p.Shine(Box(34, 37, 58, 4, 2), 0.35f);
        p.Part(Path(4, 108, 66, 116, 70, 110, 76, 118, 80, 112, 86, 120, 90), "#262D38"); // curly cord
    }

    private static void Trophy(Pen p)
    {
        p.Shadow(64, 118, 36, 5);
        p.Part(Ring(32, 44, 13, 7), Pen.GoldPaint(30, 58));
        p.Part(Ring(96, 44, 13, 7), Pen.GoldPaint(30, 58));
        // The ellipse spans y -10 to 78, and cutting it at y 20 turns it into a bowl with a flat
        // rim. The handles are painted earlier, so the bowl hides their inner halves.
        var cup = Ellipse(64, 34, 34, 44).And(Box(28, 20, 72, 60));
        p.Part(cup, Pen.GoldPaint(20, 80));
        p.Part(Box(56, 76, 16, 14, 3), Pen.GoldPaint(76, 90));
        p.Part(Box(42, 88, 44, 10, 4), Pen.GoldPaint(88, 98));
        p.Part(Box(34, 98, 60, 18, 4), Paint.Vertical(98, Rgba.Hex("#8B5A35"), 116, Rgba.Hex("#5E3A1F")));
        p.Flat(Box(50, 103, 28, 8, 2), Pen.GoldLight);
        p.Part(Star(64, 46, 13, 5.5f), Rgba.White);
        p.Shine(Box(36, 24, 6, 30, 3), 0.55f);
    }

    private static void TapeDispenser(Pen p)
    {
        p.Shadow(64, 110, 54, 7);
        var body = Union(Box(12, 70, 104, 34, 12), Circle(48, 66, 32));
        p.Part(body, Paint.Vertical(34, Rgba.Hex("#5FA8FF"), 104, Rgba.Hex("#2F6FD1")));
        p.Part(Circle(48, 62, 24), Rgba.Hex("#F6C453").WithAlpha(1f));
        p.Flat(Circle(48, 62, 20), Rgba.Hex("#FFE39A"));
        p.Part(Circle(48, 62, 11), Rgba.Hex("#C9D1DB"));
        p.Part(Polygon(56, 39, 104, 62, 104, 67, 62, 44), Rgba.Hex("#F6C453")); // the tape strip
        // cutter teeth
        p.Part(Polygon(100, 58, 116, 58, 116, 70, 100, 70), "#7B8794");
        // Four teeth of height 3 run from y 58 to 70, exactly the height of the blade they stick
        // out from. Changing the blade means changing the count or the step.
        for (int i = 0; i < 4; i++) p.Flat(Polygon(116, 58 + i * 3, 120, 59.5f + i * 3, 116, 61 + i * 3), "#7B8794");
        p.Shine(Box(20, 76, 50, 5, 2.5f), 0.4f);
    }

    private static void HolePunch(Pen p)
    {
        p.Shadow(64, 112, 56, 6);
        // a sheet in the slot, its two holes already punched
        p.Part(Polygon(26, 76, 102, 76, 116, 112, 12, 112), Rgba.White);
        p.Detail(Line(30, 84, 98, 84, 1.5f).Or(Line(28, 92, 100, 92, 1.5f)));
        // The holes are dark discs painted on the sheet, not openings cut through it.
        p.Part(Circle(44, 102, 5).Or(Circle(84, 102, 5)), "#4A5361");
        var body = Paint.Vertical(36, Rgba.Hex("#3DDC97"), 80, Rgba.Hex("#12946A"));
        p.Part(Box(14, 64, 100, 14, 5), Paint.Vertical(64, Rgba.Hex("#6B7785"), 78, Rgba.Hex("#48525E")));
        p.Part(Box(30, 48, 14, 20, 4).Or(Box(84, 48, 14, 20, 4)), "#C9D1DB");   // the two punches
        // The sweep from 200 to 340 degrees passes over the top, forming an arch, and the handle
        // bar painted next lies across its crown.
        p.Part(Arc(64, 60, 40, 200, 340, 14), body);                               // the curved lever
        p.Part(Box(24, 26, 80, 14, 7), body);
        p.Shine(Box(32, 29, 60, 4, 2), 0.55f);
        p.Part(Circle(20, 118, 3.5f).Or(Circle(110, 120, 3.5f)), Rgba.White);      // punched dots
    }

    private static void Laptop(Pen p)
    {
        p.Shadow(64, 108, 58, 6);
        p.Part(Box(24, 20, 80, 60, 7), Paint.Vertical(20, Rgba.Hex("#4A5568"), 80, Rgba.Hex("#2D3748")));
        p.Flat(Box(30, 26, 68, 48, 3), Paint.Linear(30, 26, Rgba.Hex("#7CC8FF"), 98, 74, Rgba.Hex("#3358C4")));
        p.Flat(Box(36, 34, 30, 5, 2), Rgba.White, 0.8f);
        p.Flat(Box(36, 44, 44, 5, 2), Rgba.White, 0.6f);
        p.Flat(Box(36, 54, 22, 5, 2), Rgba.White, 0.6f);
        // A slanted band at low opacity over the finished screen, so the lines of text still show
        // through the reflection.
        p.Shine(Polygon(72, 26, 98, 26, 98, 36, 60, 74, 46, 74), 0.18f);
        p.Part(Polygon(16, 82, 112, 82, 122, 100, 6, 100), Paint.Vertical(82, Rgba.Hex("#E2E8F0"), 100, Rgba.Hex("#A0AEC0")));
        p.Flat(Box(52, 92, 24, 5, 2), Rgba.Hex("#8896AB"));
        p.Flat(Box(22, 85, 84, 4, 2), Rgba.Hex("#B8C2D1"));
    }

    private static void WaterJug(Pen p)
    {
        p.Shadow(64, 120, 36, 5);
        p.Part(Box(30, 40, 68, 80, 22), Paint.Linear(30, 0, Rgba.Hex("#BFE7FF"), 98, 0, Rgba.Hex("#5AAEEA")));
        // The water has the same sides, bottom and corner radius as the bottle, so its lower
        // corners follow the bottle's outline. At 0.55 opacity the bottle's own gradient still
        // shows through.
        p.Flat(Box(30, 64, 68, 56, 22).And(Box(30, 64, 68, 56, 0)), Rgba.Hex("#3A93D8"), 0.55f); // water
        p.Flat(Box(34, 64, 60, 3, 1.5f), Rgba.White, 0.6f);
        p.Part(Box(54, 22, 20, 22, 4), Paint.Linear(54, 0, Rgba.Hex("#BFE7FF"), 74, 0, Rgba.Hex("#7CC4F2")));
        p.Part(Box(48, 12, 32, 13, 5), Paint.Vertical(12, Rgba.Hex("#4F86E8"), 25, Rgba.Hex("#2457B8")));
        p.Detail(Box(32, 80, 64, 2.5f, 1));
        p.Detail(Box(32, 98, 64, 2.5f, 1));
        p.Shine(Box(38, 48, 8, 60, 4), 0.55f);
    }

    private static void Calculator(Pen p)
    {
        p.Shadow(64, 118, 38, 5);
        p.Part(Box(26, 10, 76, 106, 11), Paint.Vertical(10, Rgba.Hex("#5A6577"), 116, Rgba.Hex("#363F4E")));
        p.Part(Box(34, 18, 60, 24, 4), Rgba.Hex("#BDEBC8"));
        p.Text("42", 76, 30, 13, Rgba.Hex("#2E5E3E"), 2.4f);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                // The column is tested first, so the whole right column is orange, including the
                // bottom key; the red key is the bottom left one. The grid ends at x 34 + 3 * 15.5
                // + 12 = 92.5, just inside the display's right edge at 94.
                var col = c == 3 ? Rgba.Hex("#FF9F43") : r == 3 && c == 0 ? Rgba.Hex("#FF6B6B") : Rgba.Hex("#E9EEF4");
                p.Flat(Box(34 + c * 15.5f, 50 + r * 15.5f, 12, 12, 3), col);
            }
    }

    private static void DeskLamp(Pen p)
    {
        // The light is filled straight on the canvas before anything else, so the lamp stays in
        // front of it. It fades to full transparency at y 120, where the shape ends, so no lower
        // edge is visible.
        p.Canvas.Fill(Polygon(80, 56, 112, 60, 120, 120, 58, 120), Paint.Vertical(56, Rgba.Hex("#FFE98A").WithAlpha(0.7f), 120, Rgba.Hex("#FFE98A").WithAlpha(0f)));
        p.Shadow(44, 116, 30, 5);
        p.Part(Ellipse(44, 110, 28, 8), Paint.Vertical(102, Rgba.Hex("#4A5568"), 118, Rgba.Hex("#2D3748")));
        // The arm bends at (34, 68), and the first joint circle is centred on that point; the
        // other joints sit close to the arm's two ends. Move them together with the path.
        p.Part(Path(7, 44, 106, 34, 68, 68, 36), "#8896AB");
        p.Part(Circle(34, 68, 6), "#4A5568");
        p.Part(Circle(44, 104, 5), "#4A5568");
        var shade = Polygon(56, 30, 84, 18, 112, 54, 74, 68);
        p.Part(shade, Paint.Linear(60, 20, Rgba.Hex("#4ADE80"), 100, 64, Rgba.Hex("#15A34A")));
        p.Part(Circle(92, 62, 9), Rgba.Hex("#FFF3B0"));
        p.Part(Circle(66, 36, 6), "#4A5568");
        p.Shine(Polygon(62, 30, 80, 23, 84, 28, 66, 36), 0.5f);
    }

    private static void Cactus(Pen p)
    {
        p.Shadow(64, 120, 30, 5);
        var green = Paint.Linear(40, 0, Rgba.Hex("#6EE07A"), 90, 0, Rgba.Hex("#2E9E48"));
        // Both arms begin inside the trunk, which is painted after them and hides where they
        // start. The pot and its rim in turn cover the foot of the trunk.
        p.Part(Path(14, 52, 70, 36, 70, 36, 50), green);
        p.Part(Path(14, 76, 58, 92, 58, 92, 40), green);
        p.Part(Box(48, 24, 32, 66, 16), green);
        var spine = Rgba.Hex("#1F6B33");
        // Four spines go on the trunk and one on each arm, at x 36 and 92, the centre lines of
        // their upright parts. The positions are fixed, so they must follow if the plant is
        // reshaped.
        foreach (var (x, y) in new[] { (58f, 38f), (70f, 50f), (58f, 62f), (70f, 74f), (36f, 58f), (92f, 50f) })
            p.Flat(Path(2, x - 3, y, x + 3, y), spine);
        p.Part(Circle(64, 22, 7), Rgba.Hex("#FF7EB6"));
        p.Flat(Circle(64, 22, 3), Rgba.Hex("#FFE066"));
        p.Part(Polygon(38, 92, 90, 92, 84, 122, 44, 122), Paint.Vertical(92, Rgba.Hex("#F08A5D"), 122, Rgba.Hex("#C5562E")));
        p.Part(Box(32, 84, 64, 12, 4), Paint.Vertical(84, Rgba.Hex("#F59E73"), 96, Rgba.Hex("#D76A40")));
        p.Shine(Box(53, 30, 5, 50, 2.5f), 0.35f);
    }

    // ---- skins: busts of the player character in different outfits ----

    private static readonly Rgba Skin = Rgba.Hex("#FFD2B0");

    /// <summary>Shoulders, neck and head; the caller adds clothes' details and hair.</summary>
    private static void Bust(Pen p, Paint outfit, Rgba? skin = null, bool face = true)
    {
        // Works from the shoulders up, so that the neck overlaps the outfit and the head overlaps
        // the neck and the inner halves of the ears. Things meant to be behind the figure, such as
        // a cape, must be painted before this method is called. A null skin selects the shared
        // tone.
        var s = skin ?? Skin;
        // The box runs down to y 150, past the canvas, so its rounded lower corners are cut off
        // and just the shoulders look round.
        p.Part(Box(18, 90, 92, 60, 30), outfit);
        p.Part(Box(55, 74, 18, 20, 5), s.Darker(0.08f));
        p.Part(Circle(37, 56, 6), s);
        p.Part(Circle(91, 56, 6), s);
        p.Part(Circle(64, 52, 28), s);
        if (face) Face(p);
    }

    /// <summary>
    /// y is the height of the eyes, and the mouth and cheeks are placed relative to it, so the face
    /// can move up or down as a unit. Accessories made for the default, such as the glasses at y
    /// 56, would not follow.
    /// </summary>
    private static void Face(Pen p, float y = 56)
    {
        p.Detail(Ellipse(54, y, 3, 4));
        p.Detail(Ellipse(74, y, 3, 4));
        // From 25 to 155 degrees the arc passes through the bottom of its circle, which makes a
        // smile.
        p.Detail(Arc(64, y + 6, 8, 25, 155, 3));
        p.Flat(Circle(48, y + 8, 4.5f), Rgba.Hex("#FF8A8A"), 0.45f);
        p.Flat(Circle(80, y + 8, 4.5f), Rgba.Hex("#FF8A8A"), 0.45f);
    }

    /// <summary>
    /// Cuts a horizontal slice from a circle slightly larger than the head. The slice runs from y0
    /// - 10 to y0 + depth: with 24 and 16 that is y 14 to 40, and as the circle begins at y 20,
    /// hair shows from 20 to 40. A greater depth brings the hairline lower.
    /// </summary>
    private static Shape HairCap(float y0 = 24, float depth = 22) =>
        Circle(64, 50, 30).And(Box(30, y0 - 10, 68, depth + 10));

    private static void Clerk(Pen p)
    {
        Bust(p, Paint.Vertical(90, Rgba.Hex("#3D5A80"), 128, Rgba.Hex("#24344D")));
        p.Part(Polygon(50, 90, 64, 104, 78, 90, 72, 86, 56, 86), Rgba.White);
        p.Part(Polygon(60, 92, 68, 92, 70, 118, 64, 124, 58, 118), Rgba.Hex("#E63946"));
        // The polygon adds a slanted fringe to the plain cap, and joining them keeps the hair one
        // even shape.
        p.Part(HairCap(24, 16).Or(Polygon(36, 34, 70, 26, 92, 40, 88, 32, 60, 22)), Rgba.Hex("#3B2A20"));
    }

    private static void Intern(Pen p)
    {
        Bust(p, Paint.Vertical(90, Rgba.Hex("#FFC94A"), 128, Rgba.Hex("#F29E1F")));
        p.Detail(Path(2.5f, 50, 92, 64, 112, 78, 92));   // lanyard
        p.Part(Box(56, 108, 16, 14, 2), Rgba.White);
        p.Flat(Box(59, 112, 10, 3, 1), Rgba.Hex("#4C9AFF"));
        var hair = Rgba.Hex("#8B5A2B");
        // The polygon's points alternate between high and low, for example y 16, 28, 12 and 26,
        // giving spikes that rise above the cap's top at y 20.
        p.Part(Union(HairCap(24, 14), Polygon(40, 32, 44, 16, 52, 28, 58, 12, 66, 26, 74, 12, 80, 28, 88, 18, 90, 34)), hair);
    }

    private static void Accountant(Pen p)
    {
        // The face is left out here because it is drawn explicitly below, just before the glasses.
        // Drawing it twice would also lay the translucent cheeks over themselves and make them
        // stronger.
        Bust(p, Rgba.Hex("#FFFFFF"), face: false);
        // The two jacket halves mirror each other about x 64 and end at x 56 and 72 at the bottom,
        // leaving a wedge of the white outfit visible as the shirt.
        p.Part(Polygon(20, 128, 20, 104, 40, 92, 56, 128), Paint.Vertical(90, Rgba.Hex("#8D99AE"), 128, Rgba.Hex("#5C677D")));
        p.Part(Polygon(108, 128, 108, 104, 88, 92, 72, 128), Paint.Vertical(90, Rgba.Hex("#8D99AE"), 128, Rgba.Hex("#5C677D")));
        p.Part(Polygon(52, 92, 64, 98, 52, 104).Or(Polygon(76, 92, 64, 98, 76, 104)), Rgba.Hex("#7B2CBF")); // bow tie
        p.Part(Circle(64, 98, 3.5f), Rgba.Hex("#5A189A"));
        Face(p);
        // round glasses
        p.Flat(Ring(54, 56, 8, 2.6f).Or(Ring(74, 56, 8, 2.6f)).Or(Line(61, 55, 67, 55, 2.6f)), Pen.Ink);
        p.Flat(Circle(54, 56, 6.5f).Or(Circle(74, 56, 6.5f)), Rgba.Hex("#CDEBFF"), 0.35f);
        p.Part(Union(Circle(64, 50, 30).And(Box(30, 14, 68, 18)), Ellipse(38, 40, 6, 12), Ellipse(90, 40, 6, 12)), Rgba.Hex("#9AA0A6"));
    }

    private static void ITSupport(Pen p)
    {
        Bust(p, Paint.Vertical(90, Rgba.Hex("#9B5DE5"), 128, Rgba.Hex("#6A2FB0")));
        p.Text("<>", 64, 110, 16, Rgba.White, 3.5f, outlined: false);
        p.Part(HairCap(24, 16), Rgba.Hex("#1F1A17"));
        // The band ends near x 31 and 97, above the ear cups, which span x 26 to 38 and 90 to 102.
        // It is painted after the hair so that it lies over it.
        p.Part(Arc(64, 52, 34, 195, 345, 5), "#2B2D42");                 // headset band
        p.Part(Box(26, 46, 12, 22, 5), "#2B2D42");
        p.Part(Box(90, 46, 12, 22, 5), "#2B2D42");
        p.Part(Path(3, 34, 66, 40, 76, 52, 78), "#2B2D42");               // mic boom
        p.Part(Circle(53, 78, 3.5f), "#F15BB5");
    }

    private static void Courier(Pen p)
    {
        Bust(p, Paint.Vertical(90, Rgba.Hex("#A0673A"), 128, Rgba.Hex("#6E4322")));
        p.Part(Box(38, 100, 20, 16, 2), Rgba.Hex("#FFD166"));               // pocket badge
        p.Detail(Line(74, 92, 74, 128, 2.5f));
        var cap = Rgba.Hex("#FFD166");
        // The brim comes before the crown, which covers its inner part so that it sticks out to
        // the right.
        p.Part(Ellipse(82, 36, 26, 6).Rotate(8, 82, 36), Rgba.Hex("#E9B949"));  // brim
        p.Part(Circle(64, 44, 28).And(Box(34, 10, 60, 30)), cap);
        p.Flat(Box(40, 32, 48, 4, 2), Rgba.Hex("#E63946"));
        p.Part(Circle(64, 16, 3), Rgba.Hex("#E9B949"));
    }

    private static void Janitor(Pen p)
    {
        // Painted before the bust so that the shoulder hides part of the handle and the mop stands
        // behind the figure.
        p.Part(Line(100, 14, 106, 124, 6), "#C08A4F");                      // mop handle
        Bust(p, Paint.Vertical(90, Rgba.Hex("#4D96FF"), 128, Rgba.Hex("#2B6BD6")));
        p.Part(Box(44, 100, 40, 30, 5), Rgba.Hex("#6BAAFF"));                // bib
        // Each strap ends where a button is placed further down, at (50, 104) and (78, 104).
        p.Part(Line(40, 94, 50, 104, 6), "#6BAAFF");
        p.Part(Line(88, 94, 78, 104, 6), "#6BAAFF");
        p.Part(Circle(50, 104, 3), Pen.GoldLight);
        p.Part(Circle(78, 104, 3), Pen.GoldLight);
        p.Part(Circle(64, 50, 30).And(Box(30, 14, 68, 20)), Rgba.Hex("#2EC4B6"));  // bandana
        p.Part(Polygon(92, 32, 104, 26, 102, 40), Rgba.Hex("#2EC4B6"));
        p.Flat(Circle(52, 26, 2.5f).Or(Circle(66, 22, 2.5f)).Or(Circle(80, 28, 2.5f)), Rgba.White);
    }

    private static void SuperClerk(Pen p)
    {
        // The cape goes behind the bust. At the bottom it spans x 6 to 122 against 18 to 110 for
        // the shoulders, so 12 units show on either side.
        p.Part(Polygon(22, 96, 106, 96, 122, 128, 6, 128), Rgba.Hex("#E63946"));   // cape
        // The ordinary face is skipped since the mask brings its own eyes; the mouth is added
        // separately below.
        Bust(p, Paint.Vertical(90, Rgba.Hex("#3A86FF"), 128, Rgba.Hex("#1F5FCC")), face: false);
        p.Part(Regular(64, 110, 12, 5), Pen.GoldPaint(98, 122));
        p.Flat(Star(64, 110, 7, 3), Rgba.Hex("#E63946"));
        p.Part(Box(40, 48, 48, 14, 7), Rgba.Hex("#E63946"));                    // mask
        p.Flat(Ellipse(54, 55, 5, 3.5f).Or(Ellipse(74, 55, 5, 3.5f)), Rgba.White);
        p.Detail(Circle(54, 55, 2).Or(Circle(74, 55, 2)));
        p.Detail(Arc(64, 64, 8, 25, 155, 3));
        p.Part(Union(HairCap(24, 14), Polygon(56, 24, 70, 24, 60, 36)), Rgba.Hex("#1B1B2F"));
    }

    private static void OfficeNinja(Pen p)
    {
        var black = Paint.Vertical(24, Rgba.Hex("#3A3A4A"), 128, Rgba.Hex("#16161E"));
        // Passing a dark colour as the skin turns head, ears and neck into a hood. The strip
        // painted next in the real skin tone then reads as the opening for the eyes.
        Bust(p, black, Rgba.Hex("#2A2A36"), face: false);
        p.Part(Box(38, 46, 52, 16, 6), Skin);                                    // eye slit
        p.Detail(Ellipse(54, 54, 3.5f, 3).Or(Ellipse(74, 54, 3.5f, 3)));
        p.Detail(Line(48, 47, 58, 50, 2.5f).Or(Line(80, 47, 70, 50, 2.5f)));    // stern brows
        p.Part(Box(34, 32, 60, 9, 4), Rgba.Hex("#E63946"));                      // headband
        p.Part(Polygon(92, 34, 110, 26, 106, 38, 112, 46, 92, 40), Rgba.Hex("#E63946"));
        p.Part(Line(28, 96, 100, 126, 5), "#8B5A2B");                            // sash
        p.Shine(Ellipse(52, 34, 12, 4), 0.2f);
    }

    private static void RobotAssistant(Pen p)
    {
        // Head and body share this left-to-right gradient, which is fixed to the canvas, so the
        // light falls on both in the same way.
        var metal = Paint.Linear(20, 0, Rgba.Hex("#E4EBF5"), 108, 0, Rgba.Hex("#9AA8BC"));
        p.Part(Box(18, 92, 92, 56, 24), metal);
        p.Part(Circle(64, 112, 9), Rgba.Hex("#4CC9F0"));
        p.Part(Box(56, 76, 16, 18, 3), "#7B8794");
        p.Part(Line(64, 24, 64, 10, 4), "#7B8794");
        p.Part(Circle(64, 10, 6), Rgba.Hex("#FF5D8F"));
        p.Part(Box(28, 46, 8, 18, 3), "#7B8794");
        p.Part(Box(92, 46, 8, 18, 3), "#7B8794");
        p.Part(Box(34, 24, 60, 54, 14), metal);
        p.Part(Box(40, 34, 48, 30, 8), Rgba.Hex("#1E2A3A"));
        // A box 10 by 10 with radius 5 is a full circle, so these eyes are round.
        p.Flat(Box(48, 42, 10, 10, 5).Or(Box(70, 42, 10, 10, 5)), Rgba.Hex("#4CC9F0"));
        p.Flat(Arc(64, 52, 8, 30, 150, 2.5f), Rgba.Hex("#4CC9F0"));
        p.Shine(Box(38, 27, 40, 4, 2), 0.5f);
    }
}
