using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using TavikFramework.Mono;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts;

/// <summary>
/// A band across the top of the screen that tells the player when progress is not being kept:
/// the save file could not be written (the game runs from memory), saving fails for a while
/// (a full disk), or a damaged save file was set aside. It takes no input and fades by itself,
/// so play goes on under it. The texts are fixed in both languages, like the start-up error:
/// the language table is read from the same disk that may be failing.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    internal const string ObjectName = "StoreNotice";
    internal const string TextName = "Text_StoreNotice";
    internal const float ShowSeconds = 10f;
    internal const float FadeSeconds = 1.5f;
    private const float BandHeight = 320f;

    private NoticeBand? _band;
    private NoticeBand Band => _band ??= new NoticeBand(Transform, TextName,
        new Vector2(0f, 1f), Vector2.One, new Vector2(0f, BandHeight), new Vector2(0.5f, 1f),
        new Color(0.35f, 0.08f, 0.06f, 0.88f), new Vector2(-60f, -30f), 30, ShowSeconds, FadeSeconds);
    private string? _toldError;
    private string? _toldAside;

    /// <summary>The text on screen now; null while nothing shows.</summary>
    internal string? Showing => _band?.Showing;

    /// <summary>
    /// Puts the notice under the window root (which lives through scene changes) and shows it at
    /// once if the store already has something to tell; it then watches for saving to fail later.
    /// </summary>
    public static StoreNotice? Install()
    {
        var root = GameObject.Find(CanvasRootName);
        if (!root.IsAlive()) return null;
        var existing = root!.GetComponentInChildren<StoreNotice>(true);
        if (existing.IsAlive()) return existing;
        var go = new GameObject(ObjectName, root.Transform);
        Place(go, Vector2.Zero, Vector2.One, Vector2.Zero);
        return go.AddComponent<StoreNotice>();
    }

    protected override void Awake() => Check();

    protected override void Update()
    {
        Check();
        _band?.Tick();
    }

    /// <summary>Shows the notice when the store has something new to tell.</summary>
    private void Check()
    {
        var error = PlayerPrefs.LastError;
        var aside = PlayerPrefs.SetAsidePath;
        if (error == null) _toldError = null; // saving works again: a later failure is news
        if ((error == null || error == _toldError) && (aside == null || aside == _toldAside)) return;
        _toldError = error;
        _toldAside = aside;
        if (Compose() is { } message) Show(message);
    }

    /// <summary>What the player is told about the store now; null when all is well.</summary>
    internal static string? Compose()
    {
        var parts = new List<string>(2);
        if (PlayerPrefs.SetAsidePath is { } aside)
            parts.Add($"存档文件已损坏，已另存为 {aside}，进度重新开始。\nThe save file was damaged. It was kept as {aside}; progress starts afresh.");
        if (PlayerPrefs.LastError is { } error)
        {
            var folder = PlayerPrefs.DataDirectory ?? Application.PersistentDataPath;
            parts.Add(PlayerPrefs.IsMemoryOnly
                ? $"无法写入存档文件夹 {folder}，本次游戏的进度不会被保存。\nThe save folder {folder} cannot be written: progress of this session will not be saved.\n({error})"
                : $"进度暂时无法保存到 {folder}，游戏继续，恢复后会自动保存。\nProgress cannot be saved to {folder} right now. Play goes on; it is saved once writing works again.\n({error})");
        }
        return parts.Count == 0 ? null : string.Join("\n\n", parts);
    }

    private void Show(string message) => Band.Show(message);

    private const string CanvasRootName = "Canvas_Root";
}
