using System.Numerics;

/// <summary>
/// The marking and education-mode commands while an object is being edited or placed: the
/// marking of the kind's own parameter reaches the edited object when the edit is finished, the
/// other kind's marking does not; education mode zooms the plan in every editor state, not in
/// select mode.
/// </summary>
public class EditorStateCommandTests
{
    const string ROAD = "@longtouch 480 400";     // on the road from (-40, 0, 0) to (40, 0, 0)
    const string SQUARE = "@longtouch 640 160";   // on the square centred on (0, 0, -30)
    const string GROUND = "@longtouch 320 640";   // empty ground at (-40, 0, 30)

    static readonly Dictionary<string, string[]> Entries = new()
    {
        ["editing a road"] = new[] { "{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}", ROAD },
        ["editing a square"] = new[] { "{\"name\":\"select_mode\",\"value\":\"CROSS_4\"}", SQUARE },
        ["placing an ellipse"] = new[] { "{\"name\":\"select_mode\",\"value\":\"ELLIPSE\"}", GROUND },
        ["placing an arc"] = new[] { "{\"name\":\"select_mode\",\"value\":\"ARC\"}", GROUND, "@tap 400 640" },
        ["editing a luminaire"] = new[] { "edit_light", "@longtouch 800 560" },
        ["placing a decoration"] = new[] { "{\"name\":\"select_mode\",\"value\":\"BUSH_1\"}", GROUND },
    };

    static HandlerScene scene(out LineRoadController road, out SquareController square)
    {
        var s = new HandlerScene();
        road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0), RoadMarkType.Strip);
        square = s.addSquare(new Vector3(0, 0, -30), RoadMarkType.Double);
        s.addLight(new Vector3(20, 0, 20));
        s.take();
        return s;
    }

    /// <summary>The marking of the one object the edit made or changed.</summary>
    static RoadMarkType markingOf(HandlerScene s, string entry, LineRoadController road, SquareController square) => entry switch
    {
        "editing a road" => road.markType,
        "editing a square" => square.markType,
        "placing an ellipse" => s.gm.ELLIPSE_ROOT.Transform.GetChild(0).GameObject.GetComponent<EllipseController>()!.markType,
        _ => s.gm.ARC_ROOT.Transform.GetChild(0).GameObject.GetComponent<ArcController>()!.markType,
    };

    [Theory]
    [InlineData("editing a road", "{\"name\":\"road_mark\",\"value\":\"double\"}", RoadMarkType.Double)]
    [InlineData("editing a road", "{\"name\":\"square_mark\",\"value\":\"none\"}", RoadMarkType.Strip)]
    [InlineData("editing a road", "{\"name\":\"road_mark\",\"value\":\"zigzag\"}", RoadMarkType.Strip)]
    [InlineData("editing a square", "{\"name\":\"square_mark\",\"value\":\"SINGLE\"}", RoadMarkType.Single)]
    [InlineData("editing a square", "{\"name\":\"road_mark\",\"value\":\"none\"}", RoadMarkType.Double)]
    [InlineData("placing an ellipse", "{\"name\":\"road_mark\",\"value\":\"double\"}", RoadMarkType.Double)]
    [InlineData("placing an arc", "{\"name\":\"road_mark\",\"value\":\"single\"}", RoadMarkType.Single)]
    public void A_marking_during_an_edit_reaches_the_object_of_its_kind(string entry, string marking, RoadMarkType expected)
    {
        using var s = scene(out var road, out var square);
        // Placed objects start with the kind's default; a change must come from the command.
        Parameter.ROAD_MARK_TYPE.set(RoadMarkType.Strip, true, false);
        s.script(Entries[entry]);
        s.script(marking, "finish_operation");

        Assert.Equal(expected, markingOf(s, entry, road, square));
        Assert.IsType<Mode2DState>(StateManager.manager.currentState);
    }

    [Theory]
    [InlineData("editing a road")]
    [InlineData("editing a square")]
    [InlineData("editing a luminaire")]
    [InlineData("placing an ellipse")]
    [InlineData("placing an arc")]
    [InlineData("placing a decoration")]
    public void Education_mode_on_zooms_the_plan_in_every_editor_state(string entry)
    {
        using var s = scene(out _, out _);
        s.script(Entries[entry]);
        string state = StateManager.manager.currentState!.ToString()!;
        TouchWrapper.overridePosition = new Vector2(1, 1);
        float before = s.f.scene.planCamera.OrthographicSize;

        s.send("{\"name\":\"education_mode\",\"value\":true}");
        s.f.step(30);

        Assert.Equal(before / 4f, s.f.scene.planCamera.OrthographicSize, 2);
        Assert.True(s.gm.educationMode);
        Assert.Null(TouchWrapper.overridePosition);
        Assert.Equal(state, StateManager.manager.currentState!.ToString());
    }

    [Fact]
    public void Education_mode_in_select_mode_only_switches_the_mode()
    {
        using var s = scene(out _, out _);
        s.send("{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}");
        s.send("{\"name\":\"education_mode\",\"value\":true}");
        s.f.step(30);
        Assert.True(s.gm.educationMode);
        Assert.Equal(50f, s.f.scene.planCamera.OrthographicSize, 3);
    }
}

/// <summary>The touch override in select mode: a long touch anywhere acts at the override position.</summary>
public class SelectModeOverrideTests
{
    [Theory]
    [InlineData(true, 1)]    // the road under the override is opened, and finishing it unchanged adds nothing
    [InlineData(false, 2)]   // without it, the long touch on empty ground places a second road
    public void A_long_touch_picks_what_lies_under_the_override_position(bool overridden, int roads)
    {
        using var s = new HandlerScene();
        s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        s.send("{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}");
        if (overridden) s.send("{\"name\":\"set_touch_position\",\"x\":480,\"y\":400}");

        s.script("@longtouch 100 700");
        Assert.IsType<AddLineRoadState>(StateManager.manager.currentState);
        s.script("@tap 200 700", "finish_operation");

        Assert.Equal(roads, s.gm.ROAD_ROOT.Transform.Children.Count(c => c.GameObject.ActiveSelf));
    }
}
