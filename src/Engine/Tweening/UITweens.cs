/*
 * Builds UI tweens by handing the tween manager a getter and setter that close over the component,
 * so values are read and written live while the tween runs. Each tween gets its component as
 * target, which lets the manager's calls by target, such as Kill or Pause, find it; passing the
 * game object instead does not match. The internal helpers start from a game object, pick the
 * component to animate and return null, creating no tween, when it has none.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcuts for UI: anchored positions and sizes, graphic colours and alphas, canvas groups, sliders and fills.</summary>
public static class UITweens
{
    // ---- rect transforms ----

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Y is read again at each write, so an X and a Y tween can share a rect: with Y moved from 50
    /// to 60 meanwhile, writing X 20 gives (20, 60).
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition.X, x => t.AnchoredPosition = new Vector2(x, t.AnchoredPosition.Y), endValue, duration).SetTarget(t);

    public static Tweener<float> DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition.Y, y => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, y), endValue, duration).SetTarget(t);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, endValue, duration).SetTarget(t);

    // ---- graphics (images, texts, raw images) ----

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, endValue, duration).SetTarget(g);

    /// <summary>The alpha of the graphic's colour.</summary>
    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.ToAlpha(() => g.Color, c => g.Color = c, endValue, duration).SetTarget(g);

    public static Tweener<float> DOFade(this CanvasGroup g, float endValue, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, endValue, duration).SetTarget(g);

    /// <summary>
    /// The end is clamped before the tween is built, so 1.5 eases towards 1 over the full duration.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, Math.Clamp(endValue, 0f, 1f), duration).SetTarget(image);

    public static Tweener<float> DOValue(this Slider slider, float endValue, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, endValue, duration).SetTarget(slider);

    // ---- authored tween animations ----

    internal static Tween? AnchorPosFor(GameObject go, Vector2 end, float duration) =>
        go.Transform is RectTransform rt ? rt.DOAnchorPos(end, duration) : null;

    internal static Tween? ColorFor(GameObject go, Color end, float duration) =>
        go.GetComponent<Graphic>() is { } g ? g.DOColor(end, duration) : null;

    /// <summary>
    /// A canvas group wins over a graphic because its alpha fades the whole subtree; with both
    /// present, the graphic's own colour is left alone.
    /// </summary>
    internal static Tween? FadeFor(GameObject go, float end, float duration) =>
        go.GetComponent<CanvasGroup>() is { } cg ? cg.DOFade(end, duration)
        : go.GetComponent<Graphic>() is { } g ? g.DOFade(end, duration)
        : null;
}
