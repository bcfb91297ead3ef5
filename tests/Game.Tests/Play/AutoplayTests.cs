/*
 * Exercises the Autoplayer's bent drag and two ways a run can fail: a window that never closes and
 * an exception in game code. The drag test brings its own PlayHarness, while the other two boot a
 * game in _dir and let Play run to its exit status. Runtime, PlayerPrefs and LaunchOptions are
 * static, so Dispose puts them back before the next test.
 */
using App.Autoplay;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace Game.Tests.Play;

/// <summary>The bot plays from the first scene on a store nobody has played yet, through every screen it meets.</summary>
[Collection("engine")]
public sealed class AutoplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "autoplay-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _log = new();
    private HeadlessPlatform _host = null!;

    /// <summary>
    /// Left to the tests rather than a constructor: launch options have to be set before booting,
    /// and the drag test boots through its harness instead.
    /// </summary>
    private void Boot() => _host = FreshGame.Boot(_dir);

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        LaunchOptions.ShowWindows = Array.Empty<string>();
        // Comes after the store is closed, as an open file could block the deletion. A folder that
        // was never created raises DirectoryNotFoundException, which is an IOException and is
        // ignored too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(1, 2f)]
    [InlineData(-1, -1.5f)]
    public void A_wide_bend_holds_the_middle_at_the_limit_and_turns_the_end_back_onto_the_target(int side, float endX)
    {
        using var play = new PlayHarness();
        play.WaitForLevel();
        using var bot = new Autoplayer(1, play.Host, _log, videosPlay: true);
        var route = Bezier.Instance;
        var from = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);

        bot.WideDrag(from, route, side, endX);
        // everything but the release: the route as the finger leaves it
        while (play.Host.PendingInputFrames > 1) play.Step();

        // For side -1 and endX -1.5 the middle point must sit at -XMax while the end point sits at
        // -1.5.
        Assert.Equal(side * route.XMax, route.ControlPoint(1).Position.X, 0.1f);
        Assert.Equal(endX, route.ControlPoint(2).Position.X, 0.1f);
    }

    [Fact]
    public void A_window_the_bot_cannot_close_is_reported_as_stuck_after_a_minute_of_game_time()
    {
        LaunchOptions.ShowWindows = new[] { DataModel.UI.UI_MARKET };
        Boot();
        using var bot = new Autoplayer(1, _host, _log, videosPlay: true);
        // The market's way out is gone: nothing the bot clicks closes it.
        Runtime.RegisterSystem(FramePhase.EndOfFrame, () =>
        {
            // Runs at the end of every frame, so the button is hidden again if the game shows it;
            // until the market exists the check does nothing.
            if (UIMarket.Instance.IsAlive() && UIMarket.Instance!.btnExit.IsAlive()) UIMarket.Instance.btnExit!.GameObject.SetActive(false);
        });

        int status = bot.Play(_host);

        Assert.Equal(1, status);
        Assert.Contains("stuck for 60 s", bot.Error);
        Assert.Contains("Canvas_Market", bot.Error);
        // Game time, not wall time, so machine speed has no effect. The extra 30 seconds leave
        // room for play before the bot gets stuck.
        Assert.InRange(Time.UnscaledTime, Autoplayer.StuckSeconds, Autoplayer.StuckSeconds + 30f);
    }

    private sealed class Failing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void An_exception_in_the_game_ends_the_run_with_an_error()
    {
        Boot();
        using var bot = new Autoplayer(3, _host, _log, videosPlay: true);
        new GameObject("Broken").AddComponent<Failing>();

        int status = bot.Play(_host);

        Assert.Equal(1, status);
        // The error names the exception type, the behaviour that threw and the message, so this
        // text must match Failing.
        Assert.Contains("InvalidOperationException in Failing: broken on purpose", bot.Error);
        Assert.Contains("error:", _log.ToString());
    }
}
