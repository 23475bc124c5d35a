using System.Globalization;
using System.Numerics;
using System.Text.Json;

/// <summary>
/// "fit_light_row" through the command handler, on the scene as the program builds it with the
/// real calculation module and catalog: the answered spacing meets the road's class when the row
/// is really placed and calculated, and one step more does not; roads that cannot be fitted are
/// refused with the reason; a fit changes nothing of the project or its history; a newer request
/// or an edit during the search drops the older answer. Road from (-45, 0, 0) to (45, 0, 0), 7 m wide.
/// </summary>
public class LightRowFitCommandTests
{
    const string LUMINAIRE = "L-SU60-080";

    static HandlerScene street(out string road, string lightingClass)
    {
        var s = new HandlerScene();
        road = s.addRoad(new Vector3(-45, 0, 0), new Vector3(45, 0, 0)).Name;
        if (lightingClass.Length > 0)
            Assert.True(s.history.run(new EditLineRoadOperation(road, new Vector3(-45, 0, 0), new Vector3(45, 0, 0), 7f, RoadMarkType.Strip,
                new RoadLighting(lightingClass, "R3", 2, LightingInputs.TWO_WAY))));
        s.script("{\"name\":\"light_height\",\"value\":\"8\"}", "{\"name\":\"light_overhang\",\"value\":\"1\"}",
            "{\"name\":\"light_tilt\",\"value\":\"5\"}", "{\"name\":\"set_light_data\",\"lightType\":\"СУ-60\",\"id\":\"" + LUMINAIRE + "\"}");
        s.take();
        return s;
    }

    static string fit(string fields = "") => "{\"name\":\"fit_light_row\"" + fields + "}";

    static List<JsonElement> named(IEnumerable<string> events, string name) =>
        events.Where(e => e.StartsWith('{')).Select(e => JsonDocument.Parse(e).RootElement)
            .Where(e => e.GetProperty("name").GetString() == name).ToList();

    /// <summary>Sends the fit and waits for the search; its one answer.</summary>
    static JsonElement answer(HandlerScene s, string fields, out List<string> events)
    {
        s.send(fit(fields));
        Assert.True(s.settle());
        events = s.take();
        return Assert.Single(named(events, "light_row_fit"));
    }

    static float number(JsonElement e, string key) => float.Parse(e.GetProperty(key).GetString()!, CultureInfo.CurrentCulture);

    /// <summary>Places the row at the spacing, calculates, and gives the road's judgement; the row is then taken back.</summary>
    static JsonElement placedAndCalculated(HandlerScene s, string fields, float spacing)
    {
        s.send("{\"name\":\"add_light_row\",\"spacing\":" + spacing.ToString(CultureInfo.InvariantCulture) + fields + "}");
        s.send("calculate_light");
        Assert.True(s.settle());
        JsonElement evaluation = named(s.take(), "road_evaluation").Last();
        s.send("undo");
        s.take();
        return evaluation.GetProperty("objects")[0];
    }

    public static TheoryData<string, string> Rows => new()
    {
        // class, the row's fields (the spacing range and layout)
        { "M5", ",\"arrangement\":\"right\",\"offset\":1" },
        { "M4", ",\"arrangement\":\"opposite\",\"offset\":0.5,\"min_spacing\":12,\"max_spacing\":50,\"step\":1" },
        { "C1", ",\"arrangement\":\"staggered\",\"first\":4" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_answered_spacing_meets_the_class_when_placed_and_one_step_more_does_not(string lightingClass, string fields)
    {
        using HandlerScene s = street(out string road, lightingClass);
        JsonElement fitted = answer(s, fields, out List<string> events);
        Assert.Equal(("True", road, lightingClass, ""), (fitted.GetProperty("status").GetString(), fitted.GetProperty("road").GetString(),
            fitted.GetProperty("class").GetString(), fitted.GetProperty("reason").GetString()));
        Assert.NotEmpty(named(events, "light_row_fit_progress"));
        float spacing = number(fitted, "spacing");
        Assert.All(fitted.GetProperty("criteria").EnumerateArray(), c => Assert.Equal("True", c.GetProperty("pass").GetString()));

        // The row really placed at that spacing meets the class, and the answer's figures are those of the calculation.
        JsonElement placed = placedAndCalculated(s, fields, spacing);
        Assert.Equal("True", placed.GetProperty("pass").GetString());
        Assert.Equal(fitted.GetProperty("criteria").GetRawText(), placed.GetProperty("criteria").GetRawText());

        // One step more fails the class, unless the answer is the range's end.
        JsonDocument request = JsonDocument.Parse(fit(fields));
        float step = request.RootElement.TryGetProperty("step", out var st) ? st.GetSingle() : LightRowFit.DEFAULT_STEP;
        float max = request.RootElement.TryGetProperty("max_spacing", out var mx) ? mx.GetSingle() : LightRowFit.DEFAULT_MAX;
        Assert.True(spacing < max, "the fixture should have its answer inside the range, not " + spacing);
        Assert.Equal("False", placedAndCalculated(s, fields, spacing + step).GetProperty("pass").GetString());
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        // class of the road, fields, reason
        { "", "", "class" },
        { "M5", ",\"min_spacing\":0", "range" },
        { "M5", ",\"min_spacing\":40,\"max_spacing\":30", "range" },
        { "M5", ",\"step\":0", "range" },
        { "M5", ",\"step\":\"NaN\"", "range" },
        { "M5", ",\"min_spacing\":1,\"max_spacing\":5000,\"step\":0.1", "range" },
        { "M5", ",\"offset\":-1", "offset" },
        { "M5", ",\"arrangement\":\"zigzag\"", "arrangement" },
        { "M5", ",\"road\":\"road:nowhere\"", "road" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_road_without_a_class_or_a_bad_range_is_refused_and_nothing_is_searched(string lightingClass, string fields, string reason)
    {
        using HandlerScene s = street(out _, lightingClass);
        using var log = new LogCapture();
        JsonElement refused = answer(s, fields, out List<string> events);
        Assert.Equal(("False", reason, "[]"), (refused.GetProperty("status").GetString(), refused.GetProperty("reason").GetString(),
            refused.GetProperty("criteria").GetRawText()));
        Assert.NotEqual("", refused.GetProperty("message").GetString());
        Assert.True(log.has("Light row not fitted: "));
        Assert.Empty(named(events, "light_row_fit_progress"));
    }

    [Fact]
    public void When_no_spacing_meets_the_class_the_best_one_and_its_failing_criteria_are_told()
    {
        using HandlerScene s = street(out _, "M1");
        JsonElement refused = answer(s, ",\"min_spacing\":40,\"max_spacing\":60,\"step\":5", out _);
        Assert.Equal(("False", "none"), (refused.GetProperty("status").GetString(), refused.GetProperty("reason").GetString()));
        Assert.InRange(number(refused, "spacing"), 40f, 60f);
        string[] failing = refused.GetProperty("failing").EnumerateArray().Select(f => f.GetString()!).ToArray();
        Assert.NotEmpty(failing);
        Assert.Equal(failing, refused.GetProperty("criteria").EnumerateArray()
            .Where(c => c.GetProperty("pass").GetString() == "False").Select(c => c.GetProperty("id").GetString()));
        Assert.Contains(failing[0], refused.GetProperty("message").GetString());
    }

    [Fact]
    public void An_arc_is_fitted_by_its_area_class_and_the_answer_meets_it_when_placed()
    {
        using var s = new HandlerScene();
        Engine.Scene.GameObject p = s.gm.instantiateTemplate(ObjectType.ARC)!;
        var shape = p.GetComponent<ArcController>()!;
        shape.init();
        shape.roadWidth = 7f;
        shape.init(Vector3.Zero, 40f, new Vector3(40, 0, 0), new Vector3(-40, 0, 0));
        shape.lightingClass = "C3";
        var add = new AddArcOperation(p, s.gm.ARC_ROOT);
        p.DestroyImmediate();
        Assert.True(s.history.run(add));
        s.script("{\"name\":\"light_height\",\"value\":\"8\"}", "{\"name\":\"set_light_data\",\"lightType\":\"СУ-60\",\"id\":\"" + LUMINAIRE + "\"}");
        s.take();

        const string fields = ",\"arrangement\":\"right\",\"offset\":1";
        JsonElement fitted = answer(s, fields, out _);
        Assert.Equal(("True", "C3"), (fitted.GetProperty("status").GetString(), fitted.GetProperty("class").GetString()));
        Assert.Equal(new[] { "Eav", "Uo" }, fitted.GetProperty("criteria").EnumerateArray().Select(c => c.GetProperty("id").GetString()));
        float spacing = number(fitted, "spacing");
        Assert.True(spacing < LightRowFit.DEFAULT_MAX, "the fixture should have its answer inside the range, not " + spacing);
        Assert.Equal("True", placedAndCalculated(s, fields, spacing).GetProperty("pass").GetString());
        Assert.Equal("False", placedAndCalculated(s, fields, spacing + LightRowFit.DEFAULT_STEP).GetProperty("pass").GetString());

        // An M class is no class for an area: nothing to fit.
        s.gm.ARC_ROOT.Transform.Children.Single().GameObject.GetComponent<ArcController>()!.lightingClass = "M3";
        Assert.Equal("class", answer(s, fields, out _).GetProperty("reason").GetString());
    }

    [Fact]
    public void A_ring_road_is_fitted_by_its_area_class_with_an_even_row_and_the_answer_meets_it_when_placed()
    {
        // A ring 60 m across with a 7 m road: its middle circle is 166.5 m round.
        using var s = new HandlerScene();
        Engine.Scene.GameObject p = s.gm.instantiateTemplate(ObjectType.ELLIPSE)!;
        var ring = p.GetComponent<EllipseController>()!;
        ring.roadWidth = 7f;
        ring.length = ring.width = 60f;
        ring.lightingClass = "C3";
        var add = new AddEllipseOperation(p, s.gm.ELLIPSE_ROOT);
        p.DestroyImmediate();
        Assert.True(s.history.run(add));
        s.script("{\"name\":\"light_height\",\"value\":\"8\"}", "{\"name\":\"set_light_data\",\"lightType\":\"СУ-60\",\"id\":\"" + LUMINAIRE + "\"}");
        s.take();

        const string fields = ",\"arrangement\":\"right\",\"offset\":1,\"centred\":true";
        JsonElement fitted = answer(s, fields, out _);
        Assert.Equal(("True", "C3"), (fitted.GetProperty("status").GetString(), fitted.GetProperty("class").GetString()));
        float spacing = number(fitted, "spacing");
        Assert.True(spacing < LightRowFit.DEFAULT_MAX, "the fixture should have its answer inside the range, not " + spacing);
        // Spread evenly, the row has as many poles as keep each gap within the spacing.
        Assert.Equal(Math.Ceiling(2.0 * Math.PI * 26.5 / spacing - 1e-4), number(fitted, "count"));
        JsonElement placed = placedAndCalculated(s, fields, spacing);
        Assert.Equal("True", placed.GetProperty("pass").GetString());
        Assert.Equal(fitted.GetProperty("criteria").GetRawText(), placed.GetProperty("criteria").GetRawText());
        // One step more spreads one pole fewer round the ring, and that no longer meets the class.
        Assert.Equal("False", placedAndCalculated(s, fields, spacing + LightRowFit.DEFAULT_STEP).GetProperty("pass").GetString());
    }

    [Fact]
    public void A_fit_changes_nothing_of_the_project_or_its_history()
    {
        using HandlerScene s = street(out _, "M5");
        s.addLight(new Vector3(0, 0, 6));
        s.take();
        s.send("get_project_status");
        string status = named(s.take(), "project_status").Single().GetRawText();
        string[] objects = s.objectsNow();
        int steps = s.history.getUndoStackSize();

        answer(s, "", out List<string> events);

        Assert.Empty(named(events, "project_status"));
        Assert.Empty(named(events, "light_data"));
        Assert.Equal(objects, s.objectsNow());
        Assert.Equal(steps, s.history.getUndoStackSize());
        s.send("get_project_status");
        Assert.Equal(status, named(s.take(), "project_status").Single().GetRawText());
    }

    [Fact]
    public void A_newer_request_or_an_edit_during_the_search_drops_the_older_answer()
    {
        using HandlerScene s = street(out _, "M5");
        // Two requests before the worker's answers come back: only the second answers, with its own range.
        s.command(fit(",\"min_spacing\":10,\"max_spacing\":20"));
        s.command(fit(",\"min_spacing\":10,\"max_spacing\":60"));
        Assert.True(s.settle());
        JsonElement only = Assert.Single(named(s.take(), "light_row_fit"));
        Assert.Equal("True", only.GetProperty("status").GetString());
        Assert.True(number(only, "spacing") > 20f);

        // An edit while the search runs (here: before any of its answers is handed back) makes it stale.
        s.command(fit());
        s.addLight(new Vector3(0, 0, 6));
        Assert.True(s.settle());
        JsonElement stale = Assert.Single(named(s.take(), "light_row_fit"));
        Assert.Equal(("False", "changed"), (stale.GetProperty("status").GetString(), stale.GetProperty("reason").GetString()));

        // Asked again, the changed scene is fitted.
        Assert.Equal("True", answer(s, "", out _).GetProperty("status").GetString());
    }
}
