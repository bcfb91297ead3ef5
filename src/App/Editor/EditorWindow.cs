using App.Editor.Ui;
using Engine.Core;
using Engine.Hosting;

namespace App.Editor;

public static partial class EditorCommand
{
    /// <summary>The editor's window size: the game's portrait view with a panel on each side.</summary>
    public const int WindowWidth = 1280, WindowHeight = 800;

    /// <summary>The editor's window: panels and viewport over <paramref name="editor"/>. Returns the exit status.</summary>
    private static int RunWindow(LevelEditor editor, AppOptions options, string language)
    {
        // The panels are a designer's tool, in English; a play shows the game in the language asked for.
        Assets.Scripts.LaunchOptions.Language = language;
        Assets.Scripts.LaunchOptions.Ads = options.Ads;
        // Component types are found by name in loaded assemblies: make sure the game's is one.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Assets.Scripts.LoadingStart).TypeHandle);
        Engine.Core.Random.InitState(options.Seed ?? Environment.TickCount);
        string? screenshot;
        try { screenshot = options.Screenshot is { } s ? AppOptions.CheckOutputFile("--screenshot", s, ".png") : null; }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Throwline: {e.Message}");
            return Program.BadUsage;
        }
        bool sized = options.Width != 540 || options.Height != 960;
        RaylibPlatform window;
        try
        {
            window = RaylibPlatform.Create(new RaylibPlatformOptions
            {
                Width = sized ? options.Width : WindowWidth,
                Height = sized ? options.Height : WindowHeight,
                AntiAliasing = options.AntiAliasing,
                Title = $"Throwline level editor — {editor.LevelPath}",
            });
        }
        catch (PlatformUnavailableException e)
        {
            Console.Error.WriteLine($"Throwline: {e.Message}");
            return Program.Failed;
        }
        var font = Path.Combine(Application.ContentRoot, "Resources", Engine.Rendering.Font.DefaultPath + ".ttf");
        using var session = new EditorSession(editor, window, font);
        try
        {
            return session.Run(options.Frames, screenshot);
        }
        catch (Exception e) when (e is Engine.Assets.ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"level editor stopped: {e}");
            Console.Error.WriteLine($"Throwline: the level editor stopped: {e.Message}");
            return Program.Failed;
        }
        finally
        {
            Runtime.Reset(); // closes the window
        }
    }
}
