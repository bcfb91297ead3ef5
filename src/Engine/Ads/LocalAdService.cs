using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Ads;

/// <summary>The kinds of ad the service serves.</summary>
public enum AdKind { Rewarded, Interstitial, Banner }

/// <summary>How the service behaves: serve ads, never have one, or have one that fails to play.</summary>
public enum AdMode { Ok, None, Fail }

/// <summary>What an ad shows: a title and one line, already in the player's language.</summary>
public readonly record struct AdCreative(string Title, string Line);

/// <summary>
/// A local ad network: loads, availability, and full-screen ads drawn with the engine UI over
/// everything. The countdown runs on unscaled time so an ad plays even while the game is frozen.
/// All events are raised on the main thread, inside the call or frame that caused them.
/// </summary>
public sealed class LocalAdService
{
    public const int OverlaySortingOrder = 32000;
    public const string NotInitializedError = "the ad service is not initialised";
    public const string NoAdError = "no ad loaded";
    public const string BusyError = "another ad is on screen";
    public const string FailModeError = "the ad could not be played";
    public const string NoFillError = "no ad to fill the request";

    private readonly HashSet<AdKind> _units = new();
    private readonly HashSet<AdKind> _loaded = new();
    private AdMode _mode;
    private GameObject? _overlay;
    private GameObject? _banner;
    private Text? _countdownText;

    public LocalAdService(AdMode mode = AdMode.Ok) => _mode = mode;

    /// <summary>Raised when an ad of the kind has loaded.</summary>
    public event Action<AdKind>? Loaded;
    /// <summary>Raised with the error's description when loading found nothing.</summary>
    public event Action<AdKind, string>? LoadFailed;
    /// <summary>Raised whenever whether an ad of the kind is ready changes.</summary>
    public event Action<AdKind, bool>? AvailabilityChanged;
    /// <summary>Raised when a full-screen ad (or the banner) appears.</summary>
    public event Action<AdKind>? Shown;
    /// <summary>Raised with the error's description when a show request cannot be served.</summary>
    public event Action<AdKind, string>? ShowFailed;
    /// <summary>Raised when a rewarded ad has been watched to the end.</summary>
    public event Action<AdKind>? Rewarded;
    /// <summary>Raised when a full-screen ad goes away; true when its countdown completed.</summary>
    public event Action<AdKind, bool>? Closed;

    public bool IsInitialized { get; private set; }
    public string? AppKey { get; private set; }
    public bool NetworkTracking { get; set; }
    public bool Consent { get; set; }
    /// <summary>Paused ads hold their countdown, as when the app is in the background.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Length of a full-screen ad in seconds.</summary>
    public float CountdownSeconds { get; set; } = 5f;
    /// <summary>What each full-screen kind shows; set by the caller (the engine has no texts of its own).</summary>
    public Func<AdKind, AdCreative>? Creative { get; set; }

    public AdKind? Showing { get; private set; }
    public bool IsShowing => Showing.HasValue && _overlay.IsAlive();
    /// <summary>Seconds left on the ad on screen; 0 when none.</summary>
    public float Remaining { get; private set; }
    public bool IsBannerVisible => _banner.IsAlive() && _banner!.ActiveSelf;
    /// <summary>The full-screen ad's root, while one is up.</summary>
    public GameObject? Overlay => _overlay.IsAlive() ? _overlay : null;
    public GameObject? Banner => _banner.IsAlive() ? _banner : null;

    /// <summary>Changing the mode drops what was loaded; ads load again on the next request.</summary>
    public AdMode Mode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            foreach (var kind in _loaded.ToArray()) SetLoaded(kind, false);
            if (IsInitialized && _units.Contains(AdKind.Rewarded)) Load(AdKind.Rewarded);
        }
    }

    /// <summary>Starts the service for the given ad units; rewarded ads then load themselves.</summary>
    public void Initialize(string appKey, params AdKind[] units)
    {
        if (string.IsNullOrEmpty(appKey) || appKey.Length != 8 || !appKey.All(Uri.IsHexDigit))
            throw new ArgumentException($"the application key must be 8 hexadecimal characters, not \"{appKey}\"", nameof(appKey));
        AppKey = appKey;
        IsInitialized = true;
        foreach (var u in units) _units.Add(u);
        if (_units.Contains(AdKind.Rewarded)) Load(AdKind.Rewarded);
    }

    public bool IsAvailable(AdKind kind) => IsInitialized && _loaded.Contains(kind);

    /// <summary>Loads one ad of the kind: it becomes available, or <see cref="LoadFailed"/> says why not.</summary>
    public void Load(AdKind kind)
    {
        if (!IsInitialized) { LoadFailed?.Invoke(kind, NotInitializedError); return; }
        if (!_units.Contains(kind)) { LoadFailed?.Invoke(kind, $"no {kind} unit was set up"); return; }
        if (_mode == AdMode.None) { LoadFailed?.Invoke(kind, NoFillError); return; }
        if (_loaded.Contains(kind)) return;
        SetLoaded(kind, true);
        Loaded?.Invoke(kind);
    }

    /// <summary>Puts a loaded full-screen ad over everything, or raises <see cref="ShowFailed"/>.</summary>
    public void Show(AdKind kind)
    {
        if (kind == AdKind.Banner) throw new ArgumentException("the banner is shown with ShowBanner", nameof(kind));
        string? error = !IsInitialized ? NotInitializedError
            : IsShowing ? BusyError
            : !IsAvailable(kind) ? NoAdError
            : _mode == AdMode.Fail ? FailModeError
            : null;
        if (error != null) { ShowFailed?.Invoke(kind, error); return; }

        SetLoaded(kind, false);
        Showing = kind;
        Remaining = Math.Max(0f, CountdownSeconds);
        _overlay = BuildOverlay(kind, Creative?.Invoke(kind) ?? new AdCreative("", ""));
        Shown?.Invoke(kind);
        if (Remaining <= 0f) Finish(true);
    }

    /// <summary>Ends the ad on screen early: no reward.</summary>
    public void Close()
    {
        if (Showing.HasValue) Finish(false);
    }

    public void OnApplicationPause(bool pause) => IsPaused = pause;

    /// <summary>Shows the loaded banner as a strip at the bottom of the screen.</summary>
    public void ShowBanner()
    {
        if (!IsAvailable(AdKind.Banner) && !_banner.IsAlive()) { ShowFailed?.Invoke(AdKind.Banner, NoAdError); return; }
        if (!_banner.IsAlive())
        {
            SetLoaded(AdKind.Banner, false);
            _banner = BuildBanner(Creative?.Invoke(AdKind.Banner) ?? new AdCreative("", ""));
        }
        if (_banner!.ActiveSelf) return;
        _banner.SetActive(true);
        Shown?.Invoke(AdKind.Banner);
    }

    /// <summary>Hides the banner, or removes it so the next one must be loaded again.</summary>
    public void HideBanner(bool destroy)
    {
        if (!_banner.IsAlive()) { _banner = null; return; }
        if (destroy) { EngineObject.Destroy(_banner!); _banner = null; }
        else _banner!.SetActive(false);
    }

    /// <summary>Takes everything off the screen; events stop.</summary>
    public void Shutdown()
    {
        if (_overlay.IsAlive()) EngineObject.Destroy(_overlay!);
        _overlay = null;
        Showing = null;
        HideBanner(true);
        _loaded.Clear();
        IsInitialized = false;
        Loaded = null; LoadFailed = null; AvailabilityChanged = null; Shown = null;
        ShowFailed = null; Rewarded = null; Closed = null;
    }

    internal void Tick(GameObject view, float unscaledDelta)
    {
        // an overlay on its way out must not run the ad that replaced it
        if (!Showing.HasValue || IsPaused || !ReferenceEquals(view, _overlay)) return;
        Remaining = Math.Max(0f, Remaining - unscaledDelta);
        if (_countdownText.IsAlive()) _countdownText!.Value = CountdownLabel(Remaining);
        if (Remaining <= 0f) Finish(true);
    }

    /// <summary>The whole seconds still to wait, rounded up: "5", "4" … "1".</summary>
    public static string CountdownLabel(float remaining) =>
        ((int)MathF.Ceiling(Math.Max(0f, remaining) - 1e-4f)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Finish(bool completed)
    {
        var kind = Showing!.Value;
        Showing = null;
        Remaining = 0f;
        if (_overlay.IsAlive()) EngineObject.Destroy(_overlay!);
        _overlay = null;
        _countdownText = null;
        if (completed && kind == AdKind.Rewarded) Rewarded?.Invoke(kind);
        Closed?.Invoke(kind, completed);
        // rewarded ads are kept in stock by the service itself
        if (kind == AdKind.Rewarded && IsInitialized) Load(AdKind.Rewarded);
    }

    private void SetLoaded(AdKind kind, bool loaded)
    {
        bool changed = loaded ? _loaded.Add(kind) : _loaded.Remove(kind);
        if (changed) AvailabilityChanged?.Invoke(kind, loaded);
    }

    private GameObject BuildOverlay(AdKind kind, AdCreative creative)
    {
        var root = new GameObject("LocalAd(" + kind + ")");
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder;
        canvas.OverrideSorting = true;
        root.AddComponent<LocalAdView>().Service = this;

        // the opaque background hides the window the ad was asked from and swallows every click meant for it
        var bg = Node("Background", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.05f, 0.07f, 1f);
        bg.RaycastTarget = true;

        var card = Node("Card", root.Transform, new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.7f), Vector2.Zero, Vector2.Zero);
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = kind == AdKind.Rewarded ? new Color(0.98f, 0.78f, 0.2f) : new Color(0.3f, 0.62f, 0.95f);
        // both cards are bright: white would not stand out from them
        var ink = new Color(0.1f, 0.08f, 0.06f);
        AddText(Node("Title", card, new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.95f), Vector2.Zero, Vector2.Zero), creative.Title, 44).Color = ink;
        AddText(Node("Line", card, new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.55f), Vector2.Zero, Vector2.Zero), creative.Line, 28).Color = ink;

        _countdownText = AddText(Node("Countdown", root.Transform, new Vector2(0.5f, 0.15f), new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(160, 120)),
            CountdownLabel(Remaining), 72);

        var close = Node("Close", root.Transform, Vector2.One, Vector2.One, new Vector2(-60, -60), new Vector2(80, 80));
        var closeImage = close.GameObject.AddComponent<Image>();
        closeImage.Color = new Color(0.2f, 0.2f, 0.2f, 0.9f);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(Close);
        AddText(Node("X", close, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "X", 40);
        return root;
    }

    private GameObject BuildBanner(AdCreative creative)
    {
        var root = new GameObject("LocalAd(Banner)");
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder - 1;
        canvas.OverrideSorting = true;
        var strip = Node("Strip", root.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0, 50), new Vector2(0, 100));
        strip.GameObject.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.15f, 0.95f);
        AddText(Node("Title", strip, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero),
            string.IsNullOrEmpty(creative.Line) ? creative.Title : creative.Title + "  " + creative.Line, 28);
        root.SetActive(false);
        return root;
    }

    private static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text AddText(RectTransform at, string value, int size)
    {
        var text = at.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 1f, 1f);
        return text;
    }
}

/// <summary>Drives the countdown of the ad on screen, on unscaled time.</summary>
public sealed class LocalAdView : Behaviour
{
    [NonSerialized] public LocalAdService? Service;

    protected internal override void Update() => Service?.Tick(GameObject, Time.UnscaledDeltaTime);
}
