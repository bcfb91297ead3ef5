using Assets.Scripts.Managers;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Input;
using Engine.Storage;

namespace Assets.Scripts.Replay;

/// <summary>
/// Plays a recorded throw again: armed before a level entry, it gives that entry the recording's
/// seed and physics phase, then feeds the recorded frames (their lengths and input) until the
/// last one, and reads the outcome and the poses there. While it is active the store holds the
/// recording's values in an overlay (nothing reaches the player's file), analytics are muted and
/// the victory and defeat windows stay shut: a replay pays nothing and advances nothing.
/// </summary>
public static class ThrowReplay
{
    private enum Stage { Idle, Armed, Running, Done }

    /// <summary>Real seconds the replay holds on the boss after the kill before it ends.</summary>
    public const float DwellSeconds = 1.6f;
    // A replay whose level never opens gives the player the game back after this many real seconds.
    private const float EntryPatience = 30f;

    private static Stage _stage;
    private static Feed? _feed;
    private static Func<DateTime>? _clockBefore;
    private static Action? _ended;
    private static float _dwell;
    private static bool _dwells;
    private static ReplayCamera? _camera;

    static ThrowReplay() => Runtime.RegisterReset(() => { _stage = Stage.Idle; _feed = null; _camera = null; _ended = null; Playing = null; Result = null; });

    /// <summary>The recording being played, from arming to the end.</summary>
    public static ThrowRecord? Playing { get; private set; }
    public static bool IsActive => _stage != Stage.Idle;
    /// <summary>Frames of the recording already fed.</summary>
    public static int FramesPlayed => _feed?.Played ?? 0;
    /// <summary>The replay's outcome and pose hash, once its last frame has run.</summary>
    public static (ThrowOutcome Outcome, string PoseHash)? Result { get; private set; }

    // Frames before the throw's press are hurried through this many to a drawn frame, but for the last second.
    private const int HurryFactor = 8, HurryStopsBefore = 60;

    /// <summary>
    /// Frames the window may step undrawn before its next drawn one: the wait before the press is
    /// the level standing still, so the window hurries through it; 0 once the throw begins.
    /// </summary>
    public static int FramesToHurry
    {
        get
        {
            if (!_dwells || _stage != Stage.Running || _feed == null || Playing == null) return 0;
            int press = FirstPress(Playing);
            return _feed.Played < press - HurryStopsBefore ? Math.Min(HurryFactor - 1, press - HurryStopsBefore - _feed.Played) : 0;
        }
    }

    private static int FirstPress(ThrowRecord r)
    {
        if (r.FirstPress is int known) return known;
        int i = 0;
        while (i < r.Frames.Count && !r.Frames[i].Left) i++;
        r.FirstPress = i;
        return i;
    }

    /// <summary>Refuses a recording made on other content than this game's, with the line that says so.</summary>
    public static void CheckContent(ThrowRecord record)
    {
        var here = ThrowRecord.CurrentContentVersion();
        if (record.ContentVersion != here)
            throw new ReplayFileException($"recorded on other content (content version {record.ContentVersion}, this game's is {here}): it would not play the same");
    }

    /// <summary>
    /// Arms <paramref name="record"/> for the next level entry: from now the store holds the
    /// recording's values and the clock its time. <paramref name="dwell"/>: watched in the window
    /// from the second camera, holding on the kill before ending. <paramref name="ended"/> runs once it has ended.
    /// </summary>
    public static void Arm(ThrowRecord record, bool dwell, Action? ended = null)
    {
        if (IsActive) throw new InvalidOperationException("a replay is already playing");
        Playing = record;
        Result = null;
        _stage = Stage.Armed;
        _dwells = dwell;
        _dwell = 0f;
        Runtime.RegisterSystem(FramePhase.EndOfFrame, Tick);
        _ended = ended;
        PlayerPrefs.BeginOverlay(record.Store);
        DataModel.Instance.ForgetStoredValues();
        _clockBefore = GameManager.Clock;
        var clock = record.Clock;
        GameManager.Clock = () => clock;
    }

    /// <summary>At a level entry: the armed replay takes it (true) with the recording's seed, physics phase and frame length, and its frames start on the next frame.</summary>
    internal static bool TakeEntry()
    {
        if (_stage != Stage.Armed || Playing == null) return false;
        Engine.Core.Random.InitState(Playing.Seed);
        Runtime.FixedAccumulator = Playing.FixedAccumulator;
        // The level is built mid-frame: the rest of this frame (its animation and tweens) runs on the recorded frame's length.
        Time.TimeScale = Playing.TimeScale;
        Time.ReplaceFrameDeltas(Playing.EntryDelta, Playing.EntryGameDelta);
        Runtime.FrameSource = _feed = new Feed(Playing.Frames);
        if (_dwells)
        {
            _camera = ReplayCamera.Open(CameraManager.Instance.MainCam);
            ReplayBadge.Open();
        }
        _stage = Stage.Running;
        return true;
    }

    private static void Tick()
    {
        if (_stage == Stage.Armed)
        {
            _dwell += Time.UnscaledDeltaTime;
            if (_dwell < EntryPatience) return;
            LDebug.LogWarning($"the replay of level {Playing?.Level} never entered its level; given up", LogColor.yellow);
            End();
            return;
        }
        if (_stage == Stage.Running && _feed != null && _feed.Played >= _feed.Count)
        {
            Result = (ThrowRecorder.Decided() ?? ThrowOutcome.Lost, Play.PlayDriver.PoseHash(_feed.Played));
            _stage = Stage.Done;
            _dwell = 0f;
            if (!_dwells) End();
            return;
        }
        if (_stage != Stage.Done) return;
        _dwell += Time.UnscaledDeltaTime;
        if (_dwell >= DwellSeconds) End();
    }

    /// <summary>Ends the replay at once: the player's store and clock are back, and <c>ended</c> runs.</summary>
    public static void End()
    {
        if (!IsActive) return;
        if (Runtime.FrameSource == _feed) Runtime.FrameSource = null;
        Runtime.UnregisterSystem(FramePhase.EndOfFrame, Tick);
        PlayerPrefs.EndOverlay();
        DataModel.Instance.ForgetStoredValues();
        if (_clockBefore != null) GameManager.Clock = _clockBefore;
        _clockBefore = null;
        _stage = Stage.Idle;
        _feed = null;
        _camera?.Close();
        _camera = null;
        var ended = _ended;
        _ended = null;
        ended?.Invoke();
        Playing = null;
    }

    /// <summary>The recorded frames, one per engine frame.</summary>
    private sealed class Feed : IFrameSource
    {
        private readonly IReadOnlyList<ThrowFrame> _frames;
        public Feed(IReadOnlyList<ThrowFrame> frames) => _frames = frames;
        public int Played { get; private set; }
        public int Count => _frames.Count;

        // Past the last frame (the hold on the kill) the clock is the host's and the pointer stays
        // released: the player's own touches reach nothing until the replay has ended.
        public bool TryNext(ref float realDelta, out RawInput input)
        {
            if (Played >= _frames.Count)
            {
                input = new RawInput { MousePosition = _frames.Count > 0 ? _frames[^1].Position : default };
                return true;
            }
            var f = _frames[Played++];
            if (f.DeclineOffer && UIMain.Instance.IsAlive() && UIMain.Instance!.IsBufferPanelOpen) UIMain.Instance.HideBuffer(false);
            realDelta = f.Delta;
            input = f.ToInput();
            return true;
        }
    }
}
