// LegendBuilder: the legend's objects and the cameras that draw them.
//
//   LegendOverlay    an orthographic camera over the whole screen, one unit per pixel, origin at
//                    the bottom-left, drawing only the legend layer after the view cameras
//   Legend           IlluminationLegendController; child Frame (LegendFrame): background, the
//                    colour bar (the lighting ramp from bottom to top), nine labels beside it,
//                    lowest at the bottom, and the two road lines below
//   ReportLegend     the report's copy, laid out across a 1024 × 128 picture for the legend
//                    camera: the bar left to right with the labels under it, the road lines at
//                    the right
//
// Both legends live on layers of their own, which every other camera leaves out.
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Calc;

public static class LegendBuilder
{
    public const int LEGEND_LAYER = 29;
    public const int REPORT_LEGEND_LAYER = 30;
    public const int REPORT_WIDTH = 1024;
    public const int REPORT_HEIGHT = 128;

    const float ROW = 22f;
    const float MARGIN = 10f;
    const float BAR_WIDTH = 20f;
    const int FONT_SIZE = 16;
    const string SHADER = "standard";
    static readonly Color TEXT = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Builds both legends and their cameras; the report's copy is drawn by <paramref name="reportCamera"/> when given.</summary>
    public static (IlluminationLegendController screen, IlluminationLegendController report) build(World world, Camera? reportCamera)
    {
        world.LayerNames.SetName(LEGEND_LAYER, "Legend");
        world.LayerNames.SetName(REPORT_LEGEND_LAYER, "ReportLegend");
        int legendLayers = (1 << LEGEND_LAYER) | (1 << REPORT_LEGEND_LAYER);
        foreach (Camera c in world.FindObjectsOfType<Camera>(true))
            if (c.GetComponent<PixelOverlayCamera>() == null) c.CullingMask &= ~legendLayers;

        var overlay = new GameObject("LegendOverlay", world) { Layer = LEGEND_LAYER };
        var camera = overlay.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = 100f;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << LEGEND_LAYER;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        overlay.AddComponent<PixelOverlayCamera>();

        IlluminationLegendController screen = screenLegend(world);
        IlluminationLegendController report = reportLegend(world);
        if (reportCamera != null)
        {
            reportCamera.Orthographic = true;
            reportCamera.OrthographicSize = REPORT_HEIGHT / 2f;
            reportCamera.Transform.Position = report.Transform.Position + new Vector3(REPORT_WIDTH / 2f, -REPORT_HEIGHT / 2f, -10f);
            reportCamera.Transform.Rotation = Quaternion.Identity;
            reportCamera.NearClipPlane = 0.1f;
            reportCamera.FarClipPlane = 100f;
            reportCamera.CullingMask = 1 << REPORT_LEGEND_LAYER;
            reportCamera.ClearFlags = CameraClearFlags.SolidColor;
            reportCamera.BackgroundColor = Color.White;
        }
        return (screen, report);
    }

    static IlluminationLegendController screenLegend(World world)
    {
        var root = new GameObject("Legend", world) { Layer = LEGEND_LAYER };
        var legend = root.AddComponent<IlluminationLegendController>();
        // Wide enough for the road lines with their usual figures, as much room after them as before.
        // (A label's line is FONT_SIZE pixels high: its character size is 10.)
        float lines = world.TextMetrics.Width(string.Format(System.Globalization.CultureInfo.CurrentCulture, IlluminationLegendController.E_MIN_AV, 0.0), FONT_SIZE);
        LegendFrame frame = newFrame(root, LEGEND_LAYER, MathF.Max(120f, 2f * MARGIN + lines), MARGIN * 2f + ROW * 8f + ROW * 3f);

        float top = -MARGIN - ROW / 2f, bottom = top - ROW * 8f;
        part("Bar", bar(vertical: true), rampMaterial(), frame.Transform, LEGEND_LAYER,
            new Vector3(MARGIN + BAR_WIDTH / 2f, (top + bottom) / 2f, 0.5f), new Vector3(BAR_WIDTH, top - bottom, 1f));
        legend.valueLabels = new TextLabel[LightingData.LEVEL_COUNT];
        for (int i = 0; i < LightingData.LEVEL_COUNT; i++)
            legend.valueLabels[i] = label("Level" + i, frame.Transform, LEGEND_LAYER, new Vector3(MARGIN * 2f + BAR_WIDTH, bottom + ROW * i, 0f), TextAnchor.MiddleLeft);
        legend.eAv = label("EAv", frame.Transform, LEGEND_LAYER, new Vector3(MARGIN, bottom - ROW * 1.5f, 0f), TextAnchor.MiddleLeft);
        legend.eMinAv = label("EMinAv", frame.Transform, LEGEND_LAYER, new Vector3(MARGIN, bottom - ROW * 2.5f, 0f), TextAnchor.MiddleLeft);
        legend.legendContainer = frame;
        return legend;
    }

    static IlluminationLegendController reportLegend(World world)
    {
        // Far from everything else, though its layer alone keeps it out of the other pictures.
        var root = new GameObject("ReportLegend", world) { Layer = REPORT_LEGEND_LAYER };
        root.Transform.Position = new Vector3(-10000f, REPORT_HEIGHT, -10000f);
        var legend = root.AddComponent<IlluminationLegendController>();
        legend.pdfComponent = true;
        LegendFrame frame = newFrame(root, REPORT_LEGEND_LAYER, REPORT_WIDTH, REPORT_HEIGHT);

        const float left = 40f, right = 720f, barTop = -30f;
        part("Bar", bar(vertical: false), rampMaterial(), frame.Transform, REPORT_LEGEND_LAYER,
            new Vector3((left + right) / 2f, barTop - BAR_WIDTH / 2f, 0.5f), new Vector3(right - left, BAR_WIDTH, 1f));
        legend.valueLabels = new TextLabel[LightingData.LEVEL_COUNT];
        for (int i = 0; i < LightingData.LEVEL_COUNT; i++)
            legend.valueLabels[i] = label("Level" + i, frame.Transform, REPORT_LEGEND_LAYER,
                new Vector3(left + (right - left) * i / 8f, barTop - BAR_WIDTH - 8f, 0f), TextAnchor.UpperCenter);
        legend.eAv = label("EAv", frame.Transform, REPORT_LEGEND_LAYER, new Vector3(right + 40f, -45f, 0f), TextAnchor.MiddleLeft);
        legend.eMinAv = label("EMinAv", frame.Transform, REPORT_LEGEND_LAYER, new Vector3(right + 40f, -80f, 0f), TextAnchor.MiddleLeft);
        legend.legendContainer = frame;
        return legend;
    }

    static LegendFrame newFrame(GameObject root, int layer, float width, float height)
    {
        var frameObject = new GameObject("Frame", root.Transform) { Layer = layer };
        var frame = frameObject.AddComponent<LegendFrame>();
        var background = new Material(SHADER) { Name = "legend background", Color = new Color(1f, 1f, 1f, 0.85f) };
        background.EnableKeyword("UNLIT");
        frame.background = part("Background", MeshBuilder.unitQuadXY("legend background"), background, frameObject.Transform, layer,
            Vector3.Zero, Vector3.One).Transform;
        frame.setSize(width, height);
        return frame;
    }

    static Material rampMaterial()
    {
        var material = new Material(SHADER) { Name = "legend ramp" };
        material.EnableKeyword("UNLIT");
        material.MainTexture = Ramps.createLightingRamp(1f);
        return material;
    }

    /// <summary>A unit quad facing the overlay camera whose texture coordinate u runs along the bar.</summary>
    static Mesh bar(bool vertical)
    {
        Mesh mesh = MeshBuilder.unitQuadXY("legend bar");
        mesh.Uv = vertical
            ? new[] { new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f) }
            : new[] { new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f) };
        return mesh;
    }

    static GameObject part(string name, Mesh mesh, Material material, Transform parent, int layer, Vector3 position, Vector3 scale)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        return obj;
    }

    static TextLabel label(string name, Transform parent, int layer, Vector3 position, TextAnchor anchor)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<TextLabel>();
        text.FontSize = FONT_SIZE;
        text.CharacterSize = 10f;
        text.Color = TEXT;
        text.Anchor = anchor;
        return text;
    }
}

/// <summary>Keeps an orthographic camera at one unit per screen pixel, origin at the bottom-left.</summary>
public sealed class PixelOverlayCamera : Component
{
    Camera? camera;

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        fit();
    }

    protected override void LateUpdate() => fit();

    void fit()
    {
        if (camera == null) return;
        float w = World.Screen.Width, h = World.Screen.Height;
        camera.OrthographicSize = h / 2f;
        Transform.Position = new Vector3(w / 2f, h / 2f, -10f);
        Transform.Rotation = Quaternion.Identity;
    }
}
