using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What the probe saw of one graphic on screen (pixels, origin top left, y down).</summary>
public sealed class UIProbeItem
{
    public required Graphic Graphic { get; init; }
    /// <summary>The object's path from its root canvas, for messages.</summary>
    public required string Path { get; init; }
    /// <summary>Position in the draw list: higher draws later (on top).</summary>
    public required int Order { get; init; }
    /// <summary>The graphic's rectangle on screen.</summary>
    public required Rect Rect { get; init; }
    /// <summary>What actually shows: a text's line boxes, an image's non-transparent part, clipped.</summary>
    public required Rect Ink { get; init; }
    /// <summary>The button this graphic is the face of, if any.</summary>
    public Selectable? Button { get; init; }

    public bool IsText => Graphic is Text;
    /// <summary>Line height in screen pixels (texts only).</summary>
    public float PixelSize { get; init; }
    /// <summary>Why the text does not fit its rectangle, or null when it does.</summary>
    public string? Overflow { get; init; }
    /// <summary>The colour the text is drawn in, after group alpha.</summary>
    public Color Color { get; init; }
    /// <summary>The mean colour drawn behind the text's lines before it (the backdrop where nothing is).</summary>
    public Color Behind { get; init; }
    /// <summary>Luminance contrast of the text against what is behind it (1 to 21), outline or shadow counted.</summary>
    public float Contrast { get; init; }

    public override string ToString() => $"{Path} [{Ink.X:0},{Ink.Y:0} {Ink.Width:0}×{Ink.Height:0}]";
}

/// <summary>
/// Measures the UI as it would be drawn now, without a window: every visible graphic's place on
/// screen, each text's line boxes, pixel size and whether it fits, and the colour behind each
/// text, found by drawing the graphics before it into a software picture of the screen. The 3D
/// scene is not drawn: where no graphic covers, <c>backdrop</c> stands for it.
/// </summary>
public static class UILayoutProbe
{
    public static List<UIProbeItem> Snapshot(Color backdrop)
    {
        UISystem.UpdateLayout();
        UISystem.BuildDrawList();
        int w = Screen.Width, h = Screen.Height;
        var canvas = new SoftDraw2D(w, h, backdrop);
        var screen = new Rect(0, 0, w, h);
        var result = new List<UIProbeItem>();
        var lines = new List<(string Line, Vector2 TopLeft)>();
        var quads = new List<ImageQuad>();
        var items = UISystem.Items;
        for (int index = 0; index < items.Count; index++)
        {
            var it = items[index];
            var g = it.Graphic;
            if (it.Hidden || !g.IsAlive() || !g.IsActiveAndEnabled || g.Transform is not RectTransform rt) continue;
            var local = rt.Rect;
            if (local.Width <= 0 && local.Height <= 0) continue;
            var clip = it.Clip is { } c ? Rect.Intersect(c, screen) : screen;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            var placement = UISystem.Placement(rt, it.Root, h);
            var frame = new Vector4(placement.Pivot, placement.Scale.Y, 0f);
            var rect = placement.PlaceAligned(local);
            float alpha = g.DrawColor.A * it.Alpha;
            var button = g.GetComponent<Selectable>() ?? (g.GetComponentInParent<Selectable>() is { } s && s.TargetGraphic == g ? s : null);
            string path = rt.PathFrom(it.Root.Transform);

            if (g is Text text)
            {
                if (alpha < 0.05f || text.Value.Length == 0 || text.FontSize <= 0 || text.Font == null) continue;
                text.LayoutLines(local, lines);
                var ink = Empty;
                foreach (var (line, tl) in lines)
                {
                    if (line.Length == 0) continue;
                    float lw = text.Font.MeasureText(line, text.FontSize).X;
                    ink = Union(ink, placement.PlaceAligned(new Rect(tl.X, tl.Y - text.FontSize, lw, text.FontSize)));
                }
                if (ink.Width <= 0) continue;
                var inkClipped = Rect.Intersect(ink, clip);
                var col = text.DrawColor; col.A *= it.Alpha;
                var behind = canvas.Mean(inkClipped);
                float contrast = Contrast(Over(col, behind), behind);
                foreach (var comp in g.GameObject.ComponentsInternal)
                {
                    if (comp is not Shadow e || !e.IsActiveAndEnabled || e.EffectColor.A * it.Alpha < 0.5f) continue;
                    float d = e.EffectDistance.Length() * placement.Scale.Y;
                    if (d < 1f) continue;
                    var halo = Over(e.EffectColor.WithAlpha(e.EffectColor.A * it.Alpha), behind);
                    contrast = MathF.Max(contrast, Contrast(Over(col, halo), halo));
                }
                result.Add(new UIProbeItem
                {
                    Graphic = g, Path = path, Order = index, Rect = rect, Ink = inkClipped, Button = button,
                    PixelSize = text.FontSize * placement.Scale.Y, Overflow = OverflowOf(text, local, ink, rect),
                    Color = col, Behind = behind, Contrast = contrast,
                });
                continue;
            }

            if (alpha < 0.05f && !g.Material.IsAlive()) continue;
            var inkRect = rect;
            if (g is Image image)
            {
                quads.Clear();
                image.BuildQuads(local, quads);
                var shown = Empty;
                var tex = image.Sprite is { HasTexture: true } sp ? sp.Texture : null;
                foreach (var q in quads)
                {
                    var part = tex != null ? Opaque(tex, q.Source, q.Local) : q.Local;
                    if (part.Width > 0) shown = Union(shown, placement.PlaceAligned(part));
                }
                inkRect = shown;
            }
            canvas.Clip = clip;
            g.Draw(new UIDrawContext(canvas, placement, it.Alpha, frame), local);
            if (inkRect.Width <= 0 || inkRect.Height <= 0) continue;
            inkRect = Rect.Intersect(inkRect, clip);
            if (inkRect.Width <= 0 || inkRect.Height <= 0) continue;
            result.Add(new UIProbeItem { Graphic = g, Path = path, Order = index, Rect = rect, Ink = inkRect, Button = button, Color = g.DrawColor });
        }
        return result;
    }

    /// <summary>WCAG relative luminance contrast of two opaque colours.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1f);

    private static readonly Rect Empty = new(0, 0, 0, 0);

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 && a.Height <= 0) return b;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private static string? OverflowOf(Text text, Rect local, Rect ink, Rect rect)
    {
        const float slack = 1f; // screen pixels of rounding
        if (text.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var all = text.Lines(local.Width);
            float step = text.FontSize * text.LineSpacing;
            int fit = local.Height + 1e-3f >= text.FontSize ? 1 + (int)MathF.Floor((local.Height - text.FontSize + 1e-3f) / MathF.Max(step, 1e-3f)) : 0;
            if (all.Count > fit) return $"{all.Count} lines, {fit} fit: the rest is cut";
        }
        if (ink.X < rect.X - slack || ink.XMax > rect.XMax + slack) return $"{ink.Width:0} px wide in a {rect.Width:0} px rect";
        if (ink.Y < rect.Y - slack || ink.YMax > rect.YMax + slack) return $"{ink.Height:0} px tall in a {rect.Height:0} px rect";
        return null;
    }

    private static readonly Dictionary<(Texture2D, Rect), Rect> _opaque = new();

    /// <summary>The part of <paramref name="local"/> where the sprite's source pixels are not transparent.</summary>
    private static Rect Opaque(Texture2D tex, Rect source, Rect local)
    {
        if (!_opaque.TryGetValue((tex, source), out var f))
        {
            // fractions of the source (x right, y down) holding pixels with alpha above a tenth
            var px = tex.RawPixels;
            int x0 = Math.Max(0, (int)source.X), x1 = Math.Min(tex.Width, (int)MathF.Ceiling(source.XMax));
            int y0 = Math.Max(0, (int)source.Y), y1 = Math.Min(tex.Height, (int)MathF.Ceiling(source.YMax));
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (px[(y * tex.Width + x) * 4 + 3] > 25)
                {
                    if (x < minX) minX = x; if (x > maxX) maxX = x;
                    if (y < minY) minY = y; if (y > maxY) maxY = y;
                }
            f = maxX < 0 ? Empty : new Rect((minX - source.X) / source.Width, (minY - source.Y) / source.Height,
                (maxX + 1 - minX) / source.Width, (maxY + 1 - minY) / source.Height);
            _opaque[(tex, source)] = f;
        }
        if (f.Width <= 0) return Empty;
        // local y is up: the top fraction maps to the rectangle's top
        return new Rect(local.X + f.X * local.Width, local.YMax - f.YMax * local.Height, f.Width * local.Width, f.Height * local.Height);
    }

    /// <summary>A software picture of the screen: graphics draw into it as they would on the GPU, texts are skipped.</summary>
    private sealed class SoftDraw2D : IDraw2D
    {
        private readonly float[] _rgb;
        public SoftDraw2D(int w, int h, Color backdrop)
        {
            Width = w; Height = h;
            _rgb = new float[w * h * 3];
            for (int i = 0; i < w * h; i++) { _rgb[i * 3] = backdrop.R; _rgb[i * 3 + 1] = backdrop.G; _rgb[i * 3 + 2] = backdrop.B; }
        }

        public int Width { get; }
        public int Height { get; }
        public Rect Clip;

        public Color Mean(Rect r)
        {
            int x0 = Math.Max(0, (int)r.X), x1 = Math.Min(Width, (int)MathF.Ceiling(r.XMax));
            int y0 = Math.Max(0, (int)r.Y), y1 = Math.Min(Height, (int)MathF.Ceiling(r.YMax));
            double sr = 0, sg = 0, sb = 0; int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Width + x) * 3;
                sr += _rgb[i]; sg += _rgb[i + 1]; sb += _rgb[i + 2]; n++;
            }
            return n == 0 ? Color.Black : new Color((float)(sr / n), (float)(sg / n), (float)(sb / n));
        }

        public void FillRect(Rect rect, Color color) => Blit(null, default, rect, color, false);

        public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0, Vector2 origin = default) =>
            Blit(texture, source, dest, tint, false);

        public void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint) =>
            Blit(material.MainTexture ?? texture, source, dest, tint, material.Shader.Contains("Gray", StringComparison.OrdinalIgnoreCase));

        public void DrawText(Font font, string text, Vector2 position, float size, Color color) { }
        public void BeginClip(Rect rect) { }
        public void EndClip() { }

        private void Blit(Texture2D? tex, Rect source, Rect dest, Color tint, bool grey)
        {
            if (dest.Width < 0) dest = new Rect(dest.XMax, dest.Y, -dest.Width, dest.Height);
            if (dest.Height < 0) dest = new Rect(dest.X, dest.YMax, dest.Width, -dest.Height);
            var r = Rect.Intersect(dest, Clip);
            if (r.Width <= 0 || r.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
            int x0 = Math.Max(0, (int)MathF.Floor(r.X)), x1 = Math.Min(Width, (int)MathF.Ceiling(r.XMax));
            int y0 = Math.Max(0, (int)MathF.Floor(r.Y)), y1 = Math.Min(Height, (int)MathF.Ceiling(r.YMax));
            var px = tex != null ? tex.RawPixels : default;
            for (int y = y0; y < y1; y++)
            {
                float fy = (y + 0.5f - dest.Y) / dest.Height;
                if (fy < 0 || fy >= 1) continue;
                int sy = tex != null ? Math.Clamp((int)(source.Y + fy * source.Height), 0, tex.Height - 1) : 0;
                for (int x = x0; x < x1; x++)
                {
                    float fx = (x + 0.5f - dest.X) / dest.Width;
                    if (fx < 0 || fx >= 1) continue;
                    float cr = tint.R, cg = tint.G, cb = tint.B, ca = tint.A;
                    if (tex != null)
                    {
                        int sx = Math.Clamp((int)(source.X + fx * source.Width), 0, tex.Width - 1);
                        int s = (sy * tex.Width + sx) * 4;
                        float tr = px[s] / 255f, tg = px[s + 1] / 255f, tb = px[s + 2] / 255f;
                        if (grey) tr = tg = tb = 0.299f * tr + 0.587f * tg + 0.114f * tb;
                        cr *= tr; cg *= tg; cb *= tb; ca *= px[s + 3] / 255f;
                    }
                    if (ca <= 0f) continue;
                    int i = (y * Width + x) * 3;
                    _rgb[i] = cr * ca + _rgb[i] * (1 - ca);
                    _rgb[i + 1] = cg * ca + _rgb[i + 1] * (1 - ca);
                    _rgb[i + 2] = cb * ca + _rgb[i + 2] * (1 - ca);
                }
            }
        }
    }
}
