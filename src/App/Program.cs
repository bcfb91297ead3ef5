using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace App;

/// <summary>The executable: reads the command line, opens the store, the log and the window, and runs frames.</summary>
public static class Program
{
    /// <summary>The first scene (build index 0) carries the start-up behaviour.</summary>

    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Throwline: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }

        if (DataFolder.Resolve(options.DataDir) is not { } dataDir) return 1;
        if (options.AnalyticsReport) return Assets.Scripts.StatisticReport.Print(dataDir, Console.Out);
        Application.PersistentDataPath = dataDir;
        Application.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (options.SolveRows is { } solveRows)
            return Solver.SolveCommand.Run(solveRows, Solver.SearchPlan.Full, options.Seed ?? 1, Console.Out);

        Log.AddSink(new ConsoleLogSink());
        var folder = new DataFolder(dataDir);
        try
        {
            return Run(options, folder);
        }
        catch (Exception e)
        {
            // Last resort: say what happened in plain words; the log file has the trace.
            bool wasEnabled = Log.Enabled;
            Log.Enabled = true;
            Log.Error($"Throwline stopped: {e}");
            Log.Enabled = wasEnabled;
            Console.Error.WriteLine($"Throwline stopped: {e.Message}");
            return 1;
        }
        finally
        {
            folder.Dispose();
        }
    }

    private static int Run(AppOptions options, DataFolder folder)
    {
        Engine.Core.Random.InitState(options.Seed ?? Environment.TickCount);
        Assets.Scripts.LaunchOptions.Language = options.Language;
        Assets.Scripts.LaunchOptions.Ads = options.Ads;
        ContentSetup.Install();
        // Component types are found by name in loaded assemblies: make sure the game's is one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Assets.Scripts.LoadingStart).TypeHandle);
        foreach (var window in options.ShowWindows)
        {
            try { Templates.Check(window); }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"Throwline: --show-window: {e.Message}");
                return 2;
            }
        }
        Assets.Scripts.LaunchOptions.ShowWindows = options.ShowWindows;
        var first = options.Scene ?? Assets.Scripts.GameBoot.FirstScene;
        if (SceneManager.GetBuildIndex(first) < 0)
        {
            Console.Error.WriteLine($"Throwline: no scene named \"{first}\" (scenes: {string.Join(", ", SceneManager.BuildScenes)})");
            return 2;
        }

        IPlatform platform;
        if (options.Headless) platform = new HeadlessPlatform();
        else
        {
            try
            {
                platform = RaylibPlatform.Create(new RaylibPlatformOptions { Width = options.Width, Height = options.Height, Multisampling = options.Multisampling });
            }
            catch (PlatformUnavailableException e)
            {
                Console.Error.WriteLine($"Throwline: {e.Message}");
                return 1;
            }
        }

        // Every check that can end the start is behind us: only now is the data folder touched.
        if (!folder.Claim())
        {
            platform.Dispose();
            return 1;
        }
        Runtime.Boot(platform);
        using var frameTimes = options.FrameTimes is { } timesPath ? new FrameTimes(Path.GetFullPath(timesPath)) : null;
        try
        {
            SceneManager.LoadScene(first);
            if (options.Autoplay is { } levels)
            {
                using var bot = new Autoplay.Autoplayer(levels, (IScriptedInput)platform, Console.Out, options.Ads == Engine.Ads.AdMode.Ok);
                return bot.Play(platform);
            }
            long frames = 0;
            while (!Runtime.QuitRequested && !platform.QuitRequested)
            {
                Runtime.Step(platform.NextFrameDelta());
                frames++;
                if (options.Frames is { } n && frames >= n) break;
            }
            if (options.Screenshot != null && platform is RaylibPlatform window)
            {
                window.SaveScreenshot(Path.GetFullPath(options.Screenshot));
                Console.WriteLine($"screenshot written to {Path.GetFullPath(options.Screenshot)}");
            }
            Runtime.Quit();
            return 0;
        }
        finally
        {
            Runtime.Reset(); // disposes the platform (closes the window)
        }
    }
}
