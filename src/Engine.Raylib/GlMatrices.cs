// GlMatrices: camera matrices for OpenGL from our left-handed world.
//
// Conventions: System.Numerics row vectors (v * M), translation in M41..M43. Our cameras look
// along their local +Z with +X to the right and +Y up the screen (a left-handed camera space);
// OpenGL wants a right-handed eye space looking down -Z. Negating Z after the inverse camera
// transform turns one into the other without mirroring the picture: local +X stays on the right.
// So the plan camera, rotated to look down -Y with its up along +Z, shows +X to the right and +Z
// up the screen. Projections map depth to OpenGL's [-1, 1].
// raylib stores matrices column-major in the same memory layout as the transpose of a Numerics
// matrix: hand them over with ToRaylib.
using System.Numerics;

namespace Engine.RaylibBackend;

public static class GlMatrices
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out Matrix4x4 inverse);
        return inverse * FlipZ;
    }

    /// <summary>Right-handed OpenGL perspective, vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float range = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -1,
            0, 0, 2 * far * near / range, 0);
    }

    /// <summary>Right-handed OpenGL orthographic projection; <paramref name="size"/> is half the visible height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float halfW = size * aspect;
        float range = far - near;
        return new Matrix4x4(
            1f / halfW, 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>A Numerics matrix in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>World point to clip space (x, y, z, w) through a combined view-projection.</summary>
    public static Vector4 ToClip(Vector3 world, Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1), viewProjection);

    /// <summary>World point to screen pixels with the origin bottom-left; z is the NDC depth.</summary>
    public static Vector3 ToScreen(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        Vector4 c = ToClip(world, viewProjection);
        if (c.W == 0) return new Vector3(float.NaN);
        return new Vector3((c.X / c.W * 0.5f + 0.5f) * width, (c.Y / c.W * 0.5f + 0.5f) * height, c.Z / c.W);
    }
}
