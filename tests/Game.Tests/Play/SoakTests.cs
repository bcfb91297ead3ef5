using App.Autoplay;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace Game.Tests.Play;

/// <summary>Boots the first scene on a store in <paramref name="dir"/>, on a fixed day, as the app does.</summary>
internal static class FreshGame
{
    public static HeadlessPlatform Boot(string dir, int seed = 7, Action? prepareStore = null)
    {
        return GameBoot.Headless(dir, seed, () =>
        {
            prepareStore?.Invoke();
            // A fixed day: the daily sign-in shows once, on this store's first launch.
            var day = new DateTime(2026, 3, 14, 12, 0, 0);
            GameManager.Clock = () => day;
        });
    }

    public static string NewDir(string kind) => Path.Combine(Path.GetTempPath(), "throwline-tests", kind + "-" + Guid.NewGuid().ToString("N"));

    public static void Delete(string dir)
    {
        Runtime.Reset();
        PlayerPrefs.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The bot's long run checks itself: invariants after every level, the market's payments and the store on disk.</summary>
[Collection("engine")]
public sealed class SoakTests : IDisposable
{
    private readonly string _dir = FreshGame.NewDir("soak");
    private readonly StringWriter _log = new();

    public void Dispose() => FreshGame.Delete(_dir);

    [Fact]
    public void Sixty_levels_on_a_fresh_store_play_three_chapters_their_bonus_levels_and_the_market_with_every_invariant_held()
    {
        var host = FreshGame.Boot(_dir);
        var gold = new List<int>();
        var keys = new List<int>();
        using var bot = new Autoplayer(60, host, _log, videosPlay: true);
        // Other tests share this process: its memory readings are reported, not bounded (the CI run bounds them).
        bot.Soak.MemoryBound = null;
        Runtime.RegisterSystem(FramePhase.EndOfFrame, () =>
        {
            gold.Add(DataModel.Instance.TotalGold);
            keys.Add(DataModel.Instance.KeyNum);
        });

        int status = bot.Play(host);

        Assert.True(status == 0, $"{bot.Error}\n{_log}");
        Assert.Null(bot.Soak.Broken);
        // One outcome per ordinary level, in the order played, and a bonus level after each chapter.
        var levels = bot.Records.Where(r => !r.Bonus).ToList();
        Assert.Equal(Enumerable.Range(1, 60), levels.Select(r => r.Level));
        Assert.All(levels, r => Assert.Equal("won", r.Result));
        Assert.All(levels, r => Assert.InRange(r.Tries, 1, Autoplayer.MaxTries));
        Assert.Equal(new[] { 20, 40, 60 }, bot.Records.Where(r => r.Bonus).Select(r => r.Level));
        Assert.True(bot.LuckyVisits >= 3, $"the lucky boxes were worked through {bot.LuckyVisits} times");
        Assert.True(bot.BufferPanels >= 2, $"{bot.BufferPanels} chapter buffer choices were closed");
        // The market: both tabs visited, something bought, every purchase paid once at its price.
        Assert.True(bot.MarketVisits >= 2 && bot.ItemsBought >= 1, $"market visits {bot.MarketVisits}, bought {bot.ItemsBought}");
        Assert.True(bot.Soak.GoldSpent >= bot.MarketGoldSpent);
        Assert.Equal(bot.Soak.GoldEarned - bot.Soak.GoldSpent, DataModel.Instance.TotalGold);

        var model = DataModel.Instance;
        Assert.Equal(61, model.CurrentLevel);
        Assert.True(gold.All(g => g >= 0), $"gold went negative: {gold.Min()}");
        Assert.True(keys.All(k => k >= 0), $"keys went negative: {keys.Min()}");
        // Sixty levels are the first round of every chapter: readings are taken, no warm-up point to bound growth from.
        Assert.Null(bot.Soak.WarmupManagedBytes);
        Assert.Contains(bot.Soak.Readings, r => r.Level == 50);
        Assert.NotNull(bot.Soak.EndManagedBytes);
        Assert.True(bot.Soak.PeakWorkingSet > 0);

        // What the store holds on disk is what a relaunch plays with.
        int finalGold = model.TotalGold, weapon = model.CurWeapon, skin = model.CurSkin;
        Runtime.Reset();
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal((61, finalGold, weapon, skin),
            (PlayerPrefs.GetInt("CurrentLevel", -1), PlayerPrefs.GetInt("TotalGold", -1), PlayerPrefs.GetInt("CurWeapon", -1), PlayerPrefs.GetInt("CurSkin", -1)));

        var lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("level 60 row ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("soak: every invariant held", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("soak: managed memory after a full collection", StringComparison.Ordinal));
        Assert.StartsWith("autoplay: 60 levels played", lines[^1]);
    }

    [Fact]
    public void A_store_changed_behind_the_games_back_breaks_the_run_after_that_level()
    {
        var host = FreshGame.Boot(_dir);
        using var bot = new Autoplayer(4, host, _log, videosPlay: true);
        bool changed = false;
        Runtime.RegisterSystem(FramePhase.EndOfFrame, () =>
        {
            if (changed || DataModel.Instance.CurrentLevel != 2) return;
            changed = true;
            // The game keeps its cached gold; the store now says otherwise.
            PlayerPrefs.SetInt("TotalGold", DataModel.Instance.TotalGold + 5);
        });

        int status = bot.Play(host);

        Assert.Equal(1, status);
        Assert.Contains("the store", bot.Error);
        Assert.Contains("TotalGold", bot.Error);
        Assert.Contains("invariant broken", _log.ToString());
    }

    [Fact]
    public void A_purchase_paid_twice_ends_the_run_naming_the_item_and_the_price()
    {
        var host = FreshGame.Boot(_dir, prepareStore: () =>
        {
            // A player entering the second chapter with gold and the tutorial behind them.
            PlayerPrefs.SetInt("CurrentLevel", 21);
            PlayerPrefs.SetInt("TotalGold", 2000);
            PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        });
        using var bot = new Autoplayer(3, host, _log, videosPlay: true);
        bot.VisitMarketSoon();
        bool hooked = false;
        Runtime.RegisterSystem(FramePhase.EndOfFrame, () =>
        {
            var market = UIMarket.Instance;
            if (hooked || !market.IsAlive() || market!.weaponButtonAD == null) return;
            hooked = true;
            // A second listener on the buy button takes the gold again.
            market.weaponButtonAD.OnClick.AddListener(() => DataModel.Instance.TotalGold -= 10);
        });

        int status = bot.Play(host);

        Assert.Equal(1, status);
        Assert.Matches(@"market: item \d+ costs \d+, yet the gold went from 2000 to \d+", bot.Error);
    }

    [Fact]
    public void What_a_level_made_goes_with_it_walkers_and_the_aim_lines_start_ball()
    {
        var host = FreshGame.Boot(_dir);
        using var bot = new Autoplayer(3, host, _log, videosPlay: true);

        Assert.True(bot.Play(host) == 0, $"{bot.Error}\n{_log}");

        // Three levels have come and gone; only the one on screen may have walkers listed.
        var listed = PlayerController.Instance.BossSwitchAnimator;
        Assert.NotEmpty(listed);
        Assert.All(listed, s => Assert.True(s.IsAlive(), "a walker of a level gone is still listed"));
        // Each level's route took a start ball from the pool; at most the current one is still out.
        Assert.InRange(TavikFramework.TavikPool.SpawnManager.Instance.Pool!.CountSpawned("Sphere"), 0, 1);
    }
}
