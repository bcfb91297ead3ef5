/*
 * Checks a queue of scripted input frames: what it returns before anything is enqueued, the order
 * in which it hands frames out and what it repeats once it is empty.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Frames_come_out_in_order_and_the_last_one_is_held_when_the_queue_runs_dry()
    {
        var script = new InputScript();
        Assert.False(script.Started);
        Assert.Equal(default, script.Next());

        script.Enqueue(new RawInput { MousePosition = new Vector2(1, 2), LeftButton = true });
        script.Enqueue(new RawInput { MousePosition = new Vector2(3, 4), LeftButton = false });
        Assert.True(script.Started);
        Assert.Equal(2, script.PendingInputFrames);

        // Tuple parts are evaluated left to right, so Next() has already taken the first frame
        // when PendingInputFrames is read, leaving 1 of 2.
        Assert.Equal((new Vector2(1, 2), true), (script.Next().MousePosition, script.PendingInputFrames == 1));
        var last = script.Next();
        Assert.Equal((new Vector2(3, 4), false), (last.MousePosition, last.LeftButton));
        // held, not reset: a finger lifted stays lifted where it was
        Assert.Equal(new Vector2(3, 4), script.Next().MousePosition);
        Assert.Equal(0, script.PendingInputFrames);
    }
}
