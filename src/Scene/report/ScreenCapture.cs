// ScreenCapture: the four pictures of the report, rendered off-screen within one frame: the
// plan without lightmap but with the grid camera's overlay (plain2D), the plan with the lightmap
// (view2D), the report's legend (legend, 1024 × 128) and the 3D view with the lightmap (view3D).
// The view is switched to the plan and to 3D and back inside the call, and the calculator's
// result is dropped and given back through setResult, with their usual effects. Main thread only.
//
// The grid camera is an overlay: for the capture it stands where the plan camera stands, with
// the same size, and it does not clear the colours drawn before it.
//
// The plan's labels keep their size in screen pixels, and the picture prints at a higher pixel
// density than a screen shows it: for view2D they, the isolux lines' width and the
// lighting-class badges (drawn over it by the pixel overlay camera, without the legend) are
// placed at labelScale times their size (and given back after), so they print about as large as
// they read on screen. The rulers of plain2D take the same scale, so their numbers print
// readable too.
//
// Without a drawing backend (headless runs) the pictures hold only the cameras' clear colours;
// the report leaves such pictures out (see GeneratePdf).
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;
using Scene.Calc;
using Scene.Calc.Evaluation;

namespace Scene.Reports;

public sealed class ScreenCapture
{
    public const int LEGEND_WIDTH = 1024;
    public const int LEGEND_HEIGHT = 128;
    public const int DEPTH_BITS = 16;
    /// <summary>The pixel density a screen is taken to have: the usual desktop 96 pixels per inch.</summary>
    public const float SCREEN_PPI = 96f;
    public const float MAX_LABEL_SCALE = 4f;

    public Texture2D? plain2D;
    public Texture2D? view2D;
    public Texture2D? view3D;
    public Texture2D? legend;

    /// <summary>
    /// How many picture pixels a screen pixel of a label takes in a <paramref name="width"/> ×
    /// <paramref name="height"/> picture scaled to fit an area of the given size in points: its
    /// printed pixel density over SCREEN_PPI, never below 1 (labels never shrink) nor above
    /// MAX_LABEL_SCALE.
    /// </summary>
    public static float labelScale(int width, int height, float areaWidth, float areaHeight)
    {
        if (width <= 0 || height <= 0 || !(areaWidth > 0f) || !(areaHeight > 0f)) return 1f;
        float printedInches = MathF.Min(areaWidth, areaHeight * width / height) / 72f;
        return Math.Clamp(width / printedInches / SCREEN_PPI, 1f, MAX_LABEL_SCALE);
    }

    public static ScreenCapture takeScreenshots(float labelScale = 1f)
    {
        GameManager gm = GameManager.gameManager ?? throw new InvalidOperationException("No application root");
        World world = gm.World;
        var capture = new ScreenCapture();
        State? remembered = StateManager.manager.currentState;

        StateManager.manager.activate(new Mode2DState());
        var calculator = gm.lightCalculator as Calculator;
        LightingData? result = calculator?.getLightingData();
        calculator?.setResult(null);

        var screen = new RenderTexture(world.Screen.Width, world.Screen.Height, DEPTH_BITS) { Name = "report capture" };
        var legendTarget = new RenderTexture(LEGEND_WIDTH, LEGEND_HEIGHT, DEPTH_BITS) { Name = "report legend" };
        try
        {
            Camera? plan = gm.getActiveCameraObj();
            if (plan != null) render(plan, screen);
            if (gm.gridCamera != null)
            {
                Ruler? ruler = gm.gridCamera.GetComponent<Ruler>();
                ruler?.scalePicture(labelScale);
                try
                {
                    renderOverlay(gm.gridCamera, plan, screen);
                }
                finally
                {
                    ruler?.scalePicture(1f);
                }
            }
            capture.plain2D = readBack(world, screen);

            calculator?.setResult(result);
            PlanAnnotations.scaleLabels(world, labelScale);
            if (plan != null) render(plan, screen);
            renderBadges(world, screen);
            capture.view2D = readBack(world, screen);

            if (gm.legendCamera != null) render(gm.legendCamera, legendTarget);
            capture.legend = readBack(world, legendTarget);

            StateManager.manager.activate(new Mode3DState());
            Camera? view3D = gm.getActiveCameraObj();
            if (view3D != null) render(view3D, screen);
            capture.view3D = readBack(world, screen);
        }
        finally
        {
            PlanAnnotations.scaleLabels(world, 1f);
            screen.Release();
            legendTarget.Release();
            if (calculator != null && calculator.getLightingData() != result) calculator.setResult(result);
            if (remembered != null) StateManager.manager.activate(remembered);
        }
        return capture;
    }

    /// <summary>Renders the camera once into the texture and takes the texture away again.</summary>
    public static void render(Camera camera, RenderTexture texture)
    {
        RenderTexture? previous = camera.TargetTexture;
        camera.TargetTexture = texture;
        try
        {
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = previous;
        }
    }

    /// <summary>
    /// The lighting-class badges over the plan in the texture: the pixel overlay camera that draws
    /// them on screen, for their layer alone (the legend on its other layer is a picture of its own).
    /// </summary>
    static void renderBadges(World world, RenderTexture texture)
    {
        Camera? overlay = world.FindObjectsOfType<PixelOverlayCamera>(true).Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c != null);
        if (overlay == null) return;
        int mask = overlay.CullingMask;
        overlay.CullingMask = 1 << EvaluationMarks.EVALUATION_MARK_LAYER;
        try
        {
            render(overlay, texture);
        }
        finally
        {
            overlay.CullingMask = mask;
        }
    }

    /// <summary>Renders the overlay camera over what is in the texture, lined up with <paramref name="under"/>.</summary>
    static void renderOverlay(Camera overlay, Camera? under, RenderTexture texture)
    {
        var saved = (overlay.Transform.Position, overlay.Transform.Rotation, overlay.OrthographicSize, overlay.ClearFlags);
        if (under != null)
        {
            overlay.Transform.Position = under.Transform.Position;
            overlay.Transform.Rotation = under.Transform.Rotation;
            overlay.OrthographicSize = under.OrthographicSize;
        }
        if (overlay.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) overlay.ClearFlags = CameraClearFlags.Depth;
        try
        {
            render(overlay, texture);
        }
        finally
        {
            overlay.Transform.Position = saved.Position;
            overlay.Transform.Rotation = saved.Rotation;
            overlay.OrthographicSize = saved.OrthographicSize;
            overlay.ClearFlags = saved.ClearFlags;
        }
    }

    /// <summary>A new texture of the target's size holding its pixels (A, R, G, B, rows bottom first).</summary>
    static Texture2D readBack(World world, RenderTexture target)
    {
        var texture = new Texture2D(target.Width, target.Height) { Name = target.Name };
        if (!world.Renderer.ReadPixels(target, texture))
            throw new InvalidOperationException("Cannot read back the " + target.Name);
        return texture;
    }
}
