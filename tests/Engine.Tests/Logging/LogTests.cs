using Engine.Logging;
using Engine.Tests.Support;

namespace Engine.Tests.Logging;

[Collection(SerialCollection.Name)]
public class LogTests
{
    sealed class Wrapping(ILogHandler inner) : ILogHandler
    {
        public void LogFormat(LogType type, object? context, string format, params object?[] args) =>
            inner.LogFormat(type, context, "12:00:00.00 " + format, args);
        public void LogException(Exception exception, object? context) => inner.LogException(exception, context);
    }

    [Fact]
    public void A_replacement_handler_can_wrap_the_one_before_it()
    {
        using var capture = new LogCapture();
        ILogHandler recorder = Log.Handler;
        Log.Handler = new Wrapping(recorder);
        try
        {
            Log.Info("RECEIVED: {\"name\":\"undo\"}");
            Log.Warning("w");
            Log.Exception(new InvalidOperationException("boom"));
        }
        finally
        {
            Log.Handler = recorder;
        }
        Assert.Equal("12:00:00.00 RECEIVED: {\"name\":\"undo\"}", capture.Lines[0]);
        Assert.Equal("12:00:00.00 w", capture.Lines[1]);
        Assert.Contains("boom", capture.Lines[2]);
    }

    [Fact]
    public void Switched_off_logging_drops_every_line_and_a_bad_format_still_logs()
    {
        using var capture = new LogCapture();
        Log.Enabled = false;
        Log.Error("dropped");
        Log.Exception(new Exception("dropped too"));
        Log.Enabled = true;
        Log.Format(LogType.Log, null, "value {0} and {1", 5);
        Log.Format(LogType.Log, null, "value {0}", 5);
        Assert.Equal(new[] { "value {0} and {1 5", "value 5" }, capture.Lines);
    }

    [Fact]
    public void Setting_no_handler_restores_one_that_writes_somewhere()
    {
        ILogHandler before = Log.Handler;
        try
        {
            Log.Handler = null!;
            Assert.IsType<TextWriterLogHandler>(Log.Handler);
        }
        finally
        {
            Log.Handler = before;
        }
    }

    [Fact]
    public void The_text_writer_handler_writes_one_line_per_call()
    {
        Log.SetStackTrace(LogType.Log, false);
        var writer = new StringWriter();
        var handler = new TextWriterLogHandler(writer);
        handler.LogFormat(LogType.Log, null, "{0}", "a {b}");
        handler.LogException(new Exception("c"), null);
        string[] lines = writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("a {b}", lines[0]);
        Assert.Contains("c", lines[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Plain_lines_carry_the_calling_stack_until_it_is_switched_off_and_other_lines_never(bool traces)
    {
        var writer = new StringWriter();
        ILogHandler before = Log.Handler;
        Log.Handler = new TextWriterLogHandler(writer);
        try
        {
            Log.SetStackTrace(LogType.Log, traces);
            Log.Info("plain");
            Log.Warning("warned");
            Log.Error("failed");
            // Switching another kind on changes nothing: only plain lines have a stack to show.
            Log.SetStackTrace(LogType.Error, true);
            Log.Error("failed again");
        }
        finally
        {
            Log.Handler = before;
            Log.SetStackTrace(LogType.Log, false);
        }
        string[] lines = writer.ToString().Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] stack = lines.Skip(1).TakeWhile(l => l.StartsWith("  at ", StringComparison.Ordinal)).ToArray();
        Assert.Equal("plain", lines[0]);
        if (traces) Assert.Contains(stack, l => l.Contains(nameof(Plain_lines_carry_the_calling_stack_until_it_is_switched_off_and_other_lines_never)));
        else Assert.Empty(stack);
        Assert.DoesNotContain(stack, l => l.Contains("TextWriterLogHandler") || l.Contains("Engine.Logging.Log."));
        Assert.Equal(new[] { "warned", "failed", "failed again" }, lines.Skip(1 + stack.Length));
    }

    [Fact]
    public async Task A_scope_starts_with_the_stacks_as_they_were_and_switching_them_inside_leaves_the_flow_outside_alone()
    {
        Log.SetStackTrace(LogType.Log, true);
        try
        {
            Task<bool> inOtherFlow;
            using (Log.Scope(new RecordingLogHandler()))
            {
                Assert.True(Log.HasStackTrace(LogType.Log));
                Log.SetStackTrace(LogType.Log, false);
                Assert.False(Log.HasStackTrace(LogType.Log));
                // Work the scope starts sees its switch.
                Assert.False(await Task.Run(() => Log.HasStackTrace(LogType.Log)));
                // A flow started outside it does not.
                using (ExecutionContext.SuppressFlow()) inOtherFlow = Task.Run(() => Log.HasStackTrace(LogType.Log));
            }
            Assert.True(await inOtherFlow);
            Assert.True(Log.HasStackTrace(LogType.Log));
        }
        finally
        {
            Log.SetStackTrace(LogType.Log, false);
        }
    }
}
