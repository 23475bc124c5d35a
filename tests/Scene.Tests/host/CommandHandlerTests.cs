public class CommandHandlerTests
{
    static string parameterEvent(string pname, string value) =>
        "{ \"name\":\"parameter\",\"pname\":\"" + pname + "\",\"value\":\"" + value + "\"}";

    sealed class Noop : VardelOperation
    {
        public bool run() => true;
        public void undo() { }
    }

    [Theory]
    [InlineData("{\"name\":\"road_width\",\"value\":7.5}", Parameter.ROAD_WIDTH, 7.5f, "road_width", "7.5")]
    [InlineData("{\"name\":\"square_angle\",\"value\":\"45\"}", Parameter.SQUARE_ANGLE, 45f, "square_angle", "45")]
    [InlineData("{\"name\":\"square_length\",\"value\":12}", Parameter.SQUARE_LENGTH, 12f, "square_length", "12")]
    [InlineData("{\"name\":\"square_width\",\"value\":13}", Parameter.SQUARE_WIDTH, 13f, "square_width", "13")]
    [InlineData("{\"name\":\"ellipse_angle\",\"value\":-30}", Parameter.ELLIPSE_ANGLE, -30f, "ellipse_angle", "-30")]
    [InlineData("{\"name\":\"ellipse_length\",\"value\":40}", Parameter.ELLIPSE_LENGTH, 40f, "ellipse_length", "40")]
    [InlineData("{\"name\":\"ellipse_width\",\"value\":25.5}", Parameter.ELLIPSE_WIDTH, 25.5f, "ellipse_width", "25.5")]
    [InlineData("{\"name\":\"set_light_height\",\"value\":12}", Parameter.LIGHT_HEIGHT, 12f, "light_height", "12")]
    [InlineData("{\"name\":\"set_light_overhang\",\"value\":2.5}", Parameter.LIGHT_OVERHANG, 2.5f, "light_overhang", "2.5")]
    [InlineData("{\"name\":\"set_light_angle\",\"value\":90}", Parameter.LIGHT_ANGLE, 90f, "light_angle", "90")]
    [InlineData("{\"name\":\"set_light_tilt\",\"value\":15}", Parameter.LIGHT_TILT, 15f, null, null)]
    [InlineData("{\"name\":\"rule_step\",\"value\":2.9}", Parameter.RULE_STEP, 2f, "rule_step", "2")]
    [InlineData("{\"name\":\"rule_step\",\"value\":0.5}", Parameter.RULE_STEP, 1f, "rule_step", "1")]
    [InlineData("{\"name\":\"rule_step\",\"value\":-3}", Parameter.RULE_STEP, 1f, "rule_step", "1")]
    [InlineData("{\"name\":\"road_texture\",\"value\":\"road3\"}", Parameter.ROAD_TEXTURE, "road3", "road_texture", "road3")]
    [InlineData("{ \"name\":\"ground_texture\",\"value\":\"ground2\" }", Parameter.GROUND_TEXTURE, "ground2", "ground_texture", "ground2")]
    [InlineData("{ \"name\":\"road_mark\",\"value\":\"double\" }", Parameter.ROAD_MARK_TYPE, RoadMarkType.Double, "road_mark_type", "Double")]
    [InlineData("{\"name\":\"square_mark\",\"value\":\"NONE\"}", Parameter.SQUARE_MARK_TYPE, RoadMarkType.None, "square_mark_type", "None")]
    [InlineData("{\"name\":\"enable_grid\",\"value\":0}", Parameter.ENABLE_GRID, false, "enable_grid", "False")]
    [InlineData("{\"name\":\"enable_grid\",\"value\":\"-2\"}", Parameter.ENABLE_GRID, true, "enable_grid", "True")]
    public void Setters_store_notify_and_echo(string text, Parameter parameter, object stored, string? pname, string? echoed)
    {
        using var host = new HostRecorder();
        var notified = new List<Parameter>();
        using var sub = ParameterManager.instance.parameterChanged.Subscribe(notified.Add);
        notified.Clear();

        host.command(text);

        Assert.Equal(stored, parameter.get());
        Assert.Equal(new[] { parameter }, notified);
        Assert.Equal(pname == null ? Array.Empty<string>() : new[] { parameterEvent(pname, echoed!) }, host.take());
    }

    [Theory]
    [InlineData("{\"name\":\"road_mark\",\"value\":\"zigzag\"}")]
    [InlineData("{\"name\":\"road_mark\",\"value\":\"3\"}")]
    [InlineData("road_mark")]
    [InlineData("light_overhang")]
    [InlineData("{\"name\":\"LIGHT_overhang_x\",\"value\":\"1\"}")]
    public void Unknown_markings_and_nameless_parameter_commands_change_nothing(string text)
    {
        using var host = new HostRecorder();
        var before = ParameterManager.instance.getMap().ToDictionary(kv => kv.Key, kv => kv.Value);
        int notified = 0;
        using var sub = ParameterManager.instance.parameterChanged.Subscribe(_ => notified++);

        host.command(text);

        Assert.Equal(before, ParameterManager.instance.getMap());
        Assert.Equal(1, notified);
        Assert.Empty(host.take());
    }

    [Fact]
    public void Working_area_sides_are_clamped()
    {
        using var host = new HostRecorder();
        host.command("{\"name\":\"working_area\",\"width\":0,\"height\":5000}");
        Assert.Equal(1f, Parameter.WORK_AREA_WIDTH.get());
        Assert.Equal(1000f, Parameter.WORK_AREA_HEIGHT.get());
        Assert.Equal(new[] { parameterEvent("work_area_width", "1"), parameterEvent("work_area_height", "1000") }, host.take());
    }

    [Fact]
    public void Light_data_sets_type_then_identifier()
    {
        using var host = new HostRecorder();
        host.command("{\"name\":\"set_light_data\",\"lightType\":\"ЖКУ\",\"id\":\"1203\"}");
        Assert.Contains("LightDataCommand: ЖКУ 1203", host.Lines);
        Assert.Equal(new[] { parameterEvent("light_type", "ЖКУ"), parameterEvent("current_light_id", "1203") }, host.take());
    }

    [Theory]
    [InlineData("{\"name\":\"light_overhang\",\"value\":\"2.5\"}", Parameter.LIGHT_OVERHANG, 2.5f)]
    [InlineData("{\"name\":\"LIGHT_OVERHANG\",\"value\":3}", Parameter.LIGHT_OVERHANG, 3f)]
    [InlineData("{\"name\":\"enable_rules\",\"value\":\"False\"}", Parameter.ENABLE_RULES, false)]
    [InlineData("{\"name\":\"light_form_type\",\"value\":\"mast\"}", Parameter.LIGHT_FORM_TYPE, FormType.MAST)]
    [InlineData("{\"name\":\"light_type\",\"value\":\"\"}", Parameter.LIGHT_TYPE, "")]
    public void Parameter_words_read_their_value_by_kind_without_echo(string text, Parameter parameter, object stored)
    {
        using var host = new HostRecorder();
        var notified = new List<Parameter>();
        using var sub = parameter.subscribe(p => notified.Add(p));
        notified.Clear();

        host.command(text);

        Assert.Equal(stored, parameter.get());
        Assert.Equal(new[] { parameter }, notified);
        Assert.Empty(host.take());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    public void An_unreadable_parameter_value_leaves_the_parameter_absent(string value)
    {
        using var host = new HostRecorder();
        int notified = 0;
        using var sub = Parameter.LIGHT_OVERHANG.subscribe(() => notified++);

        host.command("{\"name\":\"light_overhang\",\"value\":\"" + value + "\"}");

        Assert.Contains(host.Lines, l => l.StartsWith("Could not convert: " + value + " "));
        Assert.Null(Parameter.LIGHT_OVERHANG.get());
        Assert.Equal(0f, Parameter.LIGHT_OVERHANG.getFloat());
        Assert.Equal(1, notified);
        Assert.Empty(host.take());
    }

    [Fact]
    public void Get_parameter_answers_with_the_hosts_spelling()
    {
        using var host = new HostRecorder();
        host.command("{\"name\":\"get_parameter\",\"value\":\"ROAD_WIDTH\"}");
        host.command("{\"name\":\"get_parameter\",\"value\":\"Enable_Grid\"}");
        host.command("{\"name\":\"get_parameter\",\"value\":\"object_angle\"}");
        Assert.Equal(new[]
        {
            parameterEvent("ROAD_WIDTH", "7.5"), parameterEvent("Enable_Grid", "True"), parameterEvent("object_angle", ""),
        }, host.take());
    }

    [Fact]
    public void Get_parameter_answers_history_questions()
    {
        using var host = new HostRecorder();
        host.command("{\"name\":\"get_parameter\",\"value\":\"undo_stack_size\"}");
        for (int i = 0; i < 3; i++) OperationManager.instance.run(new Noop());
        OperationManager.instance.undo();
        host.take();

        host.command("{\"name\":\"get_parameter\",\"value\":\"undo_stack_size\"}");
        host.command("{\"name\":\"get_parameter\",\"value\":\"can_undo\"}");
        host.command("{\"name\":\"get_parameter\",\"value\":\"can_redo\"}");
        Assert.Equal(new[]
        {
            parameterEvent("undo_stack_size", "2"), parameterEvent("can_undo", "1"), parameterEvent("can_redo", "1"),
        }, host.take());
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("5")]
    [InlineData("")]
    public void Get_parameter_of_an_unknown_name_logs_and_sends_nothing(string name)
    {
        using var host = new HostRecorder();
        host.command("{\"name\":\"get_parameter\",\"value\":\"" + name + "\"}");
        Assert.Contains(host.Lines, l => l.StartsWith("Unknown parameter: " + name + " "));
        Assert.Empty(host.take());
    }

    [Fact]
    public void Can_undo_and_can_redo_answer_with_integers()
    {
        using var host = new HostRecorder();
        host.command("can_undo");
        host.command("can_redo");
        OperationManager.instance.run(new Noop());
        OperationManager.instance.undo();
        host.take();
        host.command("{\"name\":\"can_undo\"}");
        host.command("can_redo");
        Assert.Equal(new[] { parameterEvent("can_undo", "0"), parameterEvent("can_redo", "1") }, host.take());
    }

    [Fact]
    public void Undo_redo_and_status_commands_drive_the_history()
    {
        using var host = new HostRecorder();
        host.command("get_project_status");
        Assert.Equal(new[] { ClientMessages.projectStatus(false, false, false) }, host.take());

        OperationManager.instance.run(new Noop());
        host.take();
        host.command("undo");
        Assert.Equal(0, OperationManager.instance.getUndoStackSize());
        host.command("{\"name\":\"REDO\"}");
        Assert.Equal(1, OperationManager.instance.getUndoStackSize());
        Assert.Equal(new[] { ClientMessages.projectStatus(false, false, true), ClientMessages.projectStatus(true, true, false) }, host.take());
    }

    [Fact]
    public void Factory_logs_every_text_and_rejects_only_the_bad_ones()
    {
        using var host = new HostRecorder();
        string[] texts =
        {
            "undo", "UNDO", " {\"name\":\"undo\"}", "{}", "{\"x\":1}", "{\"name\":\"UNDO\"}", "light_overhang", "road_width",
        };
        foreach (var text in texts) host.command(text);

        var factoryLines = host.Lines.Where(l => l.StartsWith("RECEIVED:") || l.StartsWith("INCORRECT") || l.StartsWith("UNKNOWN")).ToList();
        Assert.Equal(new[]
        {
            "RECEIVED:undo",
            "RECEIVED:UNDO", "INCORRECT command: UNDO",
            "RECEIVED: {\"name\":\"undo\"}", "INCORRECT command:  {\"name\":\"undo\"}",
            "RECEIVED:{}", "INCORRECT json:{}",
            "RECEIVED:{\"x\":1}", "UNKNOWN command: Json:{\"x\":1}",
            "RECEIVED:{\"name\":\"UNDO\"}",
            "RECEIVED:light_overhang",
            "RECEIVED:road_width",
        }, factoryLines);
        // The bare "road_width" sets its default value 0 and echoes it.
        Assert.Equal(new[] { parameterEvent("road_width", "0") }, host.take());
    }
}
