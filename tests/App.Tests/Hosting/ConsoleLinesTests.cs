using App.Hosting;

namespace App.Tests.Hosting;

public class ConsoleLinesTests
{
    [Fact]
    public void Every_line_arrives_in_order_and_the_end_of_input_ends_the_lines()
    {
        var lines = new ConsoleLines(new StringReader("road_width\n\n@frames 2\nundo"), endAtEndOfInput: true);

        // Nulls (nothing read yet) may come at any point; the lines themselves all come, in order, and then it ends.
        Assert.Equal(new[] { "road_width", "", "@frames 2", "undo" }, lines.Lines().Where(l => l is not null));
    }

    [Fact]
    public void A_shown_window_keeps_going_after_the_input_ends()
    {
        var lines = new ConsoleLines(new StringReader("undo"), endAtEndOfInput: false);

        var seen = lines.Lines().SkipWhile(l => l is null).Take(50).ToList();
        Assert.Equal("undo", seen[0]);
        Assert.Equal(49, seen.Skip(1).Count(l => l is null));
    }
}
