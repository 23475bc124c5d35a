using System.Text.RegularExpressions;
using Engine.Logging;

namespace App.Tests;

/// <summary>Every line of the system log begins with one "HH:mm:ss.ff " stamp, whoever stamped it.</summary>
public sealed class LogSinkTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 1, 2, 12, 3, 4, 560);
    readonly ILogHandler previous = Log.Handler;
    readonly StringWriter file = new();
    readonly LogSink sink;

    public LogSinkTests()
    {
        sink = new LogSink(file, () => Noon);
        Log.Handler = sink;
        Log.SetStackTrace(LogType.Log, false);
    }

    public void Dispose() => Log.Handler = previous;

    string[] Lines() => file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Lines_are_stamped_once_with_or_without_the_time_stamping_handler_above()
    {
        Log.Info("before the root started");
        var handler = new LogHandler(() => Noon.AddHours(1));
        Log.Info("through the root's handler {0}");
        Log.Handler = handler.defaultHandler;
        Log.Info("after it is gone");

        Assert.Equal(
            new[] { "12:03:04.56 before the root started", "13:03:04.56 through the root's handler {0}", "12:03:04.56 after it is gone" },
            Lines());
    }

    [Fact]
    public void Each_line_of_a_longer_message_and_of_an_exception_carries_the_stamp()
    {
        _ = new LogHandler(() => Noon);
        Log.Info("Total time:82\nLoaded a\t1\r\nLoaded b\t2");
        Log.Exception(new InvalidOperationException("broken"));

        string[] lines = Lines();
        Assert.Equal("12:03:04.56 Total time:82", lines[0]);
        Assert.Equal("12:03:04.56 Loaded b\t2", lines[2]);
        Assert.Contains(lines, l => l == "12:03:04.56 System.InvalidOperationException: broken");
        Assert.All(lines, l => Assert.Matches(new Regex(@"^12:03:04\.56 "), l));
    }

    [Theory]
    [InlineData(true, new[] { "12:03:04.56 a trace line", "12:03:04.56 a warning", "12:03:04.56 an error", "12:03:04.56 System.InvalidOperationException: broken" })]
    [InlineData(false, new[] { "12:03:04.56 a warning", "12:03:04.56 an error", "12:03:04.56 InvalidOperationException: broken" })]
    public void A_sink_for_failures_only_drops_plain_lines_and_writes_an_exception_on_one_line(bool everything, string[] expected)
    {
        var failures = new StringWriter();
        Log.Handler = new LogSink(failures, () => Noon, everything);
        _ = new LogHandler(() => Noon);
        Log.Info("a trace line");
        Log.Warning("a warning");
        Log.Error("an error");
        try { throw new InvalidOperationException("broken\nsecond line"); }
        catch (InvalidOperationException e) { Log.Exception(e); }

        string[] lines = failures.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (everything) Assert.Contains(lines, l => l.Contains("   at "));   // the stack trace, in the full log only
        else Assert.Equal(expected, lines);
        Assert.Equal(expected, lines.Where(l => !l.Contains("   at ") && !l.EndsWith("second line", StringComparison.Ordinal)).ToArray());
    }
}
