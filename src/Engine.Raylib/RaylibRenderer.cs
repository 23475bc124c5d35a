// RaylibRenderer: draws the engine's scene through raylib's OpenGL layer with our GLSL shaders.
//
// A frame: every active camera (RenderLists order) clears its viewport as its clear flags say and
// draws its visible renderers in render-queue order:
// - meshes with the material's shader variant (name + keywords of the material and the global
//   keywords); uniforms: mvp, matModel, matNormal, texture0 and colDiffuse from the material,
//   _MainTex_ST, _Time, then every global and material property under its own name;
// - line strips as screen-facing ribbons whose width is in pixels ("_PixelWidth" of the material,
//   else the world width at the strip's depth), drawn with the "overlay_line" shader;
// - text labels as glyph quads in world space (DejaVu Sans, Latin and Cyrillic).
// Queues from Transparent on blend and leave the depth buffer alone; a material float "_ZTest"
// of 0 draws without the depth test.
// The camera matrices are the engine camera's own (view * projection, OpenGL clip space), so
// what is drawn is exactly what Camera.WorldToScreenPoint promises; the left-handed view changes
// the winding, so faces are drawn from both sides, but for merged batches of closed surfaces,
// whose faces turned away from the camera are left out (hidden behind their front faces anyway).
// Merged batches draw only their chunks inside the camera's view.
// Screen captures: set CaptureNextFrame; after the frame LastCapture holds its pixels (rows from
// the bottom, opaque). Render targets are read back with ReadPixels.
// Dependencies: a live raylib window (create after RaylibWindow).
using System.Numerics;
using Engine.Cameras;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;
using EngineColor = Engine.Maths.Color;
using Material = Engine.Rendering.Material;
using EngineTexture2D = Engine.Rendering.Texture2D;
using EngineRenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.RaylibBackend;

public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    public const string LineShader = "overlay_line";
    public const string DefaultMeshShader = "standard";

    readonly ShaderLibrary shaders;
    readonly GpuResources gpu = new();
    readonly FontAtlas font;
    readonly List<LineVertex> lineVertices = new();
    readonly SunShadowPass shadows;
    // Shaders that take positions through the model matrix only, so their meshes may be merged.
    static readonly string[] BatchableShaders = { "lit", "standard", "ground", "road" };
    readonly StaticBatches batches = new(BatchableShaders);
    readonly List<DrawItem> drawItems = new();
    readonly RenderOrder order = new();
    readonly List<Renderer> visible = new();
    readonly List<(int First, int Count)> ranges = new();
    // rlgl's face modes: OpenGL's front faces are counter-clockwise on the screen.
    const int CullFaceCounterClockwise = 0, CullFaceClockwise = 1;
    int awayFaces;
    bool orderChecked;
    Vector4 sunDirection, sunColor;
    bool disposed;

    public RaylibRenderer(string assetsFolder)
    {
        shaders = new ShaderLibrary(Path.Combine(assetsFolder, "shaders"));
        font = new FontAtlas(Path.Combine(assetsFolder, "fonts", FontAtlas.DefaultFontFile));
        shadows = new SunShadowPass(shaders, gpu);
    }

    /// <summary>The sun's shadow map of the camera drawn last.</summary>
    public SunShadowPass Shadows => shadows;

    public bool CanDraw => true;

    /// <summary>Text widths in the labels' font, for the world's layout code.</summary>
    public ITextMetrics TextMetrics => font;

    /// <summary>When set, the next Render keeps a copy of the screen in LastCapture.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>The screen as the last captured frame showed it (rows from the bottom, opaque).</summary>
    public EngineTexture2D? LastCapture { get; private set; }

    public int FramesRendered { get; private set; }

    /// <summary>Mesh draw calls issued so far, shadow maps left out (for benchmarks).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Triangle corners those draw calls drew (for benchmarks: what the rasteriser was given).</summary>
    public long CornersDrawn { get; private set; }

    /// <summary>Drawn over the cameras' pictures in every frame (an in-window panel), before any capture.</summary>
    public Action? Overlay { get; set; }

    /// <summary>When false every renderer is drawn on its own and none is culled (picture comparisons with the batched drawing).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Where the scene's screen (world.Screen) sits in the window, in pixels from the
    /// bottom-left; cameras drawing to the screen are shifted by it (an in-window UI around the scene).</summary>
    public (int X, int Y) ScreenOrigin { get; set; }

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    public void Render(World world)
    {
        FindSun(world);
        batches.BeginFrame();
        FollowHold(world);
        orderChecked = false;
        foreach (Engine.Rendering.Mesh mesh in batches.TakeReleased()) gpu.Release(mesh);
        Raylib.BeginDrawing();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        long traversal = FrameProfile.Now();
        List<Camera> cameras = RenderLists.Cameras(world);
        world.Profile.Add(FramePhase.Traversal, traversal);
        foreach (Camera camera in cameras) Draw(world, camera);
        Overlay?.Invoke();
        if (CaptureNextFrame)
        {
            CaptureNextFrame = false;
            LastCapture = CaptureScreen();
        }
        long wait = FrameProfile.Now();
        if (world.Profile.Enabled) WaitForGpu();
        Raylib.EndDrawing();
        world.Profile.Add(FramePhase.GpuWait, wait);
        FramesRendered++;
    }

    /// <summary>Waits until the GPU has drawn everything submitted (reading a pixel back forces it).</summary>
    static void WaitForGpu()
    {
        Rlgl.DrawRenderBatchActive();
        byte* pixel = Rlgl.ReadScreenPixels(1, 1);
        if (pixel != null) Raylib.MemFree(pixel);
    }

    public void RenderCamera(World world, Camera camera)
    {
        FindSun(world);
        FollowHold(world);
        orderChecked = false;
        Draw(world, camera);
    }

    /// <summary>
    /// A scene being built behind the host's block: its new objects show once merged. Looked at
    /// before every drawing, as a build may end between a frame's start and a capture in it.
    /// </summary>
    void FollowHold(World world)
    {
        DrawingHold? hold = world.Services.Get<DrawingHold>();
        if (hold is { Held: true } && Batching)
            batches.Hold(true, world.FrameStarted + (long)(hold.FrameBudget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
        else batches.Hold(false);
    }

    /// <summary>The first active directional light shades lit materials ("_LightDir", "_LightColor"); none: zero (straight down, white).</summary>
    void FindSun(World world)
    {
        Light? sun = world.FindComponents<Light>().FirstOrDefault(l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
        if (sun is null)
        {
            sunDirection = sunColor = System.Numerics.Vector4.Zero;
            return;
        }
        sunDirection = new Vector4(sun.Transform.Forward, 0f);
        EngineColor c = sun.Color * sun.Intensity;
        sunColor = new Vector4(c.R, c.G, c.B, 1f);
    }

    public bool ReadPixels(EngineRenderTexture? source, EngineTexture2D destination)
    {
        if (source is null)
        {
            if (LastCapture is null) return false;
            Copy(LastCapture.Width, LastCapture.Height, LastCapture.Pixels, destination);
            return true;
        }
        GpuTarget? target = gpu.Target(source);
        if (target is null) return false;
        Rlgl.DrawRenderBatchActive();
        int w = target.Target.Texture.Width, h = target.Target.Texture.Height;
        byte* data = (byte*)Rlgl.ReadTexturePixels(target.Target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return false;
        try
        {
            if (destination.Width != w || destination.Height != h) destination.Reinitialize(w, h);
            // Texture storage is bottom row first, as the engine's CPU textures.
            new ReadOnlySpan<Color32>(data, w * h).CopyTo(destination.Pixels);
            destination.Apply();
        }
        finally
        {
            Raylib.MemFree(data);
        }
        return true;
    }

    static void Copy(int w, int h, Color32[] pixels, EngineTexture2D destination)
    {
        if (destination.Width != w || destination.Height != h) destination.Reinitialize(w, h);
        pixels.AsSpan().CopyTo(destination.Pixels);
        destination.Apply();
    }

    EngineTexture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var picture = new EngineTexture2D(w, h) { Name = "screen" };
        // raylib hands the screen back top row first; the engine keeps rows from the bottom.
        byte* data = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var source = new ReadOnlySpan<Color32>(data, w * h);
            Color32[] target = picture.Pixels;
            for (int y = 0; y < h; y++) source.Slice((h - 1 - y) * w, w).CopyTo(target.AsSpan(y * w, w));
            for (int i = 0; i < target.Length; i++) target[i].A = 255;
        }
        finally
        {
            Raylib.MemFree(data);
        }
        picture.Apply();
        return picture;
    }

    // ---- one camera ----

    void Draw(World world, Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        long traversal = FrameProfile.Now();
        order.Visible(world, camera, visible, checkQueues: !orderChecked);
        orderChecked = true;
        if (Batching) batches.Plan(visible, drawItems);
        else
        {
            drawItems.Clear();
            foreach (Renderer r in visible) drawItems.Add(new DrawItem(r, null));
        }
        world.Profile.Add(FramePhase.Traversal, traversal);
        shadows.Prepare(world, camera, drawItems);
        if (camera.TargetTexture is { } rt)
        {
            GpuTarget? target = gpu.Target(rt);
            if (target is null) return;
            Rlgl.EnableFramebuffer(target.Target.Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rect px = camera.PixelRect;
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        if (camera.TargetTexture is null) (x, y) = (x + ScreenOrigin.X, y + ScreenOrigin.Y);
        int w = camera.PixelWidth, h = camera.PixelHeight;
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);

        Matrix4x4 viewProjection = camera.ViewProjectionMatrix;
        // Faces whose corners run counter-clockwise seen from outside face the camera; on the
        // screen they turn clockwise when the view keeps the orientation (the engine's left-handed
        // view into OpenGL's clip space), counter-clockwise when it mirrors it.
        awayFaces = viewProjection.GetDeterminant() > 0f ? CullFaceCounterClockwise : CullFaceClockwise;
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        foreach (DrawItem item in drawItems)
        {
            // Meshes wholly outside the view are skipped (the shadow map above still had them).
            if (Batching && OutsideView(item, viewProjection)) continue;
            try
            {
                if (item.Batch is { } batch)
                {
                    for (int piece = 0; piece < batch.Meshes.Count; piece++) DrawPiece(world, batch, piece, viewProjection);
                    continue;
                }
                switch (item.Renderer)
                {
                    case MeshRenderer mesh:
                        if (mesh.Mesh is not null) DrawMesh(world, mesh.Mesh, mesh.Material, mesh.RenderQueueValue, mesh.Transform.LocalToWorldMatrix, viewProjection);
                        break;
                    case LineStrip line: DrawLine(world, camera, line, viewProjection, w, h); break;
                    case TextLabel label: DrawLabel(label, viewProjection); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One faulty object must not stop the frame.
                Log.Exception(e);
            }
        }

        // Back to raylib's 2D defaults for anything drawn later in the frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableFramebuffer();
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, sw, sh);
        Rlgl.MatrixMode((int)MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, sw, sh, 0, 0, 1);
        Rlgl.MatrixMode((int)MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// One piece of a merged batch: only its chunks in the view, those next to each other in its
    /// triangles drawn together; of closed surfaces only the faces turned to the camera.
    /// </summary>
    void DrawPiece(World world, StaticBatch batch, int piece, Matrix4x4 viewProjection)
    {
        IReadOnlyList<BatchChunk> chunks = batch.ChunksOf(piece);
        ranges.Clear();
        bool all = true;
        foreach (BatchChunk chunk in chunks)
        {
            if (Batching && ViewCulling.Outside(chunk.Bounds, viewProjection))
            {
                all = false;
                continue;
            }
            if (ranges.Count > 0 && ranges[^1].First + ranges[^1].Count == chunk.FirstIndex)
                ranges[^1] = (ranges[^1].First, ranges[^1].Count + chunk.IndexCount);
            else ranges.Add((chunk.FirstIndex, chunk.IndexCount));
        }
        if (ranges.Count == 0) return;
        if (batch.Closed)
        {
            Rlgl.SetCullFace(awayFaces);
            Rlgl.EnableBackfaceCulling();
        }
        try
        {
            DrawMesh(world, batch.Meshes[piece], batch.Material, batch.RenderQueue, Matrix4x4.Identity, viewProjection, all ? null : ranges);
        }
        finally
        {
            if (batch.Closed) Rlgl.DisableBackfaceCulling();
        }
    }

    static bool OutsideView(DrawItem item, Matrix4x4 viewProjection) =>
        item.Batch is { } batch ? ViewCulling.Outside(batch.Bounds, viewProjection)
        : item.Renderer is MeshRenderer mesh && ViewCulling.Outside(mesh.Bounds, viewProjection);

    static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            // glClear honours the colour mask: with it closed only the depth buffer is cleared.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Color32 c = camera.BackgroundColor;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>Blending and depth writes by render queue; "_ZTest" 0 switches the depth test off.</summary>
    static void DepthAndBlend(Material? material, int queue)
    {
        bool transparent = queue >= RenderQueue.Transparent;
        if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        bool depthTest = material is null || !material.Floats.TryGetValue("_ZTest", out float z) || z != 0f;
        if (depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
    }

    // ---- meshes ----

    /// <summary>
    /// One mesh with a material at a world matrix (the identity for a merged batch): all its
    /// triangles, or only the given ranges of their corners.
    /// </summary>
    void DrawMesh(World world, Engine.Rendering.Mesh engineMesh, Material? material, int queue, Matrix4x4 model, Matrix4x4 viewProjection,
                  IReadOnlyList<(int First, int Count)>? only = null)
    {
        GpuMesh? mesh = gpu.Mesh(engineMesh);
        if (mesh is null) return;
        IEnumerable<string> keywords = Keywords(world, material);
        if (shadows.Active) keywords = keywords.Append(SunShadowPass.Keyword);
        ShaderVariant variant = shaders.Get(material?.ShaderName ?? DefaultMeshShader, keywords);

        DepthAndBlend(material, queue);
        Matrix4x4.Invert(model, out Matrix4x4 inverse);

        Rlgl.EnableShader(variant.Shader.Id);
        Matrix(variant, "mvp", model * viewProjection);
        Matrix(variant, "matModel", model);
        // Normals go through the inverse transpose of the model matrix.
        Matrix(variant, "matNormal", Matrix4x4.Transpose(inverse));
        int nextUnit = 0;
        BindTexture(variant, "texture0", material?.MainTexture, ref nextUnit);
        Vector4(variant, "colDiffuse", material?.Color ?? EngineColor.White);
        Vector2 scale = material?.MainTextureScale ?? System.Numerics.Vector2.One;
        Vector2 offset = material?.MainTextureOffset ?? System.Numerics.Vector2.Zero;
        Vector4(variant, "_MainTex_ST", new Vector4(scale, offset.X, offset.Y));
        float t = world.Clock.Time;
        Vector4(variant, "_Time", new Vector4(t / 20f, t, 2 * t, 3 * t));
        Vector4(variant, "_LightDir", sunDirection);
        Vector4(variant, "_LightColor", sunColor);
        shadows.Apply(variant, ref nextUnit);
        Properties(world, variant, material, ref nextUnit);

        if (only is null)
        {
            mesh.Draw();
            DrawCalls++;
            CornersDrawn += mesh.VertexCount;
        }
        else
        {
            foreach (var (first, count) in only) mesh.Draw(first, count);
            DrawCalls += only.Count;
            foreach (var (_, count) in only) CornersDrawn += count;
        }
        for (int unit = nextUnit - 1; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
    }

    static IEnumerable<string> Keywords(World world, Material? material) =>
        material is null ? world.ShaderGlobals.Keywords : material.Keywords.Concat(world.ShaderGlobals.Keywords);

    /// <summary>Global properties first, then the material's own (which win).</summary>
    void Properties(World world, ShaderVariant variant, Material? material, ref int nextUnit)
    {
        ShaderGlobals globals = world.ShaderGlobals;
        foreach (var (name, value) in globals.Vectors)
            if (material is null || !material.Vectors.ContainsKey(name)) Vector4(variant, name, value);
        foreach (var (name, value) in globals.Textures)
            if (material is null || !material.Textures.ContainsKey(name)) BindTexture(variant, name, value, ref nextUnit);
        if (material is null) return;
        foreach (var (name, value) in material.Floats) Float(variant, name, value);
        foreach (var (name, value) in material.Vectors) if (name != Material.ColorProperty) Vector4(variant, name, value);
        foreach (var (name, value) in material.Textures) if (name != Material.MainTexProperty) BindTexture(variant, name, value, ref nextUnit);
    }

    void BindTexture(ShaderVariant variant, string name, Texture? texture, ref int nextUnit)
    {
        int loc = variant.Location(name);
        if (loc < 0) return;
        int unit = nextUnit++;
        // Select the unit first: uploading a new or changed texture binds (and then unbinds) it on
        // the active unit, which must not be one already holding this draw's textures.
        Rlgl.ActiveTextureSlot(unit);
        uint id = gpu.Texture(texture);
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        Rlgl.EnableTexture(id);
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    static void Matrix(ShaderVariant variant, string name, Matrix4x4 m)
    {
        int loc = variant.Location(name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, GlMatrices.ToRaylib(m));
    }

    static void Vector4(ShaderVariant variant, string name, Vector4 v)
    {
        int loc = variant.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    static void Float(ShaderVariant variant, string name, float f)
    {
        int loc = variant.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
    }

    // ---- line strips ----

    /// <summary>
    /// A strip's width in pixels at a point: the material's "_PixelWidth" when set, else the given
    /// world width at the point's depth.
    /// </summary>
    public static float PixelWidth(Camera camera, LineStrip line, float worldWidth, Vector3 at, int viewportHeight)
    {
        if (line.Material is { } m && m.Floats.TryGetValue("_PixelWidth", out float px) && px > 0) return px;
        float visibleHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * MathF.Max(camera.NearClipPlane, camera.WorldToViewportPoint(at).Z) * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return visibleHeight > 0 ? worldWidth * viewportHeight / visibleHeight : 0f;
    }

    void DrawLine(World world, Camera camera, LineStrip line, Matrix4x4 viewProjection, int w, int h)
    {
        Vector3[] points = line.GetWorldPositions();
        if (points.Length < 2) return;
        float startPx = PixelWidth(camera, line, line.StartWidth, points[0], h);
        float endPx = PixelWidth(camera, line, line.EndWidth, points[^1], h);
        lineVertices.Clear();
        float length = LineStripBuilder.Build(points, line.Loop, startPx, viewProjection, w, h, lineVertices, endPx);
        if (lineVertices.Count == 0) return;
        // A strip wholly outside the view (most of a large project's outlines) costs no draw call.
        if (Batching && LineStripBuilder.OutsideView(lineVertices)) return;

        Material? material = line.Material;
        ShaderVariant variant = shaders.Get(LineShader, Keywords(world, material));
        DepthAndBlend(material, line.RenderQueueValue);
        EngineColor tint = material?.Color ?? EngineColor.White;
        uint texture = gpu.Texture(material?.MainTexture);
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Uniforms go to the program in use: bind it while setting them; the batch draws with it.
        Rlgl.EnableShader(variant.Shader.Id);
        Float(variant, "_StripLen", material is not null && material.Floats.TryGetValue("_StripLen", out float dash) ? dash : 0f);
        Float(variant, "_Length", length);
        Raylib.BeginShaderMode(variant.Shader);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        foreach (LineVertex v in lineVertices)
        {
            float f = length > 0 ? v.Uv.X / length : 0f;
            Color32 c = line.ColorAt(f) * tint;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex3f(v.Ndc.X, v.Ndc.Y, v.Ndc.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    // ---- text ----

    void DrawLabel(TextLabel label, Matrix4x4 viewProjection)
    {
        if (label.Text.Length == 0 || !font.Loaded) return;
        DepthAndBlend(label.Material, label.RenderQueueValue);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlMatrices.ToRaylib(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Matrix4x4 model = label.Transform.LocalToWorldMatrix;
        Color32 c = label.Color;
        Rlgl.SetTexture(font.TextureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (GlyphQuad q in font.Layout(label.Text, label.LineHeight, label.AnchorFraction, label.Alignment))
        {
            // Corners: top-left, bottom-left, bottom-right, top-right (counter-clockwise as raylib draws quads).
            Corner(q.Min.X, q.Max.Y, q.UvMin.X, q.UvMin.Y, model);
            Corner(q.Min.X, q.Min.Y, q.UvMin.X, q.UvMax.Y, model);
            Corner(q.Max.X, q.Min.Y, q.UvMax.X, q.UvMax.Y, model);
            Corner(q.Max.X, q.Max.Y, q.UvMax.X, q.UvMin.Y, model);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    static void Corner(float x, float y, float u, float v, Matrix4x4 model)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), model);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        font.Dispose();
        shadows.Dispose();
        shaders.Dispose();
        gpu.Dispose();
    }
}
