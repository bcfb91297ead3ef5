using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Fill origins: horizontal Left = 0, Right = 1; vertical Bottom = 0, Top = 1; radial Bottom = 0, Right = 1, Top = 2, Left = 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>One textured piece of an image: where it goes (local units, y up) and what it shows (texture pixels, top-left origin).</summary>
public readonly record struct ImageQuad(Rect Local, Rect Source);

/// <summary>
/// A sprite (or plain colour) over the rectangle: simple (stretched, optionally keeping the
/// sprite's aspect), sliced (borders kept, middle stretched) or filled (horizontal and vertical
/// by cropping; radial 360° through a shader). Materials draw through their own shader.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The shader filled radial images draw with (Resources/Shaders/uiradialfill.vs/.fs).</summary>
    public const string RadialFillShader = "UIRadialFill";

    [SerializeField] private Sprite? sprite;
    [SerializeField] private ImageType type;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private bool fillCenter = true;
    [SerializeField] private FillMethod fillMethod = FillMethod.Radial360;
    [SerializeField] private int fillOrigin;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private bool fillClockwise = true;

    private Material? _radial;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }
    public bool FillCenter { get => fillCenter; set => fillCenter = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }

    internal bool HasSprite => sprite.IsAlive() && sprite!.HasTexture;

    /// <summary>The sprite's size in reference units (its pixels × 100 ÷ pixels per unit); zero without a sprite.</summary>
    public Vector2 NativeSize => HasSprite ? sprite!.Rect.Size * (100f / sprite.PixelsPerUnit) : Vector2.Zero;

    public float PreferredWidth => NativeSize.X;
    public float PreferredHeight => NativeSize.Y;

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapse to their minimum).</summary>
    public override void SetNativeSize()
    {
        if (!HasSprite) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    protected internal override void Draw(in UIDrawContext ctx, Rect local)
    {
        var color = ctx.ColorFor(DrawColor);
        if (color.A <= 0f && !Material.IsAlive()) return;
        var tex = HasSprite ? sprite!.Texture : WhiteTexture;
        if (type == ImageType.Filled && fillMethod == FillMethod.Radial360)
        {
            if (fillAmount <= 0f) return;
            var r = AdjustAspect(local);
            var src = SourceRect();
            if (fillAmount >= 1f) { DrawQuad(ctx, tex, src, r, color, Material); return; }
            _radial ??= new Material(RadialFillShader) { Name = "UIRadialFill", HideFlags = HideFlags.DontUnloadUnusedAsset };
            _radial.SetFloat("_FillAmount", fillAmount);
            _radial.SetFloat("_FillOrigin", fillOrigin);
            _radial.SetFloat("_Clockwise", fillClockwise ? 1f : 0f);
            _radial.SetVector("_UVRect", new Vector4(src.X / tex.Width, src.Y / tex.Height, src.XMax / tex.Width, src.YMax / tex.Height));
            var (dest, _) = ctx.Placement.Place(r);
            ctx.Target.DrawMaterial(_radial, tex, src, dest, color);
            return;
        }
        var quads = _scratch;
        quads.Clear();
        BuildQuads(local, quads);
        foreach (var q in quads) DrawQuad(ctx, tex, q.Source, q.Local, color, Material);
    }

    [ThreadStatic] private static List<ImageQuad>? _scratchList;
    private static List<ImageQuad> _scratch => _scratchList ??= new List<ImageQuad>();

    private Rect SourceRect()
    {
        if (HasSprite) return sprite!.Rect;
        return new Rect(0, 0, 1, 1);
    }

    private Rect AdjustAspect(Rect r)
    {
        if (!preserveAspect || !HasSprite || r.Width <= 0 || r.Height <= 0) return r;
        var size = sprite!.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return r;
        float spriteRatio = size.X / size.Y, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// The quads of a simple, sliced or linearly filled image over <paramref name="local"/>
    /// (radial fills are drawn by a shader and give the whole rectangle).
    /// </summary>
    public void BuildQuads(Rect local, List<ImageQuad> into)
    {
        var src = SourceRect();
        switch (type)
        {
            case ImageType.Sliced when HasSprite && sprite!.Border != Vector4.Zero:
                BuildSliced(local, src, into);
                return;
            case ImageType.Filled when fillMethod != FillMethod.Radial360:
            {
                var r = AdjustAspect(local);
                float f = fillAmount;
                if (f <= 0f) return;
                Rect part;
                if (fillMethod == FillMethod.Horizontal)
                {
                    float w = r.Width * f;
                    part = fillOrigin == UI.FillOrigin.Right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                }
                else
                {
                    float h = r.Height * f;
                    part = fillOrigin == UI.FillOrigin.Top ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                }
                into.Add(new ImageQuad(part, SubSource(part, r, src)));
                return;
            }
            default:
            {
                var r = type == ImageType.Sliced ? local : AdjustAspect(local);
                into.Add(new ImageQuad(r, src));
                return;
            }
        }
    }

    /// <summary>The part of <paramref name="src"/> (top-left origin) that shows in <paramref name="part"/> of <paramref name="whole"/> (y up).</summary>
    internal static Rect SubSource(Rect part, Rect whole, Rect src)
    {
        float fx0 = (part.X - whole.X) / whole.Width, fx1 = (part.XMax - whole.X) / whole.Width;
        float fy0 = (part.Y - whole.Y) / whole.Height, fy1 = (part.YMax - whole.Y) / whole.Height;
        return new Rect(src.X + fx0 * src.Width, src.Y + (1f - fy1) * src.Height, (fx1 - fx0) * src.Width, (fy1 - fy0) * src.Height);
    }

    private void BuildSliced(Rect r, Rect src, List<ImageQuad> into)
    {
        var b = sprite!.Border; // left, bottom, right, top in sprite pixels
        float unit = 100f / sprite.PixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // borders that do not fit shrink together
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float[] xs = { r.X, r.X + l, r.XMax - ri, r.XMax };
        float[] ys = { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        // source columns left to right, rows top to bottom in texture pixels
        float[] sx = { src.X, src.X + b.X, src.XMax - b.Z, src.XMax };
        float[] syTop = { src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y }; // matches ys (bottom first)
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !fillCenter) continue;
            var dest = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            var s = new Rect(sx[i], syTop[j + 1], sx[i + 1] - sx[i], syTop[j] - syTop[j + 1]);
            if (dest.Width <= 0 || dest.Height <= 0 || s.Width <= 0 || s.Height <= 0) continue;
            into.Add(new ImageQuad(dest, s));
        }
    }
}
