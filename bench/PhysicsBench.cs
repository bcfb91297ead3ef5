using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Physics step cost: N office props (boxes of a few sizes) dropped in a loose pile onto a floor,
/// so they fall, collide and settle. Reports the median real time per engine fixed step.
/// </summary>
public static class PhysicsBench
{
    public static void Run(int runs)
    {
        Console.WriteLine();
        Console.WriteLine($"physics: props falling and colliding, median of {runs} runs, {Steps} fixed steps each (1/50 s)");
        Console.WriteLine($"{"bodies",7} {"ms/step (median)",18} {"steps/s",10}");
        foreach (var n in new[] { 50, 200, 1_000 })
        {
            var times = new List<double>();
            for (int r = 0; r < runs; r++) times.Add(Measure(n));
            times.Sort();
            double ms = times[times.Count / 2];
            Console.WriteLine($"{n,7} {ms,18:0.000} {1000.0 / ms,10:N0}");
        }
        Runtime.Reset();
    }

    private const int Steps = 150;

    private static double Measure(int n)
    {
        Runtime.Reset();
        Runtime.Boot(new HeadlessPlatform());
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        int side = (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f));
        var sizes = new[] { new Vector3(0.6f, 0.4f, 0.4f), new Vector3(0.5f), new Vector3(0.8f, 0.3f, 0.5f) };
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject($"Prop_{i}");
            int x = i % side, y = i / (side * side), z = i / side % side;
            go.Transform.Position = new Vector3((x - side / 2f) * 1.1f + (i % 3) * 0.05f, 1f + y * 1.1f, (z - side / 2f) * 1.1f);
            go.Transform.LocalEulerAngles = new Vector3(i * 13 % 40, i * 29 % 90, 0);
            go.AddComponent<BoxCollider>().Size = sizes[i % sizes.Length];
            go.AddComponent<Rigidbody>().Mass = 1f + i % 3;
        }
        // settle the first contacts outside the timing
        for (int i = 0; i < 5; i++) Runtime.Step(Time.FixedDeltaTime);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) Runtime.Step(Time.FixedDeltaTime); // one fixed step per frame
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / Steps;
    }
}
