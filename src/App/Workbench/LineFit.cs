// LineFit: how much of a text fits a width, found in one pass over its characters (a long event
// line, such as the catalog of many thousand characters, costs no more than reading it once).
namespace App.Workbench;

public static class LineFit
{
    /// <summary>The length of the longest prefix of <paramref name="text"/> whose advances sum to at most <paramref name="width"/>.</summary>
    public static int FittingLength(ReadOnlySpan<char> text, float width, Func<char, float> advance)
    {
        float used = 0;
        for (int i = 0; i < text.Length; i++)
        {
            used += advance(text[i]);
            if (used > width) return i;
        }
        return text.Length;
    }

    /// <summary>The text cut to the width with an ellipsis when it is longer; the text itself when it fits.</summary>
    public static string Cut(string text, float width, Func<char, float> advance)
    {
        int whole = FittingLength(text, width, advance);
        if (whole == text.Length) return text;
        const string ellipsis = "…";
        int room = FittingLength(text, Math.Max(0, width - advance(ellipsis[0])), advance);
        return string.Concat(text.AsSpan(0, room), ellipsis);
    }
}
