// RichText: the size tags of diagram labels ("C<size=10>90</size>") drawn as runs of text side
// by side, each run a label of its own under the outer label, which keeps the whole text but
// draws nothing itself. A run in a smaller size is lowered as a subscript. Run widths are
// estimated from a table of character advances (the backend alone knows the glyph advances), which is
// close enough for the short plane names and titles.
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public static partial class RichText
{
    [GeneratedRegex("<size=(\\d+)>(.*?)</size>")]
    private static partial Regex sizeTag();

    /// <summary>The runs of <paramref name="text"/>: text with its font size, null for the label's own size.</summary>
    public static List<(string text, int? size)> runs(string text)
    {
        var list = new List<(string, int?)>();
        int at = 0;
        foreach (Match m in sizeTag().Matches(text))
        {
            if (m.Index > at) list.Add((text[at..m.Index], null));
            int size = int.TryParse(m.Groups[1].Value, out int s) && s is > 0 and < 1000 ? s : 0;
            if (m.Groups[2].Length > 0) list.Add((m.Groups[2].Value, size > 0 ? size : null));
            at = m.Index + m.Length;
        }
        if (at < text.Length) list.Add((text[at..], null));
        return list;
    }

    /// <summary>The text with every size tag's size times <paramref name="factor"/> (rounded, at least 1), for a label drawn larger than its tags were written for.</summary>
    public static string scaleSizes(string text, float factor) =>
        sizeTag().Replace(text, m => int.TryParse(m.Groups[1].Value, out int s)
            ? "<size=" + Math.Max(1, (int)MathF.Round(s * factor)) + ">" + m.Groups[2].Value + "</size>"
            : m.Value);

    /// <summary>The text without its tags.</summary>
    public static string plain(string text) => string.Concat(runs(text).Select(r => r.text));

    /// <summary>Replaces the drawing of a tagged label by one child label per run; a label without tags is left as it is.</summary>
    public static void layOut(TextLabel label)
    {
        List<(string text, int? size)> parts = runs(label.Text);
        if (parts.Count == 1 && parts[0].size == null && parts[0].text == label.Text) return;
        label.Enabled = false;
        float unit = label.CharacterSize / 10f;
        ITextMetrics metrics = label.World.TextMetrics;
        float total = parts.Sum(p => metrics.Width(p.text, (p.size ?? label.FontSize) * unit));
        Vector2 anchor = label.AnchorFraction;
        float x = -anchor.X * total;
        TextAnchor runAnchor = anchor.Y switch { > 0.75f => TextAnchor.UpperLeft, < 0.25f => TextAnchor.LowerLeft, _ => TextAnchor.MiddleLeft };
        foreach ((string text, int? size) in parts)
        {
            int fontSize = size ?? label.FontSize;
            var obj = new GameObject("Run", label.Transform) { Layer = label.GameObject.Layer };
            float drop = fontSize < label.FontSize ? (label.FontSize - fontSize) * unit * 0.6f : 0f;
            obj.Transform.LocalPosition = new Vector3(x, -drop, 0f);
            var run = obj.AddComponent<TextLabel>();
            run.Text = text;
            run.FontSize = fontSize;
            run.CharacterSize = label.CharacterSize;
            run.Color = label.Color;
            run.FontName = label.FontName;
            run.Anchor = runAnchor;
            run.Material = label.Material;
            x += metrics.Width(text, fontSize * unit);
        }
    }
}
