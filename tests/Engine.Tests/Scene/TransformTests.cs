using System.Numerics;
using Engine.Maths;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

public class TransformTests
{
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    static void Near(Quaternion expected, Quaternion actual)
    {
        Assert.True(Rotations.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }

    static (GameObject Parent, GameObject Child) Chain(World world)
    {
        var grand = new GameObject("grand", world);
        grand.Transform.LocalPosition = new Vector3(10, 0, 0);
        var parent = new GameObject("parent", grand.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void World_values_compose_scale_then_rotation_then_position_up_the_chain()
    {
        var (parent, child) = Chain(TestWorld.Create());
        // (1,0,0) scaled by 2, turned 90 degrees about Y (+X goes to -Z), moved by 11 along X.
        Near(new Vector3(11, 0, -2), child.Transform.Position);
        Near(Rotations.Euler(0, 90, 0), child.Transform.Rotation);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(1, 2, 3), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(1, 2, 3))));
        Near(new Vector3(0.5f, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(11, 0, -1)));
    }

    [Fact]
    public void Moving_an_ancestor_moves_cached_descendants()
    {
        var (parent, child) = Chain(TestWorld.Create());
        Vector3 before = child.Transform.Position;
        long version = child.Transform.WorldVersion;
        parent.Transform.Parent!.LocalPosition += new Vector3(0, 5, 0);
        Near(before + new Vector3(0, 5, 0), child.Transform.Position);
        Assert.NotEqual(version, child.Transform.WorldVersion);
        parent.Transform.LocalRotation = Quaternion.Identity;
        Near(new Vector3(13, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_turned_scaled_parent_gives_those_world_values()
    {
        var (_, child) = Chain(TestWorld.Create());
        var target = new Vector3(3, 4, 5);
        Quaternion turn = Rotations.Euler(30, 45, 10);
        child.Transform.Position = target;
        child.Transform.Rotation = turn;
        Near(target, child.Transform.Position);
        Near(turn, child.Transform.Rotation);
        Near(Vector3.Transform(Vector3.UnitZ, turn), child.Transform.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        World world = TestWorld.Create();
        var (parent, _) = Chain(world);
        var o = new GameObject("o", world);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Rotations.Euler(0, 30, 0);
        o.Transform.SetParent(parent.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), o.Transform.Position);
            Near(Rotations.Euler(0, 30, 0), o.Transform.Rotation);
            Near(Vector3.One, o.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), o.Transform.Position);
        }
    }

    [Fact]
    public void A_transform_cannot_go_under_itself_or_its_descendants()
    {
        World world = TestWorld.Create();
        var (parent, child) = Chain(world);
        parent.Transform.SetParent(child.Transform);
        parent.Transform.SetParent(parent.Transform);
        Assert.Equal("grand", parent.Transform.Parent?.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        World world = TestWorld.Create();
        var p = new GameObject("p", world);
        foreach (string n in new[] { "a", "b", "c" }) new GameObject(n, p.Transform);
        p.Transform.Find("c")!.SetAsFirstSibling();
        p.Transform.Find("a")!.SetSiblingIndex(99);
        Assert.Equal("c,b,a", string.Join(",", p.Transform.Children.Select(t => t.Name)));
        Assert.Equal(1, p.Transform.Find("b")!.GetSiblingIndex());
    }
}
