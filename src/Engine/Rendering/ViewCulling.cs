// ViewCulling: whether a world box can show in a camera's picture, from the camera's
// view-projection matrix (row vectors, OpenGL clip space, as Camera.ViewProjectionMatrix).
// A box is outside when all eight corners lie beyond the same clip plane; that test never drops
// a box that reaches into the view (it may keep some that do not), so culling with it leaves the
// picture as it was.
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Maths;

namespace Engine.Rendering;

public static class ViewCulling
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Outside(Bounds box, Matrix4x4 viewProjection)
    {
        Vector3 min = box.Min, max = box.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return false;
        // Bit k set: the corner is beyond plane k (left, right, bottom, top, near, far).
        int common = 0b111111;
        for (int i = 0; i < 8 && common != 0; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector4 c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            int outside = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0)
                          | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            common &= outside;
        }
        return common != 0;
    }
}
