// OverlayTemplates: the selection element templates built in code with the overlay shader, and
// their icon textures: the shared ones (handle dot, rotation marker, line, frame, frame axis)
// and those a kind brings for its own editor and outline (ObjectKind.overlays, the arc's
// outline for one).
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
    public const string MAIN_LINE = "BBMainLine";

    static readonly Color frameColor = new(1f, 1f, 1f, 1f);

    /// <summary>The elements every kind's editor may use.</summary>
    static readonly OverlayTemplate[] shared =
    {
        new(POINT, typeof(SelectionPointRenderer), () => icon<SelectionPointRenderer>(POINT, dotTexture())),
        new(ROTATION_POINT, typeof(RotationPointRenderer), () => icon<RotationPointRenderer>(ROTATION_POINT, rotationTexture())),
        OverlayTemplate.line<RotationLine>(LINE),
        OverlayTemplate.line<BoundingBox>(BOUNDING_BOX),
        OverlayTemplate.line<BBMainLineRenderer>(MAIN_LINE),
    };

    /// <summary>Registers the shared elements and every kind's own in the world and on the application root.</summary>
    public static void register(World world, GameManager gm)
    {
        foreach (OverlayTemplate t in shared.Concat(ObjectKinds.all.SelectMany(k => k.overlays)))
            SelectionRendererExtension.registerTemplate(world, gm, t.name, t.element, t.build);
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

    /// <summary>A line element of class T with the overlay shader, white.</summary>
    internal static GameObject line<T>(string name) where T : LineDrawHelper, new()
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
