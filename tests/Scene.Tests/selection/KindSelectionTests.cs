using Engine.Scene;

/// <summary>
/// Each kind's select mode and edit as its description wires them: the kind's outline around
/// its own objects (and no other kind's), and its edit event (no other kind's) when one of its
/// objects opens, before the object's own parameters.
/// </summary>
public class KindSelectionTests
{
    public static TheoryData<string, Type, string, string?> Kinds => new()
    {
        // object type, the element its outline is drawn with, the event when one opens, a
        // parameter of the object the edit publishes after that event
        { "LINE_ROAD", typeof(BoundingBox), "ios_edit_road", "road_class" },
        { "LIGHT_MAST", typeof(BoundingBox), "ios_edit_light", null },
        { "TREE_PYR", typeof(BoundingBox), "edit_solid_object", null },
        { "CROSS_CIRC", typeof(BoundingBox), "edit_square_object", "road_class" },
        { "ELLIPSE", typeof(BoundingBox), "edit_ellipse_object", "road_class" },
        { "ARC", typeof(ArcBounds), "edit_arc", "road_class" },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void A_kind_s_objects_get_its_outline_and_open_with_its_edit_event(string typeName, Type outline, string editEvent, string? published)
    {
        using var s = new EditingScene();
        ObjectType type = ObjectType.fromString(typeName);
        place(s, type, 0f);
        GameObject obj = Assert.Single(s.objects(s.gm.rootOf(ObjectKinds.of(type)!)));
        // An object of another kind beside it, never outlined in this kind's select mode.
        place(s, type == ObjectType.TREE_PYR ? ObjectType.CROSS_4 : ObjectType.TREE_PYR, -30f);

        s.command($"{{\"name\":\"select_mode\",\"value\":\"{typeName}\"}}");
        GameObject select = s.gm.view2D.Transform.Children.First(c => c.Name == nameof(SelectModeState)).GameObject;
        LineDrawHelper shown = Assert.Single(outlines(select));
        Assert.IsType(outline, shown);
        Assert.Equal(Highlighter.PREFIX + obj.Name, shown.Name);
        Assert.True(shown.line!.PositionCount > 0);

        s.take();
        StateManager.manager.activate(StateFactory.instance.createEditor(obj)!);
        s.f.step();
        List<string> events = s.take();
        List<string> names = s.names(events);
        Assert.All(names.Where(n => n.StartsWith("edit_", StringComparison.Ordinal) || n.StartsWith("ios_edit_", StringComparison.Ordinal)),
            n => Assert.Equal(editEvent, n));
        int at = names.LastIndexOf(editEvent);
        Assert.True(at >= 0, string.Join(", ", names));
        if (published != null)
            Assert.Contains(events.Skip(at + 1), e => e.Contains($"\"pname\":\"{published}\"", StringComparison.Ordinal));
    }

    /// <summary>A new object of the type placed by touches in its select mode at (x, 0) (roads and arcs by two ends 20 m apart), saved.</summary>
    static void place(EditingScene s, ObjectType type, float x)
    {
        bool twoEnds = type == ObjectType.LINE_ROAD || type == ObjectType.ARC;
        s.command($"{{\"name\":\"select_mode\",\"value\":\"{type}\"}}");
        s.longTouch(EditingScene.screenOf(twoEnds ? x - 10f : x, 0f));
        if (twoEnds) s.tap(EditingScene.screenOf(x + 10f, 0f));
        s.command("finish_operation");
    }

    static LineDrawHelper[] outlines(GameObject owner) =>
        owner.Transform.Children.Where(c => c.Name == Highlighter.ROOT_NAME)
            .SelectMany(c => c.GameObject.GetComponentsInChildren<LineDrawHelper>()).ToArray();
}
