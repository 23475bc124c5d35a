using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class RotationsTests
{
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Euler angles, vector, where the vector goes.
        { V(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { V(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { V(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { V(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },       // a plan camera looking down has +Z as its up
        { V(0, -90, 0), Vector3.UnitX, Vector3.UnitZ },
        // z first, then x, then y: +X -> (z 90) +Y -> (x 90) +Z -> (y 90) +X.
        { V(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_turns_axes_as_the_scene_expects(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Near(expected, Vector3.Transform(v, Rotations.Euler(euler)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(89, 0, 45)]
    public void Euler_is_yaw_pitch_roll_in_radians_applying_z_then_x_then_y(float x, float y, float z)
    {
        Quaternion q = Rotations.Euler(x, y, z);
        const float d = MathF.PI / 180f;
        Assert.True(Rotations.Angle(Quaternion.CreateFromYawPitchRoll(y * d, x * d, z * d), q) < 0.01f);
        Quaternion composed = Rotations.Multiply(Rotations.Euler(0, y, 0), Rotations.Multiply(Rotations.Euler(x, 0, 0), Rotations.Euler(0, 0, z)));
        Assert.True(Rotations.Angle(composed, q) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 1)]
    [InlineData(0, 270, 0)]
    [InlineData(90, 45, 0)]
    [InlineData(270, 10, 0)]
    public void ToEuler_gives_angles_that_build_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Rotations.Euler(x, y, z);
        Vector3 e = Rotations.ToEuler(q);
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.05f, $"{e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { V(1, 2, 3), V(-3, 0.5f, 2) },
        { Vector3.UnitX, -Vector3.UnitX },     // opposite: any half turn will do
        { Vector3.UnitY, -Vector3.UnitY },
        { V(0, 0, 2), V(0, 0, 5) },            // same direction, other lengths
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToRotation_is_the_shortest_turn_between_two_directions(Vector3 from, Vector3 to)
    {
        Quaternion q = Rotations.FromToRotation(from, to);
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
        Assert.Equal(VectorMath.Angle(from, to), Rotations.Angle(Quaternion.Identity, q), 0.05f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(0.6f, 0, -0.8f)]
    [InlineData(0.6f, 0.3f, -0.8f)]
    public void FromToRotation_turns_a_level_direction_round_about_the_vertical_keeping_up_up(float x, float y, float z)
    {
        var from = Vector3.Normalize(V(x, y, z));
        Quaternion q = Rotations.FromToRotation(from, -from);
        Near(-from, Vector3.Transform(from, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.5f, "an object turned to face the other way must stay upright");
    }

    [Fact]
    public void FromToRotation_and_LookRotation_give_identity_for_a_zero_direction()
    {
        Assert.Equal(Quaternion.Identity, Rotations.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0.3f, -0.5f, -2)]
    [InlineData(0, -1, 0)]   // straight down: up cannot be +Y
    [InlineData(0, 1, 0)]
    public void LookRotation_points_forward_along_the_direction_with_up_as_high_as_it_can(float x, float y, float z)
    {
        var dir = V(x, y, z);
        Quaternion q = Rotations.LookRotation(dir);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(0f, Vector3.Dot(up, Vector3.Normalize(dir)), 1e-4f);
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f) Assert.True(up.Y > 0f);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 1, 0, 1, 0, 0, 45)]
    [InlineData(0, 0, -1, 0, 0, 1, 180)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_between_directions_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, VectorMath.Angle(V(ax, ay, az), V(bx, by, bz)), 0.01f);
        Assert.Equal(expected, VectorMath.Angle(V(bx, by, bz), V(ax, ay, az)), 0.01f);
    }

    [Fact]
    public void Rotation_angle_and_lerp_take_the_short_way_and_clamp_t()
    {
        Quaternion a = Rotations.Euler(0, 10, 0), b = Rotations.Euler(0, 350, 0);
        Assert.Equal(20f, Rotations.Angle(a, b), 0.01f);
        Near(Vector3.Transform(Vector3.UnitZ, Quaternion.Identity), Vector3.Transform(Vector3.UnitZ, Rotations.Lerp(a, b, 0.5f)));
        Assert.True(Rotations.Angle(b, Rotations.Lerp(a, b, 2f)) < 0.01f);
        Assert.True(Rotations.Angle(a, Rotations.Lerp(a, b, -1f)) < 0.01f);
        Assert.Equal(5f, MathUtil.Lerp(0, 10, 0.5f));
        Assert.Equal(10f, MathUtil.Lerp(0, 10, 3f));
        Near(V(0, 0, 10), VectorMath.Lerp(Vector3.Zero, V(0, 0, 10), 1.5f));
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-90, 90, 180)]
    public void DeltaAngle_is_the_shortest_signed_difference(float from, float to, float expected)
    {
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 0.001f);
    }
}
