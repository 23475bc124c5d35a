// OverlayTemplates: the selection element templates (handle dot, rotation marker, line, frame,
// frame axis, arc outline) built in code with the overlay shader, and their icon textures.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Selection.Overlays;

public static class OverlayTemplates
{
    public const string SHADER = "overlay";
    public const string POINT = "SelectionPoint";
    public const string ROTATION_POINT = "RotationPoint";
    public const string LINE = "RotationLine";
    public const string BOUNDING_BOX = "BoundingBox";
    public const string ARC = "ArcBounds";
    public const string MAIN_LINE = "BBMainLine";

    static readonly Color frameColor = new(1f, 1f, 1f, 1f);

    public static void register(World world, GameManager gm)
    {
        SelectionRendererExtension.registerTemplate(world, gm, POINT, typeof(SelectionPointRenderer),
            () => icon<SelectionPointRenderer>(POINT, dotTexture()));
        SelectionRendererExtension.registerTemplate(world, gm, ROTATION_POINT, typeof(RotationPointRenderer),
            () => icon<RotationPointRenderer>(ROTATION_POINT, rotationTexture()));
        SelectionRendererExtension.registerTemplate(world, gm, LINE, typeof(RotationLine), () => line<RotationLine>(LINE));
        SelectionRendererExtension.registerTemplate(world, gm, BOUNDING_BOX, typeof(BoundingBox), () => line<BoundingBox>(BOUNDING_BOX));
        SelectionRendererExtension.registerTemplate(world, gm, ARC, typeof(ArcBounds), () => line<ArcBounds>(ARC));
        SelectionRendererExtension.registerTemplate(world, gm, MAIN_LINE, typeof(BBMainLineRenderer), () => line<BBMainLineRenderer>(MAIN_LINE));
    }

    static GameObject icon<T>(string name, Texture2D texture) where T : GeneralDrawHelper, new()
    {
        var obj = new GameObject(name);
        // A flat quad lying on the ground, facing the plan camera.
        obj.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        obj.AddComponent(new MeshRenderer { Mesh = MeshBuilder.unitQuadXY(name) });
        var element = obj.AddComponent(new T());
        element.shader = SHADER;
        element.texture = texture;
        return obj;
    }

    static GameObject line<T>(string name) where T : LineDrawHelper, new()
    {
        var obj = new GameObject(name);
        obj.AddComponent(new LineStrip { UseWorldSpace = true });
        var element = obj.AddComponent(new T());
        element.shader = SHADER;
        element.texture = TemplateMaterials.whiteTexture;
        element.lineColor = frameColor;
        return obj;
    }

    static Texture2D? dot, rotation;

    /// <summary>A white disc with a dark rim.</summary>
    static Texture2D dotTexture() => dot ??= drawn("overlay_dot", (r, _) =>
        r > 1f ? new Color(0f, 0f, 0f, 0f) : r > 0.75f ? new Color(0.1f, 0.1f, 0.1f) : Color.White);

    /// <summary>A ring with an arrow head pointing along +x: the rotation knob.</summary>
    static Texture2D rotationTexture() => rotation ??= drawn("overlay_rotation", (r, p) =>
    {
        bool ring = r is > 0.6f and <= 0.95f;
        bool arrow = p.X > 0.2f && MathF.Abs(p.Y) < (1f - p.X) * 0.8f && r <= 1f;
        return ring || arrow ? Highlighter.defaultColor : new Color(0f, 0f, 0f, 0f);
    });

    static Texture2D drawn(string name, Func<float, Vector2, Color> shade)
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                t.SetPixel(x, y, shade(p.Length(), p));
            }
        t.Apply();
        return t;
    }
}
