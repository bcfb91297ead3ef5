using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using TavikFramework.Mono;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.Replay;

/// <summary>"Replay" across the top of the screen while a replay plays, so it is not taken for a throw of the player's; it fades when the replay ends.</summary>
public sealed class ReplayBadge : Behaviour
{
    internal const string ObjectName = "ReplayBadge";
    internal const string TextName = "Text_Replay";
    private const string CanvasRootName = "Canvas_Root";
    private const string KEY = "Win_Replay";

    private NoticeBand? _band;
    private string _text = "";

    /// <summary>Puts the badge on the window root (none without one); it stays for later replays.</summary>
    public static void Open()
    {
        var root = GameObject.Find(CanvasRootName);
        if (!root.IsAlive() || root!.GetComponentInChildren<ReplayBadge>(true) is { } b && b.IsAlive()) return;
        var go = new GameObject(ObjectName, root.Transform);
        Place(go, Vector2.Zero, Vector2.One, Vector2.Zero);
        go.AddComponent<ReplayBadge>();
    }

    protected override void Awake()
    {
        _text = DataModel.Instance.GetLanguage(KEY);
        _band = new NoticeBand(Transform, TextName, new Vector2(0.32f, 0.84f), new Vector2(0.68f, 0.84f), new Vector2(0f, 80f), null,
            new Color(0.72f, 0.1f, 0.12f, 0.85f), new Vector2(-20f, -10f), 40, 0f, 0.5f);
    }

    protected override void Update()
    {
        if (ThrowReplay.IsActive) _band!.Show(_text);
        _band!.Tick();
    }
}
