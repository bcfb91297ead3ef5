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
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        const int runs = 5, warmup = 120;
        Console.WriteLine($"headless frame loop, {frames} frames per run, median of {runs} runs ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
        Console.WriteLine($"{"case",-34} {"N",7} {"fps (median)",14} {"ms/frame",10} {"alloc/frame",12}");
        foreach (var n in new[] { 100, 1_000, 10_000 })
        {
            Report("active behaviours", n, Measure(() => Scenes.Behaviours(n), frames, runs, warmup));
            Report("rendered objects", n, Measure(() => Scenes.Renderers(n), frames, runs, warmup));
        }
        PhysicsBench.Run(runs);
        LevelBench.Run(runs);
        return 0;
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
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Runtime.Step(HeadlessPlatform.FrameSeconds);
            sw.Stop();
            alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            results.Add(frames / sw.Elapsed.TotalSeconds);
        }
        Runtime.Reset();
        results.Sort();
        return (results[results.Count / 2], alloc);
    }
}
