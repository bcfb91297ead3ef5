/*
 * Plays a real level through the harness and checks that marks drawn over people appear on screen
 * at their heads. Level26 writes the saved progress to a private folder, starts the game on it and
 * waits for the level. The tests then project world positions to screen pixels and compare them
 * with the figure's projected feet and head. The bubble test drives the game by queued mouse
 * input; the stars test only needs the right buffer to be saved beforehand.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Play;

/// <summary>Marks drawn over the level's people (speech bubbles, the dizzy stars) sit at their heads, on screen.</summary>
[Collection("engine")]
public sealed class FigureMarkPlayTests : IDisposable
{
    // The figures' height (content/README.md): the head is just below it.
    private const float FigureHeight = 1.8f;

    /// <summary>
    /// A new folder for each test instance keeps saved progress from leaking between tests or
    /// parallel runs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "marks-" + Guid.NewGuid().ToString("N"));
    private PlayHarness? _play;

    public void Dispose()
    {
        // The harness is shut down first because it works on the folder. It may be null if a test
        // failed before creating it, and a folder that is missing or cannot be deleted does not
        // fail the test.
        _play?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Level 26: the meeting floor's colleague who walks to the light switch.
    private PlayHarness Level26(int commonBuffer = -1)
    {
        // The settings must be written and closed before the harness is created, since it reads
        // them from the same folder at startup.
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("CurrentLevel", 26);
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        PlayerPrefs.SetInt("WeaponBufferCom1", commonBuffer);
        PlayerPrefs.Close();
        _play = new PlayHarness(dataDir: _dir);
        _play.WaitForLevel();
        return _play;
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static void AssertAtTheHead(Vector2 mark, Vector3 feet, string what)
    {
        var head = OnScreen(feet + new Vector3(0f, FigureHeight, 0f));
        var foot = OnScreen(feet);
        // The figure's height in pixels is the unit for all tolerances, so they shrink with
        // distance. With feet at 100 and head at 200, a mark may lie between 160 and 300
        // vertically and up to 100 to either side.
        float figure = head.Y - foot.Y;
        Assert.True(mark.X >= 0f && mark.X <= Screen.Width && mark.Y >= 0f && mark.Y <= Screen.Height,
            $"{what} at {mark} is off the {Screen.Width}×{Screen.Height} screen");
        Assert.True(MathF.Abs(mark.X - head.X) <= figure, $"{what} at {mark} is not over the head at {head}");
        Assert.True(mark.Y >= foot.Y + 0.6f * figure && mark.Y <= head.Y + figure,
            $"{what} at {mark} is not at the head (feet {foot}, head {head})");
    }

    [Fact]
    public void The_light_switch_colleagues_arrival_bubble_shows_over_his_head()
    {
        var play = Level26();
        var colleague = PlayerController.Instance.TrickOrTreat!;
        Assert.True(colleague.IsAlive(), "level 26 has no light-switch colleague");
        var main = UIMain.Instance!;
        var bubbles = main.BossWordsBgm!.Transform.Parent!;
        int before = bubbles.ChildCount;

        // the first drag sets him walking; the finger stays down until he speaks
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        play.Host.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        play.Host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        // The position flickers by half a pixel so that each input differs from the last while the
        // button stays down. The queue holds 1200 entries, as many as the step limit below. The
        // drag is purely vertical, so it does not bend the aim line.
        for (int i = 0; i < 1200; i++)
            play.Host.Enqueue(new RawInput { MousePosition = from + new Vector2(0f, 20f + (i % 2) * 0.5f), LeftButton = true });
        play.StepUntil(() => bubbles.ChildCount > before, "the colleague to reach the switch and speak", 1200);

        // The newest child is the last one, and the check below makes sure it is not the boss's
        // own bubble.
        var bubble = (RectTransform)bubbles.GetChild(bubbles.ChildCount - 1);
        Assert.NotSame(main.BossWordsBgm.Transform, bubble);
        var head = OnScreen(colleague.Transform.Position + new Vector3(0f, FigureHeight, 0f));
        var foot = OnScreen(colleague.Transform.Position);
        var corners = new Vector3[4];
        bubble.GetWorldCorners(corners);
        var canvas = bubble.GameObject.GetComponentInParent<Canvas>();
        // Only a canvas in camera mode needs its camera for the conversion to pixels; for other
        // modes null is passed.
        var cam = canvas?.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        var box = corners.Select(c => RectTransformUtility.WorldToScreenPoint(cam, c)).ToList();
        float left = box.Min(c => c.X), right = box.Max(c => c.X), bottom = box.Min(c => c.Y), top = box.Max(c => c.Y);
        string where = $"the arrival bubble [{left:0}..{right:0}]×[{bottom:0}..{top:0}] (his feet {foot}, head {head})";

        // wholly on screen, at his head's height, and as near his head as the screen's edge allows
        Assert.True(left >= -0.5f && right <= Screen.Width + 0.5f && bottom >= -0.5f && top <= Screen.Height + 0.5f, $"{where} leaves the screen");
        float figure = head.Y - foot.Y;
        Assert.True(bottom <= head.Y + figure && top >= foot.Y + 0.6f * figure, $"{where} is not at his head's height");
        bool nearHead = head.X >= left - figure && head.X <= right + figure;
        // A colleague beyond the left edge needs the bubble touching that edge, and likewise on
        // the right. If he is on screen this is false, so the bubble must then be within one
        // figure height of his head sideways.
        bool atHisEdge = head.X < 0f ? left <= 0.5f : head.X > Screen.Width && right >= Screen.Width - 0.5f;
        Assert.True(nearHead || atHisEdge, $"{where} is neither over his head nor at the edge he stands past");
    }

    [Fact]
    public void Stunned_bystanders_wear_the_dizzy_stars_at_their_heads()
    {
        Level26((int)BufferType.NPCComn);
        var stunned = SourcesManager.Instance.PlayerPasserby.Where(p => p.IsAlive()).ToList();
        // Guards the loop below, which would pass without checking anything if nobody were
        // stunned.
        Assert.NotEmpty(stunned);
        foreach (var p in stunned)
        {
            var stars = p.Transform.Find(Passerby.StunName);
            Assert.NotNull(stars);
            AssertAtTheHead(OnScreen(stars!.Position), p.Transform.Position, $"the dizzy stars of \"{p.Name}\"");
        }
    }
}
