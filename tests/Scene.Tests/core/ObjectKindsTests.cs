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
}
