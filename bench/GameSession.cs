using System.Numerics;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using TavikFramework.Mono;

namespace Bench;

/// <summary>
/// The game booted headless from its first scene on a scratch store, with the steps the level
/// cases share: wait for a level, drag a throw at the boss, wait for a window.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float EndXPerPixel = 0.025f;
    public const int WaitLimit = 3000;

    public HeadlessPlatform Host { get; }
    private readonly string _dir;

    public GameSession(int seed = 4242)
    {
        _dir = Path.Combine(Path.GetTempPath(), "throwline-bench", "s-" + Guid.NewGuid().ToString("N"));
        Host = GameBoot.Headless(_dir, seed);
    }

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static void Step() => Runtime.Step(HeadlessPlatform.FrameSeconds);

    public static bool StepUntil(Func<bool> done, out int frames)
    {
        for (frames = 0; frames < WaitLimit; frames++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public static bool Showing(string name) => UIManager.Instance.GetUIByName(name) is { IsShowing: true } ui && ui.IsAlive();

    /// <summary>The level's objects are out and the main screen shows with the fade gone: a throw can start.</summary>
    public static bool Playable()
    {
        if (!LevelManager.Instance.PrefabScene.IsAlive() || !Showing(DataModel.UI.UI_MAIN)) return false;
        var fade = UIManager.Instance.FadeImage;
        if (fade.IsAlive() && fade!.GameObject.ActiveInHierarchy && fade.Enabled && fade.Color.A > 0.001f) return false;
        var p = PlayerController.Instance;
        return p.IsAlive() && !p._isadmitShoot && !p._isMouseUp && !p.IsShowUpController && !p.HasFinished;
    }

    public static GameObject? FindTagged(string tag)
    {
        var clone = LevelManager.Instance.PrefabScene;
        if (clone == null) return null;
        foreach (var t in clone.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.CompareTag(tag) && t.GameObject.ActiveInHierarchy) return t.GameObject;
        return null;
    }

    /// <summary>Queues the drag: up the screen, bent so the route ends at the target, held until the route settles, released.</summary>
    public void QueueThrowAt(GameObject target)
    {
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        var to = from + new Vector2(target.Transform.Position.X / EndXPerPixel, Screen.Height * 0.15f);
        Host.Enqueue(new RawInput { MousePosition = from, LeftButton = false }); // the pointer arrives before it presses
        Host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= 20; i++) Host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / 20f), LeftButton = true });
        for (int i = 0; i < 60; i++) Host.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });
    }

    /// <summary>A press and release on a screen point (top-left origin, as the pointer reports it).</summary>
    public void QueueTap(Vector2 at)
    {
        Host.Enqueue(new RawInput { MousePosition = at, LeftButton = false });
        Host.Enqueue(new RawInput { MousePosition = at, LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = at, LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = at, LeftButton = false });
    }

    /// <summary>Boots to the first playable frame of level 1, then lets the level's first frames pass.</summary>
    public bool OpenFirstLevel()
    {
        if (!StepUntil(Playable, out _))
        {
            Console.WriteLine("  the first level never became playable; is the level table filled in?");
            return false;
        }
        for (int i = 0; i < 30; i++) Step();
        return true;
    }
}
