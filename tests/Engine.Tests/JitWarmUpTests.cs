using Engine.Core;

namespace Engine.Tests;

public class JitWarmUpTests
{
    // The worker swallows a failure (the code then compiles on first use), so one failing step
    // would silently leave every later one undone: each must get through on its throwaway data.
    [Fact]
    public void Every_step_runs_to_the_end_on_its_throwaway_data()
    {
        JitWarmUp.Run();
    }
}
