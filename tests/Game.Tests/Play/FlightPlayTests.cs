/*
 * Plays throws in booted levels and checks that the result doesn't depend on the frame rate, that
 * bonus charging restarts for each throw, and that a failed throw's timer leaves the next throw
 * alone. Each test writes its own save folder with StoreAt, starts a PlayHarness on it, waits for
 * the level, then queues mouse input and steps frames until a condition holds. The checks read the
 * game's static instances, so they must run while that harness is alive. Dispose deletes the
 * folders after the test body has released its harness.
 */
using Assets.Scripts;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Play;

/// <summary>The weapon's flight in whole levels: contacts, charging and failure timers, played through the real screens.</summary>
[Collection("engine")]
public sealed class FlightPlayTests : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        // The try sits inside the loop, so a folder that can't be deleted doesn't keep the later
        // ones from being tried.
        foreach (var dir in _dirs)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A store that enters <paramref name="level"/> with the tutorial behind the player.</summary>
    private string StoreAt(int level, Action? more = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "flight-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        PlayerPrefs.Open(dir);
        PlayerPrefs.SetInt("CurrentLevel", level);
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        // Runs while the store is still open and after the defaults, so a caller can add keys or
        // overwrite these.
        more?.Invoke();
        PlayerPrefs.Close();
        return dir;
    }

    /// <summary>
    /// Call this only once the victory or defeat window is up: anything other than a shown victory
    /// reads as "lost". A pane counts as whole only while it is alive and active, so a destroyed or
    /// a hidden one is "broken".
    /// </summary>
    private static string Outcome()
    {
        var settlement = SettlementInfo.Instance;
        var panes = LevelManager.Instance.Glasses.Select(p => p.IsAlive() && p.GameObject.ActiveInHierarchy ? "whole" : "broken");
        string end = PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS) ? "won" : "lost";
        return $"{end}; panes {string.Join(",", panes)}; glass {settlement.GlassNum}; coins {PlayerController.Instance.TempCollectNum}";
    }

    [Theory]
    [InlineData(5)] // one pane with a coin behind it
    [InlineData(4)] // two panes
    public void The_same_throw_breaks_the_same_panes_at_any_frame_rate(int level)
    {
        var outcomes = new List<string>();
        foreach (int fps in new[] { 20, 30, 60, 144 })
        {
            // Disposed at the end of each pass, before the next rate writes its store.
            using var play = new PlayHarness(dataDir: StoreAt(level));
            play.FrameSeconds = 1f / fps;
            play.WaitForLevel();
            Assert.Equal(level, play.Model.CurrentLevel);
            int panes = LevelManager.Instance.Glasses.Count;
            Assert.True(panes > 0, $"level {level} has no pane");

            play.Step(fps); // the main screen's opening has played at every rate
            play.ThrowTowards(0f);
            // The limit grows with the rate to stay at ten seconds of game time: 200 frames at 20
            // fps, 1440 at 144.
            play.StepUntil(() => PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS) || PlayHarness.IsShowing(DataModel.UI.UI_LOSE),
                $"the throw's outcome at {fps} fps", 10 * fps);
            outcomes.Add($"{fps} fps: {Outcome()}");
        }
        // Index 2 is the 60 fps run. Cutting at the first colon drops the rate label, leaving ":
        // won; panes ..." to compare with the end of every entry.
        string expected = outcomes[2][outcomes[2].IndexOf(':')..];
        Assert.All(outcomes, o => Assert.EndsWith(expected, o));
        // Without this, four identical defeats would pass.
        Assert.StartsWith(": won; panes broken", expected);
    }

    /// <summary>A store that opens the first bonus level after level 20.</summary>
    private string BonusStore() => StoreAt(20, () => PlayerPrefs.SetInt("TrueRewardLevel", 0));

    private static bool ReadyForNextThrow(PlayerController pc) => pc._isStartBegan && !pc.isPlay && !pc._isOverAward;

    [Fact]
    public void Every_bonus_throw_charges_from_empty_while_the_finger_is_held()
    {
        using var play = new PlayHarness(dataDir: BonusStore());
        play.WaitForLevel();
        var pc = PlayerController.Instance;
        var main = Assets.Scripts.UI.UIMain.Instance!;
        Assert.True(pc.IsRewardScenes);

        for (int throwNo = 1; throwNo <= 3; throwNo++)
        {
            play.StepUntil(() => ReadyForNextThrow(pc), $"bonus throw {throwNo} to be ready", 600);
            var from = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
            // Dividing the target's world X by the world distance per pixel gives the sideways
            // drag; a target at X 0 needs a drag straight up.
            var to = from + new System.Numerics.Vector2(PlayHarness.Target().Transform.Position.X / PlayHarness.EndXPerPixel, Screen.Height * 0.15f);
            play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = from, LeftButton = false });
            play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = from, LeftButton = true });
            for (int i = 1; i <= 10; i++)
                play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = System.Numerics.Vector2.Lerp(from, to, i / 10f), LeftButton = true });
            // Twelve frames are queued: button up, press and ten moves. These 7 and the next 5 use
            // them up, so both readings fall within the drag.
            play.Step(7);
            float early = main.speed!.Value;
            play.Step(5);
            float later = main.speed.Value;
            // from empty, one step a frame, and the charge speed follows the bar
            Assert.True(main.ismousdowm, $"throw {throwNo}: the bar is not filling");
            // The upper bound catches a bar that kept the previous throw's charge.
            Assert.InRange(early, 0.01f, 0.2f);
            Assert.Equal(early + 5 * main.speedpowervalue, later, 3);
            Assert.Equal(later * play.Model.GetSpeedByPlayerLevel(), play.Model.ChargeSpeed, 3);

            for (int i = 0; i < 60; i++)
                play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = to + new System.Numerics.Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
            play.Host.Enqueue(new Engine.Input.RawInput { MousePosition = to, LeftButton = false });
            // Sixty held frames, the release, and one frame more.
            play.Step(62);
            Assert.Equal(throwNo, pc._playNum);
        }
    }

    [Fact]
    public void A_blocked_bonus_throw_that_failed_early_leaves_no_timer_to_cut_the_next_throw_short()
    {
        using var play = new PlayHarness(dataDir: BonusStore());
        play.WaitForLevel();
        var pc = PlayerController.Instance;
        play.ThrowAtTarget();
        play.StepUntil(() => pc.AwardHitBossNum == 1, "the first throw to hit the award horse", 600);
        Assert.True(pc.IsTerminated); // the horse stopped it: the collision timer runs
        // Both frame limits below count from this hit.
        int hitFrame = play.Frames;

        // The weapon comes to rest at once, so the stall test fails the throw before that timer runs out.
        pc.Weapon!.RigidBody!.IsKinematic = true;
        play.StepUntil(() => ReadyForNextThrow(pc), "the second throw to be ready", 30);

        var from = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        play.Drag(from, from + new System.Numerics.Vector2(0f, Screen.Height * 0.15f), frames: 5);
        play.StepUntil(() => pc.isPlay, "the second throw to leave the hand", 60);
        var second = pc.Weapon!;
        Assert.True(play.Frames - hitFrame < 55, "the second throw left too late to meet the first one's collision timer");

        // past the first throw's collision timer: the second one is still its own
        play.Step(hitFrame + 66 - play.Frames);
        Assert.Equal(2, pc._playNum);
        Assert.True(pc.isPlay, "the second throw was re-armed in flight");
        // Compared by reference, since a re-armed hand could hold a different weapon object.
        Assert.Same(second, pc.Weapon);
    }
}
