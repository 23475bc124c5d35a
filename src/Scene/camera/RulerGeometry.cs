// RulerGeometry: where the plan's grid lines, ruler ticks and tick labels fall, in screen pixels
// with the origin at the bottom-left corner. Pure functions of one view: the screen size, the
// screen position of the world origin and how many pixels one metre takes along screen X (world
// X) and screen Y (world Z). The Ruler component turns the results into meshes and labels.
//
// Spacing: the labelled (major) step starts at the chosen ruler step and doubles until two major
// ticks are at least the minimum pixel distance apart. Nine minor ticks divide each interval; the
// fifth (half-way) has its own length. Every grid line and tick is a filled rectangle starting at
// its pixel coordinate, so a major tick lies on its grid line.
//
// A view that cannot be measured (a camera showing nothing, non-finite values) or a step that is
// not a positive number gives no spacing, so nothing is drawn instead of a loop that never ends.
using System.Globalization;
using System.Numerics;
using Engine.Maths;

namespace Scene.Cameras;

/// <summary>The major-tick spacing of one view.</summary>
/// <param name="ruleStep">Metres between major ticks.</param>
/// <param name="dx">Pixels between major ticks along screen X.</param>
/// <param name="dy">Pixels between major ticks along screen Y.</param>
/// <param name="sx">Screen X of the first major tick right of the left ruler.</param>
/// <param name="sy">Screen Y of the first major tick above the bottom edge.</param>
/// <param name="ex">Screen X of the last major tick on the screen.</param>
/// <param name="ey">Screen Y of the last major tick below the top ruler.</param>
/// <param name="l">Major ticks from <paramref name="sx"/> back to the world origin: the tick at sx stands for world X = -l * ruleStep.</param>
/// <param name="m">The same for <paramref name="sy"/> and world Z.</param>
public readonly record struct RulerSpacing(float ruleStep, float dx, float dy, float sx, float sy, float ex, float ey, long l, long m)
{
    /// <summary>World X, metres, at <see cref="sx"/>.</summary>
    public float ruleXStart => -l * ruleStep;

    /// <summary>World Z, metres, at <see cref="sy"/>.</summary>
    public float ruleYStart => -m * ruleStep;
}

/// <summary>One tick label: its text, where its anchor (lower-left corner) sits, and whether it reads upwards.</summary>
public readonly record struct RuleLabel(string text, Vector2 position, bool vertical);

public static class RulerGeometry
{
    /// <summary>The number of minor intervals between two major ticks.</summary>
    public const int SUBDIVISIONS = 10;

    /// <summary>Doublings of the step before a view is taken as unmeasurable.</summary>
    const int MAX_DOUBLINGS = 200;

    /// <summary>
    /// The spacing for a screen of <paramref name="w"/> x <paramref name="h"/> pixels with the
    /// world origin at <paramref name="o"/>, <paramref name="px"/> pixels per metre along X and
    /// <paramref name="py"/> along Z; null when nothing can be drawn.
    /// </summary>
    public static RulerSpacing? spacing(float w, float h, Vector2 o, float px, float py, float ruleStep, float minTickSpace, float ruleWidth)
    {
        if (!(px > 0f) || !(py > 0f) || !float.IsFinite(px) || !float.IsFinite(py)) return null;
        if (!float.IsFinite(o.X) || !float.IsFinite(o.Y) || !(w > 0f) || !(h > 0f)) return null;
        if (!(ruleStep > 0f) || !float.IsFinite(ruleStep)) return null;
        float dx = ruleStep * px, dy = ruleStep * py;
        for (int i = 0; dx < minTickSpace; i++)
        {
            if (i == MAX_DOUBLINGS) return null;
            ruleStep *= 2f;
            dx = ruleStep * px;
            dy = ruleStep * py;
        }
        if (!float.IsFinite(dx) || !float.IsFinite(dy) || !(dy > 0f) || !float.IsFinite(ruleStep)) return null;
        double l = Math.Floor((o.X - ruleWidth) / (double)dx), m = Math.Floor(o.Y / (double)dy);
        // A world origin millions of ticks away from the screen cannot be labelled in floats.
        if (Math.Abs(l) > 1e9 || Math.Abs(m) > 1e9) return null;
        float sx = (float)(o.X - dx * l), sy = (float)(o.Y - dy * m);
        float ex = (float)(o.X + dx * Math.Floor((w - o.X) / (double)dx));
        float ey = (float)(o.Y + dy * Math.Floor((h - ruleWidth - o.Y) / (double)dy));
        return new RulerSpacing(ruleStep, dx, dy, sx, sy, ex, ey, (long)l, (long)m);
    }

    /// <summary>
    /// The grid's lines as rectangles <paramref name="lineWidth"/> pixels thick, through every major
    /// tick. With the rules shown the lines keep clear of the two ruler bands of
    /// <paramref name="ruleWidth"/>; without them they reach the screen's edges.
    /// </summary>
    public static void grid(RulerSpacing s, float w, float h, float ruleWidth, float lineWidth, bool rulesShown, List<Rect> quads)
    {
        float e = rulesShown ? ruleWidth : 0f;
        for (int i = 0; s.sy + i * s.dy <= h - e; i++) quads.Add(new Rect(e, s.sy + i * s.dy, w - e, lineWidth));
        float x0 = rulesShown ? s.sx : s.sx - s.dx;
        for (int i = 0; x0 + i * s.dx <= w; i++) quads.Add(new Rect(x0 + i * s.dx, 0f, lineWidth, h - e));
    }

    /// <summary>
    /// The ticks of both rulers as one-pixel rectangles: on the top ruler hanging up from its
    /// inner edge, on the left ruler reaching left from its inner edge; then the two edges of the
    /// top-left corner.
    /// </summary>
    public static void ticks(RulerSpacing s, float w, float h, float ruleWidth, float largeTickSize, float mediumTickSize, float smallTickSize, List<Rect> quads)
    {
        float rw = ruleWidth, top = h - rw;
        float size(int k) => k == 0 ? largeTickSize : k == SUBDIVISIONS / 2 ? mediumTickSize : smallTickSize;

        float stepX = s.dx / SUBDIVISIONS, stepY = s.dy / SUBDIVISIONS;
        for (int i = 0; s.sx + i * s.dx <= w; i++)
            for (int k = 0; k < SUBDIVISIONS; k++) quads.Add(new Rect(s.sx + i * s.dx + k * stepX, top, 1f, size(k)));
        for (int k = 1; k < SUBDIVISIONS; k++)
        {
            float x = s.sx - k * stepX;
            if (x < rw) break;
            quads.Add(new Rect(x, top, 1f, size(SUBDIVISIONS - k)));
        }

        for (int i = 0; s.sy + i * s.dy <= top; i++)
            for (int k = 0; k < SUBDIVISIONS; k++)
            {
                float at = s.sy + i * s.dy + k * stepY;
                if (at > top) break;
                quads.Add(new Rect(rw - size(k), at, size(k), 1f));
            }
        for (int k = 1; k < SUBDIVISIONS; k++)
        {
            float y = s.sy - k * stepY;
            if (y < 0f) break;
            quads.Add(new Rect(rw - size(SUBDIVISIONS - k), y, size(SUBDIVISIONS - k), 1f));
        }

        // The corner's edges towards the left ruler (the band's top row) and the top ruler (its last column).
        quads.Add(new Rect(0f, top - 1f, rw, 1f));
        quads.Add(new Rect(rw - 1f, top, 1f, rw));
    }

    /// <summary>
    /// The labels of both rulers in metres: one per major tick, the one before the first major
    /// tick included so that labels slide in at the edges. Top labels sit <paramref name="tickTextYPos"/>
    /// above the top ruler's inner edge, 5 pixels right of their tick; left labels read upwards,
    /// <paramref name="tickTextYPos"/> inside the left ruler's inner edge, 5 pixels above their tick.
    /// Each value is its tick's index times the step, so long rows of labels keep exact numbers.
    /// </summary>
    public static void labels(RulerSpacing s, float w, float h, float ruleWidth, float tickTextYPos, float pixelHeight, List<RuleLabel> into, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        for (int i = -1; s.sx + i * s.dx <= w; i++)
            into.Add(new RuleLabel(format(i - s.l, s.ruleStep, culture), new Vector2(s.sx + i * s.dx + 5f, pixelHeight + tickTextYPos - ruleWidth - 1f), false));
        for (int i = -1; s.sy + i * s.dy <= h; i++)
            into.Add(new RuleLabel(format(i - s.m, s.ruleStep, culture), new Vector2(ruleWidth - tickTextYPos + 1f, s.sy + i * s.dy + 5f), true));
    }

    /// <summary>The value of the tick <paramref name="index"/> steps from the origin in its shortest form ("2.5", "-10").</summary>
    public static string format(long index, float ruleStep, CultureInfo culture)
    {
        double exact = index * (double)ruleStep;
        // In decimal the step keeps the digits it was given (0.1 stays 0.1), so its multiples
        // carry no binary rounding noise; values too large for that are written as floats.
        if (Math.Abs(exact) < 1e15) return (index * (decimal)ruleStep).ToString("G29", culture);
        float value = (float)exact;
        return value.ToString(culture);
    }
}
