using System.Numerics;
using Engine.RaylibBackend;

namespace App.Tests.Raylib;

public class GlMatricesTests
{
    // The plan camera: 50 m up, looking straight down with its up along +Z (Euler(90, 0, 0)).
    static readonly Quaternion Down = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);

    static Vector3 PlanScreen(Vector3 world)
    {
        var vp = GlMatrices.View(new Vector3(0, 50, 0), Down) * GlMatrices.Orthographic(50, 1.6f, 0.3f, 1000);
        return GlMatrices.ToScreen(world, vp, 1280, 800);
    }

    [Theory]
    [InlineData(0, 0, 640, 400)]
    [InlineData(80, 0, 1280, 400)]    // +X to the right: 80 m is the right edge (size 50 * aspect 1.6)
    [InlineData(0, 50, 640, 800)]     // +Z up the screen: 50 m is the top edge
    [InlineData(-40, -25, 320, 200)]
    public void Plan_shows_plus_X_right_and_plus_Z_up(float x, float z, float sx, float sy)
    {
        var s = PlanScreen(new Vector3(x, 0, z));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.InRange(s.Z, -1, 1);
    }

    [Fact]
    public void Perspective_keeps_points_ahead_inside_the_depth_range_and_nearer_points_in_front()
    {
        // A camera at the origin looking along +Z (no rotation), as the left-handed world has it.
        var vp = GlMatrices.View(Vector3.Zero, Quaternion.Identity) * GlMatrices.Perspective(60, 1, 0.5f, 100);
        var near = GlMatrices.ToScreen(new Vector3(0, 0, 1), vp, 100, 100);
        var far = GlMatrices.ToScreen(new Vector3(0, 0, 90), vp, 100, 100);
        var right = GlMatrices.ToScreen(new Vector3(1, 0, 5), vp, 100, 100);
        Assert.Equal(50, near.X, 3);
        Assert.InRange(near.Z, -1, far.Z);
        Assert.InRange(far.Z, near.Z, 1);
        Assert.True(right.X > 50, "local +X is on the right");
        Assert.True(GlMatrices.ToClip(new Vector3(0, 0, -1), vp).W < 0, "points behind the camera have w < 0");
    }

    [Fact]
    public void To_raylib_puts_the_translation_where_raylib_keeps_it()
    {
        var m = GlMatrices.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(Raylib_cs.Raymath.MatrixTranslate(1, 2, 3), m);
    }
}
