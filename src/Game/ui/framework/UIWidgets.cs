using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace TavikFramework.Mono;

/// <summary>
/// The small widget steps every window repeats. Template references may be missing (a window
/// built from an older template), so each one is skipped quietly when its target is gone.
/// </summary>
public static class UIWidgets
{
    public static void SetText(Text? t, string value)
    {
        if (t.IsAlive()) t!.Value = value;
    }

    public static void ShowObject(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }

    public static void ShowObject(Component? c, bool on) => ShowObject(c.IsAlive() ? c!.GameObject : null, on);

    /// <summary>
    /// Adds <paramref name="handler"/> to the button's click once: the delegate is kept in
    /// <paramref name="cached"/> so a re-show removes the same instance before adding it again.
    /// </summary>
    public static void Bind(Button? b, ref Action? cached, Action handler)
    {
        if (!b.IsAlive()) return;
        cached ??= handler;
        b!.OnClick.RemoveListener(cached);
        b.OnClick.AddListener(cached);
    }

    /// <summary>Gives <paramref name="go"/> a rect between the anchors, offset in size by <paramref name="sizeDelta"/> and centred on them.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        if (pivot is { } p) rect.Pivot = p;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// A message built in code rather than from a template (it must show when content fails):
    /// white, centred and wrapped text filling <paramref name="parent"/> less <paramref name="inset"/>.
    /// </summary>
    public static Text AddMessageText(Transform parent, string name, Vector2 inset, int fontSize)
    {
        var go = new GameObject(name, parent);
        Place(go, Vector2.Zero, Vector2.One, inset);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    /// <summary>
    /// Fills a translated format; false when the translation's "{0}"-style slots are malformed
    /// (an unclosed brace, a slot past the values given), so the caller picks what to show instead.
    /// </summary>
    public static bool TryFormat(string format, out string text, params object[] args)
    {
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, args);
            return true;
        }
        catch (FormatException)
        {
            text = format;
            return false;
        }
    }

    /// <summary>Fills a translated format with <paramref name="arg"/>; a malformed one shows its text followed by the value.</summary>
    public static string FormatOrAppend(string format, string arg) =>
        TryFormat(format, out var text, arg) ? text : format + " " + arg;
}
