using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Storage;
using Engine.UI;
using TavikFramework.Mono;

namespace Assets.Scripts.Play;

/// <summary>
/// The game played by a script: boots it headless on a store, waits until a level can be played,
/// throws a drag and waits for its outcome. The screen checks and the input moves are static, so a
/// player in the window (the autoplay bot) scripts the same gestures on its own input queue.
/// Mouse positions are screen pixels, origin bottom left.
/// </summary>
public sealed class PlayDriver : IDisposable
{
    /// <summary>Frames a throw's drag takes to move from the press to where it is held.</summary>
    public const int MoveFrames = 20;

    public string DataDir { get; }
    public HeadlessPlatform Host { get; private set; } = null!;
    /// <summary>Frames stepped since this driver was made, over every launch.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds each frame lasts (1/60 s unless set); kept over a relaunch.</summary>
    public float FrameSeconds
    {
        get => _frameSeconds;
        set { _frameSeconds = value; Host.FrameStep = value; }
    }
    private float _frameSeconds = HeadlessPlatform.FrameSeconds;

    private readonly int _seed;
    private readonly bool _ownsDir;
    private readonly bool _seenTodaysSignIn;

    /// <summary>
    /// Boots the first scene on the store in <paramref name="dataDir"/>, deleted on dispose when
    /// <paramref name="ownsDir"/>. With <paramref name="seenTodaysSignIn"/> the player has closed
    /// today's sign-in, so no daily offer covers a level; without, the store is left as it is.
    /// </summary>
    public PlayDriver(int seed, string dataDir, bool ownsDir, bool seenTodaysSignIn = true)
    {
        _seed = seed;
        DataDir = dataDir;
        _ownsDir = ownsDir;
        _seenTodaysSignIn = seenTodaysSignIn;
        // Component types are found by name in loaded assemblies: make sure the game's is one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LoadingStart).TypeHandle);
        Launch();
    }

    private void Launch()
    {
        Host = GameBoot.Headless(DataDir, _seed, _seenTodaysSignIn ? SeenTodaysSignIn : null);
        Host.FrameStep = _frameSeconds;
    }

    /// <summary>The clock stays on today, and today's sign-in counts as closed.</summary>
    public static void SeenTodaysSignIn()
    {
        var today = DateTime.Now.Date.AddHours(12);
        GameManager.Clock = () => today;
        PlayerPrefs.SetInt("dd", today.Day);
        PlayerPrefs.SetInt("mm", today.Month);
        PlayerPrefs.SetInt("yy", today.Year);
        PlayerPrefs.SetInt("SignProgressTodayShowed", 1);
    }

    /// <summary>Closes the game and starts it again on the same store, as reopening the app would.</summary>
    public void Relaunch()
    {
        Close();
        Launch();
    }

    private static void Close()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(Host.FrameStep);
            Frames++;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; whether it holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Waits until a level is shown (see <see cref="LevelShown"/>), then steps the level's first frame; whether it came.</summary>
    public bool WaitForLevel(int maxFrames)
    {
        if (!StepUntil(LevelShown, maxFrames)) return false;
        Step(); // the level's behaviours run their first frame
        return true;
    }

    /// <summary>
    /// Declines the buffers a chapter's first level offers, closing the panel at once rather than
    /// waiting for its animation; false when it stays open.
    /// </summary>
    public bool DeclineBuffers()
    {
        var main = UIMain.Instance;
        if (!main.IsAlive() || !main!.IsBufferPanelOpen) return true;
        main.HideBuffer(false);
        if (main.IsBufferPanelOpen) return false;
        Replay.ThrowRecorder.OfferDeclinedByScript();
        Step();
        return true;
    }

    /// <summary>
    /// Throws a drag of <paramref name="dx"/> sideways pixels from <see cref="ThrowStart"/>, held
    /// <paramref name="hold"/> frames, and steps until the boss is down (true) or the throw has
    /// failed (false). Throws naming <paramref name="what"/> when the weapon never leaves the hand
    /// or nothing is decided within <paramref name="flightLimit"/> frames.
    /// </summary>
    public bool ThrowAndWait(float dx, int hold, string what, int flightLimit)
    {
        var from = ThrowStart();
        QueueDrag(Host, from, DragEnd(from, dx), MoveFrames, hold);
        var pc = PlayerController.Instance;
        int released = MoveFrames + hold + 2;
        for (int i = 0; i < flightLimit + released; i++)
        {
            Step();
            if (i == released + 120 && !pc.HasFinished && !pc.isPlay)
                throw new InvalidOperationException($"{what}: the weapon never left the hand ({Covering()})");
            if (pc.BossIsDeay || pc.IsVictory) return true;
            if (pc.GoThroughFailure) return false;
        }
        throw new InvalidOperationException($"{what}: the throw decided nothing within {flightLimit} frames");
    }

    /// <summary>
    /// A hash of every live rigid body's path, pose and velocity, bit for bit, and
    /// <paramref name="frame"/>: two runs of the same throw give the same hash, in one process or
    /// across processes. Bodies already marked for destruction are left out, so the hash is the
    /// same taken at the end of a frame or after its destroys.
    /// </summary>
    public static string PoseHash(long frame)
    {
        var sb = new StringBuilder();
        int bodies = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            if (Leaving(rb.Transform)) continue;
            bodies++;
            var q = rb.Rotation;
            sb.Append(rb.Transform.PathFrom(null)).Append('|').Append(Bits(rb.Position)).Append('|')
              .Append(Bits(new Vector3(q.X, q.Y, q.Z))).Append(',').Append(Bits(q.W)).Append('|')
              .Append(Bits(rb.Velocity)).Append('|').Append(Bits(rb.AngularVelocity)).Append('\n');
        }
        sb.Append("bodies=").Append(bodies).Append(" frame=").Append(frame);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    private static bool Leaving(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.GameObject.IsPendingDestroy) return true;
        return false;
    }

    private static string Bits(Vector3 v) => $"{Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)}";
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Close();
        if (!_ownsDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- the screen ----

    /// <summary>The windows a scripted player answers, for checks and messages.</summary>
    public static readonly string[] Windows =
    {
        DataModel.UI.UI_MAIN, DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE, DataModel.UI.UI_LUCKY,
        DataModel.UI.UI_MARKET, DataModel.UI.UI_SIGN, DataModel.UI.UI_REWARD7SIGN, DataModel.UI.UI_NewPlayer,
    };

    public static bool IsShowing(string name) => UIManager.Instance.GetUIByName(name) is { IsShowing: true } ui && ui.IsAlive();

    public static IEnumerable<string> ShowingWindows() => Windows.Where(IsShowing);

    /// <summary>The level is built, the main window up and the fade gone.</summary>
    public static bool LevelShown()
    {
        if (!LevelManager.Instance.PrefabScene.IsAlive() || !IsShowing(DataModel.UI.UI_MAIN)) return false;
        var fade = UIManager.Instance.FadeImage;
        return !fade.IsAlive() || !fade!.GameObject.ActiveInHierarchy || !fade.Enabled || fade.Color.A <= 0.001f;
    }

    /// <summary>The hand holds a weapon that may be thrown now.</summary>
    public static bool ReadyToThrow()
    {
        var p = PlayerController.Instance;
        return p.IsAlive() && !p._isadmitShoot && !p._isMouseUp && !p.IsShowUpController && !p.HasFinished;
    }

    /// <summary>A throw can start: the level is shown and the hand is ready.</summary>
    public static bool Playable() => LevelShown() && ReadyToThrow();

    /// <summary>The first object tagged <paramref name="tag"/> in the current level's clone (an active one only, when asked).</summary>
    public static GameObject? InLevel(string tag, bool activeOnly = true)
    {
        var clone = LevelManager.Instance.PrefabScene;
        if (!clone.IsAlive()) return null;
        foreach (var t in clone!.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.CompareTag(tag) && (!activeOnly || t.GameObject.ActiveInHierarchy)) return t.GameObject;
        return null;
    }

    /// <summary>What a throw aims at: the boss in an ordinary level, the award horse in a bonus level.</summary>
    public static GameObject? Target(bool activeOnly = true) => InLevel(PropKinds.BossTag, activeOnly) ?? InLevel(PropKinds.AwardHorseTag, activeOnly);

    /// <summary>What may stand between the finger and the level, for error messages.</summary>
    public static string Covering()
    {
        var showing = ShowingWindows().Where(n => n != DataModel.UI.UI_MAIN).ToList();
        var pc = PlayerController.Instance;
        bool panel = UIMain.Instance.IsAlive() && UIMain.Instance!.IsBufferPanelOpen;
        return $"windows: {(showing.Count == 0 ? "none" : string.Join(", ", showing))}; buffer panel {(panel ? "open" : "closed")}; "
            + $"throw held back {pc._isadmitShoot}, in flight {pc._isMouseUp}, level over {pc.HasFinished}, "
            + $"tutorial stage {pc.NewPlayer?.NewPlayerInfo?.NewPlayerStage.ToString() ?? "none"}; time scale {Time.TimeScale}";
    }

    // ---- gestures ----

    /// <summary>
    /// World x the route's end moves per sideways pixel of drag, read from the route placed in the
    /// level (below its bend limit, where the end follows the drag).
    /// </summary>
    public static float EndXPerPixel =>
        (Bezier.Placed ?? throw new InvalidOperationException("no route is placed: no level is loaded")).EndXPerPixel;

    /// <summary>Where a throw's drag starts: low in the middle of the screen.</summary>
    public static Vector2 ThrowStart() => new(Screen.Width * 0.5f, Screen.Height * 0.25f);

    /// <summary>Where a drag from <paramref name="from"/> of <paramref name="dx"/> sideways pixels is held: up the screen and to the side.</summary>
    public static Vector2 DragEnd(Vector2 from, float dx) => from + new Vector2(dx, Screen.Height * 0.15f);

    /// <summary>The sideways pixels that bend the route to end at world x <paramref name="endX"/>.</summary>
    public static float DragTowards(float endX) => endX / EndXPerPixel;

    /// <summary>
    /// Queues a drag: the pointer arrives before it presses, moves to <paramref name="to"/> over
    /// <paramref name="frames"/> frames, stays down <paramref name="hold"/> more (with sub-pixel
    /// moves: the route eases towards the finger only while it moves) and releases.
    /// </summary>
    public static void QueueDrag(IScriptedInput input, Vector2 from, Vector2 to, int frames, int hold) =>
        QueueDrag(input, from, to, to, frames, 0, hold);

    /// <summary>A drag through <paramref name="via"/> (<paramref name="framesToVia"/> frames) on to <paramref name="to"/>; see the other overload.</summary>
    public static void QueueDrag(IScriptedInput input, Vector2 from, Vector2 via, Vector2 to, int framesToVia, int framesOn, int hold)
    {
        input.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        input.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= framesToVia; i++)
            input.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, via, i / (float)framesToVia), LeftButton = true });
        for (int i = 1; i <= framesOn; i++)
            input.Enqueue(new RawInput { MousePosition = Vector2.Lerp(via, to, i / (float)framesOn), LeftButton = true });
        for (int i = 0; i < hold; i++)
            input.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        input.Enqueue(new RawInput { MousePosition = to, LeftButton = false });
    }

    /// <summary>
    /// Queues a press and release at <paramref name="at"/> (held two frames); with
    /// <paramref name="arrive"/> the pointer first comes over the point, as a mouse does.
    /// </summary>
    public static void QueueTap(IScriptedInput input, Vector2 at, bool arrive = true)
    {
        if (arrive) input.Enqueue(new RawInput { MousePosition = at, LeftButton = false });
        input.Enqueue(new RawInput { MousePosition = at, LeftButton = true });
        input.Enqueue(new RawInput { MousePosition = at, LeftButton = true });
        input.Enqueue(new RawInput { MousePosition = at, LeftButton = false });
    }

    /// <summary>A button is there to press: alive, active and interactable.</summary>
    public static bool Clickable(Button? b) => b.IsAlive() && b!.GameObject.ActiveInHierarchy && b.Interactable;

    /// <summary>A button's middle in screen pixels.</summary>
    public static Vector2 ScreenCentre(Button button)
    {
        var rect = (RectTransform)button.Transform;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = button.GameObject.GetComponentInParent<Canvas>();
        return RectTransformUtility.WorldToScreenPoint(canvas?.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null, centre);
    }
}
