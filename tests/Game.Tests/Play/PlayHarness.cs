using System.Numerics;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using TavikFramework.Mono;
using Xunit.Sdk;

namespace Game.Tests.Play;

/// <summary>
/// Boots the first scene headless on a scratch store, waits for the level, plays it with scripted
/// mouse input (screen pixels, origin bottom left) and steps until something shows.
/// A relaunch keeps the store, as closing and reopening the app would.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    // A drag bends the route: the end control point goes to d × this world x (d in pixels).
    public const float EndXPerPixel = 0.025f;
    public const int DefaultWait = 1200;

    public readonly string DataDir;
    public HeadlessPlatform Host { get; private set; } = null!;
    private readonly int _seed;
    private readonly bool _ownsDir;

    public PlayHarness(int seed = 4242, string? dataDir = null)
    {
        _seed = seed;
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "throwline-tests", "play-" + Guid.NewGuid().ToString("N"));
        Boot();
    }

    public DataModel Model => DataModel.Instance;
    public int Frames { get; private set; }

    /// <summary>Seconds each frame lasts (1/60 s unless a test plays at another frame rate); kept over a relaunch.</summary>
    public float FrameSeconds
    {
        get => _frameSeconds;
        set { Host.FrameStep = value; _frameSeconds = value; }
    }
    private float _frameSeconds = HeadlessPlatform.FrameSeconds;

    private void Boot()
    {
        Host = GameBoot.Headless(DataDir, _seed, SeenTodaysSignIn);
        Host.FrameStep = _frameSeconds;
        Frames = 0;
    }

    /// <summary>
    /// Scripted levels play as a player who has closed today's sign-in, so no daily offer covers a
    /// level; the clock stays on that day. A test about the offer clears "SignProgressTodayShowed".
    /// </summary>
    private static void SeenTodaysSignIn()
    {
        var today = DateTime.Now.Date.AddHours(12);
        GameManager.Clock = () => today;
        PlayerPrefs.SetInt("dd", today.Day);
        PlayerPrefs.SetInt("mm", today.Month);
        PlayerPrefs.SetInt("yy", today.Year);
        PlayerPrefs.SetInt("SignProgressTodayShowed", 1);
    }

    /// <summary>Closes the app and starts it again on the same store.</summary>
    public void Relaunch()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        Boot();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(Host.FrameStep);
            Frames++;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails naming <paramref name="what"/> when it never does.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = DefaultWait)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (condition()) return;
        throw new XunitException($"gave up after {maxFrames} frames waiting for {what} (frame {Frames}, level {Model.CurrentLevel}, row {Model.TrueCurrentLevel}, windows showing: {string.Join(", ", ShowingWindows())})");
    }

    /// <summary>Waits until a level is built, its screen uncovered and the main window up.</summary>
    public void WaitForLevel(int maxFrames = DefaultWait)
    {
        StepUntil(() => LevelManager.Instance.PrefabScene.IsAlive() && Uncovered() && IsShowing(DataModel.UI.UI_MAIN),
            "a level to be built and shown", maxFrames);
        Step(); // the level's behaviours run their first frame
    }

    public void WaitForWindow(string name, int maxFrames = DefaultWait) =>
        StepUntil(() => IsShowing(name), $"the window \"{name}\" to open", maxFrames);

    public static bool IsShowing(string name) => UIManager.Instance.GetUIByName(name) is { IsShowing: true } ui && ui.IsAlive();

    private static IEnumerable<string> ShowingWindows()
    {
        foreach (var name in new[] { DataModel.UI.UI_MAIN, DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE, DataModel.UI.UI_LUCKY, DataModel.UI.UI_MARKET, DataModel.UI.UI_SIGN, DataModel.UI.UI_NewPlayer })
            if (IsShowing(name)) yield return name;
    }

    private static bool Uncovered()
    {
        var fade = UIManager.Instance.FadeImage;
        return !fade.IsAlive() || !fade!.GameObject.ActiveInHierarchy || !fade.Enabled || fade.Color.A <= 0.001f;
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames,
    /// keeps the finger there with sub-pixel moves for <paramref name="settleFrames"/> more (the route's
    /// control points ease towards the finger only while it moves), releases, and steps through it all.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, int settleFrames = 0)
    {
        frames = Math.Max(1, frames);
        // A mouse arrives over the press point before the button goes down, so the pointer's
        // over-the-interface test sees where the press happens.
        Host.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        Host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= frames; i++)
            Host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / (float)frames), LeftButton = true });
        for (int i = 0; i < settleFrames; i++)
            Host.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });
        Step(frames + settleFrames + 3);
    }

    /// <summary>A drag from low in the middle of the screen upwards, bent so the route ends at world x <paramref name="endX"/>.</summary>
    public void ThrowTowards(float endX, int frames = 20, int settleFrames = 60)
    {
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        var to = from + new Vector2(endX / EndXPerPixel, Screen.Height * 0.15f);
        Drag(from, to, frames, settleFrames);
    }

    /// <summary>Clicks the middle of a button on screen (press one frame, release the next).</summary>
    public void Click(Button button)
    {
        var rect = (RectTransform)button.Transform;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = button.GameObject.GetComponentInParent<Canvas>();
        var screen = RectTransformUtility.WorldToScreenPoint(canvas?.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null, centre);
        Host.Enqueue(new RawInput { MousePosition = screen, LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = screen, LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = screen, LeftButton = false });
        Step(3);
    }

    /// <summary>
    /// Clicks <paramref name="button"/> every half second, as an impatient player would while a
    /// window plays its opening, until <paramref name="done"/> holds.
    /// </summary>
    public void ClickUntil(Func<Button?> button, Func<bool> done, string what, int maxFrames = DefaultWait)
    {
        int start = Frames;
        while (!done())
        {
            if (Frames - start > maxFrames)
                throw new XunitException($"gave up after {maxFrames} frames of clicking for {what} (frame {Frames}, level {Model.CurrentLevel}, windows showing: {string.Join(", ", ShowingWindows())})");
            var b = button();
            if (b.IsAlive() && b!.GameObject.ActiveInHierarchy && b.Interactable) Click(b);
            for (int i = 0; i < 30 && !done(); i++) Step();
        }
    }

    /// <summary>What a throw aims at: the boss in an ordinary level, the award horse in a bonus level.</summary>
    public static GameObject Target() =>
        InLevel("Boss") ?? InLevel("AwardHorse")
        ?? throw new Xunit.Sdk.XunitException("the level has no object tagged \"Boss\" or \"AwardHorse\"");

    /// <summary>Throws straight at the <see cref="Target"/> (the route's end follows the drag's sideways pixels).</summary>
    public void ThrowAtTarget() => ThrowTowards(Target().Transform.Position.X);

    /// <summary>The first object tagged <paramref name="tag"/> inside the current level's clone.</summary>
    public static GameObject? InLevel(string tag)
    {
        var clone = LevelManager.Instance.PrefabScene;
        if (!clone.IsAlive()) return null;
        foreach (var t in clone!.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.CompareTag(tag)) return t.GameObject;
        return null;
    }

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        if (!_ownsDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
