using App.Hosting;

namespace App.Tests.Hosting;

public class ScriptParserTests
{
    public static TheoryData<string, ScriptStep?> GoodLines => new()
    {
        { "", null },
        { "   ", null },
        { "# a comment", null },
        { "  # indented comment", null },
        { "undo", new CommandStep("undo") },
        { " {\"name\":\"undo\"}", new CommandStep(" {\"name\":\"undo\"}") },
        { "@frames 3", new FramesStep(3) },
        { "@frames 0", new FramesStep(0) },
        { "@wait 0.5", new WaitStep(0.5) },
        { "@until light_data", new UntilStep("light_data", ScriptParser.DefaultUntilSeconds) },
        { "@until touch_event 2", new UntilStep("touch_event", 2) },
        { "@touch down 10 20", new TouchStep(TouchAction.Down, 10, 20, 0) },
        { "@touch move 10.5 20 1", new TouchStep(TouchAction.Move, 10.5f, 20, 1) },
        { "@touch up 1 2 9", new TouchStep(TouchAction.Up, 1, 2, 9) },
        { "@tap 640 400", new TapStep(640, 400) },
        { "@longtouch 5 6", new LongTouchStep(5, 6) },
        { "@drag 1 2 3 4", new DragStep(1, 2, 3, 4, ScriptParser.DefaultDragSteps) },
        { "@drag 1 2 3 4 7", new DragStep(1, 2, 3, 4, 7) },
        { "@wheel -0.1", new WheelStep(-0.1f) },
        { "@screenshot out dir/plan.png", new ScreenshotStep("out dir/plan.png") },
        { "@quit", new QuitStep() },
        { "\t@frames\t2 ", new FramesStep(2) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodLinesGiveTheirStep(string line, ScriptStep? expected)
    {
        var step = ScriptParser.Parse(line, out var error);
        Assert.Null(error);
        Assert.Equal(expected, step);
    }

    [Theory]
    [InlineData("@bogus 1", "@bogus: unknown directive")]
    [InlineData("@frames", "@frames: expected 1 argument, got 0")]
    [InlineData("@frames -1", "@frames: bad frame count")]
    [InlineData("@frames many", "@frames: bad frame count")]
    [InlineData("@wait -1", "@wait: bad seconds")]
    [InlineData("@wait NaN", "@wait: bad seconds")]
    [InlineData("@until", "@until: expected 1 to 2 arguments")]
    [InlineData("@until x soon", "@until: bad seconds")]
    [InlineData("@touch press 1 2", "@touch: expected down, move or up")]
    [InlineData("@touch down 1", "@touch: expected 3 to 4 arguments")]
    [InlineData("@touch down 1 2 10", "@touch: bad finger")]
    [InlineData("@touch down 1,5 2", "@touch: bad X")]
    [InlineData("@tap 1", "@tap: expected 2 arguments")]
    [InlineData("@longtouch a b", "@longtouch: bad X")]
    [InlineData("@drag 1 2 3", "@drag: expected 4 to 5 arguments")]
    [InlineData("@drag 1 2 3 4 0", "@drag: bad step count")]
    [InlineData("@wheel", "@wheel: expected 1 argument")]
    [InlineData("@wheel Infinity", "@wheel: bad delta")]
    [InlineData("@screenshot", "@screenshot: expected a file name")]
    [InlineData("@quit now", "@quit: expected 0 arguments")]
    public void BadDirectivesGiveAnErrorAndNoStep(string line, string message)
    {
        var step = ScriptParser.Parse(line, out var error);
        Assert.Null(step);
        Assert.NotNull(error);
        Assert.StartsWith(message, error);
    }
}
