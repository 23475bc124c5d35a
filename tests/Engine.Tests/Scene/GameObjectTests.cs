using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

public class GameObjectTests
{
    // root
    //   road (ROAD)
    //     mark (inactive)  -> Marker
    //       tip             -> Marker (inactive by its parent)
    //     side              -> Marker
    //   light (LIGHT, inactive)
    //   light2 (LIGHT)
    static (World World, GameObject Root) Tree()
    {
        World world = TestWorld.Create();
        var root = new GameObject("root", world);
        var road = new GameObject("road", root.Transform) { Tag = "ROAD" };
        var mark = new GameObject("mark", road.Transform);
        mark.AddComponent<Marker>();
        new GameObject("tip", mark.Transform).AddComponent<Marker>();
        mark.SetActive(false);
        new GameObject("side", road.Transform).AddComponent<Marker>();
        new GameObject("light", root.Transform) { Tag = "LIGHT" }.SetActive(false);
        new GameObject("light2", root.Transform) { Tag = "LIGHT" };
        return (world, root);
    }

    [Theory]
    [InlineData(false, "side")]
    [InlineData(true, "mark,tip,side")]
    public void Components_in_children_leave_out_inactive_ones_unless_asked(bool includeInactive, string expected)
    {
        var (_, root) = Tree();
        Marker[] found = root.GetComponentsInChildren<Marker>(includeInactive);
        Assert.Equal(expected, string.Join(",", found.Select(m => m.Name)));
        Assert.Equal(expected.Split(',')[0], root.GetComponentInChildren<Marker>(includeInactive)?.Name);
    }

    [Fact]
    public void Find_by_tag_and_by_name_sees_active_objects_only()
    {
        var (world, root) = Tree();
        Assert.Equal("light2", world.FindWithTag("LIGHT")?.Name);
        Assert.Equal(new[] { "light2" }, world.FindGameObjectsWithTag("LIGHT").Select(o => o.Name));
        Assert.Null(world.Find("tip"));
        Assert.Equal("side", world.Find("root/road/side")?.Name);
        Assert.Null(world.Find("root/road/mark"));
        // Children by name find inactive ones too: operations look objects up by name.
        Assert.Equal("tip", root.Transform.Find("road/mark/tip")?.Name);
        Assert.Null(root.Transform.Find("road/nothing/tip"));
        Assert.True(world.FindWithTag("ROAD")!.CompareTag("ROAD"));
    }

    /// <summary>
    /// Lookups by tag go through the world's index; after every change that can move an object
    /// in or out of a lookup, or reorder it, they still give what a walk over the scene gives.
    /// </summary>
    [Fact]
    public void Lookups_by_tag_follow_retags_destroys_activation_and_reordering_in_hierarchy_order()
    {
        World world = TestWorld.Create();
        var random = new Random(7);
        var objects = new List<GameObject>();
        string[] tags = { "A", "B", GameObject.Untagged };
        for (int step = 0; step < 400; step++)
        {
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            GameObject? any = live.Count > 0 ? live[random.Next(live.Count)] : null;
            switch (any == null ? 0 : random.Next(8))
            {
                case 0 or 1: // a new object, at the top or under any other (destroyed ones included)
                    GameObject? parent = objects.Count > 0 && random.Next(3) > 0 ? objects[random.Next(objects.Count)] : null;
                    var made = parent != null ? new GameObject("o" + step, parent.Transform) : new GameObject("o" + step, world);
                    made.Tag = tags[random.Next(tags.Length)];
                    objects.Add(made);
                    break;
                case 2:
                    any!.Tag = tags[random.Next(tags.Length)];
                    break;
                case 3:
                    any!.SetActive(!any.ActiveSelf);
                    break;
                case 4:
                    any!.Transform.SetSiblingIndex(random.Next(3));
                    break;
                case 5:
                    GameObject other = live[random.Next(live.Count)];
                    if (!other.Transform.IsChildOf(any!.Transform)) other.Transform.SetParent(random.Next(4) == 0 ? null : any.Transform);
                    break;
                case 6:
                    if (random.Next(2) == 0) any!.DestroyImmediate();
                    else any!.Destroy();
                    break;
                default:
                    world.Step(1 / 30.0); // applies the queued destroys
                    break;
            }
            foreach (string tag in new[] { "A", "B" })
            {
                GameObject[] walked = world.AllObjects().Where(o => o.Tag == tag).ToArray();
                Assert.Equal(walked, world.FindGameObjectsWithTag(tag));
                Assert.Same(walked.FirstOrDefault(), world.FindWithTag(tag));
            }
        }
    }

    [Fact]
    public void Tags_default_to_untagged_and_layers_outside_0_to_31_are_refused()
    {
        World world = TestWorld.Create();
        var o = new GameObject("o", world) { Tag = "" };
        Assert.Equal(GameObject.Untagged, o.Tag);
        o.Layer = 9;
        o.Layer = 32;
        o.Layer = -1;
        Assert.Equal(9, o.Layer);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_in_hierarchy()
    {
        World world = TestWorld.Create();
        var journal = new List<string>();
        var hidden = new GameObject("hidden", world);
        hidden.SetActive(false);
        var o = new GameObject("o", world);
        o.AddComponent(new Probe(journal, "o"));
        journal.Clear();

        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.True(o.ActiveSelf);
        Assert.Equal(new[] { "o.OnDisable" }, journal);
        Assert.DoesNotContain(o, world.Roots);

        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Contains(o, world.Roots);
    }

    [Fact]
    public void A_component_belongs_to_one_object_and_destroyed_objects_take_none()
    {
        World world = TestWorld.Create();
        var a = new GameObject("a", world);
        var marker = a.AddComponent<Marker>();
        var b = new GameObject("b", world);
        Assert.Throws<InvalidOperationException>(() => b.AddComponent(marker));
        b.DestroyImmediate();
        Assert.Throws<InvalidOperationException>(() => b.AddComponent<Marker>());
        marker.DestroyImmediate();
        Assert.Null(a.GetComponent<Marker>());
        Assert.Empty(world.FindComponents<Marker>());
    }
}

[Collection(SerialCollection.Name)]
public class TemplateTests
{
    [Fact]
    public void A_template_builds_a_fresh_object_in_its_world_each_time()
    {
        World world = TestWorld.Create();
        World other = World.ResetCurrent();
        var parent = new GameObject("parent", world);
        world.Templates.Register("LIGHT", () => new GameObject("light") { Tag = "LIGHT" });
        world.Templates.Register("TREE", () => new GameObject("tree"));
        world.Templates.Register("LIGHT", () => new GameObject("light2"));

        GameObject? first = world.Templates.Instantiate("LIGHT", parent.Transform);
        GameObject? second = world.Templates.Instantiate("LIGHT");

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Same(world, first!.World);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal("light2", second!.Name);
        Assert.Equal(new[] { "LIGHT", "TREE" }, world.Templates.Names);
        Assert.Same(other, World.Current);
        Assert.Empty(other.Roots);
        using var log = new LogCapture();
        Assert.Null(world.Templates.Instantiate("HOUSE"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public async Task While_a_template_builds_other_threads_keep_their_current_world()
    {
        World world = TestWorld.Create();
        World global = World.ResetCurrent();
        using var building = new ManualResetEventSlim();
        using var checkedElsewhere = new ManualResetEventSlim();
        World? seenElsewhere = null;
        world.Templates.Register("SLOW", () =>
        {
            building.Set();
            checkedElsewhere.Wait();
            return new GameObject("slow");
        });
        Task other = Task.Run(() =>
        {
            building.Wait();
            seenElsewhere = World.Current;
            checkedElsewhere.Set();
        });
        GameObject? slow = world.Templates.Instantiate("SLOW");
        await other;
        Assert.Same(world, slow!.World);
        Assert.Same(global, seenElsewhere);
    }

    [Fact]
    public void Swapping_the_current_world_inside_a_factory_lasts_until_the_factory_ends()
    {
        World world = TestWorld.Create(), side = TestWorld.Create();
        World global = World.ResetCurrent();
        GameObject? sideObject = null;
        world.Templates.Register("NESTED", () =>
        {
            World previous = World.Current;
            World.Current = side;
            sideObject = new GameObject("side");
            World.Current = previous;
            return new GameObject("main");
        });
        GameObject? main = world.Templates.Instantiate("NESTED");
        Assert.Same(world, main!.World);
        Assert.Same(side, sideObject!.World);
        Assert.Same(global, World.Current);
    }
}
