// PlanScene: the scene the program shows until the application's own scene builder is in place:
// the plan camera straight above the origin, looking down with +X to the right and +Z up the
// screen, fitted to the working area, over a ground plane that covers the working area.
// On a 1280x800 screen with the 100 m x 100 m area that is 8 pixels per metre with the origin at
// pixel (640, 400).
using System.Numerics;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace App;

public static class PlanScene
{
    public const float CameraHeight = 50f;
    public static readonly Color GroundColor = new(0.35f, 0.45f, 0.3f);
    public static readonly Color BackgroundColor = new(0.12f, 0.12f, 0.14f);

    public sealed record Parts(Camera PlanCamera, GameObject Ground);

    public static Parts Build(World world, float areaWidth, float areaHeight)
    {
        var ground = new GameObject("Ground", world) { Tag = "GROUND" };
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = GroundMesh(areaWidth, areaHeight);
        renderer.Material = new Material("standard") { Color = GroundColor };

        var cameraObject = new GameObject("PlanCamera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, CameraHeight, 0f);
        cameraObject.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        camera.BackgroundColor = BackgroundColor;
        camera.OrthographicSize = FittedSize(areaWidth, areaHeight, (float)world.Screen.Width / world.Screen.Height);
        return new Parts(camera, ground);
    }

    /// <summary>Half the visible height that shows the whole area on a screen of this aspect.</summary>
    public static float FittedSize(float width, float height, float aspect) => MathF.Max(height / 2f, width / 2f / aspect);

    /// <summary>A flat rectangle on the ground (Y = 0), centred on the origin, facing up.</summary>
    static Mesh GroundMesh(float width, float height)
    {
        float w = width / 2f, h = height / 2f;
        var mesh = new Mesh { Name = "ground" };
        mesh.Vertices = new[] { new Vector3(-w, 0, -h), new Vector3(w, 0, -h), new Vector3(w, 0, h), new Vector3(-w, 0, h) };
        mesh.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        mesh.RecalculateBounds();
        return mesh;
    }
}
