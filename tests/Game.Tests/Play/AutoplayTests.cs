using App.Autoplay;
using Assets.Scripts;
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

    private void Boot()
    {
        Runtime.Reset();
        PlayerPrefs.Open(_dir);
        // A fixed day: the daily sign-in shows once, on this store's first launch.
        var day = new DateTime(2026, 3, 14, 12, 0, 0);
        GameManager.Clock = () => day;
        _host = new HeadlessPlatform();
        Runtime.Boot(_host);
        Engine.Core.Random.InitState(7);
        ContentSetup.Install();
        SceneManager.LoadScene("Start");
    }

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        LaunchOptions.ShowWindows = Array.Empty<string>();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_fresh_store_is_played_through_the_first_chapter_its_bonus_level_and_into_the_second()
    {
        Boot();
        var gold = new List<int>();
        var keys = new List<int>();
        using var bot = new Autoplayer(21, _host, _log, videosPlay: true);
        Runtime.RegisterSystem(FramePhase.EndOfFrame, () =>
        {
            gold.Add(DataModel.Instance.TotalGold);
            keys.Add(DataModel.Instance.KeyNum);
        });

        int status = bot.Play(_host);

        Assert.True(status == 0, $"{bot.Error}\n{_log}");
        // One outcome per ordinary level, in the order played, and the bonus level after level 20.
        var levels = bot.Records.Where(r => !r.Bonus).ToList();
        Assert.Equal(Enumerable.Range(1, 21), levels.Select(r => r.Level));
        Assert.All(levels, r => Assert.Equal("won", r.Result));
        Assert.All(levels, r => Assert.InRange(r.Tries, 1, Autoplayer.MaxTries));
        var bonus = Assert.Single(bot.Records, r => r.Bonus);
        Assert.Equal(20, bonus.Level);
        Assert.True(bot.LuckyVisits >= 1, "the lucky boxes were never worked through");
        Assert.True(bot.BufferPanels >= 1, "the second chapter's buffer choice was never closed");

        var model = DataModel.Instance;
        Assert.Equal(22, model.CurrentLevel);
        Assert.Equal(22, PlayerPrefs.GetInt("CurrentLevel", -1));
        Assert.Equal(model.TotalGold, PlayerPrefs.GetInt("TotalGold", -1));
        Assert.True(gold.All(g => g >= 0), $"gold went negative: {gold.Min()}");
        Assert.True(keys.All(k => k >= 0), $"keys went negative: {keys.Min()}");
        // The log has a line per level and the summary.
        var lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("level 21 row ", StringComparison.Ordinal));
        Assert.StartsWith("autoplay: 21 levels played", lines[^1]);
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

        Assert.Equal(side * route.XMax, route.ControlPoint(1).Position.X, 0.1f);
        Assert.Equal(endX, route.ControlPoint(2).Position.X, 0.1f);
    }

    [Fact]
    public void A_window_the_bot_cannot_close_is_reported_as_stuck_after_a_minute_of_game_time()
    {
        LaunchOptions.ShowWindows = new[] { DataModel.UI.UI_MARKET };
        Boot();
        using var bot = new Autoplayer(1, _host, _log, videosPlay: true);

        int status = bot.Play(_host);

        Assert.Equal(1, status);
        Assert.Contains("stuck for 60 s", bot.Error);
        Assert.Contains("Canvas_Market", bot.Error);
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
        Assert.Contains("InvalidOperationException in Failing: broken on purpose", bot.Error);
        Assert.Contains("error:", _log.ToString());
    }
}
