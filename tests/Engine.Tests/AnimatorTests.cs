/*
 * Tests animation playback on a tiny skeleton, and the reading of clip and controller files.
 * Controller wires states to the PlayerState parameter, Turn makes clips whose yaw is easy to work
 * out, Rig binds both to a fresh object, and Step advances it in small frames. The playback tests
 * then compare state info with the yaw or position of the hips, so timing and pose are checked
 * against each other. One test runs through the engine's frame loop instead of Step, to check the
 * order against Update. The file tests pass JSON text straight to the parsers and look at the
 * result or at the error message.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// Clips and transitions here are kept to round numbers, so an expected value can be worked out
/// from clip length, speed and elapsed time.
/// </summary>
public sealed class AnimatorTests : EngineTestBase
{
    // A two-bone fixture: Char/Root/Hips; clips turn the hips about Y and may move them.
    private static (Animator Anim, Transform Hips) Rig(AnimatorController c)
    {
        // The names matter: clip curves find the bone by the path Root/mixamorig:Hips, counted
        // from the object that holds the animator. Renaming an object here without changing the
        // curves would leave the hips unposed.
        var ch = new GameObject("Char");
        var root = new GameObject("Root");
        root.Transform.SetParent(ch.Transform, false);
        var hips = new GameObject("mixamorig:Hips");
        hips.Transform.SetParent(root.Transform, false);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = ch.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        return (a, hips.Transform);
    }

    /// <summary>
    /// Two keys, one at each end, give a steady turn: 0 to 80 degrees over 1 s stands at 40 after
    /// 0.5 s. Equal angles give a constant pose, which makes it plain which state is showing.
    /// </summary>
    private static AnimationClip Turn(float fromDeg, float toDeg, float length = 1f, bool loop = false)
    {
        var clip = new AnimationClip { length = length, loop = loop };
        clip.Curve("Root/mixamorig:Hips").AddRotation(0f, new Vector3(0, fromDeg, 0)).AddRotation(length, new Vector3(0, toDeg, 0));
        return clip;
    }

    /// <summary>
    /// Gives each state an any-state transition with no fade, taken when PlayerState equals its
    /// value. Tests that leave PlayerState alone rely on the animator starting in the first state
    /// listed.
    /// </summary>
    private static AnimatorController Controller(params (string Name, AnimationClip Clip, int Value)[] states)
    {
        var c = new AnimatorController();
        c.AddParameter("PlayerState", AnimatorParameterType.Int);
        foreach (var (name, clip, value) in states) c.AddAnyStateTransition(c.AddState(name, clip), "PlayerState", value, 0f);
        return c;
    }

    private static float YawOf(Transform t) => MathUtil.ToEulerDegrees(t.LocalRotation).Y;

    private static void Step(Animator a, float seconds, float dt = 1f / 60f)
    {
        // Rounding keeps a float quotient just under a whole number from losing a frame: 0.5 s at
        // 1/60 s must give 30 steps, not 29.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) a.Evaluate(dt);
    }

    /// <summary>
    /// Normalized time is elapsed time over clip length, and the part after the decimal point gives
    /// the place within a loop. Here 5 s of a 2 s clip is 2.5, so the pose is that of the middle,
    /// 40 of 80 degrees.
    /// </summary>
    [Fact]
    public void Normalized_time_reaches_one_at_the_end_of_a_clip_and_counts_loops_of_a_looping_one()
    {
        var (once, hips) = Rig(Controller(("Once", Turn(0, 80), 1)));
        Step(once, 0.5f);
        Assert.Equal(0.5f, once.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(40f, YawOf(hips), 1);
        Step(once, 0.5f);
        Assert.Equal(1f, once.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(80f, YawOf(hips), 1);
        Step(once, 0.5f); // a finished clip holds its last pose while the time runs on
        Assert.Equal(80f, YawOf(hips), 1);
        Assert.False(once.GetCurrentAnimatorStateInfo(0).loop);

        var (looped, hips2) = Rig(Controller(("Loop", Turn(0, 80, 2f, loop: true), 1)));
        Step(looped, 5f); // two and a half loops of 2 s
        var info = looped.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, info.normalizedTime, 2);
        Assert.Equal(2f, info.length);
        Assert.True(info.loop);
        Assert.Equal(40f, YawOf(hips2), 1);
    }

    /// <summary>
    /// The clip is 1 s long, so the expected value is seconds × animator speed × state speed, as in
    /// 0.25 × 2 × 2 = 1 for the last row.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, 1f)]   // twice as fast: the end in half the time
    [InlineData(0f, 1f, 3f, 0f)]     // speed 0 holds the pose
    [InlineData(1f, 0.5f, 1f, 0.5f)] // the state's own speed multiplies
    [InlineData(2f, 2f, 0.25f, 1f)]
    public void Speed_scales_normalized_time(float animatorSpeed, float stateSpeed, float seconds, float expected)
    {
        var c = Controller(("A", Turn(0, 80), 1));
        c.States[0].Speed = stateSpeed;
        var (a, _) = Rig(c);
        a.speed = animatorSpeed;
        Step(a, seconds);
        Assert.Equal(expected, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    /// <summary>
    /// Both clips hold a constant yaw, 0 and 90, so a yaw in between can come only from blending.
    /// Half way through the fade it should be near 45; the range leaves room for a frame or so and
    /// for the blend curve.
    /// </summary>
    [Fact]
    public void Crossfade_puts_a_bone_between_the_two_poses_then_lands_on_the_target()
    {
        var (a, hips) = Rig(Controller(("A", Turn(0, 0), 1), ("B", Turn(90, 90), 2)));
        Step(a, 0.1f);
        a.CrossFade("B", 1f);
        Step(a, 0.5f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A")); // the source stays current during the fade
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("B"));
        float mid = YawOf(hips);
        Assert.InRange(mid, 35f, 55f);
        // Together with the 0.5 s before it this passes the end of the fade, so B must have become
        // the current state.
        Step(a, 0.6f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(90f, YawOf(hips), 1);
    }

    /// <summary>
    /// The fade takes 0.2 s, so 0.1 s in, the hips should be about half way from 0 to 60 degrees.
    /// </summary>
    [Fact]
    public void A_transition_on_the_parameter_fades_over_its_duration_and_an_unchanged_value_does_not_restart_the_state()
    {
        var c = Controller(("Idle", Turn(0, 0, 1f, true), 1));
        var b = c.AddState("Throw", Turn(60, 60));
        c.AddAnyStateTransition(b, "PlayerState", 2, 0.2f);
        var (a, hips) = Rig(c);
        a.SetInteger("PlayerState", 2);
        Assert.Equal(2, a.GetInteger("PlayerState"));
        Step(a, 0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.InRange(YawOf(hips), 10f, 50f);
        Step(a, 0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Throw"));
        float before = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // The any-state condition still holds while Throw is playing. If that took the transition
        // again, the state would restart; instead its time must grow by exactly the 0.2 s stepped,
        // as the clip is 1 s long.
        a.SetInteger("PlayerState", 2);
        Step(a, 0.2f);
        Assert.Equal(before + 0.2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }

    /// <summary>
    /// Guards the storage of parameter values: each must keep its own slot, also when the
    /// controller grows while an animator is already using it.
    /// </summary>
    [Fact]
    public void Many_parameters_keep_their_own_values_and_one_added_after_binding_drives_its_transition()
    {
        var c = Controller(("Idle", Turn(0, 0, 1f, true), 1));
        // The defaults 0, 10, 20 and so on all differ, so a value read from the wrong slot shows
        // up as a wrong number.
        for (int i = 0; i < 6; i++) c.AddParameter("P" + i, AnimatorParameterType.Float, i * 10f);
        var (a, _) = Rig(c);
        a.SetFloat("P5", -1f);
        for (int i = 0; i < 5; i++) Assert.Equal(i * 10f, a.GetFloat("P" + i));
        Assert.Equal(-1f, a.GetFloat("P5"));

        // Bound already: the new parameter and a transition on it come after the first frame.
        Step(a, 0.1f);
        c.AddParameter("Late", AnimatorParameterType.Int);
        c.AddAnyStateTransition(c.AddState("Turned", Turn(45, 45)), "Late", 3, 0f);
        // Late has not been set to 3 yet, so its transition must not fire merely because it was
        // added.
        Step(a, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetInteger("Late", 3);
        Step(a, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Turned"));
        // Making room for Late must not reset the value set on P5 before the first frame.
        Assert.Equal(-1f, a.GetFloat("P5"));
    }

    /// <summary>
    /// Uses transitions that belong to single states, without any-state ones, so a condition counts
    /// only while its own state is current.
    /// </summary>
    [Fact]
    public void Each_state_checks_its_own_transitions_conditions_also_after_its_list_changes()
    {
        var c = new AnimatorController();
        c.AddParameter("A", AnimatorParameterType.Int);
        c.AddParameter("B", AnimatorParameterType.Int);
        var idle = c.AddState("Idle", Turn(0, 0, 1f, true));
        var x = c.AddState("X", Turn(30, 30, 1f, true));
        var y = c.AddState("Y", Turn(60, 60, 1f, true));
        c.DefaultState = idle;
        // Builds a transition without a fade that is taken when the given parameter equals 1.
        static AnimatorTransition On(AnimatorState to, string p) =>
            new(to) { Duration = 0f, Conditions = { new AnimatorCondition(p, AnimatorConditionMode.Equals, 1f) } };
        idle.Transitions.Add(On(x, "A"));
        x.Transitions.Add(On(idle, "B"));
        var (a, _) = Rig(c);
        Step(a, 0.05f);
        a.SetInteger("A", 1);
        Step(a, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("X")); // and stays: its transition waits for B
        // A is cleared before B is set; with A still 1, Idle would lead straight back to X.
        a.SetInteger("A", 0);
        a.SetInteger("B", 1);
        Step(a, 0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The new transition goes in front, at the index where the one on A stood. B is still 1
        // and A is 0, so Idle leaves for Y only if the conditions are read from the changed list.
        idle.Transitions.Insert(0, On(y, "B"));
        Step(a, 0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Y"));
    }

    [Fact]
    public void Play_jumps_at_once_to_a_normalized_time_and_unknown_names_are_warnings()
    {
        var (a, hips) = Rig(Controller(("A", Turn(0, 0), 1), ("B", Turn(0, 80), 2)));
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, m) => lines.Add(m);
        // The log event outlives this test, so the handler is taken off in a finally block; a
        // failed assertion would otherwise leave it collecting lines from later tests.
        Log.LineWritten += listen;
        try { PlayAndWarn(a, hips, lines); }
        finally { Log.LineWritten -= listen; }
    }

    private static void PlayAndWarn(Animator a, Transform hips, List<string> lines)
    {
        a.Play("B", 0, 0.5f);
        // Evaluating zero seconds writes the pose without moving time, so the yaw is that of
        // normalized time 0.5: half of 80 degrees.
        a.Evaluate(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(40f, YawOf(hips), 1);
        // An unknown state or parameter leaves a line in the log and playback stays in B, whereas
        // a layer index that does not exist throws.
        a.Play("Nope");
        a.SetInteger("Missing", 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Contains(lines, l => l.Contains("no state \"Nope\""));
        Assert.Contains(lines, l => l.Contains("no parameter \"Missing\""));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentAnimatorStateInfo(1));
    }

    /// <summary>
    /// One loop carries the hips 2 units forward and from height 1 to 1.2. With root motion the
    /// forward part goes to the object and adds up over loops, 1.5 × 2 = 3; without it the bone
    /// keeps the motion and starts over with each loop, so half way through the second it is at 1.
    /// </summary>
    [Fact]
    public void Root_motion_moves_the_object_when_on_and_the_hips_when_off()
    {
        AnimationClip Walk()
        {
            var clip = new AnimationClip { length = 1f, loop = true };
            clip.Curve("Root/mixamorig:Hips").AddPosition(0f, new Vector3(0, 1, 0)).AddPosition(1f, new Vector3(0, 1.2f, 2));
            return clip;
        }
        var (on, hipsOn) = Rig(Controller(("Walk", Walk(), 1)));
        on.applyRootMotion = true;
        on.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0); // facing +X: forward travel goes along +X
        Step(on, 1.5f); // one and a half loops: 3 units
        Assert.Equal(3f, on.Transform.Position.X, 1);
        Assert.Equal(0f, on.Transform.Position.Z, 2);
        Assert.Equal(0f, on.Transform.Position.Y, 3);
        Assert.Equal(0f, hipsOn.LocalPosition.Z, 3);
        Assert.Equal(1.1f, hipsOn.LocalPosition.Y, 2); // height stays on the bone

        var (off, hipsOff) = Rig(Controller(("Walk", Walk(), 1)));
        Step(off, 1.5f);
        Assert.Equal(Vector3.Zero, off.Transform.Position);
        Assert.Equal(1f, hipsOff.LocalPosition.Z, 2);
    }

    /// <summary>
    /// The setter writes PlayerState in Update, and the pose must show it in the same frame, which
    /// holds only if the animator is evaluated after Update.
    /// </summary>
    [Fact]
    public void The_frame_loop_evaluates_after_update_on_game_time_and_only_while_enabled()
    {
        var (a, hips) = Rig(Controller(("A", Turn(0, 0), 1), ("B", Turn(90, 90), 2)));
        var setter = a.GameObject.AddComponent<SetsStateInUpdate>();
        Frame();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B")); // set in Update, posed the same frame
        Assert.Equal(90f, YawOf(hips), 1);
        Time.TimeScale = 0.5f;
        Seconds(1f);
        // One frame at full speed gave 1/60 s, and one second at time scale 0.5 adds 0.5 s. The
        // setter repeats the same value each frame, which must not restart B.
        Assert.Equal(1f / 60f + 0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        a.Enabled = false;
        float held = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Frame(10);
        // Compared without a tolerance: a disabled animator must not advance at all.
        Assert.Equal(held, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(setter.IsAlive());
    }

    private sealed class SetsStateInUpdate : Behaviour
    {
        protected internal override void Update() => GameObject.GetComponent<Animator>()!.SetInteger("PlayerState", 2);
    }

    /// <summary>
    /// The event sits at 0.5 s in a 1 s loop, so 2.6 s of playback pass it at 0.5, 1.5 and 2.5:
    /// three calls.
    /// </summary>
    [Fact]
    public void Clip_events_call_the_named_method_once_each_time_they_are_passed()
    {
        var clip = Turn(0, 0, 1f, loop: true);
        clip.Events.Add(new AnimationEvent(0.5f, "OnStep"));
        var (a, _) = Rig(Controller(("Walk", clip, 1)));
        var counter = a.GameObject.AddComponent<StepCounter>();
        Step(a, 2.6f);
        Assert.Equal(3, counter.Steps);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Found through the name in the clip event, so renaming it must go together with the
        /// string there; the compiler does not connect the two.
        /// </summary>
        public void OnStep() => Steps++;
    }

    /// <summary>
    /// Writes a clip to text and reads it back, then samples the copy, so a loss in either
    /// direction shows.
    /// </summary>
    [Fact]
    public void Clip_files_round_trip_and_sample_with_slerp()
    {
        var clip = new AnimationClip { length = 2f, loop = true };
        clip.Curve("Root/mixamorig:Hips/mixamorig:Spine").AddRotation(0f, new Vector3(0, 0, 0)).AddRotation(2f, new Vector3(0, -120, 0));
        clip.Curve("Root/mixamorig:Hips").AddPosition(1f, new Vector3(0, 0.9f, 0)).AddScale(0f, Vector3.One);
        clip.Events.Add(new AnimationEvent(0.5f, "Step"));
        var back = AnimationClipFile.Parse(AnimationClipFile.Write(clip), "Animations/T.anim");
        Assert.Equal(2f, back.length);
        Assert.True(back.loop);
        Assert.Equal(new AnimationEvent(0.5f, "Step"), Assert.Single(back.Events));
        var spine = back.FindCurve("Root/mixamorig:Hips/mixamorig:Spine")!;
        // Half way to -120 degrees is -60, which the conversion reports as 300; subtracting 360
        // brings it back to the signed angle.
        Assert.Equal(-60f, MathUtil.ToEulerDegrees(spine.SampleRotation(1f)).Y - 360f, 1);
        // The lone position key is at 1 s. A sample taken before it, at 0.2 s, must hold that
        // key's value.
        Assert.Equal(0.9f, BoneCurve.SampleVector(back.FindCurve("Root/mixamorig:Hips")!.Position, 0.2f).Y, 4);
    }

    /// <summary>
    /// Each row breaks one rule of the clip format, such as a key at 2 s in a 1 s clip or key times
    /// that run backwards. The message has to start with the path and point at the offending entry.
    /// </summary>
    [Theory]
    [InlineData("{ \"loop\": true }", "missing key \"length\"")]
    [InlineData("{ \"length\": 0 }", "\"length\"")]
    [InlineData("{ \"length\": 1, \"speed\": 2 }", "unknown key \"speed\"")]
    [InlineData("{ \"length\": 1, \"curves\": { \"Root\": { \"rotation\": [[0, 1, 2]] } } }", "curves.\"Root\".rotation[0]")]
    [InlineData("{ \"length\": 1, \"curves\": { \"Root\": { \"rotation\": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } }", "does not come after")]
    [InlineData("{ \"length\": 1, \"curves\": { \"Root\": { \"position\": [[2, 0, 0, 0]] } } }", "outside the clip's 0..1")]
    [InlineData("{ \"length\": 1, \"curves\": { \"Root\": { \"twist\": [[0, 0, 0, 0]] } } }", "unknown channel \"twist\"")]
    [InlineData("{ \"length\": 1, \"events\": [[0.5]] }", "events[0]")]
    [InlineData("{ \"length\": 1, ", "malformed JSON")]
    public void Clip_file_errors_name_the_file_and_the_key(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AnimationClipFile.Parse(json, "Animations/Bad.anim"));
        Assert.StartsWith("Animations/Bad.anim: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A fragment without outer braces, spliced into the rows below so that their states are valid
    /// and the error comes from the part under test. It must remain a constant, as attribute
    /// arguments accept nothing else.
    /// </summary>
    private const string GoodStates = "\"states\": [ { \"name\": \"Idle\", \"clip\": \"Clips/Idle\" }, { \"name\": \"Walk\" } ]";

    /// <summary>
    /// The rows cover states, the default state, transitions, conditions and parameters. Names must
    /// resolve within the file, and the expected text gives the index of the entry at fault,
    /// counted from 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"states\": [] }", "\"states\"")]
    [InlineData("{ \"states\": [ { \"clip\": \"Clips/Idle\" } ] }", "states[0]: missing key \"name\"")]
    [InlineData("{ \"states\": [ { \"name\": \"Idle\", \"clip\": \"Clips/Nowhere\" } ] }", "states[0].clip: clip \"Clips/Nowhere\"")]
    [InlineData("{ \"states\": [ { \"name\": \"Idle\" }, { \"name\": \"Idle\" } ] }", "states[1]: state \"Idle\" is listed twice")]
    [InlineData("{ " + GoodStates + ", \"defaultState\": \"Run\" }", "\"defaultState\": no state is named \"Run\"")]
    [InlineData("{ " + GoodStates + ", \"anyState\": [ { \"to\": \"Run\", \"exitTime\": 1 } ] }", "anyState[0].to: no state is named \"Run\"")]
    [InlineData("{ " + GoodStates + ", \"anyState\": [ { \"to\": \"Walk\", \"conditions\": [ { \"parameter\": \"PlayerState\", \"value\": 3 } ] } ] }", "anyState[0].conditions[0].parameter: no parameter is named \"PlayerState\"")]
    [InlineData("{ \"parameters\": { \"PlayerState\": { \"type\": \"integer\" } }, " + GoodStates + " }", "parameters.PlayerState.type")]
    [InlineData("{ \"parameters\": { \"Go\": { \"type\": \"trigger\" } }, " + GoodStates + ", \"anyState\": [ { \"to\": \"Walk\", \"conditions\": [ { \"parameter\": \"Go\", \"mode\": \"equals\", \"value\": 1 } ] } ] }", "does not apply to the trigger parameter \"Go\"")]
    [InlineData("{ " + GoodStates + ", \"anyState\": [ { \"to\": \"Walk\" } ] }", "needs conditions or an exit time")]
    [InlineData("{ " + GoodStates + ", \"layers\": 2 }", "unknown key \"layers\"")]
    public void Controller_file_errors_name_the_file_and_the_key(string json, string expected)
    {
        var idle = Turn(0, 10);
        // The lookup knows a single clip and returns null for other paths, which is what makes the
        // Clips/Nowhere row fail.
        var e = Assert.Throws<ContentException>(() => AnimatorControllerFile.Parse(json, "Animations/Bad.controller", p => p == "Clips/Idle" ? idle : null));
        Assert.StartsWith("Animations/Bad.controller: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Controller_files_give_states_transitions_with_exit_times_and_triggers()
    {
        // The condition on Go gives neither mode nor value, since a trigger only has to be set.
        // Wave goes back through an exit time alone, without a condition.
        const string json = """
            { "parameters": { "PlayerState": { "type": "int", "default": 1 }, "Go": { "type": "trigger" } },
              "defaultState": "Idle",
              "states": [ { "name": "Idle", "clip": "Clips/Idle", "loop": true },
                          { "name": "Wave", "clip": "Clips/Wave", "speed": 2,
                            "transitions": [ { "to": "Idle", "exitTime": 1, "duration": 0 } ] } ],
              "anyState": [ { "to": "Wave", "duration": 0, "conditions": [ { "parameter": "Go" } ] } ] }
            """;
        var idle = Turn(0, 0);
        var wave = Turn(0, 90);
        var c = AnimatorControllerFile.Parse(json, "Animations/Good.controller", p => p == "Clips/Idle" ? idle : wave);
        // The idle clip itself was made without looping, so this flag can only have come from the
        // state's entry in the file.
        Assert.True(c.FindState("Idle")!.Loop);
        var (a, _) = Rig(c);
        Assert.Equal(1, a.GetInteger("PlayerState"));
        a.SetTrigger("Go");
        Step(a, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.False(a.GetBool("Go")); // the transition used the trigger up
        Step(a, 0.5f); // at speed 2 the 1 s clip ends, and the exit-time transition goes back
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }
}
