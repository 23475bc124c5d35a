// RulerSetup: turns the assembled scene's grid camera into the plan's ruler overlay (the program
// calls this from its furnish step):
//
//   GridCamera      the overlay camera (draws only the ruler layer, after the plan camera and
//                   before the legend, keeping the plan's colours and depth) with its Ruler
//     RulerCanvas   one unit per screen pixel (placed by the Ruler)
//       Labels      the tick labels (instances of the RuleNumber template)
//       RuleRoot    HorizRule, VertRule, Corner: the ruler bars (and the Ticks the Ruler adds)
//
// The report's capture of the plain plan renders the same camera over the plan, so the picture
// carries the grid and the rulers. Every other camera leaves the ruler layer out.
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Cameras;

public static class RulerSetup
{
    public const int RULER_LAYER = 25;
    public const string LAYER_NAME = "Ruler";
    public const string RULE_NUMBER = "RuleNumber";
    /// <summary>Drawn after the view cameras (depth 0) and before the legend overlay (100).</summary>
    public const float CAMERA_DEPTH = 50f;
    public const int FONT_SIZE = 11;

    // Draw order within the overlay: grid, ruler bands, labels, corner over the labels that slide
    // under it, ticks on top.
    const int GRID_QUEUE = RenderQueue.Transparent;
    const int BAR_QUEUE = RenderQueue.Transparent + 1;
    const int LABEL_QUEUE = RenderQueue.Transparent + 2;
    const int CORNER_QUEUE = RenderQueue.Transparent + 3;
    const int TICK_QUEUE = RenderQueue.Transparent + 4;

    static readonly Color GRID_COLOR = new(1f, 1f, 1f, 0.3f);
    static readonly Color BAR_COLOR = new(0.94f, 0.94f, 0.94f, 1f);
    static readonly Color INK = new(0.15f, 0.15f, 0.15f, 1f);

    public static Ruler furnish(SceneAssembly scene) =>
        build(scene.gridCamera, scene.planCamera, scene.ground);

    /// <summary>Puts a Ruler and its objects on <paramref name="overlay"/>, following <paramref name="planCamera"/>.</summary>
    public static Ruler build(Camera overlay, Camera planCamera, GameObject? ground)
    {
        World world = overlay.World;
        world.LayerNames.SetName(RULER_LAYER, LAYER_NAME);
        foreach (Camera c in world.FindObjectsOfType<Camera>(true))
            if (c != overlay) c.CullingMask &= ~(1 << RULER_LAYER);

        GameObject owner = overlay.GameObject;
        owner.Layer = RULER_LAYER;
        overlay.Orthographic = true;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        overlay.CullingMask = 1 << RULER_LAYER;
        overlay.Depth = CAMERA_DEPTH;

        world.Templates.Register(RULE_NUMBER, () => ruleNumber(world));

        var canvas = child("RulerCanvas", owner.Transform);
        child("Labels", canvas.Transform);
        var ruleRoot = child("RuleRoot", canvas.Transform);
        var barMaterial = overlayMaterial("ruler bar", BAR_COLOR, BAR_QUEUE);

        var ruler = owner.AddComponent<Ruler>();
        ruler.worldCamera = planCamera;
        ruler.zeroLevel = ground;
        ruler.canvas = canvas;
        ruler.ruleRoot = ruleRoot;
        ruler.ruleNumberTemplate = RULE_NUMBER;
        // Longer major ticks than minor ones, the half-way tick between, so the scale reads at a glance.
        ruler.largeTickSize = 8f;
        ruler.mediumTickSize = 6f;
        ruler.smallTickSize = 4f;
        ruler.horizRule = bar("HorizRule", ruleRoot.Transform, barMaterial);
        ruler.vertRule = bar("VertRule", ruleRoot.Transform, barMaterial);
        ruler.corner = bar("Corner", ruleRoot.Transform, overlayMaterial("ruler corner", BAR_COLOR, CORNER_QUEUE));
        ruler.tickMaterial = overlayMaterial("ruler ticks", INK, TICK_QUEUE);
        ruler.gridMaterial = plainMaterial("ruler grid", GRID_COLOR, GRID_QUEUE);
        return ruler;
    }

    static GameObject child(string name, Transform parent) => new(name, parent) { Layer = RULER_LAYER };

    static GameObject bar(string name, Transform parent, Material material)
    {
        var obj = child(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.unitQuadXY("ruler bar");
        renderer.Material = material;
        return obj;
    }

    static GameObject ruleNumber(World world)
    {
        var obj = new GameObject(RULE_NUMBER, world) { Layer = RULER_LAYER };
        var text = obj.AddComponent<TextLabel>();
        text.FontSize = FONT_SIZE;
        // One local unit of the canvas is one pixel: a line is FONT_SIZE pixels high.
        text.CharacterSize = 10f;
        text.Color = INK;
        text.Anchor = TextAnchor.LowerLeft;
        text.Material = overlayMaterial("ruler label", Color.White, LABEL_QUEUE);
        return obj;
    }

    static Material plainMaterial(string name, Color color, int queue)
    {
        var material = new Material("standard") { Name = name, Color = color, RenderQueue = queue };
        material.EnableKeyword("UNLIT");
        return material;
    }

    /// <summary>Drawn over whatever the plan holds at that place.</summary>
    static Material overlayMaterial(string name, Color color, int queue)
    {
        Material material = plainMaterial(name, color, queue);
        material.SetFloat(GeneralDrawHelper.Z_TEST, 0f);
        return material;
    }
}
