/*
 * Plays whole levels headless and measures, frame by frame, what a throw does to the main camera,
 * the time scale and the picture's shake. Each test writes a store with StoreAt, boots a
 * PlayHarness on it, lets the level stand for 60 frames, throws, and takes its readings while
 * StepUntil runs or right after it. The managers read here are singletons shared by the process,
 * so the engine collection keeps these tests from running beside others in it. The harness is
 * disposed when a test method ends, before Dispose removes the store folders.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.Managers;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using TavikFramework;
using Xunit.Abstractions;

namespace Game.Tests.Play;

/// <summary>What the player sees of a throw in whole levels: the follow camera, the kill's slow motion, banner and push-in, and the hit shakes.</summary>
[Collection("engine")]
public sealed class ThrowFeelPlayTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// Folders handed out by StoreAt; a harness given a dataDir does not own it, so they are
    /// deleted here.
    /// </summary>
    private readonly List<string> _dirs = new();

    public ThrowFeelPlayTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        foreach (var dir in _dirs)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaves a closed store holding the level, tutorial stages 1 to 6 as done and the vibration
    /// switch as 1 or 0. It has to be written before the harness exists, because the game starts
    /// from it, and the GUID gives each call its own folder.
    /// </summary>
    private string StoreAt(int level, bool vibrate = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "feel-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        PlayerPrefs.Open(dir);
        PlayerPrefs.SetInt("CurrentLevel", level);
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        PlayerPrefs.SetInt("Vibrate", vibrate ? 1 : 0);
        PlayerPrefs.Close();
        return dir;
    }

    private static Camera MainCam() => CameraManager.Instance.MainCam ?? throw new Xunit.Sdk.XunitException("no main camera");

    /// <summary>The weapon's size on a 540×960 picture: the larger side of its projected bounds, in pixels.</summary>
    private static float WeaponPixels(Camera cam, Weapon weapon)
    {
        // The fixed size makes the pixel count independent of the headless window; the finally
        // puts the camera's own value back even when a projection throws.
        var saved = cam.PixelSizeOverride;
        cam.PixelSizeOverride = new Vector2(540, 960);
        try
        {
            // The inverted limits let the first corner set all four. With no renderer under the
            // weapon the result is negative infinity, which fails the 24 px check.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var r in weapon.GameObject.GetComponentsInChildren<MeshRenderer>())
            {
                var b = r.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    // The three bits of i pick min or max per axis, so 0 to 7 visits all eight
                    // corners: i = 5 is max X, min Y, max Z.
                    var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var s = cam.WorldToScreenPoint(corner);
                    minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                    minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
                }
            }
            return MathF.Max(maxX - minX, maxY - minY);
        }
        finally { cam.PixelSizeOverride = saved; }
    }

    [Theory]
    [InlineData(5, 0f)]          // the office, a pane and a coin on the way: the solver's straight throw
    [InlineData(26, float.NaN)]  // the meeting floor, two panes: straight at the boss
    public void The_camera_follows_the_weapon_to_the_boss_and_the_kill_pays_off(int level, float endX)
    {
        using var play = new PlayHarness(dataDir: StoreAt(level));
        play.WaitForLevel();
        play.Step(60);
        var pc = PlayerController.Instance;
        var cam = MainCam();
        var node = cam.Transform.Parent!;
        // The resting pose has to be read before the throw, as the forward travel and the no-turn
        // check are measured against it. The 0.99999 limit on the dot product allows about half a
        // degree.
        var restRotation = cam.Transform.Rotation;
        var rest = cam.Transform.Position;

        // NaN marks the row without a fixed end; it does not equal itself, so the check is IsNaN
        // and not ==.
        if (float.IsNaN(endX)) play.ThrowAtTarget();
        else play.ThrowTowards(endX);
        play.StepUntil(() => pc.isPlay, "the launch", 120);
        var weapon = pc.Weapon!;
        var last = cam.Transform.Position;
        float fastest = 0f, furthest = 0f;
        // The condition doubles as the sampler: each check updates the two maxima before it
        // reports whether the boss is down.
        play.StepUntil(() =>
        {
            var p = cam.Transform.Position;
            // Speed is per real second; dividing by the scaled frame time would inflate it during
            // the kill's slow motion.
            fastest = MathF.Max(fastest, Vector3.Distance(p, last) / Time.UnscaledDeltaTime);
            furthest = MathF.Max(furthest, p.Z - rest.Z);
            last = p;
            // No roll, no turn: the camera only ever moves.
            Assert.True(Quaternion.Dot(cam.Transform.Rotation, restRotation) > 0.99999f, "the camera turned");
            return pc.BossIsDeay;
        }, "the boss going down", 600);

        float atBoss = WeaponPixels(cam, weapon);
        // No frame is stepped between the two measurements, so the weapon stands still and just
        // the camera's place differs; local zero is the player's view. The offset is put back so
        // that the follow carries on from where it was.
        var followed = cam.Transform.LocalPosition;
        cam.Transform.LocalPosition = Vector3.Zero;
        float fromRest = WeaponPixels(cam, weapon);
        cam.Transform.LocalPosition = followed;
        _out.WriteLine($"level {level}: the weapon at the boss is {atBoss:0.0} px (from the player's view it would be {fromRest:0.0} px); camera up to {furthest:0.0} forward, fastest {fastest:0.0} u/s");
        Assert.True(atBoss >= 24f, $"the weapon is {atBoss:0.0} px at the boss");
        Assert.True(furthest > 3f, $"the camera moved only {furthest:0.00} forward");
        // The shake adds a little on top of the follow's speed limit.
        Assert.InRange(fastest, 0f, CameraManager.MAX_SPEED + 2f * VibrateManager.HIT_SHAKE_STRENGTH * 90f);

        // The kill: slow motion for a moment, the banner in the player's language, the camera pushed in.
        Assert.True(pc.IsKillSlowMotion);
        Assert.Equal(PlayerController.KILL_SLOW_SCALE, Time.TimeScale);
        var banner = UIMain.Instance!.text_Kill_Boss!;
        Assert.True(banner.GameObject.ActiveInHierarchy, "no kill banner");
        Assert.Equal(DataModel.Instance.GetLanguage("AP_KillBoss"), banner.GetComponent<Text>()!.Value);
        Assert.True(CameraManager.Instance.ShakeAmplitude > 0f, "the kill did not shake the picture");
        // The slow motion is counted in real seconds at 1/60 s a frame. Rounding up and adding one
        // frame puts the check just past its end: 0.5 s would mean 31 steps.
        play.Step((int)MathF.Ceiling(PlayerController.KILL_SLOW_SECONDS * 60f) + 1);
        Assert.False(pc.IsKillSlowMotion);
        Assert.Equal(1f, Time.TimeScale);

        play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        // An open success window does not say the camera is home, so the return gets its own wait
        // of up to 180 frames, 3 seconds.
        play.StepUntil(() => !CameraManager.Instance.IsAway, "the camera back in the player's view", 180);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        // The same parent shows that the follow shifts the camera under its node and does not
        // detach it.
        Assert.Same(node, cam.Transform.Parent);
    }

    [Fact]
    public void A_failed_throw_takes_the_camera_back_to_the_players_view()
    {
        using var play = new PlayHarness(dataDir: StoreAt(5));
        play.WaitForLevel();
        play.Step(60);
        var cam = MainCam();

        play.ThrowTowards(-9f); // far off to the left: nothing is hit
        play.StepUntil(() => PlayerController.Instance.isPlay, "the launch", 120);
        // A third of a second into the flight the camera must have left; without this check, the
        // wait for its return would also pass on a camera that never moved.
        play.Step(20);
        Assert.True(CameraManager.Instance.IsAway, "the camera did not follow the throw");
        play.WaitForWindow(DataModel.UI.UI_LOSE);
        play.StepUntil(() => !CameraManager.Instance.IsAway, "the camera back in the player's view", 180);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hits_shake_the_picture_by_their_weight_only_while_vibration_is_on(bool vibrate)
    {
        using var play = new PlayHarness(dataDir: StoreAt(5, vibrate));
        play.WaitForLevel();
        play.Step(60);
        var pc = PlayerController.Instance;
        var cameras = CameraManager.Instance;
        int glass = 0;
        float paneShake = 0f, killShake = 0f;
        play.ThrowTowards(0f);
        play.StepUntil(() =>
        {
            // The amplitude is read when the pane count has gone up, so a shake without new glass
            // is not credited to a pane.
            if (SettlementInfo.Instance.GlassNum > glass)
            {
                glass = SettlementInfo.Instance.GlassNum;
                paneShake = MathF.Max(paneShake, cameras.ShakeAmplitude);
            }
            // The wait ends on the first check with the boss down, so the kill's shake is a single
            // reading.
            if (pc.BossIsDeay) killShake = MathF.Max(killShake, cameras.ShakeAmplitude);
            return pc.BossIsDeay;
        }, "the boss going down", 600);
        _out.WriteLine($"vibrate {vibrate}: pane shake {paneShake:0.000}, kill shake {killShake:0.000}");

        // Gives the zero case below its meaning: with no pane broken, paneShake would be 0
        // whatever the setting.
        Assert.True(glass > 0, "no pane was broken");
        if (vibrate)
        {
            Assert.True(paneShake > 0f, "the pane did not shake the picture");
            Assert.True(killShake > paneShake, $"the kill ({killShake:0.000}) shook no more than a pane ({paneShake:0.000})");
        }
        else
        {
            Assert.Equal(0f, paneShake);
            Assert.Equal(0f, killShake);
        }
    }
}
