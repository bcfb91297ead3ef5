using System.Diagnostics;
using App.Autoplay;
using Assets.Scripts;
using Engine.Core;
using Engine.Hosting;
using TavikFramework.Mono;

namespace Bench;

/// <summary>
/// The work behind the fade between levels: the autoplay bot plays levels headless, and each
/// frame is timed. For every level change: the frame the next level is built in (its scene
/// loaded, its objects cloned, the player set up), and the slowest frame while the fade covers
/// the screen.
/// </summary>
public static class LevelChangeBench
{
    public const int Levels = 8;

    public static void Run()
    {
        Console.WriteLine();
        Console.WriteLine($"level change behind the fade, {Levels} levels played by the bot from level 1");
        using var s = new GameSession();
        using var bot = new Autoplayer(Levels, s.Host, TextWriter.Null, true);
        var builds = new List<double>();
        var worst = new List<double>();
        GameObject? level = null;
        double worstUnderFade = 0, startupBuild = 0, startupWorst = 0;
        bool fading = false, started = false;
        for (int frame = 0; frame < 60 * 60 * 10 && !bot.Done; frame++)
        {
            bot.BeforeFrame(HeadlessPlatform.FrameSeconds);
            long t0 = Stopwatch.GetTimestamp();
            s.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var now = LevelManager.Instance.PrefabScene;
            bool covered = FadeCovers();
            if (covered) { fading = true; worstUnderFade = Math.Max(worstUnderFade, ms); }
            if (now != null && !ReferenceEquals(now, level))
            {
                // The first level is built at start-up, with code running for the first time: kept apart.
                if (level == null) startupBuild = ms; else builds.Add(ms);
                level = now;
            }
            if (fading && !covered)
            {
                if (started) worst.Add(worstUnderFade); else startupWorst = worstUnderFade;
                started = true;
                worstUnderFade = 0;
                fading = false;
            }
        }
        if (bot.Error != null) Console.WriteLine($"  the bot stopped: {bot.Error}");
        if (builds.Count == 0) { Console.WriteLine("  no level was built"); return; }
        builds.Sort(); worst.Sort();
        Console.WriteLine($"{"",-36} {"changes",8} {"median ms",10} {"max ms",8}");
        Console.WriteLine($"{"frame the next level is built in",-36} {builds.Count,8} {builds[builds.Count / 2],10:0.0} {builds[^1],8:0.0}");
        if (worst.Count > 0)
            Console.WriteLine($"{"slowest frame under the fade",-36} {worst.Count,8} {worst[worst.Count / 2],10:0.0} {worst[^1],8:0.0}");
        Console.WriteLine($"  {bot.LevelsPlayed} levels played (retries and bonus levels are changes too); the first level, built at start-up: {startupBuild:0.0} ms, slowest frame under its fade {startupWorst:0.0} ms");
    }

    private static bool FadeCovers()
    {
        var fade = UIManager.Instance.FadeImage;
        return fade.IsAlive() && fade!.GameObject.ActiveInHierarchy && fade.Enabled && fade.Color.A > 0.001f;
    }
}
