// The isolux lines and their labels as drawn in the plan: a ring of dark pixels where the
// result grid meets the line's value, and its label's pale box with dark text on it.
using System.Numerics;
using App.Tests.Raylib;
using App.Tests.Support;
using Engine.Maths;
using Engine.Rendering;

namespace App.Tests.Drawing;

[Collection("drawing")]
public sealed class IsoluxDrawingTests(DrawingWindow window) : RoadSceneTests(window)
{

    static float Luma(Color32 c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [DisplayFact]
    public void A_ring_of_the_value_is_drawn_dark_where_the_grid_meets_it_and_carries_its_label()
    {
        // 100 lx at (5, -5) falling off as exp(-r²/200): the 50 lx line is the circle r = 11.77 m.
        const int n = 121;
        var values = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int k = 0; k < n; k++)
            {
                float x = -30f + 0.5f * k - 5f, z = 30f - 0.5f * j + 5f;
                values[j * n + k] = 100f * MathF.Exp(-(x * x + z * z) / 200f);
            }
        var grid = new IlluminanceGrid(n, n, -30f, 30f, 0.5f, values);
        var (isolux, _) = PlanAnnotations.build(S.World, S.PlanCamera);
        // The ring crosses the loaded ring road (stacked above the plain roads): drawn over it all the same.
        S.FramePlan(new Vector3(5f, 0f, -5f), 16f);
        S.Step(1);
        S.Command("{\"name\":\"isolux_values\",\"value\":\"50\"}");
        Texture2D before = S.Capture();
        isolux.show(new LightingData(new CPP.CalculationResult { nx = n, ny = n, zeroPointX = -30f, zeroPointY = 30f, maxIllum = 100f }, null, grid));
        Texture2D after = S.Capture();

        float r = MathF.Sqrt(200f * MathF.Log(2f));
        int dark = 0, samples = 0;
        var deltas = new List<int>();  // for the message
        for (int a = 0; a < 36; a++)
        {
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 18f), 0f, MathF.Sin(a * MathF.PI / 18f));
            Vector3 on = new Vector3(5f, 0f, -5f) + dir * r;
            // The darkest pixel within 0.15 m of the ring, against the same place before.
            float darkest = Enumerable.Range(-3, 7).Min(i => Luma(RoadScene.At(after, S.PlanCamera, on + dir * (0.05f * i))));
            float was = Luma(RoadScene.At(before, S.PlanCamera, on));
            samples++;
            deltas.Add((int)(was - darkest));
            if (darkest < was - 25f) dark++;
            // Two metres inside and outside the ring nothing changed (away from the label).
            foreach (float off in new[] { -2f, 2f })
            {
                Vector3 p = on + dir * off;
                if (isolux.labels.Any(l => Vector2.Distance(new Vector2(l.Transform.Position.X, l.Transform.Position.Z), new Vector2(p.X, p.Z)) < 3f)) continue;
                Assert.True(MathF.Abs(Luma(RoadScene.At(after, S.PlanCamera, p)) - Luma(RoadScene.At(before, S.PlanCamera, p))) < 8f, $"changed at {p}");
            }
        }
        // The ring is drawn all round but where its label's box covers it.
        Assert.True(dark >= samples - 3, $"{dark} of {samples} points of the ring are drawn dark: {string.Join(",", deltas)}");

        TextLabel label = Assert.Single(isolux.labels);
        Assert.Equal("50 лк", label.Text);
        Color32 box = RoadScene.At(after, S.PlanCamera, label.Transform.Position + new Vector3(0f, 0f, label.LineHeight * 0.45f));
        Assert.True(Luma(box) > 170f, $"the label's box is pale: {box}");
    }
}
