/*
 * Pins how LoadingTaskModel keeps tasks by percentage: which positions refuse one, when a forced
 * call replaces it, and what an empty position returns.
 */
using TavikFramework.GameFlow;

namespace Game.Tests.Flow;

public class GameFlowLoadingTaskTests
{
    private const string Occupied = "进度位置 {0} 已有处理函数或为框架预留！ 建议更换其它时间点处理！ ";

    [Fact]
    public void Reserved_and_taken_percentages_need_a_forced_replacement()
    {
        var model = new LoadingTaskModel();
        // Both return false, so only the reference checks can tell which one is registered.
        Func<bool> a = () => false, b = () => false;

        // Refused although nothing was added before, whereas 5 is accepted at the end of the test.
        foreach (var reserved in new[] { 0, 3, 4, -1 })
        {
            var e = Assert.Throws<InvalidOperationException>(() => model.AddTask(reserved, a));
            Assert.Equal(string.Format(Occupied, reserved), e.Message);
            Assert.NotSame(a, model.TryGetTask(reserved)); // nothing was registered
        }
        // The closing space belongs to the message, so a trimmed constant fails here.
        Assert.EndsWith("处理！ ", string.Format(Occupied, 3));

        model.AddTask(3, a, true);
        Assert.Same(a, model.TryGetTask(3));

        model.AddTask(50, a);
        Assert.Equal(string.Format(Occupied, 50), Assert.Throws<InvalidOperationException>(() => model.AddTask(50, b)).Message);
        Assert.Same(a, model.TryGetTask(50));
        model.AddTask(50, b, true);
        Assert.Same(b, model.TryGetTask(50));
        model.AddTask(5, a);
        Assert.Same(a, model.TryGetTask(5));
    }

    [Fact]
    public void An_empty_percentage_gives_a_task_that_is_already_done()
    {
        var model = new LoadingTaskModel();
        Assert.True(model.TryGetTask(42)());

        model.AddTask(42, () => false);
        Assert.False(model.TryGetTask(42)());
        model.ClearTask();
        Assert.True(model.TryGetTask(42)());
        // AddTask throws on a taken position, so getting through this call is the check.
        model.AddTask(42, () => false); // free again after clearing
    }
}
