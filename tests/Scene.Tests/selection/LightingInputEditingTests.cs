using System.Numerics;
using Engine.Scene;

/// <summary>The lighting-class inputs through the parameter store and the editors: published, followed, saved, undone and redone.</summary>
public class LightingInputEditingTests
{
    static string parameterEvent(string pname, string value) =>
        "{ \"name\":\"parameter\",\"pname\":\"" + pname + "\",\"value\":\"" + value + "\"}";

    static void edit(EditingScene s, GameObject obj, State state)
    {
        StateManager.manager.activate(state);
        s.f.step();
        Assert.Same(obj, s.editor?.source);
    }

    [Fact]
    public void A_roads_inputs_are_published_followed_saved_undone_and_redone()
    {
        using var s = new EditingScene();
        GameObject obj = s.addRoad(new Vector3(-20, 0, 0), new Vector3(20, 0, 0));
        LineRoadController road = obj.GetComponent<LineRoadController>()!;
        Assert.Equal(RoadLighting.DEFAULT, road.lighting);
        s.take();

        edit(s, obj, new AddLineRoadState(EditTarget.existing(obj)));
        List<string> published = s.take();
        foreach (string e in new[] { parameterEvent("road_class", ""), parameterEvent("road_surface", "R3"),
                     parameterEvent("road_lanes", "2"), parameterEvent("road_traffic", "two_way") })
            Assert.Contains(e, published);

        s.command("{\"name\":\"road_class\",\"value\":\"m3\"}");
        s.command("{\"name\":\"road_surface\",\"value\":\"r2\"}");
        s.command("{\"name\":\"road_lanes\",\"value\":3}");
        s.command("{\"name\":\"road_traffic\",\"value\":\"ONE_WAY\"}");
        Assert.Equal(new[] { parameterEvent("road_class", "M3"), parameterEvent("road_surface", "R2"),
            parameterEvent("road_lanes", "3"), parameterEvent("road_traffic", "one_way") }, s.take());
        Assert.Equal(RoadLighting.DEFAULT, road.lighting);  // the road itself changes when the edit is saved

        s.command("finish_operation");
        var edited = new RoadLighting("M3", "R2", 3, "one_way");
        Assert.Equal(edited, road.lighting);
        Assert.Equal("M3", Parameter.ROAD_CLASS.getString());

        s.command("undo");
        Assert.Equal(RoadLighting.DEFAULT, road.lighting);
        s.command("redo");
        Assert.Equal(edited, road.lighting);

        // A new road takes the class, surface and traffic last written to the store; its lanes
        // follow its width (10.5 m: 3) until they are set.
        s.command("add_line_road");
        s.longTouch(new(560, 560));
        s.tap(new(720, 560));
        s.command("{\"name\":\"road_width\",\"value\":10.5}");
        s.command("finish_operation");
        LineRoadController added = s.objects(s.gm.ROAD_ROOT).Select(o => o.GetComponent<LineRoadController>()!).Single(r => r != road);
        Assert.Equal(edited with { lanes = RoadLighting.LANES_FROM_WIDTH }, added.lighting);
        Assert.Equal(3, added.lighting.lanesFor(added.width));
    }

    // The inspector shows a new object's inputs only once they are published: they are set while
    // the object is drawn, not only when it is opened again.
    [Theory]
    [InlineData("line_road", "{\"name\":\"road_class\",\"value\":\"m4\"}", new[] { "road_class=M4", "road_surface=R3", "road_lanes=2", "road_traffic=two_way" })]
    [InlineData("cross_circ", "get_project_status", new[] { "road_class=" })]
    public void A_new_road_or_area_publishes_its_inputs_as_it_is_placed(string kind, string before, string[] expected)
    {
        using var s = new EditingScene();
        s.command(before);
        s.command("{\"name\":\"select_mode\",\"value\":\"" + kind + "\"}");
        s.take();
        s.longTouch(new(560, 400));
        List<string> published = s.take();
        foreach (string pair in expected)
        {
            string[] nv = pair.Split('=');
            Assert.Contains(parameterEvent(nv[0], nv[1]), published);
        }
    }

    [Theory]
    [InlineData("road_class", "M7")]
    [InlineData("road_class", "R3")]
    [InlineData("road_surface", "R5")]
    [InlineData("road_surface", "")]
    [InlineData("road_lanes", "0")]
    [InlineData("road_lanes", "9")]
    [InlineData("road_lanes", "2.5")]
    [InlineData("road_lanes", "two")]
    [InlineData("road_traffic", "both")]
    [InlineData("maintenance_factor", "0.05")]
    [InlineData("maintenance_factor", "1.2")]
    [InlineData("maintenance_factor", "NaN")]
    [InlineData("light_power", "-5")]
    [InlineData("light_power", "1e9")]
    [InlineData("light_power", "watts")]
    [InlineData("operating_hours", "0")]
    [InlineData("operating_hours", "8761")]
    [InlineData("operating_hours", "")]
    [InlineData("operating_profile", "2000:150")]
    [InlineData("operating_profile", "all night")]
    public void A_value_that_cannot_be_used_is_logged_and_nothing_is_stored(string name, string value)
    {
        using var s = new EditingScene();
        Parameter parameter = Enum.Parse<Parameter>(name, ignoreCase: true);
        object? before = parameter.get();
        s.take();
        s.command("{\"name\":\"" + name + "\",\"value\":\"" + value + "\"}");
        Assert.Equal(before, parameter.get());
        Assert.Empty(s.take());
        Assert.True(s.logged("Incorrect value for " + name + ": " + value));
    }

    [Fact]
    public void A_luminaires_own_power_is_published_followed_saved_undone_and_redone()
    {
        using var s = new EditingScene();
        s.command("edit_light");
        s.longTouch(new(560, 560));
        Assert.Contains(parameterEvent("light_power", "0"), s.take());   // a new luminaire takes its file's figure
        s.command("finish_operation");
        GameObject obj = s.objects(s.gm.LIGHT_ROOT).Single();
        LightingPoleController pole = obj.GetComponent<LightingPoleController>()!;
        Assert.Equal(0f, pole.light.power);

        edit(s, obj, new EditLightState(EditTarget.existing(obj)));
        Assert.Contains(parameterEvent("light_power", "0"), s.take());
        s.command("{\"name\":\"light_power\",\"value\":\"152.5\"}");
        Assert.Contains(parameterEvent("light_power", "152.5"), s.take());
        s.command("finish_operation");
        Assert.Equal(152.5f, pole.light.power);

        s.command("undo");
        Assert.Equal(0f, pole.light.power);
        s.command("redo");
        Assert.Equal(152.5f, pole.light.power);

        // The next new luminaire starts without the figure last written to the store.
        Assert.Equal(152.5f, Parameter.LIGHT_POWER.get());
        s.command("edit_light");
        s.longTouch(new(720, 560));
        s.command("finish_operation");
        Assert.Equal(0f, s.objects(s.gm.LIGHT_ROOT).Single(o => o != obj).GetComponent<LightingPoleController>()!.light.power);

        // Opened again it shows its own figure; an empty value gives the file's back.
        edit(s, obj, new EditLightState(EditTarget.existing(obj)));
        Assert.Contains(parameterEvent("light_power", "152.5"), s.take());
        s.command("{\"name\":\"light_power\",\"value\":\"\"}");
        s.command("finish_operation");
        Assert.Equal(0f, pole.light.power);

    }

    [Fact]
    public void An_area_takes_only_C_and_P_classes_and_keeps_its_class_through_undo_and_redo()
    {
        using var s = new EditingScene();
        GameObject obj = AreaObjects.square(s, new Vector3(0, 0, 20));
        SquareController square = obj.GetComponent<SquareController>()!;
        edit(s, obj, new EditSquareState(EditTarget.existing(obj)));
        Assert.Contains(parameterEvent("road_class", ""), s.take());

        s.command("{\"name\":\"road_class\",\"value\":\"m2\"}");
        Assert.True(s.logged("Incorrect value for road_class: M2 (areas take C and P classes only)"));
        s.command("{\"name\":\"road_class\",\"value\":\"c1\"}");
        s.command("finish_operation");
        Assert.Equal("C1", square.lightingClass);
        s.command("undo");
        Assert.Equal("", square.lightingClass);
        s.command("redo");
        Assert.Equal("C1", square.lightingClass);
    }
}

static class AreaObjects
{
    /// <summary>A 20 x 10 m crossroads square added through the history.</summary>
    public static GameObject square(EditingScene s, Vector3 center)
    {
        GameObject p = s.gm.instantiateTemplate(ObjectType.CROSS_4)!;
        var c = p.GetComponent<SquareController>()!;
        c.center = center;
        c.length = 20f;
        c.width = 10f;
        var op = new AddSquareOperation(p, s.gm.SQUARE_ROOT);
        p.DestroyImmediate();
        Assert.True(s.history.run(op));
        s.f.step();
        return s.gm.SQUARE_ROOT.Transform.Find(op.objectName)!.GameObject;
    }
}
