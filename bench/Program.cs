/*
 * Runs the benchmark cases named on the command line and prints their figures. Main refuses an
 * unknown name before anything is timed, then goes through the cases in its own fixed order,
 * whatever order they were given in. The loop case is timed here: Measure builds a scene from
 * Scenes, steps the engine through it and hands its pair to Report, while the other cases live in
 * their own classes. Engine state sits in the static Runtime, so each run resets and boots it
 * before building.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Plain benchmark harness: each case is built, warmed up, then timed over several runs;
/// the median frames per second is reported. Never part of CI's pass/fail.
/// </summary>
public static class Program
{
    /// <summary>The cases by name; with no names given, the in-process ones run (not startup, which starts the game).</summary>
    private static readonly string[] InProcess = { "loop", "physics", "level", "alloc", "levelchange" };

    public static int Main(string[] args)
    {
        Application.ProductName = App.Program.ProductName;
        int frames = 600;
        var cases = new List<string>();
        foreach (var a in args)
        {
            // A zero or negative number fails this test and lands among the names, where it is
            // refused as unknown. Of several frame counts the last one holds.
            if (int.TryParse(a, out var f) && f > 0) frames = f;
            else cases.Add(a);
        }
        if (cases.Count == 0) cases.AddRange(InProcess);
        foreach (var c in cases)
            if (c is not ("loop" or "physics" or "level" or "alloc" or "levelchange" or "startup" or "busiest" or "drawratio" or "drawratio:msaa" or "drawratio:off"))
            {
                Console.Error.WriteLine($"unknown case \"{c}\"; cases: {string.Join(", ", InProcess)}, startup, busiest, drawratio[:msaa|:off]");
                return 2;
            }
        const int warmup = 120;
        // More runs give steadier medians on a shared machine (and longer stretches to profile).
        int runs = int.TryParse(Environment.GetEnvironmentVariable("THROWLINE_BENCH_RUNS"), out var r) && r > 0 ? r : 5;
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {LoadAverage()}");
        if (cases.Contains("loop"))
        {
            Console.WriteLine($"headless frame loop, {frames} frames per run, median of {runs} runs");
            Console.WriteLine($"{"case",-34} {"N",7} {"fps (median)",14} {"ms/frame",10} {"alloc/frame",12}");
            foreach (var n in new[] { 100, 1_000, 10_000 })
            {
                Report("active behaviours", n, Measure(() => Scenes.Behaviours(n), frames, runs, warmup));
                Report("rendered objects", n, Measure(() => Scenes.Renderers(n), frames, runs, warmup));
            }
        }
        if (cases.Contains("physics")) PhysicsBench.Run(runs);
        if (cases.Contains("level")) LevelBench.Run(runs);
        if (cases.Contains("alloc")) AllocBench.Run(runs);
        if (cases.Contains("levelchange")) LevelChangeBench.Run();
        if (cases.Contains("busiest")) LevelCensus.Run();
        if (cases.Contains("startup")) StartupBench.Run(runs);
        // The cases above run once however often they are named; this loop runs for each mention,
        // so several edge modes can be compared in one go.
        foreach (var c in cases.Where(c => c.StartsWith("drawratio", StringComparison.Ordinal)))
            DrawRatioBench.Run(frames, c switch { "drawratio:msaa" => AntiAliasing.Msaa, "drawratio:off" => AntiAliasing.Off, _ => AntiAliasing.Fxaa });
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return 0;
    }

    /// <summary>The machine's 1-minute load average (other work shares the cores), or "?" where it cannot be read.</summary>
    public static string LoadAverage()
    {
        // A missing file or folder is an IOException too, so a system without /proc gives "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    private static void Report(string name, int n, (double fps, double alloc) r) =>
        Console.WriteLine($"{name,-34} {n,7} {r.fps,14:N0} {1000.0 / r.fps,10:0.000} {r.alloc,10:N0} B");

    private static (double fps, double allocPerFrame) Measure(Action build, int frames, int runs, int warmup)
    {
        var results = new List<double>();
        double alloc = 0;
        for (int run = 0; run < runs; run++)
        {
            Runtime.Reset();
            Runtime.Boot(new HeadlessPlatform());
            build();
            for (int i = 0; i < warmup; i++) Runtime.Step(HeadlessPlatform.FrameSeconds);
            // Collects what the build and the warm-up left behind, so that it does not bring on a
            // collection in the timed stretch.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Runtime.Step(HeadlessPlatform.FrameSeconds);
            sw.Stop();
            // Each run overwrites this, so the figure returned is the last run's, while the speed
            // is the median. The counter covers this thread only.
            alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            results.Add(frames / sw.Elapsed.TotalSeconds);
        }
        Runtime.Reset();
        results.Sort();
        // With 5 runs this is index 2, the middle; with 4 it is index 2 again, the upper of the
        // middle two.
        return (results[results.Count / 2], alloc);
    }
}
