using System.Globalization;
using System.Numerics;
using Engine.Scene;

/// <summary>Placing and shaping luminaires with their handles.</summary>
public class LightEditingTests
{
    static Vector2 screen(Vector3 p) => EditingScene.screenOf(p.X, p.Z);

    static (EditingScene s, LightingPoleController light) place(string kind = "LIGHT", float? slope = null)
    {
        var s = new EditingScene();
        if (slope is { } v) Parameter.LIGHT_SLOPE.set(v, true, false);
        s.command("{\"name\":\"set_light_data\",\"lightType\":\"T\",\"id\":\"X\"}");
        s.command(kind == "LIGHT" ? "edit_light" : "{\"name\":\"select_mode\",\"value\":\"" + kind.ToLowerInvariant() + "\"}");
        s.longTouch(new(640, 400));
        var light = (LightingPoleController)s.editor!.getPlaceholderController()!;
        return (s, light);
    }

    static Vector3 handle(EditingScene s, Pivot id) => s.editor!.renderer!.getPoi(id)!.position;

    static string? lastParameter(List<string> events, string pname) =>
        events.LastOrDefault(e => e.Contains("\"pname\":\"" + pname + "\"", StringComparison.OrdinalIgnoreCase));

    static float valueOf(string e, string key = "value") =>
        float.Parse(System.Text.RegularExpressions.Regex.Match(e, "\"" + key + "\":\"([^\"]*)\"").Groups[1].Value, CultureInfo.CurrentCulture);

    [Fact]
    public void A_long_touch_adds_one_luminaire_and_finishing_keeps_it()
    {
        var (s, _) = place();
        using var _s = s;
        var events = s.take();
        string edit = Assert.Single(events, e => e.Contains("ios_edit_light"));
        Assert.Contains("\"form_type\":\"LIGHT\"", edit);
        Assert.Contains("\"light_type\":\"T\"", edit);
        Assert.Contains("\"id\":\"X\"", edit);

        s.command("get_parameter LIGHT_TILT".Replace("get_parameter ", "{\"name\":\"get_parameter\",\"value\":\"") + "\"}");
        string tilt = Assert.Single(s.take(), e => e.Contains("\"pname\":\"LIGHT_TILT\""));
        Assert.Equal(30f, valueOf(tilt));
        Assert.Equal(0f, valueOf(tilt, "min"));
        Assert.True(valueOf(tilt, "max") > 30f);

        s.command("finish_operation");
        GameObject added = Assert.Single(s.objects(s.gm.LIGHT_ROOT));
        Assert.True(added.ActiveSelf);
        Assert.Equal("X", added.GetComponent<LightingPoleController>()!.light.id);
        Assert.Equal(1, s.history.getUndoStackSize());
        Assert.IsType<Mode2DState>(s.state);
    }

    [Fact]
    public void A_lamp_drag_past_the_longest_arm_reports_the_drag_and_publishes_the_clamped_overhang()
    {
        var (s, light) = place();
        using var _s = s;
        s.take();
        s.drag(screen(handle(s, Pivot.CUSTOM_1)), screen(new Vector3(7, 0, 0)), steps: 1);
        var events = s.take();
        Assert.Equal(7f, valueOf(Assert.Single(events, e => e.Contains("\"name\":\"light_overhang\""))), 2);
        Assert.Equal(5f, valueOf(lastParameter(events, "LIGHT_OVERHANG")!), 3);
        Assert.Equal(5f, light.overhang, 3);
        Assert.Equal(5f, handle(s, Pivot.CUSTOM_1).X, 3);

        // Behind the foot: a negative projection is the default overhang.
        s.drag(screen(handle(s, Pivot.CUSTOM_1)), screen(new Vector3(-3, 0, 0)), steps: 1);
        Assert.Equal(ParameterManager.DEFAULT_OVERHANG, light.overhang, 3);
    }

    [Fact]
    public void The_rotation_knob_turns_the_arm_about_the_foot_and_publishes_the_angle()
    {
        var (s, light) = place();
        using var _s = s;
        s.take();
        Vector3 knob = handle(s, Pivot.ROTATION);
        float r = knob.Length();
        s.drag(screen(knob), screen(new Vector3(0, 0, r)), steps: 1);
        Assert.Equal(90f, Angles.getAngle(light.direction), 1);
        Assert.Equal(90f, valueOf(lastParameter(s.take(), "LIGHT_ANGLE")!), 1);
        Assert.Equal(Vector3.Zero, light.startPosition);
    }

    [Fact]
    public void The_mast_aim_handle_sets_slope_from_its_distance_and_turn_from_its_side()
    {
        var (s, mast) = place("LIGHT_MAST", slope: 20f);
        using var _s = s;
        Assert.Equal(ObjectType.LIGHT_MAST, s.editor!.type);
        Assert.Equal(10f, mast.height);
        Vector3 lamp = handle(s, Pivot.CUSTOM_1);

        // To the arm's side (+90 degrees from the arm toward +z), 10 m from the lamp of a 10 m mast.
        s.drag(screen(handle(s, Pivot.CUSTOM_2)), screen(lamp + new Vector3(0, 0, 10)), steps: 1);
        Assert.Equal(90f, mast.turnAngle, 2);
        Assert.Equal(45f, mast.slope, 2);
        var events = s.take();
        Assert.Equal(90f, valueOf(lastParameter(events, "LIGHT_TURN_ANGLE")!), 2);
        Assert.Equal(45f, valueOf(lastParameter(events, "LIGHT_SLOPE")!), 2);
        Assert.True(events.FindLastIndex(e => e.Contains("light_slope")) < events.FindLastIndex(e => e.Contains("light_turn_angle")));
        // The handle sits where the aiming line meets the ground.
        Assert.Equal(lamp + new Vector3(0, 0, 10), handle(s, Pivot.CUSTOM_2), new Vec3Comparer(0.01f));
    }

    [Theory]
    [InlineData(5f, 10f)]   // below 10 degrees the handle is placed as for 10
    [InlineData(45f, 45f)]
    [InlineData(90f, 90f)]  // straight down: under the lamp
    public void The_aim_point_uses_the_slope_clamped_to_10_to_90(float slope, float placedAs)
    {
        Vector3 p = LightRenderer.aimPoint(Vector3.Zero, Vector3.UnitX, 0f, slope, 10f);
        float expected = placedAs == 90f ? 0f : 10f / MathF.Tan(placedAs * MathF.PI / 180f);
        Assert.Equal(expected, p.X, 3);
    }

    [Fact]
    public void Start_and_rotation_handles_at_one_point_give_the_x_axis()
    {
        var (s, _) = place();
        using var _s = s;
        var renderer = (LightRenderer)s.editor!.renderer!;
        renderer.getPoi(Pivot.ROTATION)!.obj!.Transform.Position = renderer.getPoi(Pivot.START)!.position;
        Assert.Equal(Vector3.UnitX, renderer.getBasePoint().dir);
    }

    [Fact]
    public void A_parameter_change_during_the_edit_rebuilds_the_placeholder_but_not_the_scene()
    {
        var (s, light) = place();
        using var _s = s;
        s.command("{\"name\":\"set_light_height\",\"value\":\"12\"}");
        Assert.Equal(12f, light.height);
        var scene = s.objects(s.gm.LIGHT_ROOT).Single().GetComponent<LightingPoleController>()!;
        Assert.Equal(10f, scene.height);
        s.command("finish_operation");
        Assert.Equal(12f, scene.height);
        Assert.Equal(2, s.history.getUndoStackSize());
    }

    [Fact]
    public void Opening_an_existing_luminaire_reports_it_and_makes_its_identifier_current()
    {
        var (s, _) = place();
        using var _s = s;
        s.command("finish_operation");
        s.command("{\"name\":\"set_light_data\",\"lightType\":\"other\",\"id\":\"Y\"}");
        s.take();
        s.command("edit_light");
        s.longTouch(new(640, 400));
        Assert.Equal(s.objects(s.gm.LIGHT_ROOT).Single(), s.editor!.source);
        var events = s.take();
        Assert.Contains(events, e => e.Contains("ios_edit_light") && e.Contains("\"id\":\"X\"") && e.Contains("\"light_type\":\"T\""));
        Assert.Equal("X", Parameter.CURRENT_LIGHT_ID.getString());
        Assert.Equal("T", Parameter.LIGHT_TYPE.getString());
        Assert.Equal("X", ((LightingPoleController)s.editor.getPlaceholderController()!).light.id);
    }
}
