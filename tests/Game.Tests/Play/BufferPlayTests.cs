/*
 * Plays the buffer choice at level 21 with real clicks: two buffers are paid for in gold, the
 * golden one is taken through a video, and a relaunch must bring all three back. Progress set on
 * Model reaches the game through the store when it relaunches. A relaunch also replaces the window
 * objects, so UIMain.Instance has to be fetched again afterwards.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;

namespace Game.Tests.Play;

[Collection("engine")]
public sealed class BufferPlayTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Null and destroyed components count as closed, and so does one whose parent is hidden.
    /// </summary>
    private static bool Open(Component? c) => c.IsAlive() && c!.GameObject.ActiveInHierarchy;

    [Fact]
    public void The_second_chapter_opens_with_the_choice_whose_buffers_survive_a_relaunch()
    {
        _play.Model.CurrentLevel = 21;
        _play.Model.TrueCurrentLevel = -1;
        _play.Model.TotalGold = 1000;
        // The buffer tutorial is done: the choice alone is on screen.
        _play.Model.OverNewPlayerStage = "1-2";
        _play.Relaunch();
        _play.WaitForLevel();

        var main = UIMain.Instance!;
        // The level director opens the same choice when a later chapter begins.
        Assert.Equal((Action)main.ShowBuffer, GameManager.Instance.ShowBufferHandler);
        Assert.True(main.Buffers!.ActiveInHierarchy);
        // True means that throws are held back, whatever the name suggests; it turns false once
        // the panel closes.
        Assert.True(PlayerController.Instance._isadmitShoot);
        _play.Step(30); // the panel's opening

        // Prices come from the buffers on offer, so the test holds whichever two appear.
        int spent = main._bufferCom1!.BufferMoney + main._bufferCom2!.BufferMoney;
        _play.Click(main.Btn_BufferCom1!);
        _play.Click(main.Btn_BufferCom2!);
        // The exact balance shows that each click bought its buffer and charged for it once.
        Assert.Equal(1000 - spent, _play.Model.TotalGold);
        Assert.Equal((main._bufferCom1.BufferId, main._bufferCom2.BufferId), (_play.Model.WeaponBufferCom1, _play.Model.WeaponBufferCom2));

        _play.Click(main.Btn_BufferGolden!);
        // The panel closes some frames after the click, so the choice is asserted only once
        // IsOpenBuffer reports it.
        _play.StepUntil(() => main.IsOpenBuffer, "the panel to close after the golden video");
        Assert.Equal(main._bufferGolden!.BufferId, _play.Model.WeaponBufferGolden);
        Assert.Equal(4, main._selectBufferNum);
        Assert.False(PlayerController.Instance._isadmitShoot);
        Assert.True(Open(main.Img_HaveBuffer1) && Open(main.Img_HaveBuffer2) && Open(main.Img_HaveBuffer3));

        // Held buffers survive a relaunch and come back as badges, with no new offer.
        var held = (_play.Model.WeaponBufferGolden, _play.Model.WeaponBufferCom1, _play.Model.WeaponBufferCom2);
        _play.Relaunch();
        _play.WaitForLevel();
        main = UIMain.Instance!;
        Assert.Equal(held, (_play.Model.WeaponBufferGolden, _play.Model.WeaponBufferCom1, _play.Model.WeaponBufferCom2));
        Assert.False(main.Buffers!.ActiveInHierarchy);
        Assert.True(Open(main.Img_HaveBuffer1) && Open(main.Img_HaveBuffer2) && Open(main.Img_HaveBuffer3));
    }
}
