using System.Numerics;
using App.Autoplay;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests.Play;

/// <summary>
/// Random clicks, drags and holds anywhere on the screen, on every window the game shows, for a
/// bounded seeded run. Each window gets random input for a while before the bot takes it on, so
/// the run keeps moving through levels, outcomes, the bonus level, the lucky boxes, the sign-in,
/// the buffer choice, the tutorial, the settings and the market.
/// </summary>
[Collection("engine")]
public sealed class MonkeyTests : IDisposable
{
    private const int Seed = 20261223;
    private const int FramesPerStart = 10000;

    // Where each stretch starts: a give-up sends the player back to the chapter's first level, so
    // random input alone rarely reaches a checkpoint; each start is a store a player could have.
    private static readonly (string Name, int Level, string TutorialDone, int Gold, int Keys)[] Starts =
    {
        ("before the first checkpoint, the light-switch hint to come", 19, "1-3-4-5", 0, 0),
        // The lucky boxes after the bonus level open only for a key.
        ("at the first checkpoint with keys", 20, "1-3-4-5-6", 0, 3),
        ("entering the second chapter with gold", 21, "1-3-4-5-6", 2000, 0),
    };

    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var dir in _dirs) FreshGame.Delete(dir);
    }

    [Fact]
    public void Random_input_on_every_window_breaks_no_invariant()
    {
        var visited = new HashSet<string>();
        for (int i = 0; i < Starts.Length; i++)
        {
            var start = Starts[i];
            var dir = FreshGame.NewDir("monkey");
            _dirs.Add(dir);
            var host = FreshGame.Boot(dir, Seed + i, () =>
            {
                Engine.Storage.PlayerPrefs.SetInt("CurrentLevel", start.Level);
                Engine.Storage.PlayerPrefs.SetString("OverNewPlayerStage", start.TutorialDone);
                Engine.Storage.PlayerPrefs.SetInt("TotalGold", start.Gold);
                Engine.Storage.PlayerPrefs.SetInt("KeyNum", start.Keys);
            });
            using var monkey = new Monkey(host, Seed + i);

            monkey.Run(FramesPerStart);

            Assert.True(monkey.Failure == null, $"start {i} ({start.Name}): {monkey.Failure}");
            visited.UnionWith(monkey.Visited);
        }
        Assert.True(Monkey.AllScreens.All(visited.Contains),
            $"seed {Seed}: random input never reached {string.Join(", ", Monkey.AllScreens.Where(s => !visited.Contains(s)))} in {Starts.Length} × {FramesPerStart} frames (reached: {string.Join(", ", visited)})");
    }

    [Fact]
    public void A_window_whose_mask_lets_touches_through_is_caught_with_the_seed_and_the_frame()
    {
        var dir = FreshGame.NewDir("monkey");
        _dirs.Add(dir);
        var host = FreshGame.Boot(dir, Seed, () =>
        {
            Engine.Storage.PlayerPrefs.SetInt("CurrentLevel", 2);
            Engine.Storage.PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        });
        // The fault: the modal mask stops catching touches.
        Runtime.RegisterSystem(FramePhase.EndOfFrame, () =>
        {
            var mask = UIManager.Instance.MaskImage;
            if (mask.IsAlive()) mask!.RaycastTarget = false;
        });
        using var monkey = new Monkey(host, Seed);

        monkey.Run(6000);

        Assert.NotNull(monkey.Failure);
        Assert.Matches($@"^seed {Seed}, frame \d+: Prefabs/UI/Canvas_\w+ is up, yet touches reach the level", monkey.Failure);
    }
}

/// <summary>The random player and the invariants it checks after every frame.</summary>
internal sealed class Monkey : IDisposable
{
    public static readonly string[] AllScreens = { "level", "victory", "defeat", "market", "sign-in", "lucky boxes", "buffer choice", "tutorial", "settings" };

    /// <summary>Frames a window gets random input before the bot answers it; on the bare level, bot and random stretches take turns.</summary>
    private const int WindowFrames = 240, LevelMonkeyFrames = 240, LevelBotFrames = 600;
    /// <summary>Frames a mismatch between the windows and the touch gate may last: windows open and close over a few frames.</summary>
    private const int Grace = 20;

    private readonly HeadlessPlatform _host;
    private readonly int _seed;
    private readonly System.Random _rng;
    private readonly SoakMonitor _soak;
    private Autoplayer? _bot;

    private int _frame;
    private string _screen = "";
    private int _sinceChange;
    private int _levelPhase;
    private bool _monkeyMode;
    private int _blockedWrong, _freeWrong;
    private bool _wasThrowing, _wasStarted;

    public HashSet<string> Visited { get; } = new();
    public string? Failure { get; private set; }

    public Monkey(HeadlessPlatform host, int seed)
    {
        _host = host;
        _seed = seed;
        _rng = new System.Random(seed);
        _soak = new SoakMonitor(1) { MemoryBound = null };
        Log.LineWritten += OnLine;
        Runtime.CallbackFailed += OnCallbackFailed;
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Runtime.CallbackFailed -= OnCallbackFailed;
        _bot?.Dispose();
    }

    private void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Fail($"an error was logged: {message}");
    }

    private void OnCallbackFailed(Behaviour? b, Exception e) => Fail($"{b?.GetType().Name ?? "an engine system"} threw {e}");

    private void Fail(string what) => Failure ??= $"seed {_seed}, frame {_frame}: {what} (showing: {_screen})";

    public void Run(int frames)
    {
        for (_frame = 0; _frame < frames && Failure == null; _frame++)
        {
            Look();
            if (_monkeyMode) MonkeyInput();
            else BotInput();
            Runtime.Step(HeadlessPlatform.FrameSeconds);
            Check();
        }
        if (Failure != null) return;
        _soak.End();
        if (_soak.Broken != null) Fail(_soak.Broken);
    }

    // ---- who plays this frame ----

    private void Look()
    {
        var screen = string.Join(", ", Showing());
        if (screen != _screen) { _screen = screen; _sinceChange = 0; }
        else _sinceChange++;
        if (screen == "level")
        {
            // The bot first: a random throw that misses, then a random give-up, would send the
            // player back to the chapter's start before any checkpoint.
            _levelPhase = (_levelPhase + 1) % (LevelMonkeyFrames + LevelBotFrames);
            _monkeyMode = _levelPhase >= LevelBotFrames;
        }
        else _monkeyMode = screen.Length > 0 && _sinceChange < WindowFrames;
    }

    private static IEnumerable<string> Showing()
    {
        var main = UIMain.Instance;
        bool levelUp = LevelManager.Instance.PrefabScene.IsAlive() && IsShowing(DataModel.UI.UI_MAIN);
        if (levelUp) yield return "level";
        if (IsShowing(DataModel.UI.UI_SUCCESS)) yield return "victory";
        if (IsShowing(DataModel.UI.UI_LOSE)) yield return "defeat";
        if (IsShowing(DataModel.UI.UI_MARKET)) yield return "market";
        if (IsShowing(DataModel.UI.UI_SIGN) || IsShowing(DataModel.UI.UI_REWARD7SIGN)) yield return "sign-in";
        if (IsShowing(DataModel.UI.UI_LUCKY)) yield return "lucky boxes";
        if (main.IsAlive() && main!.IsBufferPanelOpen) yield return "buffer choice";
        if (IsShowing(DataModel.UI.UI_NewPlayer)) yield return "tutorial";
        if (main.IsAlive() && main!.open && levelUp) yield return "settings";
    }

    private static bool IsShowing(string name) => UIManager.Instance.GetUIByName(name) is { IsShowing: true } ui && ui.IsAlive();

    private void BotInput()
    {
        if (_bot == null || _bot.Done)
        {
            // A bot whose plan the random input upset starts over; it only keeps the run moving.
            _bot?.Dispose();
            _bot = new Autoplayer(10000, _host, TextWriter.Null, videosPlay: true);
        }
        _bot.BeforeFrame(HeadlessPlatform.FrameSeconds);
    }

    private void MonkeyInput()
    {
        if (_host.PendingInputFrames > 0) return;
        foreach (var s in Showing()) Visited.Add(s);
        if (Nudge()) return;
        int w = Screen.Width, h = Screen.Height;
        Vector2 At() => new((float)(_rng.NextDouble() * w), (float)(_rng.NextDouble() * h));
        double kind = _rng.NextDouble();
        var a = At();
        if (kind < 0.45) Press(a, a, 1);
        else if (kind < 0.75) Press(a, At(), _rng.Next(3, 40));
        else if (kind < 0.9) Hold(a, _rng.Next(20, 90));
        else for (int i = _rng.Next(1, 30); i > 0; i--) _host.Enqueue(new RawInput { MousePosition = a, LeftButton = false });
    }

    // The settings and the market open only from their buttons: press them when random input has not yet.
    private bool Nudge()
    {
        if (_screen != "level") return false;
        var main = UIMain.Instance;
        if (!main.IsAlive()) return false;
        Button? opener = !Visited.Contains("settings") ? main!.btnSetting
            : !Visited.Contains("market") ? main!.btnStore : null;
        if (opener == null || !opener.IsAlive() || !opener.GameObject.ActiveInHierarchy || !opener.Interactable || _rng.Next(4) != 0) return false;
        var p = Assets.Scripts.Play.PlayDriver.ScreenCentre(opener);
        Press(p, p, 1);
        return true;
    }

    private void Press(Vector2 from, Vector2 to, int frames)
    {
        _host.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        _host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= frames; i++)
            _host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / (float)frames), LeftButton = true });
        _host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });
    }

    private void Hold(Vector2 at, int frames)
    {
        _host.Enqueue(new RawInput { MousePosition = at, LeftButton = false });
        for (int i = 0; i < frames; i++)
            _host.Enqueue(new RawInput { MousePosition = at + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        _host.Enqueue(new RawInput { MousePosition = at, LeftButton = false });
    }

    // ---- the invariants, after every frame ----

    private void Check()
    {
        var pc = PlayerController.Instance;
        bool success = IsShowing(DataModel.UI.UI_SUCCESS), lose = IsShowing(DataModel.UI.UI_LOSE);
        bool throwing = pc._isMouseUp;
        if (throwing && !_wasThrowing) _soak.Threw();
        _wasThrowing = throwing;
        _soak.Frame(_frame, LevelManager.Instance.PrefabScene, success, lose);
        if (_soak.Broken != null) { Fail(_soak.Broken); return; }

        // A replay feeds its recorded input and none of the player's: the touch rules are its recording's.
        if (Assets.Scripts.Replay.ThrowReplay.IsActive)
        {
            _blockedWrong = _freeWrong = 0;
            _wasStarted = pc._isStart;
            return;
        }

        // A touch reaches the level exactly while no blocking window is up.
        var blocking = BlockingWindow();
        bool gateShut = pc._isadmitShoot || MaskCatches();
        _blockedWrong = blocking != null && !gateShut ? _blockedWrong + 1 : 0;
        if (_blockedWrong > Grace) Fail($"{blocking} is up, yet touches reach the level");
        _freeWrong = blocking == null && gateShut && LevelPlayable() ? _freeWrong + 1 : 0;
        if (_freeWrong > Grace) Fail($"no window is up, yet the level ignores touches (throw held back: {pc._isadmitShoot}, mask catching: {MaskCatches()})");

        bool started = pc._isStart;
        if (started && !_wasStarted && blocking != null && _sinceChange > Grace)
            Fail($"a touch began a throw under {blocking}");
        _wasStarted = started;
    }

    private static readonly string[] Windows =
    {
        DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE, DataModel.UI.UI_MARKET, DataModel.UI.UI_SIGN,
        DataModel.UI.UI_REWARD7SIGN, DataModel.UI.UI_LUCKY, DataModel.UI.UI_NewPlayer,
    };

    /// <summary>A shown pop-up whose mask keeps touches from what lies below, or the buffer panel; null when none.</summary>
    private static string? BlockingWindow()
    {
        foreach (var name in Windows)
        {
            if (UIManager.Instance.GetUIByName(name) is not { IsShowing: true } ui || !ui.IsAlive()) continue;
            var type = ui.CurrentUIType;
            if (type.uiNodeType == UINodeTypeEnum.PopUp && type.uiTransparent != UITransparentEnum.Penetrating) return name;
        }
        var main = UIMain.Instance;
        return main.IsAlive() && main!.IsBufferPanelOpen ? "the buffer panel" : null;
    }

    private static bool MaskCatches()
    {
        var mask = UIManager.Instance.MaskImage;
        return mask.IsAlive() && mask!.Enabled && mask.RaycastTarget && mask.GameObject.ActiveInHierarchy;
    }

    // The level waits for a throw: nothing else (the fade cover, the tutorial, a throw in flight) holds touches.
    private static bool LevelPlayable()
    {
        var pc = PlayerController.Instance;
        if (!LevelManager.Instance.PrefabScene.IsAlive() || !IsShowing(DataModel.UI.UI_MAIN)) return false;
        if (IsShowing(DataModel.UI.UI_NewPlayer) || pc.HasFinished || pc._isMouseUp || pc.IsShowUpController) return false;
        var fade = UIManager.Instance.FadeImage;
        return !fade.IsAlive() || !fade!.GameObject.ActiveInHierarchy || !fade.Enabled || (fade.Color.A <= 0.001f && !fade.RaycastTarget);
    }
}
