/*
 * Tests the order in which the engine calls its behaviours, and how coroutines wait and resume.
 * Recorder writes each callback it receives to one shared log, and the lifecycle tests compare
 * that log with the expected sequence after running whole frames. The routine tests instead record
 * from actions run after a wait, along with game time or render marks. Both rely on the base class
 * for the runtime and for Frame and Seconds. Objects must be created and the log cleared in the
 * order shown, since creation alone already causes callbacks.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests;

public sealed class CallLog
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
}

public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that all recorders and the helper behaviours write into one sequence; the test
    /// class replaces it before each test.
    /// </summary>
    public static CallLog Log = new();
    /// <summary>
    /// Set after AddComponent returns. On an active object Awake and OnEnable have run by then, so
    /// those two are logged under the default r.
    /// </summary>
    public string Id = "r";
    protected internal override void Awake() => Log.Add($"{Id}.Awake");
    protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
    protected internal override void Start() => Log.Add($"{Id}.Start");
    protected internal override void FixedUpdate() => Log.Add($"{Id}.FixedUpdate");
    protected internal override void Update() => Log.Add($"{Id}.Update");
    protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
    protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    protected internal override void OnApplicationPause(bool p) => Log.Add($"{Id}.Pause({p})");
    protected internal override void OnApplicationQuit() => Log.Add($"{Id}.Quit");
}

public class CoreLifecycleTests : EngineTestBase
{
    /// <summary>
    /// xUnit constructs the class anew for each test, which gives every test an empty log.
    /// </summary>
    public CoreLifecycleTests() => Recorder.Log = new CallLog();

    private sealed class LateOnly : Behaviour
    {
        protected internal override void LateUpdate() => Recorder.Log.Add("late.LateUpdate");
    }

    // Switches other behaviours from its Update, to see what the same frame's walk does with them.
    private sealed class Switcher : Behaviour
    {
        public Behaviour? Off, On;
        protected internal override void Update()
        {
            Recorder.Log.Add("s.Update");
            if (Off != null) Off.Enabled = false;
            if (On != null) On.Enabled = true;
            // Clearing both makes the switch happen once; otherwise later frames would repeat it.
            Off = On = null;
        }
    }

    [Fact]
    public void Each_callback_runs_in_enable_order_and_a_change_mid_walk_counts_from_the_next_walk()
    {
        var go = new GameObject("a");
        var a = go.AddComponent<Recorder>(); a.Id = "a";
        go.AddComponent<LateOnly>();
        var s = go.AddComponent<Switcher>();
        var b = go.AddComponent<Recorder>(); b.Id = "b";
        var c = go.AddComponent<Recorder>(); c.Id = "c";
        // c is switched off before its first frame, so it has been enabled once but not started.
        // That is why c.Start turns up later, after s enables it.
        c.Enabled = false;
        Frame();

        // a re-enabled goes to the end; b switched off by s before its turn is skipped;
        // c switched on mid-Update starts before the next walk, not in this one
        a.Enabled = false; a.Enabled = true;
        s.Off = b; s.On = c;
        Recorder.Log.Lines.Clear();
        Frame();
        // Fixed steps do not fall evenly on frames, so their lines are left out of the comparison.
        Assert.Equal(new[] { "s.Update", "b.OnDisable", "c.OnEnable", "a.Update", "late.LateUpdate", "a.LateUpdate" },
            Recorder.Log.Lines.Where(l => !l.EndsWith("FixedUpdate")));
        Recorder.Log.Lines.Clear();
        Frame();
        Assert.Equal(new[] { "c.Start", "s.Update", "a.Update", "c.Update", "late.LateUpdate", "a.LateUpdate", "c.LateUpdate" },
            Recorder.Log.Lines.Where(l => !l.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// Systems registered for a phase run after the behaviours' callbacks of the same stage:
    /// physics after FixedUpdate, tweens between Update and LateUpdate.
    /// </summary>
    [Fact]
    public void Callbacks_follow_the_frame_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Runtime.RegisterSystem(FramePhase.FixedStep, () => Recorder.Log.Add("physics"));
        Runtime.RegisterSystem(FramePhase.Tweens, () => Recorder.Log.Add("tweens"));
        Host.OnRender = () => Recorder.Log.Add("render");
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log.Lines);

        Recorder.Log.Lines.Clear();
        // 1/60 s frames with a 1/50 s fixed step: the first frame runs no fixed step
        Frame();
        Assert.Equal(new[] { "r.Start", "r.Update", "tweens", "r.LateUpdate", "render" }, Recorder.Log.Lines);
        Recorder.Log.Lines.Clear();
        // Two frames add up to about 0.033 s, which passes the 0.02 s step once, so one
        // FixedUpdate comes before this Update.
        Frame();
        Assert.Equal(new[] { "r.FixedUpdate", "physics", "r.Update", "tweens", "r.LateUpdate", "render" }, Recorder.Log.Lines);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_not_alive()
    {
        var go = new GameObject("a");
        var child = new GameObject("child", go.Transform);
        var r = child.AddComponent<Recorder>();
        Frame();
        Recorder.Log.Lines.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());
        Assert.True(r.IsAlive());
        // The destroyed object still gets its Update and LateUpdate in this frame; OnDisable and
        // OnDestroy follow, for the child as well as the parent.
        Frame();
        Assert.False(go.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(r.IsAlive());
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Log.Lines.Where(l => !l.EndsWith("FixedUpdate")));
        Assert.Null(GameObject.Find("a"));
        GameObject? none = null;
        // IsAlive can be called on a null reference and answers false, so callers need no separate
        // null check.
        Assert.False(none.IsAlive());
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_disable_with_their_parent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log.Lines);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log.Lines);
        Frame();
        parent.SetActive(false);
        Assert.Equal("r.OnDisable", Recorder.Log.Lines[^1]);
        Recorder.Log.Lines.Clear();
        Frame();
        Assert.Empty(Recorder.Log.Lines);
        // Awake belongs to the first activation alone; coming back brings only OnEnable.
        parent.SetActive(true);
        Assert.Equal(new[] { "r.OnEnable" }, Recorder.Log.Lines);
    }

    [Fact]
    public void Disabled_behaviour_gets_awake_but_no_start_until_enabled()
    {
        var go = new GameObject("a");
        // The object is made inactive first so that the behaviour can be disabled before it wakes.
        // On an active object AddComponent would have called OnEnable at once.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        go.SetActive(true);
        Frame();
        Assert.Equal(new[] { "r.Awake" }, Recorder.Log.Lines);
        r.Enabled = true;
        Frame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Log.Lines.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Pause_resume_and_quit_reach_behaviours()
    {
        new GameObject("a").AddComponent<Recorder>();
        Frame();
        Recorder.Log.Lines.Clear();
        Host.IsMinimized = true;
        Frame();
        Host.IsMinimized = false;
        Frame();
        Runtime.Quit();
        Assert.Contains("r.Pause(True)", Recorder.Log.Lines);
        // IndexOf gives -1 for a missing line, so this also fails if the resume was not reported.
        Assert.True(Recorder.Log.Lines.IndexOf("r.Pause(True)") < Recorder.Log.Lines.IndexOf("r.Pause(False)"));
        // No frame runs after Quit, so the callback must have come from within that call.
        Assert.Equal("r.Quit", Recorder.Log.Lines[^1]);
    }

    [Fact]
    public void A_throwing_behaviour_does_not_stop_the_others()
    {
        var failures = 0;
        Runtime.CallbackFailed += (_, _) => failures++;
        // Created before the recorder, so its exception comes first in the Update walk and the
        // recorder shows whether the walk goes on.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        Frame();
        Assert.Equal(1, failures);
        Assert.Contains("r.Update", Recorder.Log.Lines);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Coroutines run on behalf of a behaviour, so each test makes an empty one to start them on.
/// </summary>
public class RoutineTests : EngineTestBase
{
    private sealed class Host_ : Behaviour { }

    /// <summary>
    /// Runs the action after a wait in game time, which time scale stretches or stops.
    /// </summary>
    private static IEnumerator Delay(float s, Action a)
    {
        yield return new WaitForSeconds(s);
        a();
    }

    /// <summary>
    /// The longer delay is started first, so the expected order cannot come from the order of
    /// starting. Each action may be late by up to one 1/60 s frame; the extra 0.0001 absorbs float
    /// error.
    /// </summary>
    [Fact]
    public void Two_delays_in_one_frame_run_in_the_order_of_their_times()
    {
        var host = new GameObject("h").AddComponent<Host_>();
        var order = new List<(string, float)>();
        host.StartCoroutine(Delay(1.0f, () => order.Add(("1.0", Time.GameTime))));
        host.StartCoroutine(Delay(0.5f, () => order.Add(("0.5", Time.GameTime))));
        Seconds(1.1f);
        Assert.Equal(new[] { "0.5", "1.0" }, order.Select(o => o.Item1));
        Assert.InRange(order[0].Item2, 0.5f, 0.5f + 1f / 60f + 1e-4f);
        Assert.InRange(order[1].Item2, 1.0f, 1.0f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void Delays_that_expire_in_the_same_long_frame_still_run_by_time()
    {
        var host = new GameObject("h").AddComponent<Host_>();
        var order = new List<string>();
        host.StartCoroutine(Delay(0.3f, () => order.Add("0.3")));
        host.StartCoroutine(Delay(0.2f, () => order.Add("0.2")));
        // One step of 0.33 s passes both times at once, so the runtime has to sort the waits by
        // when they were due: 0.2 before 0.3, against the order of starting.
        Runtime.Step(0.33f);
        Assert.Equal(new[] { "0.2", "0.3" }, order);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_realtime_ones()
    {
        var host = new GameObject("h").AddComponent<Host_>();
        bool game = false, real = false;
        host.StartCoroutine(Delay(0.1f, () => game = true));
        host.StartCoroutine(Real());
        // With the scale at 0 game time stands still, so the 0.1 s wait cannot end, while the
        // realtime wait passes during the two seconds.
        Time.TimeScale = 0f;
        Seconds(2f);
        Assert.False(game);
        Assert.True(real);
        Time.TimeScale = 1f;
        Seconds(0.2f);
        Assert.True(game);

        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.1f); real = true; }
    }

    [Fact]
    public void Zero_delay_runs_on_a_later_frame_and_wait_until_checks_once_per_frame()
    {
        var host = new GameObject("h").AddComponent<Host_>();
        bool ran = false;
        host.StartCoroutine(Delay(0f, () => ran = true));
        // A wait of zero still yields, so the action must not run inside StartCoroutine.
        Assert.False(ran);
        int checks = 0;
        bool flag = false, done = false;
        host.StartCoroutine(Until());
        Frame();
        Assert.True(ran);
        Frame(3);
        // One check in the first frame and one in each of the next three. The fifth finds the flag
        // set, and the count then stays at 5 because a finished wait is not checked again.
        Assert.Equal(4, checks);
        flag = true;
        Frame();
        Assert.True(done);
        Frame(2);
        Assert.Equal(5, checks);

        IEnumerator Until() { yield return new WaitUntil(() => { checks++; return flag; }); done = true; }
    }

    [Fact]
    public void End_of_frame_next_frame_nested_and_stop_with_owner()
    {
        var host = new GameObject("h").AddComponent<Host_>();
        var log = new List<string>();
        Host.OnRender = () => log.Add("render");
        host.StartCoroutine(Seq());
        Frame();
        // Yielding null resumes before rendering, and the end-of-frame wait resumes after it in
        // the same frame.
        Assert.Equal(new[] { "start", "next", "render", "eof" }, log);
        Frame();
        // Skips the four entries of the first frame. The nested routine began at the end of that
        // frame, so its own yield ends in this one, before the render.
        Assert.Equal(new[] { "nested", "render" }, log.Skip(4));
        EngineObject.Destroy(host.GameObject);
        Frame(3);
        Assert.DoesNotContain("after", log);

        IEnumerator Seq()
        {
            log.Add("start");
            yield return null;
            log.Add("next");
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
            yield return Nested();
            yield return new WaitForSeconds(10f);
            log.Add("after");
        }
        IEnumerator Nested() { yield return null; log.Add("nested"); }
    }
}
