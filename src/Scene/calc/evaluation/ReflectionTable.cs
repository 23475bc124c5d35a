// ReflectionTable: the reduced luminance coefficient r(beta, tan eps) of one road surface, read
// from its table (r x 10^4, rows tan eps, columns beta in degrees) and interpolated linearly in
// both. An empty cell holds the last value of its row; r is 0 beyond the last tan eps; beta
// outside [0, 180] folds back (360 - beta).
using System.Globalization;

namespace Scene.Calc.Evaluation;

public sealed class ReflectionTable
{
    public readonly string surface;
    readonly double[] tanEps;
    readonly double[] beta;
    readonly double[,] r;  // [row, column], already divided by 10^4

    ReflectionTable(string surface, double[] tanEps, double[] beta, double[,] r)
    {
        this.surface = surface;
        this.tanEps = tanEps;
        this.beta = beta;
        this.r = r;
    }

    /// <summary>The surfaces with a built-in table.</summary>
    public static readonly IReadOnlyList<string> SURFACES = new[] { "R1", "R2", "R3", "R4" };

    static readonly Dictionary<string, Lazy<ReflectionTable>> builtIn = SURFACES.ToDictionary(s => s,
        s => new Lazy<ReflectionTable>(() => parse(s, readResource("road-surfaces." + s.ToLowerInvariant() + ".csv"))));

    /// <summary>The built-in table of R1..R4 (case-insensitive); null for any other name.</summary>
    public static ReflectionTable? standard(string? surface) =>
        surface != null && builtIn.TryGetValue(surface.ToUpperInvariant(), out Lazy<ReflectionTable>? t) ? t.Value : null;

    static string readResource(string name)
    {
        using Stream stream = typeof(ReflectionTable).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("Road-surface table " + name + " is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads a table: a header "tan_eps,beta0,beta1,..." and one line per tan eps.</summary>
    public static ReflectionTable parse(string surface, string csv)
    {
        string[] lines = csv.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        if (lines.Length < 3) throw new FormatException("Road-surface table " + surface + " has no rows");
        double[] betas = lines[0].Split(',').Skip(1).Select(number).ToArray();
        var rows = new List<double>();
        var cells = new double[lines.Length - 1, betas.Length];
        for (int i = 1; i < lines.Length; i++)
        {
            string[] f = lines[i].Split(',');
            rows.Add(number(f[0]));
            double last = 0;
            for (int j = 0; j < betas.Length; j++)
            {
                string cell = j + 1 < f.Length ? f[j + 1].Trim() : "";
                if (cell.Length > 0) last = number(cell) * 1e-4;
                else if (j == 0) throw new FormatException("Road-surface table " + surface + ": row " + i + " has no first value");
                cells[i - 1, j] = last;
            }
        }
        if (!increasing(betas) || !increasing(rows)) throw new FormatException("Road-surface table " + surface + ": angles must increase");
        return new ReflectionTable(surface, rows.ToArray(), betas, cells);
    }

    static double number(string s) => double.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    static bool increasing(IReadOnlyList<double> v)
    {
        for (int i = 1; i < v.Count; i++) if (!(v[i] > v[i - 1])) return false;
        return v.Count > 1;
    }

    /// <summary>r at beta (degrees) and tan eps; 0 beyond the table's last tan eps.</summary>
    public double at(double betaDeg, double tanEpsilon)
    {
        if (!(tanEpsilon >= 0) || tanEpsilon > tanEps[^1]) return 0;
        double b = Math.Abs(betaDeg) % 360;
        if (b > 180) b = 360 - b;
        (int i, double ti) = locate(tanEps, tanEpsilon);
        (int j, double tj) = locate(beta, b);
        double lo = r[i, j] + (r[i, j + 1] - r[i, j]) * tj;
        double hi = r[i + 1, j] + (r[i + 1, j + 1] - r[i + 1, j]) * tj;
        return lo + (hi - lo) * ti;
    }

    static (int, double) locate(double[] axis, double x)
    {
        if (x <= axis[0]) return (0, 0);
        int k = Array.BinarySearch(axis, x);
        int i = k >= 0 ? Math.Min(k, axis.Length - 2) : Math.Min(~k - 1, axis.Length - 2);
        return (i, Math.Clamp((x - axis[i]) / (axis[i + 1] - axis[i]), 0, 1));
    }
}
