using System.Numerics;
using Engine.Scene;

/// <summary>Adding and editing a straight road from the host's commands and touches on the plan.</summary>
public class RoadEditingFlowTests
{
    [Fact]
    public void Two_touches_add_a_road_that_one_undo_removes()
    {
        using var s = new EditingScene();
        s.command("add_line_road");
        s.longTouch(new(560, 400));
        s.tap(new(720, 400));
        var events = s.take();
        Assert.Contains("point_added", s.names(events));
        Assert.Contains("{\"name\":\"placeholder_added\",\"value\":\"LINE_ROAD\"}", events.Select(e => e.Replace(" ", "")));

        GameObject road = Assert.Single(s.objects(s.gm.ROAD_ROOT));
        var c = road.GetComponent<LineRoadController>()!;
        Assert.Equal(new Vector3(-10, 0, 0), c.points[0], new Vec3Comparer(0.01f));
        Assert.Equal(new Vector3(10, 0, 0), c.points[1], new Vec3Comparer(0.01f));

        s.command("finish_operation");
        s.command("get_project_status");
        string status = Assert.Single(s.take(), e => e.Contains("project_status"));
        Assert.Contains("True", status);
        Assert.Equal(1, s.history.getUndoStackSize());
        Assert.True(road.ActiveSelf);

        s.command("undo");
        Assert.False(s.history.canUndo());
        Assert.Empty(s.objects(s.gm.ROAD_ROOT));
    }
}

public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
