using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.Play;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Engine.UI;
using Xunit.Sdk;

namespace Game.Tests.Play;

/// <summary>
/// Boots the first scene headless on a scratch store, waits for the level, plays it with scripted
/// mouse input (screen pixels, origin bottom left) and steps until something shows.
/// A relaunch keeps the store, as closing and reopening the app would.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    /// <summary>A drag bends the route: its end goes to d × this world x (d in pixels), as the placed route maps it.</summary>
    public static float EndXPerPixel => PlayDriver.EndXPerPixel;
    public const int DefaultWait = 1200;

    public readonly string DataDir;
    public HeadlessPlatform Host => _play.Host;
    private readonly PlayDriver _play;
    private long _launchedAt;

    public PlayHarness(int seed = 4242, string? dataDir = null)
        : this(seed, dataDir ?? NewDataDir(), ownsDir: dataDir == null) { }

    private PlayHarness(int seed, string dataDir, bool ownsDir)
    {
        DataDir = dataDir;
        _play = new PlayDriver(seed, DataDir, ownsDir);
    }

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "throwline-tests", "play-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Boots on a scratch store that <paramref name="prepare"/> has written first (the store is open
    /// while it runs), as a returning player's saved progress; the store goes with the harness.
    /// </summary>
    public static PlayHarness OnStore(Action prepare, int seed = 4242)
    {
        var dir = NewDataDir();
        PlayerPrefs.Open(dir);
        try { prepare(); }
        finally { PlayerPrefs.Close(); }
        return new PlayHarness(seed, dir, ownsDir: true);
    }

    public DataModel Model => DataModel.Instance;
    /// <summary>Frames stepped since the last launch.</summary>
    public int Frames => (int)(_play.Frames - _launchedAt);

    /// <summary>Seconds each frame lasts (1/60 s unless a test plays at another frame rate); kept over a relaunch.</summary>
    public float FrameSeconds
    {
        get => _play.FrameSeconds;
        set => _play.FrameSeconds = value;
    }

    /// <summary>Closes the app and starts it again on the same store.</summary>
    public void Relaunch()
    {
        _play.Relaunch();
        _launchedAt = _play.Frames;
    }

    public void Step(int frames = 1) => _play.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; fails naming <paramref name="what"/> when it never does.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = DefaultWait)
    {
        if (_play.StepUntil(condition, maxFrames)) return;
        throw new XunitException($"gave up after {maxFrames} frames waiting for {what} (frame {Frames}, level {Model.CurrentLevel}, row {Model.TrueCurrentLevel}, windows showing: {Showing()})");
    }

    /// <summary>Waits until a level is built, its screen uncovered and the main window up.</summary>
    public void WaitForLevel(int maxFrames = DefaultWait)
    {
        if (!_play.WaitForLevel(maxFrames))
            throw new XunitException($"gave up after {maxFrames} frames waiting for a level to be built and shown (frame {Frames}, level {Model.CurrentLevel}, row {Model.TrueCurrentLevel}, windows showing: {Showing()})");
    }

    public void WaitForWindow(string name, int maxFrames = DefaultWait) =>
        StepUntil(() => IsShowing(name), $"the window \"{name}\" to open", maxFrames);

    public static bool IsShowing(string name) => PlayDriver.IsShowing(name);

    private static string Showing() => string.Join(", ", PlayDriver.ShowingWindows());

    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames,
    /// keeps the finger there with sub-pixel moves for <paramref name="settleFrames"/> more (the route's
    /// control points ease towards the finger only while it moves), releases, and steps through it all.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, int settleFrames = 0)
    {
        frames = Math.Max(1, frames);
        PlayDriver.QueueDrag(Host, from, to, frames, settleFrames);
        Step(frames + settleFrames + 3);
    }

    /// <summary>A drag from low in the middle of the screen upwards, bent so the route ends at world x <paramref name="endX"/>.</summary>
    public void ThrowTowards(float endX, int frames = 20, int settleFrames = 60)
    {
        var from = PlayDriver.ThrowStart();
        Drag(from, PlayDriver.DragEnd(from, PlayDriver.DragTowards(endX)), frames, settleFrames);
    }

    /// <summary>Clicks the middle of a button on screen (press one frame, release the next).</summary>
    public void Click(Button button)
    {
        PlayDriver.QueueTap(Host, PlayDriver.ScreenCentre(button), arrive: false);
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
                throw new XunitException($"gave up after {maxFrames} frames of clicking for {what} (frame {Frames}, level {Model.CurrentLevel}, windows showing: {Showing()})");
            var b = button();
            if (PlayDriver.Clickable(b)) Click(b!);
            for (int i = 0; i < 30 && !done(); i++) Step();
        }
    }

    /// <summary>What a throw aims at: the boss in an ordinary level, the award horse in a bonus level.</summary>
    public static GameObject Target() =>
        PlayDriver.Target(activeOnly: false)
        ?? throw new XunitException("the level has no object tagged \"Boss\" or \"AwardHorse\"");

    /// <summary>Throws straight at the <see cref="Target"/> (the route's end follows the drag's sideways pixels).</summary>
    public void ThrowAtTarget() => ThrowTowards(Target().Transform.Position.X);

    /// <summary>Throws well wide of the boss and waits for the defeat window to have opened.</summary>
    public void LoseTheLevel()
    {
        float bossX = Target().Transform.Position.X;
        ThrowTowards(bossX > 0 ? bossX - 6f : bossX + 6f);
        WaitForWindow(DataModel.UI.UI_LOSE, 3000);
        Step(30); // the window's opening
    }

    /// <summary>The first object tagged <paramref name="tag"/> inside the current level's clone.</summary>
    public static GameObject? InLevel(string tag) => PlayDriver.InLevel(tag, activeOnly: false);

    public void Dispose() => _play.Dispose();
}
