/*
 * Checks how squares, ring roads, arcs and decorations are placed and edited, by driving an
 * EditingScene as a user and host would: JSON commands, long touches, taps and drags in screen
 * coordinates. A test usually starts from placed() or arc(), which leave the new object open in
 * the editor, then reads handles and the placeholder's controller before and after a drag. Events
 * sent to the host gather in the scene until take() collects them, so tests call take() just
 * before the step whose messages they judge. Committed objects are looked up under the root for
 * their kind, and the undo stack through history.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;

/// <summary>Squares, ring roads, arcs and decorations: placing them and shaping them by their handles.</summary>
public class AreaEditingTests
{
    /// <summary>
    /// Positions are compared to within 2 cm, since drags are given as screen points and have to
    /// come back as world positions.
    /// </summary>
    static readonly Vec3Comparer near = new(0.02f);

    /// <summary>
    /// Only X and Z count; the height of the point is dropped.
    /// </summary>
    static Vector2 screen(Vector3 p) => EditingScene.screenOf(p.X, p.Z);

    /// <summary>
    /// The commands in before run ahead of the kind being selected, so a size set there already
    /// applies to the new object. The scene comes back with its placeholder still open, and the
    /// caller must dispose of it. An arc needs a second touch for its other end, which arc() adds.
    /// </summary>
    static EditingScene placed(string kind, Vector3 at, params string[] before)
    {
        var s = new EditingScene();
        foreach (string command in before) s.command(command);
        s.command("{\"name\":\"select_mode\",\"value\":\"" + kind + "\"}");
        s.longTouch(screen(at));
        return s;
    }

    /// <summary>
    /// Reads the position at the moment of the call, so a value kept from before a drag can be
    /// compared with a fresh one. It needs an open editor that has a handle with this id.
    /// </summary>
    static Vector3 handle(EditingScene s, string id) => s.editor!.renderer!.poiController.getPoi(id)!.position;

    /// <summary>
    /// The cast makes a test fail at once if the editor opened a controller of another type.
    /// </summary>
    static T controller<T>(EditingScene s) where T : class => (T)s.editor!.getPlaceholderController()!;

    /// <summary>
    /// Searches from the newest event back, so of several values published during a drag the final
    /// one counts. The parameter name is matched in any letter case, and Last throws if no event
    /// carries it. An event with "pname":"SQUARE_WIDTH" and "value":"12" gives 12 for square_width.
    /// </summary>
    static float lastParameter(List<string> events, string pname)
    {
        string e = events.Last(x => x.Contains("\"pname\":\"" + pname + "\"", StringComparison.OrdinalIgnoreCase));
        return float.Parse(System.Text.RegularExpressions.Regex.Match(e, "\"value\":\"([^\"]*)\"").Groups[1].Value, CultureInfo.CurrentCulture);
    }

    [Fact]
    public void Dragging_a_side_handle_moves_that_side_only_and_publishes_the_new_width()
    {
        using var s = placed("cross_4", Vector3.Zero);
        var square = controller<SquareController>(s);
        // LC is the middle of the opposite side and must stay put while RC moves.
        Vector3 lc = handle(s, "LC");
        s.take();
        // The square spans z from -5 to 5. Moving the right side to z = -7 gives a width of 5 + 7
        // = 12 and a centre at (5 - 7) / 2 = -1.
        s.drag(screen(handle(s, "RC")), screen(new Vector3(0, 0, -7)), steps: 1);
        Assert.Equal(12f, square.width, 3);
        Assert.Equal(new Vector3(0, 0, -1), square.center, near);
        Assert.Equal(lc, handle(s, "LC"), near);
        var events = s.take();
        Assert.Equal(12f, lastParameter(events, "square_width"), 3);
        Assert.Equal(10f, lastParameter(events, "square_length"), 3);
    }

    [Fact]
    public void Dragging_a_corner_keeps_the_proportion_and_the_opposite_corner()
    {
        // A length of 20 against a width of 10 makes the sides unequal, so keeping the proportion
        // can be told apart from making both sides equal.
        using var s = placed("cross_4", Vector3.Zero, "{\"name\":\"square_length\",\"value\":\"20\"}");
        var square = controller<SquareController>(s);
        Assert.Equal((20f, 10f), (square.length, square.width));
        Vector3 lb = handle(s, "LB");
        // The 4 m along take the length from 20 to 24, a factor of 1.2, so the width becomes 12.
        // The 0.5 m across would by itself give only 10.5, which shows that the larger change
        // decides here.
        s.drag(screen(handle(s, "RT")), screen(handle(s, "RT") + new Vector3(4, 0, -0.5f)), steps: 1);
        Assert.Equal(24f, square.length, 3);
        Assert.Equal(12f, square.width, 3);
        Assert.Equal(lb, handle(s, "LB"), near);
    }

    [Theory]
    [InlineData(-30f, 1f)]    // pushed through the other side: at least 1 m
    [InlineData(200f, 100f)]  // at most 100 m
    public void A_square_side_drag_is_clamped_and_the_host_hears_the_clamped_value(float outward, float width)
    {
        using var s = placed("cross_4", Vector3.Zero);
        var square = controller<SquareController>(s);
        s.take();
        Vector3 rc = handle(s, "RC");
        // The right side starts at z = -5 and outward counts toward -z. An outward of -30 puts the
        // handle at z = 25, past the opposite side at z = 5; an outward of 200 asks for a width of
        // 210.
        s.drag(screen(rc), screen(rc + new Vector3(0, 0, -outward)), steps: 1);
        Assert.Equal(width, square.width, 3);
        Assert.Equal(width, lastParameter(s.take(), "square_width"), 3);
    }

    [Theory]
    [InlineData(3f, 20f)]
    [InlineData(-20f, 17f)]   // never below twice (1 m + the 7.5 m road width)
    public void A_ring_road_corner_drag_changes_its_diameter_and_keeps_it_a_circle(float along, float diameter)
    {
        using var s = placed("ellipse", Vector3.Zero);
        var ring = controller<EllipseController>(s);
        // 17 is the smallest diameter allowed, 2 × (1 + 7.5), so a new ring can grow but not
        // shrink.
        Assert.Equal(17f, ring.width, 3);
        s.take();
        Vector3 rt = handle(s, "RT");
        // Moving the corner 3 m along X gives 17 + 3 = 20. Moving it by -20 would give a negative
        // diameter, so the ring stays at 17.
        s.drag(screen(rt), screen(rt + new Vector3(along, 0, 0)), steps: 1);
        Assert.Equal(diameter, ring.length, 2);
        Assert.Equal(ring.length, ring.width, 3);
        // One drag must publish both sizes, although they are equal, because the host holds them
        // as separate parameters.
        var events = s.take();
        Assert.Equal(diameter, lastParameter(events, "ellipse_width"), 2);
        Assert.Equal(diameter, lastParameter(events, "ellipse_length"), 2);
    }

    static EditingScene arc()
    {
        // The long touch sets one end at x = -5 and the tap sets the other at x = 5, so the chord
        // is 10 m long.
        var s = placed("arc", new Vector3(-5, 0, 0));
        s.tap(screen(new Vector3(5, 0, 0)));
        return s;
    }

    [Fact]
    public void A_new_arc_with_ends_10_m_apart_is_a_quarter_circle_of_radius_7_07()
    {
        using var s = arc();
        // The arc is already in the scene and is the editor's source after the second touch,
        // without finish_operation, and it counts as one undo step.
        GameObject added = Assert.Single(s.objects(s.gm.ARC_ROOT));
        Assert.Equal(added, s.editor!.source);
        var a = controller<ArcController>(s);
        // For a quarter circle the radius is the chord divided by √2: 10 / 1.414 = 7.071. The
        // centre then lies 5 m from the chord.
        Assert.Equal(7.071f, a.centerRadius, 2);
        Assert.Equal(90f, a.angle, 2);
        // The handles follow the arc's own angle order: its start is the end with the smaller angle.
        var ends = new[] { handle(s, "START"), handle(s, "END") }.OrderBy(p => p.X).ToArray();
        Assert.Equal(new Vector3(-5, 0, 0), ends[0], near);
        Assert.Equal(new Vector3(5, 0, 0), ends[1], near);
        Assert.True(a.arcCenter.Z < 0f);   // it bulges toward +z, the left of the start-to-end line
        Assert.Equal(a.arcCenter, handle(s, ArcBounds.CENTER), near);
        Assert.Equal(1, s.history.getUndoStackSize());
    }

    [Fact]
    public void Dragging_the_middle_handle_through_the_centre_flips_the_arc()
    {
        using var s = arc();
        var a = controller<ArcController>(s);
        float start = a.startAngle;
        Vector3 o = a.arcCenter, middle = handle(s, "CUSTOM_1");
        // The centre is at z = -5 and the middle handle at about z = 2.07. The target is 6 m from
        // the centre on the other side, at z = -11, so the radius becomes 6 and the start angle
        // turns by half a circle.
        Vector3 beyond = o - Vector3.Normalize(middle - o) * 6f;
        s.drag(screen(middle), screen(beyond), steps: 1);
        Assert.Equal((start + 180f) % 360f, a.startAngle, 2);
        Assert.Equal(6f, a.centerRadius, 2);
        Assert.Equal(o, a.arcCenter, near);
        Assert.Equal(90f, a.angle, 2);
        // Released, the middle handle returns to the arc's middle.
        Assert.Equal(a.getPoint(a.startAngle + a.angle / 2f, a.centerRadius), handle(s, "CUSTOM_1"), near);
    }

    [Theory]
    [InlineData(80f, 90f)]    // opened past a quarter: 90
    [InlineData(-88f, 5f)]    // closed onto the start: 5 (1 m of arc is 8.1 degrees here)
    public void An_arc_span_stays_within_its_limits(float turnEnd, float span)
    {
        using var s = arc();
        var a = controller<ArcController>(s);
        float startBefore = a.startAngle;
        Vector3 end = handle(s, "END");
        // Angles grow from +X toward +Z, which is a negative rotation about Y, hence the minus
        // sign. From a span of 90, a turn of 80 asks for 170 and is held at 90; a turn of -88 asks
        // for 2 and is held at 5.
        Vector3 target = a.arcCenter + Vector3.Transform(end - a.arcCenter, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turnEnd * MathF.PI / 180f));
        s.drag(screen(end), screen(target), steps: 1);
        Assert.Equal(span, a.angle, 1);
        // The limit is applied at the dragged end, so the start must not shift to make up the
        // difference.
        Assert.Equal(startBefore, a.startAngle, 2);
    }

    [Fact]
    public void Dragging_a_decoration_by_its_centre_moves_it_without_turning_it_or_telling_the_host()
    {
        using var s = placed("tree_circle", Vector3.Zero);
        var tree = controller<SolidObjectController>(s);
        // Kept for an exact comparison: moving by the centre must not touch the direction even by
        // rounding.
        Vector3 direction = tree.direction;
        s.take();
        s.drag(screen(Vector3.Zero), screen(new Vector3(5, 0, 5)), steps: 2);
        Assert.Equal(new Vector3(5, 0, 5), tree.center, near);
        Assert.Equal(direction, tree.direction);
        Assert.DoesNotContain(s.take(), e => e.Contains("\"parameter\""));
        s.command("finish_operation");
        Assert.Equal(new Vector3(5, 0, 5), s.objects(s.gm.DECORATION_ROOT).Single().Transform.Position, near);
    }

    /// <summary>
    /// Built from ObjectType.decorations, so a kind added to that list is tested without a change
    /// here. Tags are lowered for the select_mode command, and the test raises them again to
    /// compare with the object's tag.
    /// </summary>
    public static TheoryData<string> decorations => new(ObjectType.decorations.Select(k => k.getTag().ToLowerInvariant()));

    [Theory]
    [MemberData(nameof(decorations))]
    public void Every_decoration_kind_is_added_by_one_long_touch(string kind)
    {
        using var s = placed(kind, new Vector3(10, 0, 10));
        GameObject added = Assert.Single(s.objects(s.gm.DECORATION_ROOT));
        Assert.StartsWith(DecorationEditor.NAME_PREFIX, added.Name);
        Assert.Equal(kind.ToUpperInvariant(), added.Tag);
        Assert.IsType<EditDecorationState>(s.state);
        Assert.Contains(s.take(), e => e.Contains("\"placeholder_added\""));
    }

    [Fact]
    public void Every_area_kind_added_by_touch_is_undone_and_redone_one_by_one()
    {
        using var s = new EditingScene();
        // The objects stand apart along z = 30, so no touch lands on an earlier one and opens it
        // instead of adding. finish_operation closes each edit before the next kind is selected.
        void add(string kind, float x)
        {
            s.command("{\"name\":\"select_mode\",\"value\":\"" + kind + "\"}");
            s.longTouch(screen(new Vector3(x, 0, 30)));
            if (kind == "arc") s.tap(screen(new Vector3(x + 10, 0, 30)));
            s.command("finish_operation");
        }
        add("cross_4", -35);
        add("ellipse", -10);
        add("arc", 10);
        add("house_1", 35);
        Assert.Equal(4, s.history.getUndoStackSize());
        // Listed in the order of the add calls above, because the loops below pair an index here
        // with a position in the history.
        GameObject[] roots = { s.gm.SQUARE_ROOT, s.gm.ELLIPSE_ROOT, s.gm.ARC_ROOT, s.gm.DECORATION_ROOT };
        Assert.All(roots, r => Assert.Single(s.objects(r)));

        // Undo takes the newest first, so the index equals the number of steps left: the first
        // undo leaves 3 and clears roots[3], the house. An undone object may still be listed as
        // long as it is inactive.
        for (int i = 3; i >= 0; i--)
        {
            s.command("undo");
            Assert.Equal(i, s.history.getUndoStackSize());
            Assert.DoesNotContain(s.objects(roots[i]), o => o.ActiveSelf);
        }
        for (int i = 0; i < 4; i++)
        {
            s.command("redo");
            Assert.Single(s.objects(roots[i]));
        }
        Assert.False(s.history.canRedo());
    }

    [Theory]
    [InlineData("cross_4", true)]
    [InlineData("cross_circ", true)]
    [InlineData("ellipse", true)]
    [InlineData("arc", true)]
    [InlineData("house_1", false)]
    public void Moving_or_deleting_an_object_drops_a_held_result_when_it_shapes_the_lit_surface(string kind, bool drops)
    {
        // Filled in when the scene calls the createCalculator seam, so the test holds the same
        // calculator that the edits are expected to reset.
        Calculator? calculator = null;
        using var s = new EditingScene(new SceneAssemblerOptions
        {
            seams = new GameManagerSeams { createCalculator = () => calculator = new Calculator(new FakeCalcModule(), _ => "/lights/L1.ies") },
        });
        // The calculation needs a luminaire, so one light is added through the history before the
        // object under test. Its id goes to the path lookup, which answers with the same file for
        // any id.
        GameObject light = s.gm.instantiateTemplate(ObjectType.LIGHT)!;
        light.GetComponent<LightingPoleController>()!.light.id = "L1";
        Assert.True(s.history.run(new AddLightOperation(light)));
        light.DestroyImmediate();
        Vector3 at = new(-10, 0, 10);
        s.command("{\"name\":\"select_mode\",\"value\":\"" + kind + "\"}");
        s.longTouch(screen(at));
        if (kind == "arc") s.tap(screen(at + new Vector3(10, 0, 0)));
        s.command("finish_operation");
        // An arc is opened on its band, whose middle is off the chord between its ends.
        if (kind == "arc" && s.objects(s.gm.ARC_ROOT).Single().GetComponent<ArcController>() is { } a)
            at = a.getPoint(a.startAngle + a.angle / 2f, a.centerRadius);

        // Selecting the kind again and touching the finished object opens it for editing; the
        // source checked below shows that no new one was started.
        s.command("{\"name\":\"select_mode\",\"value\":\"" + kind + "\"}");
        s.longTouch(screen(at));
        Assert.NotNull(s.editor?.source);
        // A result must be held before the drag, or finding none afterwards would prove nothing.
        calculator!.calculate();
        Assert.NotNull(calculator.result);
        Vector3 centre = handle(s, kind == "arc" ? ArcBounds.CENTER : "CENTER");
        s.drag(screen(centre), screen(centre + new Vector3(3, 0, 0)), steps: 1);
        Assert.Equal(drops, calculator.result == null);

        // Calculated again because the move may have dropped the result; deletion is then judged
        // by itself.
        calculator.calculate();
        s.command("delete");
        Assert.Equal(drops, calculator.result == null);
    }

    [Fact]
    public void Editing_a_square_reports_it_and_its_values_to_the_host()
    {
        using var s = placed("cross_4", Vector3.Zero);
        s.command("finish_operation");
        // Discards the events of adding the square, so those checked below come from reopening it.
        s.take();
        s.command("{\"name\":\"select_mode\",\"value\":\"cross_4\"}");
        s.longTouch(screen(Vector3.Zero));
        Assert.IsType<EditSquareState>(s.state);
        var events = s.take();
        Assert.Contains(events, e => e.Contains("edit_square_object") && e.Contains("cross_4"));
        Assert.Equal(10f, lastParameter(events, "square_width"), 3);
    }

    [Theory]
    [InlineData("ellipse", "ellipse_width", "17")]
    [InlineData("ellipse", "ELLIPSE_ANGLE", "0")]
    [InlineData("ellipse", "road_mark_type", "Strip")]
    [InlineData("arc", "road_width", "7.5")]
    public void Ring_roads_and_arcs_answer_their_local_parameters(string kind, string name, string value)
    {
        using var s = kind == "arc" ? arc() : placed(kind, Vector3.Zero);
        s.take();
        s.command("{\"name\":\"get_parameter\",\"value\":\"" + name + "\"}");
        // The name is compared with its letter case, so the answer must repeat it as it was asked,
        // as with ELLIPSE_ANGLE.
        string answer = Assert.Single(s.take(), e => e.Contains("\"pname\":\"" + name + "\""));
        Assert.Contains("\"value\":\"" + value + "\"", answer);
        Assert.True(s.logged("Send local object parameter"));
    }

    [Fact]
    public void The_decoration_knob_turns_it_about_its_centre_and_the_label_shows_the_angle_only()
    {
        using var s = placed("house_1", Vector3.Zero);
        var house = controller<SolidObjectController>(s);
        Vector3 knob = handle(s, "ROTATION");
        // The knob starts on the +X axis. Taking it to the same distance on +Z is a quarter turn,
        // so the angle reads 90 and the knob's distance from the centre is unchanged.
        s.drag(screen(knob), screen(new Vector3(0, 0, knob.X)), steps: 1);
        Assert.Equal(90f, Angles.getAngle(house.direction), 1);
        Assert.Equal(Vector3.Zero, house.center, near);
        Assert.Equal(new Vector3(0, 0, knob.X), handle(s, "ROTATION"), near);
        Assert.Equal("90.0°", RotationPointRenderer.labelText(s.editor!.renderer!.pivots.getPivot(Pivot.TEXT_INFO)));
    }

    [Theory]
    [InlineData("cross_4", "SQUARE_WIDTH")]
    [InlineData("ellipse", "ELLIPSE_WIDTH")]
    [InlineData("LIGHT", "LIGHT_HEIGHT")]
    [InlineData("line_road", "ROAD_WIDTH")]
    public void A_parameter_that_is_not_a_number_leaves_the_placeholder_as_it_was(string kind, string parameter)
    {
        using var s = kind == "line_road" ? new EditingScene() : placed(kind.ToLowerInvariant(), Vector3.Zero);
        if (kind == "line_road")
        {
            // A road is started by its own command and needs two touches, given here directly as
            // screen points 160 apart on a level line.
            s.command("add_line_road");
            s.longTouch(new(560, 400));
            s.tap(new(720, 400));
        }
        var controller = s.editor!.getPlaceholderController()!;
        float before = size(controller);
        // The value is set on the parameter directly, since JSON has no literal for NaN.
        Enum.Parse<Parameter>(parameter).set(float.NaN, true, false);
        Assert.Equal(before, size(controller));
        // The finished object is checked as well as the placeholder, so a bad value cannot slip in
        // when the edit is committed.
        s.command("finish_operation");
        Assert.True(float.IsFinite(size(s.objects(kind switch
        {
            "cross_4" => s.gm.SQUARE_ROOT, "ellipse" => s.gm.ELLIPSE_ROOT, "LIGHT" => s.gm.LIGHT_ROOT, _ => s.gm.ROAD_ROOT,
        }).Single().GetComponent<IObjectController>()!)));
    }

    /// <summary>
    /// Picks one size for each controller type; squares and ring roads share the
    /// BaseSquareController arm. An unknown type gives NaN, which would pass the before and after
    /// comparison, as NaN equals NaN there, but fails the finite check at the end.
    /// </summary>
    static float size(IObjectController c) => c switch
    {
        LineRoadController r => r.width,
        LightingPoleController l => l.height,
        BaseSquareController q => q.width,
        _ => float.NaN,
    };

    [Fact]
    public void A_corner_drag_of_a_square_given_zero_width_keeps_finite_sizes()
    {
        using var s = placed("cross_4", Vector3.Zero);
        var square = controller<SquareController>(s);
        // With a width of 0 the ratio of length to width has no finite value, so a corner drag
        // that keeps the proportion could spread NaN or infinity into the sizes and the centre.
        s.command("{\"name\":\"square_width\",\"value\":0}");
        Assert.Equal(0f, square.width);   // set as given; the handles clamp
        // The corner and the side middle now coincide: move the corner handle itself, as a drag step would.
        var renderer = s.editor!.renderer!;
        POI corner = renderer.poiController.getPoi("RT")!;
        // Asks for a move of 3 m along X from where the handle is now, with the handle's touch
        // offset taken off first. onPointChanged must follow, as it is what passes the new
        // position on to the square.
        corner.setTouchPos(corner.position + new Vector3(3, 0, 0) - corner.deltaTouchDistance);
        renderer.onPointChanged(corner);
        Assert.True(float.IsFinite(square.width) && float.IsFinite(square.length));
        Assert.True(FiniteValues.isFinite(square.center));
        // The length must also end up within the 1 to 100 m limits that side drags keep.
        Assert.InRange(square.length, 1f, 100f);
    }
}
