using System.Numerics;
using Engine.Scene;

public class RoadOrderManagerTests
{
    sealed class Stack : IDisposable
    {
        public readonly ObjectScene scene = new();
        public readonly Dictionary<string, LineRoadController> roads = new();

        public Stack(params string[] names)
        {
            int i = 0;
            foreach (string n in names)
            {
                var road = scene.road(new Vector3(0, 0, i), new Vector3(10, 0, i++), 6f, name: n);
                roads[n] = road;
                scene.manager.addNewRoad(road.GameObject);
            }
        }

        public RoadOrderManager manager => scene.manager;
        public GameObject this[string name] => roads[name].GameObject;

        public string order() => string.Concat(manager.roadControllers.Select(r => ((LineRoadController)r).Name));
        public int[] numbers() => manager.roadControllers.Select(r => r.getZOrder()).ToArray();

        public void Dispose() => scene.Dispose();
    }

    [Theory]
    [InlineData(ChangeOrder.Type.UPPER, "A", "BAC")]
    [InlineData(ChangeOrder.Type.LOWER, "C", "ACB")]
    [InlineData(ChangeOrder.Type.TOP, "A", "BCA")]
    [InlineData(ChangeOrder.Type.BOTTOM, "C", "CAB")]
    public void Each_move_renumbers_and_its_undo_restores_the_order(ChangeOrder.Type type, string road, string expected)
    {
        using var s = new Stack("A", "B", "C");
        var change = new ChangeOrder(road, type);

        Assert.True(change.run());
        Assert.Equal(expected, s.order());
        Assert.Equal(new[] { 0, 2, 4 }, s.numbers());
        Assert.Equal(2001 + s.roads[road].getZOrder(), ObjectScene.material(s[road]).RenderQueue);

        change.undo();
        Assert.Equal("ABC", s.order());
        Assert.Equal(new[] { 0, 2, 4 }, s.numbers());
    }

    [Theory]
    [InlineData(ChangeOrder.Type.TOP, "C")]
    [InlineData(ChangeOrder.Type.UPPER, "C")]
    [InlineData(ChangeOrder.Type.BOTTOM, "A")]
    [InlineData(ChangeOrder.Type.LOWER, "A")]
    [InlineData(ChangeOrder.Type.UPPER, "nobody")]
    public void A_move_that_cannot_happen_records_nothing(ChangeOrder.Type type, string road)
    {
        using var s = new Stack("A", "B", "C");
        var change = new ChangeOrder(road, type);

        Assert.False(change.run());
        change.undo();
        Assert.Equal("ABC", s.order());
    }

    [Fact]
    public void One_step_moves_skip_inactive_roads()
    {
        using var s = new Stack("A", "B", "C");
        s["B"].SetActive(false);
        var change = new ChangeOrder("A", ChangeOrder.Type.UPPER);

        Assert.True(change.run());
        Assert.Equal("CBA", s.order());
        Assert.Equal((0, 2), (change.fromPosition, change.toPosition));
        change.undo();
        Assert.Equal("ACB", s.order());

        // With only inactive roads above, the road is found but cannot move.
        s.manager.bringForward(s["B"], out int from, out int to);
        Assert.Equal((2, -1), (from, to));
    }

    [Fact]
    public void Next_stacking_number_is_just_above_the_top_road()
    {
        using var s = new Stack("A", "B", "C");
        Assert.Equal(6, s.manager.getNextZOrder());
        s.manager.clear();
        Assert.Equal(0, s.manager.getNextZOrder());
    }

    [Fact]
    public void Insert_and_remove_renumber_the_roads_above()
    {
        using var s = new Stack("A", "B", "C");
        Assert.Equal(1, s.manager.removeRoad(s["B"]));
        Assert.Equal("AC", s.order());
        Assert.Equal(new[] { 0, 2 }, s.numbers());
        Assert.Equal(-1, s.manager.removeRoad(s["B"]));

        s.manager.insert(0, s["B"]);
        Assert.Equal("BAC", s.order());
        Assert.Equal(new[] { 0, 2, 4 }, s.numbers());

        s.manager.removeRoad(s["B"]);
        s.manager.insert(7, s["B"]);
        Assert.Equal("ACB", s.order());
        Assert.Contains("Insert road into an incorrect position: 7, roadCount: 2", s.scene.host.Lines);
    }

    [Fact]
    public void Objects_without_a_layerable_component_are_ignored()
    {
        using var s = new Stack("A");
        var plain = new GameObject("plain");
        s.manager.addNewRoad(plain);
        s.manager.insert(0, plain);
        Assert.Equal(-1, s.manager.removeRoad(plain));
        Assert.Equal(-1, s.manager.IndexOfRoadController(plain));
        Assert.Equal("A", s.order());
    }

    [Fact]
    public void Manager_is_reachable_only_once_started()
    {
        using var scene = new ObjectScene();
        Assert.Null(RoadOrderManager.instance);
        scene.step();
        Assert.Same(scene.manager, RoadOrderManager.instance);
    }
}
