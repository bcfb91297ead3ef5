using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests.Play;

/// <summary>
/// The pop-up windows as a player meets them, from the first scene with the real mouse and keys:
/// video buttons whose video ends early or never comes, the modal mask, the back key and the
/// level shown after giving up.
/// </summary>
[Collection("engine")]
public sealed class WindowPlayTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose()
    {
        _play.Dispose();
        LaunchOptions.Ads = AdMode.Ok;
    }

    private static LocalAdService Ads => ((AdapterMediation)AdManager.Instance.Adapter!).Service;

    private static UIMain Main => UIMain.Instance!;

    private static Button? Find(BaseUI? window, string name) =>
        window.IsAlive() ? window!.Transform.FindDeep(name)?.GameObject.GetComponent<Button>() : null;

    private static Button? LoseButton(string name) => Find(UIManager.Instance.GetUIByName(DataModel.UI.UI_LOSE), name);

    private static Button AdCloseButton() =>
        Ads.Overlay?.Transform.FindDeep("Close")?.GameObject.GetComponent<Button>()
        ?? throw new Xunit.Sdk.XunitException("no ad on screen");

    /// <summary>Starts the app at <paramref name="level"/> and waits for it to be playable.</summary>
    private void StartAt(int level)
    {
        _play.Model.CurrentLevel = level;
        _play.Model.TrueCurrentLevel = -1;
        _play.Relaunch();
        _play.WaitForLevel();
    }

    /// <summary>Starts the app in the first chapter's bonus level, as a relaunch does while one is pending.</summary>
    private void StartInBonusLevel(int keys, bool boardOwed)
    {
        _play.Model.CurrentLevel = 20;
        _play.Model.TrueCurrentLevel = -1;
        _play.Model.TrueRewardLevel = 0;
        _play.Model.KeyNum = keys;
        if (boardOwed) PlayerPrefs.SetInt("box", 1);
        _play.Relaunch();
    }

    private void PressEscape()
    {
        var at = Engine.Input.Input.MousePosition;
        _play.Host.Enqueue(new RawInput { MousePosition = at, KeysHeld = new[] { KeyCode.Escape } });
        _play.Host.Enqueue(new RawInput { MousePosition = at });
        _play.Step(2);
    }

    private static Vector2 ScreenCentre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var canvas = c.GameObject.GetComponentInParent<Canvas>();
        return RectTransformUtility.WorldToScreenPoint(canvas?.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null,
            (corners[0] + corners[2]) * 0.5f);
    }

    [Fact]
    public void Closing_the_triple_reward_video_early_leaves_the_bonus_win_claimable()
    {
        StartInBonusLevel(keys: 0, boardOwed: false);
        _play.WaitForLevel();
        var player = PlayerController.Instance;
        for (int throwNo = 1; throwNo <= 3; throwNo++)
        {
            _play.ThrowAtTarget();
            int expected = throwNo;
            _play.StepUntil(() => player._playNum == expected % 3, $"bonus throw {throwNo} to be counted", 3000);
            if (throwNo < 3) _play.StepUntil(() => !player._isMouseUp, $"the weapon back in hand after bonus throw {throwNo}", 3000);
        }
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS, 3000);
        _play.Step(60);
        var win = UISuccess.Instance!;
        int gold = _play.Model.TotalGold, total = win._totalMoney;

        _play.Click(win.Btn_3B!);
        Assert.True(Ads.IsShowing, "the triple-reward video did not start");
        _play.Step(60);
        _play.Click(AdCloseButton());

        Assert.False(Ads.IsShowing);
        Assert.Equal(gold, _play.Model.TotalGold);
        Assert.True(win.btnGet!.Interactable && win.btnGet.GameObject.ActiveInHierarchy, "no way to claim the win after the video was closed");
        _play.ClickUntil(() => win.btnGet, () => !PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS), "the bonus win to be claimed");
        Assert.Equal(gold + total, _play.Model.TotalGold);
    }

    [Fact]
    public void A_lucky_board_resumed_at_start_up_keeps_the_main_screen_under_it_out_of_reach()
    {
        StartInBonusLevel(keys: 3, boardOwed: true);
        _play.WaitForWindow(DataModel.UI.UI_LUCKY);
        _play.Step(60); // the main screen's first show and the board's opening have both run

        Assert.True(UIManager.Instance.MaskImage!.Enabled, "the board has no mask behind it");
        _play.Click(Main.btnSetting!);
        Assert.False(Main.open, "a click on the settings button went through the board");
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_LUCKY));

    }

    [Fact]
    public void Esc_closes_the_market_and_does_nothing_with_no_closable_window_up()
    {
        StartAt(22);
        PressEscape(); // nothing to close: the game goes on
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_MAIN));

        _play.ClickUntil(() => Main.btnStore, () => PlayHarness.IsShowing(DataModel.UI.UI_MARKET), "the market to open");
        _play.Step(30);
        PressEscape();
        _play.StepUntil(() => !PlayHarness.IsShowing(DataModel.UI.UI_MARKET), "the market to close", 120);
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_MAIN));
        Assert.False(UIManager.Instance.MaskImage!.Enabled);

        // The defeat window has no close: Esc leaves it (and the level's outcome) alone.
        _play.LoseTheLevel();
        PressEscape();
        _play.Step(30);
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));
        Assert.Equal(22, _play.Model.CurrentLevel);

        // Over the retry video the key is the video's close: no retry, the defeat window stays.
        _play.Click(LoseButton("btnContinue")!);
        Assert.True(Ads.IsShowing);
        PressEscape();
        Assert.False(Ads.IsShowing);
        _play.Step(30);
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));
        Assert.Equal(22, _play.Model.CurrentLevel);
    }

    [Fact]
    public void After_giving_up_the_title_and_the_level_markers_show_the_same_level()
    {
        StartAt(2);
        _play.LoseTheLevel();
        _play.ClickUntil(() => LoseButton("btnClickStart"), () => _play.Model.CurrentLevel == 1, "giving up");
        _play.WaitForLevel();

        Assert.EndsWith(" 1-1", Main.Txt_Level!.Value);
        Assert.Equal(("1", "2"), (Main.txt1!.Value, Main.txt2!.Value));
    }

    [Fact]
    public void With_no_video_Try_Again_says_so_and_giving_up_still_works()
    {
        LaunchOptions.Ads = AdMode.None;
        _play.Model.OverNewPlayerStage = "1-2"; // the buffer tutorial is done: the choice alone opens a chapter
        StartAt(22);
        _play.LoseTheLevel();

        _play.Click(LoseButton("btnContinue")!);
        Assert.Equal(_play.Model.GetLanguage(AdNotice.KEY_NO_VIDEO), AdNotice.Find()?.Showing);
        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));

        // The retry was never paid, so the chapter's first level opens with its buffer choice as always.
        _play.Click(LoseButton("btnClickStart")!);
        _play.WaitForLevel();
        Assert.Equal(21, _play.Model.CurrentLevel);
        Assert.True(Main.Buffers!.ActiveInHierarchy, "giving up after a failed retry video skipped the buffer choice");
    }

    [Fact]
    public void The_retry_video_covers_the_defeat_window_and_stops_its_countdown_until_it_ends()
    {
        StartAt(2);
        _play.LoseTheLevel();
        var lose = UIManager.Instance.GetUIByName(DataModel.UI.UI_LOSE)!;
        var giveUp = LoseButton("btnClickStart")!;
        Ads.CountdownSeconds = 15f; // longer than the defeat countdown

        _play.Click(LoseButton("btnContinue")!);
        Assert.True(Ads.IsShowing);
        var hit = EventSystem.Current.Raycast(ScreenCentre(giveUp)).GameObject;
        Assert.True(hit != null && hit.Transform.IsChildOf(Ads.Overlay!.Transform), $"the give-up button is not under the ad (hit: {hit?.Name})");
        string shown = ((UILose)lose).txttime!.Value;

        _play.Step(12 * 60);
        Assert.True(lose.IsShowing, "the defeat window gave up behind the video");
        Assert.Equal(shown, ((UILose)lose).txttime!.Value);
        Assert.Equal(2, _play.Model.CurrentLevel);

        // Closed early: no retry, and the countdown runs on to the give-up.
        _play.Click(AdCloseButton());
        _play.StepUntil(() => _play.Model.CurrentLevel == 1, "the countdown to give up", 11 * 60);
    }
}
