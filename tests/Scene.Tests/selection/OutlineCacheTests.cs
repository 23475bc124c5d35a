using System.Numerics;
using Engine.Scene;

/// <summary>
/// The select mode's outlines are kept from one state to the next and only brought up to date:
/// after every edit, delete, undo, zoom and new object they must look exactly as outlines made
/// afresh for the scene as it is then.
/// </summary>
public class OutlineCacheTests
{
    [Fact]
    public void Kept_outlines_follow_edits_deletes_undo_zoom_and_new_objects_as_fresh_ones_would()
    {
        using var s = new EditingScene();
        GameObject a = s.addRoad(new Vector3(-10, 0, 0), new Vector3(10, 0, 0));
        GameObject b = s.addRoad(new Vector3(-10, 0, 20), new Vector3(10, 0, 20));
        var camera = s.f.scene.planCamera;

        s.command("add_line_road");
        assertAsFresh(s, 2);

        s.longTouch(EditingScene.screenOf(0, 0));   // opens a: its own outline goes, b's stays
        Assert.Equal(a, s.editor!.source);
        assertAsFresh(s, 1);
        Vector3 end = s.editor.renderer!.getPoi(Pivot.END)!.position;
        s.drag(EditingScene.screenOf(end.X, end.Z), EditingScene.screenOf(14, 3), steps: 2);
        s.command("finish_operation");
        s.command("add_line_road");                 // a's outline follows its new end
        assertAsFresh(s, 2);

        camera.OrthographicSize = 25f;              // the widths follow the zoom within the state
        s.f.step();
        assertAsFresh(s, 2);

        s.command("finish_operation");
        camera.OrthographicSize = 50f;              // ... and while no state shows them
        s.command("add_line_road");
        assertAsFresh(s, 2);

        s.longTouch(EditingScene.screenOf(0, 20));
        Assert.Equal(b, s.editor!.source);
        s.command("delete");                        // back in the select mode without b
        assertAsFresh(s, 1);
        s.command("undo");
        assertAsFresh(s, 2);

        s.command("finish_operation");
        s.addRoad(new Vector3(-10, 0, -20), new Vector3(10, 0, -20));
        s.command("add_line_road");
        assertAsFresh(s, 3);
    }

    [Fact]
    public void Two_states_showing_one_kind_at_once_each_have_their_outlines_and_the_kept_set_survives_the_other()
    {
        using var s = new EditingScene();
        s.addRoad(new Vector3(-10, 0, 0), new Vector3(10, 0, 0));
        s.addRoad(new Vector3(-10, 0, 20), new Vector3(10, 0, 20));
        var first = new Highlighter(ObjectType.LINE_ROAD, new GameObject("first", s.world));
        var second = new Highlighter(ObjectType.LINE_ROAD, new GameObject("second", s.world));
        Assert.Equal(2, first.root.GetComponentsInChildren<LineDrawHelper>().Length);
        Assert.Equal(2, second.root.GetComponentsInChildren<LineDrawHelper>().Length);

        second.onLeaveState();
        Assert.True(second.root.IsDestroyed);
        Assert.Equal(2, first.root.GetComponentsInChildren<LineDrawHelper>().Length);
        first.onLeaveState();
        Assert.False(first.root.ActiveInHierarchy);

        var again = new Highlighter(ObjectType.LINE_ROAD, new GameObject("again", s.world));
        Assert.Same(first.root, again.root);
        Assert.Equal(2, again.root.GetComponentsInChildren<LineDrawHelper>().Length);
    }

    /// <summary>The outlines the current state shows, against outlines made now from the objects' pivots.</summary>
    static void assertAsFresh(EditingScene s, int count)
    {
        GameObject owner = s.editor?.GameObject ?? s.gm.view2D.Transform.Children.First(c => c.Name == nameof(SelectModeState)).GameObject;
        string[] shown = owner.Transform.Children.Where(c => c.Name == Highlighter.ROOT_NAME)
            .SelectMany(c => c.GameObject.GetComponentsInChildren<LineDrawHelper>()).Select(describe).OrderBy(d => d).ToArray();

        var holder = new GameObject("fresh", s.world);
        float margin = Picking.pixelsToMeters(s.gm.getActiveCameraObj(), 5f);
        var fresh = new List<string>();
        foreach (GameObject obj in s.world.FindGameObjectsWithTag(ObjectType.LINE_ROAD.getTag()))
        {
            if (obj.Transform.Parent?.GameObject != s.gm.ROAD_ROOT) continue;
            var pivots = new PivotHolder();
            Assert.True(LineRoadEditor.highlight.pivotsOf(obj, pivots, margin));
            var outline = (LineDrawHelper)LineRoadEditor.highlight.create(holder, pivots)!;
            outline.Name = Highlighter.PREFIX + obj.Name;
            outline.setColor(Highlighter.defaultColor);
            outline.frameUpdate();
            fresh.Add(describe(outline));
        }
        holder.DestroyImmediate();
        Assert.Equal(count, shown.Length);
        Assert.Equal(fresh.OrderBy(d => d), shown);
    }

    static string describe(LineDrawHelper outline)
    {
        var line = outline.line!;
        var points = Enumerable.Range(0, line.PositionCount).Select(i => line.GetPosition(i));
        return $"{outline.Name} {outline.lineColor} width {line.Width:0.#####} {outline.material!.GetFloat("_PixelWidth"):0.###}px "
            + string.Join(" ", points.Select(p => $"({p.X:0.###} {p.Z:0.###})"));
    }
}
