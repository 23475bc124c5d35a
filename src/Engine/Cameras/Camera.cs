// Camera: a view of the world, orthographic or perspective, drawn into the screen or a
// RenderTexture.
//
// Conventions: the camera looks along its transform's forward (+Z), with its up (+Y) towards
// the top of the picture and its right (+X) towards the right. Screen points are pixels with the
// origin at the bottom-left of the screen (or target texture); z of a screen point is the
// distance in world units in front of the camera along forward. Viewport points are the same in
// 0..1 of the camera's Rect. OrthographicSize is half the visible height in world units;
// FieldOfView the vertical angle in degrees.
//
// Because right x up = forward here, the view is left-handed: a backend with right-handed
// matrices mirrors X. ViewMatrix and ProjectionMatrix below already give the picture the maths
// promise (System.Numerics row-vector form, clip z in -1..1 as OpenGL, w = depth for perspective).
using System.Numerics;
using Engine.Components;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Cameras;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth; later cameras draw over earlier ones.</summary>
    public float Depth { get; set; }
    public int CullingMask { get; set; } = Scene.Layers.Everything;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Normalised viewport within the screen or target: (x, y, width, height) in 0..1.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height; set a value to override, null to follow the pixel size.</summary>
    public float? AspectOverride { get; set; }

    /// <summary>Size in pixels of what the camera draws into: its target or the screen.</summary>
    public int TargetWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? World.Screen.Height;

    /// <summary>The camera's viewport in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            Rect r = Rect;
            float x0 = MathUtil.Clamp01(r.X), y0 = MathUtil.Clamp01(r.Y);
            float x1 = MathUtil.Clamp01(r.X + r.Width), y1 = MathUtil.Clamp01(r.Y + r.Height);
            return new Rect(x0 * TargetWidth, y0 * TargetHeight, (x1 - x0) * TargetWidth, (y1 - y0) * TargetHeight);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));
    public float Aspect => AspectOverride ?? (float)PixelWidth / PixelHeight;

    /// <summary>Draws this camera now through the world's renderer (into TargetTexture if set).</summary>
    public void Render() => World.Renderer.RenderCamera(World, this);

    // ---- matrices ----

    /// <summary>World to camera space: x right, y up, z forward (depth).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Quaternion q = Transform.Rotation;
            Vector3 r = Vector3.Transform(Vector3.UnitX, q);
            Vector3 u = Vector3.Transform(Vector3.UnitY, q);
            Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
            Vector3 p = Transform.Position;
            return new Matrix4x4(
                r.X, u.X, f.X, 0f,
                r.Y, u.Y, f.Y, 0f,
                r.Z, u.Z, f.Z, 0f,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), -Vector3.Dot(f, p), 1f);
        }
    }

    /// <summary>Camera space to clip space (x, y, z in -1..1 after the divide by w).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                1f / (t * Aspect), 0f, 0f, 0f,
                0f, 1f / t, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    // ---- conversions ----

    /// <summary>World point to viewport (0..1 across the camera's rect) with z = depth in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, ViewMatrix);
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(c.X / (OrthographicSize * Aspect), c.Y / OrthographicSize);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
            ndc = new Vector2(c.X / (z * t * Aspect), c.Y / (z * t));
        }
        return new Vector3((ndc.X + 1f) / 2f, (ndc.Y + 1f) / 2f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        Rect px = PixelRect;
        return new Vector3(px.X + v.X * px.Width, px.Y + v.Y * px.Height, v.Z);
    }

    /// <summary>Viewport point (z = distance along forward) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 ndc = new(viewport.X * 2f - 1f, viewport.Y * 2f - 1f);
        Vector3 c;
        if (Orthographic)
        {
            c = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, viewport.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            c = new Vector3(ndc.X * t * Aspect * viewport.Z, ndc.Y * t * viewport.Z, viewport.Z);
        }
        return CameraToWorld(c);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect px = PixelRect;
        return new Vector3((screen.X - px.X) / px.Width, (screen.Y - px.Y) / px.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect px = PixelRect;
        return new Vector3(px.X + viewport.X * px.Width, px.Y + viewport.Y * px.Height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Ray from the near plane through a viewport point (orthographic: along forward).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    Vector3 CameraToWorld(Vector3 c)
    {
        Quaternion q = Transform.Rotation;
        return Transform.Position
            + Vector3.Transform(Vector3.UnitX, q) * c.X
            + Vector3.Transform(Vector3.UnitY, q) * c.Y
            + Vector3.Transform(Vector3.UnitZ, q) * c.Z;
    }
}
