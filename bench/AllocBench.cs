using System.Diagnostics.Tracing;
using Assets.Scripts;
using Engine.Core;

namespace Bench;

/// <summary>
/// Where a frame's managed allocation comes from while the weapon is in the air: the main thread's
/// allocated bytes read at the end of each frame phase (probes registered last in their phase),
/// and the runtime's allocation samples (one per ~100 KB) by type over the whole flight.
/// </summary>
public static class AllocBench
{
    private static readonly string[] Parts =
    {
        "input poll + UI input (layout, draw list, events)",
        "fixed steps (FixedUpdate + physics)",
        "Update + routines + tweens",
        "LateUpdate + UI layout before drawing",
        "drawing + end of frame + destroys",
    };

    private static readonly long[] _sum = new long[Parts.Length];
    private static long _mark;

    public static void Run(int runs)
    {
        Console.WriteLine();
        Console.WriteLine($"allocation during the flight of level 1 by frame part, {runs} runs");
        AllocationListener? listener = null;
        int frames = 0, steadyFrames = 0;
        long steadyTotal = 0;
        var steadyParts = new long[Parts.Length];
        // The second half of the runs is for the type samples only: the listener's own work is not in the parts.
        for (int run = 0; run < 2 * runs; run++)
        {
            if (run == runs) listener = new AllocationListener();
            using var s = new GameSession();
            using var bot = new App.Autoplay.Autoplayer(1, s.Host, TextWriter.Null, true);
            var player = PlayerController.Instance;
            for (int i = 0; i < 4 * GameSession.WaitLimit && !(player._isMouseUp && !player.BossIsDeay); i++)
            {
                bot.BeforeFrame(Engine.Hosting.HeadlessPlatform.FrameSeconds);
                s.Step();
            }
            if (!player._isMouseUp) { Console.WriteLine("  the bot never threw"); return; }
            Runtime.RegisterSystem(FramePhase.Input, () => Mark(0));
            Runtime.RegisterSystem(FramePhase.FixedStep, () => Mark(1));
            Runtime.RegisterSystem(FramePhase.Tweens, () => Mark(2));
            Runtime.RegisterSystem(FramePhase.PreRender, () => Mark(3));
            if (listener != null) listener.Enabled = true;
            var frame = new long[Parts.Length];
            for (int i = 0; i < GameSession.WaitLimit && !player.BossIsDeay; i++)
            {
                Array.Clear(_sum);
                _mark = GC.GetAllocatedBytesForCurrentThread();
                s.Step();
                Mark(4);
                long total = 0;
                for (int p = 0; p < Parts.Length; p++) total += _sum[p];
                if (listener != null) continue;
                frames++;
                // Frames with a hit (coin, pane, boss) allocate kilobytes; the steady ones are the rest.
                if (total < 4096)
                {
                    steadyFrames++;
                    steadyTotal += total;
                    for (int p = 0; p < Parts.Length; p++) steadyParts[p] += _sum[p];
                }
                for (int p = 0; p < Parts.Length; p++) frame[p] += _sum[p];
            }
            if (listener != null) { listener.Enabled = false; continue; }
            if (run == runs - 1)
            {
                Console.WriteLine($"{"part",-52} {"all frames B/frame",18} {"steady B/frame",15}");
                for (int p = 0; p < Parts.Length; p++)
                    Console.WriteLine($"{Parts[p],-52} {frame[p] / (double)Math.Max(1, frames / runs),18:N0} {steadyParts[p] / (double)Math.Max(1, steadyFrames),15:N1}");
            }
        }
        Console.WriteLine($"  {frames} flight frames, {steadyFrames} steady (under 4 KB); steady mean {steadyTotal / (double)Math.Max(1, steadyFrames):N1} B/frame");
        Console.WriteLine("  allocation samples by type (each ~100 KB of allocation):");
        foreach (var (type, n) in listener!.ByType.OrderByDescending(kv => kv.Value).Take(15).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"    {n,5}  {type}");
        listener.Dispose();
    }

    private static void Mark(int part)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        _sum[part] += now - _mark;
        _mark = GC.GetAllocatedBytesForCurrentThread(); // the probe itself allocates nothing; read again to be sure
    }

    /// <summary>Counts the runtime's allocation-tick events by type name.</summary>
    private sealed class AllocationListener : EventListener
    {
        public readonly Dictionary<string, int> ByType = new();
        public bool Enabled;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (i < 0) return;
            var name = e.Payload[i] as string ?? "?";
            lock (ByType) ByType[name] = ByType.TryGetValue(name, out int n) ? n + 1 : 1;
        }
    }
}
