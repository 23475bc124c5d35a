// PlanExport: the plan drawing of the current scene: the working area's frame, every object of
// every kind (ObjectKind.drawing) in the kinds' order, and, with a calculation result, its isolux
// lines (the lines the plan shows, one layer per value, each line labelled with its value) and,
// when asked, the illuminance at the points of a round grid as texts.
//
// The objects are those of the kinds' roots, shown or hidden by an open edit alike: the drawing
// holds the project as it stands, as a save would write it, not a placeholder being dragged.
// Sizes of texts and symbols follow the working area (a hundredth of its shorter side, 0.25 to
// 10 m), so a drawing reads alike at any size of the plan.
using System.Globalization;
using System.Numerics;
using Engine.Scene;

namespace Scene.Export;

public static class PlanExport
{
    public const string GRID_VALUES = "RL_GRID_VALUES";

    /// <summary>The colours of the isolux layers from the lowest value to the highest (blue to red, as the lightmap).</summary>
    static readonly short[] isoluxColors = { 5, 150, 4, 3, 2, 40, 30, 1 };

    /// <summary>The layer of the isolux line at <paramref name="value"/> lx.</summary>
    public static string isoluxLayer(float value) =>
        "RL_ISOLUX_" + Math.Round(value, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.InvariantCulture) + "LX";

    /// <summary>The drawing of the scene of <paramref name="gm"/>; <paramref name="values"/> adds the grid of illuminance values when there is a result.</summary>
    public static PlanDrawing build(GameManager gm, LightingData? result, bool values)
    {
        float w = Parameter.WORK_AREA_WIDTH.getFloat(), h = Parameter.WORK_AREA_HEIGHT.getFloat();
        var d = new PlanDrawing { textHeight = Math.Clamp(MathF.Min(w, h) / 100f, 0.25f, 10f) };
        foreach (PlanLayer layer in PlanShapes.layers) d.layer(layer.name, layer.color, layer.lineType);

        d.polyline(PlanShapes.WORK_AREA, new[] { new Vector2(-w / 2f, -h / 2f), new Vector2(w / 2f, -h / 2f), new Vector2(w / 2f, h / 2f),
            new Vector2(-w / 2f, h / 2f) }, closed: true);
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.drawing is { } draw)
                foreach (Transform child in gm.rootOf(kind).Transform.Children.ToArray())
                    draw(child.GameObject, d);

        if (result?.grid != null)
        {
            isolux(d, IsoluxOverlay.linesOf(result));
            if (values) gridValues(d, result.grid, w, h);
        }
        return d;
    }

    static void isolux(PlanDrawing d, List<Isoline> lines)
    {
        float[] levels = lines.Select(l => l.value).Distinct().Order().ToArray();
        foreach (float level in levels)
            d.layer(isoluxLayer(level), isoluxColors[levels.Length == 1 ? 0 : Array.IndexOf(levels, level) * (isoluxColors.Length - 1) / (levels.Length - 1)]);

        float th = 0.8f * d.textHeight;
        // Labels keep clear of each other and of the texts already drawn (the luminaires').
        var taken = d.entities.OfType<PlanText>().Select(t => new LabelBox(t.position, halfSize(t.text, t.height))).ToList();
        foreach (Isoline line in lines)
        {
            string layer = isoluxLayer(line.value);
            d.polyline(layer, line.points, line.closed);
            string text = IsoluxValues.label(line.value);
            Vector2 half = halfSize(text, th);
            foreach (Vector2 p in IsoluxOverlay.labelPoints(line, 40f * d.textHeight, 8f * d.textHeight))
            {
                var box = new LabelBox(p, half);
                if (box.overlapsAny(taken)) continue;
                taken.Add(box);
                d.text(layer, p, th, text, masked: true);
            }
        }
    }

    /// <summary>About half the size of a one-line text of that height (a character is some 0.64 of the height wide), with a little room.</summary>
    static Vector2 halfSize(string text, float height) => new(0.32f * height * text.Length + 0.2f * height, 0.6f * height);

    /// <summary>The value at each point of a round grid (1, 2 or 5 times a power of ten metres, some 20 points along the longer side) on the working area.</summary>
    static void gridValues(PlanDrawing d, IlluminanceGrid grid, float w, float h)
    {
        d.layer(GRID_VALUES, 8);
        float step = ValueGridOverlay.spacing(1f, MathF.Max(w, h) / 20f);
        if (!(step > 0f)) return;
        float th = 0.6f * d.textHeight;
        // Whole multiples of the step, counted, so no sum of steps drifts off the round values.
        for (int j = (int)MathF.Ceiling(-h / 2f / step); j * step <= h / 2f; j++)
            for (int k = (int)MathF.Ceiling(-w / 2f / step); k * step <= w / 2f; k++)
            {
                float x = k * step, z = j * step;
                if (grid.contains(x, z)) d.text(GRID_VALUES, new Vector2(x, z), th, ValueGridOverlay.text(grid.at(x, z)));
            }
    }
}
