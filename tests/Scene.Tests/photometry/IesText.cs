using System.Globalization;
using System.Text;

/// <summary>Writes small IES files: given angles and a candela value per (vertical, horizontal) angle.</summary>
static class IesText
{
    /// <param name="lamps">Lamps, lumens per lamp (−1: absolute photometry) and candela multiplier of the parameter line.</param>
    public static string write(TempDir dir, double[] vertical, double[] horizontal, Func<double, double, double> candela, int type = 1,
        (int count, double lumens, double multiplier)? lamps = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine("IESNA:LM-63-2002");
        text.AppendLine("TILT=NONE");
        var (count, lumens, multiplier) = lamps ?? (1, 1000, 1.0);
        text.AppendLine(string.Format(inv, "{0} {1} {2} {3} {4} {5} 2 0.5 0.5 0.1", count, lumens, multiplier, vertical.Length, horizontal.Length, type));
        text.AppendLine("1.0 1.0 75.5");
        text.AppendLine(string.Join(" ", vertical.Select(v => v.ToString(inv))));
        text.AppendLine(string.Join(" ", horizontal.Select(v => v.ToString(inv))));
        foreach (double h in horizontal)
            text.AppendLine(string.Join(" ", vertical.Select(v => candela(v, h).ToString(inv))));
        return dir.file("f" + Guid.NewGuid().ToString("N") + ".ies", text.ToString());
    }

    public static double[] range(double from, double to, double step)
    {
        var list = new List<double>();
        for (double a = from; a <= to + 1e-9; a += step) list.Add(a);
        return list.ToArray();
    }
}
