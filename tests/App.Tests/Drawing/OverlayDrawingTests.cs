// Colours and sizes of the plan's overlays as drawn, read back from the screen: the gold outline
// of the objects of the kind being chosen, and the legend's frame around its longest label.
using System.Numerics;
using App.Tests.Raylib;
using App.Tests.Support;
using Engine.Maths;
using Engine.Rendering;

namespace App.Tests.Drawing;

[Collection("drawing")]
public sealed class OverlayDrawingTests(DrawingWindow window) : RoadSceneTests(window)
{

    static int Count(Texture2D frame, Func<Color32, bool> match) => frame.Pixels.Count(match);

    static bool Near(Color32 c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [DisplayFact]
    public void The_outline_of_a_road_to_choose_is_drawn_in_the_highlight_gold_itself()
    {
        // The upper left road (x = -30, 7 m wide) alone in view: its outline runs just outside it.
        S.FramePlan(new Vector3(-30f, 0f, 29f), 12f);
        Texture2D before = S.Capture();
        S.Command("{\"name\":\"select_mode\",\"value\":\"line_road\"}");
        Texture2D chosen = S.Capture();

        Color32 gold = Highlighter.defaultColor;
        Assert.Equal((223, 180, 0), (gold.R, gold.G, gold.B));
        int golden = Count(chosen, c => Near(c, 223, 180, 0, 4));
        Assert.Equal(0, Count(before, c => Near(c, 223, 180, 0, 4)));
        // Two long sides of 5 px across the 200 px high view at least; no darker, squared gold.
        Assert.True(golden > 2 * 5 * 150, $"{golden} pixels of the highlight colour");
        Assert.Equal(0, Count(chosen, c => Near(c, 195, 127, 0, 6)));
    }

    [DisplayFact]
    public void The_legend_frame_ends_its_margin_after_the_drawn_end_of_the_longest_label()
    {
        IlluminationLegendController legend = LegendBuilder.build(S.World, null).screen;
        S.Step(1);
        legend.updateLegend(new LightingData(new CPP.CalculationResult { nx = 1, ny = 1, maxIllum = 12345678f, hasRoads = 1, averageRoadIllum = 1f, minRoadIllum = 1f }, null));
        Texture2D frame = S.Capture();

        TextLabel top = legend.valueLabels![^1];
        Assert.Equal("12345678", top.Text);
        LegendFrame container = legend.legendContainer!;
        int left = (int)container.Transform.Position.X, right = left + (int)MathF.Round(container.width);
        int row = (int)MathF.Round(top.Transform.Position.Y);
        // The label's ink: the rightmost dark pixel on its line; the frame: where its pale background ends.
        bool Dark(int x, int y) => frame.Pixels[y * frame.Width + x] is var c && c.R < 110 && c.G < 110 && c.B < 110;
        int ink = Enumerable.Range(left, right - left).Where(x => Enumerable.Range(row - 4, 9).Any(y => Dark(x, y))).Max();
        int gap = right - ink;
        // The frame leaves the label start's 40 px plus the measured text plus 25 px: with the
        // font's own advances the last digit's ink ends about 1 px before its advance.
        Assert.InRange(gap, IlluminationLegendController.LABEL_MARGIN - 40f, IlluminationLegendController.LABEL_MARGIN - 40f + 3f);
    }
}
