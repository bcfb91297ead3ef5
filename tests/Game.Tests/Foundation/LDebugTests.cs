/*
 * Checks that LDebug wraps messages in a colour tag, writes them at the right level and can be
 * silenced. Each test compares the complete list of captured lines, so an extra line fails as
 * surely as a missing one. The enable switch is shared with the engine's own Log, and a runtime
 * reset turns it back on.
 */
using Engine.Core;

namespace Game.Tests.Foundation;

public class LDebugTests : GameTestBase
{
    [Fact]
    public void Log_writes_one_coloured_info_line_with_green_by_default()
    {
        LDebug.Log("x");
        Assert.Equal(new[] { (LogLevel.Info, "<color=green>x</color>") }, Lines.Lines);
    }

    [Theory]
    [InlineData(LogLevel.Info, LogColor.black, "<color=black>a b</color>")]
    [InlineData(LogLevel.Warning, LogColor.yellow, "<color=yellow>a b</color>")]
    [InlineData(LogLevel.Error, LogColor.red, "<color=red>a b</color>")]
    [InlineData(LogLevel.Error, LogColor.grey, "<color=grey>a b</color>")]
    public void Each_level_writes_its_own_level_with_the_colour_name(LogLevel level, LogColor color, string expected)
    {
        // Picks the method that belongs to the level. The default branch serves both error rows,
        // which differ only in colour.
        switch (level)
        {
            case LogLevel.Info: LDebug.Log("a b", color); break;
            case LogLevel.Warning: LDebug.LogWarning("a b", color); break;
            default: LDebug.LogError("a b", color); break;
        }
        Assert.Equal(new[] { (level, expected) }, Lines.Lines);
    }

    [Fact]
    public void Colours_have_their_fixed_values()
    {
        var expected = new[] { "black", "white", "red", "yellow", "green", "blue", "purple", "orange", "grey" };
        // The position in the array is the numeric value, so reordering or inserting a colour
        // breaks this check.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], ((LogColor)i).ToString());
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(LogColor)));
    }

    [Fact]
    public void Disabling_silences_the_facade_and_the_engine_log_until_enabled_again()
    {
        LDebug.Enable = false;
        Assert.False(Log.Enabled);
        LDebug.Log("x");
        LDebug.LogWarning("x");
        LDebug.LogError("x");
        LDebug.LogForEach(new[] { 1, 2 });
        // Written straight to the engine log, bypassing LDebug, to show that the switch silences
        // that as well.
        Log.Error("engine line");
        Assert.Empty(Lines.Lines);

        LDebug.Enable = true;
        Assert.True(Log.Enabled);
        LDebug.Log("back");
        // Exactly one line also shows that messages sent while disabled were dropped and not held
        // back for later.
        Assert.Single(Lines.Lines);
    }

    [Fact]
    public void Log_for_each_writes_error_lines_in_order_and_skips_a_missing_collection()
    {
        // The null element still gets its own line, with nothing between the tags, whereas the
        // null collection after it writes none.
        LDebug.LogForEach(new object?[] { 1, "two", null }, LogColor.blue);
        LDebug.LogForEach(null);
        Assert.Equal(new[]
        {
            (LogLevel.Error, "<color=blue>1</color>"),
            (LogLevel.Error, "<color=blue>two</color>"),
            (LogLevel.Error, "<color=blue></color>"),
        }, Lines.Lines);
    }

    [Fact]
    public void Reset_switches_logging_back_on()
    {
        LDebug.Enable = false;
        // Reset is called with logging off, so both switches can only read true if it restored
        // them.
        Runtime.Reset();
        Assert.True(LDebug.Enable);
        Assert.True(Log.Enabled);
    }
}
