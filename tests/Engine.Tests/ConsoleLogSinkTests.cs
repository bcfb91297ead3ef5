/*
 * Tests how log lines reach a terminal: colour tags become escape codes or disappear, lines under
 * the minimum level are dropped, and stack traces are shortened. Render is checked on its own,
 * then Write through a StringWriter.
 */
using Engine.Core;

namespace Engine.Tests;

public class ConsoleLogSinkTests
{
    /// <summary>
    /// Closing an inner tag returns to the outer colour, closing the outermost one resets, and a
    /// tag left open is reset at the end of the line. Unknown colours and unmatched closing tags
    /// stay as text.
    /// </summary>
    [Theory]
    [InlineData("<color=green>ready</color>", "\e[32mready\e[0m", "ready")]
    [InlineData("a <color=red>b <color=#FF8000>c</color> d</color> e", "a \e[31mb \e[38;2;255;128;0mc\e[31m d\e[0m e", "a b c d e")]
    [InlineData("<color=grey>cut", "\e[90mcut\e[0m", "cut")]
    [InlineData("x < 3 and </color> alone", "x < 3 and </color> alone", "x < 3 and </color> alone")]
    [InlineData("<color=nosuch>kept</color>", "<color=nosuch>kept</color>", "<color=nosuch>kept</color>")]
    public void Colour_markup_becomes_terminal_colours_or_goes(string line, string coloured, string plain)
    {
        Assert.Equal(coloured, ConsoleLogSink.Render(line, colours: true));
        Assert.Equal(plain, ConsoleLogSink.Render(line, colours: false));
    }

    [Fact]
    public void Below_the_minimum_nothing_shows_and_a_stack_trace_stays_in_the_log_file()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(LogLevel.Warning, output, colours: false) { DetailsIn = "/data/throwline.log" };
        sink.Write(LogLevel.Info, "<color=green>seven tables</color>");
        Exception e;
        // An exception gets its stack trace on being thrown, so it is thrown and caught here to
        // give the sink something to cut.
        try { throw new InvalidOperationException("window broken"); }
        catch (InvalidOperationException x) { e = x; }
        sink.Write(LogLevel.Error, $"<color=red>exception in Update: {e}</color>");
        sink.Write(LogLevel.Warning, "two\nlines");
        Assert.Equal(
            "[ERROR] exception in Update: System.InvalidOperationException: window broken (stack trace in /data/throwline.log)\n[WARNING] two\nlines\n",
            output.ToString().ReplaceLineEndings("\n"));

        var all = new StringWriter();
        new ConsoleLogSink(LogLevel.Info, all, colours: false).Write(LogLevel.Info, "<color=green>seven tables</color>");
        Assert.Equal("[INFO] seven tables", all.ToString().TrimEnd());
    }
}
