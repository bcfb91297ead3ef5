/*
 * Checks TavikTool's delayed and conditional callbacks and the hidden host object behind them. The
 * tests schedule a call, advance the engine with Frame or Seconds, and look at when and how often
 * it ran. Delays follow scaled game time, and pending calls must survive a scene change.
 */
using Engine.Core;
using Engine.Scenes;
using TavikFramework.TavikTool;

namespace Game.Tests.Foundation;

public class DelayedCallTests : GameTestBase
{
    /// <summary>
    /// Widest lateness allowed: a call can only run on a frame boundary, so it may come up to one
    /// 1/60 s frame after its time, plus a little for rounding.
    /// </summary>
    private const float OneFrame = 1f / 60f + 1e-4f;

    [Fact]
    public void Calls_made_in_one_frame_each_wait_their_own_time_and_run_by_expiry()
    {
        var ran = new List<(string Which, float At)>();
        // The longer delay is scheduled first, so running in order of scheduling would give the
        // wrong sequence.
        TavikTool.DelayPlayFunction(1.0f, () => ran.Add(("1.0", Time.GameTime)));
        TavikTool.DelayPlayFunction(0.5f, () => ran.Add(("0.5", Time.GameTime)));
        Seconds(1.2f);

        Assert.Equal(new[] { "0.5", "1.0" }, ran.Select(r => r.Which));
        Assert.InRange(ran[0].At, 0.5f, 0.5f + OneFrame);
        Assert.InRange(ran[1].At, 1.0f, 1.0f + OneFrame);
    }

    [Fact]
    public void Zero_time_runs_on_a_later_frame_and_a_null_callback_just_ends()
    {
        bool ran = false;
        TavikTool.DelayPlayFunction(0f, () => ran = true);
        TavikTool.DelayPlayFunction(0.1f, null);
        // A NaN delay must not raise an error either.
        TavikTool.DelayPlayFunction(float.NaN, null);
        // Even a zero delay must not run inside the scheduling call itself.
        Assert.False(ran);
        int failures = 0;
        Runtime.CallbackFailed += (_, _) => failures++;

        Seconds(0.2f);

        Assert.True(ran);
        Assert.Equal(0, failures);
        Assert.DoesNotContain(Lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Time_scale_zero_holds_a_pending_call_until_it_is_raised()
    {
        bool ran = false;
        TavikTool.DelayPlayFunction(0.2f, () => ran = true);
        Time.TimeScale = 0f;
        // Far longer than the 0.2 s delay, so a timer that ignored the time scale would have fired
        // by now.
        Seconds(3f);
        Assert.False(ran);

        Time.TimeScale = 1f;
        Seconds(0.25f);
        Assert.True(ran);
    }

    [Fact]
    public void Routine_host_is_one_hidden_object_kept_across_scene_loads()
    {
        var host = TavikTool.routineHost;
        Assert.Same(host, TavikTool.routineHost);
        Assert.Equal("RoutineHost", host.GameObject.Name);
        Assert.Equal(61, (int)host.GameObject.HideFlags);
        Assert.Equal(SceneManager.DontDestroyOnLoadName, host.GameObject.Scene?.Name);

        bool ran = false;
        TavikTool.DelayPlayFunction(0.5f, () => ran = true);
        Frame();
        // The half-second call is still pending when the scene changes, so it completes only if
        // its host is kept.
        ChangeToEmptyScene();
        Seconds(0.6f);

        Assert.True(ran);
        Assert.Same(host, TavikTool.routineHost);
    }

    [Fact]
    public void A_destroyed_host_is_replaced_on_next_use()
    {
        var first = TavikTool.routineHost;
        EngineObject.Destroy(first.GameObject);
        // Gives the engine a frame to complete the destruction before the host is requested again.
        Frame();

        bool ran = false;
        TavikTool.DelayPlayFunction(0f, () => ran = true);
        Frame();

        Assert.True(ran);
        Assert.NotSame(first, TavikTool.routineHost);
        Assert.True(TavikTool.routineHost.IsAlive());
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_and_runs_once_when_true()
    {
        int checks = 0, runs = 0;
        bool open = false;
        TavikTool.WaitUntilFunction(() => { checks++; return open; }, () => runs++);
        Assert.Equal(0, runs);

        Frame(3);
        Assert.Equal(3, checks);
        Assert.Equal(0, runs);

        open = true;
        Frame();
        Frame(3);
        Assert.Equal(1, runs);
        // Three failed checks and one successful one make four. The extra frames add none, so
        // polling stops once the condition has held.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void Wait_until_with_a_null_callback_ends_quietly_and_a_null_condition_is_refused()
    {
        bool open = false;
        TavikTool.WaitUntilFunction(() => open, null);
        open = true;
        Frame(2);
        Assert.DoesNotContain(Lines.Lines, l => l.Level == LogLevel.Error);

        // The exception must come out of the call itself, not from a later frame where the caller
        // could not catch it.
        var e = Assert.Throws<ArgumentNullException>(() => TavikTool.WaitUntilFunction(null!, () => { }));
        Assert.Equal("conditionFunc", e.ParamName);
    }
}
