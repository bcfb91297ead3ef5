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
