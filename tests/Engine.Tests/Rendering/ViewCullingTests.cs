// Culling against a camera's view: a box is dropped only when it lies wholly beyond one side
// of the view, never when any part of it can show.
using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class ViewCullingTests
{
    static Matrix4x4 Perspective()
    {
        var world = new World();
        world.Screen.Set(800, 600);
        var o = new GameObject("camera", world);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        o.Transform.Position = new Vector3(0, 10, -50);   // looking along +Z
        return camera.ViewProjectionMatrix;
    }

    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        // centre, size, outside
        { new Vector3(0, 0, 0), new Vector3(10, 10, 10), false },        // straight ahead
        { new Vector3(0, 10, -49), new Vector3(4, 4, 4), false },         // round the eye, reaching past the near plane
        { new Vector3(0, 10, -80), new Vector3(10, 10, 10), true },       // behind the camera
        { new Vector3(-400, 0, 0), new Vector3(10, 10, 10), true },       // far to the left
        { new Vector3(-400, 0, 0), new Vector3(800, 1, 1), false },       // a long box reaching in from the left
        { new Vector3(0, 0, 2000), new Vector3(10, 10, 10), true },       // beyond the far plane
        { new Vector3(0, 300, 0), new Vector3(10, 10, 10), true },        // above the view
        { new Vector3(float.NaN, 0, 0), new Vector3(1, 1, 1), false },    // no sound box: kept
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Only_boxes_wholly_beyond_one_side_of_the_view_are_outside(Vector3 centre, Vector3 size, bool outside) =>
        Assert.Equal(outside, ViewCulling.Outside(new Bounds(centre, size), Perspective()));
}
