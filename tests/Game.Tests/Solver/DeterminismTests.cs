using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;

namespace Game.Tests.Solver;

/// <summary>The same start and the same input give the same frames: two runs hash to the same state.</summary>
[Collection("engine")]
public class DeterminismTests : IDisposable
{
    [Fact]
    public void Two_runs_of_the_first_scene_with_the_same_input_give_the_same_state()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Hash, second.Hash);
        // the run really went somewhere: the level scene is in and objects moved through frames
        Assert.True(first.Objects > 100, $"only {first.Objects} objects were loaded");
    }

    private static (string Hash, int Objects) Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "determinism-" + Guid.NewGuid().ToString("N"));
        var host = Assets.Scripts.GameBoot.Headless(dir, 4242);
        // a drag across the screen and a click, as a player would
        for (int i = 0; i < 240; i++)
        {
            bool down = i is >= 60 and < 120 or (>= 150 and < 154);
            host.Enqueue(new RawInput { MousePosition = new Vector2(100 + i * 1.5f, 300 + (i % 7) * 3), LeftButton = down });
        }
        for (int i = 0; i < 300; i++) Runtime.Step(HeadlessPlatform.FrameSeconds);

        var sb = new StringBuilder();
        int count = 0;
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
        {
            count++;
            var go = t.GameObject;
            sb.Append(t.PathFrom(null)).Append('|').Append(go.ActiveSelf).Append('|')
              .Append(Bits(t.Position)).Append('|').Append(Bits(t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W)).Append('\n');
        }
        foreach (var key in new[] { "TotalGold", "KeyNum", "CurrentLevel", "WeaponsGot", "SkinsGot" })
            sb.Append(key).Append('=').Append(PlayerPrefs.GetString(key, "")).Append(PlayerPrefs.GetInt(key, -7)).Append('\n');
        sb.Append("time=").Append(Bits(Time.GameTime)).Append(" frames=").Append(Time.FrameCount);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
        Runtime.Reset();
        PlayerPrefs.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (hash, count);
    }

    private static string Bits(Vector3 v) => Bits(v.X, v.Y, v.Z);
    private static string Bits(params float[] f) => string.Join(',', f.Select(x => BitConverter.SingleToInt32Bits(x).ToString("x8")));

    public void Dispose() => Runtime.Reset();
}

/// <summary>
/// A fixed throw played by the built game in child processes ends in the body poses pinned here:
/// a change that makes runs differ between processes (an unordered collection walked in hash order,
/// a clock or a process-wide seed in the game's state, threaded stepping) fails, as does one that
/// changes the physics or the level on purpose, which updates the pin.
/// </summary>
[Collection(OutsideEngine.Name)]
public sealed class PinnedPosesTests
{
    // Level row 3 with a straight throw held 80 frames: it wins through the oven, so the weapon,
    // the pane, the oven's blast and the boss's ragdoll all move.
    private const string Row = "3", Drag = "0,80";
    private const string PinnedPoses = "42E7137B2D38A446";

    [Fact]
    public async Task A_fixed_throw_ends_in_the_pinned_poses_in_two_fresh_processes()
    {
        string Poses()
        {
            var r = Game.Tests.CommandLine.AppProcess.Run(["--solve", Row, "--drag", Drag]);
            Assert.True(r.Status == 0, r.ToString());
            var line = Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("won: oven", line);
            return line[(line.IndexOf("poses ", StringComparison.Ordinal) + 6)..].Trim();
        }
        var runs = await Task.WhenAll(Task.Run(Poses), Task.Run(Poses));
        string first = runs[0], second = runs[1];

        Assert.True(first == second,
            $"row {Row}, drag {Drag} ended in poses {first} in one process and {second} in another: runs differ across processes; find what depends on the process before changing the pin");
        Assert.True(first == PinnedPoses,
            $"row {Row}, drag {Drag} ended in poses {first} in two processes, not the pinned {PinnedPoses}. If the physics, the level or the throw changed on purpose, "
            + $"set PinnedPoses in tests/Game.Tests/Solver/DeterminismTests.cs to \"{first}\" (Throwline --solve {Row} --drag {Drag} prints it); if nothing was meant to change, find out why this throw now ends elsewhere");
    }
}
