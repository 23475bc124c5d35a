// RoadGridValues: the illuminance at the points of a grid over each road, for the report's table
// pages. A straight road with a lighting class gets the illuminance points of its evaluation
// grid (StraightRoadGrid: the field's positions along it, rows across every 1.5 m at most); one
// without a class gets points every STEP metres along its axis (the first half a step in) in
// rows across it, at least three and no more than STEP apart, evenly over its width. A lit area
// (a square, ring road or arc: the kinds with an ObjectKind.area) with a lighting
// class gets the points its evaluation used (AreaEvaluator's grid in its own axes), turned so
// that the shorter side runs across the page when the longer one has too many points; when both
// have, every k-th point along each side, as the title says. One without a class gets the
// points of a STEP grid over its plan extent that lie on its surface (a coarser multiple of STEP
// for a box too wide for the page). Each value is the result grid's bilinear interpolation times
// the project's maintenance factor: the tables show maintained values, as the lighting-class
// page judges them, and every title names the factor (the plan pictures, the legend and the
// results page keep the calculation's initial values). Every table is titled with the object's
// name as the lighting-class page has it (ReportObjectNames). Read on the main thread.
using System.Globalization;
using System.Numerics;
using Engine.Scene;

namespace Scene.Reports;

/// <summary>
/// One road's table: row i at rowTitles[i], column j at columnTitles[j], values[i, j] in lx
/// (NaN where the point is off the road), with the cells of the minimum and the maximum.
/// </summary>
public sealed class RoadGridTable
{
    public readonly string title, corner;
    public readonly string[] rowTitles, columnTitles;
    public readonly float[,] values;
    public readonly float min = float.NaN, max = float.NaN, average = float.NaN;
    public readonly (int row, int column) minCell = (-1, -1), maxCell = (-1, -1);

    public RoadGridTable(string title, string corner, string[] rowTitles, string[] columnTitles, float[,] values)
    {
        this.title = title;
        this.corner = corner;
        this.rowTitles = rowTitles;
        this.columnTitles = columnTitles;
        this.values = values;
        double sum = 0;
        int count = 0;
        for (int i = 0; i < values.GetLength(0); i++)
            for (int j = 0; j < values.GetLength(1); j++)
            {
                float v = values[i, j];
                if (float.IsNaN(v)) continue;
                if (count == 0 || v < min) (min, minCell) = (v, (i, j));
                if (count == 0 || v > max) (max, maxCell) = (v, (i, j));
                sum += v;
                count++;
            }
        if (count > 0) average = (float)(sum / count);
    }

    public int rows => values.GetLength(0);
    public bool isEmpty => float.IsNaN(average);
}

public static class RoadGridValues
{
    public const float STEP = 5f;
    public const int MIN_ROWS_ACROSS = 3;
    public const int MAX_COLUMNS = 20;

    /// <summary>What every table's title ends with: the maintenance factor its values carry.</summary>
    public const string MAINTAINED = "с учётом коэффициента эксплуатации {0:0.00}";

    public static List<RoadGridTable> collect(GameManager gm, IlluminanceGrid grid, float maintenance)
    {
        var tables = new List<RoadGridTable>();
        Dictionary<string, StraightRoadInput> classed = SceneEvaluationInputs.roads(gm.ROAD_ROOT).ToDictionary(r => r.name);
        Dictionary<string, string> names = ReportObjectNames.of(gm);
        List<Vector3> centres = lightCentres(gm);
        foreach (Transform road in gm.ROAD_ROOT.Transform.Children)
            if (road.GameObject.ActiveInHierarchy && road.GameObject.GetComponent<LineRoadController>() is { } c)
                add(tables, classed.TryGetValue(road.Name, out StraightRoadInput? input)
                    ? evaluationGrid(names[road.Name], input, centres, grid, maintenance)
                    : straight(names[road.Name], c.getPoints(), c.getWidth(), grid, maintenance));
        Dictionary<string, AreaInput> classedAreas = SceneEvaluationInputs.areas(gm).ToDictionary(a => a.name);
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.area is { } lit && kind.outline is { } outline)
                foreach (Transform child in gm.rootOf(kind).Transform.Children)
                    if (child.GameObject.ActiveInHierarchy && lit.controller(child.GameObject) != null)
                        add(tables, classedAreas.TryGetValue(child.Name, out AreaInput? input)
                            ? evaluationArea(names[child.Name], input, grid, maintenance)
                            : area(names[child.Name], outline(child.GameObject), grid, maintenance));
        return tables;
    }

    /// <summary>The luminaires' light centres (X, height, Z), as the evaluation places them.</summary>
    static List<Vector3> lightCentres(GameManager gm)
    {
        var list = new List<Vector3>();
        foreach (Transform child in gm.LIGHT_ROOT.Transform.Children)
            if (child.GameObject.GetComponent<LightingPoleController>() is { } pole)
            {
                CPP.Light l = Calculator.toLight(child.Position, pole.direction, pole.getLight());
                list.Add(new Vector3(l.x, l.height, l.y));
            }
        return list;
    }

    /// <summary>The illuminance points of a classed road's evaluation grid: rows along its field, columns across.</summary>
    public static RoadGridTable? evaluationGrid(string name, StraightRoadInput road, IEnumerable<Vector3> lightCentres, IlluminanceGrid grid, float maintenance)
    {
        var g = new StraightRoadGrid(road, lightCentres);
        int rows = g.field.count, columns = Math.Max(3, (int)Math.Ceiling(road.width / 1.5 - 1e-9));
        if (rows <= 0 || !(g.length > 0)) return null;
        double d = road.width / columns;
        var values = new float[rows, columns];
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                Vector3 p = g.world(g.field.position(i), -road.width / 2.0 + (j + 0.5) * d);
                values[i, j] = grid.contains(p.X, p.Z) ? maintenance * grid.at(p.X, p.Z) : float.NaN;
            }
        string[] rowTitles = Enumerable.Range(0, rows).Select(i => metres((float)g.field.position(i))).ToArray();
        string[] columnTitles = Enumerable.Range(0, columns).Select(j => metres((float)(-road.width / 2.0 + (j + 0.5) * d))).ToArray();
        string title = string.Format(CultureInfo.CurrentCulture, "{0}: прямая, длина {1} м, ширина {2} м, точки расчета класса {3}",
            name, metres((float)g.length), metres(road.width), road.lightingClass.name);
        return new RoadGridTable(maintained(title, ", ", maintenance), "Вдоль оси, м / от оси, м", rowTitles, columnTitles, values);
    }

    /// <summary>
    /// The points a classed square, ellipse or arc was judged at, in its own axes from its centre:
    /// columns along its length and rows across it (the left of its direction on top, as the plan
    /// shows an area heading +X), every k-th point along each side with k the least that fits
    /// MAX_COLUMNS columns; turned (rows along it) when that takes a smaller k. Points off the
    /// surface are NaN.
    /// </summary>
    public static RoadGridTable? evaluationArea(string name, AreaInput area, IlluminanceGrid grid, float maintenance)
    {
        var (nu, nv) = AreaEvaluator.gridSize(area);
        if (!(area.length > 0f) || !(area.width > 0f) || nu > 1e5 || nv > 1e5) return null;
        // Every k-th point so that the columns fit; turned only where that shows more points.
        int kAlong = (nu + MAX_COLUMNS - 1) / MAX_COLUMNS, kAcross = (nv + MAX_COLUMNS - 1) / MAX_COLUMNS;
        bool turned = kAcross < kAlong;
        int k = Math.Min(kAlong, kAcross);
        // Along: ascending. Across: the left of the direction first; ascending where it runs across the page.
        int[] along = every(nu, k), across = every(nv, k);
        if (turned) Array.Reverse(across);
        Func<int, string> alongTitle = i => metres(AreaEvaluator.gridOffset(area, i, 0).along);
        Func<int, string> acrossTitle = j => metres(-AreaEvaluator.gridOffset(area, 0, j).across);
        int[] rowIndex = turned ? along : across, columnIndex = turned ? across : along;
        var values = new float[rowIndex.Length, columnIndex.Length];
        for (int r = 0; r < rowIndex.Length; r++)
            for (int c = 0; c < columnIndex.Length; c++)
            {
                Vector3 p = turned ? AreaEvaluator.gridPoint(area, rowIndex[r], columnIndex[c]) : AreaEvaluator.gridPoint(area, columnIndex[c], rowIndex[r]);
                values[r, c] = area.outline.isInside(p) && grid.contains(p.X, p.Z) ? maintenance * grid.at(p.X, p.Z) : float.NaN;
            }
        string[] rowTitles = rowIndex.Select(turned ? alongTitle : acrossTitle).ToArray();
        string[] columnTitles = columnIndex.Select(turned ? acrossTitle : alongTitle).ToArray();
        string title = string.Format(CultureInfo.CurrentCulture,
            "{0}: точки расчета класса {1}: сетка {2} × {3} с шагом {4:0.00} × {5:0.00} м (вдоль × поперек); от центра, м: {6}",
            name, area.lightingClass.name, nu, nv, area.length / nu, area.width / nv,
            turned ? "строки вдоль, столбцы поперек" : "столбцы вдоль, строки поперек");
        if (k > 1) title += string.Format(CultureInfo.CurrentCulture, "; показана каждая {0}-я точка", k);
        return new RoadGridTable(maintained(title, "; ", maintenance), "м", rowTitles, columnTitles, values);
    }

    /// <summary>Every <paramref name="k"/>-th of <paramref name="n"/> indices, the middle one among them.</summary>
    static int[] every(int n, int k) => Enumerable.Range(0, n).Where(i => (i - (n - 1) / 2) % k == 0).ToArray();

    /// <summary>The title with the maintenance factor its values carry.</summary>
    static string maintained(string title, string separator, float maintenance) =>
        title + separator + string.Format(CultureInfo.CurrentCulture, MAINTAINED, maintenance);

    static void add(List<RoadGridTable> tables, RoadGridTable? table)
    {
        if (table != null && !table.isEmpty) tables.Add(table);
    }

    /// <summary>Metres to a tenth; a value that rounds to zero reads "0.0", never "-0.0".</summary>
    static string metres(float v) => (MathF.Abs(v) < 0.05f ? 0f : v).ToString("0.0", CultureInfo.CurrentCulture);

    /// <summary>Points along the axis from <paramref name="points"/>[0] to [1], rows across the width.</summary>
    public static RoadGridTable? straight(string name, Vector3[] points, float width, IlluminanceGrid grid, float maintenance)
    {
        if (points.Length < 2) return null;
        Vector2 s = new(points[0].X, points[0].Z), t = new(points[1].X, points[1].Z);
        float length = Vector2.Distance(s, t);
        if (!(length > 0f) || !(width > 0f) || !float.IsFinite(length)) return null;
        Vector2 along = (t - s) / length, across = new(-along.Y, along.X);
        int rows = Math.Max(1, (int)(length / STEP)), columns = Math.Max(MIN_ROWS_ACROSS, (int)MathF.Ceiling(width / STEP));
        var values = new float[rows, columns];
        var rowTitles = new string[rows];
        var columnTitles = new string[columns];
        for (int j = 0; j < columns; j++) columnTitles[j] = metres(((j + 0.5f) / columns - 0.5f) * width);
        for (int i = 0; i < rows; i++)
        {
            float a = (i + 0.5f) * length / rows;
            rowTitles[i] = metres(a);
            for (int j = 0; j < columns; j++)
            {
                Vector2 p = s + along * a + across * (((j + 0.5f) / columns - 0.5f) * width);
                values[i, j] = grid.contains(p.X, p.Y) ? maintenance * grid.at(p.X, p.Y) : float.NaN;
            }
        }
        string title = string.Format(CultureInfo.CurrentCulture, "{0}: прямая, длина {1} м, ширина {2} м", name, metres(length), metres(width));
        return new RoadGridTable(maintained(title, ", ", maintenance), "Вдоль оси, м / от оси, м", rowTitles, columnTitles, values);
    }

    /// <summary>
    /// A STEP grid over the outline's plan box, aligned to whole multiples of the step; points off
    /// the surface are NaN. A box wider than MAX_COLUMNS points takes a multiple of STEP, so the
    /// table fits the page's width.
    /// </summary>
    public static RoadGridTable? area(string name, Primitive outline, IlluminanceGrid grid, float maintenance)
    {
        var (minX, minZ, maxX, maxZ) = outline.planBounds();
        if (!float.IsFinite(minX + minZ + maxX + maxZ) || maxX - minX > 1e5f || maxZ - minZ > 1e5f) return null;
        float step = STEP * MathF.Max(1f, MathF.Ceiling((maxX - minX) / STEP / MAX_COLUMNS));
        float x0 = MathF.Ceiling(minX / step) * step, z1 = MathF.Floor(maxZ / step) * step;
        int columns = (int)MathF.Floor((maxX - x0) / step) + 1, rows = (int)MathF.Floor((z1 - minZ) / step) + 1;
        if (columns <= 0 || rows <= 0) return null;
        var values = new float[rows, columns];
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                float x = x0 + j * step, z = z1 - i * step;
                values[i, j] = outline.isInside(new Vector3(x, 0f, z)) && grid.contains(x, z) ? maintenance * grid.at(x, z) : float.NaN;
            }
        string[] rowTitles = Enumerable.Range(0, rows).Select(i => metres(z1 - i * step)).ToArray();
        string[] columnTitles = Enumerable.Range(0, columns).Select(j => metres(x0 + j * step)).ToArray();
        // An arc's plan box is its whole circle's: most of it is off the band.
        if (outline is Arc) (values, rowTitles, columnTitles) = withoutEmptyLines(values, rowTitles, columnTitles);
        return new RoadGridTable(maintained(name, ", ", maintenance), "Y, м / X, м",
            rowTitles, columnTitles, values);
    }

    /// <summary>The table without the rows and the columns that hold no point of the surface.</summary>
    static (float[,], string[], string[]) withoutEmptyLines(float[,] values, string[] rowTitles, string[] columnTitles)
    {
        int[] rows = Enumerable.Range(0, values.GetLength(0))
            .Where(i => Enumerable.Range(0, values.GetLength(1)).Any(j => !float.IsNaN(values[i, j]))).ToArray();
        int[] columns = Enumerable.Range(0, values.GetLength(1))
            .Where(j => Enumerable.Range(0, values.GetLength(0)).Any(i => !float.IsNaN(values[i, j]))).ToArray();
        var kept = new float[rows.Length, columns.Length];
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < columns.Length; j++) kept[i, j] = values[rows[i], columns[j]];
        return (kept, rows.Select(i => rowTitles[i]).ToArray(), columns.Select(j => columnTitles[j]).ToArray());
    }
}
