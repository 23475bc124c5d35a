using System.Globalization;

public class ParameterManagerTests
{
    [Fact]
    public void Clear_echoes_every_default_and_leaves_nothing_changed()
    {
        using var host = new HostRecorder();
        ParameterManager.instance.set(Parameter.ROAD_WIDTH, 9f, false, false);
        ParameterManager.instance.clear();

        var events = host.take();
        Assert.Equal(35, events.Count);
        Assert.Equal("{ \"name\":\"parameter\",\"pname\":\"road_width\",\"value\":\"7.5\"}", events[0]);
        Assert.Equal("{ \"name\":\"parameter\",\"pname\":\"light_form_type\",\"value\":\"PYLONE\"}", events[12]);
        Assert.Equal("{ \"name\":\"parameter\",\"pname\":\"photometry_light_id\",\"value\":\"\"}", events[^1]);
        Assert.False(ParameterManager.instance.isChanged(Parameter.ROAD_WIDTH));
        Assert.Null(Parameter.OBJECT_ANGLE.get());
        Assert.Null(Parameter.ELLIPSE_MARK_TYPE.get());
        Assert.Equal(RoadMarkType.Double, Parameter.SQUARE_MARK_TYPE.getRoadMarkType());
        Assert.Equal(-1f, Parameter.LIGHT_OVERHANG.getFloat());
    }

    [Fact]
    public void Only_a_changed_value_counts_as_a_change()
    {
        using var host = new HostRecorder();
        var store = ParameterManager.instance;

        store.set(Parameter.ROAD_WIDTH, 7.5f, true, false);
        Assert.False(store.isChanged(Parameter.ROAD_WIDTH));
        store.set(Parameter.ROAD_WIDTH, 8f, true, false);
        Assert.True(store.isChanged(Parameter.ROAD_WIDTH));

        store.set(Parameter.OBJECT_ANGLE, 45f, true, false);
        Assert.False(store.isChanged(Parameter.OBJECT_ANGLE));

        store.clearChanged();
        Assert.False(store.isChanged(Parameter.ROAD_WIDTH));
        Assert.Empty(host.take());
    }

    [Fact]
    public void Range_value_stores_the_number_and_reports_the_range()
    {
        using var host = new HostRecorder();
        Parameter.LIGHT_TILT.set(new MinMaxParameter(35, 0, 60), true, true);

        Assert.Equal(35f, Parameter.LIGHT_TILT.get());
        Assert.Equal(new[] { "{ \"name\":\"parameter\", \"pname\":\"light_tilt\",\"value\":\"35\",\"min\":\"0\",\"max\":\"60\"}" }, host.take());
        Assert.Equal("Set value LIGHT_TILT to 35 [0, 60]", host.Lines[0]);
    }

    [Fact]
    public void Change_stream_hands_the_last_notified_parameter_to_new_subscribers()
    {
        using var host = new HostRecorder();
        var rules = new List<Parameter>();
        var ground = new List<Parameter>();
        using var a = Parameter.ENABLE_RULES.subscribe(p => rules.Add(p));
        using var b = Parameter.GROUND_TEXTURE.subscribe(p => ground.Add(p));
        Assert.Single(rules);
        Assert.Empty(ground);

        Parameter.GROUND_TEXTURE.set("ground1", true, false);
        Parameter.GROUND_TEXTURE.set("ground3", false, false);
        Assert.Single(ground);
        Assert.Single(rules);
    }

    [Fact]
    public void A_subscription_ends_when_disposed_or_when_its_action_throws()
    {
        using var host = new HostRecorder();
        var heard = new List<string>();
        IDisposable quiet = Parameter.ROAD_WIDTH.subscribe(() => heard.Add("quiet"));
        using IDisposable failing = Parameter.ROAD_WIDTH.subscribe(() =>
        {
            heard.Add("failing");
            throw new InvalidOperationException("broken");
        });
        using IDisposable later = Parameter.ROAD_WIDTH.subscribe(() => heard.Add("later"));

        Assert.Throws<InvalidOperationException>(() => Parameter.ROAD_WIDTH.set(8f, true, false));
        quiet.Dispose();
        quiet.Dispose();
        Parameter.ROAD_WIDTH.set(9f, true, false);

        // The throwing action stopped that notification (as Rx does) and heard nothing after it.
        Assert.Equal(new[] { "quiet", "failing", "later" }, heard);
        Assert.Equal(9f, Parameter.ROAD_WIDTH.getFloat());
    }

    [Fact]
    public void Typed_getters_never_throw()
    {
        using var host = new HostRecorder();
        Assert.Equal("", Parameter.ROAD_WIDTH.getString());
        Assert.Equal("road1", Parameter.ROAD_TEXTURE.getString());
        Assert.Equal(0f, Parameter.ROAD_TEXTURE.getFloat());
        Assert.Equal(0f, Parameter.OBJECT_ANGLE.getFloat());
        Assert.False(Parameter.ROAD_TEXTURE.getBoolean());
        Assert.True(Parameter.ENABLE_GRID.getBoolean());
        Assert.Equal(1, Parameter.RULE_STEP.getInt());
        Assert.Equal(0, Parameter.LIGHT_TYPE.getInt());
    }

    [Fact]
    public void Wrong_choice_types_are_logged_with_their_fallbacks()
    {
        using var host = new HostRecorder();
        Assert.Equal(RoadMarkType.None, Parameter.ELLIPSE_MARK_TYPE.getRoadMarkType());
        Assert.Equal(FormType.TORCHERE, Parameter.ROAD_WIDTH.getFormType());
        Assert.Equal(FormType.PYLONE, Parameter.LIGHT_FORM_TYPE.getFormType());
        Assert.Equal(new[]
        {
            "Incorrect road type in parameter store:ELLIPSE_MARK_TYPE  of type null",
            "Incorrect light form type in parameter store:ROAD_WIDTH 7.5 of type Single",
        }, host.Lines);
    }

    [Theory]
    [InlineData(Parameter.ROAD_MARK_TYPE, "double", RoadMarkType.Double)]
    [InlineData(Parameter.SQUARE_MARK_TYPE, "4", RoadMarkType.Single)]
    [InlineData(Parameter.LIGHT_FORM_TYPE, "Mast", FormType.MAST)]
    [InlineData(Parameter.ENABLE_GRID, "TRUE", true)]
    [InlineData(Parameter.IES_SHOW_LAMP, "false", false)]
    [InlineData(Parameter.ROAD_WIDTH, "7.5", 7.5f)]
    [InlineData(Parameter.ROAD_WIDTH, "-2e1", -20f)]
    [InlineData(Parameter.ROAD_TEXTURE, "", "")]
    [InlineData(Parameter.LIGHT_TYPE, "ЖКУ 12", "ЖКУ 12")]
    public void From_string_reads_by_kind(Parameter parameter, string text, object expected)
    {
        using var host = new HostRecorder();
        Assert.Equal(expected, parameter.fromString(text));
        Assert.Empty(host.Lines);
    }

    [Theory]
    [InlineData(Parameter.UNKNOWN, "x")]
    [InlineData(Parameter.ENABLE_GRID, "yes")]
    [InlineData(Parameter.ROAD_WIDTH, "")]
    [InlineData(Parameter.ROAD_WIDTH, "abc")]
    [InlineData(Parameter.ROAD_WIDTH, "1,5")]
    [InlineData(Parameter.ROAD_WIDTH, "NaN")]
    [InlineData(Parameter.ROAD_WIDTH, "1e40")]
    [InlineData(Parameter.LIGHT_FORM_TYPE, "9")]
    [InlineData(Parameter.ROAD_MARK_TYPE, "Strip,Double")]
    public void From_string_gives_no_value_for_unreadable_text(Parameter parameter, string text)
    {
        using var host = new HostRecorder();
        Assert.Null(parameter.fromString(text));
        Assert.StartsWith("Could not convert: " + text + " ", Assert.Single(host.Lines));
    }

    [Fact]
    public void From_string_ignores_absent_text_and_parameters_outside_the_kinds()
    {
        using var host = new HostRecorder();
        Assert.Null(Parameter.ROAD_WIDTH.fromString(null));
        Assert.Null(((Parameter)400).fromString("1"));
        Assert.Empty(host.Lines);
    }

    [Fact]
    public void Numbers_are_read_in_the_current_culture()
    {
        using var host = new HostRecorder("de-DE");
        Assert.Equal(7.5f, Parameter.ROAD_WIDTH.fromString("7,5"));
        Assert.Equal("7,5", new ParameterItem(Parameter.ROAD_WIDTH, 7.5f).value);
    }

    [Fact]
    public void Parameter_items_write_what_from_string_reads_back()
    {
        using var host = new HostRecorder();
        foreach (var (parameter, value) in ParameterManager.instance.getMap().ToList())
        {
            var item = new ParameterItem(parameter, value);
            Assert.Equal(parameter.ToString(), item.name);
            Assert.Equal(value, parameter.fromString(item.value));
        }
        Assert.Equal("True", new ParameterItem(Parameter.ENABLE_GRID, true).value);
        Assert.Equal("Strip", new ParameterItem(Parameter.ROAD_MARK_TYPE, RoadMarkType.Strip).value);
        Assert.Null(new ParameterItem(Parameter.OBJECT_ANGLE, null).value);
    }
}
