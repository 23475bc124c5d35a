public class CommandFactoryTests
{
    [Theory]
    [InlineData("undo", typeof(UndoCommand), null)]
    [InlineData("{\"name\":\"UNDO\"}", typeof(UndoCommand), null)]
    [InlineData("{ \"name\":\"undo\" }", typeof(UndoCommand), null)]
    [InlineData("light_overhang", typeof(ParameterCommand), null)]
    [InlineData("road_width", typeof(RoadWidth), null)]
    [InlineData("{\"name\":\"Road_Width\",\"value\":7.5}", typeof(RoadWidth), null)]
    [InlineData("edit_object", typeof(SelectModeCommand), null)]
    [InlineData("select_mode", typeof(SelectModeCommand), null)]
    [InlineData("UNDO", null, "INCORRECT command: UNDO")]
    [InlineData(" {\"name\":\"undo\"}", null, "INCORRECT command:  {\"name\":\"undo\"}")]
    [InlineData("{}", null, "INCORRECT json:{}")]
    [InlineData("{x:1}", null, "INCORRECT json:{x:1}")]
    [InlineData("{\"x\":1}", null, "UNKNOWN command: Json:{\"x\":1}")]
    [InlineData("{\"name\":\"No_Such\"}", null, "UNKNOWN command:no_such Json:{\"name\":\"No_Such\"}")]
    [InlineData("", null, "INCORRECT command: ")]
    public void Parses_bare_words_and_json_and_rejects_the_rest(string text, Type? expected, string? rejection)
    {
        using var log = new LogCapture();
        var command = new CommandFactory().parse(text);

        Assert.Equal(expected, command?.GetType());
        Assert.Equal("RECEIVED:" + text, log.Lines[0]);
        if (rejection == null) Assert.Single(log.Lines);
        else Assert.Equal(new[] { "RECEIVED:" + text, rejection }, log.Lines);
    }

    [Fact]
    public void Json_name_keeps_the_hosts_spelling_and_bare_word_has_none()
    {
        var factory = new CommandFactory();
        Assert.Equal("UNDO", factory.parse("{\"name\":\"UNDO\"}")!.name);
        Assert.Null(factory.parse("undo")!.name);
    }

    [Fact]
    public void Mapper_fills_fields_by_exact_name_and_accepts_numbers_as_text()
    {
        var factory = new CommandFactory();

        var kss = Assert.IsType<RenderKSS>(factory.parse("{\"name\":\"render_kss\",\"width\":\"1024\" ,\"rawData\":true}"));
        Assert.Equal(1024, kss.width);
        Assert.True(kss.rawData);

        var touch = Assert.IsType<SetTouchPointCommand>(factory.parse("{\"name\":\"set_touch_position\",\"x\":\"1.5\",\"y\":-2}"));
        Assert.Equal(1.5f, touch.x);
        Assert.Equal(-2f, touch.y);

        // Keys are matched case-sensitively; unknown keys are ignored.
        var area = Assert.IsType<WorkingAreaCommand>(factory.parse("{\"name\":\"working_area\",\"Width\":5,\"height\":7,\"extra\":[1,2]}"));
        Assert.Equal(0f, area.width);
        Assert.Equal(7f, area.height);

        var light = Assert.IsType<LightDataCommand>(factory.parse("{\"name\":\"set_light_data\",\"lightType\":\"A\",\"id\":\"42\"}"));
        Assert.Equal(("A", "42"), (light.lightType, light.id));

        // A number given for a text field is taken as its JSON text.
        var param = Assert.IsType<ParameterCommand>(factory.parse("{\"name\":\"light_overhang\",\"value\":1.25}"));
        Assert.Equal("1.25", param.value);
    }

    [Fact]
    public void Missing_fields_keep_their_defaults()
    {
        var factory = new CommandFactory();
        Assert.True(Assert.IsType<PhotometryMode>(factory.parse("{\"name\":\"photometry_mode\"}")).value);
        Assert.False(Assert.IsType<PhotometryMode>(factory.parse("{\"name\":\"photometry_mode\",\"value\":false}")).value);
        Assert.Equal("", Assert.IsType<ParameterCommand>(factory.parse("light_overhang")).value);
        Assert.Equal("", Assert.IsType<LightDataCommand>(factory.parse("set_light_data")).lightType);
    }

    [Theory]
    [InlineData("{\"name\":\"road_width\",\"value\":\"wide\"}")]
    [InlineData("{\"name\":\"road_width\",\"value\":7.5")]
    [InlineData("{\"name\":\"enable_movement_2d\",\"value\":\"yes\"}")]
    [InlineData("{\"name\":\"undo\"} trailing")]
    public void Unreadable_json_is_dropped_with_the_mappers_error(string text)
    {
        using var log = new LogCapture();
        Assert.Null(new CommandFactory().parse(text));
        Assert.Equal(2, log.Lines.Count);
        Assert.NotEmpty(log.Lines[1]);
    }

    [Fact]
    public void Table_holds_every_parameter_word_with_explicit_words_winning()
    {
        string[] explicitParameterWords =
        {
            "road_width", "rule_step", "square_length", "square_angle", "square_width", "ellipse_length",
            "ellipse_angle", "ellipse_width", "road_texture", "ground_texture", "enable_grid",
            "road_class", "road_surface", "road_lanes", "road_traffic", "maintenance_factor", "light_power", "operating_hours", "operating_profile",
        };
        foreach (Parameter p in Enum.GetValues<Parameter>())
        {
            string word = p.ToString().ToLowerInvariant();
            Type type = CommandFactory.commands[word];
            if (explicitParameterWords.Contains(word)) Assert.NotEqual(typeof(ParameterCommand), type);
            else Assert.Equal(typeof(ParameterCommand), type);
        }
        Assert.Equal(typeof(EnableGrid), CommandFactory.commands["enable_grid"]);
        Assert.Equal(typeof(RuleStepCommand), CommandFactory.commands["rule_step"]);
        Assert.Equal(typeof(CreateProjectCommand), CommandFactory.commands["create_project"]);
        Assert.Equal(typeof(EducationModeCommand), CommandFactory.commands["education_mode"]);
    }
}
