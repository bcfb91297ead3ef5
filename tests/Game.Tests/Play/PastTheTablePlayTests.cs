using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Play;

/// <summary>Winning the level table's last row, played from the first scene: what the player reached stays.</summary>
[Collection("engine")]
public sealed class PastTheTablePlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "past-" + Guid.NewGuid().ToString("N"));
    private readonly PlayHarness _play;
    private int Rows => _play.Model.LevelConfigs!.Count;

    public PastTheTablePlayTests()
    {
        // a player on the level number of the table's last row, tutorial behind them, buffers chosen
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("CurrentLevel", 64);
        PlayerPrefs.SetInt("TrueCurrentLevel", 1); // drawn at random past row 60; this one a straight throw wins
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        PlayerPrefs.SetInt("WeaponBufferCom1", 2);
        PlayerPrefs.Close();
        _play = new PlayHarness(dataDir: _dir);
    }

    public void Dispose()
    {
        _play.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void WinAndClaim(int next)
    {
        _play.ThrowAtTarget();
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS, 3000);
        _play.ClickUntil(() => UISuccess.Instance.IsAlive() ? UISuccess.Instance!.Transform.FindDeep("btnGet")?.GameObject.GetComponent<Engine.UI.Button>() : null,
            () => _play.Model.CurrentLevel == next, $"level {next} to be entered");
        _play.WaitForLevel();
    }

    private void AssertOnLevel(int level, string chapterStage)
    {
        var main = UIMain.Instance!;
        Assert.Equal(level, _play.Model.CurrentLevel);
        Assert.Equal(level, PlayerPrefs.GetInt("CurrentLevel", -1));
        Assert.Equal($"{_play.Model.GetLanguage("AP_TopHUD")} {chapterStage}", main.Txt_Level!.Value);
        Assert.Equal(level.ToString(), main.txt1!.Value);
        // the store and the upgrades stay, as from the second chapter on
        Assert.True(main.btnStore!.GameObject.ActiveInHierarchy);
        Assert.True(main.upLevel!.ActiveInHierarchy);
        Assert.InRange(_play.Model.TrueCurrentLevel, 1, Rows);
        Assert.Same(_play.Model.LevelConfigs![_play.Model.TrueCurrentLevel - 1], _play.Model.CurrentLevelInfo);
        Assert.Null(PlayerController.Instance.NewPlayer);
    }

    [Fact]
    public void Winning_the_last_row_goes_on_to_the_next_level_number_and_a_relaunch_keeps_it()
    {
        _play.WaitForLevel();
        Assert.Equal(64, Rows);
        AssertOnLevel(64, "4-4");

        WinAndClaim(65);
        AssertOnLevel(65, "4-5");
        int row = _play.Model.TrueCurrentLevel;

        _play.Relaunch();
        _play.WaitForLevel();
        AssertOnLevel(65, "4-5");
        Assert.Equal(row, _play.Model.TrueCurrentLevel);
    }
}
