using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts;

/// <summary>
/// A short line across the lower screen when a video the player asked for cannot be shown. It
/// takes no input and fades by itself, so the window under it stays usable.
/// </summary>
public sealed class AdNotice : Behaviour
{
    public const string KEY_NO_VIDEO = "Ad_NoVideo";
    internal const string ObjectName = "AdNotice";
    internal const string TextName = "Text_AdNotice";
    internal const float ShowSeconds = 2f;
    internal const float FadeSeconds = 0.5f;
    // Above every window, like the store notice.
    private const int SortingOrder = 20;
    private const float BandHeight = 150f;
    private const string CanvasRootName = "Canvas_Root";

    private GameObject? _band;
    private CanvasGroup? _group;
    private Text? _text;
    private float _left;

    /// <summary>The text on screen now; null while nothing shows.</summary>
    internal string? Showing => _band.IsAlive() && _band!.ActiveSelf ? _text?.Value : null;

    /// <summary>Shows <paramref name="message"/> for a moment; without a window root there is nowhere to say it.</summary>
    public static void Tell(string message)
    {
        var notice = Find() ?? Create();
        notice?.Show(message);
    }

    internal static AdNotice? Find()
    {
        var root = GameObject.Find(CanvasRootName);
        return root.IsAlive() && root!.GetComponentInChildren<AdNotice>(true) is { } n && n.IsAlive() ? n : null;
    }

    private static AdNotice? Create()
    {
        var root = GameObject.Find(CanvasRootName);
        if (!root.IsAlive()) return null;
        var go = new GameObject(ObjectName, root!.Transform);
        Place(go, Vector2.Zero, Vector2.One, Vector2.Zero);
        return go.AddComponent<AdNotice>();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        // Real time: the game may be slowed or stopped while the player reads it.
        _left -= Time.UnscaledDeltaTime;
        if (_group.IsAlive()) _group!.Alpha = Math.Clamp(_left / FadeSeconds, 0f, 1f);
        if (_left <= 0f && _band.IsAlive()) _band!.SetActive(false);
    }

    private void Show(string message)
    {
        if (!_band.IsAlive()) Build();
        _text!.Value = message;
        _group!.Alpha = 1f;
        _band!.SetActive(true);
        _left = ShowSeconds + FadeSeconds;
    }

    private void Build()
    {
        _band = new GameObject("Band", Transform);
        Place(_band, new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.2f), new Vector2(0f, BandHeight));
        var canvas = _band.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        _group = _band.AddComponent<CanvasGroup>();
        _group.Interactable = false;
        _group.BlocksRaycasts = false;
        var shade = _band.AddComponent<Image>();
        shade.Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        shade.RaycastTarget = false;
        _text = AddMessageText(_band.Transform, TextName, new Vector2(-40f, -20f), 40);
    }
}
