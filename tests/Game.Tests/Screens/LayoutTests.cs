using System.Globalization;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Play;
using TavikFramework.Mono;

namespace Game.Tests.Screens;

/// <summary>
/// Every window the player meets, in both languages at 540×960, measured as drawn: a text must
/// fit its rectangle, stay clear of other texts, buttons and icons, be at least 12 px tall and
/// stand out 3:1 from what is behind it; two buttons must not overlap.
/// </summary>
[Collection("engine")]
public sealed class LayoutTests : IDisposable
{
    private const float MinPixels = 12f;
    private const float MinContrast = 3f;
    // The office floor as the camera sees it; the 3D scene is not drawn headless.
    private static readonly Color SceneBackdrop = new(0.6f, 0.64f, 0.72f);

    /// <summary>Deliberate overlaps: two path parts (an empty second part: any button) and why they may touch.</summary>
    private static readonly (string A, string B, string Why)[] Allowed =
    {
        ("Img_IsNew", "Btn_Store", "the store's \"new\" badge sits on its button's corner"),
        ("Canvas_NewPlayer/Img_Mouse", "", "the tutorial hand touches the button it points at"),
    };

    private PlayHarness? _play;

    public void Dispose()
    {
        _play?.Dispose();
        LaunchOptions.Language = null;
        LaunchOptions.Ads = Engine.Ads.AdMode.Ok;
    }

    public static TheoryData<string> Languages => new() { "en", "zh" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_window_reads_at_540x960(string lang)
    {
        LaunchOptions.Language = lang;
        var found = new List<string>();
        foreach (var (name, open) in Windows())
        {
            string? failure = null;
            try { open(); }
            catch (Exception e) { failure = $"{name}: could not be opened: {e.Message}"; }
            if (failure != null) { found.Add(failure); continue; }
            var snap = UILayoutProbe.Snapshot(SceneBackdrop);
            found.AddRange(Check(snap, Spotlight()).Select(f => $"{name}: {f}"));
        }
        Assert.True(found.Count == 0, $"{found.Count} layout faults ({lang}):\n" + string.Join("\n", found));
    }

    /// <summary>The windows, each opened on a freshly started game at the level that shows it.</summary>
    private IEnumerable<(string, Action)> Windows()
    {
        yield return ("main", () => StartAt(2));
        yield return ("main with upgrades", () => StartAt(22));
        yield return ("main while aiming", () =>
        {
            StartAt(2);
            var at = new System.Numerics.Vector2(270, 300);
            _play!.Host.Enqueue(new Engine.Input.RawInput { MousePosition = at, LeftButton = false });
            for (int i = 0; i < 90; i++)
                _play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = at + new System.Numerics.Vector2(i, 0), LeftButton = true });
            _play.Step(90);
        });
        yield return ("settings", () => { StartAt(22); UIMain.Instance!.OnClickbtnSet(); Settle(); });
        yield return ("buffer choice", () => { StartAt(41, tutorialDone: true); Settle(); });
        yield return ("buffer choice, both common offers bought", () =>
        {
            StartAt(41, tutorialDone: true);
            _play!.Model.TotalGold = 5000;
            UIMain.Instance!.ShowBufferMoney();
            _play.Click(UIMain.Instance.Btn_BufferCom1!);
            _play.Click(UIMain.Instance.Btn_BufferCom2!);
            Settle();
        });
        yield return ("market weapons", () => { StartAt(22); Show(DataModel.UI.UI_MARKET); });
        yield return ("market skins", () =>
        {
            StartAt(22); Show(DataModel.UI.UI_MARKET);
            _play!.Click(UIMarket.Instance!.btnMaterl!); Settle();
        });
        yield return ("victory", () => { StartAt(2); Show(DataModel.UI.UI_SUCCESS); CoinsLanded(); });
        yield return ("defeat", () => { StartAt(2); Show(DataModel.UI.UI_LOSE); });
        // as a player reaches them, with the level's own state on the screens under them
        yield return ("victory after a throw", () =>
        {
            StartAt(2);
            _play!.ThrowAtTarget();
            _play.WaitForWindow(DataModel.UI.UI_SUCCESS);
            Settle();
            CoinsLanded();
        });
        yield return ("defeat after a throw", () =>
        {
            StartAt(2);
            _play!.LoseTheLevel();
            Settle();
        });
        yield return ("defeat offering the hint", () =>
        {
            StartAt(8);
            _play!.Model.CountLoss();
            _play.Model.CountLoss();
            _play.LoseTheLevel();
            Settle();
        });
        yield return ("aiming with the hint", () =>
        {
            StartAt(8);
            _play!.Model.HintPaidHere = true;
            var at = new System.Numerics.Vector2(270, 300);
            _play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = at, LeftButton = false });
            for (int i = 0; i < 30; i++)
                _play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = at + new System.Numerics.Vector2(-i, i), LeftButton = true });
            _play.Step(30);
        });
        yield return ("sign-in", () => { StartAt(2); Show(DataModel.UI.UI_SIGN); });
        yield return ("sign-in reward", () => { StartAt(2); Show(DataModel.UI.UI_REWARD7SIGN); });
        yield return ("lucky boxes", () => { StartAt(2); _play!.Model.KeyNum = 3; Show(DataModel.UI.UI_LUCKY); });
        foreach (int level in new[] { 1, 3, 5, 7, 19, 21 })
            yield return ($"tutorial at level {level}", () => StartAt(level, tutorialDone: false, waitFor: DataModel.UI.UI_NewPlayer));
        yield return ("tutorial at level 21, shop step", () =>
        {
            StartAt(21, tutorialDone: false, waitFor: DataModel.UI.UI_NewPlayer);
            _play!.Click(UINewPlayer.Instance!.Btn_This!); Settle();
        });
        yield return ("tutorial at level 21, upgrade step", () =>
        {
            StartAt(21, tutorialDone: false, waitFor: DataModel.UI.UI_NewPlayer);
            _play!.Click(UINewPlayer.Instance!.Btn_This!); Settle();
            _play!.Click(UINewPlayer.Instance!.Btn_This!); Settle();
        });
        yield return ("store notice", () =>
        {
            _play?.Dispose();
            var dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "layout-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "player.db"), "not a database at all, just text that is long enough to be a header");
            _play = new PlayHarness(dataDir: dir);
            _play.WaitForLevel();
            Settle();
        });
        yield return ("ad", () =>
        {
            StartAt(2);
            AdManager.Instance.ShowRewardedVedio();
            _play!.Step(30);
        });
        yield return ("no video notice", () =>
        {
            LaunchOptions.Ads = Engine.Ads.AdMode.None;
            StartAt(2);
            AdManager.Instance.ShowRewardedVedio();
            _play!.Step(30);
            LaunchOptions.Ads = Engine.Ads.AdMode.Ok;
        });
    }

    private void StartAt(int level, bool tutorialDone = true, string? waitFor = null)
    {
        _play?.Dispose();
        _play = new PlayHarness();
        _play.Model.CurrentLevel = level;
        _play.Model.TrueCurrentLevel = -1;
        if (tutorialDone) _play.Model.OverNewPlayerStage = "1-2-3-4-5-6";
        _play.Relaunch();
        if (waitFor != null) _play.WaitForWindow(waitFor);
        else _play.WaitForLevel();
        Settle();
    }

    private void Show(string window)
    {
        UIManager.Instance.Show(window);
        _play!.WaitForWindow(window);
        Settle();
    }

    /// <summary>Lets the opening tweens run out.</summary>
    private void Settle() => _play!.Step(120);

    // The victory window is judged at rest: its coins burst under the figures, then fly over the
    // window into the gold counter, and a coin in flight is an animation, not a place on the layout.
    private void CoinsLanded() =>
        _play!.StepUntil(() => UIManager.Instance.GetUIByName(DataModel.UI.UI_SUCCESS) is not { } w
            || !w.Transform.Children.Any(c => c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith("Image", StringComparison.Ordinal)),
            "the victory window's coins to land", 600);

    /// <summary>
    /// The tutorial's dark cover and its hole (screen pixels) when one is up: the circle round the
    /// stage's pointer image that the hole shrinks to (its size while shrinking depends on timing).
    /// </summary>
    private static (Graphic Cover, System.Numerics.Vector2 Centre, float Radius)? Spotlight()
    {
        if (UINewPlayer.Instance is not { } overlay || !overlay.IsAlive() || !overlay.IsShowing) return null;
        var cover = overlay.Img_This;
        var target = PlayerController.Instance.NewPlayer?.TargetImg;
        if (!cover.IsAlive() || !cover!.IsActiveAndEnabled || !cover.Material.IsAlive() || !target.IsAlive()) return null;
        var c = new System.Numerics.Vector3[4];
        target!.RectTransform.GetWorldCorners(c);
        // world space of the overlay canvas is screen pixels, origin bottom left
        var a = new System.Numerics.Vector2(c[0].X, Screen.Height - c[0].Y);
        var b = new System.Numerics.Vector2(c[2].X, Screen.Height - c[2].Y);
        return (cover, (a + b) / 2f, System.Numerics.Vector2.Distance(a, b) / 2f);
    }

    private static IEnumerable<string> Check(List<UIProbeItem> items, (Graphic Cover, System.Numerics.Vector2 Centre, float Radius)? spot)
    {
        // Under the tutorial's dark cover only what its hole shows is meant to be read.
        int coverOrder = spot is { } sp ? items.FirstOrDefault(i => i.Graphic == sp.Cover)?.Order ?? -1 : -1;
        bool Dimmed(UIProbeItem x) => spot is { } s && x.Order < coverOrder
            && System.Numerics.Vector2.Distance(new(x.Ink.Center.X, x.Ink.Center.Y), s.Centre) > s.Radius;
        // What a later, larger graphic wholly covers is behind another window: not on show.
        // A spotlight cover (drawn through a material) leaves what is under it on show.
        bool Covered(UIProbeItem x) => items.Any(o => o.Order > x.Order && !o.IsText && o.Color.A > 0.5f && !o.Graphic.Material.IsAlive() && Contains(o.Ink, x.Ink)
                                                      && WindowOf(o) != WindowOf(x)
                                                      && !IsAncestor(x.Graphic.Transform, o.Graphic.Transform));
        var shown = items.Where(i => !Covered(i) && !Dimmed(i)).ToList();
        var texts = shown.Where(i => i.IsText).ToList();
        foreach (var t in texts)
        {
            string what = $"\"{Short(((Text)t.Graphic).Value)}\" at {t}";
            if (t.Overflow != null) yield return $"{what} overflows: {t.Overflow}";
            if (t.PixelSize < MinPixels - 0.01f) yield return $"{what} is {t.PixelSize:0.#} px tall";
            if (t.Contrast < MinContrast) yield return $"{what} has contrast {t.Contrast:0.0}:1 ({Hex(t.Color)} on {Hex(t.Behind)})";
        }
        for (int i = 0; i < texts.Count; i++)
        for (int j = i + 1; j < texts.Count; j++)
            if (Overlap(texts[i].Ink, texts[j].Ink) && !IsAllowed(texts[i], texts[j]))
                yield return $"texts overlap: {texts[i]} and {texts[j]}";
        foreach (var t in texts)
        foreach (var o in shown)
        {
            if (o.IsText || !Overlap(t.Ink, o.Ink) || IsAllowed(t, o)) continue;
            // an image wholly behind the text is its background; one on top of it, or cut by it, is in the way
            if (o.Order < t.Order && Contains(o.Ink, t.Ink, 1f)) continue;
            // under the text's own background, drawn between them, it does not show
            if (o.Order < t.Order && shown.Any(b => b.Order > o.Order && b.Order < t.Order && !b.IsText && b.Color.A > 0.5f && Contains(b.Ink, t.Ink, 1f))) continue;
            if (o.Button == null && !IsIcon(o)) continue;
            string kind = o.Button != null ? "button" : "icon";
            yield return $"\"{Short(((Text)t.Graphic).Value)}\" at {t} overlaps the {kind} {o}" + (o.Order > t.Order ? " drawn over it" : "");
        }
        foreach (var b in shown.Where(i => i.Button != null && !i.IsText))
        foreach (var o in shown)
        {
            if (o.IsText || o.Button != null || o.Color.A < 0.5f || !Overlap(b.Ink, o.Ink, 2f) || IsAllowed(b, o)) continue;
            if (IsAncestor(o.Graphic.Transform, b.Graphic.Transform) || IsAncestor(b.Graphic.Transform, o.Graphic.Transform)) continue;
            if (Contains(o.Ink, b.Ink, 1f) || Contains(b.Ink, o.Ink, 1f)) continue;
            yield return $"the button {b} and {o} cut into each other";
        }
        var buttons = shown.Where(i => i.Button != null && !i.IsText && i.Button.Interactable && i.Graphic.RaycastTarget)
            .GroupBy(i => i.Button).Select(g => g.First()).ToList();
        for (int i = 0; i < buttons.Count; i++)
        for (int j = i + 1; j < buttons.Count; j++)
            if (Overlap(buttons[i].Ink, buttons[j].Ink) && !IsAllowed(buttons[i], buttons[j])
                && !IsAncestor(buttons[i].Button!.Transform, buttons[j].Button!.Transform) && !IsAncestor(buttons[j].Button!.Transform, buttons[i].Button!.Transform))
                yield return $"buttons overlap: {buttons[i]} and {buttons[j]}";
    }

    // A sprite smaller than a quarter of the screen: an icon, a badge, a hand, a portrait.
    private static bool IsIcon(UIProbeItem o) =>
        o.Graphic is Image { Sprite: not null } && o.Ink.Width * o.Ink.Height < Screen.Width * Screen.Height / 4f;

    private static bool IsAllowed(UIProbeItem a, UIProbeItem b) =>
        Allowed.Any(x => x.B.Length == 0
            ? (Has(a, x.A) && b.Button != null && !b.IsText) || (Has(b, x.A) && a.Button != null && !a.IsText)
            : (Has(a, x.A) && Has(b, x.B)) || (Has(a, x.B) && Has(b, x.A)));

    // The window a graphic belongs to: the layer node's child ("Canvas_RootPopUp/Canvas_Main"), or a top node of its own.
    private static string WindowOf(UIProbeItem i)
    {
        var parts = i.Path.Split('/');
        return parts[0].StartsWith("Canvas_Root", StringComparison.Ordinal) && parts.Length > 1 ? parts[0] + "/" + parts[1] : parts[0];
    }

    private static bool Has(UIProbeItem i, string part) => i.Path.Contains(part, StringComparison.Ordinal);

    private static bool IsAncestor(Transform? maybe, Transform of)
    {
        for (var t = of; t != null; t = t.Parent) if (t == maybe) return true;
        return false;
    }

    private static bool Overlap(Rect a, Rect b, float min = 1f) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > min && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > min;

    private static bool Contains(Rect outer, Rect inner, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static string Short(string s) => (s.Length > 24 ? s[..24] + "…" : s).Replace("\n", " ");

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}");
}
