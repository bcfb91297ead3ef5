using Assets.Scripts;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Play;

/// <summary>The weapon's flight in whole levels: contacts, charging and failure timers, played through the real screens.</summary>
[Collection("engine")]
public sealed class FlightPlayTests : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var dir in _dirs)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A store that enters <paramref name="level"/> with the tutorial behind the player.</summary>
    private string StoreAt(int level, Action? more = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "throwline-tests", "flight-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        PlayerPrefs.Open(dir);
        PlayerPrefs.SetInt("CurrentLevel", level);
        PlayerPrefs.SetString("OverNewPlayerStage", "1-2-3-4-5-6");
        more?.Invoke();
        PlayerPrefs.Close();
        return dir;
    }

    private static string Outcome()
    {
        var settlement = SettlementInfo.Instance;
        var panes = LevelManager.Instance.Glasses.Select(p => p.IsAlive() && p.GameObject.ActiveInHierarchy ? "whole" : "broken");
        string end = PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS) ? "won" : "lost";
        return $"{end}; panes {string.Join(",", panes)}; glass {settlement.GlassNum}; coins {PlayerController.Instance.TempCollectNum}";
    }

    [Theory]
    [InlineData(5)] // one pane with a coin behind it
    [InlineData(4)] // two panes
    public void The_same_throw_breaks_the_same_panes_at_any_frame_rate(int level)
    {
        var outcomes = new List<string>();
        foreach (int fps in new[] { 20, 30, 60, 144 })
        {
            using var play = new PlayHarness(dataDir: StoreAt(level));
            play.FrameSeconds = 1f / fps;
            play.WaitForLevel();
            Assert.Equal(level, play.Model.CurrentLevel);
            int panes = LevelManager.Instance.Glasses.Count;
            Assert.True(panes > 0, $"level {level} has no pane");

            play.Step(fps); // the main screen's opening has played at every rate
            play.ThrowTowards(0f);
            play.StepUntil(() => PlayHarness.IsShowing(DataModel.UI.UI_SUCCESS) || PlayHarness.IsShowing(DataModel.UI.UI_LOSE),
                $"the throw's outcome at {fps} fps", 10 * fps);
            outcomes.Add($"{fps} fps: {Outcome()}");
        }
        string expected = outcomes[2][outcomes[2].IndexOf(':')..];
        Assert.All(outcomes, o => Assert.EndsWith(expected, o));
        Assert.StartsWith(": won; panes broken", expected);
    }
}
