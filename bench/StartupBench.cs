using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Cold start: the game started as its own process on a fresh data folder until the first frame a
/// throw can start. In-process: the game's own mark (milliseconds since its process started); from
/// outside: the wall clock from starting the process to that line on its output. Headless always;
/// in a window too when a display is set (DISPLAY). With them the longest frame from the first
/// frame to the first playable one, from the game's frame-times file.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Must match the game's output exactly, trailing space included, since the number is read from
    /// right behind it.
    /// </summary>
    private const string MarkLine = "first playable frame ";

    public static void Run(int runs)
    {
        var app = FindApp();
        Console.WriteLine();
        if (app == null)
        {
            Console.WriteLine("startup: build the app first (dotnet build src/App -c Release)");
            return;
        }
        Console.WriteLine($"cold start to the first playable frame, {app}, median of {runs} runs");
        Console.WriteLine($"{"mode",-12} {"in-process ms",14} {"wall clock ms",14} {"longest frame ms",17}");
        Report("headless", app, true, runs);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Report("window", app, false, runs);
        else Console.WriteLine("  (no DISPLAY: the window is not measured)");
    }

    private static void Report(string mode, string app, bool headless, int runs)
    {
        var inside = new List<double>();
        var outside = new List<double>();
        var longest = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var r = Once(app, headless);
            if (r == null) { Console.WriteLine($"{mode,-12} the game never reached a playable frame"); return; }
            inside.Add(r.Value.Inside);
            outside.Add(r.Value.Outside);
            longest.Add(r.Value.Longest);
        }
        inside.Sort(); outside.Sort(); longest.Sort();
        // headless frames are not paced, so their length says nothing about what a player sees
        var frame = headless ? "" : $"{longest[runs / 2],17:0} (worst {longest[^1]:0})";
        Console.WriteLine($"{mode,-12} {inside[runs / 2],14:0} {outside[runs / 2],14:0} {frame}");
    }

    private static (double Inside, double Outside, double Longest)? Once(string app, bool headless)
    {
        var data = Directory.CreateTempSubdirectory("throwline-start-");
        var times = Path.Combine(data.FullName, "frames.txt");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--frames", "600", "--data-dir", data.FullName, "--frame-times", times }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        (double, double)? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            int at = line.IndexOf(MarkLine, StringComparison.Ordinal);
            if (at < 0) continue;
            double outside = clock.Elapsed.TotalMilliseconds;
            var ms = line[(at + MarkLine.Length)..].Split(' ')[0];
            if (double.TryParse(ms, NumberStyles.Float, CultureInfo.InvariantCulture, out var inside)) result = (inside, outside);
            break;
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        double longest = result != null ? LongestFrameBeforePlayable(times) : 0;
        try { data.Delete(true); } catch (IOException) { }
        return result is { } r ? (r.Item1, r.Item2, longest) : null;
    }

    /// <summary>The longest frame interval up to the marked first playable frame of a frame-times file.</summary>
    internal static double LongestFrameBeforePlayable(string path)
    {
        double longest = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("# first playable frame", StringComparison.Ordinal)) break;
            if (line.StartsWith('#')) continue;
            var parts = line.Split(' ');
            if (parts.Length > 1 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) longest = Math.Max(longest, ms);
        }
        return longest;
    }

    private static string? FindApp()
    {
        // Climbs from the benchmark's own output folder to the root until a parent holds the
        // Release build, so the current directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "Throwline.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
