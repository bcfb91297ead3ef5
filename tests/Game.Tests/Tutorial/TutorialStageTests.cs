/*
 * Checks the tutorial stages against table rows: which stage starts, what its overlay shows, what
 * ends it and what gets recorded. A test loads a table, then either shows the main screen at a
 * level whose stage starts by itself, or uses MainAt and starts a stage through
 * NewPlayerController. The table has to be loaded before the stage starts. Results are read from
 * Running, the current stage, Overlay, its visible window, and Record, the finished stages joined
 * by dashes, with "-1" for none.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Tutorial;

public class TutorialStageTests : TutorialTestBase
{
    private static Vector3 InView(float distance = 12f)
    {
        // A point straight ahead of the main camera, so a prop placed there projects to the middle
        // of the screen.
        var cam = Camera.Main!;
        return cam.Transform.Position + cam.Transform.Forward * distance;
    }

    /// <summary>
    /// The main screen shown at level 2, where no stage applies, then set to <paramref name="level"/>:
    /// only the stages a test starts itself run.
    /// </summary>
    private UIMain MainAt(int level)
    {
        var main = ShowMain(2);
        Data.CurrentLevel = level;
        return main;
    }

    /// <summary>The main screen at <paramref name="level"/> with a boss in view; stage 1 shows once it is up.</summary>
    private UIMain ShowWithBoss(int level)
    {
        Prop("Boss", InView());
        var main = ShowMain(level);
        Seconds(0.5f);
        return main;
    }

    [Fact]
    public void Finished_stages_are_recorded_in_order_and_matched_piece_by_piece()
    {
        UseShippedTable();
        Assert.Equal("-1", Record);
        // Splitting "-1" at the dash would leave a piece "1", so the empty record must be told
        // apart from a finished stage 1.
        Assert.False(NewPlayerBase.IsNewPlayerStage("1"));
        Assert.False(NewPlayerBase.IsNewPlayerStage("-1"));

        var main = ShowWithBoss(1);
        Assert.IsType<No1Level_NewPlayer>(Running);
        Assert.NotNull(Overlay);
        Press();
        Assert.Equal("1", Record);
        Assert.Null(Running);
        Assert.Null(Overlay);

        // stage 2 on the chapter's next first level: buffer choice, shop, speed upgrade
        Data.CurrentLevel = 21;
        // Returning to the main screen makes it look for a stage again, now with level 21 and
        // stage 1 already recorded.
        main.UIMoveBack();
        Frame();
        var seen = new List<Image?>();
        var raised = new List<bool>();
        for (int step = 1; step <= 3; step++)
        {
            var stage = Assert.IsType<No2Level_NewPlayer>(Running);
            Assert.Equal(step, stage.NewPlayerInfo!.NewPlayerStageID);
            seen.Add(stage.TargetImg);
            // An anchored Y above zero means the hint was moved up; that is expected just for step
            // 3, the speed upgrade.
            raised.Add(((RectTransform)Overlay!.Type12!.Transform).AnchoredPosition.Y > 0f);
            Press(ScreenCentre(Overlay!.Btn_This!));
        }
        Assert.Equal(new[] { main.Img_Buffers, main.Img_Store, main.img_UpLevel_Speed_Color }, seen);
        // the hint leaves the bottom of the screen free when it points at the upgrade buttons there
        Assert.Equal(new[] { false, false, true }, raised);
        Assert.Equal("1-2", Record);
        Assert.Null(Overlay);
        Assert.True(NewPlayerBase.IsNewPlayerStage("1") && NewPlayerBase.IsNewPlayerStage("2"));
        // The record "1-2" holds the pieces 1 and 2, so "12" must not match, as it would if the
        // dashes were ignored.
        Assert.False(NewPlayerBase.IsNewPlayerStage("12"));

        // a finished stage never shows again
        main.UIMoveBack();
        Seconds(0.6f);
        Assert.Null(Running);
        Assert.Equal("1-2", Record);
    }

    [Fact]
    public void A_forced_row_ignores_the_button_and_ends_on_touch_down()
    {
        UseShippedTable();
        ShowWithBoss(1);
        var overlay = Overlay!;
        Assert.True(overlay.Img_This!.RaycastTarget && overlay.Img_This.Enabled);
        // one hand: the boss hint's drag hand, the spotlight marking the boss
        Assert.True(Active(overlay.Img_No1Mouse) && !Active(overlay.Img_Mouse));
        // Invoking the handler directly bypasses hit testing, so this shows that the stage itself
        // disregards the click and not merely that the cover blocks it.
        overlay.Btn_This!.OnClick.Invoke();
        Frame();
        Assert.NotNull(Running);
        Press();
        Assert.Null(Running);
        Assert.Equal("1", Record);
    }

    [Fact]
    public void An_unforced_stage_two_step_waits_for_a_click_on_the_button_and_not_a_held_finger()
    {
        UseTable(Row(1, 2, 1, 2, 21, false, "Guide_Buff"), Row(2, 2, 2, 2, 21, false, "Guide_Shop"));
        ShowMain(21);
        var first = Assert.IsType<No2Level_NewPlayer>(Running);
        Assert.False(Overlay!.Img_This!.RaycastTarget);
        // Twenty frames of holding with no release: a click needs both, so the very same stage
        // object must still be running.
        Hold(20);
        Assert.Same(first, Running);

        // letting go over the full-screen button completes a click on it
        Release();
        var second = Assert.IsType<No2Level_NewPlayer>(Running);
        Assert.Equal(2, second.NewPlayerInfo!.NewPlayerStageID);
        Assert.Equal(Lang("Guide_Shop"), Overlay!.Txt_Content!.Value);
        // Step 2 is still open, and a stage is recorded when it ends, not after each step.
        Assert.Equal("-1", Record);
    }

    [Fact]
    public void A_stage_two_step_with_no_next_row_ends_the_stage_and_records_it()
    {
        // The steps are 1 and 3. After step 1 the stage looks for step 2, finds no row and ends;
        // it does not jump on to step 3.
        UseTable(Row(1, 2, 1, 2, 21, false, "Guide_Buff"), Row(2, 2, 3, 2, 21, false, "Guide_Upgrade"));
        ShowMain(21);
        Assert.IsType<No2Level_NewPlayer>(Running);
        Press(ScreenCentre(Overlay!.Btn_This!));
        Assert.Null(Running);
        Assert.Null(Overlay);
        Assert.Equal("2", Record);
    }

    [Fact]
    public void NewPlayerRun_starts_step_one_and_ignores_values_outside_the_six_stages()
    {
        // Ids and steps are crossed on purpose: step 1 sits in the second row, with id 2, so
        // picking the first row of the stage would fail the check on the id.
        UseTable(Row(1, 3, 2, 1, 3, true, "Guide_Shop"), Row(2, 3, 1, 1, 3, true, "Guide_Microwave"));
        Prop("MicrowaveOven", InView());
        var main = MainAt(3);
        // A cast lets 9 through although it names no stage; the call has to leave Running null
        // rather than throw.
        NewPlayerController.Instance.NewPlayerRun((NewPlayerStage)9, main.Img_NewPlayerNo1);
        Assert.Null(Running);

        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO3, main.Img_NewPlayerNo1);
        Assert.Equal(2, Running!.NewPlayerInfo!.ID);
        Assert.Same(NewPlayerController.Instance.NewPlayer3(), Running);
        Frame(2);
        Assert.Equal(Lang("Guide_Microwave"), Overlay!.Txt_Content!.Value);
    }

    /// <summary>
    /// Each case spoils one thing about a row that would otherwise start stage 3 on level 3: the
    /// level, the trigger condition, the step or the stage number.
    /// </summary>
    public static TheoryData<string, string[], int> NotApplying => new()
    {
        { "another level", new[] { Row(1, 3, 1, 1, 4, true) }, 3 },
        { "a row for a later trigger", new[] { Row(1, 3, 1, 1, 3, true, condition: "GameRun") }, 3 },
        { "no row for the first step", new[] { Row(1, 3, 2, 1, 3, true) }, 3 },
        { "a row of another stage", new[] { Row(1, 4, 1, 1, 3, true) }, 3 },
    };

    [Theory]
    [MemberData(nameof(NotApplying))]
    public void A_stage_without_a_row_for_the_level_shows_nothing(string why, string[] rows, int level)
    {
        // The text just labels the case in the test output; the discard marks the parameter as
        // used.
        _ = why;
        UseTable(rows);
        Prop("MicrowaveOven", InView());
        var main = MainAt(level);
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO3, main.Img_NewPlayerNo1);
        // Time is allowed to pass so that an overlay opening late would be caught too.
        Seconds(0.3f);
        Assert.Null(Running);
        Assert.Null(Overlay);
        Assert.Equal("-1", Record);
    }

    [Fact]
    public void A_missing_table_or_a_finished_stage_shows_nothing()
    {
        Prop("MicrowaveOven", InView());
        var main = MainAt(3);
        // No table has been loaded at this point, so the stage finds no rows. The second half
        // loads one, but there stage 3 is already in the record.
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO3, main.Img_NewPlayerNo1);
        Assert.Null(Running);

        UseShippedTable();
        Data.OverNewPlayerStage = "1-3";
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO3, main.Img_NewPlayerNo1);
        Seconds(0.3f);
        Assert.Null(Running);
        Assert.Equal("1-3", Record);
    }

    // What a level build reads ahead: the overlay only where a stage still to come has a row.
    [Theory]
    [InlineData("-1", 3, true)]
    [InlineData("1-3", 3, false)]
    [InlineData("1-3", 21, true)]
    [InlineData("1-2-3-4-5-6", 21, false)]
    [InlineData("-1", 2, false)]
    public void A_level_expects_the_overlay_only_for_unfinished_stages(string finished, int level, bool expected)
    {
        Assert.False(NewPlayerBase.AnyUnfinishedIn(1)); // no table loaded
        UseShippedTable();
        Data.OverNewPlayerStage = finished;
        // With "1-3" finished, level 3 has nothing left, while level 21 still has stage 2 to come.
        // Level 2 gives false even with nothing finished, because no stage applies there.
        Assert.Equal(expected, NewPlayerBase.AnyUnfinishedIn(level));
    }

    [Theory]
    [InlineData(NewPlayerStage.NO3, "MicrowaveOven", 3, 0.7f)]
    [InlineData(NewPlayerStage.NO4, "PlugBoard", 5, 0f)]
    [InlineData(NewPlayerStage.NO5, "TrashCan", 7, 0.5f)]
    public void Stages_three_to_five_point_above_their_prop_and_end_on_touch(NewPlayerStage stage, string tag, int level, float raise)
    {
        UseShippedTable();
        // The prop stands 1.5 units off the view's axis, so a pointer left at the screen centre
        // would miss it.
        var prop = Prop(tag, InView() + new Vector3(1.5f, 0f, 0f));
        var main = MainAt(level);
        NewPlayerController.Instance.NewPlayerRun(stage, main.Img_NewPlayerNo1);
        Assert.True(Running!.IsOnclick);
        Assert.False(Running.IsMouseMove);
        Frame(2);
        Assert.NotNull(Overlay);

        // one interface unit is a tenth of the screen's height
        var screen = Camera.Main!.WorldToScreenPoint(prop.Transform.Position);
        // For example, a raise of 0.7 on a screen 1920 pixels high is 0.7 × 192 = 134.4 pixels
        // above the prop's position.
        var expected = new Vector2(screen.X, screen.Y + raise * Screen.Height / 10f);
        var pointer = (RectTransform)main.Img_NewPlayerNo1!.Transform;
        Assert.InRange(Vector2.Distance(expected, new Vector2(pointer.Position.X, pointer.Position.Y)), 0f, 0.5f);
        // the hand's fingertip (its pivot) on the pointer's centre
        var tip = Overlay!.Img_Mouse!.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(tip.X, tip.Y), ScreenCentre(main.Img_NewPlayerNo1)), 0f, 0.5f);

        // The stage must be gone while the button is still down; the release comes only after that
        // check.
        Hold(1);
        Assert.Null(Running);
        Release();
        // The enum counts from zero, so NO3 has the value 2 and is recorded as "3".
        Assert.Equal(N((int)stage + 1), Record);
    }

    [Fact]
    public void While_the_light_switch_stage_runs_a_touch_starts_no_throw()
    {
        // The first touch is the control: with no stage running it does begin a move. The flag is
        // then cleared by hand, so the second check can't pass or fail on a leftover value.
        Player.OnTouchBegan(new Vector2(100, 100));
        Assert.True(Player.IsMoveBegan);
        Player.IsMoveBegan = false;

        Player.NewPlayer = new No6Level_NewPlayer { NewPlayerInfo = new TavikFramework.NewPlayerConfigs { NewPlayerStage = 6 } };
        Player.OnTouchBegan(new Vector2(100, 100));
        Assert.False(Player.IsMoveBegan);
    }

    [Fact]
    public void A_type_three_row_shows_its_own_layout_and_ends_by_itself_after_four_seconds()
    {
        UseTable(Row(1, 3, 1, 3, 3, false, "a text shown as it stands"));
        Prop("MicrowaveOven", InView());
        var main = MainAt(3);
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO3, main.Img_NewPlayerNo1);
        Frame(2);
        var overlay = Overlay!;
        Assert.True(Active(overlay.Type3) && !Active(overlay.Type12));
        Assert.Equal("a text shown as it stands", overlay.Txt_Type3Content!.Value);
        Assert.NotNull(overlay.Img_Type3Paint!.Sprite);

        // The two checks bracket the four seconds: still running after about 3.8 s, gone after
        // about 4.1 s.
        Seconds(3.8f);
        Assert.NotNull(Running);
        Seconds(0.3f);
        Assert.Null(Running);
        Assert.Null(Overlay);
        Assert.Equal("3", Record);
    }

    [Fact]
    public void A_type_three_row_ended_early_does_not_end_the_next_stage()
    {
        UseTable(Row(1, 3, 1, 3, 3, false, "first"), Row(2, 4, 1, 1, 3, false, "Guide_PlugBoard"));
        Prop("MicrowaveOven", InView());
        Prop("PlugBoard", InView());
        var main = MainAt(3);
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO3, main.Img_NewPlayerNo1);
        Frame(2);
        Press(ScreenCentre(Overlay!.Btn_This!));
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO4, main.Img_NewPlayerNo1);
        // 4.5 s goes past the moment when the first stage's four seconds would have run out. If
        // that timer outlived its stage, it would close stage 4 and add it to the record.
        Seconds(4.5f);
        Assert.IsType<No4Level_NewPlayer>(Running);
        Assert.Equal("3", Record);
    }

    [Fact]
    public void Picture_side_and_hint_follow_the_row()
    {
        // Side 2 selects the right-hand picture. The second row has neither picture nor text, so
        // moving on to it must also hide what the first row had shown.
        UseTable(Row(1, 2, 1, 2, 21, false, "Guide_Buff", side: 2), Row(2, 2, 2, 2, 21, false, "", paint: ""));
        ShowMain(21);
        var o = Overlay!;
        Assert.True(Active(o.Img_RightPaint) && !Active(o.Img_LeftPaint) && Active(o.Img_TextBGM));
        Assert.NotNull(o.Img_RightPaint!.Sprite);
        Assert.Equal(Lang("Guide_Buff"), o.Txt_Content!.Value);
        Assert.False(Active(o.Img_No1Mouse));

        Press(ScreenCentre(o.Btn_This!));
        Assert.True(!Active(o.Img_RightPaint) && !Active(o.Img_LeftPaint) && !Active(o.Img_TextBGM));
    }

    [Fact]
    public void A_stage_left_behind_by_a_level_change_closes_unrecorded()
    {
        UseShippedTable();
        ShowWithBoss(1);
        Assert.NotNull(Overlay);
        // The level changes while the hint is open and nothing is pressed, so the stage must close
        // without counting as finished.
        Data.CurrentLevel = 2;
        Frame(2);
        Assert.Null(Running);
        Assert.Null(Overlay);
        Assert.Equal("-1", Record);
    }

    public static TheoryData<float> TimeScales => new() { 1f, 0.25f };

    [Theory]
    [MemberData(nameof(TimeScales))]
    public void The_hole_starts_as_large_as_the_screen_and_closes_on_the_pointer_in_real_time(float timeScale)
    {
        UseShippedTable();
        Time.TimeScale = timeScale;
        Prop("Boss", InView());
        var main = ShowMain(1);
        // The loop runs until the hole has a size, and the guard ends it after 600 frames so that
        // an overlay that never opens fails the test instead of hanging it.
        int guard = 0;
        while ((Overlay == null || Overlay.diameter <= 0f) && guard++ < 600) Frame();
        var overlay = Overlay!;
        var mat = overlay.Img_This!.Material!;
        Assert.Equal("SpotlightMask", mat.Shader);

        // canvas units: the reference height is 1920 at this portrait size
        float halfDiagonal = new Vector2(1080f, 1920f).Length() / 2f;
        Assert.InRange(mat.GetFloat("_Silder"), halfDiagonal * 0.99f, 4000f);
        var pointer = (RectTransform)main.Img_NewPlayerNo1!.Transform;
        var root = overlay.canvas!;
        // The shader's centre is in the canvas's local units, so the pointer's screen position is
        // converted before the two are compared.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root.RectTransform, ScreenCentre(pointer), null, out var local);
        var centre = mat.GetVector("_Center");
        Assert.InRange(Vector2.Distance(local, new Vector2(centre.X, centre.Y)), 0f, 0.5f);

        float start = mat.GetFloat("_Silder");
        // Nine frames at 60 per second are 0.15 s. Scaled by 0.25 they would count as under 0.04 s
        // and leave about 97% of the way to go, outside the range accepted below.
        Frame(9);
        float midway = mat.GetFloat("_Silder");
        Frame(120);
        float radius = new Vector2(pointer.Rect.Width, pointer.Rect.Height).Length() / 2f;
        Assert.InRange(mat.GetFloat("_Silder"), radius - 1f, radius + 1f);
        // Nine to ten frames of real time into a 0.3 s critically damped approach, whatever the time scale.
        Assert.InRange(midway, Damped(start, radius, 11 / 60f), Damped(start, radius, 8 / 60f));
        Time.TimeScale = 1f;
    }

    private static float Damped(float from, float to, float t)
    {
        // Critically damped approach with rate w = 2 / 0.3, about 6.67 per second. After 8/60 s
        // some 78% of the gap is left and after 11/60 s some 65%, so the longer time gives the
        // lower bound. After two seconds next to nothing remains.
        float w = 2f / 0.3f;
        return to + (from - to) * (1f + w * t) * MathF.Exp(-w * t);
    }
}
