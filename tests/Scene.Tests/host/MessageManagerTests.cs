using Engine.Logging;

public class MessageManagerTests
{
    [Theory]
    [InlineData(200, false)]
    [InlineData(201, true)]
    public void Long_events_are_cut_in_the_log_but_sent_whole(int length, bool cut)
    {
        using var host = new HostRecorder();
        string message = new string('x', length - 1) + "y";
        MessageManager.instance.sendToIos(message);

        string expectedLine = cut
            ? "Send event to IOS: " + message.Substring(0, 200) + " ...(Too large message: 201 symbols)"
            : "Send event to IOS: " + message;
        Assert.Equal(expectedLine, host.Lines.Single());
        Assert.Equal(new[] { message }, host.take());
    }

    [Fact]
    public void Events_from_worker_threads_reach_the_host_in_posting_order_on_the_main_thread()
    {
        using var host = new HostRecorder();
        int main = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        var gate = new object();

        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The lock makes the posting order observable; the bridge must keep it.
                lock (gate)
                {
                    string text = w + ":" + i;
                    order.Add(text);
                    MessageManager.instance.sendToIos(text);
                }
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();

        Assert.Empty(host.events);
        Assert.Equal(order, host.take());
        Assert.All(host.threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void Textures_are_handed_over_exactly()
    {
        using var host = new HostRecorder();
        var bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        MessageManager.sendTexture("light-9", "polar_kss", 2, 1, bytes, bytes.Length);
        Assert.Empty(host.textures);
        host.flush();
        var t = Assert.Single(host.textures);
        Assert.Equal(("light-9", "polar_kss", 2, 1, 8), (t.lightId, t.name, t.width, t.height, t.size));
        Assert.Same(bytes, t.bytes);
    }

    [Theory]
    [InlineData("/data/p.xml\0\0", "/data/p.xml")]
    [InlineData("\0/da\0ta/p.xml\0", "/data/p.xml")]
    [InlineData(" /p.xml ", " /p.xml ")]
    [InlineData(null, "")]
    [InlineData("\0\0", "")]
    public void Project_path_loses_every_nul(string? fromHost, string expected)
    {
        using var host = new HostRecorder { currentProject = fromHost };
        Assert.Equal(expected, MessageManager.instance.getCurrentProjectPath());
        Assert.Equal(new[] { expected.Length.ToString(), "Current project path!:" + expected + "!", "File does not exist" }, host.Lines);
    }

    [Fact]
    public void Existing_project_file_is_reported()
    {
        string file = Path.GetTempFileName();
        try
        {
            using var host = new HostRecorder { currentProject = file + "\0" };
            Assert.Equal(file, MessageManager.instance.getCurrentProjectPath());
            Assert.Equal("File exists", host.Lines[^1]);
        }
        finally { File.Delete(file); }
    }

    class ThrowingCommand : Command
    {
        public override void process() => throw new InvalidOperationException("boom");
    }

    class AnsweringCommand : Command
    {
        public override void process() => ClientMessages.send(ClientMessages.format("answered"));
    }

    [Fact]
    public void A_failing_command_is_logged_and_the_next_one_still_runs()
    {
        using var host = new HostRecorder();
        // This world's bridge gets the two words; the shared table of built-in words stays as it is.
        MessageManager.instance.commandFactory.register("test_throwing", typeof(ThrowingCommand));
        MessageManager.instance.commandFactory.register("test_answering", typeof(AnsweringCommand));
        MessageManager.rethrowExceptions = false;
        host.command("test_throwing");
        host.command("test_answering");

        Assert.Contains(host.Lines, l => l.StartsWith("Command failed: test_throwing boom"));
        Assert.Equal(new[] { "{ \"name\":\"answered\"}" }, host.take());
        Assert.False(CommandFactory.commands.ContainsKey("test_throwing"));

        MessageManager.rethrowExceptions = true;
        Assert.Throws<InvalidOperationException>(() => host.command("test_throwing"));
    }

    [Fact]
    public void Set_command_logs_the_text_first()
    {
        using var host = new HostRecorder();
        host.command("UNDO");
        Assert.Equal(new[] { "UNDO", "RECEIVED:UNDO", "INCORRECT command: UNDO" }, host.Lines);
        Assert.Empty(host.take());
    }
}

[Collection(ProcessWideState.NAME)]
public class LogHandlerTests
{
    [Fact]
    public void Stamps_formatted_lines_and_passes_exceptions_on()
    {
        var previous = Log.Handler;
        var inner = new RecordingLogHandler();
        Log.Handler = inner;
        try
        {
            var handler = new LogHandler(() => new DateTime(2026, 1, 2, 21, 5, 9, 70));
            Assert.Same(handler, Log.Handler);
            Assert.Same(inner, handler.defaultHandler);

            Log.Info("Set {value}");
            Log.Format(LogType.Log, null, "New size {0}", 3);
            Log.Exception(new InvalidOperationException("bad"));

            Assert.Equal("21:05:09.07 Set {value}", inner.Lines[0]);
            Assert.Equal("21:05:09.07 New size 3", inner.Lines[1]);
            Assert.StartsWith("System.InvalidOperationException: bad", inner.Lines[2]);
        }
        finally { Log.Handler = previous; }
    }
}
