/*
 * Turns a command line into one run and an exit status. Main parses the options and returns early
 * for the modes that need no game session, such as help, the analytics report, the progress reset,
 * the solver and the editor. Otherwise it reads the replay, checks the output paths and calls Run,
 * which checks the window templates and the scene, makes the platform, claims the data folder and
 * steps frames until something ends the loop. The order carries the rules: the content root is
 * final before the modes that use it, and the data folder is claimed only after the other start
 * checks have passed.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace App;

/// <summary>The executable: reads the command line, opens the store, the log and the window, and runs frames.</summary>
/// <remarks>
/// Exit status: 0 done, 1 the game or its content failed, 2 a bad command line. Every failure is
/// one line on standard error; stack traces go to the log file only.
/// </remarks>
public static class Program
{
    public const int Failed = 1, BadUsage = 2;
    /// <summary>The name the data folder, the log and the lock file carry.</summary>
    public const string ProductName = "throwline";

    /// <summary>The window icon, under the content folder.</summary>
    private const string IconFile = "Resources/Sprites/UI/AppIcon.png";

    /// <summary>
    /// The branches are tried from top to bottom and the first that matches returns, so the order
    /// decides when several modes get past Parse together: --reset-progress with --solve would only
    /// reset.
    /// </summary>
    public static int Main(string[] args)
    {
        Application.ProductName = ProductName;
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e) { return Usage(e.Message); }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (options.Version) { Console.WriteLine($"Throwline {AppOptions.VersionText()}"); return 0; }

        // Settled this early because the progress reset already speaks the player's language,
        // before any game code has started.
        var language = options.Language ?? AppOptions.SystemLanguage(Environment.GetEnvironmentVariable);
        if (DataFolder.Resolve(options.DataDir) is not { } dataDir) return Failed;
        // True only for an existing file, so a folder that does not exist yet passes. The message
        // names --data-dir only when the player gave it.
        if (File.Exists(dataDir))
            return Usage(options.DataDir != null ? $"--data-dir {options.DataDir}: is a file, not a folder" : $"the data folder {dataDir} is a file; choose a folder with --data-dir");
        // This mode and the reset work from the data folder alone, so they return before the
        // content root is set.
        if (options.AnalyticsReport) return Assets.Scripts.StatisticReport.Print(dataDir, Console.Out);
        if (options.ResetProgress) return ResetProgress(dataDir, options.Yes, language);
        Application.PersistentDataPath = dataDir;
        Application.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (options.Content is { } content)
        {
            // Made absolute so that the root still points to the same folder if the current
            // directory changes later.
            var full = Path.GetFullPath(content);
            if (!Directory.Exists(Path.Combine(full, "Resources")) || !Directory.Exists(Path.Combine(full, "StreamingAssets")))
                return Usage($"--content {AppOptions.Printable(content)}: not a content folder (no Resources and StreamingAssets folders in {AppOptions.Printable(full)})");
            Application.ContentRoot = full;
        }
        // The worker loop owns standard input and output from here, so a line printed to standard
        // output earlier on this path would end up among its replies.
        if (options.SolveWorker) return Solver.SolverWorkers.Serve(Console.In, Console.Out);
        if (options.SolveRows is { } solveRows)
        {
            // The solver falls back to a fixed seed, so repeated runs start alike; a game session
            // in Run falls back to the tick count instead.
            int seed = options.Seed ?? 1;
            string? hints = null;
            if (options.WriteHints)
            {
                // with --content the hints go into the folder the rows were played from
                string? why = null;
                // The reason is filled in only by Destination. With --content it stays null, but
                // then hints is not null and the message below is not reached.
                hints = options.Content != null ? Application.ContentRoot : Solver.HintTable.Destination(out why);
                if (hints == null) return Usage("--write-hints: " + why);
            }
            // With --drag one throw is played, and it gets a recording folder only when --data-dir
            // was given, not for the default folder. Without it each row gets the full search: 21
            // drags (-300 to 300 by 30) at 3 holds make 63 grid throws. If none wins, steps of 6
            // at hold 45 add 80 new ones, 143 in all.
            return options.Drag is { } drag
                ? Solver.SolveCommand.RunDrag(solveRows, new Solver.Drag(drag.Dx, drag.Hold), seed, Console.Out,
                    options.DataDir != null ? Path.Combine(dataDir, Assets.Scripts.Replay.ThrowRecorder.FolderName) : null)
                : Solver.SolveCommand.Run(solveRows, Solver.SearchPlan.Full, seed, options.Jobs ?? Solver.SolveCommand.DefaultJobs, Console.Out,
                    options.Content != null ? Application.ContentRoot : null, hints);
        }

        if (options.Edit != null) return Editor.EditorCommand.Run(options, language);

        Assets.Scripts.Replay.ThrowRecord? replay = null;
        if (options.Replay is { } replayFile)
        {
            // An unreadable recording and one that does not fit the content both arrive as
            // ReplayFileException and end with status 1, before a log sink or a window exists.
            try
            {
                replay = Assets.Scripts.Replay.ThrowRecord.Read(replayFile);
                Assets.Scripts.Replay.ThrowReplay.CheckContent(replay);
            }
            catch (Assets.Scripts.Replay.ReplayFileException e)
            {
                Console.Error.WriteLine($"Throwline: --replay {AppOptions.Printable(replayFile)}: {e.Message}");
                return Failed;
            }
        }

        // Files the session writes are checked before it starts, not found wanting at its end.
        string? screenshot, frameTimes;
        try
        {
            // Run is given the paths returned here, not the option texts. A refused path throws
            // ArgumentException and ends with status 2.
            screenshot = options.Screenshot is { } s ? AppOptions.CheckOutputFile("--screenshot", s, ".png") : null;
            frameTimes = options.FrameTimes is { } f ? AppOptions.CheckOutputFile("--frame-times", f) : null;
        }
        catch (ArgumentException e) { return Usage(e.Message); }

        var console = new ConsoleLogSink(options.Verbose ? LogLevel.Info : LogLevel.Warning);
        Log.AddSink(console);
        var folder = new DataFolder(dataDir, console);
        try
        {
            return Run(options, language, screenshot, frameTimes, folder, replay);
        }
        catch (Exception e)
        {
            // Last resort: one line on the console, the whole trace in the log file only.
            var fileLog = folder.OpenLog();
            // The log is opened from here because the exception may come from a step in Run that
            // precedes Claim. The path is mentioned only if the log is enabled.
            fileLog.Write(LogLevel.Error, $"Throwline stopped: {e}");
            var where = fileLog.IsEnabled ? $" (details in {fileLog.FilePath})" : "";
            var what = e is ContentException ? "Throwline" : "Throwline stopped";
            Console.Error.WriteLine($"{what}: {FirstLine(e.Message)}{where}");
            return Failed;
        }
        finally
        {
            // Disposed while the console sink is still registered, so whatever the folder logs as
            // it closes can still reach the console.
            folder.Dispose();
            Log.RemoveSink(console);
        }
    }

    private static int Run(AppOptions options, string language, string? screenshot, string? frameTimesPath, DataFolder folder, Assets.Scripts.Replay.ThrowRecord? replay)
    {
        Engine.Core.Random.InitState(options.Seed ?? Environment.TickCount);
        Assets.Scripts.LaunchOptions.Language = language;
        Assets.Scripts.LaunchOptions.Ads = options.Ads;
        ContentSetup.Install();
        // Component types are found by name in loaded assemblies: make sure the game's is one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Assets.Scripts.LoadingStart).TypeHandle);
        foreach (var window in options.ShowWindows)
        {
            // Null means the template is fine and the loop goes on; the first bad one ends the
            // start with its own status, and later ones are not looked at.
            if (CheckWindowTemplate(window, language) is { } status) return status;
        }
        Assets.Scripts.LaunchOptions.ShowWindows = options.ShowWindows;
        var first = options.Scene ?? Assets.Scripts.GameBoot.FirstScene;
        if (SceneManager.GetBuildIndex(first) < 0)
        {
            Console.Error.WriteLine($"Throwline: --scene {AppOptions.Printable(first)}: no scene named \"{AppOptions.Printable(first)}\" (scenes: {string.Join(", ", SceneManager.BuildScenes)})");
            return BadUsage;
        }

        // Read while the window opens.
        Assets.Scripts.GameBoot.ReadAhead(first);
        IPlatform platform;
        if (options.Headless) platform = new HeadlessPlatform();
        else
        {
            // The window takes a few hundred milliseconds to open: time to compile the physics
            // library's stepping code, so the level's first step does not, and the collections the
            // start-up frames use. Headless runs start without it.
            Engine.Physics.Physics.WarmUpOnWorker();
            Engine.Core.JitWarmUp.OnWorker(Assets.Scripts.GameBoot.WarmUpCode);
            // Only PlatformUnavailableException is answered here with a single line; other
            // exceptions pass to Main, which also writes the trace to the log.
            try
            {
                platform = RaylibPlatform.Create(new RaylibPlatformOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    AntiAliasing = options.AntiAliasing,
                    Title = "Throwline",
                    IconPath = Path.Combine(Application.ContentRoot, IconFile),
                });
            }
            catch (PlatformUnavailableException e)
            {
                Console.Error.WriteLine($"Throwline: {e.Message}");
                return Failed;
            }
        }

        // Every check that can end the start is behind us: only now is the data folder touched.
        if (!folder.Claim())
        {
            // Runtime has not been given the platform yet, so the Reset at the end does not cover
            // this path and the platform is disposed by hand.
            platform.Dispose();
            return Failed;
        }
        Runtime.Boot(platform);
        // Declared outside the try, so it is disposed after the finally block has reset the
        // runtime.
        using var frameTimes = frameTimesPath != null ? new FrameTimes(frameTimesPath) : null;
        try
        {
            if (replay != null) Assets.Scripts.Replay.ThrowReplay.Arm(replay, dwell: !options.Headless);
            SceneManager.LoadScene(first);
            if (options.Autoplay is { } levels)
            {
                // Autoplay runs its own loop and gives its own status: the frame loop, the
                // screenshot and the replay report below are skipped, but the finally block still
                // runs.
                using var bot = new Autoplay.Autoplayer(levels, (IScriptedInput)platform, Console.Out, options.Ads == Engine.Ads.AdMode.Ok);
                return bot.Play(platform, options.Frames);
            }
            long frames = 0;
            while (!Runtime.QuitRequested && !platform.QuitRequested)
            {
                Runtime.Step(platform.NextFrameDelta());
                frames++;
                // FramesToHurry is read once per pass. These extra steps pass no time, draw
                // nothing and do not count towards --frames.
                for (int hurry = Assets.Scripts.Replay.ThrowReplay.FramesToHurry; hurry > 0; hurry--) Runtime.Step(0f, render: false);
                // Tested after the step, so at least one frame runs even for a limit of 0; a limit
                // of 3 stops after the third.
                if (options.Frames is { } n && frames >= n) break;
                // A replay ends once it is no longer active, or as stuck: a recording of 300
                // frames is given up after frame 20,301.
                if (replay != null && (!Assets.Scripts.Replay.ThrowReplay.IsActive || frames > replay.Frames.Count + ReplayFrameLimit)) break;
            }
            // Must come before the finally block, which closes the window. A headless platform
            // does not match and writes no picture.
            if (screenshot != null && platform is RaylibPlatform window)
            {
                window.SaveScreenshot(screenshot);
                Console.WriteLine($"screenshot written to {screenshot}");
            }
            Runtime.Quit();
            return replay != null ? ReplayReport(replay, Console.Out) : 0;
        }
        finally
        {
            Runtime.Reset(); // disposes the platform (closes the window)
        }
    }

    // Frames beyond its own a replay may take to reach its level and play out before it counts as stuck.
    private const long ReplayFrameLimit = 20_000;

    /// <summary>--replay: the outcome and pose hash the replay reached, against the recording's; 0 when they are the same.</summary>
    private static int ReplayReport(Assets.Scripts.Replay.ThrowRecord recorded, TextWriter output)
    {
        // Taken before End, so it does not matter whether End clears it.
        var played = Assets.Scripts.Replay.ThrowReplay.Result;
        Assets.Scripts.Replay.ThrowReplay.End();
        string what = $"level {recorded.Level} (row {recorded.Row}), {recorded.Frames.Count} frames";
        if (played is not { } r)
        {
            Console.Error.WriteLine($"Throwline: --replay: {what}: the level was never entered or the throw never ended");
            return Failed;
        }
        var said = $"{Assets.Scripts.Replay.ThrowRecord.Describe(r.Outcome)}, poses {r.PoseHash}";
        // Both must match: the same outcome reached through other poses still returns 1.
        if (r.Outcome == recorded.Outcome && r.PoseHash == recorded.PoseHash)
        {
            output.WriteLine($"{what}: {said} (as recorded)");
            return 0;
        }
        output.WriteLine($"{what}: {said}; the recording says {Assets.Scripts.Replay.ThrowRecord.Describe(recorded.Outcome)}, poses {recorded.PoseHash}");
        return Failed;
    }

    /// <summary>Null when <paramref name="path"/> names a window template; else says why (in the game's language) and gives the exit status.</summary>
    private static int? CheckWindowTemplate(string path, string language)
    {
        bool zh = language == "zh";
        // A missing template or one without a window component is a wrong argument (status 2); a
        // damaged one is a content failure (status 1).
        if (!Templates.Exists(path))
        {
            Console.Error.WriteLine(zh
                ? $"Throwline: --show-window {AppOptions.Printable(path)}：没有这个窗口模板（内容目录 Resources 下没有 {AppOptions.Printable(path)}.json）"
                : $"Throwline: --show-window {AppOptions.Printable(path)}: no such window template (no {AppOptions.Printable(path)}.json under the content's Resources)");
            return BadUsage;
        }
        IReadOnlyList<Type> components;
        try { components = Templates.Check(path); }
        catch (ContentException e)
        {
            Console.Error.WriteLine(zh
                ? $"Throwline: --show-window {path}：窗口模板已损坏：{e.Message}"
                : $"Throwline: --show-window {path}: the window template is damaged: {e.Message}");
            return Failed;
        }
        // BaseUI itself or a type derived from it counts; one such component is enough.
        if (components.Any(t => typeof(TavikFramework.Mono.BaseUI).IsAssignableFrom(t))) return null;
        Console.Error.WriteLine(zh
            ? $"Throwline: --show-window {path}：不是窗口模板（根物体上没有窗口组件）"
            : $"Throwline: --show-window {path}: not a window template (its root object has no window behaviour)");
        return BadUsage;
    }

    /// <summary>--reset-progress: clears the player state of the data folder once the player agrees (or --yes).</summary>
    private static int ResetProgress(string dataDir, bool yes, string language)
    {
        bool zh = language == "zh";
        var file = Path.Combine(dataDir, PlayerPrefs.FileName);
        // Checked before the question and the lock, so with nothing to clear the answer is 0 at
        // once.
        if (!File.Exists(file))
        {
            Console.WriteLine(zh ? $"{dataDir} 中没有保存的进度。" : $"No saved progress in {dataDir}.");
            return 0;
        }
        if (!yes)
        {
            Console.Error.Write(zh
                ? $"清除 {file} 中保存的进度（关卡、金币、购买的物品）？[y/N] "
                : $"Clear the saved progress (levels, gold, purchases) in {file}? [y/N] ");
            var answer = Console.In.ReadLine()?.Trim();
            // Input is trimmed and matched exactly: " y " agrees, while "yEs", an empty line and
            // the end of input (null) all leave the progress alone.
            if (answer is not ("y" or "Y" or "yes" or "Yes" or "YES"))
            {
                // At the end of input no Enter has ended the prompt's line, so the break is
                // written here.
                if (answer == null) Console.Error.WriteLine();
                Console.Error.WriteLine(zh ? "进度未改动（不询问直接清除：--yes）。" : "Nothing changed (to clear without asking: --yes).");
                return Failed;
            }
        }
        // Taken after the answer, so the folder is not locked while the player thinks. It is
        // released on return, after PlayerPrefs has been closed.
        using var held = DataFolderLock.Acquire(dataDir);
        if (held.IsHeldElsewhere)
        {
            DataFolder.SayInUse(dataDir);
            return Failed;
        }
        try
        {
            PlayerPrefs.Open(dataDir);
            PlayerPrefs.DeleteAll();
            // A write that failed shows here as a flag rather than an exception, so it has to be
            // tested after DeleteAll and before success is reported.
            if (!PlayerPrefs.IsPersistent)
            {
                Console.Error.WriteLine(zh
                    ? $"Throwline: 无法清除 {file}：{PlayerPrefs.LastError ?? "写入失败"}"
                    : $"Throwline: cannot clear {file}: {PlayerPrefs.LastError ?? "the write failed"}");
                return Failed;
            }
        }
        finally { PlayerPrefs.Close(); }
        Console.WriteLine(zh ? $"已清除 {dataDir} 中保存的进度。" : $"Saved progress in {dataDir} cleared.");
        return 0;
    }

    /// <summary>
    /// Returns the status so that a caller can report and leave in one statement.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine($"Throwline: {message}");
        return BadUsage;
    }

    private static string FirstLine(string text)
    {
        // Either character ends the line, so "a\r\nb" gives "a", and a text that starts with a
        // break gives an empty string.
        int cut = text.IndexOfAny(['\r', '\n']);
        return cut < 0 ? text : text[..cut];
    }
}
