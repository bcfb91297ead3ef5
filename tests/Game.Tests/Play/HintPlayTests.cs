using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.Play;
using Assets.Scripts.UI;
using Engine.Ads;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests.Play;

/// <summary>
/// The hint for a stuck player from the first scene with the real mouse: the defeat window offers
/// it from the third loss in a row on a level, and the paid video draws the hint table's drag as a
/// ghost route on the next aim.
/// </summary>
[Collection("engine")]
public sealed class HintPlayTests : IDisposable
{
    // Level 8 is won by a bend to the right, so the ghost is not the straight route a press shows.
    private const int Level = 8;
    private PlayHarness _play = null!;

    public void Dispose()
    {
        _play?.Dispose();
        LaunchOptions.Ads = AdMode.Ok;
    }

    private static LocalAdService Ads => ((AdapterMediation)AdManager.Instance.Adapter!).Service;

    private static UILose Lose => (UILose)UIManager.Instance.GetUIByName(DataModel.UI.UI_LOSE)!;

    private static bool HintOffered => Lose.btnHint!.GameObject.ActiveInHierarchy;

    /// <summary>Boots at <see cref="Level"/> with <paramref name="lost"/> losses there already counted.</summary>
    private void StartStuck(int lost)
    {
        _play = PlayHarness.OnStore(() =>
        {
            var model = DataModel.Instance;
            model.CurrentLevel = Level;
            model.TrueCurrentLevel = Level;
            model.OverNewPlayerStage = "1-2-3-4-5-6";
            for (int i = 0; i < lost; i++) model.CountLoss();
        });
        _play.WaitForLevel();
    }

    [Fact]
    public void Three_losses_offer_the_hint_and_its_video_draws_the_table_drag_beside_the_players_line_for_one_throw()
    {
        StartStuck(lost: 0);
        var hint = _play.Model.HintHere!;
        Assert.NotEqual(0, hint.Drag);

        // The count is in the store: a relaunch between the losses keeps it.
        for (int loss = 1; loss <= 3; loss++)
        {
            if (loss > 1)
            {
                _play.Relaunch();
                _play.WaitForLevel();
            }
            _play.LoseTheLevel();
            Assert.Equal(loss, _play.Model.LossesHere);
            Assert.Equal(loss == 3, HintOffered);
        }
        Assert.Equal(_play.Model.GetLanguage("Lose_Hint"), Lose.Txt_Hint!.Value);
        Assert.NotEqual("Lose_Hint", Lose.Txt_Hint.Value);
        Assert.True(Lose.btnContinue!.GameObject.ActiveInHierarchy, "the retry button went with the hint's");

        _play.Click(Lose.btnHint!);
        Assert.True(Ads.IsShowing, "the hint's video did not start");
        _play.StepUntil(() => !Ads.IsShowing, "the video to play through", 600);
        _play.WaitForLevel();
        Assert.Equal((Level, Level), (_play.Model.CurrentLevel, _play.Model.TrueCurrentLevel));
        var pc = PlayerController.Instance;
        Assert.Null(pc.HintGhost); // nothing before the aim

        // The player drags the hint's own drag, as the solver did, and holds: the ghost lies on the
        // route the player's drag has bent, so the ghost is the route the solver threw.
        var from = PlayDriver.ThrowStart();
        PlayDriver.QueueDrag(_play.Host, from, PlayDriver.DragEnd(from, hint.Drag), PlayDriver.MoveFrames, hint.Hold);
        _play.Step(PlayDriver.MoveFrames + hint.Hold - 1);
        var ghost = pc.HintGhost ?? throw new Xunit.Sdk.XunitException("no ghost line while aiming");
        var own = Bezier.Placed!.RouteCurve!;
        Vector3 ghostEnd = ghost.GetPosition(ghost.PositionCount - 1), ownEnd = own.GetPosition(own.PositionCount - 1);
        Assert.InRange(ghostEnd.X, ownEnd.X - 0.05f, ownEnd.X + 0.05f);
        Assert.True(MathF.Abs(ghostEnd.X - Bezier.Placed.ControlPoint(0).Position.X) > 1f, "the ghost is a straight throw");
        Assert.InRange(Vector3.Distance(ghost.GetPosition(ghost.PositionCount / 2), own.GetPosition(own.PositionCount / 2)), 0f, 0.05f);
        Assert.True(ghost.color.A < 1f, "the ghost is drawn as solid as the route");
        var mark = UIMain.Instance!.speed!.Transform.Find("Fill Area/HintRelease")!;
        Assert.True(mark.GameObject.ActiveInHierarchy, "the charge bar does not mark the release");
        Assert.Equal(PlayerController.ReleaseCharge(hint, UIMain.Instance.speedpowervalue), ((RectTransform)mark).AnchorMin.X, 3);

        // Released: the ghost goes, and the hinted throw wins, which ends the run of losses and the hint.
        _play.StepUntil(() => pc._isMouseUp, "the release", 30);
        Assert.Null(pc.HintGhost);
        Assert.False(mark.GameObject.ActiveInHierarchy);
        _play.WaitForWindow(DataModel.UI.UI_SUCCESS, 3000);
        Assert.Equal(0, _play.Model.LossesHere);
        Assert.False(_play.Model.HintPaidHere);
    }

    [Theory]
    [InlineData(120)]   // within the bend limit
    [InlineData(-230)]  // past it: the end swings back, on the left
    [InlineData(290)]   // and on the right
    public void The_ghost_maths_bend_the_route_as_the_players_own_drag_of_the_same_pixels_does(int dx)
    {
        StartStuck(lost: 0);
        var from = PlayDriver.ThrowStart();
        PlayDriver.QueueDrag(_play.Host, from, PlayDriver.DragEnd(from, dx), PlayDriver.MoveFrames, 90);
        _play.Step(PlayDriver.MoveFrames + 88);

        var route = Bezier.Placed!;
        var (middleX, endX) = PlayerController.DragTargets(route, dx);
        Assert.Equal(route.ControlPoint(1).Position.X, middleX, 0.01f);
        Assert.Equal(route.ControlPoint(2).Position.X, endX, 0.01f);
    }

    [Theory]
    [InlineData(AdMode.Ok)]    // the video closed before its end
    [InlineData(AdMode.None)]  // no video to show
    public void A_hint_video_closed_early_or_missing_gives_nothing_and_the_button_comes_back(AdMode mode)
    {
        LaunchOptions.Ads = mode;
        StartStuck(lost: 2);
        _play.LoseTheLevel();
        Assert.True(HintOffered);

        _play.Click(Lose.btnHint!);
        if (mode == AdMode.Ok)
        {
            Assert.True(Ads.IsShowing);
            _play.Step(60);
            _play.Click(Ads.Overlay!.Transform.FindDeep("Close")!.GameObject.GetComponent<Button>()!);
            Assert.False(Ads.IsShowing);
        }
        else Assert.Equal(_play.Model.GetLanguage(AdNotice.KEY_NO_VIDEO), AdNotice.Find()?.Showing);
        _play.Step(30);

        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_LOSE));
        Assert.False(_play.Model.HintPaidHere);
        Assert.True(HintOffered && Lose.btnHint!.Interactable, "the hint button did not come back");

        // Giving up falls back to the chapter's first level: the losses there are not this level's.
        _play.Click(Lose.btnClickStart!);
        _play.WaitForLevel();
        Assert.Equal(1, _play.Model.CurrentLevel);
        _play.Model.CurrentLevel = Level;
        _play.Model.TrueCurrentLevel = Level;
        Assert.Equal(0, _play.Model.LossesHere);
    }
}
