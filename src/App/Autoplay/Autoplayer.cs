using System.Globalization;
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.Play;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using TavikFramework.Mono;

namespace App.Autoplay;

/// <summary>One played level as the bot saw it.</summary>
public sealed record AutoplayRecord(int Level, int Row, bool Bonus, string Result, int Tries, int Gold)
{
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"{(Bonus ? "bonus" : "level")} {Level} row {Row}: {Result} after {Tries} {(Tries == 1 ? "try" : "tries")}, gold {Gold}");
}

/// <summary>
/// A player that works through the real screens with scripted mouse input: it closes what covers
/// the level, throws at the boss (or the award horse) and, after a defeat, retries the level with
/// another bend around its first guess. Call <see cref="BeforeFrame"/> once before every frame.
/// </summary>
public sealed partial class Autoplayer : IDisposable
{
    /// <summary>Game seconds without any change on screen that count as stuck.</summary>
    public const float StuckSeconds = 60f;
    /// <summary>Defeats on one level before the bot gives it up through the defeat window.</summary>
    public const int MaxTries = 20;
    /// <summary>Step between the bends tried on one level, in world x.</summary>
    public const float BendStep = 0.6f;

    private readonly int _levels;
    private readonly IScriptedInput _input;
    private readonly TextWriter _log;
    private readonly bool _videosPlay;
    private readonly List<AutoplayRecord> _records = new();

    private int _played;
    private int _tries;
    private int _waitFrames;
    private float _sinceProgress;
    private string _lastScene = "";
    private AutoplayRecord? _pendingWin;
    private bool _sawLose;
    // Seconds since the defeat window was answered, or null while unanswered: it stays up while
    // a video plays or its closing animation runs, and one answer must not be given twice.
    private float? _sinceAnswer;
    /// <summary>How long an answered defeat window may stay up before the bot answers it again.</summary>
    private const float AnswerAgainSeconds = 3f;
    private int _tutorialTaps;
    private bool _boughtThisPanel;
    private int _nextBox;
    private bool _luckyOpen;

    public Autoplayer(int levels, IScriptedInput input, TextWriter log, bool videosPlay)
    {
        if (levels < 1) throw new ArgumentOutOfRangeException(nameof(levels), "autoplay needs at least one level");
        _levels = levels;
        _input = input;
        _log = log;
        _videosPlay = videosPlay;
        Soak = new SoakMonitor(levels);
        Runtime.CallbackFailed += OnCallbackFailed;
    }

    /// <summary>The run's invariants, gold and key flows and memory readings.</summary>
    public SoakMonitor Soak { get; }

    public IReadOnlyList<AutoplayRecord> Records => _records;
    /// <summary>Ordinary levels finished (won, or given up after <see cref="MaxTries"/>).</summary>
    public int LevelsPlayed => _played;
    /// <summary>Times the lucky-box window was worked through, and boxes clicked open there.</summary>
    public int LuckyVisits { get; private set; }
    public int BoxesOpened { get; private set; }
    /// <summary>Buffer choices the bot closed.</summary>
    public int BufferPanels { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Why the run failed: an exception in the game or a stuck screen; null while all is well.</summary>
    public string? Error { get; private set; }
    public bool Done => Finished || Error != null;

    private static DataModel Model => DataModel.Instance;

    private void OnCallbackFailed(Behaviour? b, Exception e) =>
        Error ??= $"the game threw {e.GetType().Name} in {(b == null ? "an engine system" : b.GetType().Name)}: {e.Message}";

    public void Dispose() => Runtime.CallbackFailed -= OnCallbackFailed;

    /// <summary>Looks at the screen and queues the next input; <paramref name="dt"/> is the coming frame's unscaled seconds.</summary>
    public void BeforeFrame(float dt)
    {
        if (Done) return;
        _sinceProgress += dt;
        if (_sinceAnswer != null) _sinceAnswer += dt;
        Observe();
        if (Soak.Broken != null) Error ??= "invariant broken: " + Soak.Broken;
        if (Done) return;
        if (_sinceProgress > StuckSeconds)
        {
            var p = PlayerController.Instance;
            string hand = p.IsAlive()
                ? $"throw held back: {p._isadmitShoot}, weapon in flight: {p._isMouseUp}, level over: {p.HasFinished}, tutorial stage: {p.NewPlayer?.NewPlayerInfo?.NewPlayerStage.ToString(CultureInfo.InvariantCulture) ?? "none"}"
                : "no player";
            Error = $"stuck for {StuckSeconds:0} s of game time at level {Model.CurrentLevel} (showing: {Describe()}; {hand})";
            return;
        }
        if (_input.PendingInputFrames > 0) return;
        if (_waitFrames > 0) { _waitFrames--; return; }
        Act();
    }

    /// <summary>
    /// Runs frames until the levels are played, an error shows, the host quits or
    /// <paramref name="maxFrames"/> have run; writes the summary and returns the exit status (0
    /// only when every level was played).
    /// </summary>
    public int Play(IPlatform platform, int? maxFrames = null)
    {
        long frames = 0;
        while (!Done && !Runtime.QuitRequested && !platform.QuitRequested && !(frames >= maxFrames))
        {
            float dt = platform.NextFrameDelta();
            BeforeFrame(dt);
            Runtime.Step(dt);
            frames++;
        }
        if (!Done)
            Error = frames >= maxFrames
                ? $"stopped at --frames {maxFrames} after {_played} of {_levels} levels"
                : $"the game closed after {_played} of {_levels} levels";
        if (Finished)
        {
            Soak.End();
            if (Soak.Broken != null) Error ??= "invariant broken: " + Soak.Broken;
        }
        foreach (var line in Soak.Lines()) _log.WriteLine(line);
        _log.WriteLine(MarketLine());
        _log.WriteLine(Summary());
        if (Error != null) return 1;
        return Finished ? 0 : 1;
    }

    /// <summary>The closing lines: every level and the totals.</summary>
    public string Summary()
    {
        int wins = _records.Count(r => r.Result == "won" && !r.Bonus);
        int bonus = _records.Count(r => r.Bonus);
        int tries = _records.Where(r => !r.Bonus).Sum(r => r.Tries);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {_played} levels played, {wins} won, {_played - wins} given up, {bonus} bonus levels, {tries} tries, gold {Model.TotalGold}, keys {Model.KeyNum}, next level {Model.CurrentLevel}");
        return Error != null ? $"{line}; error: {Error}" : line;
    }

    // ---- what happened ----

    private void Observe()
    {
        var scene = Describe() + "|" + Model.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (scene != _lastScene) { _lastScene = scene; Progress(); }

        bool success = IsShowing(DataModel.UI.UI_SUCCESS);
        if (success && _pendingWin == null)
        {
            var player = PlayerController.Instance;
            bool bonus = player.IsAlive() && player.IsRewardScenes;
            _pendingWin = new AutoplayRecord(Model.CurrentLevel, bonus ? Model.TrueRewardLevel : Model.TrueCurrentLevel,
                bonus, "won", _tries + 1, 0);
        }
        else if (!success && _pendingWin != null)
        {
            // Claimed: the gold is paid now.
            Record(_pendingWin with { Gold = Model.TotalGold });
            _pendingWin = null;
            _tries = 0;
        }

        bool lose = IsShowing(DataModel.UI.UI_LOSE);
        if (lose && !_sawLose) _tries++;
        if (!lose) _sinceAnswer = null;
        _sawLose = lose;
        Soak.Frame(Time.FrameCount, LevelManager.Instance.PrefabScene, success, lose);

        bool quiet = _pendingWin == null && !lose && LevelShown() && !IsShowing(DataModel.UI.UI_LUCKY)
            && !IsShowing(DataModel.UI.UI_MARKET) && !InBonusLevel();
        if (quiet && Soak.ReadingDue) Soak.TakeReading();
        // A run ends on an ordinary level, so a checkpoint's bonus level is played to its end.
        if (_played >= _levels && quiet) Finished = true;
    }

    private void Record(AutoplayRecord r)
    {
        _records.Add(r);
        if (!r.Bonus) _played++;
        _log.WriteLine(r.Line);
        Soak.AfterLevel(r);
        if (!r.Bonus && r.Result == "won" && _played % MarketEvery == 0) { _marketDue = true; _marketLooks = 0; }
        Progress();
    }

    private static bool InBonusLevel()
    {
        var p = PlayerController.Instance;
        return p.IsAlive() && p.IsRewardScenes;
    }

    private void Progress() => _sinceProgress = 0f;

    // ---- what to do ----

    private void Act()
    {
        if (IsShowing(DataModel.UI.UI_NewPlayer)) { EndTutorial(); return; }
        _tutorialTaps = 0;
        if (IsShowing(DataModel.UI.UI_REWARD7SIGN)) { ClickIfLive(UI7SignReward.Instance.IsAlive() ? UI7SignReward.Instance!.btnOK : null); return; }
        if (IsShowing(DataModel.UI.UI_SIGN)) { CloseSignIn(); return; }
        if (IsShowing(DataModel.UI.UI_LUCKY)) { OpenBoxes(); return; }
        _luckyOpen = false;
        if (IsShowing(DataModel.UI.UI_SUCCESS)) { ClickIfLive(UISuccess.Instance.IsAlive() ? UISuccess.Instance!.btnGet : null); return; }
        if (IsShowing(DataModel.UI.UI_LOSE)) { Retry(); return; }

        if (IsShowing(DataModel.UI.UI_MARKET)) { Shop(); return; }
        if (_shop != ShopStep.None) { LeftMarket(); return; }

        var main = UIMain.Instance;
        if (main.IsAlive() && main!.IsBufferPanelOpen) { ChooseBuffer(main); return; }
        _boughtThisPanel = false;

        if (LevelShown() && ReadyToThrow())
        {
            if (_marketDue && TryOpenMarket(main)) return;
            Throw();
        }
    }

    private void EndTutorial()
    {
        // Most stages end on any touch; one waits for its own button. A stage that wants a throw gets one.
        _tutorialTaps++;
        var guide = UINewPlayer.Instance;
        if (_tutorialTaps > 3 && LevelShown() && ReadyToThrow()) { Throw(); _tutorialTaps = 0; return; }
        if (guide.IsAlive() && Clickable(guide!.Btn_This)) { Click(guide.Btn_This!); return; }
        Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
    }

    private void CloseSignIn()
    {
        var sign = UISign.Instance;
        if (!sign.IsAlive()) { _waitFrames = 10; return; }
        if (!sign!._claimed && Clickable(sign.getBtn)) Click(sign.getBtn!);
        else ClickIfLive(sign.exitBtn);
    }

    private void OpenBoxes()
    {
        var lucky = UILucky.Instance;
        if (!lucky.IsAlive()) { _waitFrames = 10; return; }
        if (!_luckyOpen) { _luckyOpen = true; _nextBox = 0; LuckyVisits++; _waitFrames = 30; return; }
        if (Model.KeyNum > 0)
        {
            while (_nextBox < lucky!.openboxBtn.Count && !Clickable(lucky.openboxBtn[_nextBox])) _nextBox++;
            if (_nextBox < lucky.openboxBtn.Count)
            {
                Click(lucky.openboxBtn[_nextBox++]);
                BoxesOpened++;
                return;
            }
        }
        if (Clickable(lucky!.nextBtn)) _log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lucky boxes: {BoxesOpened} opened so far, gold {Model.TotalGold}, keys {Model.KeyNum}"));
        ClickIfLive(lucky.nextBtn);
    }

    private void Retry()
    {
        var lose = UILoseInstance();
        if (lose == null || _sinceAnswer is < AnswerAgainSeconds) { _waitFrames = 10; return; }
        bool again = _sinceAnswer != null;
        if (_videosPlay && _tries < MaxTries && Clickable(lose.btnContinue))
        {
            Click(lose.btnContinue!);
            _sinceAnswer = 0f;
            return;
        }
        if (Clickable(lose.btnClickStart))
        {
            Click(lose.btnClickStart!);
            _sinceAnswer = 0f;
            if (again) return;
            // Giving up ends this level for the bot; the game sends it back to the chapter's start.
            var player = PlayerController.Instance;
            bool bonus = player.IsAlive() && player.IsRewardScenes;
            Record(new AutoplayRecord(Model.CurrentLevel, bonus ? Model.TrueRewardLevel : Model.TrueCurrentLevel, bonus, "gave up", _tries, Model.TotalGold));
            _tries = 0;
        }
        else _waitFrames = 10;
    }

    private static UILose? UILoseInstance() =>
        UIManager.Instance.GetUIByName(DataModel.UI.UI_LOSE) is UILose { IsShowing: true } ui && ui.IsAlive() ? ui : null;

    private void ChooseBuffer(UIMain main)
    {
        // One affordable ordinary offer, then close the panel.
        if (!_boughtThisPanel)
        {
            _boughtThisPanel = true;
            if (main._bufferCom1 is { } offer && Model.TotalGold >= offer.BufferMoney && Clickable(main.Btn_BufferCom1)) { Click(main.Btn_BufferCom1!); return; }
        }
        if (Clickable(main.Btn_NoSelect)) BufferPanels++;
        ClickIfLive(main.Btn_NoSelect);
    }

    private static bool ReadyToThrow() => PlayDriver.ReadyToThrow();

    private void Throw()
    {
        var target = PlayDriver.Target();
        if (target == null || Bezier.Placed == null) { _waitFrames = 10; return; }
        var (side, variation) = Attempt(_tries);
        float endX = target.Transform.Position.X + Offset(variation);
        var from = ThrowStart();
        var route = Bezier.Instance;
        if (side == 0 || !route.IsAlive()) PlainDrag(from, endX);
        else WideDrag(from, route!, side, endX);
        Soak.Threw();
        _waitFrames = 30;
    }

    /// <summary>
    /// What the try after <paramref name="defeats"/> defeats aims with: side 0 is a plain bend, +1/-1
    /// a wide bend out to the right/left that turns back onto the target; variation indexes <see cref="Offset"/>.
    /// The first tries stay close to the first guess, then the wide bends take turns with it.
    /// </summary>
    public static (int Side, int Variation) Attempt(int defeats)
    {
        const int plainFirst = 5;
        if (defeats < plainFirst) return (0, defeats);
        int u = defeats - plainFirst;
        return (u % 3) switch
        {
            0 => (1, u / 3),
            1 => (-1, u / 3),
            _ => (0, plainFirst + u / 3),
        };
    }

    /// <summary>0, +1, -1, +2, -2 … bend steps around the first guess.</summary>
    public static float Offset(int variation)
    {
        int k = (variation + 1) / 2;
        return variation % 2 == 1 ? k * BendStep : -k * BendStep;
    }

    // Past the route's sideways limit the middle point stays at the limit and the end point turns
    // back (mirrored about where the limit was reached, shifted out by the turn-back step), so a long
    // drag bends wide around what stands in the lane and still ends at endX.
    private const float TurnBackShift = 5.4f;

    internal void WideDrag(Vector2 from, Bezier route, int side, float endX)
    {
        float perPixel = route.ratio * Bezier.PixelToWorld;
        // A hair past the limit: a drag exactly at it counts as past it, a rounding short does not.
        float limitPx = side * route.XMax / route.rangeMiddle / perPixel * 1.001f;
        float mLimit = limitPx * perPixel;
        float m = ((endX - side * TurnBackShift) / route.rangeEnd - 2f * mLimit) / route.EndPointDiffVelocity;
        float farPx = m / perPixel;
        if (MathF.Sign(farPx) != side || MathF.Abs(farPx) <= MathF.Abs(limitPx))
        {
            // The target cannot be reached by turning back from this side: a plain bend instead.
            PlainDrag(from, endX);
            return;
        }
        var limit = from + new Vector2(limitPx, Screen.Height * 0.1f);
        PlayDriver.QueueDrag(_input, from, limit, PlayDriver.DragEnd(from, farPx), PlayDriver.MoveFrames, PlayDriver.MoveFrames, Hold);
    }

    // Held until the route has eased onto the finger.
    private const int Hold = 60;

    private void PlainDrag(Vector2 from, float endX) =>
        PlayDriver.QueueDrag(_input, from, PlayDriver.DragEnd(from, PlayDriver.DragTowards(endX)), PlayDriver.MoveFrames, Hold);

    // A touch that begins on the interface is no throw: start low in the middle, above any buttons there.
    private static readonly float[] StartHeights = { 0.25f, 0.3f, 0.2f, 0.35f, 0.4f, 0.15f, 0.45f, 0.5f };

    private static Vector2 ThrowStart()
    {
        // Looked up, not made: the bot must not add an event system of its own to the game.
        var events = EngineObject.FindObjectOfType<EventSystem>();
        foreach (var h in StartHeights)
        {
            var p = new Vector2(Screen.Width * 0.5f, Screen.Height * h);
            if (events == null || !events.Raycast(p).IsValid) return p;
        }
        return new Vector2(Screen.Width * 0.5f, Screen.Height * StartHeights[0]);
    }

    // ---- input ----

    private void Tap(Vector2 at)
    {
        PlayDriver.QueueTap(_input, at);
        _waitFrames = 30;
    }

    private void ClickIfLive(Button? button)
    {
        if (Clickable(button)) Click(button!);
        else _waitFrames = 10; // still opening
    }

    private void Click(Button button) => Tap(ScreenCentre(button));

    private static bool Clickable(Button? b) => PlayDriver.Clickable(b);

    private static Vector2 ScreenCentre(Button button) => PlayDriver.ScreenCentre(button);

    // ---- the screen ----

    private static bool IsShowing(string name) => PlayDriver.IsShowing(name);

    private static string Describe()
    {
        var showing = PlayDriver.ShowingWindows().Select(w => w[(w.LastIndexOf('/') + 1)..]).ToList();
        var main = UIMain.Instance;
        if (main.IsAlive() && main!.IsBufferPanelOpen) showing.Add("buffer panel");
        if (UINewPlayer.Instance.IsAlive() && UINewPlayer.Instance!.GameObject.ActiveInHierarchy) showing.Add("tutorial guide");
        return showing.Count == 0 ? "nothing" : string.Join(", ", showing);
    }

    private static bool LevelShown() => PlayDriver.LevelShown();
}
