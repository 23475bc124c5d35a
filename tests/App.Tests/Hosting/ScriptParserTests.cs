using App.Hosting;
using Engine.Input;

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
        { "@mouse move 10 20", new MouseStep(TouchAction.Move, 10, 20, 0) },
        { "@mouse down 1.5 2 right", new MouseStep(TouchAction.Down, 1.5f, 2, 1) },
        { "@mouse up 3 4 middle", new MouseStep(TouchAction.Up, 3, 4, 2) },
        { "@text \"Новая улица\"", new TextStep("Новая улица") },
        { "@text \"say \\\"hi\\\" \\\\ \"", new TextStep("say \"hi\" \\ ") },
        { "@text 12.5", new TextStep("12.5") },
    };

    public static TheoryData<string, Key[], Key> KeyLines => new()
    {
        { "@key F5", [], Key.F5 },
        { "@key delete", [], Key.Delete },
        { "@key 2", [], Key.Alpha2 },
        { "@key ctrl+z", [Key.LeftControl], Key.Z },
        { "@key Ctrl+Shift+S", [Key.LeftControl, Key.LeftShift], Key.S },
        { "@key ctrl++", [Key.LeftControl], Key.KeypadPlus },
        { "@key esc", [], Key.Escape },
    };

    [Theory]
    [MemberData(nameof(KeyLines))]
    public void Key_lines_name_the_key_and_its_modifiers(string line, Key[] modifiers, Key key)
    {
        var step = Assert.IsType<KeyStep>(ScriptParser.Parse(line, out var error));
        Assert.Null(error);
        Assert.Equal(modifiers, step.Modifiers);
        Assert.Equal(key, step.Key);
    }

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_give_their_step(string line, ScriptStep? expected)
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
    [InlineData("@mouse click 1 2", "@mouse: expected down, move or up")]
    [InlineData("@mouse down 1 2 thumb", "@mouse: expected left, right or middle")]
    [InlineData("@mouse move 1", "@mouse: expected 3 to 4 arguments")]
    [InlineData("@key", "@key: expected 1 argument")]
    [InlineData("@key hyper", "@key: unknown key 'hyper'")]
    [InlineData("@key a+b", "@key: 'a' is not a modifier")]
    [InlineData("@key 12", "@key: unknown key '12'")]
    [InlineData("@key None", "@key: unknown key 'None'")]
    [InlineData("@text", "@text: expected a text")]
    [InlineData("@text \"open", "@text: the text has no closing quote")]
    public void Bad_directives_give_an_error_and_no_step(string line, string message)
    {
        var step = ScriptParser.Parse(line, out var error);
        Assert.Null(step);
        Assert.NotNull(error);
        Assert.StartsWith(message, error);
    }
}
