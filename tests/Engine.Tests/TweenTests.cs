/*
 * Checks the tween engine in two layers: the ease curves as plain functions of 0 to 1, then whole
 * tweens run frame by frame. The tween tests start a tween on a captured local, a transform, a
 * camera or a material, advance the clock with Seconds or Frame, and compare the written value
 * with one worked out by hand. Linear easing is set where a value in mid-run matters, so that
 * elapsed time maps directly to progress. Tweens.ActiveCount is shared by all running tweens, so
 * tests that assert it count everything they started.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests;

public class TweenEaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory, MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // The two ends are compared exactly, because a finished tween has to land on its end value
        // and not merely near it.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // continuous near the ends and at the middle seam of the in-out curves
        Assert.InRange(EaseCurves.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(EaseCurves.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        // Samples both sides of 0.5, where an in-out curve changes from its first formula to its
        // second; a mismatch between the halves would show as a jump.
        Assert.InRange(Math.Abs(EaseCurves.Evaluate(ease, 0.5f - 1e-6f) - EaseCurves.Evaluate(ease, 0.5f + 1e-6f)), 0f, 0.01f);
    }

    /// <summary>
    /// Expected values follow from the formulas. InOutCubic at 0.75 is 1 - 4 * 0.25^3 = 0.9375, and
    /// InExpo at 0.5 is 2^-5 = 0.03125. An Out curve mirrors its In curve as 1 - In(1 - t), so
    /// InBack's -0.0876975 becomes 1.0876975 for OutBack.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void BackOvershootsAndElasticOscillates()
    {
        // Steps through 0.01 to 0.99, leaving out the ends, and needs just one sample outside the
        // 0 to 1 range.
        Assert.Contains(Enumerable.Range(1, 99), i => EaseCurves.Evaluate(Ease.OutBack, i / 100f) > 1f);
        Assert.Contains(Enumerable.Range(1, 99), i => EaseCurves.Evaluate(Ease.OutElastic, i / 100f) > 1f);
        Assert.Contains(Enumerable.Range(1, 99), i => EaseCurves.Evaluate(Ease.InElastic, i / 100f) < 0f);
    }
}

public class TweenTests : EngineTestBase
{
    private static Transform Obj(string name = "T") => new GameObject(name).Transform;

    [Fact]
    public void MovesOnGameTimeAndCompletesOnceAtTheEndValue()
    {
        var t = Obj();
        int completes = 0, kills = 0;
        var tw = t.DOMove(new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Seconds(0.5f);
        Assert.Equal(3f, t.Position.X, 3);
        Assert.True(tw.IsPlaying);
        // Total time is now 1.1 s, past the duration, so the position must equal the end value
        // exactly, without overshoot.
        Seconds(0.6f);
        Assert.Equal(new Vector3(6, 0, 0), t.Position);
        // Extra frames after the end would reveal a callback that fires again.
        Frame(10);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.False(tw.IsActive); // auto-killed
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForth()
    {
        float v = 0;
        int steps = 0;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnStepComplete(() => steps++);
        Seconds(1.25f);
        // 0.25 s into the second cycle the value has come down from 10 by a quarter.
        Assert.Equal(7.5f, v, 2);   // second cycle runs backward
        Seconds(0.25f);
        Assert.Equal(5f, v, 2);     // 1.5 cycles
        Assert.Equal(1, steps);
        // Reaches 3.1 s. The end of the last cycle counts as a step too, which makes three.
        Seconds(1.6f);
        Assert.Equal(10f, v, 3);    // three cycles end forward
        Assert.Equal(3, steps);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void RestartAndIncrementalLoops()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, x => a = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Tweens.To(() => b, x => b = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        // Halfway through the second cycle, Restart has begun again at 0 and gives 5, while
        // Incremental builds on the 10 already reached and gives 15, ending at 2 * 10 = 20.
        Seconds(1.5f);
        Assert.Equal(5f, a, 2);
        Assert.Equal(15f, b, 2);
        Seconds(1f);
        Assert.Equal(20f, b, 3);
        Seconds(10f);
        Assert.InRange(a, 0f, 10f);
        Assert.Equal(1, Tweens.ActiveCount); // the infinite one stays
    }

    [Fact]
    public void DelayWaitsAndStartValueIsTakenAfterIt()
    {
        var t = Obj();
        int starts = 0;
        var tw = t.DOLocalMove(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        Seconds(0.25f);
        t.LocalPosition = new Vector3(0, 2, 0); // moved during the delay: the tween starts from here
        Seconds(0.2f);
        Assert.Equal(0, starts);
        // One second in total: 0.5 s of delay and 0.5 s of tween, so Y is 2 + 0.5 * (10 - 2) = 6.
        // Elapsed leaves the delay out.
        Seconds(0.55f);
        Assert.Equal(1, starts);
        Assert.Equal(6f, t.LocalPosition.Y, 1); // halfway from 2 to 10
        Assert.Equal(0.5f, tw.Elapsed(), 2);
    }

    [Fact]
    public void RelativeAndFrom()
    {
        var a = Obj("a");
        a.LocalScale = new Vector3(2);
        // Relative adds the given value to the start, so the scale ends at 2 + 1 = 3, not at 1.
        a.DOScale(new Vector3(1), 1f).SetRelative();
        var b = Obj("b");
        b.LocalPosition = new Vector3(0, 5, 0);
        // From turns the tween round: it runs from the given -5 to the 5 the object had when the
        // tween was made.
        b.DOLocalMove(new Vector3(0, -5, 0), 1f).From();
        Assert.Equal(-5f, b.LocalPosition.Y);   // jumps to the from value at once
        Seconds(1.1f);
        Assert.Equal(new Vector3(3), a.LocalScale);
        Assert.Equal(5f, b.LocalPosition.Y, 4);
    }

    [Fact]
    public void TimeScaleZeroHoldsGameTimeTweensButNotUnscaledOnes()
    {
        float game = 0, real = 0;
        Tweens.To(() => game, x => game = x, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) moves this tween to unscaled time, the only difference between the two.
        Tweens.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 2);
        Time.TimeScale = 0.5f;
        // Half a second at half speed adds 0.25 s of game time, and nothing was gained during the
        // pause.
        Seconds(0.5f);
        Assert.Equal(0.25f, game, 2);
    }

    [Fact]
    public void IdsControlTweensAndTargetsToo()
    {
        float a = 0, b = 0, c = 0;
        // Two tweens share the id "pop", but only this one opts out of auto-kill, so later calls
        // by id report one tween, not two.
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).SetId("pop").SetAutoKill(false).SetEase(Ease.Linear);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).SetId("pop").SetEase(Ease.Linear);
        var target = Obj();
        var tc = target.DOMoveX(5f, 1f);
        Tweens.To(() => c, x => c = x, 1f, 1f).SetId(7);
        Assert.True(Tweens.IsTweening("pop"));
        Assert.True(Tweens.IsTweening(7));
        Seconds(1.2f);
        Assert.Equal(1f, a);
        Assert.True(ta.IsActive && ta.IsComplete); // kept for a restart
        Assert.Equal(1, Tweens.Restart("pop"));    // tb was auto-killed
        Frame();
        // The small range allows for the single frame played since the restart; the same range
        // after the pause shows that the value stood still.
        Assert.InRange(a, 0f, 0.05f);
        Assert.Equal(1, Tweens.Pause("pop"));
        Seconds(0.5f);
        Assert.False(ta.IsPlaying);
        Assert.InRange(a, 0f, 0.05f);
        Assert.Equal(1, Tweens.Kill("pop"));
        Assert.False(Tweens.IsTweening("pop"));
        Assert.False(tc.IsActive);  // finished by now
        var td = target.DOMoveX(9f, 1f);
        // DOKill works by target and returns how many tweens it ended. The earlier move on this
        // target is finished, so only the new one counts.
        Assert.Equal(1, target.DOKill());
        Assert.False(td.IsActive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void CompleteRewindRestartAndKillWithComplete()
    {
        float v = 0;
        int completes = 0;
        // Auto-kill is off so that the same tween can be completed, rewound and restarted below.
        var tw = Tweens.To(() => v, x => v = x, 4f, 2f).SetAutoKill(false).OnComplete(() => completes++);
        Seconds(0.5f);
        tw.Complete();
        Assert.Equal(4f, v);
        Assert.Equal(1, completes);
        // Completing a finished tween again must not call the callback a second time.
        tw.Complete();
        Assert.Equal(1, completes);
        // Rewind writes the start value at once and leaves the tween paused, so the following half
        // second changes nothing until Restart.
        tw.Rewind();
        Assert.Equal(0f, v);
        Assert.False(tw.IsPlaying);
        Seconds(0.5f);
        Assert.Equal(0f, v);
        tw.Restart();
        Seconds(2.1f);
        Assert.Equal(2, completes);
        float w = 0;
        var tk = Tweens.To(() => w, x => w = x, 3f, 1f);
        // No frame has run yet, but killing with complete still writes the end value before the
        // tween becomes inactive.
        tk.Kill(complete: true);
        Assert.Equal(3f, w);
        Assert.False(tk.IsActive);
    }

    [Fact]
    public void DestroyedTargetKillsTheTweenQuietly()
    {
        var t = Obj();
        bool completed = false;
        var tw = t.DOMove(new Vector3(1, 2, 3), 1f).OnComplete(() => completed = true);
        var shake = Camera(out var cam).DOShakePosition(1f, 2f);
        Frame(3);
        EngineObject.Destroy(t.GameObject);
        EngineObject.Destroy(cam.GameObject);
        int failures = 0;
        // Counts exceptions from callbacks in the frames after the destroy; the tweens must end
        // without raising one and without calling OnComplete.
        Runtime.CallbackFailed += (_, _) => failures++;
        Frame(3);
        Assert.False(tw.IsActive);
        Assert.False(shake.IsActive);
        Assert.False(completed);
        Assert.Equal(0, failures);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Assigns the out parameter and returns the same camera, so the caller can chain a tween and
    /// still keep the reference for destroying it.
    /// </summary>
    private static Camera Camera(out Camera cam) => cam = new GameObject("Cam").AddComponent<Camera>();

    [Fact]
    public void AFailingCallbackIsReportedAndTheFrameGoesOn()
    {
        float v = 0;
        var failures = new List<Exception>();
        Runtime.CallbackFailed += (_, e) => failures.Add(e);
        Engine.Core.Log.Enabled = false;
        Tweens.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        float other = 0;
        // Runs twice as long as the failing tween, so it can reach 1 only if updates continue
        // after the throw.
        Tweens.To(() => other, x => other = x, 1f, 0.2f);
        Seconds(0.3f);
        Assert.Single(failures);
        Assert.Equal(1f, other);
    }

    [Fact]
    public void SequenceOrdersAppendJoinInsertAndCallbacks()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // Append places a tween at the current end, and Join starts it together with the one
        // appended before. So a runs from 0 to 1 s, b from 0 to 0.5 s, the interval lasts until
        // 1.5 s and c ends at 2.5 s. Insert uses an absolute time and does not lengthen the
        // sequence here.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(Tweens.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("mid"))
            .Append(Tweens.To(() => c, x => c = x, 1f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add("c start")))
            .Insert(0.25f, Tweens.To(() => 0f, _ => log.Add("inserted"), 0f, 0f))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, seq.Duration, 4);
        Seconds(0.75f);
        Assert.Equal(0.75f, a, 2);
        Assert.Equal(1f, b);
        Assert.Equal(0f, c);
        Seconds(1.0f);  // 1.75 s
        Assert.Equal(0.25f, c, 2);
        Seconds(1.0f);
        Assert.Equal(1f, c);
        // The log follows time on the sequence, not the order of the calls above: inserted at 0.25
        // s, b at 0.5 s, a at 1 s. "mid" and "c start" share 1.5 s and keep the order in which
        // they were added.
        Assert.Equal(new[] { "begin", "inserted", "b", "a", "mid", "c start", "done" }, log.ToArray());
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void SequenceRestartsItsChildren()
    {
        float a = 0;
        var seq = Tweens.Sequence().Append(Tweens.To(() => a, x => a = x, 2f, 1f).SetEase(Ease.Linear)).SetAutoKill(false);
        Seconds(1.2f);
        Assert.Equal(2f, a);
        seq.Restart();
        // Checked before any frame runs: Restart itself puts the child back to its start value.
        Assert.Equal(0f, a);
        Seconds(0.5f);
        Assert.Equal(1f, a, 2);
        // a sequence looping as a yoyo comes back
        float y = 0;
        Tweens.Sequence().Append(Tweens.To(() => y, x => y = x, 1f, 1f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        // Half of the second, backward cycle is done, giving 0.5; after two cycles the value is
        // back at 0.
        Seconds(1.5f);
        Assert.Equal(0.5f, y, 2);
        Seconds(0.6f);
        Assert.Equal(0f, y, 3);
    }

    [Fact]
    public void ShakeReturnsToTheStartAndPunchOvershoots()
    {
        var t = Obj();
        t.LocalPosition = new Vector3(1, 1, 1);
        float maxOff = 0;
        t.DOShakePosition(0.5f, new Vector3(2, 2, 0), 20).OnUpdate(() => maxOff = MathF.Max(maxOff, (t.LocalPosition - Vector3.One).Length()));
        var s = Obj("s");
        float maxScale = 0;
        s.DOPunchScale(new Vector3(0.5f), 0.5f).OnUpdate(() => maxScale = MathF.Max(maxScale, s.LocalScale.X));
        Seconds(0.6f);
        Assert.Equal(Vector3.One, t.LocalPosition);
        // X and Y may each be off by up to 2, so the combined distance is limited to 2 * sqrt(2),
        // with a little slack. The lower bound proves that a shake took place.
        Assert.InRange(maxOff, 0.5f, 2.01f * MathF.Sqrt(2));
        Assert.Equal(1f, t.LocalPosition.Z);
        Assert.Equal(Vector3.One, s.LocalScale);
        // The punch adds at most 0.5 to the scale of 1, and the peak must come close to that.
        Assert.InRange(maxScale, 1.3f, 1.5001f);
    }

    [Fact]
    public void MaterialColourAndFade()
    {
        var m = new Material { Color = new Color(1, 0, 0, 1) };
        m.DOColor(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(0.5f, m.Color.R, 2);
        Assert.Equal(0.5f, m.Color.B, 2);
        // The colour tween has half a second left and would go on writing the colour during the
        // fade.
        m.DOKill();
        m.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        Seconds(0.6f);
        Assert.Equal(0f, m.Color.A);
        Assert.Equal(0.5f, m.Color.R, 2); // colour left where the kill stopped it
    }

    [Fact]
    public void NoAllocationPerFrameInSteadyState()
    {
        var objs = new List<Transform>();
        // Ten objects for each of five kinds of tween, all looping forever so that none ends
        // during the measurement.
        for (int i = 0; i < 50; i++)
        {
            var t = Obj("o" + i);
            objs.Add(t);
            switch (i % 5)
            {
                case 0: t.DOMove(new Vector3(i, 1, 0), 3f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(2f, 2f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce); break;
                case 2: t.DOShakePosition(5f, 1f).SetLoops(-1); break;
                case 3: t.DORotate(new Vector3(0, 90, 0), 1f).SetLoops(-1, LoopType.Yoyo); break;
                default: Tweens.Sequence().Append(t.DOLocalMoveY(3, 0.5f)).Append(t.DOScaleX(0.5f, 0.5f)).SetLoops(-1); break;
            }
        }
        Frame(20); // warm up: start values taken, lists at size
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The ten sequences count once each; their two children are not counted separately.
        Assert.Equal(50, Tweens.ActiveCount);
        // The limit is about 10 bytes a frame for 50 tweens, less than one small object per frame.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 100 frames");
    }
}
