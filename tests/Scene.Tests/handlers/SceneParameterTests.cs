using System.Numerics;
using Engine.Components;

/// <summary>The parameter commands as the assembled scene sees them, in the plan and in the 3D view.</summary>
public class SceneParameterTests
{
    static string parameterEvent(string pname, string value) =>
        "{ \"name\":\"parameter\",\"pname\":\"" + pname + "\",\"value\":\"" + value + "\"}";

    public static TheoryData<string> Views => new() { "2d_mode", "3d_mode" };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_road_and_ground_texture_reaches_roads_areas_and_the_ground(string view)
    {
        using var s = new HandlerScene();
        LineRoadController road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        SquareController square = s.addSquare(new Vector3(10, 0, 10));
        s.enter(view);

        foreach (string name in HandlerScene.ROADS)
        {
            s.send("{\"name\":\"road_texture\",\"value\":\"" + name + "\"}");
            Assert.Equal(name, HandlerScene.material(road)?.MainTexture?.Name);
            Assert.Equal(name, HandlerScene.surface(square)?.MainTexture?.Name);
            Assert.True(HandlerScene.material(road)!.MainTexture!.Width > 1);
            Assert.Equal(new[] { parameterEvent("road_texture", name) }, s.take());
        }
        foreach (string name in HandlerScene.GROUNDS)
        {
            s.send("{\"name\":\"ground_texture\",\"value\":\"" + name + "\"}");
            Assert.Equal(name, s.groundMaterial?.MainTexture?.Name);
            Assert.True(s.groundMaterial!.MainTexture!.Width > 1);
            Assert.Equal(new[] { parameterEvent("ground_texture", name) }, s.take());
        }
        // The road texture never touches the ground, nor the ground texture the roads.
        Assert.Equal("road5", HandlerScene.material(road)?.MainTexture?.Name);
    }

    [Theory]
    [InlineData("no_such_texture")]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("textures/../../outside")]
    [InlineData("/etc/hostname")]
    public void A_texture_name_without_a_resource_shows_none_until_a_real_one_is_named_again(string name)
    {
        using var s = new HandlerScene();
        LineRoadController road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        s.send("{\"name\":\"road_texture\",\"value\":\"road2\"}");
        var road2 = HandlerScene.material(road)!.MainTexture;

        s.send("{\"name\":\"road_texture\",\"value\":\"" + name + "\"}");
        s.send("{\"name\":\"ground_texture\",\"value\":\"" + name + "\"}");
        Assert.Null(HandlerScene.material(road)!.MainTexture);
        Assert.Null(s.groundMaterial!.MainTexture);
        Assert.Equal(System.Text.Json.JsonSerializer.Deserialize<string>("\"" + name + "\""), Parameter.ROAD_TEXTURE.get());

        s.send("{\"name\":\"road_texture\",\"value\":\"road2\"}");
        Assert.Same(road2, HandlerScene.material(road)!.MainTexture);
    }

    [Theory]
    // A text no project file can hold would make every later save fail: it never reaches the store.
    [InlineData("road_texture", "road1\\u0000")]
    [InlineData("road_texture", "road1\\u0000/../road2")]
    [InlineData("road_texture", "\\u0001")]
    [InlineData("ground_texture", "ground1\\u001f")]
    [InlineData("ground_texture", "ground1\\ud800")]
    [InlineData("set_light_data", "\\ufffe")]
    public void a_text_a_project_file_cannot_hold_is_refused_and_the_value_stays(string command, string text)
    {
        using var s = new HandlerScene();
        LineRoadController road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        s.send("{\"name\":\"road_texture\",\"value\":\"road2\"}");
        s.send("{\"name\":\"ground_texture\",\"value\":\"ground3\"}");
        s.send("{\"name\":\"set_light_data\",\"lightType\":\"Type\",\"id\":\"L1\"}");
        var road2 = HandlerScene.material(road)!.MainTexture;
        s.take();

        s.send(command == "set_light_data"
            ? "{\"name\":\"set_light_data\",\"lightType\":\"" + text + "\",\"id\":\"" + text + "\"}"
            : "{\"name\":\"" + command + "\",\"value\":\"" + text + "\"}");

        Assert.Empty(s.take());
        Assert.Same(road2, HandlerScene.material(road)!.MainTexture);
        Assert.Equal(new object[] { "road2", "ground3", "Type", "L1" },
            new[] { Parameter.ROAD_TEXTURE, Parameter.GROUND_TEXTURE, Parameter.LIGHT_TYPE, Parameter.CURRENT_LIGHT_ID }.Select(p => p.get()));
    }

    [Theory]
    // width sent, whether it is taken
    [InlineData("0", true)]
    [InlineData("0.5", true)]
    [InlineData("100", true)]
    [InlineData("-1", false)]
    [InlineData("-1e-30", false)]
    [InlineData("100.5", false)]
    [InlineData("1e30", false)]
    public void a_road_width_outside_0_to_100_metres_is_refused(string width, bool taken)
    {
        using var s = new HandlerScene();
        s.take();
        s.send("{\"name\":\"road_width\",\"value\":" + width + "}");
        float expected = taken ? float.Parse(width, System.Globalization.CultureInfo.InvariantCulture) : 7.5f;
        Assert.Equal(expected, Parameter.ROAD_WIDTH.get());
        Assert.Equal(taken, s.take().Any(e => e.Contains("\"pname\":\"road_width\"")));
    }

    [Fact]
    public void A_texture_change_counts_as_a_change_of_the_project_and_a_marking_does_not()
    {
        using var s = new HandlerScene();
        s.send("{\"name\":\"road_mark\",\"value\":\"double\"}");
        s.send("{\"name\":\"enable_grid\",\"value\":0}");
        s.take();
        s.send("get_project_status");
        Assert.Equal(new[] { ClientMessages.projectStatus(false, false, false) }, s.take());

        s.send("{\"name\":\"ground_texture\",\"value\":\"ground4\"}");
        s.take();
        s.send("get_project_status");
        Assert.Equal(new[] { ClientMessages.projectStatus(true, false, false) }, s.take());
    }

    public static TheoryData<string, string, RoadMarkType> Markings => new()
    {
        { "2d_mode", "{\"name\":\"road_mark\",\"value\":\"DOUBLE\"}", RoadMarkType.Double },
        { "3d_mode", "{\"name\":\"road_mark\",\"value\":\"none\"}", RoadMarkType.None },
        { "2d_mode", "{\"name\":\"square_mark\",\"value\":\"strip\"}", RoadMarkType.Strip },
        { "3d_mode", "{\"name\":\"square_mark\",\"value\":\"Single\"}", RoadMarkType.Single },
    };

    /// <summary>
    /// A marking command sets the default for the objects made next; the roads and areas already
    /// in the scene keep the marking they were made with, and so do their marking lines.
    /// </summary>
    [Theory]
    [MemberData(nameof(Markings))]
    public void A_marking_sets_the_default_and_leaves_the_objects_in_the_scene_alone(string view, string text, RoadMarkType mark)
    {
        using var s = new HandlerScene();
        LineRoadController road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0), RoadMarkType.Strip);
        SquareController square = s.addSquare(new Vector3(10, 0, 10), RoadMarkType.Double);
        string[] lines = markingLines(road, square);
        s.enter(view);

        s.send(text);

        Parameter p = text.Contains("square_mark") ? Parameter.SQUARE_MARK_TYPE : Parameter.ROAD_MARK_TYPE;
        Assert.Equal(mark, p.get());
        Assert.Equal(new[] { parameterEvent(p.ToString().ToLowerInvariant(), mark.ToString()) }, s.take());
        Assert.Equal((RoadMarkType.Strip, RoadMarkType.Double), (road.markType, square.markType));
        Assert.Equal(lines, markingLines(road, square));
    }

    [Theory]
    [InlineData("{\"name\":\"road_mark\",\"value\":\"zigzag\"}")]
    [InlineData("{\"name\":\"square_mark\",\"value\":\"\"}")]
    [InlineData("{\"name\":\"square_mark\",\"value\":\"1\"}")]
    [InlineData("{\"name\":\"road_mark\",\"value\":\" strip\"}")]
    public void A_marking_name_that_is_no_member_changes_nothing_in_the_scene(string text)
    {
        using var s = new HandlerScene();
        LineRoadController road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0), RoadMarkType.Strip);
        var before = (Parameter.ROAD_MARK_TYPE.get(), Parameter.SQUARE_MARK_TYPE.get());
        string[] lines = markingLines(road);
        s.take();

        s.send(text);

        Assert.Equal(before, (Parameter.ROAD_MARK_TYPE.get(), Parameter.SQUARE_MARK_TYPE.get()));
        Assert.Empty(s.take());
        Assert.Equal(lines, markingLines(road));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_grid_switch_is_stored_and_echoed_in_either_view(string view)
    {
        using var s = new HandlerScene();
        s.enter(view);
        s.send("{\"name\":\"enable_grid\",\"value\":0}");
        Assert.False(Parameter.ENABLE_GRID.getBoolean());
        s.send("{\"name\":\"enable_grid\",\"value\":3}");
        Assert.True(Parameter.ENABLE_GRID.getBoolean());
        // A switch is not an integer: the text is dropped and the grid stays on.
        s.send("{\"name\":\"enable_grid\",\"value\":false}");
        Assert.True(Parameter.ENABLE_GRID.getBoolean());
        Assert.Equal(new[] { parameterEvent("enable_grid", "False"), parameterEvent("enable_grid", "True") }, s.take());
    }

    /// <summary>The names of every marking line under the objects, in order: the visible result of a marking.</summary>
    static string[] markingLines(params Component[] objects) =>
        objects.SelectMany(o => o.GameObject.GetComponentsInChildren<Engine.Rendering.Renderer>(true))
            .Select(r => r.GameObject.Name + "@" + r.Transform.Position.ToString())
            .ToArray();
}

/// <summary>Numbers that are not finite never reach the parameter store.</summary>
public class NonFiniteNumberTests
{
    [Theory]
    [InlineData("{\"name\":\"road_width\",\"value\":\"NaN\"}", Parameter.ROAD_WIDTH, "RoadWidth: value")]
    [InlineData("{\"name\":\"set_light_height\",\"value\":1e39}", Parameter.LIGHT_HEIGHT, "SetLightHeightCommand: value")]
    [InlineData("{\"name\":\"rule_step\",\"value\":\"Infinity\"}", Parameter.RULE_STEP, "RuleStepCommand: value")]
    [InlineData("{\"name\":\"square_angle\",\"value\":-1e39}", Parameter.SQUARE_ANGLE, "SquareAngle: value")]
    [InlineData("{\"name\":\"working_area\",\"width\":\"NaN\",\"height\":50}", Parameter.WORK_AREA_WIDTH, "WorkingAreaCommand: width")]
    [InlineData("{\"name\":\"working_area\",\"width\":50,\"height\":\"-Infinity\"}", Parameter.WORK_AREA_HEIGHT, "WorkingAreaCommand: height")]
    public void A_number_command_with_a_value_that_is_not_finite_is_logged_and_dropped(string text, Parameter parameter, string line)
    {
        using var s = new HandlerScene();
        object? before = parameter.get();
        var area = (Parameter.WORK_AREA_WIDTH.get(), Parameter.WORK_AREA_HEIGHT.get());

        s.send(text);

        Assert.True(s.f.host.logged(line + " is not a finite number: "));
        Assert.Equal(before, parameter.get());
        Assert.Equal(area, (Parameter.WORK_AREA_WIDTH.get(), Parameter.WORK_AREA_HEIGHT.get()));
        Assert.Empty(s.take());
        Vector3 scale = s.f.scene.ground.Transform.LocalScale;
        Assert.True(float.IsFinite(scale.X) && float.IsFinite(scale.Y), "ground scale " + scale);
    }
}
