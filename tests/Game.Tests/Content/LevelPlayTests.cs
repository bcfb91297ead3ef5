using System.Numerics;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using Game.Tests.Play;
using TavikFramework;

namespace Game.Tests.Content;

/// <summary>
/// Every chapter level played in the running game with the drag the route model says wins, and
/// with a straight throw where the model says that loses: the paper check and the game agree.
/// </summary>
[Collection("engine")]
public sealed class LevelPlayTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    public static TheoryData<int> Rows => new(Level.ReturnList(ContentTables.Text("Level.csv")).Select(r => r.ID));

    /// <summary>The middle of the widest run of winning drags.</summary>
    private static int SafestDrag(IEnumerable<int> wins)
    {
        var runs = new List<List<int>>();
        foreach (var d in wins)
        {
            if (runs.Count == 0 || d != runs[^1][^1] + 2) runs.Add(new List<int>());
            runs[^1].Add(d);
        }
        var widest = runs.OrderByDescending(r => r.Count).First();
        return widest[widest.Count / 2];
    }

    private void Enter(int id)
    {
        _play.WaitForLevel();
        var row = _play.Model.LevelConfigs!.Single(r => r.ID == id);
        // Level number 2 shows no tutorial and no buffer offer, so the throw is the only thing on screen.
        var before = LevelManager.Instance.PrefabScene;
        GameManager.Instance.EnterLevel(2, id);
        var name = Templates.Load(row.LevelPrefab).Name;
        _play.StepUntil(() => LevelManager.Instance.PrefabScene is { } p && p != before && p.IsAlive() && p.Name.StartsWith(name, StringComparison.Ordinal), $"{name} to be built");
        _play.WaitForLevel();
    }

    private void Throw(int drag)
    {
        var from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        _play.Drag(from, from + new Vector2(drag, Screen.Height * 0.15f), frames: 20, settleFrames: 60);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_winning_drag_brings_the_boss_down(int id)
    {
        var prefab = Level.ReturnList(ContentTables.Text("Level.csv")).Single(r => r.ID == id).LevelPrefab;
        int drag = SafestDrag(new ThrowRoute(Templates.Load(prefab)).WinningDrags());
        Enter(id);

        Throw(drag);
        var player = PlayerController.Instance;
        _play.StepUntil(() => player.IsVictory || PlayHarness.IsShowing(DataModel.UI.UI_LOSE), $"{prefab} to be decided after a drag of {drag} px", 900);
        Assert.True(player.IsVictory, $"{prefab}: a drag of {drag} px did not bring the boss down");
    }

    [Theory]
    [InlineData(-50)]
    [InlineData(45)]
    public void The_first_level_forgives_a_gentle_bend(int drag)
    {
        Enter(1);
        Throw(drag);
        var player = PlayerController.Instance;
        _play.StepUntil(() => player.IsVictory || PlayHarness.IsShowing(DataModel.UI.UI_LOSE), $"level 1 to be decided after a drag of {drag} px", 900);
        Assert.True(player.IsVictory);
    }

    [Fact]
    public void A_straight_throw_into_a_blocked_lane_loses()
    {
        // The unbreakable pane of the first bend-around-glass level.
        var rows = Level.ReturnList(ContentTables.Text("Level.csv"));
        var row = rows.First(r => new ThrowRoute(Templates.Load(r.LevelPrefab)).Throw(0).Outcome == ThrowRoute.Outcome.Blocked
            && Templates.Load(r.LevelPrefab).GetComponentsInChildren<Obstacle>(true).Any(o => o.IsFinalTarget && o.impact >= 25));
        Enter(row.ID);

        Throw(0);
        var player = PlayerController.Instance;
        _play.WaitForWindow(DataModel.UI.UI_LOSE, 900);
        Assert.False(player.IsVictory);
    }
}
