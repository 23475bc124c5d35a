// TextMetrics: how wide a text is in the font the labels are drawn with. Layout code (legend
// frames, label panels, runs of rich text) asks its World's TextMetrics; the default estimates,
// and the drawing backend, which holds the font, puts its own glyph advances in place.
namespace Engine.Rendering;

public interface ITextMetrics
{
    /// <summary>Width of the widest line of <paramref name="text"/> when a line is <paramref name="lineHeight"/> high, in the same units.</summary>
    float Width(string text, float lineHeight);
}

/// <summary>Without a font: 0.6 of the line height per character, 0.3 for a space.</summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    public const float ADVANCE = 0.6f;
    public const float SPACE_ADVANCE = 0.3f;

    public float Width(string text, float lineHeight)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float widest = 0f;
        foreach (string line in text.Split('\n'))
        {
            float w = 0f;
            foreach (char c in line) w += c == ' ' ? SPACE_ADVANCE : ADVANCE;
            widest = MathF.Max(widest, w);
        }
        return widest * lineHeight;
    }
}
