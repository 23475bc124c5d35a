using System.Numerics;
using System.Text.Json;
using Engine.Scene;

/// <summary>
/// "add_light_row" through the command handler, on the scene as the program builds it: the row's
/// luminaires are those a single placement makes, the row is one step of the history, its poles
/// open and delete as ordinary luminaires, refused settings name the setting at fault and change
/// nothing, an open road edit is saved before the row follows it, and a saved row loads back.
/// Road from (-40, 0, 0) to (40, 0, 0), 7 m wide; the plan camera's start pose puts (x, z) at
/// pixel (640 + 8x, 400 + 8z).
/// </summary>
public class LightRowCommandTests
{
    static string row(string fields = "") => "{\"name\":\"add_light_row\"" + fields + "}";

    static HandlerScene street(out LineRoadController road)
    {
        var s = new HandlerScene();
        road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        s.take();
        return s;
    }

    static LightingPoleController[] lights(HandlerScene s) => s.gm.LIGHT_ROOT.Transform.Children
        .Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<LightingPoleController>()!).ToArray();

    static JsonElement only(List<string> events, string name, string? value = null) =>
        events.Where(e => e.StartsWith('{')).Select(e => JsonDocument.Parse(e).RootElement)
            .Single(e => e.GetProperty("name").GetString() == name && (value == null || e.GetProperty("value").GetString() == value));

    [Fact]
    public void A_staggered_row_is_single_placements_and_one_undo_step()
    {
        using var s = street(out _);
        s.script("{\"name\":\"light_height\",\"value\":\"8\"}", "{\"name\":\"light_overhang\",\"value\":\"2\"}",
            "{\"name\":\"light_tilt\",\"value\":\"5\"}", "{\"name\":\"set_light_data\",\"lightType\":\"СУ-30\",\"id\":\"L-1\"}");
        // One luminaire placed by hand on empty ground, as the user does it.
        s.script("edit_light", "@longtouch 800 560", "finish_operation");
        LightingPoleController single = Assert.Single(lights(s));
        int steps = s.history.getUndoStackSize();
        s.take();

        s.send(row(",\"spacing\":20,\"arrangement\":\"staggered\",\"offset\":1.5,\"first\":5"));

        List<string> events = s.take();
        Assert.Equal("8", only(events, "light_row_added").GetProperty("value").GetString());
        Assert.Single(events, e => e.Contains("\"calculator_enabled\""));
        Assert.Single(events, e => e.Contains("\"project_status\""));
        Assert.Equal(steps + 1, s.history.getUndoStackSize());
        var row1 = lights(s).Where(l => l != single).OrderBy(l => l.startPosition.X).ToArray();
        // Left (+Z) from 5 m after the start, right (-Z) half the 20 m spacing later; 3.5 + 1.5 m from the middle line.
        Assert.Equal(new[] { -35f, -25f, -15f, -5f, 5f, 15f, 25f, 35f }, row1.Select(l => l.startPosition.X), new FloatTolerance(1e-3f));
        Assert.Equal(new[] { 5f, -5f, 5f, -5f, 5f, -5f, 5f, -5f }, row1.Select(l => l.startPosition.Z), new FloatTolerance(1e-3f));
        foreach (LightingPoleController l in row1)
        {
            Assert.Equal(ObjectType.LIGHT, ObjectType.fromObject(l.GameObject));
            Assert.Equal(new Vector3(0, 0, -MathF.Sign(l.startPosition.Z)), l.direction, new VectorTolerance(1e-5f));
            Assert.Equal((single.height, single.overhang, single.tilt, single.slope, single.turnAngle), (l.height, l.overhang, l.tilt, l.slope, l.turnAngle));
            Assert.Equal((single.light.id, single.lightType, single.light.topConstraint), (l.light.id, l.lightType, l.light.topConstraint));
            Assert.Equal((8f, 2f, 5f, "L-1"), (l.height, l.overhang, l.tilt, l.light.id));
        }

        string[] names = row1.Select(l => l.Name).Order(StringComparer.Ordinal).ToArray();
        s.send("undo");
        Assert.Equal(new[] { single }, lights(s));
        s.send("redo");
        Assert.Equal(names, lights(s).Where(l => l != single).Select(l => l.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_pole_of_a_row_opens_and_deletes_as_an_ordinary_luminaire()
    {
        using var s = street(out _);
        s.send(row(",\"arrangement\":\"left\",\"first\":10"));   // 30 m spacing: x = -30, 0, 30 at z = 4.5
        string[] names = lights(s).Select(l => l.Name).ToArray();
        Assert.Equal(3, names.Length);

        // Beside the foot of the pole at x = 0, on its arm's side.
        s.script("edit_light", "@longtouch 640 432");
        var edit = Assert.IsType<EditLightState>(StateManager.manager.currentState);
        Assert.Contains(edit.editor!.source!.Name, names);
        s.send("delete");
        Assert.Equal(2, lights(s).Length);

        s.send("undo");
        Assert.Equal(3, lights(s).Length);
        s.send("undo");
        Assert.Empty(lights(s));
        s.send("redo");
        s.send("redo");
        Assert.Equal(2, lights(s).Length);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { ",\"spacing\":0", "spacing" },
        { ",\"spacing\":\"NaN\"", "spacing" },
        { ",\"offset\":-1", "offset" },
        { ",\"first\":81", "first" },                       // the road is 80 m long
        { ",\"spacing\":1,\"arrangement\":\"opposite\",\"first\":0,\"road\":\"\"", "" },   // 162 poles: placed (the control row)
        { ",\"arrangement\":\"zigzag\"", "arrangement" },
        { ",\"type\":\"TREE_PYR\"", "type" },
        { ",\"road\":\"road:nowhere\"", "road" },
        { ",\"power\":-1", "power" },
        { ",\"power\":100001", "power" },
        { ",\"power\":\"NaN\"", "power" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_settings_name_the_setting_and_change_nothing(string fields, string reason)
    {
        using var s = street(out _);
        using var log = new LogCapture();
        int steps = s.history.getUndoStackSize();

        s.send(row(fields));

        List<string> events = s.take();
        if (reason == "")
        {
            Assert.Equal(162, lights(s).Length);
            return;
        }
        JsonElement error = only(events, "qorra_error");
        Assert.Equal(("light_row_not_added", reason), (error.GetProperty("value").GetString(), error.GetProperty("reason").GetString()));
        Assert.True(log.has("Light row not added: "));
        Assert.Empty(lights(s));
        Assert.Equal(steps, s.history.getUndoStackSize());
        Assert.DoesNotContain(events, e => e.Contains("project_status"));
    }

    [Fact]
    public void Without_a_name_the_road_must_be_open_or_the_only_one_and_a_preview_places_nothing()
    {
        using var s = street(out LineRoadController road);
        s.send(row(",\"preview\":true,\"arrangement\":\"opposite\""));
        JsonElement preview = only(s.take(), "light_row_preview");
        Assert.Equal(("6", "80", ""), (preview.GetProperty("value").GetString(), preview.GetProperty("length").GetString(), preview.GetProperty("reason").GetString()));
        Assert.Empty(lights(s));

        s.addRoad(new Vector3(-40, 0, -30), new Vector3(40, 0, -30));
        s.take();
        s.send(row(",\"preview\":true"));
        JsonElement refused = only(s.take(), "light_row_preview");
        Assert.Equal(("0", "road"), (refused.GetProperty("value").GetString(), refused.GetProperty("reason").GetString()));

        // Open for editing, the second road is the one.
        s.script("{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}", "@longtouch 480 160");
        s.send(row());
        Assert.All(lights(s), l => Assert.Equal(-30f - 4.5f, l.startPosition.Z, 3));
        Assert.Equal(3, lights(s).Length);
    }

    [Fact]
    public void An_open_road_edit_is_saved_and_the_row_follows_the_road_as_left()
    {
        using var s = street(out LineRoadController road);
        s.script("{\"name\":\"select_mode\",\"value\":\"LINE_ROAD\"}", "@longtouch 480 400", "{\"name\":\"road_width\",\"value\":\"10\"}");
        s.take();

        // The preview sees the edit as it stands; the road itself is still 7 m wide.
        s.send(row(",\"preview\":true,\"road\":" + JsonSerializer.Serialize(road.Name)));
        Assert.Equal("3", only(s.take(), "light_row_preview").GetProperty("value").GetString());

        int steps = s.history.getUndoStackSize();
        s.send(row(",\"arrangement\":\"right\",\"offset\":1"));
        Assert.Equal(10f, road.width);
        Assert.Equal(steps + 2, s.history.getUndoStackSize());
        Assert.IsNotType<AddLineRoadState>(StateManager.manager.currentState);
        Assert.All(lights(s), l => Assert.Equal(-6f, l.startPosition.Z, 3));
        s.send("undo");
        Assert.Empty(lights(s));
        Assert.Equal(10f, road.width);
    }

    [Fact]
    public void Masts_along_an_arc_save_and_load_as_ordinary_luminaires()
    {
        using var s = new HandlerScene();
        GameObject p = s.gm.instantiateTemplate(ObjectType.ARC)!;
        var shape = p.GetComponent<ArcController>()!;
        shape.init();
        shape.roadWidth = 6f;
        shape.init(Vector3.Zero, 20f, new Vector3(20, 0, 0), new Vector3(0, 0, 20));
        var add = new AddArcOperation(p, s.gm.ARC_ROOT);
        p.DestroyImmediate();
        Assert.True(s.history.run(add));
        s.f.step();

        s.send(row(",\"type\":\"light_mast\",\"spacing\":10,\"arrangement\":\"left\",\"offset\":1"));
        LightingPoleController[] masts = lights(s);
        Assert.Equal(4, masts.Length);
        Assert.All(masts, m => Assert.IsType<LightingMastController>(m));
        Assert.All(masts, m => Assert.Equal(16f, new Vector2(m.startPosition.X, m.startPosition.Z).Length(), 3));   // inner side: 20 - 3 - 1
        var placed = masts.Select(m => (m.startPosition, m.direction, m.height)).OrderBy(m => m.startPosition.X).ToArray();

        string file = Path.Combine(s.f.dataFolder, "row.xml");
        s.send("{\"name\":\"save\",\"value\":" + JsonSerializer.Serialize(file) + "}");
        Assert.True(s.settle());
        s.send("create_project");
        Assert.True(s.settle());
        Assert.Empty(lights(s));
        s.send("{\"name\":\"load\",\"value\":" + JsonSerializer.Serialize(file) + "}");
        Assert.True(s.settle());

        var loaded = lights(s).OrderBy(l => l.startPosition.X).ToArray();
        Assert.Equal(placed.Length, loaded.Length);
        for (int i = 0; i < placed.Length; i++)
        {
            Assert.Equal(ObjectType.LIGHT_MAST, ObjectType.fromObject(loaded[i].GameObject));
            Assert.Equal((placed[i].startPosition, placed[i].direction, placed[i].height), (loaded[i].startPosition, loaded[i].direction, loaded[i].height));
        }
    }

    EllipseController addRing(HandlerScene s, Vector3 centre, float outerRadius, float width)
    {
        GameObject p = s.gm.instantiateTemplate(ObjectType.ELLIPSE)!;
        var ring = p.GetComponent<EllipseController>()!;
        ring.center = centre;
        ring.roadWidth = width;
        ring.length = ring.width = 2f * outerRadius;
        var add = new AddEllipseOperation(p, s.gm.ELLIPSE_ROOT);
        p.DestroyImmediate();
        Assert.True(s.history.run(add));
        s.f.step();
        return s.gm.ELLIPSE_ROOT.Transform.Find(add.objectName)!.GameObject.GetComponent<EllipseController>()!;
    }

    [Fact]
    public void A_row_goes_round_a_ring_road_named_or_alone_and_an_unnamed_row_still_takes_the_straight_road()
    {
        // A ring of outer radius 23.5 m, 7 m wide, around (10, 0, -10): its middle circle has radius 20, 125.66 m round.
        using var s = new HandlerScene();
        EllipseController ring = addRing(s, new Vector3(10, 0, -10), 23.5f, 7f);
        s.take();

        // The only road: centred at 32 m, four poles a quarter round apart, from east of the centre, outside the ring.
        s.send(row(",\"spacing\":32,\"arrangement\":\"right\",\"offset\":1,\"centred\":true"));
        Assert.Equal("4", only(s.take(), "light_row_added").GetProperty("value").GetString());
        var poles = lights(s).OrderBy(l => MathF.Atan2(l.startPosition.Z + 10f, l.startPosition.X - 10f) is var a && a < -0.01f ? a + 2 * MathF.PI : a).ToArray();
        // 20 + 3.5 + 1 m from the centre, at 0°, 90°, 180°, 270°, the arms reaching in toward the centre.
        Assert.Equal(new[] { new Vector3(34.5f, 0, -10), new Vector3(10, 0, 14.5f), new Vector3(-14.5f, 0, -10), new Vector3(10, 0, -34.5f) },
            poles.Select(l => l.startPosition), new VectorTolerance(1e-3f));
        Assert.Equal(new[] { -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ }, poles.Select(l => l.direction), new VectorTolerance(1e-4f));
        s.send("undo");
        Assert.Empty(lights(s));

        // Not centred: every 30 m from the start, the fifth at 120 m, 5.66 m short of it.
        s.send(row(",\"spacing\":30,\"arrangement\":\"right\",\"preview\":true"));
        JsonElement preview = only(s.take(), "light_row_preview");
        Assert.Equal(("5", ""), (preview.GetProperty("value").GetString(), preview.GetProperty("reason").GetString()));
        Assert.Equal(125.66f, float.Parse(preview.GetProperty("length").GetString()!, System.Globalization.CultureInfo.CurrentCulture), 2);

        // With a straight road beside it, an unnamed row means the straight road, as it always did; the ring by its name.
        LineRoadController road = s.addRoad(new Vector3(-40, 0, 40), new Vector3(40, 0, 40));
        s.take();
        s.send(row(",\"spacing\":40,\"arrangement\":\"left\""));
        Assert.All(lights(s), l => Assert.Equal(40f + 4.5f, l.startPosition.Z, 3));
        s.take();
        s.send(row(",\"spacing\":30,\"arrangement\":\"left\",\"offset\":1,\"road\":" + JsonSerializer.Serialize(ring.Name)));
        Assert.Equal("5", only(s.take(), "light_row_added").GetProperty("value").GetString());
        Assert.Equal(5, lights(s).Count(l => MathF.Abs(Vector2.Distance(new Vector2(l.startPosition.X, l.startPosition.Z), new Vector2(10, -10)) - 15.5f) < 1e-3f));
        Assert.NotNull(road);
    }

    [Fact]
    public void A_centred_row_leaves_equal_margins_and_without_the_field_the_first_distance_holds()
    {
        // The 80 m street: at 30 m three poles span 60 m, 10 m left at each end.
        using var s = street(out _);
        s.send(row(",\"arrangement\":\"left\",\"first\":3,\"centred\":true"));
        Assert.Equal(new[] { -30f, 0f, 30f }, lights(s).Select(l => l.startPosition.X).Order(), new FloatTolerance(1e-3f));
        s.send("undo");
        s.send(row(",\"arrangement\":\"left\",\"first\":3"));
        Assert.Equal(new[] { -37f, -7f, 23f }, lights(s).Select(l => l.startPosition.X).Order(), new FloatTolerance(1e-3f));
    }

    [Theory]
    [InlineData(",\"power\":75", 75f)]
    [InlineData(",\"power\":100000", 100000f)]   // the highest a luminaire takes
    [InlineData(",\"power\":0", 0f)]     // 0: each pole takes its photometric file's figure
    [InlineData("", 0f)]                  // a host that sends no power places the row as before
    public void A_rows_power_is_each_poles_own_and_goes_with_the_row_through_undo_save_and_load(string fields, float watts)
    {
        using var s = street(out _);
        s.send(row(",\"arrangement\":\"left\",\"first\":10" + fields));
        Assert.Equal(3, lights(s).Length);
        Assert.All(lights(s), l => Assert.Equal(watts, l.light.power));

        s.send("undo");
        Assert.Empty(lights(s));
        s.send("redo");
        Assert.All(lights(s), l => Assert.Equal(watts, l.light.power));

        string file = Path.Combine(s.f.dataFolder, "row-power.xml");
        s.send("{\"name\":\"save\",\"value\":" + JsonSerializer.Serialize(file) + "}");
        Assert.True(s.settle());
        Assert.Equal(watts > 0 ? 3 : 0, File.ReadAllText(file).Split("<power>").Length - 1);
        s.send("create_project");
        Assert.True(s.settle());
        s.send("{\"name\":\"load\",\"value\":" + JsonSerializer.Serialize(file) + "}");
        Assert.True(s.settle());
        Assert.Equal(3, lights(s).Length);
        Assert.All(lights(s), l => Assert.Equal(watts, l.light.power));
    }
}
