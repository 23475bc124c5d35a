// TextLabel: world-space text in its transform's XY plane, read along +X with +Y up, facing -Z
// (towards a camera looking along +Z). CharacterSize is the world height of one line of
// FontSize pixels: a line is CharacterSize * FontSize / 10 world units high, so the default
// (1, 10) gives one unit. Anchor says which point of the text block sits at the transform.
using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextAlignment { Left, Center, Right }

public sealed class TextLabel : Renderer
{
    string text = "";

    public string Text { get => text; set { text = value ?? ""; Version++; } }
    public int FontSize { get; set; } = 10;
    public float CharacterSize { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    /// <summary>Font resource name; empty means the backend's default font.</summary>
    public string FontName { get; set; } = "";
    public long Version { get; private set; }

    protected override int DefaultRenderQueue => RenderQueue.Transparent;

    /// <summary>World height of one line of text.</summary>
    public float LineHeight => CharacterSize * FontSize / 10f;

    /// <summary>
    /// Where the anchor point lies within the text block, as fractions of its width (0 left,
    /// 1 right) and height (0 bottom, 1 top).
    /// </summary>
    public Vector2 AnchorFraction => Anchor switch
    {
        TextAnchor.UpperLeft => new(0f, 1f),
        TextAnchor.UpperCenter => new(0.5f, 1f),
        TextAnchor.UpperRight => new(1f, 1f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 0f),
        TextAnchor.LowerCenter => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    /// <summary>Rough bounds: lines times 0.6 of the line height per character.</summary>
    public override Bounds Bounds
    {
        get
        {
            string[] lines = text.Split('\n');
            float w = lines.Max(l => l.Length) * LineHeight * 0.6f;
            float h = lines.Length * LineHeight;
            Vector2 a = AnchorFraction;
            var local = new Bounds(new Vector3((0.5f - a.X) * w, (0.5f - a.Y) * h, 0f), new Vector3(w, h, 0f));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
