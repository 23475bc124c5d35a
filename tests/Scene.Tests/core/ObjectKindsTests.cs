using System.Numerics;
using Engine.Scene;

/// <summary>The kinds' descriptions wire the assembled scene: roots, editor states, editors, templates, outlines.</summary>
public class ObjectKindsTests
{
    [Fact]
    public void Every_placeable_type_belongs_to_exactly_one_kind()
    {
        foreach (ObjectType type in ObjectType.predefined.Where(t => t != ObjectType.UNKNOWN))
            Assert.Single(ObjectKinds.all, k => k.has(type));
        Assert.Null(ObjectKinds.of(ObjectType.UNKNOWN));
    }

    [Fact]
    public void In_the_assembled_scene_each_kind_has_its_root_its_editor_state_its_editor_and_its_templates()
    {
        using var f = new SceneFixture();
        foreach (ObjectKind kind in ObjectKinds.all)
        {
            GameObject root = f.gm.rootOf(kind);
            Assert.Equal(kind.rootTag, root.Tag);
            Assert.Same(f.gm.SCENE_ROOT.Transform, root.Transform.Parent);

            GameObject processor = f.gm.view2D.Transform.Children.Single(c => c.Name == kind.editorState.Name).GameObject;
            Assert.NotNull(processor.GetComponent<StateProcessor>());
            Assert.IsType(kind.editor().GetType(), processor.GetComponent<SelectionEditor>());

            foreach (ObjectType type in kind.types)
            {
                Assert.IsType(kind.editorState, StateFactory.instance.create(type, new Vector3(1, 0, 2)));
                Assert.True(f.world.Templates.Contains(type.getTag()), type + " has no template");
            }
        }
        Assert.Equal(new[] { f.gm.ROAD_ROOT, f.gm.LIGHT_ROOT, f.gm.DECORATION_ROOT, f.gm.SQUARE_ROOT, f.gm.ELLIPSE_ROOT, f.gm.ARC_ROOT },
            ObjectKinds.all.Select(f.gm.rootOf));
    }

    [Fact]
    public void Only_road_kinds_give_the_calculator_an_outline_and_only_for_active_objects()
    {
        Assert.Equal(new[] { ObjectKinds.ROAD, ObjectKinds.SQUARE, ObjectKinds.ELLIPSE, ObjectKinds.ARC },
            ObjectKinds.all.Where(k => k.outline != null));

        using var f = new SceneFixture();
        foreach (ObjectKind kind in ObjectKinds.all.Where(k => k.outline != null))
        {
            GameObject obj = f.gm.instantiateTemplate(kind.types[0])!;
            obj.Transform.SetParent(f.gm.rootOf(kind).Transform);
        }
        f.step();
        Assert.Equal(4, RoadOutlines.collect(f.gm).Count);
        f.gm.SQUARE_ROOT.Transform.Children[0].GameObject.SetActive(false);
        Assert.Equal(3, RoadOutlines.collect(f.gm).Count);
    }

    [Fact]
    public void The_lit_area_kinds_reach_the_evaluation_and_the_report_kind_by_kind_and_active_objects_only()
    {
        using var f = new SceneFixture();
        T area<T>(ObjectKind kind, string name, string lightingClass) where T : BaseSquareController, new()
        {
            var obj = new GameObject(name, f.gm.rootOf(kind).Transform) { Tag = kind.types[0].getTag() };
            T c = obj.AddComponent(new T());
            (c.center, c.direction, c.length, c.width, c.lightingClass) = (Vector3.Zero, Vector3.UnitZ, 30f, 30f, lightingClass);
            return c;
        }
        // Added in another order than the kinds'; the arc's axes are X and Z whatever its direction.
        ArcController arc = area<ArcController>(ObjectKinds.ARC, "arc", "P2");
        (arc.arcCenter, arc.centerRadius, arc.roadWidth, arc.startAngle, arc.angle) = (Vector3.Zero, 10f, 4f, 0f, 90f);
        area<EllipseController>(ObjectKinds.ELLIPSE, "ring", "C3").roadWidth = 10f;
        area<SquareController>(ObjectKinds.SQUARE, "square", "C2");
        area<SquareController>(ObjectKinds.SQUARE, "unclassed", "");
        area<SquareController>(ObjectKinds.SQUARE, "hidden", "C2").GameObject.SetActive(false);

        List<AreaInput> inputs = SceneEvaluationInputs.areas(f.gm);
        Assert.Equal(new[] { ("square", "CROSS_4"), ("ring", "ELLIPSE"), ("arc", "ARC") }, inputs.Select(a => (a.name, a.kind)));
        Assert.Equal(new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX }, inputs.Select(a => a.direction));

        // The report has a table for every active area, classed or not, titled by its kind and
        // its number among that kind's objects, as the lighting-class page names it; a classed
        // one at its evaluation's points, as its title says.
        var grid = new IlluminanceGrid(121, 121, -30f, 30f, 0.5f, Enumerable.Repeat(10f, 121 * 121).ToArray());
        Assert.Equal(new[] { "Перекрёсток 1: точки расчета класса C2", "Перекрёсток 2, с учётом коэффициента эксплуатации 0.80",
                "Кольцевая дорога 1: точки расчета класса C3", "Дуга 1: точки расчета класса P2" },
            RoadGridValues.collect(f.gm, grid, 0.8f).Select(t => t.title.Split(": сетка")[0]));
        Dictionary<string, string> names = ReportObjectNames.of(f.gm);
        Assert.Equal(new[] { ("Перекрёсток 1", "square"), ("Кольцевая дорога 1", "ring"), ("Дуга 1", "arc") },
            inputs.Select(a => (names[a.name], a.name)));
    }
}
