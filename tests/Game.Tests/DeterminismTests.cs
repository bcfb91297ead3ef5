/*
 * Plays the first scene twice with identical scripted mouse input and compares a hash of the
 * resulting state. Run boots the game headless, queues the input, steps the frames, writes
 * objects, stored values and clock into one text and hashes it. The runtime and the store are
 * static, so a run must shut both down before the next one starts.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;

namespace Game.Tests;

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
        // A new folder for each run keeps the first run's saved progress out of the second.
        var dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "determinism-" + Guid.NewGuid().ToString("N"));
        var host = Assets.Scripts.GameBoot.Headless(dir, 4242);
        // a drag across the screen and a click, as a player would
        for (int i = 0; i < 240; i++)
        {
            // The button is held for 60 frames (60 to 119) while the pointer moves, then for 4
            // frames (150 to 153) as the click.
            bool down = i is >= 60 and < 120 or (>= 150 and < 154);
            host.Enqueue(new RawInput { MousePosition = new Vector2(100 + i * 1.5f, 300 + (i % 7) * 3), LeftButton = down });
        }
        // The 60 steps beyond the 240 queued inputs let motion that was set off by the input play
        // on.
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
        // Each key is read as text and as a number, so the loop need not know how it was stored.
        foreach (var key in new[] { "TotalGold", "KeyNum", "CurrentLevel", "WeaponsGot", "SkinsGot" })
            sb.Append(key).Append('=').Append(PlayerPrefs.GetString(key, "")).Append(PlayerPrefs.GetInt(key, -7)).Append('\n');
        sb.Append("time=").Append(Bits(Time.GameTime)).Append(" frames=").Append(Time.FrameCount);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
        // The state must be hashed before this point, since the reset ends the run.
        Runtime.Reset();
        PlayerPrefs.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (hash, count);
    }

    private static string Bits(Vector3 v) => Bits(v.X, v.Y, v.Z);
    /// <summary>
    /// Writes the exact bits, so the smallest drift changes the hash; 1 becomes 3f800000.
    /// </summary>
    private static string Bits(params float[] f) => string.Join(',', f.Select(x => BitConverter.SingleToInt32Bits(x).ToString("x8")));

    /// <summary>
    /// Covers a run that throws before its own reset.
    /// </summary>
    public void Dispose() => Runtime.Reset();
}
