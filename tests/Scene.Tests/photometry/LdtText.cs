using System.Globalization;
using System.Text;

/// <summary>Writes small EULUMDAT files: the planes a symmetry indicator stores, from a cd/klm value per (C, gamma).</summary>
sealed class LdtText
{
    public int isym;
    public int mc = 24;
    public double[] gamma = { 0, 30, 60, 90 };
    public Func<double, double, double> value = (c, g) => 100 + c + g / 10;
    public int lamps = 1;
    public double flux = 1000;
    public double conversion = 1;
    public bool decimalComma;

    public double dc => 360.0 / mc;

    /// <summary>C angle of each stored plane, in file order (indicator 3 runs C270 through C0 to C90).</summary>
    public double[] storedPlanes()
    {
        int n = isym switch { 1 => 1, 2 or 3 => mc / 2 + 1, 4 => mc / 4 + 1, _ => mc };
        int first = isym == 3 ? 3 * mc / 4 : 0;
        return Enumerable.Range(0, n).Select(k => (first + k) % mc * dc).ToArray();
    }

    string num(double v)
    {
        string s = v.ToString("R", CultureInfo.InvariantCulture);
        return decimalComma ? s.Replace('.', ',') : s;
    }

    /// <summary>The file's lines; lines[0] is line 1.</summary>
    public List<string> lines()
    {
        var l = new List<string> { "tests", isym == 1 ? "1" : "3", isym.ToString(CultureInfo.InvariantCulture), mc.ToString(CultureInfo.InvariantCulture),
            num(dc), gamma.Length.ToString(CultureInfo.InvariantCulture), num(gamma[1] - gamma[0]), "report", "fixture luminaire", "FX-1", "fx.ldt", "2026" };
        l.AddRange(Enumerable.Repeat("100", 9));
        l.AddRange(new[] { "100", num(77.5), num(conversion), "0", "1", lamps.ToString(CultureInfo.InvariantCulture), "LED", num(flux), "4000", "Ra80", num(42.5) });
        l.AddRange(Enumerable.Repeat("0", 10));
        l.AddRange(Enumerable.Range(0, mc).Select(k => num(k * dc)));
        l.AddRange(gamma.Select(num));
        foreach (double c in storedPlanes()) l.AddRange(gamma.Select(g => num(value(c, g))));
        return l;
    }

    public string text(List<string>? withLines = null) => string.Join("\r\n", withLines ?? lines()) + "\r\n";

    public string write(TempDir dir, string extension = ".ldt", List<string>? withLines = null) =>
        dir.file("l" + Guid.NewGuid().ToString("N") + extension, text(withLines));
}
