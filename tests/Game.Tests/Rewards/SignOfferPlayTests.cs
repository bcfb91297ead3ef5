using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;
using Game.Tests.Play;

namespace Game.Tests.Rewards;

/// <summary>When the daily calendar is offered, played from the first scene on a new day.</summary>
[Collection("engine")]
public sealed class SignOfferPlayTests : IDisposable
{
    private readonly PlayHarness _play;

    public SignOfferPlayTests()
    {
        // a player in the first chapter with the tutorial behind them
        _play = PlayHarness.OnStore(() =>
        {
            PlayerPrefs.SetInt("CurrentLevel", 7);
            PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        });
    }

    public void Dispose() => _play.Dispose();

    // The harness starts on a day whose calendar was seen; the local date moves on by one.
    private static void NextDay()
    {
        var tomorrow = DateTime.Now.Date.AddDays(1).AddHours(12);
        GameManager.Clock = () => tomorrow;
    }

    private static bool SignShowing => PlayHarness.IsShowing(DataModel.UI.UI_SIGN);

    private void ThrowWide()
    {
        float bossX = PlayHarness.Target().Transform.Position.X;
        _play.ThrowTowards(bossX > 0 ? bossX - 6f : bossX + 6f);
    }

    [Fact]
    public void A_launch_on_a_new_day_offers_the_calendar_over_the_level_and_nothing_under_it_answers()
    {
        _play.Relaunch();
        NextDay();
        _play.WaitForLevel();
        _play.WaitForWindow(DataModel.UI.UI_SIGN, 120);
        _play.Step(30);

        var main = UIMain.Instance!;
        Assert.True(PlayerController.Instance._isadmitShoot);
        _play.Click(main.btnSetting!);
        Assert.False(main.open);

        _play.ClickUntil(() => UISign.Instance!.exitBtn, () => !SignShowing, "the calendar to close");
        Assert.True(SignDataModel.Instance.TodayShowed);
        Assert.False(PlayerController.Instance._isadmitShoot);
        _play.Click(main.btnSetting!);
        Assert.True(main.open);
    }

    [Fact]
    public void A_retry_paid_by_video_goes_straight_back_to_the_throw_and_the_next_entry_offers_the_calendar()
    {
        _play.WaitForLevel();
        Assert.False(SignShowing);
        ThrowWide();
        _play.WaitForWindow(DataModel.UI.UI_LOSE, 3000);
        NextDay(); // midnight passes while the defeat window is up
        _play.Step(2);
        int row = _play.Model.TrueCurrentLevel;

        _play.ClickUntil(() => Lose.btnContinue, () => AdShowingOrDone(), "the retry video");
        _play.StepUntil(() => !PlayHarness.IsShowing(DataModel.UI.UI_LOSE), "the retry after the video", 1200);
        _play.WaitForLevel();
        _play.Step(60);
        Assert.Equal((7, row), (_play.Model.CurrentLevel, _play.Model.TrueCurrentLevel));
        Assert.False(SignShowing);

        // giving up on the next try is a level entry of its own
        ThrowWide();
        _play.WaitForWindow(DataModel.UI.UI_LOSE, 3000);
        _play.ClickUntil(() => Lose.btnClickStart, () => !PlayHarness.IsShowing(DataModel.UI.UI_LOSE), "giving up");
        _play.WaitForLevel();
        _play.WaitForWindow(DataModel.UI.UI_SIGN, 120);
    }

    private static UILose Lose => (UILose)TavikFramework.Mono.UIManager.Instance.GetUIByName(DataModel.UI.UI_LOSE)!;

    private static bool AdShowingOrDone() =>
        AdManager.Instance.Adapter is AdapterMediation m && m.Service.IsShowing || !PlayHarness.IsShowing(DataModel.UI.UI_LOSE);
}
