using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Scene;

public class SceneEditOperationTests
{
    const string UNIQUE = @"\d+:[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}";

    [Fact]
    public void Unique_names_are_the_frame_and_a_fresh_guid()
    {
        using var s = new OperationScene();
        string a = ObjectNames.uniqueName(), b = ObjectNames.uniqueName();
        Assert.Matches("^" + s.f.world.Clock.FrameCount + ":", a);
        Assert.Matches("^" + UNIQUE + "$", a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void New_objects_are_named_by_kind()
    {
        using var s = new OperationScene();
        var root = s.gm.SQUARE_ROOT;
        var names = new (string prefix, SceneObjectOperation op)[]
        {
            ("road:", new AddNewLineRoadOperation(ObjectType.LINE_ROAD, Vector3.Zero, Vector3.UnitX * 10, 7, RoadMarkType.None)),
            ("Light:", new AddLightOperation(s.light(Vector3.Zero))),
            ("Square::", new AddSquareOperation(s.square(Vector3.Zero), root)),
            ("Ellipse::", new AddEllipseOperation(s.placeholder(ObjectType.ELLIPSE), s.gm.ELLIPSE_ROOT)),
            ("Arc::", new AddArcOperation(s.placeholder(ObjectType.ARC), s.gm.ARC_ROOT)),
        };
        foreach (var (prefix, op) in names) Assert.Matches("^" + Regex.Escape(prefix) + UNIQUE + "$", op.objectName);
    }

    [Fact]
    public void Add_square_undo_redo_keeps_the_name_and_comes_back_on_top()
    {
        using var s = new OperationScene();
        string road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        var op = new AddSquareOperation(s.square(new Vector3(5, 0, 5)), s.gm.SQUARE_ROOT);
        s.takeChanges();

        Assert.True(s.history.run(op));
        GameObject added = s.gm.SQUARE_ROOT.Transform.Find(op.objectName)!.GameObject;
        Assert.Equal(new Vector3(5, 0, 5), added.GetComponent<SquareController>()!.center);
        Assert.Equal(20f, added.GetComponent<SquareController>()!.length);
        Assert.Equal(new[] { road, op.objectName }, s.stacking());
        Assert.Equal(new[] { ObjectType.CROSS_CIRC }, s.takeChanges());

        s.history.undo();
        Assert.Null(s.gm.SQUARE_ROOT.Transform.Find(op.objectName));
        Assert.Equal(new[] { road }, s.stacking());
        Assert.Equal(new[] { ObjectType.CROSS_CIRC }, s.takeChanges());

        s.history.redo();
        Assert.Equal(new[] { road, op.objectName }, s.stacking());
        GameObject back = s.gm.SQUARE_ROOT.Transform.Find(op.objectName)!.GameObject;
        Assert.Equal(2, back.GetComponent<SquareController>()!.getZOrder());
        Assert.Equal(new Vector3(5, 0, 5), back.GetComponent<SquareController>()!.center);
        Assert.Equal(new[] { ObjectType.CROSS_CIRC }, s.takeChanges());
    }

    public static TheoryData<string, Vector3, Vector3, float, RoadMarkType, bool> RoadEdits => new()
    {
        { "marking only", new(-40, 0, 0), new(40, 0, 0), 7f, RoadMarkType.Strip, true },
        { "nothing", new(-40, 0, 0), new(40, 0, 0), 7f, RoadMarkType.None, false },
        { "start moved a micrometre", new(-40.000001f, 0, 0), new(40, 0, 0), 7f, RoadMarkType.None, false },
        { "end moved a millimetre", new(-40, 0, 0), new(40, 0, 0.001f), 7f, RoadMarkType.None, true },
        { "width by a hair", new(-40, 0, 0), new(40, 0, 0), 7.0001f, RoadMarkType.None, true },
    };

    [Theory]
    [MemberData(nameof(RoadEdits))]
    public void A_road_edit_is_recorded_and_announced_only_when_it_changes_something(
        string name, Vector3 start, Vector3 end, float width, RoadMarkType mark, bool changes)
    {
        _ = name;
        using var s = new OperationScene();
        string road = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0), 7f, RoadMarkType.None);
        int recorded = s.history.getUndoStackSize();
        s.takeChanges();

        Assert.Equal(changes, s.history.run(new EditLineRoadOperation(road, start, end, width, mark)));
        Assert.Equal(recorded + (changes ? 1 : 0), s.history.getUndoStackSize());
        Assert.Equal(changes ? new[] { ObjectType.LINE_ROAD } : Array.Empty<ObjectType>(), s.takeChanges());
        var controller = s.gm.findInactiveRoad(road)!.GetComponent<LineRoadController>()!;
        Assert.Equal(mark, controller.markType);
        if (!changes) return;

        s.history.undo();
        Assert.Equal(new[] { ObjectType.LINE_ROAD }, s.takeChanges());
        Assert.Equal(RoadMarkType.None, controller.markType);
        Assert.Equal(7f, controller.getWidth());
        Assert.Equal(new[] { new Vector3(-40, 0, 0), new Vector3(40, 0, 0) }, controller.getPoints());
    }

    [Fact]
    public void Add_road_undo_redo_leaves_and_reenters_the_stacking_order()
    {
        using var s = new OperationScene();
        string a = s.addRoad(new Vector3(-40, 0, 0), new Vector3(40, 0, 0));
        string b = s.addRoad(new Vector3(0, 0, -40), new Vector3(0, 0, 40));
        Assert.Equal(new[] { a, b }, s.stacking());
        s.takeChanges();
        s.history.undo();
        s.history.undo();
        Assert.Empty(s.stacking());
        Assert.Equal(0, s.gm.ROAD_ROOT.Transform.ChildCount);
        s.history.redo();
        s.history.redo();
        Assert.Equal(new[] { a, b }, s.stacking());
        Assert.Equal(Enumerable.Repeat(ObjectType.LINE_ROAD, 4), s.takeChanges());
        var road = s.gm.findInactiveRoad(b)!.GetComponent<LineRoadController>()!;
        Assert.Equal(new Vector3(0, 0, 40), road.getPoints()[1]);
    }

    [Fact]
    public void Deleting_a_luminaire_and_undoing_brings_back_the_same_object()
    {
        using var s = new OperationScene();
        string name = s.addLight(new Vector3(3, 0, 4));
        GameObject light = s.gm.findInactiveLight(name)!;
        s.takeChanges();

        Assert.True(s.history.run(new DeleteOperation(light)));
        Assert.False(light.ActiveSelf);
        Assert.Same(s.gm.DELETED_ROOT.Transform, light.Transform.Parent);
        Assert.Null(s.gm.findInactiveLight(name));
        Assert.Equal(new[] { ObjectType.LIGHT }, s.takeChanges());
        // The luminaire has left the light root before its kind is announced: nothing to calculate.
        Assert.Equal(ClientMessages.calculatorEnabled(false), s.f.take().Last(e => e.Contains("calculator_enabled")));

        s.history.undo();
        Assert.Same(light, s.gm.findInactiveLight(name));
        Assert.True(light.ActiveInHierarchy);
        Assert.Equal(new[] { ObjectType.LIGHT }, s.takeChanges());
        Assert.Equal(ClientMessages.calculatorEnabled(true), s.f.take().Last(e => e.Contains("calculator_enabled")));

        // Redo deletes it again; a new project then destroys it and clears the history.
        s.history.redo();
        s.gm.createProject();
        Assert.True(light.IsDestroyed);
        Assert.False(s.history.canUndo());
        s.history.undo();
        Assert.Equal(0, s.gm.LIGHT_ROOT.Transform.ChildCount);
    }

    [Fact]
    public void A_luminaire_edit_that_changes_nothing_is_not_recorded()
    {
        using var s = new OperationScene();
        string name = s.addLight(new Vector3(3, 0, 4), height: 10f);
        int recorded = s.history.getUndoStackSize();
        s.takeChanges();

        GameObject same = s.light(new Vector3(3, 0, 4), height: 10f);
        Assert.False(s.history.run(new EditLightOperation(name, same)));
        Assert.Equal(recorded, s.history.getUndoStackSize());
        Assert.Empty(s.takeChanges());

        var pole = s.gm.findInactiveLight(name)!.GetComponent<LightingPoleController>()!;
        Assert.True(s.history.run(new EditLightOperation(name, s.light(new Vector3(3, 0, 4), height: 12f))));
        Assert.Equal(12f, pole.height);
        s.history.undo();
        Assert.Equal(10f, pole.height);
        s.history.redo();
        Assert.Equal(12f, pole.height);
        Assert.Equal(Enumerable.Repeat(ObjectType.LIGHT, 3), s.takeChanges());
    }

    [Fact]
    public void A_decoration_is_added_edited_and_restored_by_name()
    {
        using var s = new OperationScene();
        GameObject house = s.placeholder(ObjectType.HOUSE_1);
        house.GetComponent<SolidObjectController>()!.center = new Vector3(10, 0, 10);
        var add = new AddSOOperation(ObjectNames.DECORATION + ObjectNames.uniqueName(), house, s.gm.DECORATION_ROOT);
        Assert.True(s.history.run(add));
        GameObject placed = s.gm.DECORATION_ROOT.Transform.Find(add.objectName)!.GameObject;
        Assert.Equal(new Vector3(10, 0, 10), placed.Transform.Position);

        GameObject moved = s.placeholder(ObjectType.HOUSE_1);
        moved.GetComponent<SolidObjectController>()!.center = new Vector3(-5, 0, 2);
        var edit = new EditSOOperation(add.objectName, moved, s.gm.DECORATION_ROOT);
        Assert.True(s.history.run(edit));
        Assert.Equal(new Vector3(-5, 0, 2), placed.Transform.Position);
        Assert.False(new EditSOOperation(add.objectName, moved, s.gm.DECORATION_ROOT).run());

        s.history.undo();
        Assert.Equal(new Vector3(10, 0, 10), placed.Transform.Position);
        s.history.undo();
        Assert.Null(s.gm.DECORATION_ROOT.Transform.Find(add.objectName));
        Assert.Equal(new[] { ObjectType.HOUSE_1, ObjectType.HOUSE_1, ObjectType.HOUSE_1, ObjectType.HOUSE_1 }, s.takeChanges());
    }

    [Fact]
    public void A_decoration_at_the_origin_facing_x_is_still_an_undoable_add()
    {
        using var s = new OperationScene();
        var add = new AddSOOperation(ObjectNames.DECORATION + ObjectNames.uniqueName(), s.placeholder(ObjectType.TREE_PYR), s.gm.DECORATION_ROOT);
        Assert.True(s.history.run(add));
        Assert.NotNull(s.gm.DECORATION_ROOT.Transform.Find(add.objectName));
        s.history.undo();
        Assert.Null(s.gm.DECORATION_ROOT.Transform.Find(add.objectName));
    }

    [Fact]
    public void A_square_edit_applies_and_undoes_its_values()
    {
        using var s = new OperationScene();
        var add = new AddSquareOperation(s.square(new Vector3(0, 0, 0), 20, 10), s.gm.SQUARE_ROOT);
        Assert.True(s.history.run(add));
        var c = s.gm.SQUARE_ROOT.Transform.Find(add.objectName)!.GameObject.GetComponent<SquareController>()!;
        s.takeChanges();

        Assert.True(s.history.run(new EditSquareOperation(add.objectName, s.square(new Vector3(2, 0, 3), 30, 12), s.gm.SQUARE_ROOT)));
        Assert.Equal((new Vector3(2, 0, 3), 30f, 12f), (c.center, c.length, c.width));
        Assert.False(s.history.run(new EditSquareOperation(add.objectName, s.square(new Vector3(2, 0, 3), 30, 12), s.gm.SQUARE_ROOT)));
        s.history.undo();
        Assert.Equal((Vector3.Zero, 20f, 10f), (c.center, c.length, c.width));
        Assert.Equal(new[] { ObjectType.CROSS_CIRC, ObjectType.CROSS_CIRC }, s.takeChanges());
    }

    public static TheoryData<string, Func<OperationScene, string, Action>, string> Missing => new()
    {
        { "undo add light", (s, n) => { var op = new AddLightOperation(s.light(Vector3.Zero)); op.objectName = n; return op.undo; }, "Incorrect state while undo 'add light'. Name not found " },
        { "run edit light", (s, n) => () => Assert.False(new EditLightOperation(n, s.light(Vector3.Zero)).run()), "Incorrect state while run 'edit light'. Name not found " },
        { "undo edit light", (s, n) => new EditLightOperation(n, s.light(Vector3.Zero)).undo, "Incorrect state while undo 'edit light'. Name not found " },
        { "undo add road", (s, n) => { var op = new AddNewLineRoadOperation(ObjectType.LINE_ROAD, Vector3.Zero, Vector3.UnitX, 7, RoadMarkType.None); op.objectName = n; return op.undo; }, "Incorrect state while undo 'add line road'. Name not found" },
        { "run edit road", (s, n) => () => Assert.False(new EditLineRoadOperation(n, Vector3.Zero, Vector3.UnitX, 7, RoadMarkType.None).run()), "Can not find road by name:" },
        { "undo edit road", (s, n) => new EditLineRoadOperation(n, Vector3.Zero, Vector3.UnitX, 7, RoadMarkType.None).undo, "Incorrect state while undo 'edit line road'. Name not found" },
        { "run delete", (s, n) => { var op = new DeleteOperation(s.light(Vector3.Zero)); op.objectName = n; return () => Assert.False(op.run()); }, "Incorrect state while run 'delete object'. Name not found " },
        { "run edit square", (s, n) => () => Assert.False(new EditSquareOperation(n, s.square(Vector3.Zero), s.gm.SQUARE_ROOT).run()), "Incorrect state. Name not found " },
        { "undo add square", (s, n) => { var op = new AddSquareOperation(s.square(Vector3.Zero), s.gm.SQUARE_ROOT); op.objectName = n; return op.undo; }, "Incorrect state. Name not found " },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void An_object_that_cannot_be_found_is_logged_and_nothing_changes(string name, Func<OperationScene, string, Action> make, string line)
    {
        _ = name;
        using var s = new OperationScene();
        const string missing = "road:0:missing";
        Action act = make(s, missing);
        s.f.host.clearLog();
        s.takeChanges();
        act();
        Assert.True(s.logged(line + missing), "no line \"" + line + missing + "\" in:\n" + string.Join("\n", s.f.host.plainLines));
        Assert.Empty(s.takeChanges());
        Assert.False(s.history.canUndo());
    }
}
