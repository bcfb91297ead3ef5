using System.Diagnostics;
using App.Autoplay;
using Assets.Scripts;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// A whole first level played headless from the first scene by the autoplay bot: aim, throw,
/// flight, the panes shattering, the boss's ragdoll and the victory window. Reports frames per
/// second over the played part, the same stretch's physics replayed in a bare library world, and
/// managed bytes allocated per frame while the weapon is in the air.
/// </summary>
public static class LevelBench
{
    private readonly record struct Result(int Frames, double Seconds, int FlightFrames, double FlightSeconds,
        double FlightAlloc, double SteadyAlloc, int PhysicsSteps);

    public static void Run(int runs)
    {
        Console.WriteLine();
        Console.WriteLine($"whole level 1 from the first scene (aim, throw, flight, shatter, ragdoll, victory), median of {runs} runs");
        // The bare baseline: the same stretch recorded once (recording is not free, so that run is
        // not timed), then our runs and bare replays alternate so both see the same load.
        var bare = new BarePhysics();
        var recorded = PlayOnce(bare);
        if (recorded == null) return;
        var ours = new List<Result>();
        var bareTimes = new List<double>();
        var movedTimes = new List<double>();
        long bareContacts = 0, movedContacts = 0;
        // The bare replay leaves the bodies the game moves by their transforms (accessories riding
        // bones, the weapon on its route) to the library, so they go elsewhere and touch less; the
        // "moved" replay repeats our world's teleports of them, and then touches more than ours.
        // Neither is exact: the contact counts printed below say how far each is from ours.
        Console.WriteLine($"  {"pair",4} {"ours fps",10} {"bare fps",10} {"ours / bare",12} {"moved fps",10} {"ours / moved",13} {"load",6}");
        for (int run = 0; run < runs; run++)
        {
            var r = PlayOnce(null);
            if (r == null) return;
            ours.Add(r.Value);
            // The two replays take turns going first: the second of them runs on warmer caches.
            for (int k = 0; k < 2; k++)
            {
                bare.WithTeleports = (run + k) % 2 == 1;
                double secs = bare.Replay();
                if (bare.WithTeleports) { movedTimes.Add(secs); movedContacts = bare.ReplayContactSteps; }
                else { bareTimes.Add(secs); bareContacts = bare.ReplayContactSteps; }
            }
            double o = r.Value.Frames / r.Value.Seconds, b = recorded.Value.Frames / bareTimes[^1], m = recorded.Value.Frames / movedTimes[^1];
            Console.WriteLine($"  {run + 1,4} {o,10:N0} {b,10:N0} {o / b,12:0.000} {m,10:N0} {o / m,13:0.000} {Program.LoadAverage(),6}");
        }
        var pairRatios = ours.Select((r, i) => r.Frames / r.Seconds / (recorded.Value.Frames / bareTimes[i])).Order().ToList();
        var movedRatios = ours.Select((r, i) => r.Frames / r.Seconds / (recorded.Value.Frames / movedTimes[i])).Order().ToList();
        bareTimes.Sort();
        double bareSeconds = bareTimes[bareTimes.Count / 2];

        var p = ours.OrderBy(x => x.Frames / x.Seconds).ElementAt(ours.Count / 2);
        var f = ours.OrderBy(x => x.FlightFrames / x.FlightSeconds).ElementAt(ours.Count / 2);
        double oursFps = p.Frames / p.Seconds, bareFps = recorded.Value.Frames / bareSeconds;
        Console.WriteLine($"{"part",-40} {"frames",7} {"fps (median)",14} {"ms/frame",10} {"alloc/frame",12} {"steady alloc",14}");
        Console.WriteLine($"{"aim to victory window (ours)",-40} {p.Frames,7} {oursFps,14:N0} {1000.0 / oursFps,10:0.000}");
        Console.WriteLine($"{"same stretch, bare library world",-40} {recorded.Value.Frames,7} {bareFps,14:N0} {1000.0 / bareFps,10:0.000}");
        Console.WriteLine($"{"flight (release to boss down)",-40} {f.FlightFrames,7} {f.FlightFrames / f.FlightSeconds,14:N0} {1000.0 * f.FlightSeconds / f.FlightFrames,10:0.000} {f.FlightAlloc,10:N0} B {f.SteadyAlloc,12:N0} B");
        Console.WriteLine($"  fps ratio ours / bare: {oursFps / bareFps:0.000} of the medians, {pairRatios[pairRatios.Count / 2]:0.000} the median pair " +
                          $"(frame time ours / bare: {bareFps / oursFps:0.0}x); {recorded.Value.PhysicsSteps} fixed steps, up to {bare.MaxBodies} bodies; load {Program.LoadAverage()}");
        Console.WriteLine($"  with the game's teleports replayed (moved): {movedRatios[movedRatios.Count / 2]:0.000} the median pair; " +
                          $"active contacts over the steps: ours {bare.OursContactSteps:N0}, bare {bareContacts:N0}, moved {movedContacts:N0}");
        Console.WriteLine("  alloc/frame: mean over the flight, hits included; steady alloc: median frame (the weapon in the air, nothing hit)");
    }

    // Not inlined, so that a profile of the case can tell the timed frames from the rest.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double TimedStep(GameSession s)
    {
        long t0 = Stopwatch.GetTimestamp();
        s.Step();
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>Plays level 1; with a recorder, records the physics of the measured stretch instead of only timing it.</summary>
    private static Result? PlayOnce(BarePhysics? record)
    {
        using var s = new GameSession();
        using var bot = new Autoplayer(1, s.Host, TextWriter.Null, true);
        const float dt = HeadlessPlatform.FrameSeconds;
        void Frame() { bot.BeforeFrame(dt); s.Step(); }
        for (int i = 0; i < GameSession.WaitLimit && !GameSession.Playable(); i++) Frame();
        if (!GameSession.Playable()) { Console.WriteLine("  the first level never became playable"); return null; }

        record?.Start();
        var player = PlayerController.Instance;
        int frames = 0, flightFrames = 0;
        long flightAlloc = 0;
        var perFrame = new List<long>(GameSession.WaitLimit);
        double flightSeconds = 0, seconds = 0;
        GC.Collect();
        // Only the game's frame is timed; the bot's look at the screen before it is not.
        for (; frames < 4 * GameSession.WaitLimit && !GameSession.Showing(DataModel.UI.UI_SUCCESS); frames++)
        {
            bool flying = player._isMouseUp && !player.BossIsDeay;
            bot.BeforeFrame(dt);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double took = TimedStep(s);
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            seconds += took;
            if (!flying) continue;
            flightSeconds += took;
            flightAlloc += a;
            perFrame.Add(a);
            flightFrames++;
        }
        record?.Stop();
        if (bot.Error != null) { Console.WriteLine($"  the bot stopped: {bot.Error}"); return null; }
        if (!GameSession.Showing(DataModel.UI.UI_SUCCESS)) { Console.WriteLine("  the victory window never opened"); return null; }
        perFrame.Sort();
        return new Result(frames, seconds, flightFrames, flightSeconds,
            flightAlloc / (double)Math.Max(1, flightFrames), perFrame.Count > 0 ? perFrame[perFrame.Count / 2] : 0,
            record?.Steps ?? 0);
    }
}
