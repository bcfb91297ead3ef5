using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where text (or a layout's children) sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. Sizes are in reference units (a line is <see cref="FontSize"/> × <see cref="LineSpacing"/>
/// tall). With <see cref="HorizontalWrapMode.Wrap"/> lines break at spaces and between Chinese
/// characters to fit the width; with Truncate vertical overflow, lines that do not fit are not
/// drawn. Measuring works headless, with the same glyph metrics drawing uses.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string text = "";
    [SerializeField] private Font? font;
    [SerializeField] private int fontSize = 14;
    [SerializeField] private TextAnchor alignment;
    [SerializeField] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float lineSpacing = 1f;

    private readonly List<string> _lines = new();
    private string? _linesText;
    private float _linesWidth = float.NaN;
    private int _linesSize;
    private Font? _linesFont;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown.</summary>
    public string Value { get => text; set => text = value ?? ""; }

    /// <summary>The font; the shipped default (Latin and Chinese) when none is set.</summary>
    public Font? Font { get => font.IsAlive() ? font : Font.Default; set => font = value; }
    public int FontSize { get => fontSize; set => fontSize = Math.Max(0, value); }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => verticalOverflow = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }

    /// <summary>Width of the widest line without wrapping, in reference units.</summary>
    public float PreferredWidth
    {
        get
        {
            var f = Font;
            return f == null || text.Length == 0 ? 0f : f.MeasureText(text.Replace("\r", ""), fontSize).X;
        }
    }

    /// <summary>Height of the text as laid out at the current width, in reference units.</summary>
    public float PreferredHeight
    {
        get
        {
            var lines = Lines(RectTransform.Rect.Width);
            return BlockHeight(lines.Count);
        }
    }

    private float BlockHeight(int lines) => lines == 0 ? 0f : fontSize + (lines - 1) * fontSize * lineSpacing;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, BlockHeight(Lines(float.PositiveInfinity).Count));
    }

    /// <summary>The lines as drawn for a rectangle <paramref name="width"/> units wide.</summary>
    public IReadOnlyList<string> Lines(float width)
    {
        var f = Font;
        if (horizontalOverflow == HorizontalWrapMode.Overflow) width = float.PositiveInfinity;
        if (ReferenceEquals(_linesText, text) && _linesWidth.Equals(width) && _linesSize == fontSize && ReferenceEquals(_linesFont, f)) return _lines;
        _lines.Clear();
        _linesText = text; _linesWidth = width; _linesSize = fontSize; _linesFont = f;
        if (f == null || text.Length == 0) return _lines;
        Wrap(text, f, fontSize, width, _lines);
        return _lines;
    }

    /// <summary>Greedy line breaking: at newlines, after spaces, and on either side of a Chinese character.</summary>
    internal static void Wrap(string text, Font font, float size, float width, List<string> into)
    {
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(width)) { into.Add(paragraph); continue; }
            var runes = paragraph.EnumerateRunes().ToArray();
            int start = 0;
            while (true)
            {
                float w = 0;
                int lastBreak = -1; // index where the next line may start
                int i = start;
                for (; i < runes.Length; i++)
                {
                    int cp = runes[i].Value;
                    float adv = font.GetAdvance(cp, size);
                    if (w + adv > width + 1e-3f && i > start && cp != ' ')
                        break;
                    w += adv;
                    if (cp == ' ') lastBreak = i + 1;
                    else if (IsCjk(cp)) lastBreak = i + 1;
                    if (i + 1 < runes.Length && IsCjk(runes[i + 1].Value)) lastBreak = Math.Max(lastBreak, i + 1);
                }
                if (i >= runes.Length) { into.Add(Join(runes, start, runes.Length).TrimEnd(' ')); break; }
                int cut = lastBreak > start ? lastBreak : i;
                into.Add(Join(runes, start, cut).TrimEnd(' '));
                start = cut;
                while (start < runes.Length && runes[start].Value == ' ') start++;
                if (start >= runes.Length) break;
            }
        }
    }

    private static string Join(Rune[] runes, int from, int to)
    {
        var sb = new StringBuilder();
        for (int i = from; i < to; i++) sb.Append(runes[i].ToString());
        return sb.ToString();
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    /// <summary>Where each line's box starts (local units, top-left of the line, y up) for a rectangle.</summary>
    internal void LayoutLines(Rect r, List<(string Line, Vector2 TopLeft)> into)
    {
        into.Clear();
        var f = Font;
        if (f == null) return;
        var lines = Lines(r.Width);
        float step = fontSize * lineSpacing;
        int count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && count > 0)
        {
            int fit = r.Height + 1e-3f >= fontSize ? 1 + (int)MathF.Floor((r.Height - fontSize + 1e-3f) / MathF.Max(step, 1e-3f)) : 0;
            count = Math.Min(count, Math.Max(fit, 0));
        }
        float block = BlockHeight(count);
        int a = (int)alignment;
        int col = a % 3, row = a / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + block) * 0.5f, _ => r.Y + block };
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            float w = f.MeasureText(line, fontSize).X;
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.XMax - w };
            into.Add((line, new Vector2(x, top - i * step)));
        }
    }

    private readonly List<(string, Vector2)> _layout = new();
    private string? _glyphsOf;
    private Font? _glyphsFont;

    /// <summary>
    /// Rasterises the glyphs this text will draw (once per text and font), so that the new glyphs
    /// of a whole frame's texts join the font's atlas before the first of them is drawn: the atlas
    /// then goes to the GPU once, not once per text.
    /// </summary>
    internal void EnsureGlyphs()
    {
        var f = Font;
        if (f == null || text.Length == 0 || (ReferenceEquals(text, _glyphsOf) && ReferenceEquals(f, _glyphsFont))) return;
        f.EnsureGlyphs(text);
        _glyphsOf = text;
        _glyphsFont = f;
    }

    protected internal override void Draw(in UIDrawContext ctx, Rect local)
    {
        var f = Font;
        if (f == null || text.Length == 0 || fontSize <= 0) return;
        var color = ctx.ColorFor(DrawColor);
        if (color.A <= 0f) return;
        LayoutLines(local, _layout);
        var p = ctx.Placement;
        float px = fontSize * p.Scale.Y;
        foreach (var (line, tl) in _layout)
        {
            if (line.Length == 0) continue;
            var pos = new Vector2(p.Pivot.X + tl.X * p.Scale.X, p.Pivot.Y - tl.Y * p.Scale.Y);
            ctx.Target.DrawText(f, line, pos, px, color);
        }
    }
}
