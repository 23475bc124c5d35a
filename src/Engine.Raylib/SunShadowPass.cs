// SunShadowPass: the sun's shadow map, drawn before a camera's picture when the sun casts shadows.
//
// The sun is the first active directional light whose Shadows is not None (the 3D view switches
// the scene's sun to hard shadows, the plan switches them off, so the plan gets no pass at all).
// The pass draws every opaque mesh the camera draws (render queue below Transparent) with
// the "shadow_depth" shader from the sun: an orthographic box along the light's forward that
// holds all of them. The map keeps the window depth (0 near .. 1 far) in a float red channel.
// The map is drawn again only when a caster (mesh, its version, its world matrix) or the light's
// box changed since it was drawn; otherwise the last map serves.
// A camera that clears only depth or nothing draws an overlay over the cameras before it (the
// legend, the ruler, the frame counter): it gets no shadows and leaves the map alone, so the
// view's map of the last frame still serves when the view comes round again.
// While a map is ready, meshes are drawn with the SHADOWS keyword and get "_ShadowMap", the rows
// of the world-to-light clip matrix "_ShadowRow0".."_ShadowRow3" and "_ShadowParams" (depth
// bias in map units, strength).
// Dependencies: a live OpenGL context; GlMatrices for the light's matrices.
// Limitations: one map of MapSize texels square over the whole scene, hard edges only (soft
// shadows are drawn hard).
using System.Numerics;
using Engine.Cameras;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed unsafe class SunShadowPass : IDisposable
{
    public const string Keyword = "SHADOWS";
    public const string DepthShader = "shadow_depth";
    public const int MapSize = 2048;

    /// <summary>How much of the sun's share of light a shadow takes away.</summary>
    public const float Strength = 1f;

    readonly ShaderLibrary shaders;
    readonly GpuResources gpu;
    readonly List<Caster> casters = new();
    readonly List<Caster> drawnCasters = new();
    Matrix4x4 drawnWith;
    bool drawn;
    uint framebuffer, colour, depth;
    bool failed;

    internal SunShadowPass(ShaderLibrary shaders, GpuResources gpu)
    {
        this.shaders = shaders;
        this.gpu = gpu;
    }

    /// <summary>True while the last Prepare drew a map: meshes take the SHADOWS keyword.</summary>
    public bool Active { get; private set; }

    /// <summary>World position to the sun's clip space, of the last map drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The direction the sunlight travels (unit), zero without a directional light.</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>Depth bias in map units (0..1 over the light box's depth).</summary>
    public float Bias { get; private set; }

    /// <summary>The sun: the first active directional light, preferring one that casts shadows.</summary>
    public static Light? Sun(World world)
    {
        Light? any = null;
        foreach (Light light in world.FindComponents<Light>())
        {
            if (!light.IsActiveAndEnabled || light.Type != LightType.Directional) continue;
            if (light.Shadows != LightShadows.None) return light;
            any ??= light;
        }
        return any;
    }

    /// <summary>
    /// Draws the sun's map for what <paramref name="camera"/> shows, or turns shadows off when
    /// the sun casts none. <paramref name="items"/> is the camera's draw list (merged batches and
    /// renderers of their own). Call before the camera's framebuffer and viewport are set.
    /// </summary>
    public void Prepare(World world, Camera camera, IReadOnlyList<DrawItem> items)
    {
        Active = false;
        if (IsOverlay(camera)) return;
        Light? sun = Sun(world);
        LightDirection = sun is null ? Vector3.Zero : SafeNormal(sun.Transform.Forward);
        if (sun is null || sun.Shadows == LightShadows.None || LightDirection == Vector3.Zero || failed) return;

        casters.Clear();
        Bounds box = default;
        bool any = false;
        foreach (DrawItem item in items)
        {
            Bounds b;
            if (item.Batch is { } batch)
            {
                b = batch.Bounds;
                if (!Finite(b.Center) || !Finite(b.Size)) continue;
                foreach (Engine.Rendering.Mesh piece in batch.Meshes) casters.Add(new Caster(piece, piece.Version, Matrix4x4.Identity));
            }
            else if (item.Renderer is MeshRenderer { Mesh: { } mesh } r && r.RenderQueueValue < RenderQueue.Transparent)
            {
                b = r.Bounds;
                if (!Finite(b.Center) || !Finite(b.Size)) continue;
                casters.Add(new Caster(mesh, mesh.Version, r.Transform.LocalToWorldMatrix));
            }
            else continue;
            if (any) box.Encapsulate(b); else { box = b; any = true; }
        }
        if (!any || !EnsureTarget()) return;

        (LightViewProjection, Bias) = Fit(box, LightDirection);
        // The map of the last frame still holds when the same casters stand in the same light.
        if (!drawn || LightViewProjection != drawnWith || !casters.SequenceEqual(drawnCasters))
        {
            Draw();
            drawn = true;
            drawnWith = LightViewProjection;
            drawnCasters.Clear();
            drawnCasters.AddRange(casters);
            MapsDrawn++;
        }
        Active = true;
    }

    /// <summary>True for a camera that draws over the picture of the cameras before it.</summary>
    public static bool IsOverlay(Camera camera) => camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing;

    /// <summary>Shadow maps drawn so far (a map is redrawn only when its casters or the light changed).</summary>
    public long MapsDrawn { get; private set; }

    readonly record struct Caster(Engine.Rendering.Mesh Mesh, long MeshVersion, Matrix4x4 Model);

    /// <summary>
    /// The sun's view of a box: world to the sun's clip space (an orthographic box along
    /// <paramref name="direction"/> round the box's bounding sphere, so every point of the box
    /// lies inside) and the depth bias in map units (two texels, at least 5 cm).
    /// </summary>
    public static (Matrix4x4 viewProjection, float bias) Fit(Bounds box, Vector3 direction)
    {
        Vector3 d = Vector3.Normalize(direction);
        float radius = MathF.Max(box.Extents.Length(), 1f);
        // The light stands outside the box, looking at its centre along its forward.
        Vector3 eye = box.Center - d * (radius + 1f);
        float near = 0.5f, far = 2f * radius + 1.5f;
        Matrix4x4 m = GlMatrices.View(eye, Rotations.LookRotation(d)) * GlMatrices.Orthographic(radius, 1f, near, far);
        float texel = 2f * radius / MapSize;
        return (m, MathF.Max(0.05f, 2f * texel) / (far - near));
    }

    void Draw()
    {
        ShaderVariant variant = shaders.Get(DepthShader);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        // Far everywhere until a caster is nearer.
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(variant.Shader.Id);
        int mvp = variant.Location("mvp");
        foreach (Caster caster in casters)
        {
            GpuMesh? mesh = gpu.Mesh(caster.Mesh);
            if (mesh is null) continue;
            if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, GlMatrices.ToRaylib(caster.Model * LightViewProjection));
            mesh.Draw();
        }
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>While a map is ready: hands a mesh's shader the map, its matrix rows and parameters.</summary>
    public void Apply(ShaderVariant variant, ref int nextUnit)
    {
        if (!Active) return;
        int loc = variant.Location("_ShadowMap");
        if (loc >= 0)
        {
            int unit = nextUnit++;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(colour);
            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        Matrix4x4 m = LightViewProjection;
        // Row vectors times the matrix: the clip coordinates are dot products with its columns.
        Vector4(variant, "_ShadowRow0", new Vector4(m.M11, m.M21, m.M31, m.M41));
        Vector4(variant, "_ShadowRow1", new Vector4(m.M12, m.M22, m.M32, m.M42));
        Vector4(variant, "_ShadowRow2", new Vector4(m.M13, m.M23, m.M33, m.M43));
        Vector4(variant, "_ShadowRow3", new Vector4(m.M14, m.M24, m.M34, m.M44));
        Vector4(variant, "_ShadowParams", new Vector4(Bias, Strength, 0f, 0f));
    }

    static void Vector4(ShaderVariant variant, string name, Vector4 v)
    {
        int loc = variant.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    bool EnsureTarget()
    {
        if (framebuffer != 0) return true;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            failed = true;
            Log.Error("Shadows: no framebuffer for the sun's shadow map; drawing without shadows");
            return false;
        }
        Rlgl.EnableFramebuffer(framebuffer);
        colour = Rlgl.LoadTexture(null, MapSize, MapSize, PixelFormat.UncompressedR32, 1);
        depth = Rlgl.LoadTextureDepth(MapSize, MapSize, true);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        // Depths are compared, never blended: nearest texel, no wrapping past the box.
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (colour == 0 || !complete)
        {
            failed = true;
            Log.Error("Shadows: the sun's shadow map cannot be drawn on this GPU; drawing without shadows");
            Release();
            return false;
        }
        return true;
    }

    static Vector3 SafeNormal(Vector3 v) => Finite(v) && v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Release()
    {
        // Unloading the framebuffer frees its depth attachment too.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (colour != 0) Rlgl.UnloadTexture(colour);
        framebuffer = colour = depth = 0;
        Active = drawn = false;
    }

    public void Dispose() => Release();
}
