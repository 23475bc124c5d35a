using System.Numerics;
using Engine.Input;
using Engine.Scene;

/// <summary>Handles, their drag offsets and the per-frame touch handler of an edit.</summary>
public class TouchHandleTests
{
    sealed class Probe : ITouchListener
    {
        public readonly List<string> calls = new();
        public void onNewTouch(Vector3 point) => calls.Add("new");
        public void onPointChanged(POI poi) => calls.Add("changed " + poi.id);
        public void onEndDrag(POI? poi) => calls.Add("end " + poi?.id);
        public void onPointTouched(POI poi) => calls.Add("touched " + poi.id);
        public void onLongTouch(Vector3 point) => calls.Add("long");
    }

    [Fact]
    public void Reading_a_pivot_never_written_gives_the_infinity_vector()
    {
        var pivots = new PivotHolder();
        Assert.Equal(new Vector3(float.MaxValue), pivots.getPivot(Pivot.END));
        Assert.False(pivots.has("CT"));
        pivots[Pivot.TEXT_INFO] = new Vector3(20, 30, 0);   // data, not a position
        Assert.Equal(new Vector3(20, 30, 0), pivots.getPivot("TEXT_INFO"));
        Assert.True(pivots.has(Pivot.TEXT_INFO));
    }

    [Fact]
    public void A_dragged_handle_keeps_its_offset_from_the_finger_and_reports_each_step_only()
    {
        using var s = new EditingScene();
        var poi = new POI(new GameObject("h", s.world), "START", POIMoveType.CUSTOM) { };
        poi.obj!.Transform.Position = new Vector3(1, 0, 0);
        poi.startTouch(new Vector3(0, 0, 0));
        poi.setTouchPos(new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), poi.position);
        Assert.Equal(new Vector3(1, 0, 0), poi.getShift());
        poi.setTouchPos(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), poi.position);
        Assert.Equal(new Vector3(2, 0, 0), poi.getShift());

        // An editor moving the handle mid-drag: the next step goes on from there.
        poi.position = new Vector3(10, 0, 0);
        poi.setTouchPos(new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(11, 0, 0), poi.position);
    }

    [Fact]
    public void A_table_entry_has_no_object_and_ignores_moves()
    {
        var entry = new POI(Pivot.CUSTOM_2, POIMoveType.CUSTOM);
        Assert.Equal("CUSTOM_2", entry.id);
        entry.position = new Vector3(5, 0, 5);
        Assert.Equal(Vector3.Zero, entry.position);
    }

    static (EditingScene s, POIController controller, Probe probe) handleScene()
    {
        var s = new EditingScene();
        var owner = new GameObject("editor", s.world);
        var controller = owner.AddComponent<POIController>();
        var probe = new Probe();
        controller.init(s.f.scene.planCamera, probe);
        var obj = new GameObject("poi START", owner.Transform);
        obj.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(6.25f, 49f, 6.25f), Center = new Vector3(0, 24.5f, 0) });
        controller.addPOI(new POI(obj, "START", POIMoveType.CUSTOM));
        s.f.step();
        return (s, controller, probe);
    }

    [Fact]
    public void A_touch_that_begins_off_every_handle_is_only_reported_as_new_and_long()
    {
        var (s, _, probe) = handleScene();
        using var _s = s;
        Vector2 off = EditingScene.screenOf(20, 0);
        s.push(0, TouchPhase.Began, off);
        s.f.step(8);
        s.push(0, TouchPhase.Moved, off + new Vector2(40, 0));
        s.f.step();
        s.push(0, TouchPhase.Ended, off + new Vector2(40, 0));
        s.f.step();
        Assert.Equal(new[] { "new", "long" }, probe.calls);
    }

    [Fact]
    public void A_touch_on_a_handle_captures_it_until_the_finger_lifts_and_a_second_finger_is_ignored()
    {
        var (s, controller, probe) = handleScene();
        using var _s = s;
        s.push(0, TouchPhase.Began, EditingScene.screenOf(0, 0));
        s.f.step();
        Assert.Same(controller.getPoi(Pivot.START), controller.capturedObject);
        Assert.True(EventManager.isTouchProcessed());
        s.push(1, TouchPhase.Began, EditingScene.screenOf(30, 0));
        s.push(0, TouchPhase.Moved, EditingScene.screenOf(3, 0));
        s.f.step();
        Assert.True(EventManager.isTouchProcessed());
        s.push(0, TouchPhase.Ended, EditingScene.screenOf(3, 0));
        s.f.step();
        Assert.Equal(new[] { "touched START", "changed START", "end START" }, probe.calls);
        Assert.Equal(3f, controller.getPoi("START")!.position.X, 3);
        Assert.Null(controller.capturedObject);
    }
}
