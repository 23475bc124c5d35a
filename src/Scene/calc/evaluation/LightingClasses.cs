// LightingClasses: the lighting classes of roads and areas and what each requires. M classes
// are judged by road luminance, C classes by illuminance with a glare limit, P classes by
// illuminance with an upper limit on the average. Each limit is kept as printed, because the
// printed digits are the rounding a value is judged with.
namespace Scene.Calc.Evaluation;

public enum ClassFamily { M, C, P }

/// <summary>One requirement: a value at least (or at most) the printed limit, judged at the limit's digits.</summary>
public sealed record Limit(string printed, bool atLeast)
{
    public int decimals => printed.Contains('.') ? printed.Length - printed.IndexOf('.') - 1 : 0;
    public decimal value => decimal.Parse(printed, System.Globalization.CultureInfo.InvariantCulture);
}

public sealed record LightingClass(string name, ClassFamily family, IReadOnlyList<(string id, string unit, Limit limit)> criteria)
{
    public static readonly IReadOnlyList<LightingClass> ALL = build();

    /// <summary>The class of that name (case-insensitive, surrounding blanks ignored); null for anything else.</summary>
    public static LightingClass? find(string? name)
    {
        string key = (name ?? "").Trim().ToUpperInvariant();
        return ALL.FirstOrDefault(c => c.name == key);
    }

    static IReadOnlyList<LightingClass> build()
    {
        var list = new List<LightingClass>();
        // name, Lav, Uo, Ul, fTI, REI
        string[][] m =
        {
            new[] { "M1", "2.00", "0.40", "0.70", "10", "0.35" },
            new[] { "M2", "1.50", "0.40", "0.70", "10", "0.35" },
            new[] { "M3", "1.00", "0.40", "0.60", "15", "0.30" },
            new[] { "M4", "0.75", "0.40", "0.60", "15", "0.30" },
            new[] { "M5", "0.50", "0.35", "0.40", "15", "0.30" },
            new[] { "M6", "0.30", "0.35", "0.40", "20", "0.30" },
        };
        foreach (string[] r in m)
            list.Add(new LightingClass(r[0], ClassFamily.M, new[]
            {
                ("Lav", "cd/m2", new Limit(r[1], true)), ("Uo", "", new Limit(r[2], true)), ("Ul", "", new Limit(r[3], true)),
                ("fTI", "%", new Limit(r[4], false)), ("REI", "", new Limit(r[5], true)),
            }));
        // name, Eav, Uo, fTI
        string[][] c =
        {
            new[] { "C0", "50", "0.40", "15" }, new[] { "C1", "30", "0.40", "15" }, new[] { "C2", "20.0", "0.40", "15" },
            new[] { "C3", "15.0", "0.40", "20" }, new[] { "C4", "10.0", "0.40", "20" }, new[] { "C5", "7.50", "0.40", "20" },
        };
        foreach (string[] r in c)
            list.Add(new LightingClass(r[0], ClassFamily.C, new[]
            {
                ("Eav", "lx", new Limit(r[1], true)), ("Uo", "", new Limit(r[2], true)), ("fTI", "%", new Limit(r[3], false)),
            }));
        // name, Eav, Emin, Eav at most
        string[][] p =
        {
            new[] { "P1", "15.0", "3.00", "22.5" }, new[] { "P2", "10.0", "2.00", "15.0" }, new[] { "P3", "7.50", "1.50", "11.25" },
            new[] { "P4", "5.00", "1.00", "7.5" }, new[] { "P5", "3.00", "0.60", "4.5" }, new[] { "P6", "2.00", "0.40", "3.0" },
        };
        foreach (string[] r in p)
            list.Add(new LightingClass(r[0], ClassFamily.P, new[]
            {
                ("Eav", "lx", new Limit(r[1], true)), ("Emin", "lx", new Limit(r[2], true)), ("Eav_max", "lx", new Limit(r[3], false)),
            }));
        return list;
    }
}
