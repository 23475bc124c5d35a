using System.Numerics;
using App.Hosting;
using Engine.Logging;

namespace App.Tests.Hosting;

/// <summary>Plays scripts against a fake system whose clock advances 1/30 s per frame.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    sealed class FakeTarget : IScriptTarget
    {
        public readonly List<string> Commands = new();
        public double Now { get; set; }
        public string? ScreenshotUnavailable { get; set; }
        public bool WorkInFlight { get; set; }
        public void SendCommand(string text) { Commands.Add(text); }
    }

    readonly FakeTarget target = new();
    readonly StringWriter events = new();
    readonly HostOutput output;
    readonly ScriptTouches touches = new();
    readonly RecordingLogHandler log = new();
    readonly ILogHandler previous = Log.Handler;
    /// <summary>Touches of each frame, as the system would see them.</summary>
    readonly List<IReadOnlyList<ScriptTouch>> frames = new();
    readonly List<float> wheels = new();
    /// <summary>Called at each frame with its index; may send events.</summary>
    Action<int>? onFrame;

    public ScriptRunnerTests()
    {
        output = new HostOutput(events, false, Path.GetTempPath());
        Log.Handler = log;
    }

    public void Dispose() => Log.Handler = previous;

    ScriptRunner Run(params string[] lines)
    {
        var runner = new ScriptRunner(lines, target, output, touches, "test");
        foreach (var request in runner.Run())
        {
            frames.Add(touches.Current);
            wheels.Add(touches.Wheel);
            onFrame?.Invoke(frames.Count - 1);
            touches.Advance();
            target.Now += 1.0 / 30;
            if (request.ScreenshotFile is not null) runner.LastScreenshotError = null;
        }
        return runner;
    }

    [Fact]
    public void Commands_go_on_exactly_as_written_and_bad_lines_are_skipped()
    {
        var r = Run("undo", "@nonsense", " {\"name\":\"undo\"}", "# note", "@frames x", "@frames 2", "road_width");
        Assert.Null(r.Failure);
        Assert.Equal(new[] { "undo", " {\"name\":\"undo\"}", "road_width" }, target.Commands);
        Assert.Equal(2, frames.Count);
        Assert.Contains(log.Lines, l => l.Contains("test:2: @nonsense: unknown directive; line skipped"));
        Assert.Contains(log.Lines, l => l.Contains("test:5: @frames: bad frame count"));
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(0.1, 3)]
    [InlineData(0, 0)]
    public void Wait_runs_frames_of_simulated_time(double seconds, int expectedFrames)
    {
        Run(FormattableString.Invariant($"@wait {seconds}"));
        Assert.Equal(expectedFrames, frames.Count);
    }

    [Theory]
    [InlineData(true, 101)]
    [InlineData(false, 130)]
    public void Until_does_not_count_frames_while_work_runs_off_the_main_thread(bool eventComes, int expectedFrames)
    {
        // A worker job keeps running for 100 frames (over three seconds of simulated time).
        target.WorkInFlight = true;
        onFrame = i =>
        {
            if (i == 99) target.WorkInFlight = false;
            if (i == 100 && eventComes) output.WriteEvent("{\"name\":\"unblock_operation\"}");
        };
        var r = Run("load", "@until unblock_operation 1");
        Assert.Equal(eventComes, r.Failure is null);
        Assert.Equal(expectedFrames, frames.Count);
    }

    [Fact]
    public void Until_waits_for_an_event_sent_after_the_last_command()
    {
        // An older event of the same name does not count: the wait answers the command before it.
        output.WriteEvent("{\"name\":\"light_data\"}");
        onFrame = i => { if (i == 4) output.WriteEvent("{\"name\":\"light_data\",\"avg\":1}"); };
        var r = Run("calculate_light", "@until light_data", "@frames 1");
        Assert.Null(r.Failure);
        Assert.Equal(6, frames.Count);
    }

    [Fact]
    public void Until_matches_bare_text_events()
    {
        onFrame = i => { if (i == 2) output.WriteEvent("touch_event"); };
        var r = Run("@until touch_event 1");
        Assert.Null(r.Failure);
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void Until_fails_with_a_clear_message_after_its_limit_and_stops_the_script()
    {
        var r = Run("@until never_sent 0.5", "after");
        Assert.Equal("Script test:1: @until never_sent: no such event within 0.5 s", r.Failure);
        Assert.Empty(target.Commands);
        Assert.InRange(frames.Count, 15, 16);
    }

    [Fact]
    public void Tap_is_one_finger_down_then_up()
    {
        Run("@tap 10 20");
        Assert.Equal(2, frames.Count);
        Assert.Equal(new ScriptTouch(0, new Vector2(10, 20), Vector2.Zero, ScriptTouchPhase.Began), Assert.Single(frames[0]));
        Assert.Equal(ScriptTouchPhase.Ended, Assert.Single(frames[1]).Phase);
        Assert.False(touches.AnyDown);
    }

    [Fact]
    public void Long_touch_holds_still_beyond_the_recognition_time()
    {
        Run("@longtouch 5 5");
        Assert.Equal(ScriptTouchPhase.Began, frames[0].Single().Phase);
        Assert.Equal(ScriptTouchPhase.Ended, frames[^1].Single().Phase);
        var held = frames.Skip(1).SkipLast(1).ToList();
        Assert.All(held, f => Assert.Equal(ScriptTouchPhase.Stationary, f.Single().Phase));
        Assert.True(held.Count / 30.0 > 0.15, $"held only {held.Count} frames");
    }

    [Fact]
    public void Drag_moves_in_even_steps_with_per_frame_deltas()
    {
        Run("@drag 0 0 100 50 5");
        Assert.Equal(7, frames.Count);
        Assert.Equal(ScriptTouchPhase.Began, frames[0].Single().Phase);
        for (int i = 1; i <= 5; i++)
        {
            var t = frames[i].Single();
            Assert.Equal(ScriptTouchPhase.Moved, t.Phase);
            Assert.True(Vector2.Distance(new Vector2(20, 10), t.Delta) < 1e-3f, $"delta {t.Delta}");
            Assert.True(Vector2.Distance(new Vector2(20 * i, 10 * i), t.Position) < 1e-3f, $"position {t.Position}");
        }
        Assert.Equal(new ScriptTouch(0, new Vector2(100, 50), Vector2.Zero, ScriptTouchPhase.Ended), frames[6].Single());
    }

    [Fact]
    public void Two_fingers_are_held_independently()
    {
        Run("@touch down 0 0", "@touch down 100 0 1", "@touch move 110 0 1", "@touch up 0 0", "@touch move 5 5", "@touch up 110 0 1");
        Assert.Equal(5, frames.Count); // the move of a lifted finger is skipped
        Assert.Equal(new[] { ScriptTouchPhase.Stationary, ScriptTouchPhase.Began }, frames[1].Select(t => t.Phase));
        Assert.Equal(new[] { ScriptTouchPhase.Stationary, ScriptTouchPhase.Moved }, frames[2].Select(t => t.Phase));
        Assert.Equal(new[] { ScriptTouchPhase.Ended, ScriptTouchPhase.Stationary }, frames[3].Select(t => t.Phase));
        Assert.Equal(ScriptTouchPhase.Ended, frames[4].Single().Phase);
        Assert.Contains(log.Lines, l => l.Contains("finger 0 is not down"));
    }

    [Fact]
    public void Wheel_lasts_one_frame()
    {
        Run("@wheel 0.1", "@frames 1");
        Assert.Equal(new[] { 0.1f, 0f }, wheels);
    }

    [Fact]
    public void Quit_ends_the_script_without_failure()
    {
        var r = Run("a", "@quit", "b");
        Assert.True(r.Quit);
        Assert.Null(r.Failure);
        Assert.Equal(new[] { "a" }, target.Commands);
    }

    [Fact]
    public void Screenshot_without_pictures_fails()
    {
        target.ScreenshotUnavailable = "pictures are unavailable with --headless";
        var r = Run("@screenshot x.png");
        Assert.Equal("Script test:1: @screenshot x.png: pictures are unavailable with --headless", r.Failure);
        Assert.Empty(frames);
    }
}
