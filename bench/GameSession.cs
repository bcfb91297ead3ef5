using Assets.Scripts.Play;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// The game booted headless from its first scene on a scratch store, as a new player who has not
/// yet seen today's sign-in; the level cases play it through the autoplay bot.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const int WaitLimit = 3000;

    private readonly PlayDriver _play;

    public GameSession(int seed = 4242) =>
        _play = new PlayDriver(seed, Path.Combine(Path.GetTempPath(), "throwline-bench", "s-" + Guid.NewGuid().ToString("N")), ownsDir: true, seenTodaysSignIn: false);

    public HeadlessPlatform Host => _play.Host;

    public void Step() => _play.Step();

    public static bool Showing(string name) => PlayDriver.IsShowing(name);

    /// <summary>The level's objects are out and the main screen shows with the fade gone: a throw can start.</summary>
    public static bool Playable() => PlayDriver.Playable();

    public void Dispose() => _play.Dispose();
}
