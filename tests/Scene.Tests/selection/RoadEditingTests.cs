using System.Numerics;
using Engine.Scene;

/// <summary>The straight-road edit: handles, drags, switching, finishing, parameters and commands.</summary>
public class RoadEditingTests
{
    static readonly Vec3Comparer near = new(0.01f);

    static Vector2 screen(Vector3 p) => EditingScene.screenOf(p.X, p.Z);

    /// <summary>A road from (-10,0,0) to (10,0,0) added by touches, left under edit.</summary>
    static EditingScene addedRoad()
    {
        var s = new EditingScene();
        s.command("add_line_road");
        s.longTouch(new(560, 400));
        s.tap(new(720, 400));
        s.take();
        s.f.host.clearLog();
        return s;
    }

    static LineRoadController placeholder(EditingScene s) => (LineRoadController)s.editor!.getPlaceholderController()!;

    static Vector3 handle(EditingScene s, Pivot id) => s.editor!.renderer!.getPoi(id)!.position;

    [Fact]
    public void The_first_touch_places_the_start_and_saves_nothing()
    {
        using var s = new EditingScene();
        s.command("add_line_road");
        s.longTouch(new(560, 400));
        Assert.IsType<AddLineRoadState>(s.state);
        Assert.False(s.editor!.renderer!.canSave());
        Assert.Empty(s.objects(s.gm.ROAD_ROOT));
        Assert.Equal(0, s.history.getUndoStackSize());

        // Finishing before the end is placed records nothing.
        s.command("finish_operation");
        Assert.Equal(0, s.history.getUndoStackSize());
        Assert.Empty(s.objects(s.gm.ROAD_ROOT));
    }

    [Fact]
    public void A_third_touch_on_empty_ground_is_left_to_the_plan_camera()
    {
        using var s = addedRoad();
        Vector3 before = s.f.scene.planCamera.Transform.Position;
        s.drag(new(640, 600), new(700, 650));
        Assert.Equal(3, s.editor!.renderer!.poiController.poiCount);
        Assert.NotEqual(before, s.f.scene.planCamera.Transform.Position);
        Assert.Single(s.objects(s.gm.ROAD_ROOT));
    }

    [Fact]
    public void Touching_another_road_saves_the_current_one_and_edits_the_touched_one()
    {
        using var s = addedRoad();
        GameObject first = s.editor!.source!;
        GameObject other = s.addRoad(new Vector3(-10, 0, 20), new Vector3(10, 0, 20));
        s.drag(screen(handle(s, Pivot.END)), screen(new Vector3(12, 0, 0)), steps: 1);
        int before = s.history.getUndoStackSize();

        s.tap(screen(new Vector3(0, 0, 20)));
        Assert.Equal(other, s.editor!.source);
        Assert.False(other.ActiveSelf);
        Assert.True(first.ActiveSelf);
        Assert.Equal(12f, first.GetComponent<LineRoadController>()!.points[1].X, 2);
        Assert.Equal(before + 1, s.history.getUndoStackSize());
    }

    [Fact]
    public void Dragging_the_end_lengthens_the_road_and_the_knob_stays_50_pixels_beyond_at_any_zoom()
    {
        using var s = addedRoad();
        Vector3 cameraBefore = s.f.scene.planCamera.Transform.Position;
        s.drag(screen(handle(s, Pivot.END)), screen(new Vector3(12, 0, 0)), steps: 4);
        Assert.Equal(cameraBefore, s.f.scene.planCamera.Transform.Position);   // a handle drag never pans
        Assert.Equal(22f, placeholder(s).length, 2);
        Assert.Equal(new Vector3(12 + 50 / 8f, 0, 0), handle(s, Pivot.ROTATION), near);

        var camera = s.f.scene.planCamera;
        camera.OrthographicSize = 25f;   // 16 pixels per metre
        s.gm.cameraZoomed.OnNext(true);
        Assert.Equal(new Vector3(12 + 50 / 16f, 0, 0), handle(s, Pivot.ROTATION), near);
    }

    [Fact]
    public void The_knob_turns_the_road_about_its_midpoint_keeping_its_length()
    {
        using var s = addedRoad();
        s.drag(screen(handle(s, Pivot.END)), screen(new Vector3(4, 0, 0)), steps: 1);   // (-10..4), midpoint -3
        Vector3 knob = handle(s, Pivot.ROTATION);
        Vector3 mid = new(-3, 0, 0);
        float r = (knob - mid).Length();
        s.drag(screen(knob), screen(mid + new Vector3(0, 0, r)), steps: 1);
        var road = placeholder(s);
        Assert.Equal(new Vector3(-3, 0, -7), road.points[0], near);
        Assert.Equal(new Vector3(-3, 0, 7), road.points[1], near);
        Assert.Equal(14f, road.length, 2);
    }

    [Fact]
    public void Finishing_an_unchanged_edit_records_nothing_and_writes_no_parameters_back()
    {
        using var s = new EditingScene();
        GameObject road = s.addRoad(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), width: 9f);
        s.command("add_line_road");
        s.longTouch(screen(Vector3.Zero));
        Assert.Equal(road, s.editor!.source);
        Assert.Contains(s.take(), e => e.Contains("ios_edit_road") && e.Contains("\"width\":\"9\""));
        int before = s.history.getUndoStackSize();

        s.command("finish_operation");
        Assert.Equal(before, s.history.getUndoStackSize());
        Assert.False(s.logged("Apply parameter on exit object"));
        Assert.Equal(7.5f, Parameter.ROAD_WIDTH.getFloat());
        Assert.True(road.ActiveSelf);
    }

    [Fact]
    public void A_changed_edit_writes_the_road_width_back_when_left()
    {
        using var s = new EditingScene();
        GameObject road = s.addRoad(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), width: 9f);
        s.command("add_line_road");
        s.longTouch(screen(Vector3.Zero));
        s.drag(screen(handle(s, Pivot.END)), screen(new Vector3(15, 0, 0)), steps: 1);
        s.take();
        s.command("finish_operation");
        Assert.True(s.logged("Apply parameter on exit object"));
        Assert.Equal(9f, Parameter.ROAD_WIDTH.getFloat());
        Assert.Contains(s.take(), e => e.Contains("\"pname\":\"road_width\"", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(15f, road.GetComponent<LineRoadController>()!.points[1].X, 2);
    }

    [Theory]
    [InlineData("road_width", true)]
    [InlineData("ROAD_WIDTH", true)]
    [InlineData("rule_step", false)]
    public void Get_parameter_answers_local_values_from_the_placeholder(string name, bool local)
    {
        using var s = addedRoad();
        s.command("road_width 4".Replace("road_width 4", "{\"name\":\"road_width\",\"value\":\"4\"}"));
        Parameter.ROAD_WIDTH.set(6f, false, false);   // the store moves on; the road keeps 4
        s.take();
        s.command("{\"name\":\"get_parameter\",\"value\":\"" + name + "\"}");
        string answer = Assert.Single(s.take(), e => e.Contains("\"pname\":\"" + name + "\""));
        if (local) Assert.Contains("\"value\":\"4\"", answer);
        Assert.Equal(local, s.logged("Send local object parameter"));
    }

    [Fact]
    public void Stacking_order_commands_move_an_edited_road_but_not_one_being_added()
    {
        using var s = new EditingScene();
        s.command("add_line_road");
        s.longTouch(new(560, 400));
        s.command("bring_to_front");
        Assert.Equal(0, s.history.getUndoStackSize());

        s.tap(new(720, 400));
        GameObject road = s.editor!.source!;
        s.addRoad(new Vector3(-10, 0, 20), new Vector3(10, 0, 20));
        int before = s.history.getUndoStackSize();
        s.command("bring_to_front");
        Assert.Equal(before + 1, s.history.getUndoStackSize());
        var order = s.gm.GetComponent<RoadOrderManager>()!;
        Assert.Equal(road.Name, ((Engine.Components.Component)order.roadControllers.Last()).GameObject.Name);
    }

    [Fact]
    public void Delete_removes_the_edited_road_and_returns_to_the_select_mode_of_roads()
    {
        using var s = addedRoad();
        GameObject road = s.editor!.source!;
        s.command("delete");
        var select = Assert.IsType<SelectModeState>(s.state);
        Assert.Equal(ObjectType.LINE_ROAD, select.type);
        Assert.Equal(s.gm.DELETED_ROOT.Transform, road.Transform.Parent);
        Assert.False(road.ActiveSelf);
    }

    [Fact]
    public void An_undo_during_an_edit_abandons_it_without_saving()
    {
        using var s = addedRoad();
        s.drag(screen(handle(s, Pivot.END)), screen(new Vector3(15, 0, 0)), steps: 1);
        s.command("undo");
        var select = Assert.IsType<SelectModeState>(s.state);
        Assert.Equal(ObjectType.LINE_ROAD, select.type);
        Assert.Empty(s.objects(s.gm.ROAD_ROOT));
        Assert.Equal(0, s.history.getUndoStackSize());
        Assert.Empty(s.gm.view2D.Transform.Children.First(c => c.Name == "AddLineRoadState").GameObject
            .GetComponentsInChildren<POIController>(true));
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("end_drag")]
    [InlineData("bring_to_front")]
    [InlineData("finish_operation")]
    public void Commands_that_make_no_sense_in_the_plan_do_nothing(string command)
    {
        using var s = new EditingScene();
        GameObject road = s.addRoad(new Vector3(-10, 0, 0), new Vector3(10, 0, 0));
        int before = s.history.getUndoStackSize();
        s.command(command);
        Assert.Equal(before, s.history.getUndoStackSize());
        Assert.True(road.ActiveSelf);
        Assert.DoesNotContain(s.take(), e => e.Contains("end_drag"));
    }

    [Fact]
    public void End_drag_without_a_drag_is_echoed_during_an_edit_and_changes_nothing()
    {
        using var s = addedRoad();
        Vector3 end = handle(s, Pivot.END);
        int before = s.history.getUndoStackSize();
        s.command("end_drag");
        Assert.Equal(new[] { "{ \"name\":\"end_drag\"}" }, s.take());
        Assert.IsType<AddLineRoadState>(s.state);
        Assert.Equal((end, before), (handle(s, Pivot.END), s.history.getUndoStackSize()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // instructor mode: long presses during an edit are ignored
    public void A_long_press_on_empty_ground_saves_the_road_and_starts_another(bool instructor)
    {
        using var s = addedRoad();
        GameObject first = s.editor!.source!;
        s.drag(screen(handle(s, Pivot.END)), screen(new Vector3(15, 0, 0)), steps: 1);
        if (instructor) s.command("{\"name\":\"education_mode\",\"value\":true}");
        int before = s.history.getUndoStackSize();
        s.longTouch(screen(new Vector3(0, 0, -30)));
        if (instructor)
        {
            Assert.Equal(first, s.editor!.source);
            Assert.Equal(before, s.history.getUndoStackSize());
            return;
        }
        Assert.Equal(before + 1, s.history.getUndoStackSize());
        Assert.Equal(15f, first.GetComponent<LineRoadController>()!.points[1].X, 2);
        Assert.True(first.ActiveSelf);
        Assert.IsType<AddLineRoadState>(s.state);
        Assert.Null(s.editor!.source);
        Assert.Equal(new Vector3(0, 0, -30), placeholder(s).points[0], near);
    }
}
