using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace Assets.Scripts;

/// <summary>Where the game starts, and the game started without a window for the tools and tests that play it.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts from.</summary>
    public const string FirstScene = "Start";

    /// <summary>
    /// Starts reading the first scene and the windows the start-up loads first off the main thread,
    /// for a host that has other work before it loads them (opening a window); the loads take what was read.
    /// </summary>
    public static void ReadAhead(string firstScene)
    {
        SceneManager.PrefetchScene(firstScene);
        foreach (var window in LoadingStart.RequiredWindows) Resources.PrefetchTemplate(window);
    }

    /// <summary>
    /// The game's part of <see cref="JitWarmUp"/>: the framework's collections over the game's own
    /// types, compiled off the main thread before the start-up uses them.
    /// </summary>
    public static void WarmUpCode()
    {
        JitWarmUp.DictionaryOf<SourcesManager.SourcesNameKey, object>(SourcesManager.SourcesNameKey.WeaponHit);
    }

    /// <summary>
    /// Tears down whatever runs, opens the player store in <paramref name="dataDir"/> (where
    /// <paramref name="prepareStore"/> may write before the game reads it), boots a headless host on
    /// <paramref name="seed"/> and loads the first scene. Frames are stepped by the caller.
    /// </summary>
    public static HeadlessPlatform Headless(string dataDir, int seed, Action? prepareStore = null)
    {
        Runtime.Reset();
        PlayerPrefs.Open(dataDir);
        prepareStore?.Invoke();
        var host = new HeadlessPlatform();
        Runtime.Boot(host);
        Engine.Core.Random.InitState(seed);
        ContentSetup.Install();
        SceneManager.LoadScene(FirstScene);
        return host;
    }
}
