using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class ShapeTests
{
    [Theory]
    [InlineData(0, 10, 0, 0, -1, 0, true, 10)]
    [InlineData(0, 10, 0, 1, -1, 0, true, 14.142136f)]
    [InlineData(0, 10, 0, 0, 1, 0, false, 0)]      // pointing away
    [InlineData(0, 10, 0, 1, 0, 0, false, 0)]      // parallel
    [InlineData(0, -3, 0, 0, 1, 0, true, 3)]       // from below
    public void A_ray_meets_the_ground_plane_only_ahead_of_it(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var ground = new Plane3(Vector3.UnitY, Vector3.Zero);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, ground.Raycast(ray, out float enter));
        if (!hits) return;
        Assert.Equal(distance, enter, 1e-3f);
        Assert.Equal(0f, ray.GetPoint(enter).Y, 1e-4f);
    }

    [Fact]
    public void A_box_ray_test_gives_the_entry_distance_or_zero_from_inside()
    {
        var box = new Bounds(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        Assert.True(box.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out float d));
        Assert.Equal(4f, d, 1e-5f);
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitY), out d));
        Assert.Equal(0f, d);
        Assert.False(box.IntersectRay(new Ray(new Vector3(-5, 3, 0), Vector3.UnitX), out _));
        Assert.False(box.IntersectRay(new Ray(new Vector3(5, 0, 0), Vector3.UnitX), out _));
    }

    [Fact]
    public void A_turned_box_is_held_by_its_transformed_bounds()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 1, 4));
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(10, 0, 0);
        Bounds moved = box.Transformed(m);
        // Centre (1,0,0) turns to (0,0,-1); the 2 x 4 footprint turns to 4 x 2.
        Assert.True(Vector3.Distance(new Vector3(10, 0, -1), moved.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(4, 1, 2), moved.Size) < 1e-4f);
        var grown = new Bounds(Vector3.Zero, Vector3.Zero);
        grown.Encapsulate(new Vector3(-1, 2, 3));
        Assert.Equal(new Vector3(-1, 0, 0), grown.Min);
        Assert.Equal(new Vector3(0, 2, 3), grown.Max);
    }
}
