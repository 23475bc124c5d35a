using System.Globalization;
using System.Numerics;

/// <summary>
/// The road tables of the report: points every 5 m along a straight road in rows across it,
/// a 5 m grid over the other road kinds, values interpolated from the result grid, and the
/// minimum, maximum and average they report, all maintained (times the maintenance factor, which
/// every title names), so a classed road's average is the evaluation's Eav.
/// </summary>
public class RoadGridValuesTests : IDisposable
{
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public RoadGridValuesTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    // E = 100 + x + 2z on a 0.5 m grid over 60 m x 60 m: bilinear interpolation is exact for it.
    static readonly IlluminanceGrid Linear = linear();

    static IlluminanceGrid linear()
    {
        const int n = 121;
        var v = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int k = 0; k < n; k++) v[j * n + k] = 100f + (-30f + 0.5f * k) + 2f * (30f - 0.5f * j);
        return new IlluminanceGrid(n, n, -30f, 30f, 0.5f, v);
    }

    static float E(Vector2 p) => 100f + p.X + 2f * p.Y;

    [Theory]
    // start, end, width -> rows along, columns across
    [InlineData(-20f, 0f, 20f, 0f, 7f, 8, 3)]
    [InlineData(-20f, 0f, 20f, 0f, 16f, 8, 4)]
    [InlineData(0f, -20f, 0f, 21f, 7f, 8, 3)]    // 41 m: eight rows 5.125 m apart
    [InlineData(0f, 0f, 3f, 4f, 7f, 1, 3)]       // shorter than a step: one row in the middle
    public void A_straight_road_gets_rows_every_five_metres_and_columns_across(float sx, float sz, float tx, float tz, float width, int rows, int columns)
    {
        Vector2 s = new(sx, sz), t = new(tx, tz);
        RoadGridTable table = RoadGridValues.straight("Дорога 1", new[] { new Vector3(sx, 0f, sz), new Vector3(tx, 0f, tz) }, width, Linear, 0.8f)!;

        Assert.Equal((rows, columns), (table.rows, table.columnTitles.Length));
        float length = Vector2.Distance(s, t);
        Vector2 along = (t - s) / length, across = new(-along.Y, along.X);
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                float a = (i + 0.5f) * length / rows, c = ((j + 0.5f) / columns - 0.5f) * width;
                Assert.Equal(0.8f * E(s + along * a + across * c), table.values[i, j], 3);
                Assert.Equal(a.ToString("0.0"), table.rowTitles[i]);
                Assert.Equal(c.ToString("0.0"), table.columnTitles[j]);
            }
        // Along a road with E growing along it, the first row holds the minimum and the last the maximum.
        var all = table.values.Cast<float>().ToArray();
        Assert.Equal(all.Min(), table.min);
        Assert.Equal(all.Max(), table.max);
        Assert.Equal(all.Average(), table.average, 3);
        Assert.Equal(table.min, table.values[table.minCell.row, table.minCell.column]);
        Assert.Equal(table.max, table.values[table.maxCell.row, table.maxCell.column]);
        Assert.Equal("Дорога 1: прямая, длина " + length.ToString("0.0") + " м, ширина " + width.ToString("0.0") + " м, с учётом коэффициента эксплуатации 0.80", table.title);
    }

    [Fact]
    public void A_road_with_a_lighting_class_gets_the_illuminance_points_of_its_evaluation_grid()
    {
        var road = new StraightRoadInput("r", new Vector3(-20f, 0f, 2f), new Vector3(20f, 0f, 2f), 7f, LightingClass.find("M3")!,
            LightingInputs.DEFAULT_SURFACE, 2, false);
        var lights = new[] { new Vector3(-15f, 10f, -3f), new Vector3(15f, 10f, -3f) };
        var g = new StraightRoadGrid(road, lights);
        List<Vector3> points = g.illuminancePoints();

        RoadGridTable table = RoadGridValues.evaluationGrid("Дорога 1", road, lights, Linear, 1f)!;

        // Five rows across a 7 m road (1.4 m apart), the field's positions along it.
        Assert.Equal((g.field.count, 5), (table.rows, table.columnTitles.Length));
        Assert.Equal(points.Count, table.values.Length);
        // illuminancePoints() lists each row across the road in turn, every position along it.
        for (int m = 0; m < 5; m++)
            for (int i = 0; i < g.field.count; i++)
                Assert.Equal(E(new Vector2(points[m * g.field.count + i].X, points[m * g.field.count + i].Z)), table.values[i, m], 3);
        Assert.EndsWith("точки расчета класса M3, с учётом коэффициента эксплуатации 1.00", table.title);
    }

    [Fact]
    public void Other_roads_get_the_points_of_a_five_metre_grid_on_their_surface()
    {
        // A ring of outer radius 12 m and inner radius 6 m around (2, 3).
        var ring = new Ellipse(new Vector3(2f - 12f, 0f, 3f - 12f), new Vector3(1f / 24f, 0f, 0f), new Vector3(0f, 0f, 1f / 24f), 0.0625f);  // hole: (6/24)² on the unit scale
        RoadGridTable table = RoadGridValues.area("Кольцевая дорога 1", ring, Linear, 1f)!;

        Assert.Equal("Кольцевая дорога 1, с учётом коэффициента эксплуатации 1.00", table.title);
        Assert.Equal(new[] { "-10.0", "-5.0", "0.0", "5.0", "10.0" }, table.columnTitles);
        Assert.Equal(new[] { "15.0", "10.0", "5.0", "0.0", "-5.0" }, table.rowTitles);
        for (int i = 0; i < table.rows; i++)
            for (int j = 0; j < table.columnTitles.Length; j++)
            {
                var p = new Vector2(float.Parse(table.columnTitles[j]), float.Parse(table.rowTitles[i]));
                if (ring.isInside(new Vector3(p.X, 0f, p.Y))) Assert.Equal(E(p), table.values[i, j], 3);
                else Assert.True(float.IsNaN(table.values[i, j]), $"{p} is off the ring");
            }
        // The centre (0..5 m from it) is off the ring; points 10 m out are on it.
        Assert.True(float.IsNaN(table.values[2, 2]));
        Assert.False(float.IsNaN(table.values[2, 4]));
    }

    sealed class Everywhere : Primitive
    {
        public override double area() => double.PositiveInfinity;

        public override bool isInside(Vector3 point) => true;
    }

    // E = 100 + x + 2z again, over 120 m x 120 m at 1 m.
    static readonly IlluminanceGrid Wide = wide();

    static IlluminanceGrid wide()
    {
        const int n = 121;
        var v = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int k = 0; k < n; k++) v[j * n + k] = 100f + (-60f + k) + 2f * (60f - j);
        return new IlluminanceGrid(n, n, -60f, 60f, 1f, v);
    }

    [Theory]
    // length x width of an area heading +X -> its evaluation grid, the table's rows x columns, rows along it, every k-th point
    [InlineData(12f, 6f, 8, 4, 4, 8, false, 1)]        // all points, columns along the length, as the plan shows it
    [InlineData(9f, 45f, 6, 30, 30, 6, false, 1)]      // many points across: more rows, still all of them
    [InlineData(45f, 9f, 30, 6, 30, 6, true, 1)]       // 30 along would not fit across the page: turned
    [InlineData(45f, 40f, 30, 27, 13, 15, false, 2)]   // neither fits: every second point, as the plan shows it
    [InlineData(66f, 33f, 44, 22, 22, 11, true, 2)]    // turned, every second point fits; along, every third would
    [InlineData(100f, 100f, 67, 67, 17, 17, false, 4)] // a large ring road's box: every fourth point
    public void A_classed_area_gets_the_points_its_evaluation_used(float length, float width, int nu, int nv, int rows, int columns, bool turned, int k)
    {
        var area = new AreaInput("a", "CROSS_4", new Everywhere(), new Vector3(3f, 0f, -2f), Vector3.UnitX, length, width, LightingClass.find("P2")!);
        List<Vector3> points = AreaEvaluator.gridPoints(area);
        Assert.Equal(nu * nv, points.Count);

        RoadGridTable table = RoadGridValues.evaluationArea("Перекрёсток 3", area, Wide, 1f)!;

        Assert.Equal((rows, columns), (table.rows, table.columnTitles.Length));
        Assert.InRange(columns, 1, RoadGridValues.MAX_COLUMNS);
        string title = $"Перекрёсток 3: точки расчета класса P2: сетка {nu} × {nv} с шагом {length / nu:0.00} × {width / nv:0.00} м (вдоль × поперек); "
            + "от центра, м: " + (turned ? "строки вдоль, столбцы поперек" : "столбцы вдоль, строки поперек") + (k > 1 ? $"; показана каждая {k}-я точка" : "")
            + "; с учётом коэффициента эксплуатации 1.00";
        Assert.Equal(title, table.title);
        // Offsets from the centre; the middle reads 0.0 (never -0.0) on an odd count.
        Assert.Equal((turned ? nv : nu) % 2 == 1, table.columnTitles.Contains("0.0"));
        Assert.Equal((turned ? nu : nv) % 2 == 1, table.rowTitles.Contains("0.0"));
        Assert.DoesNotContain("-0.0", table.columnTitles.Concat(table.rowTitles));
        // Every cell holds the value at one of the evaluation's points; all of them when k is 1.
        float[] expected = points.Select(p => E(new Vector2(p.X, p.Z))).ToArray();
        float[] cells = table.values.Cast<float>().ToArray();
        Assert.All(cells, v => Assert.Contains(expected, e => MathF.Abs(e - v) < 1e-3f));
        if (k == 1) Assert.Equal(expected.Order(), cells.Order(), new FloatTolerance(1e-3f));
        // The middle point of the grid (the lower of two middles) is shown, and neighbours are k steps apart.
        Vector3 middle = AreaEvaluator.gridPoint(area, (nu - 1) / 2, (nv - 1) / 2);
        Assert.Contains(cells, v => MathF.Abs(v - E(new Vector2(middle.X, middle.Z))) < 1e-3f);
        float stepAlong = k * length / nu, stepAcross = k * width / nv;
        // E grows by 1 per metre of X (along) and 2 per metre of Z (the left of +X, shown first across).
        for (int r = 0; r < rows; r++)
            for (int c = 0; c + 1 < columns; c++)
                Assert.Equal(turned ? 2f * stepAcross : stepAlong, table.values[r, c + 1] - table.values[r, c], 3);
        for (int r = 0; r + 1 < rows; r++)
            Assert.Equal(turned ? stepAlong : -2f * stepAcross, table.values[r + 1, 0] - table.values[r, 0], 3);
    }

    [Fact]
    public void A_classed_ring_leaves_its_hole_and_corners_empty()
    {
        // The ring of the five-metre test, 24 m across: 16 x 16 evaluation points, those on the ring filled.
        var ring = new Ellipse(new Vector3(2f - 12f, 0f, 3f - 12f), new Vector3(1f / 24f, 0f, 0f), new Vector3(0f, 0f, 1f / 24f), 0.0625f);
        var area = new AreaInput("e", "ELLIPSE", ring, new Vector3(2f, 0f, 3f), Vector3.UnitX, 24f, 24f, LightingClass.find("C3")!);
        RoadGridTable table = RoadGridValues.evaluationArea("Кольцевая дорога 1", area, Linear, 1f)!;

        Assert.Equal((16, 16), (table.rows, table.columnTitles.Length));
        Assert.Equal(AreaEvaluator.gridPoints(area).Select(p => E(new Vector2(p.X, p.Z))).Order(),
            table.values.Cast<float>().Where(v => !float.IsNaN(v)).Order(), new FloatTolerance(1e-3f));
        Assert.True(float.IsNaN(table.values[0, 0]));    // a corner of the box
        Assert.True(float.IsNaN(table.values[7, 8]));    // next to the centre: the hole
        Assert.False(float.IsNaN(table.values[7, 0]));   // on the ring, at its left
    }

    [Fact]
    public void An_arc_table_leaves_out_the_rows_and_columns_off_its_band_and_keeps_every_point_on_it()
    {
        // A band of radius 20 m and width 6 m from just below +X to just past +Z (a little more than a
        // quarter, so that the points on both axes are on it): its circle's box reaches 23 m every way.
        var arc = new Arc(Vector3.Zero, 20f, -0.05f, MathF.PI / 2f + 0.1f, 6f);
        RoadGridTable table = RoadGridValues.area("Дуга 1", arc, Linear, 1f)!;

        Assert.Equal(new[] { "20.0", "15.0", "10.0", "5.0", "0.0" }, table.rowTitles);
        Assert.Equal(new[] { "0.0", "5.0", "10.0", "15.0", "20.0" }, table.columnTitles);
        for (int i = 0; i < table.rows; i++)
            Assert.Contains(Enumerable.Range(0, table.columnTitles.Length), j => !float.IsNaN(table.values[i, j]));
        for (int j = 0; j < table.columnTitles.Length; j++)
            Assert.Contains(Enumerable.Range(0, table.rows), i => !float.IsNaN(table.values[i, j]));
        // Every point of the 5 m grid on the band is in the table with its value.
        var shown = new Dictionary<Vector2, float>();
        for (int i = 0; i < table.rows; i++)
            for (int j = 0; j < table.columnTitles.Length; j++)
                if (!float.IsNaN(table.values[i, j])) shown[new(float.Parse(table.columnTitles[j]), float.Parse(table.rowTitles[i]))] = table.values[i, j];
        var onBand = (from x in Enumerable.Range(-5, 11) from z in Enumerable.Range(-5, 11)
                      where arc.isInside(new Vector3(5f * x, 0f, 5f * z)) select new Vector2(5f * x, 5f * z)).ToList();
        Assert.Equal(onBand.OrderBy(p => p.X).ThenBy(p => p.Y), shown.Keys.OrderBy(p => p.X).ThenBy(p => p.Y));
        Assert.All(onBand, p => Assert.Equal(E(p), shown[p], 3));
    }

    [Fact]
    public void Roads_off_the_grid_or_without_length_give_no_table()
    {
        Assert.Null(RoadGridValues.straight("Дорога 1", new[] { Vector3.Zero, Vector3.Zero }, 7f, Linear, 1f));
        Assert.Null(RoadGridValues.straight("Дорога 1", new[] { Vector3.Zero }, 7f, Linear, 1f));
        RoadGridTable off = RoadGridValues.straight("Дорога 1", new[] { new Vector3(100f, 0f, 0f), new Vector3(140f, 0f, 0f) }, 7f, Linear, 1f)!;
        Assert.True(off.isEmpty);
    }

    static readonly string STREET_IES = Path.Combine(AppContext.BaseDirectory, "assets", "catalog", "lights", "files", "l-su60-080.ies");

    [Theory]
    // class, maintenance factor: the table's average is the Eav of the lighting-class page
    [InlineData("C3", 0.7f)]
    [InlineData("P2", 1f)]
    [InlineData("C3", 0.35f)]
    public void A_classed_road_and_area_average_their_evaluations_Eav(string cls, float maintenance)
    {
        // Real luminaires over a 7 m road along X; the module's grid as the calculation makes it.
        var lights = new List<(CPP.Light, string)>();
        for (float x = -30f; x <= 30f; x += 30f)
            lights.Add((new CPP.Light { x = x, y = -3f, height = 10, turn = 90, tilt = 5 }, STREET_IES));
        const float step = 0.5f;
        var data = new float[CPP.CalcModule.bufferLength(80, 40, step)];
        var result = new CPP.CalculationResult();
        CPP.CalcModule.calculateLight(80, 40, step, lights.Select(l => l.Item1).ToArray(), lights.Select(l => l.Item2).ToArray(), data, ref result);
        Assert.Equal(0, result.error);
        var grid = new IlluminanceGrid(result.nx, result.ny, result.zeroPointX, result.zeroPointY, step, data);
        var source = new ModuleIntensitySource(new NativeCalcModule(), lights);
        LightingClass lightingClass = LightingClass.find(cls)!;

        var road = new StraightRoadInput("r", new Vector3(-30f, 0f, 0f), new Vector3(30f, 0f, 0f), 7f, lightingClass, "R3", 2, false);
        double roadEav = new StraightRoadEvaluator(source, maintenance).figures(road, out _)["Eav"];
        RoadGridTable roadTable = RoadGridValues.evaluationGrid("Дорога 1", road, source.centres, grid, maintenance)!;
        Assert.Equal(roadEav, roadTable.average, roadEav * 0.005);

        var square = new AreaInput("a", "CROSS_4", new RoadRect(new Vector3(-10f, 0f, -5f), new Vector3(1f / 20f, 0f, 0f), new Vector3(0f, 0f, 1f / 10f)),
            new Vector3(0f, 0f, 0f), Vector3.UnitX, 20f, 10f, lightingClass);
        double areaEav = new AreaEvaluator(source, maintenance).figures(square)["Eav"];
        RoadGridTable areaTable = RoadGridValues.evaluationArea("Перекрёсток 1", square, grid, maintenance)!;
        Assert.Equal(areaEav, areaTable.average, areaEav * 0.005);
        Assert.EndsWith("с учётом коэффициента эксплуатации " + maintenance.ToString("0.00"), areaTable.title);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(36, 1)]
    [InlineData(37, 2)]
    [InlineData(200, 6)]
    public void Long_tables_take_a_page_per_thirty_six_rows(int rows, int pages) =>
        Assert.Equal(pages, ReportLayout.gridPages(new RoadGridTable("t", "c", new string[rows], new[] { "a" }, new float[rows, 1])));
}
