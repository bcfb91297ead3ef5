using System.Diagnostics;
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
/// A whole first level played headless from the first scene: aim, throw, flight, the boss going
/// down and the victory window. Reports frames per second over the played part and managed bytes
/// allocated per frame while the weapon is in the air.
/// </summary>
public static class LevelBench
{
    private const float EndXPerPixel = 0.025f;
    private const int WaitLimit = 3000;

    public static void Run(int runs)
    {
        Console.WriteLine();
        Console.WriteLine($"whole level 1 from the first scene (aim, throw, flight, victory), median of {runs} runs");
        Console.WriteLine($"{"part",-34} {"frames",7} {"fps (median)",14} {"ms/frame",10} {"alloc/frame",12} {"steady alloc",14}");
        var played = new List<(int Frames, double Fps)>();
        var flight = new List<(int Frames, double Fps, double Alloc, double Steady)>();
        for (int run = 0; run < runs; run++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "throwline-bench", "level-" + Guid.NewGuid().ToString("N"));
            try
            {
                var r = PlayOnce(dir);
                if (r == null) return;
                played.Add(r.Value.Played);
                flight.Add(r.Value.Flight);
            }
            finally
            {
                Runtime.Reset();
                PlayerPrefs.Close();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        var p = played.OrderBy(x => x.Fps).ElementAt(played.Count / 2);
        var f = flight.OrderBy(x => x.Fps).ElementAt(flight.Count / 2);
        Console.WriteLine($"{"aim to victory window",-34} {p.Frames,7} {p.Fps,14:N0} {1000.0 / p.Fps,10:0.000} {"",12}");
        Console.WriteLine($"{"flight (release to boss down)",-34} {f.Frames,7} {f.Fps,14:N0} {1000.0 / f.Fps,10:0.000} {f.Alloc,10:N0} B {f.Steady,12:N0} B");
        Console.WriteLine("  alloc/frame: mean over the flight, hits included; steady alloc: median frame (the weapon in the air, nothing hit)");
    }

    private static ((int, double) Played, (int, double, double, double) Flight)? PlayOnce(string dir)
    {
        Runtime.Reset();
        PlayerPrefs.Open(dir);
        var host = new HeadlessPlatform();
        Runtime.Boot(host);
        Engine.Core.Random.InitState(4242);
        ContentSetup.Install();
        SceneManager.LoadScene("Start");

        // Start-up and the first level's scene are not part of the measure.
        if (!StepUntil(() => LevelManager.Instance.PrefabScene.IsAlive() && Showing(DataModel.UI.UI_MAIN), out _))
        {
            Console.WriteLine("  the first level never opened; is the level table filled in?");
            return null;
        }
        for (int i = 0; i < 60; i++) Step(); // the fade-out and the level's first frames
        var boss = FindTagged("Boss");
        if (boss == null)
        {
            Console.WriteLine("  level 1 has no object tagged \"Boss\"");
            return null;
        }

        // The drag: up the screen, bent so the route ends at the boss, the finger held until the route settles.
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        var to = from + new Vector2(boss.Transform.Position.X / EndXPerPixel, Screen.Height * 0.15f);
        host.Enqueue(new RawInput { MousePosition = from, LeftButton = false }); // the pointer arrives before it presses
        host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= 20; i++) host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / 20f), LeftButton = true });
        for (int i = 0; i < 60; i++) host.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });

        var player = PlayerController.Instance;
        var played = Stopwatch.StartNew();
        int playedFrames = 0;
        while (host.PendingInputFrames > 0) { Step(); playedFrames++; }

        // Flight: from the release until the boss is down.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var perFrame = new List<long>(WaitLimit);
        var flightClock = Stopwatch.StartNew();
        int flightFrames = 0;
        while (!player.BossIsDeay && flightFrames < WaitLimit)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            Step();
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - frameStart);
            flightFrames++;
        }
        flightClock.Stop();
        if (!player.BossIsDeay)
        {
            Console.WriteLine("  the throw never brought the boss down");
            return null;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, flightFrames);
        perFrame.Sort();
        double steady = perFrame.Count > 0 ? perFrame[perFrame.Count / 2] : 0;
        playedFrames += flightFrames;

        if (!StepUntil(() => Showing(DataModel.UI.UI_SUCCESS), out int tail))
        {
            Console.WriteLine("  the victory window never opened");
            return null;
        }
        played.Stop();
        playedFrames += tail;
        return ((playedFrames, playedFrames / played.Elapsed.TotalSeconds),
                (flightFrames, flightFrames / flightClock.Elapsed.TotalSeconds, alloc, steady));
    }

    private static void Step() => Runtime.Step(HeadlessPlatform.FrameSeconds);

    private static bool StepUntil(Func<bool> done, out int frames)
    {
        for (frames = 0; frames < WaitLimit; frames++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    private static bool Showing(string name) => UIManager.Instance.GetUIByName(name) is { IsShowing: true };

    private static GameObject? FindTagged(string tag)
    {
        var clone = LevelManager.Instance.PrefabScene;
        if (clone == null) return null;
        foreach (var t in clone.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.CompareTag(tag)) return t.GameObject;
        return null;
    }
}
