using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Where a graphic's rectangle lands in the drawing area (pixels, origin top left, y down): its
/// pivot, pixels per local unit on each axis and the rotation (degrees clockwise on screen).
/// A local point (x, y) (y up, relative to the pivot) maps to Pivot + R·(x·Scale.X, −y·Scale.Y).
/// </summary>
public readonly record struct UIPlacement(Vector2 Pivot, Vector2 Scale, float Rotation)
{
    public bool Rotated => MathF.Abs(Rotation) > 0.01f;

    /// <summary>The unrotated destination of a local rectangle and the rotation origin inside it.</summary>
    public (Rect Dest, Vector2 Origin) Place(Rect local)
    {
        var dest = new Rect(Pivot.X + local.X * Scale.X, Pivot.Y - local.YMax * Scale.Y, local.Width * Scale.X, local.Height * Scale.Y);
        return (dest, new Vector2(Pivot.X - dest.X, Pivot.Y - dest.Y));
    }

    /// <summary>Axis-aligned placement of a local rectangle (rotation ignored).</summary>
    public Rect PlaceAligned(Rect local) => Place(local).Dest;
}

/// <summary>Everything the UI pass hands a graphic for one draw.</summary>
public readonly struct UIDrawContext
{
    internal UIDrawContext(IDraw2D target, UIPlacement placement, float alpha, Vector4 canvasFrame, Color? effect = null, bool effectUsesAlpha = true)
    {
        Target = target; Placement = placement; Alpha = alpha; CanvasFrame = canvasFrame; _effect = effect; _effectUsesAlpha = effectUsesAlpha;
    }

    private readonly Color? _effect;
    private readonly bool _effectUsesAlpha;

    /// <summary>The colour to draw a graphic of colour <paramref name="graphic"/> with: group alpha applied, or the shadow colour in a shadow pass.</summary>
    public Color ColorFor(Color graphic)
    {
        if (_effect is { } e) return new Color(e.R, e.G, e.B, e.A * (_effectUsesAlpha ? graphic.A : 1f) * Alpha);
        return new Color(graphic.R, graphic.G, graphic.B, graphic.A * Alpha);
    }

    /// <summary>True in a shadow or outline pass (materials are skipped there).</summary>
    public bool IsEffectPass => _effect.HasValue;

    public IDraw2D Target { get; }
    public UIPlacement Placement { get; }
    /// <summary>Canvas group alpha of the subtree.</summary>
    public float Alpha { get; }
    /// <summary>The root canvas's centre in drawing pixels (x, y) and pixels per canvas unit (z).</summary>
    public Vector4 CanvasFrame { get; }
}

/// <summary>
/// Base of everything the UI draws: a colour, an optional material and whether it catches
/// touches (<see cref="RaycastTarget"/>). Graphics draw in hierarchy order within their canvas.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Material property the UI pass sets before a material draw: the root canvas frame (centre x, y in drawing pixels, pixels per canvas unit).</summary>
    public const string CanvasFrameProperty = "_UICanvas";

    [SerializeField] private Color color = Color.White;
    [SerializeField] private Material? material;
    [SerializeField] private bool raycastTarget = true;

    /// <summary>Multiplied in at draw time by selectables' colour transitions; not saved.</summary>
    [NonSerialized] internal Color TransitionTint = Color.White;

    public Color Color { get => color; set => color = value; }
    public Material? Material { get => material; set => material = value; }
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public RectTransform RectTransform => UIUtil.EnsureRect(this);

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour drawn: <see cref="Color"/> × transition tint.</summary>
    public Color DrawColor => color * TransitionTint;

    /// <summary>Sets the transition tint at once (what a colour transition fades).</summary>
    public void SetTransitionTint(Color tint) => TransitionTint = tint;

    protected internal override void Awake() => UIUtil.EnsureRect(this);

    /// <summary>Sizes the rectangle to the graphic's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Draws into the 2D target; <paramref name="local"/> is the rectangle in local units.</summary>
    protected internal abstract void Draw(in UIDrawContext ctx, Rect local);

    /// <summary>Whether a local point counts as on the graphic for touches (the whole rectangle by default).</summary>
    protected internal virtual bool HitTest(Vector2 local, Rect rect) => rect.ContainsInclusive(local);

    private static Texture2D? _white;

    /// <summary>A 1×1 white texture for untextured graphics.</summary>
    internal static Texture2D WhiteTexture
    {
        get
        {
            if (_white.IsAlive()) return _white!;
            var t = new Texture2D(1, 1, "UIWhite") { HideFlags = HideFlags.DontUnloadUnusedAsset };
            t.SetPixel(0, 0, Color.White);
            t.Apply();
            return _white = t;
        }
    }

    /// <summary>Draws one textured quad of local rectangle <paramref name="local"/>, through the material when there is one.</summary>
    internal static void DrawQuad(in UIDrawContext ctx, Texture2D texture, Rect source, Rect local, Color color, Material? material)
    {
        if (local.Width <= 0 || local.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        var (dest, origin) = ctx.Placement.Place(local);
        if (material.IsAlive() && !ctx.IsEffectPass)
        {
            material!.SetVector(CanvasFrameProperty, ctx.CanvasFrame);
            ctx.Target.DrawMaterial(material, texture, source, dest, color);
        }
        else if (ctx.Placement.Rotated) ctx.Target.DrawTexture(texture, source, dest, color, ctx.Placement.Rotation, origin);
        else ctx.Target.DrawTexture(texture, source, dest, color);
    }
}

internal static class RectExtensions
{
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}

/// <summary>
/// Draws a texture over the rectangle; <see cref="UVRect"/> picks the part (0..1, top-left origin).
/// The texture may be a camera's <see cref="RenderTexture"/>: it shows upright, as the camera saw it
/// (without the material, which works on images only).
/// </summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture? texture;
    [SerializeField] private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set => texture = value; }
    public Rect UVRect { get => uvRect; set => uvRect = value; }

    public override void SetNativeSize()
    {
        if (!texture.IsAlive()) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture!.Width * uvRect.Width, texture.Height * uvRect.Height);
    }

    protected internal override void Draw(in UIDrawContext ctx, Rect local)
    {
        if (texture is RenderTexture target && target.IsAlive())
        {
            if (local.Width <= 0 || local.Height <= 0 || uvRect.Width <= 0 || uvRect.Height <= 0) return;
            var rs = new Rect(uvRect.X * target.Width, uvRect.Y * target.Height, uvRect.Width * target.Width, uvRect.Height * target.Height);
            var (dest, origin) = ctx.Placement.Place(local);
            var c = ctx.ColorFor(DrawColor);
            if (ctx.Placement.Rotated) ctx.Target.DrawRenderTexture(target, rs, dest, c, ctx.Placement.Rotation, origin);
            else ctx.Target.DrawRenderTexture(target, rs, dest, c);
            return;
        }
        var tex = texture is Texture2D image && image.IsAlive() ? image : WhiteTexture;
        var src = new Rect(uvRect.X * tex.Width, uvRect.Y * tex.Height, uvRect.Width * tex.Width, uvRect.Height * tex.Height);
        DrawQuad(ctx, tex, src, local, ctx.ColorFor(DrawColor), Material);
    }
}

/// <summary>Clips the children to this rectangle (drawing and touches). The object's own graphic still draws unless <see cref="ShowMaskGraphic"/> is off.</summary>
public sealed class Mask : Behaviour
{
    [SerializeField] private bool showMaskGraphic = true;
    public bool ShowMaskGraphic { get => showMaskGraphic; set => showMaskGraphic = value; }
}

/// <summary>Clips the children to this rectangle (drawing and touches), without needing a graphic.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Draws its graphic once more behind it, offset by <see cref="EffectDistance"/> reference units, in <see cref="EffectColor"/>.</summary>
public class Shadow : Behaviour
{
    [SerializeField] private Color effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 effectDistance = new(1f, -1f);
    [SerializeField] private bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set => effectColor = value; }
    public Vector2 EffectDistance { get => effectDistance; set => effectDistance = value; }
    public bool UseGraphicAlpha { get => useGraphicAlpha; set => useGraphicAlpha = value; }

    /// <summary>The offsets (local units) the copies are drawn at.</summary>
    internal virtual void Offsets(List<Vector2> into) { into.Add(effectDistance); }
}

/// <summary>A shadow in four directions: an outline.</summary>
public sealed class Outline : Shadow
{
    internal override void Offsets(List<Vector2> into)
    {
        var d = EffectDistance;
        into.Add(new Vector2(d.X, d.Y)); into.Add(new Vector2(d.X, -d.Y));
        into.Add(new Vector2(-d.X, d.Y)); into.Add(new Vector2(-d.X, -d.Y));
    }
}
