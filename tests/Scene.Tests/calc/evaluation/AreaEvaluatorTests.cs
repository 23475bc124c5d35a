using System.Numerics;

/// <summary>Squares, ellipses and arcs: the grid in the object's own axes, kept on its surface, and the C and P figures.</summary>
public sealed class AreaEvaluatorTests
{
    static AreaInput area(Primitive outline, Vector3 direction, float length, float width, string cls = "P2") =>
        new("a", "CROSS_4", outline, Vector3.Zero, direction, length, width, LightingClass.find(cls)!);

    static RoadRect square(Vector3 direction, float length, float width)
    {
        var n = new Vector3(direction.Z, 0, -direction.X);
        return new RoadRect(-direction * length / 2 - n * width / 2, direction / length, n / width);
    }

    [Fact]
    public void The_grid_runs_in_the_objects_axes_at_half_a_step_from_its_edges()
    {
        // 12 x 4 m turned 30 degrees: ceil(12 / 1.5) = 8 along, max(3, ceil(4 / 1.5)) = 3 across.
        Vector3 dir = Vector3.Normalize(new Vector3(MathF.Cos(0.5236f), 0, MathF.Sin(0.5236f)));
        List<Vector3> points = AreaEvaluator.gridPoints(area(square(dir, 12, 4), dir, 12, 4));
        Assert.Equal(24, points.Count);
        var n = new Vector3(dir.Z, 0, -dir.X);
        float[] along = points.Select(p => Vector3.Dot(p, dir)).Distinct(new Near()).Order().ToArray();
        float[] across = points.Select(p => Vector3.Dot(p, n)).Distinct(new Near()).Order().ToArray();
        Assert.Equal(new[] { -5.25f, -3.75f, -2.25f, -0.75f, 0.75f, 2.25f, 3.75f, 5.25f }, along, new Near());
        Assert.Equal(new[] { -4f / 3, 0f, 4f / 3 }, across, new Near());
    }

    [Fact]
    public void Only_points_on_the_surface_count_a_ring_leaves_out_its_hole()
    {
        // A 30 m ring with a 6 m road: the hole of radius 9 m holds none of the points.
        var ring = new Ellipse(new Vector3(-15, 0, 15), Vector3.UnitX / 30, -Vector3.UnitZ / 30, MathF.Pow(9f / 30, 2));
        List<Vector3> points = AreaEvaluator.gridPoints(area(ring, Vector3.UnitX, 30, 30));
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 9f, 15f));
        Assert.True(points.Count < 20 * 20);
    }

    [Fact]
    public void Illuminance_classes_judge_the_average_the_minimum_and_the_upper_limit()
    {
        // 1000 cd from 10 m over the middle of a 10 x 10 m square.
        var light = FakeIntensitySource.isotropic(1000, new Vector3(0, 10, 0));
        var evaluator = new AreaEvaluator(light, 1.0);
        ObjectEvaluation p = evaluator.evaluate(area(square(Vector3.UnitX, 10, 10), Vector3.UnitX, 10, 10, "P3"));
        double eMax = 1000 * 10 / 1000.0;  // straight below: I h / h^3 = 10 lx
        Assert.Equal(new[] { "Eav", "Emin", "Eav_max" }, p.criteria.Select(c => c.id));
        Assert.InRange(p.criterion("Eav")!.value, 5, eMax);
        Assert.True(p.criterion("Emin")!.value < p.criterion("Eav")!.value);
        ObjectEvaluation c = evaluator.evaluate(area(square(Vector3.UnitX, 10, 10), Vector3.UnitX, 10, 10, "C4"));
        Assert.Equal(new[] { "Eav", "Uo" }, c.criteria.Select(k => k.id));   // an area has no glare figure
        Assert.Equal(49, c.gridPoints.Count);
    }

    sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }
}
