using Engine.Rendering;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>
/// Measures the aim line's balls on the committed aiming screenshots (one per chapter floor, taken
/// at 540×960): each ball's bright core and dark ring against the floor around it, as a luminance
/// contrast ratio (WCAG: (lighter + 0.05) / (darker + 0.05)). A ball reads when one of its two parts
/// stands out at least 3:1 from what is behind it.
/// </summary>
public sealed class AimLineContrastTests
{
    private readonly ITestOutputHelper _out;
    public AimLineContrastTests(ITestOutputHelper output) => _out = output;

    // The route material's two colours (content/Resources/Route.mat).
    private static readonly (int R, int G, int B) Core = (0xFF, 0xD2, 0x1A);
    private static readonly (int R, int G, int B) Rim = (0x1A, 0x1A, 0x2E);
    private const float RimShare = 0.42f;

    internal sealed record Ball(float X, float Y, float CoreRadius, double CoreL, double RimL, double FloorL)
    {
        public double CoreContrast => Ratio(CoreL, FloorL);
        public double RimContrast => Ratio(RimL, FloorL);
        public double Contrast => Math.Max(CoreContrast, RimContrast);
    }

    [Theory]
    [InlineData("office-level5-aim.png")]
    [InlineData("meeting-floor-level26-aim.png")]
    [InlineData("executive-floor-level47-aim.png")]
    public void Every_ball_of_the_aim_line_stands_out_from_the_floor(string file)
    {
        var path = Path.Combine(RepoPaths.Root, "docs", "screenshots", file);
        var shot = Texture2D.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        var balls = Measure(shot);
        foreach (var b in balls)
            _out.WriteLine($"{file}: ball at ({b.X:0},{b.Y:0}) r {b.CoreRadius:0.0}px: core L {b.CoreL:0.000}, ring L {b.RimL:0.000}, floor L {b.FloorL:0.000}; core {b.CoreContrast:0.0}:1, ring {b.RimContrast:0.0}:1");
        if (balls.Count > 0)
            _out.WriteLine($"{file}: {balls.Count} balls, contrast min {balls.Min(b => b.Contrast):0.0}:1, median {Median(balls.Select(b => b.Contrast).ToList()):0.0}:1");

        // Ten way points; one hides behind the end ring and far ones can leave the picture.
        Assert.True(balls.Count >= 6, $"{file}: only {balls.Count} aim-line balls found");
        Assert.All(balls, b => Assert.True(b.Contrast >= 3.0, $"{file}: the ball at ({b.X:0},{b.Y:0}) reaches only {b.Contrast:0.00}:1"));
    }

    [Fact]
    public void A_ball_drawn_on_a_plain_floor_is_measured_as_drawn()
    {
        // A light floor with one outlined ball: the ring carries the contrast, the core hardly any.
        var t = new Texture2D(80, 80, "fixture");
        var floor = new Color(0.80f, 0.86f, 0.95f);
        for (int y = 0; y < 80; y++)
        for (int x = 0; x < 80; x++)
        {
            float d = MathF.Sqrt((x - 40) * (x - 40) + (y - 40) * (y - 40));
            t.SetPixel(x, y, d < 8f ? ToColor(Core) : d < 12f ? ToColor(Rim) : floor);
        }
        var ball = Assert.Single(Measure(t));
        Assert.InRange(ball.X, 39f, 41f);
        Assert.True(ball.RimContrast > 10.0, $"ring {ball.RimContrast:0.0}:1");
        Assert.True(ball.CoreContrast < 1.5, $"core {ball.CoreContrast:0.0}:1");
    }

    /// <summary>Finds the balls' cores (blobs of the core colour thick enough not to be the curve) and measures each.</summary>
    internal static List<Ball> Measure(Texture2D shot)
    {
        int w = shot.Width, h = shot.Height;
        var px = shot.RawPixels.ToArray();
        var core = new bool[w * h];
        for (int i = 0; i < w * h; i++) core[i] = Near(px, i, Core, 60);
        // A seed is a core pixel whose 5×5 neighbourhood is all core: the curve's bright stripe is thinner.
        const int Reach = 2;
        var seed = new bool[w * h];
        for (int y = Reach; y < h - Reach; y++)
        for (int x = Reach; x < w - Reach; x++)
        {
            bool all = true;
            for (int dy = -Reach; dy <= Reach && all; dy++)
            for (int dx = -Reach; dx <= Reach && all; dx++)
                all = core[(y + dy) * w + x + dx];
            seed[y * w + x] = all;
        }

        var balls = new List<Ball>();
        var seedBlobs = new List<(float X, float Y, float R)>();
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (int start = 0; start < w * h; start++)
        {
            if (!seed[start] || seen[start]) continue;
            long sx = 0, sy = 0; int n = 0;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % w, y = i / w;
                sx += x; sy += y; n++;
                foreach (var j in new[] { i - 1, i + 1, i - w, i + w })
                    if (j >= 0 && j < w * h && Math.Abs(j % w - x) <= 1 && seed[j] && !seen[j]) { seen[j] = true; stack.Push(j); }
            }
            // The seeds are the core shrunk by the 5×5 test.
            seedBlobs.Add((sx / (float)n, sy / (float)n, MathF.Sqrt(n / MathF.PI) + Reach));
        }
        foreach (var (cx, cy, coreR) in seedBlobs)
        {
            // A sliver of a ball showing behind the one in front (the end of a tight bend) is the front one's to measure.
            if (OverlapsBiggerBlob(seedBlobs, cx, cy, coreR)) continue;
            float ballR = coreR / (1f - RimShare);
            var coreL = Ring(px, w, h, cx, cy, 0f, coreR - 1f, _ => true);
            var rimL = Ring(px, w, h, cx, cy, coreR + 1f, ballR - 0.5f, _ => true);
            // The floor around the ball, leaving out other route marks (balls, curve, end ring).
            var floorL = Ring(px, w, h, cx, cy, ballR * 1.6f, ballR * 2.6f + 2f, i => !Near(px, i, Core, 90) && !Near(px, i, Rim, 40));
            if (coreL == null || rimL == null || floorL == null) continue;
            balls.Add(new Ball(cx, cy, coreR, coreL.Value, rimL.Value, floorL.Value));
        }
        return balls;
    }

    private static bool OverlapsBiggerBlob(List<(float X, float Y, float R)> blobs, float x, float y, float r)
    {
        foreach (var b in blobs)
        {
            float d = MathF.Sqrt((b.X - x) * (b.X - x) + (b.Y - y) * (b.Y - y));
            float ballR = MathF.Max(b.R, r) / (1f - RimShare);
            // Next to a ball half again as big, a small blob is the visible part of a ball behind it.
            if (d < ballR * 2f && b.R > r * 1.5f) return true;
        }
        return false;
    }

    private static double? Ring(byte[] px, int w, int h, float cx, float cy, float from, float to, Func<int, bool> keep)
    {
        var l = new List<double>();
        int r = (int)MathF.Ceiling(to);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
        for (int x = (int)cx - r; x <= (int)cx + r; x++)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            if (d < from || d > to) continue;
            int i = y * w + x;
            if (!keep(i)) continue;
            l.Add(Luminance(px[i * 4], px[i * 4 + 1], px[i * 4 + 2]));
        }
        return l.Count == 0 ? null : Median(l);
    }

    private static bool Near(byte[] px, int i, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(px[i * 4] - c.R) + Math.Abs(px[i * 4 + 1] - c.G) + Math.Abs(px[i * 4 + 2] - c.B) <= tolerance;

    /// <summary>Relative luminance of an sRGB colour (0 black to 1 white).</summary>
    internal static double Luminance(int r, int g, int b)
    {
        static double Lin(int v)
        {
            double c = v / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    internal static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static Color ToColor((int R, int G, int B) c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
