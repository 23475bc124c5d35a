using App.Workbench;
using Engine.Storage;

namespace App.Tests.Workbench;

public class SceneGuideTests
{
    const string Pick = "{\"name\":\"select_mode\",\"value\":\"\"}";
    readonly List<string> sent = new();
    readonly SceneEvents events = new();
    readonly WorkbenchContext context;
    readonly SceneGuide guide;

    sealed class NoPictures : IWorkbenchPictures
    {
        public (IntPtr Id, int Width, int Height) Load(string file) => (IntPtr.Zero, 0, 0);
    }

    public SceneGuideTests()
    {
        context = new WorkbenchContext(events, sent.Add, new NoPictures(), new Preferences(), "assets", "data");
        guide = new SceneGuide(context, new FirstRun(new Preferences(), enabled: false));
    }

    /// <summary>What the guide sends in one frame after the given commands and events.</summary>
    string[] Frame(string[] commands, params string[] heard)
    {
        foreach (string c in commands) context.Send(c);
        foreach (string e in heard) events.Receive(e);
        events.Apply();
        sent.Clear();
        guide.Follow();
        return sent.ToArray();
    }

    [Fact]
    public void The_plan_picks_after_an_edit_ends_and_after_a_load_but_not_in_3d()
    {
        Assert.Empty(Frame([]));
        Assert.Equal(new[] { Pick }, Frame([], "{ \"name\":\"project_loaded\"}"));
        Assert.Empty(Frame([]));
        Assert.Equal(new[] { Pick }, Frame(["finish_operation"]));
        Assert.Equal(new[] { Pick }, Frame(["{\"name\":\"delete\"}"]));
        Assert.Empty(Frame(["3d_mode", "finish_operation"]));
        Assert.Empty(Frame(["undo"]));
        Assert.Equal(new[] { Pick }, Frame(["2d_mode"]));
        // Placing from the palette goes back to the plan, so its end picks again.
        Assert.Empty(Frame(["3d_mode", "{\"name\":\"select_mode\",\"value\":\"LIGHT\"}"]));
        Assert.Equal(new[] { Pick }, Frame(["finish_operation"]));
    }

    [Fact]
    public void A_scene_error_becomes_a_message_and_an_edit_closed_by_a_command_leaves_the_inspector()
    {
        Frame([], "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}", "{ \"name\":\"ios_edit_road\",\"width\":\"7.5\",\"markType\":\"Strip\" }");
        Assert.True(context.Messages.IsOpen);
        Assert.NotNull(events.Editing);
        Frame(["finish_operation"]);
        Assert.Null(events.Editing);
    }

    [Fact]
    public void The_hint_reports_a_result_only_while_the_result_stands()
    {
        const string result = "{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"False\",\"average\":\"12.34\"}",
            withRoads = "{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"True\",\"average\":\"0.4\",\"average_road\":\"1.26\"}",
            dropped = "{\"name\":\"light_data\",\"status\":\"False\"}";
        context.Hint = "Расчёт освещённости...";  // as the menu's Calculate leaves it
        Frame(["calculate_light"], result);
        Assert.Equal("Расчёт выполнен: средняя освещённость 12.3 лк.", context.Hint);
        // With roads the hint gives the roads' average, the figure the legend shows.
        Frame(["calculate_light"], withRoads);
        Assert.Equal("Расчёт выполнен: средняя освещённость дорог 1.3 лк.", context.Hint);
        // An undo (or any change) drops the result without touching the hint's owner.
        Frame(["undo"], dropped);
        Assert.Equal(SceneGuide.OutdatedHint, context.Hint);
        // A hint about something else stays when a result is dropped.
        context.Hint = "Проект сохранён: /p/улица.xml";
        Frame(["undo"], dropped);
        Assert.Equal("Проект сохранён: /p/улица.xml", context.Hint);
    }

    [Theory]
    // what the workbench asked for, the scene's answer, the hint then
    [InlineData("open", "loaded", "Проект открыт: улица.xml. Расчёт — F5.")]
    [InlineData("open", "not found", "Проект не открыт: улица.xml")]
    [InlineData("template", "loaded", "Шаблон «Улица» открыт как новый проект: сохранение — Ctrl+Shift+S, расчёт — F5.")]
    [InlineData("save", "loaded", "Проект сохранён: /p/улица.xml")]
    [InlineData("save", "not saved", "Проект не сохранён: /p/улица.xml")]   // never "saved" for a save that wrote nothing
    [InlineData("save", "program folder", "Проект не сохранён: /p/улица.xml")]
    public void The_hint_tells_what_came_of_opening_or_saving_a_project_once_the_scene_has_answered(string action, string answer, string hint)
    {
        var actions = new WorkbenchActions(context);
        if (action == "open") actions.Load("/p/улица.xml");
        else if (action == "template") actions.OpenTemplate("/data/projects/files/street.xml", "Улица");
        else actions.SaveTo("/p/улица.xml");
        Assert.Equal(action switch
        {
            "open" => "Открывается проект улица.xml",
            "template" => "Открывается шаблон Улица",
            _ => "Сохраняется проект /p/улица.xml",
        }, context.Hint);

        Frame([], answer switch
        {
            "loaded" => "{ \"name\":\"project_loaded\"}",
            "not found" => "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}",
            "program folder" => "{\"name\":\"qorra_error\",\"value\":\"project_not_saved\",\"reason\":\"program_folder\",\"path\":\"/p/улица.xml\",\"message\":\"Refused\"}",
            _ => "{ \"name\":\"qorra_error\",\"value\":\"project_not_saved\"}",
        });

        Assert.Equal(hint, context.Hint);
        Assert.Equal(answer != "loaded", context.Messages.IsOpen);
    }
}
