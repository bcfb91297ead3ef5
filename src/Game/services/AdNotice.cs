using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TavikFramework.Mono;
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
    private const float BandHeight = 150f;
    private const string CanvasRootName = "Canvas_Root";

    private NoticeBand? _band;
    private NoticeBand Band => _band ??= new NoticeBand(Transform, TextName,
        new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.2f), new Vector2(0f, BandHeight), null,
        new Color(0.1f, 0.1f, 0.12f, 0.85f), new Vector2(-40f, -20f), 40, ShowSeconds, FadeSeconds);

    /// <summary>The text on screen now; null while nothing shows.</summary>
    internal string? Showing => _band?.Showing;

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

    protected override void Update() => _band?.Tick();

    private void Show(string message) => Band.Show(message);
}
