using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Effects;
using Engine.Input;
using Engine.Storage;
using Xunit.Abstractions;

namespace Game.Tests.Play;

/// <summary>Each way of bringing the boss down, played in its level: what it shows, and how soon the victory window follows.</summary>
[Collection("engine")]
public sealed class KillPlayTests : IDisposable
{
    // Kill to victory window, as the player waits for it: real time, the kill's slow motion included.
    private const float KillToWindow = 1.2f;

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "kills-" + Guid.NewGuid().ToString("N"));
    private PlayHarness? _play;

    public KillPlayTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        _play?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PlayHarness Level(int row)
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("CurrentLevel", row);
        PlayerPrefs.SetInt("TrueCurrentLevel", row);
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        PlayerPrefs.Close();
        _play = new PlayHarness(seed: 1, dataDir: _dir);
        _play.WaitForLevel();
        Assert.Equal(row, _play.Model.TrueCurrentLevel);
        return _play;
    }

    // The solver's drag: up and sideways by dx pixels over 20 frames, then held for hold frames.
    private static void Throw(PlayHarness play, int dx, int hold)
    {
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        var to = from + new Vector2(dx, Screen.Height * 0.15f);
        play.Host.Enqueue(new RawInput { MousePosition = from, LeftButton = false });
        play.Host.Enqueue(new RawInput { MousePosition = from, LeftButton = true });
        for (int i = 1; i <= 20; i++) play.Host.Enqueue(new RawInput { MousePosition = Vector2.Lerp(from, to, i / 20f), LeftButton = true });
        for (int i = 0; i < hold; i++) play.Host.Enqueue(new RawInput { MousePosition = to + new Vector2(0f, i % 2 == 0 ? 0.5f : 0f), LeftButton = true });
        play.Host.Enqueue(new RawInput { MousePosition = to, LeftButton = false });
    }

    private static string KillNow(PlayerController pc)
    {
        var s = SettlementInfo.Instance;
        return s.IsMicrowaveOven ? "oven" : s.IsPlugBoard ? "plug board" : s.IsTrashCan ? "trash can" : pc.BossIsDeay ? "direct hit" : "none";
    }

    private static Transform Hips(GameObject boss) => boss.Transform.FindDeep("mixamorig:Hips") ?? throw new Xunit.Sdk.XunitException("the boss has no hip bone");

    private static bool Emitting(Transform root) =>
        root.GameObject.GetComponentsInChildren<ParticleSystem>(false).Any(ps => ps.ParticleCount > 0);

    /// <summary>Throws, waits for the kill and then for the victory window; returns the game time between the two.</summary>
    private float KillThenWindow(PlayHarness play, int dx, int hold, string kill, Action? atKill = null)
    {
        var pc = PlayerController.Instance;
        Throw(play, dx, hold);
        play.StepUntil(() => pc.BossIsDeay || pc.GoThroughFailure, "the boss to go down", 1500);
        Assert.Equal(kill, KillNow(pc));
        float at = Time.GameTime, realAt = Time.UnscaledTime;
        atKill?.Invoke();
        play.StepUntil(() => PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS), "the victory window", 600);
        float took = Time.GameTime - at, real = Time.UnscaledTime - realAt;
        _out.WriteLine($"{kill}: victory window {took:0.00} s of game time ({real:0.00} s real) after the kill");
        Assert.InRange(took, 0.1f, KillToWindow);
        Assert.InRange(real, 0.1f, KillToWindow);
        return took;
    }

    [Theory]
    [InlineData(1, 0, 20, "direct hit")]
    [InlineData(3, 0, 80, "oven")]
    public void The_victory_window_follows_a_kill_within_a_moment(int row, int dx, int hold, string kill)
    {
        var play = Level(row);
        KillThenWindow(play, dx, hold, kill);
    }

    [Theory]
    [InlineData(5)]  // the plug board on the desk electrocutes him from where it stands
    [InlineData(10)] // the weapon picks up a live plug and carries the shock to him
    public void A_plug_board_kill_sparks_on_the_boss_and_he_falls_before_the_window(int row)
    {
        var play = Level(row);
        var boss = PlayHarness.Target();
        var hips = Hips(boss);
        float standing = hips.Position.Y - boss.Transform.Position.Y;
        Transform? sparks = null;
        KillThenWindow(play, 0, 20, "plug board", () =>
        {
            play.Step(6);
            sparks = hips.FindDeep("FX_Electrocuted");
            Assert.NotNull(sparks);
            Assert.True(Emitting(sparks!), "the shock shows no sparks on the boss");
        });
        Assert.True(Emitting(sparks!), "the sparks died before the window opened");
        // down on the floor, not frozen on his feet with his arms out
        float now = hips.Position.Y - boss.Transform.Position.Y;
        Assert.True(now < standing * 0.35f, $"the boss's hips are {now:0.00} above his feet (standing {standing:0.00})");
    }

    [Fact]
    public void A_trash_can_kill_tips_the_can_and_a_poison_cloud_rises_before_he_falls()
    {
        var play = Level(7);
        var boss = PlayHarness.Target();
        var can = PlayHarness.InLevel("TrashCan")!;
        var hips = Hips(boss);
        float standing = hips.Position.Y - boss.Transform.Position.Y;
        KillThenWindow(play, 0, 20, "trash can", () =>
        {
            play.Step(12); // 0.2 s: the cloud is up while he still stands, choking
            var clouds = GameObject.FindObjectsOfType<ParticleSystem>()
                .Where(ps => ps.GameObject.Name == "FX_Poison_Cloud" && ps.ParticleCount > 0).ToList();
            Assert.Contains(clouds, c => Vector3.Distance(c.Transform.Position, boss.Transform.Position) < 1f);
            Assert.True(hips.Position.Y - boss.Transform.Position.Y > standing * 0.7f, "he fell before the cloud rose");
        });
        // the can lies on its side
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(can.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(tilt, 70f, 110f);
        float now = hips.Position.Y - boss.Transform.Position.Y;
        Assert.True(now < standing * 0.35f, $"the boss's hips are {now:0.00} above his feet (standing {standing:0.00})");
    }
}
